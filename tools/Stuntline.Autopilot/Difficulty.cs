/*
 * Measures levels by riding each one many times with differently seeded riders and counting how
 * the rides end. RunLevel does this for one level in the current process, one ride after another,
 * and adds notes on failure places, finish times and a throttle-only ride. RunAll instead starts a
 * child process per level and gathers the results into a table. The two sides meet in the text of
 * Figures.Line, which RunChild parses back, so its word order and the pattern there must change
 * together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.Game.Levels;

namespace Stuntline.Autopilot;

/// <summary>
/// A difficulty figure per level: a human-like rider (<see cref="HumanRider"/>: late, imprecise, seeded) rides
/// each level from the spawn many times, on the pilot's plain line (flat out, easing off where a lip is only
/// clear below some speed), and the share of clean finishes and the crashes per finish are printed.
/// </summary>
internal static class Difficulty
{
    /// <summary>One level's figures.</summary>
    public sealed record Figures(RideSetup Setup, int Tries, int Finished, int Crashed)
    {
        /// <summary>
        /// No tries, as when the level could not be loaded, gives 0 instead of NaN.
        /// </summary>
        public double FinishRate => Tries == 0 ? 0 : (double)Finished / Tries;

        /// <summary>
        /// Counts each try that did not finish, whether or not it crashed: 40 tries with 25
        /// finished and 10 crashed give 15 / 25 = 0.60. ToString prints words in place of the
        /// infinity.
        /// </summary>
        public double CrashesPerFinish => Finished == 0 ? double.PositiveInfinity : (double)(Tries - Finished) / Finished;

        public override string ToString() => string.Create(
            CultureInfo.InvariantCulture,
            $"[{Setup}] finished {Finished} of {Tries} ({FinishRate * 100:0}%), {(Finished == 0 ? "no finish" : CrashesPerFinish.ToString("0.00", CultureInfo.InvariantCulture) + " failed tries per finish")}, {Crashed} crashes");

        /// <summary>The line a child process prints for its parent to read back.</summary>
        public string Line() => string.Create(CultureInfo.InvariantCulture, $"difficulty {Setup} {Tries} {Finished} {Crashed}");
    }

    /// <param name="trace">When given, the first failed try is ridden again and traced over this stretch of track.</param>
    public static Figures RunLevel(RideSetup setup, int tries, TextWriter output, (float From, float To)? trace = null)
    {
        var result = LevelCatalog.Load(setup.Mode, setup.Level);
        if (result.Level is not { } level)
        {
            output.WriteLine($"[{setup}] the level cannot be loaded: {string.Join("; ", result.Errors)}");
            return new Figures(setup, 0, 0, 0);
        }

        var course = CourseMap.From(level);
        // The last argument is the distance from spawn to finish in tens of metres, rounded up,
        // plus three: 242 m gives 25 + 3 = 28. One plan serves all the tries, so what varies
        // between them is the rider.
        var plan = new RidePlan(level.Spawn.Position.X, 10f, (int)MathF.Ceiling((level.Finish.Trigger.CenterX - level.Spawn.Position.X) / 10f) + 3);
        int finished = 0, crashed = 0;
        var failures = new List<RideOutcome>();
        var times = new List<float>();
        for (int i = 0; i < tries; i++)
        {
            // A new rider for each try, because a rider carries its history, held keys and random
            // sequence from tick to tick.
            var person = new HumanRider(Seed(setup, i));
            var ride = RideRunner.Ride(setup, plan, course, person: person);
            finished += ride.End == RideEnd.Finished ? 1 : 0;
            if (ride.End == RideEnd.Finished)
            {
                times.Add(ride.Ticks * EngineTime.TickSeconds);
            }

            // Rides can end in other ways too, so finished and crashed need not add up to tries.
            crashed += ride.End == RideEnd.Crashed ? 1 : 0;
            if (ride.End != RideEnd.Finished)
            {
                // The pattern matches when trace has a value, and the empty list limits the trace
                // to the first failure.
                if (failures.Count == 0 && trace is var (from, to))
                {
                    output.WriteLine($"[{setup}] try {i} (reaction {person.ReactionTicks} ticks, anticipation {person.Anticipation:0.00}): {ride}");
                    // The used rider has already advanced its random sequence, so the repeat needs
                    // a fresh one from the same seed. Its outcome is dropped and the counts stay
                    // as they were.
                    RideRunner.Ride(setup, plan, course, trace: new RideTrace(output, from, to), person: new HumanRider(Seed(setup, i)));
                }

                failures.Add(ride);
            }
        }

        // Where the failed tries ended, by 10 m of track, the commonest first: the places to look at.
        if (failures.Count > 0)
        {
            // Floor puts an end at 47.3 m under 40 and one at -3 m under -10, where a plain cast
            // would round towards zero.
            var places = failures.GroupBy(r => (int)MathF.Floor(r.EndX / 10f) * 10)
                .OrderByDescending(g => g.Count()).ThenBy(g => g.Key)
                .Select(g => string.Create(CultureInfo.InvariantCulture, $"{g.Count()}x {g.First().End} at {g.Key}-{g.Key + 10} m"));
            output.WriteLine($"[{setup}] failed tries: {string.Join(", ", places)}");
        }

        if (times.Count > 0)
        {
            times.Sort();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[{setup}] clean finishes in {times[0]:0.00} to {times[^1]:0.00} s (median {times[times.Count / 2]:0.00} s)"));
        }

        output.WriteLine($"[{setup}] on the throttle alone: {OnTheThrottle(setup)}");
        return new Figures(setup, tries, finished, crashed);
    }

    /// <summary>How a ride holding only the throttle ends: the yardstick for the first levels and their medals.</summary>
    private static string OnTheThrottle(RideSetup setup)
    {
        // The score is static and outlives a ride, so it is cleared before the simulator is built.
        Motorcycle_Controller.score = 0;
        using var sim = new RideSim(setup);
        var first = sim.Bike;
        var frame = new InputFrame { TiltX = Pilot.Tilt };
        frame.SetKey(KeyCode.W, true);
        float progress = float.NegativeInfinity, progressAt = 0f;
        // At 60 ticks a second this allows 240 seconds of riding.
        for (int t = 0; t < 60 * 240; t++)
        {
            sim.Step(frame);
            var bike = sim.Bike;
            // A missing or different bike object means the first one is gone. This comes before
            // the body is read, and reports the last progress mark since the old position is no
            // longer at hand.
            if (bike == null || !ReferenceEquals(bike, first))
            {
                return string.Create(CultureInfo.InvariantCulture, $"respawned after {progress:0.0} m");
            }

            float x = bike.body!.Position.X;
            float seconds = sim.Tick * EngineTime.TickSeconds;
            if (RideSim.Finished)
            {
                return string.Create(CultureInfo.InvariantCulture, $"finished in {sim.Engine.Time.Time:0.00} s");
            }

            if (RideSim.Crashed)
            {
                return string.Create(CultureInfo.InvariantCulture, $"crashed at {x:0.0} m after {seconds:0.0} s");
            }

            // The mark moves only when x passes it by more than a metre. With a mark of 50 m set
            // at 12 s, reaching 50.8 m changes nothing, and a bike still short of 51 m just after
            // 17 s is stuck.
            if (x > progress + 1f)
            {
                (progress, progressAt) = (x, seconds);
            }
            else if (seconds - progressAt > 5f)
            {
                return string.Create(CultureInfo.InvariantCulture, $"stuck at {x:0.0} m after {seconds:0.0} s");
            }
        }

        return "out of time";
    }

    /// <summary>
    /// Mode 2, level 3, attempt 7 gives 20307. The setup's own seed plays no part, so the riders
    /// are the same whatever it is.
    /// </summary>
    private static int Seed(RideSetup setup, int attempt) => (setup.Mode * 10000) + (setup.Level * 100) + attempt;

    /// <summary>Every level, several at once, each in a process of its own; prints one line a level and a table.</summary>
    public static int RunAll(int tries, int jobs, int rider, int bike, int seed, TextWriter output)
    {
        var levels = new List<RideSetup>();
        for (int mode = 1; mode <= LevelCatalog.ModeCount; mode++)
        {
            for (int level = 1; level <= LevelCatalog.LevelsPerMode; level++)
            {
                levels.Add(new RideSetup(mode, level, rider, bike, seed));
            }
        }

        var clock = Stopwatch.StartNew();
        // A slot stays null when its child gave no usable result; the table shows that as a
        // question mark.
        var figures = new Figures?[levels.Count];
        var gate = new object();
        Parallel.For(0, levels.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            figures[i] = RunChild(levels[i], tries, line =>
            {
                lock (gate)
                {
                    output.WriteLine(line);
                }
            });
        });

        output.WriteLine();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Clean finishes of {tries} tries by a human-like rider (reaction 150-250 ms, presses 0-50 ms late, none under 100 ms), per level; {clock.Elapsed.TotalSeconds:0} s:"));
        output.WriteLine();
        output.WriteLine("| mode | " + string.Join(" | ", Enumerable.Range(1, LevelCatalog.LevelsPerMode).Select(l => l.ToString(CultureInfo.InvariantCulture))) + " |");
        output.WriteLine("| --- |" + string.Concat(Enumerable.Repeat(" ---: |", LevelCatalog.LevelsPerMode)));
        for (int mode = 1; mode <= LevelCatalog.ModeCount; mode++)
        {
            // Relies on levels having been added mode by mode: with ten levels a mode, mode 2
            // takes slots 10 to 19.
            var cells = figures.Skip((mode - 1) * LevelCatalog.LevelsPerMode).Take(LevelCatalog.LevelsPerMode)
                .Select(f => f == null ? "?" : string.Create(CultureInfo.InvariantCulture, $"{f.FinishRate * 100:0}%"));
            output.WriteLine($"| {mode} | " + string.Join(" | ", cells) + " |");
        }

        // Success means that each level was measured, however low its finish rate.
        return figures.All(f => f != null) ? 0 : 1;
    }

    private static Figures? RunChild(RideSetup setup, int tries, Action<string> writeLine)
    {
        string[] args =
        [
            "--difficulty", "--level", setup.ToString(), "--tries", tries.ToString(CultureInfo.InvariantCulture),
            "--rider", setup.Rider.ToString(CultureInfo.InvariantCulture), "--bike", setup.Bike.ToString(CultureInfo.InvariantCulture),
            "--seed", setup.Seed.ToString(CultureInfo.InvariantCulture),
        ];
        // Set from the output callback. ChildRun waits for the child with no timeout, which also
        // drains its redirected output, so the value is settled before it is read below.
        Figures? figures = null;
        int? code = ChildRun.Run(setup, args, line =>
        {
            // Matches exactly five words, the last three being tries, finished and crashed. The
            // setup word is skipped as the parent already knows it; other lines pass through
            // unchanged.
            if (line.Split(' ') is ["difficulty", _, var t, var f, var c])
            {
                figures = new Figures(setup, int.Parse(t, CultureInfo.InvariantCulture), int.Parse(f, CultureInfo.InvariantCulture), int.Parse(c, CultureInfo.InvariantCulture));
                writeLine(figures.ToString());
            }
            else
            {
                writeLine(line);
            }
        }, writeLine);
        // Figures count only with exit code 0, so a child that printed them and then failed is
        // treated as unmeasured.
        return code == 0 ? figures : null;
    }
}
