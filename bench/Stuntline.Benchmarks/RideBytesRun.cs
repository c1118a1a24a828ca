using System.Globalization;
using Stuntline.Engine;
using Stuntline.Game;

namespace Stuntline.Benchmarks;

/// <summary>
/// Rides every reference replay in this process, as a player's ride runs (the run recorder, the HUD clock,
/// the ride report), and prints the main thread's bytes per tick after the first second: all of them, the
/// part Aether makes (its step's continuous collision, its contacts, the bodies and fixtures it makes and drops),
/// and the rest, which is the game's and the engine's own and should be none in any tick, the ticks where things
/// happen included, and the first ride of a process too (the ride allocation test holds that over three reference
/// rides); `--ticks` names any tick that breaks it.
/// Usage: `bench ridebytes [FOLDER] [--ticks]`; with `--ticks` every tick of ours that allocates is listed (ride, tick, bytes).
/// </summary>
public static class RideBytesRun
{
    public const string Command = "ridebytes";

    private const int WarmUpTicks = 60;

    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        bool listTicks = args.Contains("--ticks");
        var rest = args.Where(a => a != "--ticks").ToArray();
        string folder = rest.Length > 0 ? rest[0] : Path.Combine(AppContext.BaseDirectory, "content", "replays");
        var files = Directory.GetFiles(folder, "*.replay").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        if (files.Length == 0)
        {
            Console.Error.WriteLine($"No replays in {folder}.");
            return 1;
        }

        long ticks = 0;
        long bytes = 0;
        long solver = 0;
        int finished = 0;
        long dirtyTicks = 0;
        long worst = 0;
        foreach (var file in files)
        {
            var replay = ReplayFile.Load(file);
            var ride = RideSetup.FromReplay(replay, file);
            using var engine = new GameEngine(new EngineOptions
            {
                Log = new EngineLog(null, writeToConsole: false),
                Device = new FakeDeviceServices { IsInternetReachable = false },
                Clock = new FixedClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local)),
                RandomSeed = replay.Seed,
            });
            using var scope = engine.MakeCurrent();
            ride.Select(engine.Prefs);
            engine.Prefs.SetInt(PrefKeys.firstRideHelp, 1);
            GameSetup.Register(engine);
            var player = engine.AddSubsystem(new ReplayPlayer(replay, SceneIndex.Gameplay));
            var report = engine.AddSubsystem(new RideReport());
            engine.LoadSceneNow(SceneIndex.Gameplay);
            var runs = RunRecorder.Of(engine)!;
            for (int t = 0; t < WarmUpTicks; t++)
            {
                engine.Tick();
            }

            var physics = engine.Physics();
            physics.CountSolverBytes = true;
            long rideTicks = 0;

            // Up to the finish: what the finish itself keeps (the record) is not a tick's cost, so the tick that
            // reaches it is left out.
            var controls = engine.FindObjectOfType<Mobilebuttons>()!;
            long rideBytes = 0;
            long rideSolver = 0;
            while (!player.HasRunOut && !controls.isgameCompleted)
            {
                long solverBefore = physics.SolverBytes;
                long tickBefore = GC.GetAllocatedBytesForCurrentThread();
                engine.Tick();
                long all = GC.GetAllocatedBytesForCurrentThread() - tickBefore;
                if (controls.isgameCompleted)
                {
                    break;
                }

                long solverTick = physics.SolverBytes - solverBefore;
                rideBytes += all;
                rideSolver += solverTick;
                rideTicks++;
                if (all - solverTick > 0)
                {
                    dirtyTicks++;
                    worst = Math.Max(worst, all - solverTick);
                    if (listTicks)
                    {
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {Path.GetFileName(file)} tick {engine.Time.TickCount}: {all - solverTick} B"));
                    }
                }
            }


            physics.CountSolverBytes = false;
            engine.RunUntil(() => player.HasRunOut && runs.LastFinish != null, 5f);
            finished += report.Finished ? 1 : 0;
            ticks += rideTicks;
            bytes += rideBytes;
            solver += rideSolver;
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{Path.GetFileName(file)}: {rideTicks} ticks, {PerTick(rideBytes, rideTicks)} B/tick, solver {PerTick(rideSolver, rideTicks)}, ours {PerTick(rideBytes - rideSolver, rideTicks)}"));
        }

        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"ridebytes: rides {files.Length}, finished {finished}, ticks {ticks}, {PerTick(bytes, ticks)} B/tick, solver {PerTick(solver, ticks)} B/tick, ours {PerTick(bytes - solver, ticks)} B/tick ({dirtyTicks} ticks of ours allocate, the most {worst} B)"));
        return finished == files.Length ? 0 : 1;
    }

    private static string PerTick(long bytes, long ticks) => (bytes / (double)Math.Max(1, ticks)).ToString("0.0", CultureInfo.InvariantCulture);
}
