using System.Diagnostics;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.TestDoubles;

namespace Stuntline.Benchmarks;

/// <summary>
/// What the ghost costs a ride: the longest level's reference ride played headless with the ghost of a
/// best run beside it and without, in alternating runs in this one process, and the time and main-thread
/// bytes per tick of each (target: under 5% of a tick, no bytes per tick). First measured on a 15-core
/// machine at a load average of 41 from other work, 6 rounds of m2-l10: 118.9 against 118.2 µs per tick
/// (ghost/plain 1.006; 3 rounds gave 1.25, so the load drowns small figures: use 6 or more), and 3229 B per
/// tick with the ghost and without (the physics and the run's recording; the ghost adds none).
/// </summary>
public static class GhostRun
{
    public const string Command = "ghost";

    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        string level = args.Length > 0 ? args[0] : "m2-l10";
        int rounds = args.Length > 1 && int.TryParse(args[1], out int r) ? r : 3;
        var replay = ReplayFile.Load(Path.Combine(ReferenceRides.ContentDirectory, level + ".replay"));
        var first = ReplayRun.Play(replay);
        if (first.Finish == null || first.Ghost == null)
        {
            Console.Error.WriteLine($"{Command}: the reference ride of {level} does not finish.");
            return 1;
        }

        var setup = RideSetup.FromReplay(replay);
        var best = new RideRecord(setup.Mode, setup.Level, first.Finish.Seconds, 0, 0, setup.Rider, setup.Bike, DateTime.UtcNow, replay, first.Ghost);
        var plain = new List<(double Us, double Bytes)>();
        var ghost = new List<(double Us, double Bytes)>();
        for (int i = 0; i < rounds; i++)
        {
            plain.Add(Ride(replay, best, withGhost: false));
            ghost.Add(Ride(replay, best, withGhost: true));
        }

        double plainUs = Median(plain.Select(p => p.Us));
        double ghostUs = Median(ghost.Select(p => p.Us));
        Console.WriteLine($"level {level}, {first.Ticks} ticks, {rounds} alternating rounds");
        Console.WriteLine($"without the ghost: {plainUs:0.0} µs per tick (median), {plain.Max(p => p.Bytes):0.0} B per tick after the first second (most of any round)");
        Console.WriteLine($"with the ghost:    {ghostUs:0.0} µs per tick (median), {ghost.Max(p => p.Bytes):0.0} B per tick after the first second (most of any round)");
        Console.WriteLine($"ghost / plain time per tick: {ghostUs / plainUs:0.000}");
        return 0;
    }

    private static (double Us, double Bytes) Ride(ReplayFile replay, RideRecord best, bool withGhost)
    {
        var setup = RideSetup.FromReplay(replay);
        using var engine = new GameEngine(new EngineOptions
        {
            Log = new EngineLog(null, writeToConsole: false),
            Device = new FakeDeviceServices { IsInternetReachable = false },
            Clock = new FixedClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local)),
            RandomSeed = replay.Seed,
        });
        using var scope = engine.MakeCurrent();
        GameSetup.Register(engine);
        engine.Ads().Use(new ScriptedAdServices().ToServices());
        setup.Select(engine.Prefs);
        engine.Prefs.SetInt(PrefKeys.ghost, withGhost ? 1 : 0);
        engine.Prefs.SetInt(PrefKeys.firstRideHelp, 1);
        RideRecords.Offer(engine.Prefs, engine.Log, best);
        engine.AddSubsystem(new ReplayPlayer(replay, GameSetup.GameplayScene));
        engine.LoadSceneNow(GameSetup.GameplayScene);
        for (int t = 0; t < 60; t++)
        {
            engine.Tick();
        }

        var runs = RunRecorder.Of(engine)!;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        int ticks = 0;
        while (runs.LastFinish == null && ticks < replay.TickCount)
        {
            engine.Tick();
            ticks++;
        }

        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return (watch.Elapsed.TotalMicroseconds / Math.Max(1, ticks), (double)bytes / Math.Max(1, ticks));
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
