using Stuntline.Desktop;
using Stuntline.Engine;
using Stuntline.Game;

namespace Stuntline.Desktop.Tests;

/// <summary>
/// The house adverts and the consent dialog in the real window: each case saves a screenshot (under
/// the test output folder, for people to look at) and checks what was on screen when it was taken.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class AdsWindowTests
{
    /// <summary>Runs an action once when the tick time (which runs on while the game is paused) passes a moment.</summary>
    private sealed class At(double seconds, Action<GameEngine> action) : EngineSubsystem
    {
        private bool done;

        protected override void OnTickStart()
        {
            if (!done && Engine.Time.RealTime >= seconds)
            {
                done = true;
                action(Engine);
            }
        }
    }

    /// <summary>Remembers what the screen showed on the tick of the screenshot.</summary>
    private sealed class Watch(double seconds, int width, int height) : EngineSubsystem
    {
        public HouseAdView? View { get; private set; }

        public float TimeScale { get; private set; } = -1;

        /// <summary>Labels that do not fit at that moment, measured with the window's font.</summary>
        public List<string> Slips { get; private set; } = [];

        protected override void OnTickEnd()
        {
            if (TimeScale < 0 && Engine.Time.RealTime >= seconds)
            {
                View = Engine.FindObjectOfType<HouseAdView>();
                TimeScale = Engine.Time.TimeScale;
                Slips = TextFitCheck.Problems(Engine, width, height, UiRenderer.TextMeasurer);
            }
        }
    }

    private static (HouseAdView? View, float TimeScale) Shoot(string name, int scene, double at, int width, int height, Action<GameEngine>? setUp = null, params EngineSubsystem[] actors)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, $"ads-{name}-{width}x{height}.png");
        File.Delete(shot);
        var log = new EngineLog(null, writeToConsole: false);
        using var engine = new GameEngine(new EngineOptions { Log = log, Device = new FakeDeviceServices() });
        GameSetup.Register(engine);
        engine.Ads().Use(HouseAdverts.Services(engine));
        setUp?.Invoke(engine);
        foreach (var a in actors)
        {
            engine.AddSubsystem(a);
        }

        var watch = engine.AddSubsystem(new Watch(at - (1.0 / 60), width, height));
        engine.LoadSceneNow(scene);
        int code = WindowHost.Run(engine, new WindowOptions
        {
            Width = width,
            Height = height,
            ScreenshotPath = shot,
            ScreenshotAtSeconds = at,
            QuitAfterSeconds = at + 0.1,
        });
        Assert.Equal(0, code);
        Assert.True(File.Exists(shot), "the screenshot should have been saved");
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Assert.True(watch.Slips.Count == 0, string.Join('\n', watch.Slips));
        return (watch.View, watch.TimeScale);
    }

    private static void Consented(GameEngine engine) => engine.Prefs.SetInt(AdConfig.ConsentKey, 1);

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TheConsentDialogOnAFreshStoreHoldsTheStartUpScreen(int width, int height)
    {
        var (view, timeScale) = Shoot("consent", SceneIndex.Startup, 2.5, width, height);
        Assert.Equal(HouseAdView.Kind.Consent, view?.advertKind);
        Assert.Equal(0f, timeScale);
    }

    [WindowFact]
    public void AnInterstitialComesOverTheFinishedLevel()
    {
        // The finish line comes to the rider a second in; the advert opens 5.9 s after it.
        var finish = new At(1.0, engine =>
        {
            FinishZone.AtRider(engine, engine.FindObjectOfType<Motorcycle_Controller>()!);
        });
        var (view, timeScale) = Shoot("interstitial", SceneIndex.Gameplay, 11.0, 1920, 1080, Consented, finish);
        Assert.Equal(HouseAdView.Kind.Interstitial, view?.advertKind);
        Assert.True(view!.closeButton!.GameObject.ActiveSelf, "the close button shows after 3 s");
        Assert.Equal(0f, timeScale);
    }

    [WindowFact]
    public void ARewardedVideoMidWayShowsItsRingAndCountdown()
    {
        var ask = new At(3.0, _ => AdManager.Instance!.ShowRewardedVideo(AdConfig.WatchAdReward, null));
        var (view, timeScale) = Shoot("rewarded", SceneIndex.Menu, 8.0, 1280, 720, Consented, ask);
        Assert.Equal(HouseAdView.Kind.Rewarded, view?.advertKind);
        Assert.InRange(view!.SecondsLeft, 4.5f, 5.5f);
        Assert.InRange(view.ring!.FillAmount, 0.45f, 0.55f);
        Assert.Equal(0f, timeScale);
    }

    /// <summary>
    /// Finishes the ride twice in one window session (a restart between), closing each advert with Escape as
    /// a keyboard player does, and notes every advert that comes up.
    /// </summary>
    private sealed class TwoFinishes : EngineSubsystem
    {
        public List<string> Adverts { get; } = new();

        public int Finishes { get; private set; }

        private long ticks;
        private long finishAt = 60;
        private long? openedAt;
        private long? panelAt;
        private HouseAdView? seen;

        protected override void OnTickStart()
        {
            ticks++;
            var view = Engine.FindObjectOfType<HouseAdView>();
            if (view != null && view != seen)
            {
                seen = view;
                openedAt = ticks;
                Adverts.Add($"{view.advertKind} in scene load {Engine.SceneLoadCount}");
            }

            // Escape once the close button is up (3 s), the way the window delivers it to the focus.
            if (view != null && openedAt is { } opened && ticks > opened + (60 * 7 / 2))
            {
                openedAt = null;
                Engine.Ui().Navigate(UINavigation.Back);
            }

            if (ticks == finishAt && Engine.FindObjectOfType<Motorcycle_Controller>() is { } bike)
            {
                Finishes++;
                FinishZone.AtRider(Engine, bike, "Torso");
                FinishZone.AtRider(Engine, bike, "Head");
            }

            if (view == null && panelAt == null && Engine.Find("Canvas/GameCompletedPanel") is { ActiveInHierarchy: true })
            {
                panelAt = ticks;
            }

            // A second of the level-complete panel, then the same level again.
            if (panelAt is { } p && ticks == p + 60 && Finishes == 1)
            {
                using (Engine.MakeCurrent())
                {
                    Mobilebuttons.Instance!.A_Restart();
                }

                panelAt = null;
                finishAt = ticks + 90;
            }
        }
    }

    [WindowFact]
    public void EachFinishOfASessionShowsOneAdvertClosedWithEscape()
    {
        var log = new EngineLog(null, writeToConsole: false);
        using var engine = new GameEngine(new EngineOptions { Log = log, Device = new FakeDeviceServices() });
        GameSetup.Register(engine);
        engine.Ads().Use(HouseAdverts.Services(engine));
        Consented(engine);
        var driver = engine.AddSubsystem(new TwoFinishes());
        engine.LoadSceneNow(SceneIndex.Gameplay);
        Assert.Equal(0, WindowHost.Run(engine, new WindowOptions { Width = 1280, Height = 720, QuitAfterSeconds = 26 }));

        Assert.Equal(2, driver.Finishes);
        Assert.Equal(["Interstitial in scene load 1", "Interstitial in scene load 2"], driver.Adverts);
        Assert.Equal(2, log.Entries.Count(e => e.Text == "Interstitial ad full screen content closed."));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Null(engine.FindObjectOfType<HouseAdView>());
        Assert.True(engine.Find("Canvas/GameCompletedPanel")!.ActiveInHierarchy);
    }
}
