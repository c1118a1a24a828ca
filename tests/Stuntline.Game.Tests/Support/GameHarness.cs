using Stuntline.Engine;

namespace Stuntline.Game.Tests;

/// <summary>The real game on an engine with fake device services and an in-memory store, driven tick by tick.</summary>
public sealed class GameHarness : IDisposable
{
    public GameHarness(int memoryMB = 4096, bool online = true, int seed = 12345, Action<PrefsStore>? prefs = null, Func<GameEngine, AdServices>? ads = null)
    {
        Log = new EngineLog(null, writeToConsole: false);
        Device = new FakeDeviceServices { SystemMemoryMB = memoryMB, IsInternetReachable = online };
        Engine = new GameEngine(new EngineOptions { Log = Log, Device = Device, RandomSeed = seed, Clock = new FixedClock(new DateTime(2026, 12, 22, 12, 0, 0)) });
        prefs?.Invoke(Engine.Prefs);
        GameSetup.Register(Engine);
        // A test that scripts no adverts gets services that fill at once and close by themselves, so its
        // log holds no advertising failures; the engine's own default is no adverts at all.
        Engine.Ads().Use(ads?.Invoke(Engine) ?? new ScriptedAdServices().ToServices());
    }

    public GameEngine Engine { get; }

    public EngineLog Log { get; }

    public FakeDeviceServices Device { get; }

    public PrefsStore Prefs => Engine.Prefs;

    public GameHarness Load(int sceneIndex)
    {
        Engine.LoadSceneNow(sceneIndex);
        return this;
    }

    public void Tick(int ticks = 1)
    {
        for (int i = 0; i < ticks; i++)
        {
            Engine.Tick();
        }
    }

    /// <summary>Runs ticks for the given seconds of tick time.</summary>
    public void Run(float seconds) => Engine.RunSeconds(seconds);

    /// <summary>Runs until the condition holds; fails the test when it doesn't within the bound.</summary>
    public void RunUntil(Func<bool> condition, float maxSeconds, string what)
    {
        Assert.True(Engine.RunUntil(condition, maxSeconds), $"Timed out after {maxSeconds} s waiting for: {what}");
    }

    public double GameTime => Engine.Time.Time;

    public SceneObject Object(string path) => Engine.FindIncludingInactive(path) ?? throw new Xunit.Sdk.XunitException("No object " + path);

    public void Dispose() => Engine.Dispose();
}
