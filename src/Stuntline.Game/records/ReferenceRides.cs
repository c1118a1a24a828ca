using System.Globalization;
using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game;

/// <summary>
/// The reference ride of each level (content/replays, made by the autopilot): the ghost a player races
/// before they have a best run of their own, and the proof that a level's gold time can be reached.
/// </summary>
public static class ReferenceRides
{
    /// <summary>The folder the game ships its reference rides in, beside the levels.</summary>
    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content", "replays");

    public static string PathFor(int mode, int level) => Path.Combine(ContentDirectory, new RideSetup(mode, level).ReplayFileName);

    /// <summary>
    /// Plays every level's reference ride (on as many threads as the machine has) and reports each one that
    /// is missing, does not load, does not finish, or finishes over its level's gold time.
    /// </summary>
    /// <summary>How far over the reference ride's time the gold time may be.</summary>
    public const double GoldSlack = 1.03;

    public static IReadOnlyList<LevelError> CheckGold(string levelsDirectory, string replaysDirectory) =>
        CheckGold(levelsDirectory, replaysDirectory, AllLevels());

    /// <summary>The same for the given levels (mode and level, one-based).</summary>
    public static IReadOnlyList<LevelError> CheckGold(string levelsDirectory, string replaysDirectory, IReadOnlyList<(int Mode, int Level)> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        var found = new LevelError?[levels.Count];
        Parallel.For(0, found.Length, i => found[i] = CheckOne(levelsDirectory, replaysDirectory, levels[i].Mode, levels[i].Level));
        return [.. found.Where(e => e != null).Select(e => e!)];
    }

    private static (int Mode, int Level)[] AllLevels() =>
        [.. Enumerable.Range(0, LevelCatalog.ModeCount * LevelCatalog.LevelsPerMode).Select(i => ((i / LevelCatalog.LevelsPerMode) + 1, (i % LevelCatalog.LevelsPerMode) + 1))];

    private static LevelError? CheckOne(string levelsDirectory, string replaysDirectory, int mode, int level)
    {
        string name = LevelCatalog.FileNameFor(mode, level);
        var medals = LevelCatalog.Load(levelsDirectory, mode, level).Level?.Medals;
        if (medals == null)
        {
            // Reported by the file's own check.
            return null;
        }

        string path = Path.Combine(replaysDirectory, new RideSetup(mode, level).ReplayFileName);
        ReplayFile replay;
        try
        {
            replay = ReplayFile.Load(path);
        }
        catch (ReplayFormatException e)
        {
            return new LevelError(name, 0, "reference ride", null, e.Message);
        }

        var run = ReplayRun.Play(replay);
        if (run.Finish is not { } finish)
        {
            return new LevelError(name, 0, "reference ride", null, $"{Path.GetFileName(path)} does not reach the finish");
        }

        if (finish.Seconds > medals.Gold)
        {
            return new LevelError(name, 0, "reference ride", "medals", string.Create(CultureInfo.InvariantCulture, $"{Path.GetFileName(path)} finishes in {finish.Seconds:0.00} s, over the gold time of {medals.Gold} s"));
        }

        // Gold is an expert's time: the reference ride's, with no more than a little slack on top.
        double most = (finish.Seconds * GoldSlack) + 0.05;
        return medals.Gold <= most
            ? null
            : new LevelError(name, 0, "reference ride", "medals", string.Create(CultureInfo.InvariantCulture, $"the gold time of {medals.Gold} s is more than 3 % over the reference ride's {finish.Seconds:0.00} s (at most {Math.Floor(most * 10) / 10:0.0} s)"));
    }
}
