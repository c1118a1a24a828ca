using System.Diagnostics;
using System.Globalization;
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
/// tick with the ghost and without (the physics and the run's recording; the ghost adds none). Then the
/// window half (<see cref="GhostWindowRun"/>): the program in alternating processes with the ghost and without.
/// Usage: bench ghost [LEVEL (m2-l10)] [ROUNDS (3)] [--window-rounds N] [--size WxH] [--quality 0-2] [--seconds S].
/// </summary>
public static class GhostRun
{
    public const string Command = "ghost";

    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var positional = new List<string>();
        int windowRounds = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } ? 3 : 0;
        string size = "1280x720";
        int quality = 2;
        string? seconds = null;
        for (int i = 0; i < args.Length; i++)
        {
            string value = i + 1 < args.Length ? args[i + 1] : string.Empty;
            switch (args[i])
            {
                case "--window-rounds" when int.TryParse(value, CultureInfo.InvariantCulture, out windowRounds) && windowRounds >= 0: i++; break;
                case "--size" when GhostWindowRun.TrySize(value): size = value; i++; break;
                case "--quality" when int.TryParse(value, CultureInfo.InvariantCulture, out quality) && quality is >= 0 and <= 2: i++; break;
                case "--seconds" when double.TryParse(value, CultureInfo.InvariantCulture, out double s) && s > 0: seconds = value; i++; break;
                case var a when !a.StartsWith("--", StringComparison.Ordinal) && positional.Count < 2: positional.Add(a); break;
                default:
                    Console.Error.WriteLine($"{Command}: unknown or bad argument '{args[i]}' (bench ghost [LEVEL] [ROUNDS] [--window-rounds N] [--size WxH] [--quality 0-2] [--seconds S])");
                    return 2;
            }
        }

        string level = positional.Count > 0 ? positional[0] : "m2-l10";
        int rounds = positional.Count > 1 && int.TryParse(positional[1], CultureInfo.InvariantCulture, out int r) ? r : 3;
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

        // One ride of each first, not counted: the first ride of a process pays for compiling the code.
        Ride(replay, best, withGhost: false);
        Ride(replay, best, withGhost: true);
        for (int i = 0; i < rounds; i++)
        {
            // The order flips each round, so neither always rides first.
            if (i % 2 == 0)
            {
                plain.Add(Ride(replay, best, withGhost: false));
                ghost.Add(Ride(replay, best, withGhost: true));
            }
            else
            {
                ghost.Add(Ride(replay, best, withGhost: true));
                plain.Add(Ride(replay, best, withGhost: false));
            }
        }

        double plainUs = Median(plain.Select(p => p.Us));
        double ghostUs = Median(ghost.Select(p => p.Us));
        Console.WriteLine($"level {level}, {first.Ticks} ticks, {rounds} alternating rounds");
        Console.WriteLine($"without the ghost: {plainUs:0.0} µs per tick (median), {plain.Max(p => p.Bytes):0.0} B per tick after the first second (most of any round)");
        Console.WriteLine($"with the ghost:    {ghostUs:0.0} µs per tick (median), {ghost.Max(p => p.Bytes):0.0} B per tick after the first second (most of any round)");
        Console.WriteLine($"ghost / plain time per tick: {ghostUs / plainUs:0.000}");
        if (windowRounds == 0)
        {
            Console.WriteLine("window: left out (--window-rounds 0, or no display: run it under xvfb-run for the window half)");
            return 0;
        }

        return GhostWindowRun.Run(level, replay, best, windowRounds, size, quality, seconds);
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
