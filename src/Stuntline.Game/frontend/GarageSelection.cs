/*
 * Runs the garage's choices: it holds the browsed bike, its stats and the lock flags, shows them
 * through the objects the panel builder assigned, and saves choices and unlocks in Prefs. Awake
 * loads the stored state, Start shows the bike, and Update eases the stat bars and times the
 * no-video line. Browsing changes only memory until SelectVehicle saves the bike, while a rider is
 * saved as soon as it is picked. Unlocks come by gold at once or through a video's reward
 * callback, and each sets both a shared flag and its stored key. Bikes and riders count from 0,
 * but flags and keys from 1, so bike 1 uses car2.
 */
using System.Globalization;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The garage: rider and bike choice, the stats panel, lock state, purchases with gold and the
/// unlocks by rewarded video. The choice goes to the store for the gameplay scene to spawn.
/// </summary>
public sealed class GarageSelection : Component
{
    /// <summary>
    /// Reward names of the garage's rewarded videos, one per thing they unlock; the ad manager pays no
    /// gold for them, and a video watched to the end calls the garage's reward operation once.
    /// </summary>
    public const string BikeVideoReward = "GarageBikeVideo";
    public const string Rider2VideoReward = "GarageRider2Video";
    public const string Rider3VideoReward = "GarageRider3Video";

    public static readonly Color YellowColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    /// <summary>
    /// A mid grey, in spite of the name; it is the spark colour of bike 1.
    /// </summary>
    public static readonly Color WhiteColor = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color GreenColor = new(0f, 1f, 0f, 1f);
    public static readonly Color BlueColor = new(0f, 0f, 1f, 1f);
    public static readonly Color RedColor = new(1f, 0f, 0f, 1f);

    // Alpha above 1 as it always was; the renderer clamps it when it draws.
    public static readonly Color OrangeColor = new(1f, 0.5f, 0f, 1.5f);
    public static readonly Color BlackColor = new(0f, 0f, 0f, 1f);

    public int CharacterIndex;
    /// <summary>
    /// The bike on the stand, counted from 0. Buying, video unlocks and the lock display all act on
    /// this index.
    /// </summary>
    public int selectedIndex;
    /// <summary>
    /// These starting values equal the full scale of the bars in Update (300, 100, 100) and hold
    /// until SetStats loads a bike's own.
    /// </summary>
    public float carspeed = 300f;
    public float carhandling = 100f;
    public float carbrake = 100f;
    /// <summary>
    /// Indexed by selectedIndex, and its length decides where browsing wraps. Entries may be null.
    /// </summary>
    public List<SceneObject?> playerCars = new();
    public UIText? maxSpeed;
    /// <summary>
    /// Shows the handling figure: CheckCarinfo writes carhandling here, and maxBrakeimage follows
    /// the same value.
    /// </summary>
    public UIText? maxBrake;
    /// <summary>
    /// Shows the brake figure, carbrake, as does maxTorqueimage.
    /// </summary>
    public UIText? maxTorque;
    public UIImage? maxSpeedimage;
    public UIImage? maxBrakeimage;
    public UIImage? maxTorqueimage;
    /// <summary>
    /// Zero means locked and anything else open. This flag belongs to rider index 1, and player3 to
    /// index 2.
    /// </summary>
    public static int player2 { get => Shared.player2; set => Shared.player2 = value; }

    public static int player3 { get => Shared.player3; set => Shared.player3 = value; }

    public SceneObject?[] player1Meshs = Array.Empty<SceneObject?>();
    public SceneObject?[] player2Meshs = Array.Empty<SceneObject?>();
    public SceneObject?[] player3Meshs = Array.Empty<SceneObject?>();
    public SceneObject?[] CharacterSelected = new SceneObject?[RideSetup.Riders];
    /// <summary>
    /// Entry 0 covers rider index 1 and entry 1 covers rider index 2; the first rider has no cover.
    /// </summary>
    public SceneObject?[] CharacterLocked = new SceneObject?[2];
    public ParticleSystem?[] CarspawnParticle = Array.Empty<ParticleSystem?>();
    public UIText? CarName;
    /// <summary>
    /// Lock flag of bike index 1, with car3 and car4 for indexes 2 and 3. Bike 0 has none, as it is
    /// always open.
    /// </summary>
    public static int car2 { get => Shared.car2; set => Shared.car2 = value; }

    public static int car3 { get => Shared.car3; set => Shared.car3 = value; }

    public static int car4 { get => Shared.car4; set => Shared.car4 = value; }

    public static int car2videocounter { get => Shared.car2videocounter; set => Shared.car2videocounter = value; }

    public static int car3videocounter { get => Shared.car3videocounter; set => Shared.car3videocounter = value; }

    public static int car4videocounter { get => Shared.car4videocounter; set => Shared.car4videocounter = value; }

    public UIText? BuycargoldCounter;
    public UIText? BuycarvideoCounter;

    /// <summary>A line that says for a few seconds that no video was ready, so a press never goes unanswered.</summary>
    public UIText? videoNotice;

    /// <summary>The camera hint that the no-video line stands in for while it is up.</summary>
    public UIText? dragHint;

    public const string NoVideoYet = "No video is ready yet: try again in a moment.";

    /// <summary>How long the no-video line stays up, in seconds.</summary>
    public const float VideoNoticeSeconds = 3f;

    /// <summary>
    /// Seconds until the no-video line gives way to the drag hint; zero or less means no countdown
    /// is running.
    /// </summary>
    private float videoNoticeLeft;
    public SceneObject?[] lockedCarstuff = Array.Empty<SceneObject?>();
    public SceneObject?[] UnlockedCarstuff = Array.Empty<SceneObject?>();

    /// <summary>Speed, handling and brake of bikes 0..3.</summary>
    internal static readonly (float Speed, float Handling, float Brake)[] Stats =
    {
        (150f, 40f, 50f), (180f, 50f, 60f), (200f, 55f, 55f), (220f, 60f, 56f),
    };

    private PrefsStore Prefs => Engine.Prefs;

    private static AudioManager? Audio => AudioManager.InstanceAudio;

    private static Statics Shared => GameContext.Statics<Statics>();

    /// <summary>
    /// The order matters: flags and selectedIndex are loaded first because CheckCarstatus reads
    /// both to choose between the select button and the locked card.
    /// </summary>
    protected override void Awake()
    {
        car2 = LoadKept(PrefKeys.carlock2, car2);
        car2videocounter = LoadKept(PrefKeys.carlock2video, car2videocounter);
        car3 = LoadKept(PrefKeys.carlock3, car3);
        car3videocounter = LoadKept(PrefKeys.carlock3video, car3videocounter);
        car4 = LoadKept(PrefKeys.carlock4, car4);
        car4videocounter = LoadKept(PrefKeys.carlock4video, car4videocounter);

        selectedIndex = LoadKept(PrefKeys.Playerbikes, selectedIndex);
        CharacterIndex = LoadKept(PrefKeys.playerindex, CharacterIndex);

        int storedBike = StoredChoice.Bike(Prefs);
        // An index outside the range would miss the Stats table, so the starting stats stay and
        // neither action group is shown here.
        if (storedBike is >= 0 and < RideSetup.Bikes)
        {
            SetStats(storedBike);
            if (storedBike == 0)
            {
                A_unlockedCarshow();
            }
            else
            {
                CheckCarstatus();
            }
        }

        player2 = LoadKept(PrefKeys.player2locking, player2);
        player3 = LoadKept(PrefKeys.player3locking, player3);
        // The builder leaves the covers hidden, so a rider whose flag is still zero gets its cover
        // here.
        SetActive(Entry(CharacterLocked, 0), player2 == 0);
        SetActive(Entry(CharacterLocked, 1), player3 == 0);

        int storedRider = StoredChoice.Rider(Prefs);
        // Any other stored value marks no rider and leaves the parts as they were built.
        if (storedRider is >= 0 and <= 2)
        {
            ShowCharacterSelected(Entry(CharacterSelected, storedRider));
            ShowRiderParts(storedRider);
        }
    }

    /// <summary>
    /// Awake has already set selectedIndex and the stats, so the first bike shown is the stored one
    /// with its own figures.
    /// </summary>
    protected override void Start()
    {
        SpawnVehicle();
        CheckCarinfo();
    }

    protected override void Update()
    {
        float t = Time.DeltaTime;
        // Each target is the stat over its full scale: a speed of 150 fills the bar to 150 / 300 =
        // 0.5.
        EaseBar(maxSpeedimage, carspeed / 300f, t);
        EaseBar(maxBrakeimage, carhandling / 100f, t);
        EaseBar(maxTorqueimage, carbrake / 100f, t);
        if (videoNoticeLeft > 0f)
        {
            // Real time, so the line still disappears when game time is slowed or stopped.
            videoNoticeLeft -= Time.UnscaledDeltaTime;
            // Runs once per notice: the time left is now zero or below, so the outer check fails
            // from the next frame on.
            if (videoNoticeLeft <= 0f)
            {
                SetActive(videoNotice?.GameObject, false);
                SetActive(dragHint?.GameObject, true);
            }
        }
    }

    /// <summary>One frame of a stat bar's easing: it closes 5 × frame time of the gap, at most all of it.</summary>
    internal static float EaseStep(float fill, float target, float frameTime) =>
        fill + ((target - fill) * MathUtil.Clamp01(5f * frameTime));

    // ---- display ------------------------------------------------------------------------------

    public void SpawnVehicle()
    {
        // Hides every bike first, so at most one is visible whichever was shown before.
        foreach (var car in playerCars)
        {
            SetActive(car, false);
        }

        // A stored bike the layout has no object for shows none rather than failing.
        if (selectedIndex >= 0 && selectedIndex < playerCars.Count)
        {
            SetActive(playerCars[selectedIndex], true);
        }

        CheckCarinfo();
    }

    public void CheckCarinfo()
    {
        // The unit stands before the number, as in km150 and %40. The invariant culture keeps the
        // digits the same under every device language.
        SetText(maxSpeed, "km" + carspeed.ToString(CultureInfo.InvariantCulture));
        SetText(maxBrake, "%" + carhandling.ToString(CultureInfo.InvariantCulture));
        SetText(maxTorque, "%" + carbrake.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Shows either the select button or the locked card for the selected bike. An index above 3
    /// has no lock data, so the controls stay as they were.
    /// </summary>
    public void CheckCarstatus()
    {
        if (selectedIndex == 0)
        {
            A_unlockedCarshow();
            return;
        }

        if (!IsLockable(selectedIndex))
        {
            return;
        }

        if (UnlockFlag(selectedIndex) != 0)
        {
            A_unlockedCarshow();
            return;
        }

        // The count comes from Prefs, where carVideorewarded keeps it. Both texts are set before
        // the card appears, so it never shows another bike's price.
        SetText(BuycarvideoCounter, Prefs.GetInt(VideoKey(selectedIndex)).ToString(CultureInfo.InvariantCulture));
        SetText(BuycargoldCounter, PriceText(selectedIndex));
        A_lockedCarshow();
    }

    /// <summary>
    /// Plays the bike's spark colour and also loads its stats, so browsing depends on this call for
    /// more than the effect.
    /// </summary>
    public void ShowParticle()
    {
        switch (selectedIndex)
        {
            case 0:
                yellowParticle();
                break;
            case 1:
                whiteParticle();
                break;
            case 2:
                greenParticle();
                break;
            case 3:
                blueParticle();
                break;
            default:
                return;
        }

        // Only indexes 0 to 3 get here, since the default case returns; that keeps the lookup
        // inside the Stats table.
        SetStats(selectedIndex);
    }

    public void A_lockedCarshow()
    {
        SetAll(lockedCarstuff, true);
        SetAll(UnlockedCarstuff, false);
    }

    public void A_unlockedCarshow()
    {
        SetAll(lockedCarstuff, false);
        SetAll(UnlockedCarstuff, true);
    }

    /// <summary>
    /// Clears all markers before setting one, so a null argument leaves no rider marked.
    /// </summary>
    public void ShowCharacterSelected(SceneObject? show)
    {
        SetAll(CharacterSelected, false);
        SetActive(show, true);
    }

    public void ShowCharacter1Meshs() => ShowRiderParts(0);

    public void ShowCharacter2Meshs() => ShowRiderParts(1);

    public void ShowCharacter3Meshs() => ShowRiderParts(2);

    // ---- browsing -----------------------------------------------------------------------------

    public void NextVehicle()
    {
        Audio?.PlayClip(Audio.nextcarClip);
        selectedIndex++;
        // Wraps past the end: with four bikes, index 3 becomes 4 and then 0.
        if (selectedIndex > LastBike)
        {
            selectedIndex = 0;
        }

        Browsed();
    }

    public void PreviousVehicle()
    {
        Audio?.PlayClip(Audio.nextcarClip);
        selectedIndex--;

        // Going back from a bike the layout does not know lands on the last one too.
        if (selectedIndex < 0 || selectedIndex > LastBike)
        {
            selectedIndex = LastBike;
        }

        Browsed();
    }

    /// <summary>
    /// Never below 0, so an empty list keeps the index at 0 and SpawnVehicle's range check simply
    /// shows nothing.
    /// </summary>
    private int LastBike => Math.Max(0, playerCars.Count - 1);

    /// <summary>
    /// ShowParticle must come first because it loads the stats that SpawnVehicle then prints
    /// through CheckCarinfo.
    /// </summary>
    private void Browsed()
    {
        ShowParticle();
        SpawnVehicle();
        CheckCarstatus();
    }

    // ---- purchases ----------------------------------------------------------------------------

    public void A_BuyCargold()
    {
        int bike = selectedIndex;
        // A bike that is already open stops here, so a second press cannot charge for it again.
        if (!IsLockable(bike) || UnlockFlag(bike) != 0)
        {
            return;
        }

        var wallet = Wallet.Of(Engine);
        // Checked before anything is written, so a player short of gold sees the message and no
        // state changes.
        if (!wallet.CanAfford(Currency.Gold, Price(bike)))
        {
            MenuController.Instance?.showerrorGold();
            return;
        }

        // The payment and the unlock key go into one batch, so they are stored as one purchase.
        using (WriteTogether())
        {
            wallet.TrySpend(Currency.Gold, Price(bike));
            // The flag is what CheckCarstatus reads while the game runs; the key below restores it
            // in a later Awake.
            SetUnlockFlag(bike, 1);
            Prefs.SetInt(UnlockKey(bike), 1);
        }

        A_unlockedCarshow();
        Audio?.PlayClip(Audio.carbuyClip);
        // The same colours as in ShowParticle. Bike 0 needs no case because the check at the top
        // turned it away.
        switch (bike)
        {
            case 1:
                whiteParticle();
                break;
            case 2:
                greenParticle();
                break;
            case 3:
                blueParticle();
                break;
        }
    }

    public void A_BuyCarVideoAds()
    {
        if (!IsLockable(selectedIndex) || UnlockFlag(selectedIndex) != 0)
        {
            return;
        }

        if (!Engine.Device.IsInternetReachable)
        {
            MenuController.Instance?.showerrorInterent();
            return;
        }

        RequestVideo(BikeVideoReward, carVideorewarded);
    }

    public void carVideorewarded()
    {
        int bike = selectedIndex;
        // Checked again because the reward arrives later than the press; an open bike takes no
        // further count.
        if (!IsLockable(bike) || UnlockFlag(bike) != 0)
        {
            return;
        }

        int counter = Prefs.GetInt(VideoKey(bike));
        // The first video finds 0 and stores 1; the second finds 1 and opens the bike, leaving the
        // counter at 1.
        if (counter >= 1)
        {
            SetUnlockFlag(bike, 1);
            Prefs.SetInt(UnlockKey(bike), 1);
            A_unlockedCarshow();
            Audio?.PlayClip(Audio.carbuyClip);
            return;
        }

        Prefs.SetInt(VideoKey(bike), counter + 1);
        SetText(BuycarvideoCounter, (counter + 1).ToString(CultureInfo.InvariantCulture));
    }

    // ---- riders -------------------------------------------------------------------------------

    public void SelectCharacters(int index)
    {
        Audio?.PlayClip(Audio.clickClip);
        // Saved at once, while a bike waits for SelectVehicle, so browsing riders needs no
        // confirming step.
        Prefs.SetInt(PrefKeys.playerindex, index);
        ShowCharacterSelected(Entry(CharacterSelected, index));
        ShowRiderParts(Prefs.GetInt(PrefKeys.playerindex));
    }

    public void UnlockCharacter2VideoClick() => RiderVideoClick(Rider2VideoReward, VideoRewardP2);

    public void UnlockCharacter3VideoClick() => RiderVideoClick(Rider3VideoReward, VideoRewardP3);

    private void RiderVideoClick(string reward, Action rewarded)
    {
        if (!Engine.Device.IsInternetReachable)
        {
            MenuController.Instance?.showerrorInterent();
            return;
        }

        RequestVideo(reward, rewarded);
    }

    private void RequestVideo(string reward, Action rewarded)
    {
        // With no ad manager the press ends here and the notice stays as it is.
        if (AdManager.Instance is not { } ads)
        {
            return;
        }

        // With no video ready the ad manager only asks for one: say so, so the player knows to press again.
        bool shown = ads.ShowRewardedVideo(reward, rewarded);
        if (videoNotice != null)
        {
            videoNotice.Text = NoVideoYet;
            SetActive(videoNotice.GameObject, !shown);
            SetActive(dragHint?.GameObject, shown);
            // A failed press restarts the full three seconds; a shown video cancels any countdown
            // still running.
            videoNoticeLeft = shown ? 0f : VideoNoticeSeconds;
        }
    }

    public void VideoRewardP2() => RiderVideoRewarded(1);

    public void VideoRewardP3() => RiderVideoRewarded(2);

    /// <summary>A watched video opens rider 2 or 3 (index 1 or 2) and picks it.</summary>
    private void RiderVideoRewarded(int rider)
    {
        Audio?.PlayClip(Audio.carbuyClip);
        if (rider == 1)
        {
            player2 = 1;
        }
        else
        {
            player3 = 1;
        }

        // The unlock and the choice are written together, so a newly opened rider is also the
        // stored one.
        using (WriteTogether())
        {
            Prefs.SetInt(rider == 1 ? PrefKeys.player2locking : PrefKeys.player3locking, 1);
            CharacterIndex = rider;
            Prefs.SetInt(PrefKeys.playerindex, rider);
        }

        // Covers start at the second rider, so rider index 2 clears entry 1.
        SetActive(Entry(CharacterLocked, rider - 1), false);
        ShowCharacterSelected(Entry(CharacterSelected, rider));
        ShowRiderParts(rider);
    }

    // ---- leaving ------------------------------------------------------------------------------

    public void SelectVehicle()
    {
        Audio?.PlayClip(Audio.nextClip);
        // Browsing never stores the bike; this press does. Its button is in UnlockedCarstuff, so
        // it shows only for an open bike.
        Prefs.SetInt(PrefKeys.Playerbikes, selectedIndex);
        ShowModeSelection();
    }

    /// <summary>
    /// Writes nothing, as SelectCharacters has already stored the rider.
    /// </summary>
    public void SelectCharacterNext()
    {
        Audio?.PlayClip(Audio.nextClip);
        ShowModeSelection();
    }

    private static void ShowModeSelection()
    {
        var menu = MenuController.Instance;
        if (menu != null)
        {
            menu.ShowPanel(menu.ModeSelection);
        }
    }

    // ---- particle colours ---------------------------------------------------------------------

    public void yellowParticle() => PlayParticles(YellowColor);

    public void whiteParticle() => PlayParticles(WhiteColor);

    public void greenParticle() => PlayParticles(GreenColor);

    public void blueParticle() => PlayParticles(BlueColor);

    public void redParticle() => PlayParticles(RedColor);

    public void orangeParticle() => PlayParticles(OrangeColor);

    public void blackParticle() => PlayParticles(BlackColor);

    /// <summary>
    /// The colour is set before Play so that the new burst starts with it. Missing emitters are
    /// skipped.
    /// </summary>
    private void PlayParticles(Color color)
    {
        foreach (var p in CarspawnParticle)
        {
            if (p == null)
            {
                continue;
            }

            p.StartColor = color;
            p.Play();
        }
    }

    // ---- tables -------------------------------------------------------------------------------

    private static bool IsLockable(int bike) => bike is >= 1 and <= 3;

    /// <summary>
    /// The price table is indexed by the bike itself, so it needs entries up to index 3; bikes
    /// without a lock cost 0.
    /// </summary>
    private static int Price(int bike) => IsLockable(bike) ? Economy.BikePrices[bike] : 0;

    private static string PriceText(int bike) => IsLockable(bike) ? Economy.Grouped(Economy.BikePrices[bike]) : string.Empty;

    /// <summary>
    /// The last arm stands for bike 3 but would catch any other index too, so callers check
    /// IsLockable first.
    /// </summary>
    private static string UnlockKey(int bike) => bike switch
    {
        1 => PrefKeys.carlock2,
        2 => PrefKeys.carlock3,
        _ => PrefKeys.carlock4,
    };

    private static string VideoKey(int bike) => bike switch
    {
        1 => PrefKeys.carlock2video,
        2 => PrefKeys.carlock3video,
        _ => PrefKeys.carlock4video,
    };

    /// <summary>
    /// Bike 0 also yields 0 although it is open, so a zero means locked only for indexes 1 to 3.
    /// </summary>
    private static int UnlockFlag(int bike) => bike switch
    {
        1 => car2,
        2 => car3,
        3 => car4,
        _ => 0,
    };

    private static void SetUnlockFlag(int bike, int value)
    {
        switch (bike)
        {
            case 1:
                car2 = value;
                break;
            case 2:
                car3 = value;
                break;
            case 3:
                car4 = value;
                break;
        }
    }

    /// <summary>
    /// The index must be 0 to 3 or the lookup throws. ShowParticle ensures that with its switch and
    /// Awake with RideSetup.Bikes, which must not exceed the table's length.
    /// </summary>
    private void SetStats(int bike)
    {
        (carspeed, carhandling, carbrake) = Stats[bike];
    }

    // ---- helpers ------------------------------------------------------------------------------

    private void ShowRiderParts(int rider)
    {
        if (rider is < 0 or > 2)
        {
            return;
        }

        // All three groups are set on each call, so exactly one rider's parts remain visible, on
        // the hidden bikes as well.
        SetAll(player1Meshs, rider == 0);
        SetAll(player2Meshs, rider == 1);
        SetAll(player3Meshs, rider == 2);
    }

    /// <summary>Writes that belong to one purchase or unlock.</summary>
    private PrefsBatch WriteTogether() => Prefs.Batch();

    /// <summary>
    /// A key that was never written keeps the value already held, so shared flags survive a garage
    /// being rebuilt.
    /// </summary>
    private int LoadKept(string key, int current) => Prefs.HasKey(key) ? StoredChoice.Read(Prefs, key) : current;

    /// <summary>
    /// At 0.02 s a frame the bar closes 5 × 0.02 = 0.1 of the gap: from 0 towards 0.5 it goes to
    /// 0.05, then 0.095. Frames of 0.2 s or longer land on the target without overshooting.
    /// </summary>
    private static void EaseBar(UIImage? bar, float target, float frameTime)
    {
        if (bar != null)
        {
            bar.FillAmount = EaseStep(bar.FillAmount, target, frameTime);
        }
    }

    /// <summary>
    /// Gives null for an index outside the array, which SetActive then ignores, so a layout with
    /// fewer entries does not throw.
    /// </summary>
    private static SceneObject? Entry(SceneObject?[] list, int index) =>
        index >= 0 && index < list.Length ? list[index] : null;

    private static void SetActive(SceneObject? o, bool active)
    {
        // Objects can be unassigned, or already destroyed when a late video reward arrives; both
        // are passed over.
        if (o != null && !o.IsDestroyed)
        {
            o.SetActive(active);
        }
    }

    private static void SetAll(SceneObject?[] list, bool active)
    {
        foreach (var o in list)
        {
            SetActive(o, active);
        }
    }

    private static void SetText(UIText? label, string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
    }

    /// <summary>The lock flags and video counters, kept from one garage to the next (zero in a fresh game).</summary>
    private sealed class Statics
    {
        public int player2;
        public int player3;
        public int car2;
        public int car3;
        public int car4;
        public int car2videocounter;
        public int car3videocounter;
        public int car4videocounter;
    }
}
