using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>What playing a recording back on an engine of its own gave: the finish, if any, and the ghost of the ride.</summary>
public sealed record ReplayRunResult(FinishResult? Finish, int Crashes, GhostTrack? Ghost, int Ticks, int? DivergedAt = null);

/// <summary>
/// Plays a recording back headless on a fresh engine with a store in memory, as the replay tests do: for the
/// level check (does the reference ride earn gold) and for the ghost of a level's reference ride.
/// </summary>
public static class ReplayRun
{
    // The finish is written the tick the controller raises it; a little slack after the last frame.
    private const int TicksAfterRunOut = 60;

    public static ReplayRunResult Play(ReplayFile replay, CancellationToken cancel = default) => Play(replay, null, cancel);

    /// <summary>
    /// The same on a level of the player's own (its file read and its text): a recording names a built-in
    /// level in its header, so the level it was ridden on has to be given.
    /// </summary>
    public static ReplayRunResult Play(ReplayFile replay, (Levels.LevelFile Level, string Text)? ownLevel, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var setup = RideSetup.FromReplay(replay);
        using var engine = new GameEngine(new EngineOptions
        {
            Log = new EngineLog(null, writeToConsole: false),
            Device = new FakeDeviceServices { IsInternetReachable = false },
            Clock = new FixedClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local)),
            RandomSeed = replay.Seed,
        });
        using (engine.MakeCurrent())
        {
            GameSetup.Register(engine);
            setup.Select(engine.Prefs);
            var player = engine.AddSubsystem(new ReplayPlayer(replay, GameSetup.GameplayScene));
            if (ownLevel is { } own)
            {
                Editor.UserLevelRide.Begin(engine, own.Level, own.Text, null, testRide: false);
            }

            engine.LoadSceneNow(GameSetup.GameplayScene);
            var runs = RunRecorder.Of(engine)!;
            int limit = replay.TickCount + TicksAfterRunOut;
            for (int t = 0; t < limit && runs.LastFinish == null && !cancel.IsCancellationRequested; t++)
            {
                engine.Tick();
            }

            return new ReplayRunResult(runs.LastFinish, runs.Crashes, runs.CurrentTrack(), runs.RideTick, player.DivergedAtTick);
        }
    }
}
