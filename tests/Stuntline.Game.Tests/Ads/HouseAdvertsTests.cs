/*
 * Runs the house adverts and consent dialog headless and checks what a player would meet: what is
 * on screen, whether the game stops and comes back, what is paid and what answer is stored. The
 * scene tests build a ride or game harness with the house ad services, advance it by seconds or
 * ticks, and look up the current HouseAdView in the engine. They press its buttons by object path,
 * then compare time scale, preferences and log entries. The catalogue and colour tests need no
 * engine and work on in-memory preference stores alone.
 */
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

/// <summary>The game's own adverts and consent dialog, driven headless as a player would.</summary>
public sealed class HouseAdvertsTests
{
    /// <summary>
    /// Handed to the harnesses as a method group, so the ad services are created for the very
    /// engine that the harness builds.
    /// </summary>
    private static AdServices House(GameEngine engine) => HouseAdverts.Services(engine);

    /// <summary>
    /// Interstitial, video and consent dialog share this one component, so null means that none of
    /// them is up. Look it up again after a close or a load instead of keeping an old result.
    /// </summary>
    private static HouseAdView? View(GameEngine engine) => engine.FindObjectOfType<HouseAdView>();

    /// <summary>
    /// Stores 1, the value that Accept leaves behind; Decline leaves 2. With an answer in the store
    /// the consent dialog does not stand between a test and its advert.
    /// </summary>
    private static void Consented(PrefsStore p) => p.SetInt(AdConfig.ConsentKey, 1);

    /// <summary>
    /// Builds the slash-separated path that Click takes by walking from the object up to its root.
    /// </summary>
    private static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            // Each parent goes in at the front, so the root's name ends up first although the walk
            // reaches it last.
            names.Insert(0, t.GameObject.Name);
        }

        return string.Join('/', names);
    }

    /// <summary>
    /// The advert must put the whole game on hold and then give it back: time, sound and canvas are
    /// checked while it is open and again after the close, with the completed panel still waiting
    /// beneath.
    /// </summary>
    [Fact]
    public void AtTheFinishTheInterstitialCoversThePausedGameAndClosingItResumesItAsItWas()
    {
        using var ride = new RideHarness(prefs: Consented, ads: House);
        // Three seconds give the interstitial time to load; the next line makes sure of it, since
        // the finish can only show an advert that is already there.
        ride.Run(3f);
        Assert.NotNull(AdManager.Instance!.interstitialAd);
        ride.Finish();
        ride.Game.RunUntil(() => View(ride.Engine) != null, 7f, "the interstitial");
        var view = View(ride.Engine)!;
        Assert.Equal(HouseAdView.Kind.Interstitial, view.advertKind);
        // The panel is active while its canvas is disabled: the level is completed as usual and
        // only hidden, so nothing has to be rebuilt after the advert.
        Assert.True(ride.Active("Canvas/GameCompletedPanel"));
        Assert.Equal(0f, ride.Engine.Time.TimeScale);
        Assert.True(ride.Engine.Audio().ListenerPaused);
        Assert.False(ride.Game.Object("Canvas").GetComponent<Canvas>()!.Enabled);

        // No close for the first 3 s, and Escape does not pause the ride under it.
        ride.Run(2.5f);
        Assert.Contains(ride.Game.Log.Entries, e => e.Text == "Interstitial ad full screen content opened.");
        Assert.False(ride.Engine.Ui().Click("HouseAdvert/Close"));
        // The key is held across one tick so that the game sees it, and then released so that it
        // does not act on later ticks.
        ride.Engine.Input().SetVirtualKey(KeyCode.Escape, true);
        ride.Tick();
        ride.Engine.Input().SetVirtualKey(KeyCode.Escape, false);
        Assert.False(ride.Active("Canvas/PausePanel"));
        // 2.5 s, one tick and 0.6 s make just over 3.1 s, past the 3 s during which Close is
        // refused.
        ride.Run(0.6f);
        Assert.True(ride.Engine.Ui().Click("HouseAdvert/Close"));
        ride.Tick(2);

        Assert.Null(View(ride.Engine));
        Assert.Null(ride.Engine.Find("HouseAdStage"));
        Assert.Equal(1f, ride.Engine.Time.TimeScale);
        Assert.False(ride.Engine.Audio().ListenerPaused);
        Assert.True(ride.Game.Object("Canvas").GetComponent<Canvas>()!.Enabled);
        Assert.True(ride.Active("Canvas/GameCompletedPanel"));
        Assert.Contains(ride.Game.Log.Entries, e => e.Text == "Interstitial ad full screen content closed.");
        // Two loads by now: one for the advert just shown and one for its successor, so the next
        // finish has an advert to show.
        Assert.Equal(2, ride.Game.Log.Entries.Count(e => e.Text == "Loading interstitial ad."));
    }

    /// <summary>
    /// Watching to the end pays 200 gold and calls back once; closing early pays nothing and makes
    /// no callback.
    /// </summary>
    [Theory]
    [InlineData(true, 200)]
    [InlineData(false, 0)]
    public void AVideoPaysOnlyWatchedToTheEndAndLeavesTheGameAsItWas(bool watch, int paid)
    {
        using var game = new GameHarness(prefs: Consented, ads: House);
        game.Load(SceneIndex.Menu);
        game.Run(2f);
        // A scale other than 1 tells restoring the earlier value apart from simply setting normal
        // speed after the video.
        game.Engine.Time.TimeScale = 0.5f;
        int gold = game.Prefs.GetInt(PrefKeys.golds);
        int calls = 0;
        Assert.True(AdManager.Instance!.ShowRewardedVideo("WatchAd", () => calls++));
        game.Tick(2);
        var view = View(game.Engine)!;
        Assert.Equal(HouseAdView.Kind.Rewarded, view.advertKind);
        Assert.Equal(0f, game.Engine.Time.TimeScale);

        // The countdown has to run on unscaled time, as the game's scale is 0 here. After 5 s
        // about 5 s are left and the ring is half full, which makes the video 10 s long.
        game.Run(5f);
        Assert.InRange(view.SecondsLeft, 4.9f, 5.1f);
        Assert.InRange(view.ring!.FillAmount, 0.49f, 0.51f);
        if (watch)
        {
            // About 5 s remain, so a limit of 8 s leaves room without letting a stuck video hang
            // the test.
            game.RunUntil(() => View(game.Engine) == null, 8f, "the video to end");
        }
        else
        {
            Assert.True(game.Engine.Ui().Click("HouseAdvert/Close"));
            game.Tick(2);
            Assert.Null(View(game.Engine));
        }

        game.Tick(2);
        // Compared as a gain over the gold held before, so the result does not depend on what the
        // store starts with.
        Assert.Equal(paid, game.Prefs.GetInt(PrefKeys.golds) - gold);
        Assert.Equal(watch ? 1 : 0, calls);
        Assert.Equal(0.5f, game.Engine.Time.TimeScale);
    }

    /// <summary>
    /// Follows one player through the whole life of the answer: asked at startup, declined, not
    /// asked again in the menu, then reopened from the settings, kept twice and finally changed to
    /// accepted.
    /// </summary>
    [Fact]
    public void TheConsentDialogComesOnTheFirstStartOnlyAndAgainFromTheSettings()
    {
        // No preferences are preset, so there is no stored answer and the dialog has to come.
        using var game = new GameHarness(ads: House);
        game.Load(SceneIndex.Startup);
        game.Run(1f);
        var view = View(game.Engine);
        Assert.Equal(HouseAdView.Kind.Consent, view?.advertKind);
        // Ads must wait for the answer; they are initialised further down, once Decline is
        // clicked.
        Assert.False(AdManager.Instance!.adsInitialized);
        Assert.Equal(0f, game.Engine.Time.TimeScale);

        // Neither answer has the focus, there is no Cancel and no answer yet to show.
        Assert.Equal("WhatItMeans", game.Engine.Ui().FocusedElement?.GameObject.Name);
        Assert.Null(game.Engine.Find("HouseAdvert/Card/Cancel"));
        Assert.Null(game.Engine.Find("HouseAdvert/Card/Current"));

        // Back does not answer for the player; the explanation replaces the text and comes back.
        game.Engine.Input().SetVirtualKey(KeyCode.Escape, true);
        game.Tick();
        game.Engine.Input().SetVirtualKey(KeyCode.Escape, false);
        Assert.NotNull(View(game.Engine));
        Assert.True(game.Engine.Ui().Click("HouseAdvert/Card/WhatItMeans"));
        Assert.True(game.Object("HouseAdvert/Card/Details").ActiveSelf);
        Assert.True(game.Engine.Ui().Click("HouseAdvert/Card/Decline"));
        game.Run(1f);
        Assert.Null(View(game.Engine));
        // Declining stores 2 and still initialises the ads, so adsInitialized says that the
        // question is settled, not that the player agreed.
        Assert.Equal(2, game.Prefs.GetInt(AdConfig.ConsentKey));
        Assert.True(AdManager.Instance.adsInitialized);
        Assert.Equal(1f, game.Engine.Time.TimeScale);

        // The menu opens on its own; the dialog does not come again.
        game.RunUntil(() => game.Engine.ActiveSceneIndex == SceneIndex.Menu, 8f, "the menu");
        game.Run(1f);
        Assert.Null(View(game.Engine));

        var mc = MenuController.Instance!;
        mc.ShowPanel(mc.SettingPanel!);
        game.Tick();
        // The entry is found by name among the objects active in the hierarchy, which needs the
        // settings panel to be open and one tick to have passed. Its path is worked out from
        // there, so the test does not depend on the panel's layout.
        var entry = game.Engine.Objects.First(o => o.Name == "AdConsent" && o.ActiveInHierarchy);
        Assert.True(game.Engine.Ui().Click(PathOf(entry)));
        game.Tick();

        // From the settings it shows the answer in force, and Escape, like Cancel, keeps it.
        Assert.Equal("Your answer now: DECLINED", game.Object("HouseAdvert/Card/Current").GetComponent<UIText>()!.Text);
        Assert.Equal("Cancel", game.Engine.Ui().FocusedElement?.GameObject.Name);
        game.Engine.Ui().Navigate(UINavigation.Back);
        game.Tick(2);
        Assert.Null(View(game.Engine));
        Assert.Equal(2, game.Prefs.GetInt(AdConfig.ConsentKey));
        Assert.True(game.Engine.Ui().Click(PathOf(entry)));
        game.Tick();
        Assert.True(game.Engine.Ui().Click("HouseAdvert/Card/Cancel"));
        game.Tick(2);
        Assert.Null(View(game.Engine));
        Assert.Equal(2, game.Prefs.GetInt(AdConfig.ConsentKey));

        Assert.True(game.Engine.Ui().Click(PathOf(entry)));
        game.Tick();
        Assert.True(game.Engine.Ui().Click("HouseAdvert/Card/Accept"));
        game.Tick(2);
        Assert.Equal(1, game.Prefs.GetInt(AdConfig.ConsentKey));
        Assert.Null(View(game.Engine));
        // Changing the answer later must not initialise the SDK a second time, so the message
        // appears once over the whole run.
        Assert.Equal(1, game.Log.Entries.Count(e => e.Text == "Initializing Google Mobile Ads SDK..."));
    }

    /// <summary>
    /// Without a connection the video request returns false at once, and the finish goes straight
    /// to the completed panel with time running at normal speed.
    /// </summary>
    [Fact]
    public void OfflineNothingLoadsSoNoVideoOrAdvertIsShown()
    {
        using var ride = new RideHarness(online: false, prefs: Consented, ads: House);
        ride.Run(3f);
        Assert.False(AdManager.Instance!.ShowRewardedVideo("WatchAd", () => { }));
        ride.Finish();
        ride.Game.RunUntil(() => ride.Active("Canvas/GameCompletedPanel"), 7f, "level-complete panel");
        ride.Tick(2);
        Assert.Null(View(ride.Engine));
        Assert.Equal(1f, ride.Engine.Time.TimeScale);
    }

    /// <summary>
    /// Three bikes and two riders; a stored 1 means owned. A fresh store offers exactly five such
    /// cards, SCOUT to TITAN and then NOVA and BLAZE, in the order of these keys.
    /// </summary>
    private static readonly string[] AllLocks = [PrefKeys.carlock2, PrefKeys.carlock3, PrefKeys.carlock4, PrefKeys.player2locking, PrefKeys.player3locking];

    /// <summary>A store with every bike and rider owned and every level of every mode finished.</summary>
    private static void OwnsEverything(PrefsStore p)
    {
        foreach (var key in AllLocks)
        {
            p.SetInt(key, 1);
        }

        // The mode counts from 0 but the level from 1, as UnlockKey is called here: 3 modes of 10
        // levels give 30 keys.
        for (int mode = 0; mode < 3; mode++)
        {
            for (int k = 1; k <= 10; k++)
            {
                p.SetInt(LevelLocker_UI.UnlockKey(mode, k), 1);
            }
        }
    }

    /// <summary>
    /// The titles are in the expected order: bikes, riders, then modes. In the second store
    /// carlock3 takes VIPER away and player2locking takes NOVA away, while three finished levels
    /// make the GREENLAND card name level 4. Features come only when nothing else is left to offer.
    /// </summary>
    public static TheoryData<string, Action<PrefsStore>, string[]> Stores => new()
    {
        { "fresh", _ => { }, ["SCOUT", "VIPER", "TITAN", "NOVA", "BLAZE", "GREENLAND", "INDUSTRIAL", "DESERT"] },
        {
            "a bike, a rider and three levels",
            p =>
            {
                p.SetInt(PrefKeys.carlock3, 1);
                p.SetInt(PrefKeys.player2locking, 1);
                p.SetInt("LEVEL01", 1);
                p.SetInt("LEVEL02", 1);
                p.SetInt("LEVEL03", 1);
            },
            ["SCOUT", "TITAN", "BLAZE", "GREENLAND  ·  LEVEL 4", "INDUSTRIAL", "DESERT"]
        },
        { "everything", OwnsEverything, ["SPIN THE WHEEL", "DAILY REWARD", "RACE YOUR GHOST", "GOLD MEDALS"] },
    };

    [Theory]
    [MemberData(nameof(Stores))]
    public void The_adverts_offer_only_what_is_locked_or_not_ridden_and_else_the_games_features(string kind, Action<PrefsStore> store, string[] titles)
    {
        using var log = new EngineLog(null, writeToConsole: false);
        using var prefs = PrefsStore.InMemory(log);
        store(prefs);
        var cards = HouseAdCatalog.Cards(prefs);
        Assert.True(titles.SequenceEqual(cards.Select(c => c.Title)), kind + ": " + string.Join(", ", cards.Select(c => c.Title)));

        // The advert counter takes the cards in turn.
        Assert.Equal(cards.Select(c => c.Title), Enumerable.Range(0, cards.Count).Select(i => HouseAdCatalog.Pick(prefs, i).Title));
    }

    [Fact]
    public void With_everything_owned_the_interstitial_shows_a_feature_of_the_game()
    {
        // Consent is stored as well, since otherwise the dialog could come in place of the
        // interstitial.
        using var ride = new RideHarness(prefs: p => { Consented(p); OwnsEverything(p); }, ads: House);
        ride.Run(3f);
        ride.Finish();
        ride.Game.RunUntil(() => View(ride.Engine) != null, 7f, "the interstitial");
        string title = ride.Game.Object("HouseAdvert/Side/Title").GetComponent<UIText>()!.Text;
        // Any of the four features will do, because the advert counter decides which one is shown.
        Assert.Contains(title, new[] { "SPIN THE WHEEL", "DAILY REWARD", "RACE YOUR GHOST", "GOLD MEDALS" });
    }

    [Fact]
    public void Every_adverts_title_reads_on_the_dark_side_panel()
    {
        using var log = new EngineLog(null, writeToConsole: false);
        // The fresh store gives the cards for locked items and the complete one the cards for
        // features, so both kinds of title are measured.
        using var fresh = PrefsStore.InMemory(log);
        using var complete = PrefsStore.InMemory(log);
        OwnsEverything(complete);
        foreach (var c in HouseAdView.TitleColors(fresh, complete))
        {
            // Weighted sum of the channels with the Rec. 709 luminance factors, which add up to 1:
            // white gives 1 and pure blue only 0.07.
            float luminance = (0.2126f * c.R) + (0.7152f * c.G) + (0.0722f * c.B);
            Assert.True(luminance >= 0.449f, $"title colour {c} is too dark to read ({luminance:0.00})");
        }

        // Its luminance is about 0.80, well above the limit, so the colour must come back
        // unchanged; only dark ones may be lightened.
        var bright = new Color(1f, 0.8f, 0.2f);
        Assert.Equal(bright, HouseAdView.ReadableOnDark(bright));
    }
}
