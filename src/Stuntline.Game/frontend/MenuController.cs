using System.Collections;
using System.Globalization;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The menu scene's controller: shows one main panel at a time with the tab row to match, leads the
/// back button, shows gold and player level, owns the shared dialogs (too little gold or diamonds,
/// no internet, exit, the wait before an advert), the store's currency operations and the settings
/// and profile (sound, music, graphics, control scheme, name, links).
/// </summary>
public sealed class MenuController : Component
{
    // Settings mirrors, kept across scene loads (one set per engine, see GameContext).
    public static int volumeIndex { get => Shared.volumeIndex; set => Shared.volumeIndex = value; }

    public static int musicIndex { get => Shared.musicIndex; set => Shared.musicIndex = value; }

    public static int controllerIndex { get => Shared.controllerIndex; set => Shared.controllerIndex = value; }

    public static int Playerlvl { get => Shared.Playerlvl; set => Shared.Playerlvl = value; }

    public static int GFX { get => Shared.GFX; set => Shared.GFX = value; }

    private static Statics Shared => GameContext.Statics<Statics>();

    public AudioSource? menuMusic;
    public SceneObject?[] btn = new SceneObject?[7];
    public SceneObject?[] btnTxt = new SceneObject?[7];
    public SceneObject? MainMenu;
    public SceneObject? CarSelection;
    public SceneObject? ModeSelection;
    public SceneObject? CareerLevelSelection;
    public SceneObject? M2LevelSelection;
    public SceneObject? M3LevelSelection;
    public SceneObject? ExitPanel;

    /// <summary>The player's own levels (the CREATE tab, and the fourth group beside the modes).</summary>
    public SceneObject? MyLevelsPanel;

    /// <summary>The runs to watch: best runs, reference rides, a replay file.</summary>
    public SceneObject? ReplaysPanel;
    public SceneObject? LevelPanel;

    /// <summary>The same level panel for a level of My levels (its board and ghost; back to My levels).</summary>
    public SceneObject? MyLevelPanel;
    public SceneObject? SettingPanel;
    public SceneObject? RewardAdPanel;
    public SceneObject? namePanel;
    public SceneObject? SpinWheel;
    public SceneObject? DailyRewards;
    public SceneObject? InfoSelection;
    public SceneObject? BackButton;
    public SceneObject? PlayerIcon;
    public SceneObject? Exitbutton;
    public SceneObject? errorresourcesPanel;
    public SceneObject? Cancelgold;
    public SceneObject? Getnow;
    public SceneObject? Canceldiamond;
    public SceneObject? videoadbutton;
    public SceneObject? Goldimage;
    public SceneObject? errorinternet;
    public SceneObject? Loading;
    public SceneObject? LoadingAdsNext;
    public UIText? Goldtext;
    public UIText? resourcesText;
    public UIText? PlayerlvlText;
    public UIText? Playername;
    public UIText? CashText;
    public UIInputField? displaytext;
    public SceneObject? Submitbutton;
    public SceneObject? nameErrorText;
    public SceneObject?[] selectedmasterVol = new SceneObject?[2];
    public SceneObject?[] selectedmusicVol = new SceneObject?[2];
    public SceneObject?[] selectedGfx = new SceneObject?[3];
    public UIText? gfxNote;
    public SceneObject?[] selectedControls = new SceneObject?[3];

    private const int NoTab = -1;

    /// <summary>
    /// The menu's panels, in the order <see cref="ShowPanel"/> hides them: each with the object name
    /// that lights its tab and that tab, where back leads from it (the tab lit after, or
    /// <see cref="NoTab"/> for the one <see cref="ShowPanel"/> left) and in which order back tests it,
    /// whether it is an overlay over the panel on show (hidden by <see cref="ShowPanel"/>, but not a
    /// panel of its own: no remembered focus), and the mode whose level choice it is. The dialogs over
    /// the panels (too little gold, no internet, the advert wait) are not panels: <see cref="ShowPanel"/>
    /// leaves them as they are. A new panel is a field above and a row here.
    /// </summary>
    private static readonly PanelRow[] Panels =
    [
        new(static m => m.MainMenu, "MainMenu", 0),
        new(static m => m.CarSelection, "BikerGarage", 1, Back: static m => m.MainMenu, BackTab: 0, BackRank: 1),
        new(static m => m.SpinWheel, Back: static m => m.MainMenu, BackRank: 9),
        new(static m => m.DailyRewards, Back: static m => m.MainMenu, BackRank: 9),
        new(static m => m.ModeSelection, "ModeSelection", 2, Back: static m => m.CarSelection, BackTab: 1, BackRank: 2),
        new(static m => m.CareerLevelSelection, "CareerLevelSelection", 3, Back: static m => m.ModeSelection, BackTab: 2, BackRank: 5, Mode: 0),
        new(static m => m.M2LevelSelection, "M2LevelSelection", 3, Back: static m => m.ModeSelection, BackTab: 2, BackRank: 5, Mode: 1),
        new(static m => m.M3LevelSelection, "M3LevelSelection", 3, Back: static m => m.ModeSelection, BackTab: 2, BackRank: 5, Mode: 2),
        new(static m => m.ExitPanel, Back: static m => m.MainMenu, BackTab: 0, BackRank: 3, Overlay: true),
        new(static m => m.SettingPanel, Back: static m => m.MainMenu, BackTab: 0, BackRank: 4),
        new(static m => m.RewardAdPanel, "RewardedAdsPanel", 4, Back: static m => m.MainMenu, BackTab: 0, BackRank: 6),
        new(static m => m.namePanel, "PlayerInfoScreen", 5, Back: static m => m.MainMenu, BackTab: 0, BackRank: 7),
        new(static m => m.InfoSelection, Back: static m => m.SettingPanel, BackTab: 0, BackRank: 8),
        new(static m => m.MyLevelsPanel, "MyLevelsPanel", 6, Back: static m => m.MainMenu, BackTab: 0, BackRank: 9),
        new(static m => m.ReplaysPanel, Back: static m => m.MainMenu, BackTab: 0, BackRank: 9),
        new(static m => m.LevelPanel, "LevelPanel", 3, Back: static m => m.LevelPanel?.GetComponent<LevelChoicePanel>()?.GridOf(m), BackTab: 3, BackRank: 5),
        new(static m => m.MyLevelPanel, "MyLevelPanel", 6, Back: static m => m.MyLevelsPanel, BackTab: 6, BackRank: 5),
    ];

    /// <summary>The panels back leads from, in the order it tests them (rows of one rank in table order).</summary>
    private static readonly PanelRow[] BackOrder = [.. Panels.Where(r => r.Back != null).OrderBy(r => r.BackRank)];

    private static readonly Color White = new(1f, 1f, 1f, 1f);
    private static readonly Color Black = new(0f, 0f, 0f, 1f);

    // The labels are formatted only when their value changes, so an idle menu allocates nothing.
    private readonly Dictionary<SceneObject, Component> lastFocus = new();
    /// <summary>
    /// The starting value lies outside normal amounts, so a first reading of 0 still counts as a
    /// change and gets written.
    /// </summary>
    private int shownGold = int.MinValue;
    private int shownLevel = int.MinValue;

    /// <summary>The one live controller of the engine at work, found by type when empty.</summary>
    public static MenuController? Instance => GameContext.Instance<MenuController>();

    private PrefsStore Prefs => Engine.Prefs;

    private static AudioManager? Sound => AudioManager.InstanceAudio;

    protected override void Awake()
    {
        // The waits in noNet and playnextads run on game time, so a scale of 0 carried over from
        // another scene would leave their notices on screen.
        Time.TimeScale = 1f;
        LoadSettings();
    }

    protected override void Start()
    {
        ShowGold(force: true);
        if (menuMusic != null && !menuMusic.IsPlaying)
        {
            menuMusic.Play();
        }
    }

    protected override void Update()
    {
        ShowGold(force: false);
        int level = Prefs.GetInt(PrefKeys.playerlvl);
        // shownLevel moves only when there is a label to write to, so a label assigned later still
        // receives the current level.
        if (level != shownLevel && PlayerlvlText != null)
        {
            shownLevel = level;
            PlayerlvlText.Text = level.ToString(CultureInfo.InvariantCulture);
        }

        if (namePanel != null && namePanel.ActiveSelf && displaytext != null)
        {
            // Checked each frame while the name panel is open: "Al" hides the submit button and
            // shows the error, "Ali" does the reverse. Spaces count towards the three characters.
            bool enough = displaytext.Text.Length >= 3;
            Submitbutton?.SetActive(enough);
            nameErrorText?.SetActive(!enough);
        }
    }

    private void ShowGold(bool force)
    {
        int gold = Wallet.Of(Engine).Gold;
        if (!force && gold == shownGold)
        {
            return;
        }

        shownGold = gold;
        string text = gold.ToString(CultureInfo.InvariantCulture);
        if (Goldtext != null)
        {
            Goldtext.Text = text;
        }

        if (CashText != null)
        {
            CashText.Text = text;
        }
    }

    // ---- panels ---------------------------------------------------------------------------------

    public void ShowPanel(SceneObject? active)
    {
        RememberFocus();
        foreach (var row in Panels)
        {
            row.Panel(this)?.SetActive(false);
        }

        active?.SetActive(true);
        if (active != null)
        {
            int tab = TabOf(active.Name);
            if (tab >= 0)
            {
                HighlightTab(tab);
            }
        }

        bool onMain = MainMenu != null && MainMenu.ActiveSelf;
        BackButton?.SetActive(!onMain);
        Exitbutton?.SetActive(onMain);
        if (active != null)
        {
            FocusPanel(active);
        }
    }

    /// <summary>
    /// The keyboard and gamepad focus starts on the new panel: where it was when the player left that
    /// panel (back comes back to the button that led on), else its preferred element, its first one,
    /// or the back button.
    /// </summary>
    private void FocusPanel(SceneObject panel)
    {
        var ui = Engine.Ui();
        // The remembered element outranks the preferred one: returning to a level grid lands on
        // the tile last focused, even if the current level has moved on. When SetFocus returns
        // false, the next choice is tried.
        if (lastFocus.TryGetValue(panel, out var last) && ui.SetFocus(last))
        {
            return;
        }

        if (panel.GetComponent<PanelFocus>()?.preferred is { } preferred && ui.SetFocus(preferred))
        {
            return;
        }

        if (!ui.FocusFirstIn(panel) && BackButton?.GetComponent<UIButton>() is { } back)
        {
            ui.SetFocus(back);
        }
    }

    /// <summary>The tab a panel's object name lights, or −1 for a name outside the tab row.</summary>
    internal static int TabOf(string name)
    {
        foreach (var row in Panels)
        {
            if (row.TabName == name)
            {
                return row.Tab;
            }
        }

        return NoTab;
    }

    /// <summary>
    /// The panel of a tab button: the panel of that tab, and for the level tab the level choice of the
    /// stored mode (mode 1's for any other mode). A number outside the tab row shows nothing.
    /// </summary>
    public void ShowTab(int tab)
    {
        int mode = RideSetup.Stored(Prefs).ModeIndex;
        PanelRow? chosen = null;
        foreach (var row in Panels)
        {
            if (row.Tab != tab)
            {
                continue;
            }

            if (row.Mode == mode)
            {
                chosen = row;
                break;
            }

            chosen ??= row;
        }

        if (chosen != null)
        {
            ShowPanel(chosen.Panel(this));
        }
    }

    /// <summary>Recolours all the tabs: the chosen one white with a black caption, the rest the other way round.</summary>
    private void HighlightTab(int tab)
    {
        for (int i = 0; i < btn.Length; i++)
        {
            bool on = i == tab;
            if (i < btn.Length && btn[i]?.GetComponent<UIImage>() is { } image)
            {
                image.Color = on ? White : Black;
            }

            if (i < btnTxt.Length && btnTxt[i]?.GetComponent<UIText>() is { } caption)
            {
                caption.Color = on ? Black : White;
            }
        }
    }

    private static bool IsOn(SceneObject? panel) => panel != null && panel.ActiveSelf;

    /// <summary>Notes the focused element of the main panel on show, before another panel replaces it.</summary>
    private void RememberFocus()
    {
        if (Engine.Ui().FocusedElement is not { } element)
        {
            return;
        }

        for (var t = element.Transform.Parent; t != null; t = t.Parent)
        {
            var o = t.GameObject;
            foreach (var row in Panels)
            {
                if (!row.Overlay && row.Panel(this) == o)
                {
                    lastFocus[o] = element;
                    return;
                }
            }
        }
    }

    /// <summary>Back from the first panel on show in the order of <see cref="BackOrder"/>: to its back target, with its tab lit after.</summary>
    public void BackbuttonPress()
    {
        Sound?.PlayClip(Sound.backClip);
        foreach (var row in BackOrder)
        {
            if (IsOn(row.Panel(this)))
            {
                ShowPanel(row.Back!(this));
                if (row.BackTab != NoTab)
                {
                    HighlightTab(row.BackTab);
                }

                return;
            }
        }
    }

    // ---- shared dialogs ---------------------------------------------------------------------------

    public void showerrorGold() => ShowResourceError(gold: true);

    public void showerrorDiamond() => ShowResourceError(gold: false);

    /// <summary>
    /// One dialog serves both currencies, and the flag swaps two sets of buttons: gold leads to the
    /// store through A_Goldgetnow, diamonds offer the video. Each set must be hidden when the other
    /// shows, because the dialog keeps its last state between uses.
    /// </summary>
    private void ShowResourceError(bool gold)
    {
        Sound?.PlayClip(Sound.errorClip);
        errorresourcesPanel?.SetActive(true);
        if (resourcesText != null)
        {
            resourcesText.Text = gold ? "you need more gold!" : "you need more Diamond!";
        }

        Goldimage?.SetActive(gold);
        Cancelgold?.SetActive(gold);
        Getnow?.SetActive(gold);
        Canceldiamond?.SetActive(!gold);
        videoadbutton?.SetActive(!gold);
    }

    public void A_cancelresourcesPanel()
    {
        Sound?.PlayClip(Sound.cancelpanelClip);
        errorresourcesPanel?.SetActive(false);
    }

    public void A_Goldgetnow()
    {
        Sound?.PlayClip(Sound.videopanelClip);
        // Closed by hand, as ShowPanel does not touch this dialog and it would stay over the
        // store.
        errorresourcesPanel?.SetActive(false);
        ShowPanel(RewardAdPanel);
    }

    public void A_Diamondgetnow()
    {
        // Does nothing when online; A_WatchForDiamonds calls this for the offline notice and
        // starts the video itself.
        if (!Online)
        {
            StartCoroutine(noNet());
        }
    }

    public void showerrorInterent() => StartCoroutine(noNet());

    /// <summary>The no-internet notice for 3 s of game time; every start runs its own.</summary>
    public IEnumerator noNet()
    {
        errorinternet?.SetActive(true);
        yield return new WaitForSeconds(3f);
        errorinternet?.SetActive(false);
    }

    private bool Online => Engine.Device.IsInternetReachable;

    // ---- store ------------------------------------------------------------------------------------

    public void A_storepanel()
    {
        // When the store is already open, a second press neither replays the sound nor resets the
        // focus.
        if (IsOn(RewardAdPanel))
        {
            return;
        }

        Sound?.PlayClip(Sound.videopanelClip);
        ShowPanel(RewardAdPanel);
    }

    public void DiamondsRewarded()
    {
        Wallet.Of(Engine).Add(Currency.Diamonds, Economy.VideoDiamonds);
        RewardAdPanel?.SetActive(false);
        Sound?.PlayClip(Sound.coinpickupClip);
    }

    public void A_BuyGold()
    {
        var wallet = Wallet.Of(Engine);
        if (!wallet.CanAfford(Currency.Diamonds, Economy.ExchangeDiamonds))
        {
            showerrorDiamond();
            return;
        }

        Sound?.PlayClip(Sound.coinpickupClip);

        // One exchange, one commit: a process killed halfway must not take the diamonds and keep the gold.
        wallet.TryExchange(Currency.Diamonds, Economy.ExchangeDiamonds, Currency.Gold, Economy.ExchangeGold);
    }

    public void A_PlayfreeGold()
    {
        if (!Online)
        {
            StartCoroutine(noNet());
            return;
        }

        if (AdManager.Instance is { } ads)
        {
            // Names the reward before the video is requested. No gold is added in this method.
            ads.powerUpName = AdConfig.WatchAdReward;
            ads.ShowRewardedAdApplovin();
        }
    }

    /// <summary>The reward name of a rewarded video watched for diamonds.</summary>
    public const string DiamondsReward = "Diamonds";

    /// <summary>
    /// The diamond dialog's and the store's video button: offline the notice (through
    /// <see cref="A_Diamondgetnow"/>); online a rewarded video whose completion pays
    /// <see cref="DiamondsRewarded"/> and brings the store back.
    /// </summary>
    public void A_WatchForDiamonds()
    {
        A_Diamondgetnow();
        // The call above has already shown the notice when offline, so this return needs no
        // message of its own.
        if (!Online || AdManager.Instance is not { } ads)
        {
            return;
        }

        errorresourcesPanel?.SetActive(false);
        ads.ShowRewardedVideo(DiamondsReward, () =>
        {
            DiamondsRewarded();
            // Watched from the store, the payout has just closed it, so nothing is on show and the
            // store returns. Watched from the diamond dialog over the garage, the garage is still
            // active and the player stays there.
            if (!AnyMainPanelShown())
            {
                ShowPanel(RewardAdPanel);
            }
        });
    }

    private bool AnyMainPanelShown()
    {
        foreach (var row in Panels)
        {
            if (!row.Overlay && IsOn(row.Panel(this)))
            {
                return true;
            }
        }

        return false;
    }

    // ---- links ------------------------------------------------------------------------------------

    public void Ad_1() => OpenLink(MenuLinks.Promotion1);

    public void Ad_2() => OpenLink(MenuLinks.Promotion2);

    public void Ad_3() => OpenLink(MenuLinks.Promotion3);

    public void Privacy() => OpenLink(MenuLinks.PrivacyPolicy);

    public void MoreGame() => OpenLink(MenuLinks.DeveloperPage);

    public void RateUs() => OpenLink(MenuLinks.GamePage);

    private void OpenLink(string url)
    {
        // Tested before the link itself, so an offline press gives the notice even when the link
        // is empty.
        if (!Online)
        {
            StartCoroutine(noNet());
            return;
        }

        // An empty link has no button; a stray call opens nothing.
        if (url.Length > 0)
        {
            Engine.Device.OpenUrl(url);
        }
    }

    // ---- exit and the advert wait -----------------------------------------------------------------

    public void Exit()
    {
        Sound?.PlayClip(Sound.nextClip);
        // Opened over the current panel without ShowPanel, so ExitNo only has to hide it again and
        // the panel beneath keeps its state.
        ExitPanel?.SetActive(true);
    }

    public void ExitNo()
    {
        Sound?.PlayClip(Sound.backClip);
        ExitPanel?.SetActive(false);
    }

    public void Quit() => Engine.Device.Quit();

    public void NextAdsCheck()
    {
        if (Online)
        {
            StartCoroutine(playnextads());
        }
    }

    public IEnumerator playnextads()
    {
        // Shows the waiting panel for two seconds of game time and starts no advert itself.
        LoadingAdsNext?.SetActive(true);
        yield return new WaitForSeconds(2f);
        LoadingAdsNext?.SetActive(false);
    }

    // ---- settings and profile ---------------------------------------------------------------------

    private void LoadSettings()
    {
        volumeIndex = Prefs.HasKey(PrefKeys.mastervol) ? StoredChoice.Read(Prefs, PrefKeys.mastervol) : volumeIndex;
        musicIndex = Prefs.HasKey(PrefKeys.music) ? StoredChoice.Read(Prefs, PrefKeys.music) : musicIndex;
        controllerIndex = ControlScheme.Stored(Prefs);
        GFX = Prefs.GetInt(PrefKeys.gfxGraphics, GFX);
        Playerlvl = Prefs.GetInt(PrefKeys.playerlvl, Playerlvl);
        if (Playername != null)
        {
            Playername.Text = Prefs.GetString(PrefKeys.username);
        }

        ShowSound();
        ShowMusic();
        if (GFX is >= 0 and <= 2)
        {
            SetQualityTem(GFX);
        }

        if (controllerIndex is >= 0 and <= 2)
        {
            SelectControls(At(selectedControls, controllerIndex));
        }
    }

    private void ShowSound()
    {
        // The index works as a mute flag: 0 means full volume and any other value silence.
        At(selectedmasterVol, 0)?.SetActive(volumeIndex == 0);
        At(selectedmasterVol, 1)?.SetActive(volumeIndex != 0);
        Engine.Audio().ListenerVolume = volumeIndex == 0 ? 1f : 0f;
    }

    private void ShowMusic()
    {
        At(selectedmusicVol, 0)?.SetActive(musicIndex == 0);
        At(selectedmusicVol, 1)?.SetActive(musicIndex != 0);
        if (menuMusic != null)
        {
            // Muting goes through the volume, so the track plays on silently and is heard again
            // from wherever it has got to.
            menuMusic.Volume = musicIndex == 0 ? 1f : 0f;
        }
    }

    public void A_MasterVolOn()
    {
        // Flips between 0 (on) and 1 (muted). The new value goes to the mirror and the store
        // before ShowSound, which paints from the mirror.
        volumeIndex = volumeIndex == 1 ? 0 : 1;
        Prefs.SetInt(PrefKeys.mastervol, volumeIndex);
        ShowSound();
    }

    public void A_MusicVolOn()
    {
        musicIndex = musicIndex == 1 ? 0 : 1;
        Prefs.SetInt(PrefKeys.music, musicIndex);
        ShowMusic();
    }

    public void SelectGfx(SceneObject? active) => Select(selectedGfx, active);

    private void ShowQualityNote(int index)
    {
        if (gfxNote != null && index is >= 0 and <= 2)
        {
            gfxNote.Text = DisplaySettings.QualityNote(index);
        }
    }

    public void SelectControls(SceneObject? active) => Select(selectedControls, active);

    public void SetQualityTem(int index)
    {
        SelectGfx(At(selectedGfx, index));
        ShowQualityNote(index);
    }

    public void SetQuality(int index)
    {
        Prefs.SetInt(PrefKeys.gfxGraphics, index);
        GFX = index;
        SelectGfx(At(selectedGfx, index));
        ShowQualityNote(index);
        if (index is >= 0 and <= 2)
        {
            Engine.RenderSettings.QualityLevel = index;
        }
    }

    /// <summary>Chooses the control scheme and keeps it: 0 on-screen buttons, 1 keyboard, 2 gamepad.</summary>
    public void SetControls(int index)
    {
        // An index outside the three schemes is dropped before anything is written, so the mirror,
        // the store and the marks keep agreeing.
        if (index is < 0 or > 2)
        {
            return;
        }

        controllerIndex = index;
        Prefs.SetInt(PrefKeys.controller, index);
        SelectControls(At(selectedControls, index));
    }

    public void Submitname()
    {
        // Stores whatever the field holds, or an empty name without a field; the three-character
        // minimum is applied in Update by hiding the submit button.
        string text = displaytext?.Text ?? string.Empty;
        if (Playername != null)
        {
            Playername.Text = text;
        }

        Prefs.SetString(PrefKeys.username, text);
        Prefs.Save();
        ShowPanel(MainMenu);
        Sound?.PlayClip(Sound.yesClip);
    }

    public void PlayClip(AudioClip? toplay) => Sound?.PlayClip(toplay);

    private static void Select(SceneObject?[] row, SceneObject? active)
    {
        // Clears the row before showing the choice, because the chosen mark is normally one of the
        // row and would otherwise be switched off again. A null choice leaves the row dark.
        for (int i = 0; i < 3 && i < row.Length; i++)
        {
            row[i]?.SetActive(false);
        }

        active?.SetActive(true);
    }

    /// <summary>
    /// Turns a bad index into null, so callers can chain a null-conditional call instead of
    /// checking the array length.
    /// </summary>
    private static SceneObject? At(SceneObject?[] row, int index) => index >= 0 && index < row.Length ? row[index] : null;

    /// <summary>One row of <see cref="Panels"/>.</summary>
    private sealed record PanelRow(
        Func<MenuController, SceneObject?> Panel,
        string? TabName = null,
        int Tab = NoTab,
        Func<MenuController, SceneObject?>? Back = null,
        int BackTab = NoTab,
        int BackRank = 0,
        bool Overlay = false,
        int Mode = -1);

    /// <summary>The values behind the static members, one set per engine.</summary>
    private sealed class Statics
    {
        /// <summary>
        /// All fields start at 0, which reads as sound on, music on and on-screen buttons until
        /// LoadSettings finds stored values.
        /// </summary>
        public int volumeIndex;
        public int musicIndex;
        public int controllerIndex;
        public int Playerlvl;
        public int GFX;
    }
}
