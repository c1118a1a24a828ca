/*
 * Checks the ad flow from consent and start-up through interstitials, rewarded videos and their
 * effect on gold and revives. ScriptedAdServices takes the place of the two ad services: a test
 * sets how they answer, starts a GameHarness or RideHarness with them, and calls AdManager or
 * plays the ride. Answers arrive on later ticks, so tests advance the game before looking at
 * results. They then compare the services' counters, the stored gold and the exact log lines.
 * AdManager.Instance is shared static state, so each test reads it after its own game has loaded.
 */
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

public sealed class AdManagerTests
{
    /// <summary>
    /// Counts entries whose text matches exactly, starting at index from. Passing the entry count
    /// taken before an action leaves out start-up lines; a null level accepts any level.
    /// </summary>
    private static int CountFrom(EngineLog log, int from, string text, LogLevel? level = null) =>
        log.Entries.Skip(from).Count(e => e.Text == text && (level == null || e.Level == level));

    /// <summary>
    /// Starts the game in the menu with scripted ads and returns it once start-up has settled. The
    /// caller owns the returned game and must dispose it.
    /// </summary>
    private static (GameHarness Game, ScriptedAdServices Ads) Menu(Action<ScriptedAdServices>? script = null, Action<PrefsStore>? prefs = null)
    {
        var ads = new ScriptedAdServices();
        // The script has to run before the harness is built and the scene loads, because consent,
        // initialisation and the first loads already happen during start-up.
        script?.Invoke(ads);
        var game = new GameHarness(prefs: prefs, ads: _ => ads.ToServices());
        game.Load(SceneIndex.Menu);

        // Each answer of a service comes a tick after its request: let the start-up chains run out.
        game.Tick(10);
        return (game, ads);
    }

    [Fact]
    public void OfflineAtTheFinishNothingIsHeldTheRequestLogsOnceEachAndThePanelStillComesAtFivePointNine()
    {
        var ads = new ScriptedAdServices { InterstitialFill = ScriptedFill.Fail, MaxInterstitialFill = ScriptedFill.Fail, RewardedFill = ScriptedFill.Fail };
        using var ride = new RideHarness(online: false, ads: _ => ads.ToServices());
        ride.Tick(10);
        Assert.Contains(ride.Game.Log.Entries, e => e.Level == LogLevel.Error && e.Text == "Interstitial ad failed to load an ad with error : " + ScriptedAdServices.NoNetwork.Message);
        // A failed load leaves no ad object behind, so the finish below starts with nothing to
        // show.
        Assert.Null(AdManager.Instance!.interstitialAd);

        ride.Finish();
        double finishedAt = ride.Game.GameTime;
        // Taken after the finish, so the start-up failures logged earlier are not counted as part
        // of this request.
        int from = ride.Game.Log.Entries.Count;
        ride.Game.RunUntil(() => ride.Active("Canvas/GameCompletedPanel"), 7f, "level-complete panel");
        // The window around 5.9 s leaves room for the tick that first shows the panel. The 7 s
        // given to RunUntil is only a limit on the wait.
        Assert.InRange(ride.Game.GameTime - finishedAt, 5.85, 6.0);

        var log = ride.Game.Log;
        Assert.Equal(1, CountFrom(log, from, "Interstitial not ready, reloading...", LogLevel.Message));
        Assert.Equal(1, CountFrom(log, from, "Interstitial Loaded", LogLevel.Message));
        // One request passes through both services: the first has no ad, the second has none
        // either and asks for a reload, and neither sends the request back.
        Assert.Equal(1, CountFrom(log, from, "Interstitial ad is not ready yet.", LogLevel.Error));
        Assert.Equal(0, CountFrom(log, from, "Showing interstitial ad."));
        Assert.Equal(0, ads.InterstitialsShown + ads.MaxInterstitialsShown);
    }

    [Fact]
    public void OneFinishAsksForOneInterstitialHoweverManyBodyPartsCrossTheLine()
    {
        var ads = new ScriptedAdServices { InterstitialFill = ScriptedFill.Fail, MaxInterstitialFill = ScriptedFill.Fail };
        using var ride = new RideHarness(ads: _ => ads.ToServices());
        ride.Tick(10);
        ride.TouchRider(Tags.Finish, "Torso");
        // A second body part crosses the line in the same finish. With both services empty each
        // request would log its own not-ready error, so the number of those errors is the number
        // of requests.
        ride.TouchRider(Tags.Finish, "Head");
        ride.Game.RunUntil(() => ride.Active("Canvas/GameCompletedPanel"), 7f, "level-complete panel");
        // Runs on past the panel so that a late second request would still be caught.
        ride.Run(1f);
        Assert.Equal(1, ride.Game.Log.Entries.Count(e => e.Text == "Interstitial ad is not ready yet."));
    }

    /// <summary>
    /// Each row gives a label, the service's behaviour, the expected warning (null for none) and
    /// whether the form appears. A form that fails to load counts as not shown, while one dismissed
    /// with an error was shown.
    /// </summary>
    public static TheoryData<string, Action<ScriptedAdServices>, string?, bool> ConsentOutcomes => new()
    {
        { "not required", s => { }, null, false },
        { "required", s => s.ConsentRequired = true, null, true },
        { "update fails", s => { s.ConsentRequired = true; s.ConsentUpdateError = new AdError(7, "offline"); }, "Consent info update failed: offline", false },
        { "no form", s => { s.ConsentRequired = true; s.ConsentFormAvailable = false; }, null, false },
        { "form load fails", s => { s.ConsentRequired = true; s.ConsentFormLoadError = new AdError(8, "no form"); }, "Consent form load failed: no form", false },
        { "dismissed with error", s => { s.ConsentRequired = true; s.ConsentDismissError = new AdError(9, "gone"); }, "Consent form dismissed with error: gone", true },
    };

    [Theory]
    [MemberData(nameof(ConsentOutcomes))]
    public void EveryConsentOutcomeEndsInOneInitialisationOfTheFirstService(string what, Action<ScriptedAdServices> script, string? warning, bool formShown)
    {
        var (game, ads) = Menu(script);
        // This variable exists only so that the game is disposed when the test ends.
        using var _ = game;
        Assert.Equal(1, ads.ConsentUpdateRequests);
        Assert.False(ads.LastUnderAgeTag);
        Assert.Equal(formShown ? 1 : 0, ads.ConsentFormsShown);
        Assert.Equal(1, ads.MobileAdsInitializations);
        Assert.True(AdManager.Instance!.adsInitialized, what);
        var warnings = game.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();
        // The whole list of warnings is compared, so an unexpected extra warning fails the test as
        // well.
        Assert.Equal(warning == null ? [] : [warning], warnings);
        Assert.Contains(game.Log.Entries, e => e.Text == "✅ Mobile Ads initialized with GDPR consent handled.");
        // Initialisation is followed by exactly one interstitial load, even on the paths where
        // consent ended in an error.
        Assert.Single(ads.InterstitialLoads);

        // Nothing later starts it again: scenes change, the flow never runs a second time.
        game.Engine.LoadScene(SceneIndex.Gameplay);
        game.Tick(5);
        Assert.Equal(1, ads.MobileAdsInitializations);
        Assert.Equal(1, ads.ConsentUpdateRequests);
    }

    [Fact]
    public void WhenConsentIsRequiredTheFirstServiceStartsOnlyAfterTheFormIsDismissed()
    {
        var (game, ads) = Menu(s =>
        {
            s.ConsentRequired = true;
            // Keeps the form open until the test dismisses it, which makes the waiting period
            // visible.
            s.AutoDismissConsentForm = false;
        });
        using var _ = game;
        // Thirty more ticks rule out that the first service was merely slow to start.
        game.Tick(30);
        Assert.True(ads.ConsentFormOpen);
        Assert.Equal(0, ads.MobileAdsInitializations);
        Assert.False(AdManager.Instance!.adsInitialized);
        Assert.DoesNotContain(game.Log.Entries, e => e.Text == "Initializing Google Mobile Ads SDK...");

        // The second service does not wait for consent.
        Assert.Equal(1, ads.MaxInitializations);
        Assert.Equal(AdConfig.SdkKey, ads.SdkKey);
        Assert.Contains(game.Log.Entries, e => e.Text == "AppLovin SDK Initialized");

        ads.DismissConsentForm();
        game.Tick(3);
        Assert.Equal(1, ads.MobileAdsInitializations);
        Assert.Equal([AdConfig.MobileAdsInterstitialUnit], ads.InterstitialLoads);
        string[] order = ["🕓 Checking GDPR consent info...", "Consent info updated.", "Initializing Google Mobile Ads SDK...", "✅ Mobile Ads initialized with GDPR consent handled.", "Loading interstitial ad.", "Interstitial ad loaded with response : scripted response"];
        // The filter drops unrelated lines but keeps repeats, so equality proves both the order
        // and that each step was logged once.
        Assert.Equal(order, game.Log.Entries.Select(e => e.Text).Where(order.Contains));
    }

    /// <summary>
    /// The log lines show the direction of the fallback. For "applovin" with only the first service
    /// ready, the ad is shown first and the second service's reload is logged after it.
    /// "Interstitial Loaded" goes with the reload request, since it appears even where the load
    /// will fail.
    /// </summary>
    public static TheoryData<string, bool, bool, int, int, string[]> Fallbacks => new()
    {
        // entry point, first ready, second ready -> first shown, second shown, log lines of the request
        { "admob", true, true, 1, 0, ["Showing interstitial ad."] },
        { "admob", false, true, 0, 1, ["Interstitial ad is not ready yet."] },
        { "admob", false, false, 0, 0, ["Interstitial not ready, reloading...", "Interstitial Loaded", "Interstitial ad is not ready yet."] },
        { "applovin", true, true, 0, 1, [] },
        { "applovin", true, false, 1, 0, ["Showing interstitial ad.", "Interstitial not ready, reloading...", "Interstitial Loaded"] },
        { "applovin", false, false, 0, 0, ["Interstitial ad is not ready yet.", "Interstitial not ready, reloading...", "Interstitial Loaded"] },
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void AShowTriesItsServiceThenFallsBackOnceAndNeverTwice(string entry, bool firstReady, bool secondReady, int firstShown, int secondShown, string[] lines)
    {
        var (game, ads) = Menu(s =>
        {
            s.InterstitialFill = firstReady ? ScriptedFill.Fill : ScriptedFill.Fail;
            s.MaxInterstitialFill = secondReady ? ScriptedFill.Fill : ScriptedFill.Fail;
            s.AutoCloseInterstitials = false;
        });
        using var _ = game;
        // Baselines for the log and the load count, so that only the effects of the one show call
        // below are judged.
        int from = game.Log.Entries.Count;
        int maxLoads = ads.MaxInterstitialLoads.Count;
        var manager = AdManager.Instance!;
        if (entry == "admob")
        {
            manager.ShowInterstitialAdmob();
        }
        else
        {
            manager.ShowInterstitialApplovin();
        }

        // No tick runs between the call and these checks, so the show, the fallback and the reload
        // request must all happen within the call.
        Assert.Equal(firstShown, ads.InterstitialsShown);
        Assert.Equal(secondShown, ads.MaxInterstitialsShown);
        Assert.Equal(lines, game.Log.Entries.Skip(from).Select(e => e.Text));
        // The start-up load is in maxLoads; one more is expected only in rows where the second
        // service had nothing to show.
        Assert.Equal(maxLoads + (lines.Contains("Interstitial Loaded") ? 1 : 0), ads.MaxInterstitialLoads.Count);
    }

    [Fact]
    public void AFailedLoadOfTheFirstServiceHoldsNothingForTheRestOfTheRunSoEveryShowFallsBack()
    {
        var (game, ads) = Menu(s => s.InterstitialFill = ScriptedFill.Fail);
        using var _ = game;
        var manager = AdManager.Instance!;
        for (int i = 0; i < 3; i++)
        {
            manager.ShowInterstitialAdmob();
            // Two ticks give a reload requested by this show time to be answered before the next
            // one.
            game.Tick(2);
            Assert.Null(manager.interstitialAd);
        }

        // The single entry is the start-up load: showing without an ad does not make the first
        // service load again.
        Assert.Single(ads.InterstitialLoads);
        Assert.Equal(0, ads.InterstitialsShown);

        // The second service is asked again only on its not-ready path, never after a show: shown,
        // then not ready (a reload), then shown again.
        Assert.Equal(2, ads.MaxInterstitialsShown);
        // One load is from start-up and one from the second show, which found the first ad already
        // used.
        Assert.Equal(2, ads.MaxInterstitialLoads.Count);
    }

    [Fact]
    public void AClosedInterstitialOfTheFirstServiceIsReplacedByANewOneAndItsEventsAreLogged()
    {
        var (game, ads) = Menu(s => s.AutoCloseInterstitials = false);
        using var _ = game;
        var manager = AdManager.Instance!;
        // Kept to prove later that the field holds a different ad object, not the closed one
        // again.
        var first = manager.interstitialAd;
        Assert.NotNull(first);
        int from = game.Log.Entries.Count;
        manager.ShowInterstitialAdmob();
        ads.LastInterstitial!.Click();
        // Closing is what triggers the cleanup and the next load, so automatic closing is off to
        // let the click come first.
        ads.CloseInterstitial();
        game.Tick(3);
        string[] expected =
        [
            "Showing interstitial ad.", "Interstitial ad full screen content opened.", "Interstitial ad recorded an impression.", "Interstitial ad paid 1200 USD.",
            "Interstitial ad was clicked.", "Interstitial ad full screen content closed.", "Destroying interstitial ad.", "Loading interstitial ad.",
        ];
        // Only the listed lines are compared, in order and without repeats. The old ad must be
        // destroyed before the new load is logged.
        Assert.Equal(expected, game.Log.Entries.Skip(from).Select(e => e.Text).Where(expected.Contains));
        Assert.Equal(2, ads.InterstitialLoads.Count);
        Assert.NotNull(manager.interstitialAd);
        Assert.NotSame(first, manager.interstitialAd);
    }

    [Fact]
    public void TwoFreeGoldVideosPayTwoHundredEachExactlyOnceAndTheNameStays()
    {
        var (game, ads) = Menu(prefs: p => p.SetInt(PrefKeys.golds, 1000));
        using var _ = game;
        var manager = AdManager.Instance!;
        for (int video = 1; video <= 2; video++)
        {
            manager.powerUpName = "WatchAd";
            manager.ShowRewardedAdApplovin();
            game.Tick(3);
            // The gold after each video is 1200 and then 1400, so a double payment shows up in the
            // round where it happens.
            Assert.Equal(1000 + (200 * video), game.Prefs.GetInt(PrefKeys.golds));

            // The next video is asked for 2 s after the reward.
            int loads = ads.RewardedLoads.Count;
            // Brackets the delay: after 1.9 s nothing has been requested, and 0.2 s more passes
            // the two-second mark.
            game.Run(1.9f);
            Assert.Equal(loads, ads.RewardedLoads.Count);
            game.Run(0.2f);
            Assert.Equal(loads + 1, ads.RewardedLoads.Count);
            Assert.Equal("WatchAd", manager.powerUpName);
        }

        // Waits beyond the reload delay to show that no further payment follows later.
        game.Run(3f);
        Assert.Equal(1400, game.Prefs.GetInt(PrefKeys.golds));
        Assert.Equal(2, game.Log.Entries.Count(e => e.Text == "User should be rewarded: Reward amount: 1"));
        Assert.Equal(2, game.Log.Entries.Count(e => e.Text == "Player earned reward: 1 Reward"));
        Assert.Contains(game.Log.Entries, e => e.Text == "Rewarded ad loaded.");
    }

    /// <summary>
    /// The name is matched exactly, including case: "watchad" differs from the paying "WatchAd"
    /// only in its capitals.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("DiamondsRewarded")]
    [InlineData("watchad")]
    public void AVideoWithAnyOtherNamePaysNoGold(string name)
    {
        var (game, _) = Menu(prefs: p => p.SetInt(PrefKeys.golds, 50));
        using var __ = game;
        AdManager.Instance!.powerUpName = name;
        AdManager.Instance.ShowRewardedAdApplovin();
        game.Run(3f);
        // Shows that the reward did arrive, so the unchanged gold is due to the name and not to a
        // video that failed to play.
        Assert.Contains(game.Log.Entries, e => e.Text == "Player earned reward: 1 Reward");
        Assert.Equal(50, game.Prefs.GetInt(PrefKeys.golds));
    }

    [Fact]
    public void ARewardedShowWithNoVideoReadyOnlyReloadsAndRunsNothing()
    {
        // Hold leaves the load unanswered until ReleaseHeld, so no video is ready at the time of
        // the show.
        var (game, ads) = Menu(s => s.RewardedFill = ScriptedFill.Hold);
        using var _ = game;
        int calls = 0;
        int from = game.Log.Entries.Count;
        // False tells the caller that nothing was shown, and the callback passed here is dropped
        // rather than kept for the next video.
        Assert.False(AdManager.Instance!.ShowRewardedVideo("DiamondsRewarded", () => calls++));
        Assert.Equal(["Rewarded Ad not ready, reloading...", "Rewarded Loaded"], game.Log.Entries.Skip(from).Select(e => e.Text));

        // The video that arrives later is not shown by itself and pays nothing for the old request.
        ads.ReleaseHeld();
        game.Run(1f);
        Assert.Equal(0, ads.RewardedShown);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void ACompletionRaisedOnAnotherThreadIsDeliveredOnceOnTheMainThreadAndAnEarlyCloseRunsNothing()
    {
        var (game, ads) = Menu(s => s.AutoFinishRewarded = false, prefs: p => p.SetInt(PrefKeys.golds, 0));
        using var _ = game;
        int mainThread = Environment.CurrentManagedThreadId;
        var calls = new List<int>();
        var manager = AdManager.Instance!;

        // The callback records its thread id, which lets the test tell where it ran as well as how
        // often.
        Assert.True(manager.ShowRewardedVideo("WatchAd", () => calls.Add(Environment.CurrentManagedThreadId)));
        Assert.True(ads.RewardedOnScreen);
        ads.CloseRewardedEarly();
        game.Tick(2);
        Assert.Empty(calls);
        Assert.Equal(0, game.Prefs.GetInt(PrefKeys.golds));

        game.Run(0.5f);
        ads.RewardedFill = ScriptedFill.Fill;
        // Asks for the next video directly, because the one closed early is used up.
        manager.LoadRewardedAdApplovin();
        game.Tick(2);
        Assert.True(manager.ShowRewardedVideo("WatchAd", () => calls.Add(Environment.CurrentManagedThreadId)));
        var other = new Thread(ads.FinishRewarded);
        other.Start();
        // Join guarantees that the completion has been raised before the checks. As no tick has
        // run since, the callback and the gold must still be waiting.
        other.Join();
        Assert.Empty(calls);
        Assert.Equal(0, game.Prefs.GetInt(PrefKeys.golds));

        game.Tick();
        // One tick on the main thread delivers both the callback and the 200 gold.
        Assert.Equal([mainThread], calls);
        Assert.Equal(200, game.Prefs.GetInt(PrefKeys.golds));
        game.Run(3f);
        Assert.Single(calls);
    }

    [Fact]
    public void ALaterScenesAdManagerDestroysItselfAndInstanceKeepsTheFirst()
    {
        var (game, ads) = Menu();
        using var _ = game;
        var first = AdManager.Instance!;
        // The first manager persists across scenes, and both scenes bring their own copy, so the
        // duplicate check runs twice here.
        game.Engine.LoadScene(SceneIndex.Gameplay);
        game.Tick(3);
        game.Engine.LoadScene(SceneIndex.Menu);
        game.Tick(3);
        Assert.Same(first, AdManager.Instance);
        // Looks for managers in the whole engine, since Instance alone would not reveal a copy
        // that stayed alive.
        Assert.Same(first, Assert.Single(game.Engine.FindObjectsOfType<AdManager>()));
        Assert.Single(game.Engine.FindObjectsOfType<AnalyticsManager>());
        Assert.Equal(1, ads.MaxInitializations);
        Assert.Equal(1, ads.ConsentUpdateRequests);

        // The copies' subscriptions went with them: one reward is paid once.
        first.powerUpName = "WatchAd";
        first.ShowRewardedAdApplovin();
        game.Tick(2);
        // A subscription left behind by a copy would add another 200 on top of this.
        Assert.Equal(200, game.Prefs.GetInt(PrefKeys.golds));
    }

    /// <summary>
    /// The manager must be present whichever scene is loaded first, and marked persistent so that
    /// it survives the next scene change.
    /// </summary>
    [Theory]
    [InlineData(SceneIndex.Startup)]
    [InlineData(SceneIndex.Menu)]
    [InlineData(SceneIndex.Gameplay)]
    public void EverySceneTheGameCanOpenFirstHoldsAnAdManager(int scene)
    {
        using var game = new GameHarness();
        game.Load(scene);
        game.Tick();
        Assert.NotNull(AdManager.Instance);
        Assert.True(AdManager.Instance!.GameObject.Persistent);
        Assert.Equal(AdConfig.MobileAdsInterstitialUnit, AdManager.Instance.Android_Interestital_Key);
    }

    [Fact]
    public void AVideoReviveRevivesOnlyWhenTheVideoIsWatchedToTheEnd()
    {
        var ads = new ScriptedAdServices { AutoFinishRewarded = false };
        using var ride = new RideHarness(ads: _ => ads.ToServices());
        // With no retries left, the crash leads to the video offer that this test needs.
        ride.Controls.retryLeft = 0;
        ride.Crash();
        ride.Game.RunUntil(() => ride.Active("Canvas/videoRevive"), 4f, "video revive offer");
        // Kept for comparison: a revive replaces the bike, so the same object means that no revive
        // took place.
        var crashed = ride.Bike;

        Assert.True(ride.Engine.Ui().Click("Canvas/videoRevive/Card/WatchVideo"));
        ride.Tick();
        Assert.True(ads.RewardedOnScreen);
        ads.CloseRewardedEarly();
        // Longer than the two-second reload delay that follows a paid reward. The next press still
        // finds no video, so an early close starts no load of its own.
        ride.Run(2.5f);
        Assert.True(ride.Active("Canvas/videoRevive"));
        Assert.True(ride.Controls.isgameOver);
        Assert.Same(crashed, ride.Bike);

        // The video was used up: the next press asks for a new one, the one after shows it.
        Assert.True(ride.Engine.Ui().Click("Canvas/videoRevive/Card/WatchVideo"));
        // The second tick lets the requested video arrive, so that the following press can show
        // it.
        ride.Tick(2);
        Assert.False(ads.RewardedOnScreen);
        Assert.Equal(GameplayAds.NoVideoYet, ride.Game.Object("Canvas/videoRevive/Card/Message").GetComponent<UIText>()!.Text);
        Assert.True(ride.Engine.Ui().Click("Canvas/videoRevive/Card/WatchVideo"));
        ride.Tick();
        Assert.True(ads.RewardedOnScreen);
        Assert.NotEqual(GameplayAds.NoVideoYet, ride.Game.Object("Canvas/videoRevive/Card/Message").GetComponent<UIText>()!.Text);
        ads.FinishRewarded();
        ride.Tick(2);
        Assert.False(ride.Active("Canvas/videoRevive"));
        Assert.False(ride.Controls.isgameOver);
        Assert.NotSame(crashed, ride.Bike);
        // The crashed bike may still be listed while its destruction is pending, so it is left out
        // of the count.
        Assert.Single(ride.Engine.FindObjectsOfType<Motorcycle_Controller>(), b => !b.GameObject.IsDestroyPending);
    }
}
