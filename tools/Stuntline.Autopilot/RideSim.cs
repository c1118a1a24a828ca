using Stuntline.Engine;
using Stuntline.Game;

namespace Stuntline.Autopilot;

/// <summary>
/// One ride of one level on a fresh headless engine, set up the way a replay is played back: the level chosen
/// in the store, the random source seeded, the gameplay scene loaded, and then one input frame per tick
/// (frame 0 is read by the scene's first tick). The game keeps process-wide statics, so only one ride may be
/// alive in a process at a time.
/// </summary>
internal sealed class RideSim : IDisposable
{
    private readonly TouchControls input;
    private Motorcycle_Controller? bike;

    public RideSim(RideSetup setup)
    {
        Setup = setup;
        Engine = CreateEngine(setup.Seed);
        setup.Select(Engine.Prefs);
        input = Engine.Input();
        Engine.Random.Reseed(setup.Seed);
        Engine.LoadSceneNow(GameSetup.GameplayScene);
    }

    /// <summary>
    /// A level file of one's own to ride in place of the setup's shipped level (--level-file), or null.
    /// One per process, as the rides are.
    /// </summary>
    public static (Stuntline.Game.Levels.LevelFile Level, string Text)? OwnLevel { get; set; }

    public RideSetup Setup { get; }

    public GameEngine Engine { get; }

    /// <summary>Ticks run since the scene loaded.</summary>
    public int Tick { get; private set; }

    /// <summary>The live bike (a revive spawns a new one).</summary>
    public Motorcycle_Controller? Bike
    {
        get
        {
            if (bike == null || bike.IsDestroyed || bike.GameObject.IsDestroyPending)
            {
                bike = null;
                foreach (var b in Engine.FindObjectsOfType<Motorcycle_Controller>())
                {
                    if (!b.GameObject.IsDestroyPending)
                    {
                        bike = b;
                    }
                }
            }

            return bike;
        }
    }

    public static bool Crashed => Motorcycle_Controller.crash;

    public static bool Finished => Mobilebuttons.Instance is { isgameCompleted: true };

    /// <summary>Runs one tick reading the given frame.</summary>
    public void Step(InputFrame frame)
    {
        input.OverrideFrame(frame);
        Engine.Tick();
        Tick++;
    }

    public void Dispose() => Engine.Dispose();

    /// <summary>A headless engine with the game's scenes, an in-memory store, a fixed clock and no network.</summary>
    public static GameEngine CreateEngine(int seed)
    {
        var engine = new GameEngine(new EngineOptions
        {
            Log = new EngineLog(null, writeToConsole: false),
            Device = new FakeDeviceServices { IsInternetReachable = false },
            Clock = new FixedClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local)),
            RandomSeed = seed,
        });
        GameSetup.Register(engine);
        if (OwnLevel is { } own)
        {
            Stuntline.Game.Editor.UserLevelRide.Begin(engine, own.Level, own.Text, null, testRide: false);
        }

        return engine;
    }
}
