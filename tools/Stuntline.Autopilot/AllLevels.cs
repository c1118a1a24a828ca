/*
 * Builds a ride setup for each mode and level, runs them in parallel through ChildRun, and reduces
 * the children's exit codes to a summary and one exit code. Run owns the state the workers share:
 * the codes array, where each worker writes its own slot, and the lock around the output. The
 * summary is safe to compute because Parallel.For returns after the last child has ended.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Stuntline.Game;
using Stuntline.Game.Levels;

namespace Stuntline.Autopilot;

/// <summary>
/// Makes the replays of all thirty levels, several at once, each level in a child process of its own: the game
/// keeps process-wide statics, so one process rides one level at a time.
/// </summary>
internal static class AllLevels
{
    public static int Run(string outDir, int jobs, int rider, int bike, int seed, double budgetSeconds, bool human, TextWriter output)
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
        var gate = new object();
        var codes = new int[levels.Count];
        // Each worker blocks until its child exits, so jobs is also the number of children alive
        // at once; -1 means no limit and 0 throws.
        Parallel.For(0, levels.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            var setup = levels[i];
            string outPath = Path.Combine(outDir, setup.ReplayFileName);
            codes[i] = RunChild(setup, outPath, budgetSeconds, human, line =>
            {
                lock (gate)
                {
                    output.WriteLine(line);
                }
            });
        });

        // Slot i of codes belongs to levels[i], so the index picks out the failed setups, still in
        // mode and level order.
        var failed = levels.Where((_, i) => codes[i] != 0).ToList();
        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{levels.Count - failed.Count} of {levels.Count} levels have a reference replay in {outDir} ({clock.Elapsed.TotalSeconds:0} s)."));
        if (failed.Count > 0)
        {
            output.WriteLine("Not finished: " + string.Join(", ", failed) + " (see each level's lines above).");
            return LevelRun.ExitNotFinished;
        }

        return 0;
    }

    private static int RunChild(RideSetup setup, string outPath, double budgetSeconds, bool human, Action<string> writeLine)
    {
        var args = new List<string>
        {
            "--level", setup.ToString(),
            "--out", outPath,
            "--rider", setup.Rider.ToString(CultureInfo.InvariantCulture),
            "--bike", setup.Bike.ToString(CultureInfo.InvariantCulture),
            "--seed", setup.Seed.ToString(CultureInfo.InvariantCulture),
            "--budget", budgetSeconds.ToString(CultureInfo.InvariantCulture),
        };
        if (human)
        {
            args.Add("--human");
        }

        // A child that could not start yields null, counted as not finished, so the other levels
        // still run.
        return ChildRun.Run(setup, args, writeLine, writeLine) ?? LevelRun.ExitNotFinished;
    }
}
