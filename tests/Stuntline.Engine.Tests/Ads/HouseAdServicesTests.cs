/*
 * Exercises the house advert services through the engine's advertising front, with a fake device
 * for the network and a presenter that only stores its callbacks. Each test starts a load or a
 * dialog, moves engine time on, and then calls a stored callback as the player would. Answers
 * reach the listeners on a later engine tick, so a check made before the tick expects nothing and
 * the check after it expects the result. The constructor builds a fresh engine, preferences and
 * presenter for every test case, so no advert or consent answer carries over.
 */
namespace Stuntline.Engine.Tests.Ads;

public sealed class HouseAdServicesTests : IDisposable
{
    private const string Unit = "unit";

    private readonly FakeDeviceServices device = new();
    private readonly GameEngine engine;
    private readonly Presenter presenter = new();
    private readonly HouseAdServices house;
    private readonly Advertising ads;

    public HouseAdServicesTests()
    {
        engine = new GameEngine(new EngineOptions { Device = device });
        // The one second delay is what the run times below are cut around: 0.9 s ends just before
        // a load answers and a further 0.2 s ends just after.
        house = new HouseAdServices(device, engine.Prefs, presenter, "consent") { LoadDelaySeconds = 1.0 };
        ads = engine.Ads();
        ads.Use(house.ToServices());
    }

    public void Dispose() => engine.Dispose();

    /// <summary>Answers nothing by itself: the test closes what it shows.</summary>
    private sealed class Presenter : IHouseAdPresenter
    {
        public Action? CloseInterstitial { get; private set; }

        public Action<bool>? EndVideo { get; private set; }

        public Action<bool?>? Answer { get; private set; }

        public bool? Current { get; private set; }

        public bool Cancellable { get; private set; }

        /// <summary>
        /// Counts interstitials, videos and consent forms together, so an unchanged count proves
        /// that nothing at all was put on screen.
        /// </summary>
        public int Shown { get; private set; }

        public void ShowInterstitial(int advert, Action onClosed)
        {
            Shown++;
            CloseInterstitial = onClosed;
        }

        public void ShowRewarded(int advert, float seconds, Action<bool> onEnded)
        {
            Shown++;
            EndVideo = onEnded;
        }

        public void ShowConsent(bool? current, bool cancellable, Action<bool?> onAnswered)
        {
            Shown++;
            Current = current;
            Cancellable = cancellable;
            Answer = onAnswered;
        }
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void ALoadAnswersAfterItsDelayAndFailsWhenTheNetworkIsGoneByThen(bool online, bool dropsBeforeAnswer, bool fills)
    {
        device.IsInternetReachable = online;
        IInterstitialAd? ad = null;
        AdError? error = null;
        bool answered = false;
        // The separate flag is needed because a null advert alone can't tell a failed load from
        // one that has not answered.
        ads.MobileAds.LoadInterstitial(Unit, (a, e) => (ad, error, answered) = (a, e, true));
        ads.Max.LoadRewardedAd(Unit);
        engine.RunSeconds(0.9f);
        Assert.False(answered);
        // Only the row that is online and does not drop has a network at the 1.0 s mark, so only
        // that row fills there.
        device.IsInternetReachable = online && !dropsBeforeAnswer;
        engine.RunSeconds(0.2f);

        // A load that finds no network looks again a second apart, three times, before it fails.
        Assert.Equal(fills, answered);
        // The clock now stands at 4.2 s, past the last look at 4.0 s (1.0 s delay plus three
        // retries), so the failing rows have answered too.
        engine.RunSeconds(3.1f);
        Assert.True(answered);
        Assert.Equal(fills, ad != null);
        Assert.Equal(fills ? null : HouseAdServices.NoNetwork, error);
        Assert.Equal(fills, ads.Max.IsRewardedAdReady(Unit));
    }

    [Fact]
    public void ALoadAskedBeforeTheNetworkIsKnownFillsWhenItComesWithinTheRetries()
    {
        device.IsInternetReachable = false;
        IInterstitialAd? ad = null;
        ads.MobileAds.LoadInterstitial(Unit, (a, _) => ad = a);
        ads.Max.LoadRewardedAd(Unit);
        // The look at 1.0 s has failed and the next is due at 2.0 s. The network returns at 1.5 s
        // and the run to 2.6 s takes in that second look.
        engine.RunSeconds(1.5f);
        Assert.Null(ad);
        device.IsInternetReachable = true;
        engine.RunSeconds(1.1f);
        Assert.NotNull(ad);
        Assert.True(ads.Max.IsRewardedAdReady(Unit));
    }

    [Fact]
    public void ARewardedVideoPaysOnlyWhenWatchedToTheEndAndOneShowsAtATime()
    {
        var events = new List<string>();
        ads.Max.RewardedAdReceivedReward += (_, r, _) => events.Add("reward " + r.Amount);
        ads.Max.RewardedAdHidden += (_, _) => events.Add("hidden");
        ads.Max.LoadRewardedAd(Unit);
        ads.Max.LoadInterstitial(Unit);
        engine.RunSeconds(1.1f);

        ads.Max.ShowRewardedAd(Unit);
        // The interstitial is loaded but reads as not ready while the video is up. It is only held
        // back, not used up, since it is ready again at the end of the test.
        Assert.False(ads.Max.IsInterstitialReady(Unit));
        ads.Max.ShowInterstitial(Unit);
        Assert.Equal(1, presenter.Shown);

        // A video ended early reports hidden without a reward, and it is spent all the same, so
        // another load is needed before the next show.
        presenter.EndVideo!(false);
        engine.Tick();
        Assert.Equal(["hidden"], events);
        Assert.False(ads.Max.IsRewardedAdReady(Unit));

        ads.Max.LoadRewardedAd(Unit);
        engine.RunSeconds(1.1f);
        ads.Max.ShowRewardedAd(Unit);
        presenter.EndVideo!(true);
        // The callback has run, but its events are queued: the list still holds only the first
        // video's entry until the tick.
        Assert.Equal(["hidden"], events);
        engine.Tick();
        Assert.Equal(["hidden", "reward 1", "hidden"], events);
        Assert.True(ads.Max.IsInterstitialReady(Unit));
    }

    [Fact]
    public void ConsentIsRequiredUntilAnsweredAndTheAnswerIsKept()
    {
        Assert.Equal(ConsentStatus.Required, ads.Consent.ConsentStatus);
        IConsentForm? form = null;
        ads.Consent.LoadConsentForm((f, _) => form = f);
        engine.RunSeconds(0.2f);
        // Starts as a non-null error so that finding null later proves the callback ran and
        // reported success.
        AdError? dismissed = new(0, "not yet");
        form!.Show(e => dismissed = e);
        Assert.Null(presenter.Current);
        Assert.False(presenter.Cancellable);
        presenter.Answer!(false);
        engine.Tick();
        Assert.Null(dismissed);
        // A refusal is stored as 2 and an acceptance as 1. Refusing still counts as an answer, so
        // the status becomes Obtained.
        Assert.Equal(2, engine.Prefs.GetInt("consent"));
        Assert.Equal(ConsentStatus.Obtained, ads.Consent.ConsentStatus);

        // A form shows once; the privacy entry asks again whatever the answer was.
        form.Show(e => dismissed = e);
        engine.Tick();
        Assert.NotNull(dismissed);
        ads.Consent.ShowPrivacyOptionsForm(_ => { });
        Assert.Equal(false, presenter.Current);
        Assert.True(presenter.Cancellable);
        presenter.Answer!(true);
        Assert.Equal(1, engine.Prefs.GetInt("consent"));
        Assert.True(house.ConsentAccepted);

        // Cancelled: the answer stays as it was, and the next dialog shows it.
        dismissed = new(0, "not yet");
        ads.Consent.ShowPrivacyOptionsForm(e => dismissed = e);
        Assert.Equal(true, presenter.Current);
        // A null answer stands for cancelling: the callback still comes, without an error, and the
        // stored 1 is left alone.
        presenter.Answer!(null);
        engine.Tick();
        Assert.Null(dismissed);
        Assert.Equal(1, engine.Prefs.GetInt("consent"));
    }

    [Fact]
    public void AnswersGivenOnAnotherThreadWaitForTheNextTickOnTheEnginesThread()
    {
        int engineThread = Environment.CurrentManagedThreadId;
        var seen = new List<int>();
        var thread = new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                ads.Post(() => seen.Add(Environment.CurrentManagedThreadId));
            }
        });
        thread.Start();
        // Joining first means all hundred posts are in the queue before it is looked at. The list
        // needs no lock because the posted actions run on the engine's thread.
        thread.Join();
        Assert.Empty(seen);
        Assert.Equal(100, ads.PendingCount);

        // An answer that asks for another waits for the tick after.
        ads.Post(() => ads.Post(() => seen.Add(-1)));
        engine.Tick();
        Assert.Equal(100, seen.Count);
        Assert.All(seen, id => Assert.Equal(engineThread, id));
        engine.Tick();
        Assert.Equal(-1, seen[^1]);
    }
}
