using System.Diagnostics;
using System.Globalization;
using System.Reflection;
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
        public double FinishRate => Tries == 0 ? 0 : (double)Finished / Tries;

        public double CrashesPerFinish => Finished == 0 ? double.PositiveInfinity : (double)(Tries - Finished) / Finished;

        public override string ToString() => string.Create(
            CultureInfo.InvariantCulture,
            $"[{Setup}] finished {Finished} of {Tries} ({FinishRate * 100:0}%), {(Finished == 0 ? "no finish" : CrashesPerFinish.ToString("0.00", CultureInfo.InvariantCulture) + " failed tries per finish")}, {Crashed} crashes");

        /// <summary>The line a child process prints for its parent to read back.</summary>
        public string Line() => string.Create(CultureInfo.InvariantCulture, $"difficulty {Setup} {Tries} {Finished} {Crashed}");
    }

    public static Figures RunLevel(RideSetup setup, int tries, TextWriter output)
    {
        var result = LevelCatalog.Load(setup.Mode, setup.Level);
        if (result.Level is not { } level)
        {
            output.WriteLine($"[{setup}] the level cannot be loaded: {string.Join("; ", result.Errors)}");
            return new Figures(setup, 0, 0, 0);
        }

        var course = CourseMap.From(level);
        var plan = new RidePlan(level.Spawn.Position.X, 10f, (int)MathF.Ceiling((level.Finish.Trigger.CenterX - level.Spawn.Position.X) / 10f) + 3);
        int finished = 0, crashed = 0;
        for (int i = 0; i < tries; i++)
        {
            var person = new HumanRider((setup.Mode * 10000) + (setup.Level * 100) + i);
            var ride = RideRunner.Ride(setup, plan, course, person: person);
            finished += ride.End == RideEnd.Finished ? 1 : 0;
            crashed += ride.End == RideEnd.Crashed ? 1 : 0;
            if (ride.End != RideEnd.Finished)
            {
                output.WriteLine($"[{setup}] try {i + 1}: {ride}");
            }
        }

        return new Figures(setup, tries, finished, crashed);
    }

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
            var cells = figures.Skip((mode - 1) * LevelCatalog.LevelsPerMode).Take(LevelCatalog.LevelsPerMode)
                .Select(f => f == null ? "?" : string.Create(CultureInfo.InvariantCulture, $"{f.FinishRate * 100:0}%"));
            output.WriteLine($"| {mode} | " + string.Join(" | ", cells) + " |");
        }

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
        Figures? figures = null;
        int? code = ChildRun.Run(setup, args, line =>
        {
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
        return code == 0 ? figures : null;
    }
}
