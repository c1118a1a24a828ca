using System.Globalization;
using System.Text.RegularExpressions;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.Game.Levels;

namespace Stuntline.Autopilot;

/// <summary>
/// Sets each level's medal times from its reference ride: gold no more than 3 % over the ride's time (to the
/// tenth of a second below that, and never under the ride), silver 25 % and bronze 60 % over it, rounded up to
/// the half second; where the throttle alone finishes the level, silver is set under that ride's time (and gold
/// half a second under silver where it must come down to make room), so that holding the throttle earns bronze
/// at best. Written into the level file's <c>medals:</c> line with the ride's time.
/// </summary>
internal static partial class MedalTimesFromReplays
{
    public const double SilverFactor = 1.25;
    public const double BronzeFactor = 1.6;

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
            double? throttle = ThrottleOnly(levels[i]);
            string line = Line(t, throttle);
            if (throttle is { } th && th <= (Math.Ceiling(t * 10) / 10) + 0.7)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[{levels[i]}] the throttle alone finishes in {th:0.00} s, too close to the reference ride for gold and silver to sit under it: the level needs a place where riding well saves time."));
                failed++;
            }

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

    /// <summary>The medals line for a reference ride of the given time, and the throttle alone's finish time where it has one.</summary>
    public static string Line(double seconds, double? throttleOnly = null)
    {
        double gold = Math.Max(Math.Ceiling(Math.Round(seconds * 10, 6)) / 10, Math.Floor(Math.Round(seconds * ReferenceRides.GoldSlack * 10, 6)) / 10);
        double silver = Math.Ceiling(Math.Round(seconds * SilverFactor * 2, 6)) / 2;
        double bronze = Math.Ceiling(Math.Round(seconds * BronzeFactor * 2, 6)) / 2;
        if (throttleOnly is { } t)
        {
            silver = Math.Min(silver, Math.Floor(Math.Round((t - 0.1) * 10, 6)) / 10);
            bronze = Math.Max(bronze, Math.Ceiling(Math.Round((t + 1) * 2, 6)) / 2);

            // Where the throttle comes close, gold gives up some of its slack (never going under the ride) so
            // that silver still fits between it and the throttle's time.
            gold = Math.Max(Math.Ceiling(Math.Round(seconds * 10, 6)) / 10, Math.Min(gold, silver - 0.5));
        }

        // Always in order, even where the throttle alone comes too close to gold for the rule (reported).
        silver = Math.Max(silver, gold + 0.5);
        bronze = Math.Max(bronze, silver + 0.5);

        string Text(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);
        string note = throttleOnly is { } th ? string.Create(CultureInfo.InvariantCulture, $", throttle alone {th:0.00} s") : string.Empty;
        return string.Create(CultureInfo.InvariantCulture, $"medals: {Text(gold)} {Text(silver)} {Text(bronze)}   # gold silver bronze, seconds (reference ride {seconds:0.00} s{note})");
    }

    /// <summary>The finish time of a ride holding only the throttle, or null when it does not finish clean.</summary>
    private static double? ThrottleOnly(RideSetup level)
    {
        Motorcycle_Controller.score = 0;
        using var sim = new RideSim(level);
        var first = sim.Bike;
        var frame = new InputFrame { TiltX = Pilot.Tilt };
        frame.SetKey(KeyCode.W, true);
        for (int t = 0; t < 60 * 240; t++)
        {
            sim.Step(frame);
            if (RideSim.Crashed || !ReferenceEquals(sim.Bike, first))
            {
                return null;
            }

            if (RideSim.Finished)
            {
                return sim.Engine.Time.Time;
            }
        }

        return null;
    }

    [GeneratedRegex(@"^medals:[^\r\n]*", RegexOptions.Multiline)]
    private static partial Regex MedalsLine();
}
