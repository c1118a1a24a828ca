using System.Globalization;
using System.Text.RegularExpressions;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.Game.Levels;

namespace Stuntline.Autopilot;

/// <summary>
/// Sets each level's medal times from its reference ride: gold 8 %, silver 30 % and bronze 65 % over the ride's
/// time, each rounded up to the half second, written into the level file's <c>medals:</c> line with the ride's
/// time in its comment.
/// </summary>
internal static partial class MedalTimesFromReplays
{
    public static readonly double[] Factors = [1.08, 1.3, 1.65];

    public static int Run(string replaysDir, string levelsDir, TextWriter output)
    {
        var levels = Enumerable.Range(0, LevelCatalog.ModeCount * LevelCatalog.LevelsPerMode)
            .Select(i => new RideSetup((i / LevelCatalog.LevelsPerMode) + 1, (i % LevelCatalog.LevelsPerMode) + 1))
            .ToArray();
        var times = new double?[levels.Length];
        Parallel.For(0, levels.Length, i =>
        {
            string path = Path.Combine(replaysDir, levels[i].ReplayFileName);
            times[i] = File.Exists(path) ? ReplayRun.Play(ReplayFile.Load(path)).Finish?.Seconds : null;
        });

        int failed = 0;
        for (int i = 0; i < levels.Length; i++)
        {
            string file = Path.Combine(levelsDir, LevelCatalog.FileNameFor(levels[i].Mode, levels[i].Level));
            if (times[i] is not { } t)
            {
                output.WriteLine($"[{levels[i]}] its reference ride does not reach the finish: {file} left as it was.");
                failed++;
                continue;
            }

            string text = File.ReadAllText(file);
            string line = Line(t);
            string updated = MedalsLine().Replace(text, line, 1);
            if (!MedalsLine().IsMatch(text))
            {
                output.WriteLine($"[{levels[i]}] {file} has no medals line: left as it was.");
                failed++;
                continue;
            }

            if (updated != text)
            {
                File.WriteAllText(file, updated);
            }

            output.WriteLine($"[{levels[i]}] {line}");
        }

        return failed == 0 ? 0 : LevelRun.ExitNotFinished;
    }

    /// <summary>The medals line for a reference ride of the given time.</summary>
    public static string Line(double seconds)
    {
        var medals = Factors.Select(f => Math.Ceiling(Math.Round(seconds * f * 2, 6)) / 2).Select(m => m.ToString("0.#", CultureInfo.InvariantCulture));
        return string.Create(CultureInfo.InvariantCulture, $"medals: {string.Join(' ', medals)}   # gold silver bronze, seconds (reference ride {seconds:0.00} s)");
    }

    [GeneratedRegex(@"^medals:[^\r\n]*", RegexOptions.Multiline)]
    private static partial Regex MedalsLine();
}
