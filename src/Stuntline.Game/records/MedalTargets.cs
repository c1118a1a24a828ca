using System.Collections.Concurrent;
using System.Globalization;
using Stuntline.Game.Levels;

namespace Stuntline.Game;

/// <summary>
/// What to ride for: the next medal above a time, and how far off it is ("0.23 s to GOLD"). The medal times
/// come from the level files (read once per level and kept: the shipped files do not change while the game
/// runs).
/// </summary>
public static class MedalTargets
{
    private static readonly ConcurrentDictionary<(int, int), MedalTimes?> Cache = new();

    /// <summary>The medal times of a shipped level; null when it has none or cannot be read.</summary>
    public static MedalTimes? Of(int mode, int level) =>
        RideSetup.IsLevel(mode, level) ? Cache.GetOrAdd((mode, level), static k => LevelCatalog.Load(k.Item1, k.Item2).Level?.Medals) : null;

    /// <summary>The next medal a run of this time (null: no run yet) rides for, and its limit; null once gold is earned.</summary>
    public static (Medal Medal, float Limit)? Next(MedalTimes medals, double? seconds)
    {
        ArgumentNullException.ThrowIfNull(medals);
        var earned = seconds is { } s ? medals.For(s) : Medal.None;
        return earned switch
        {
            Medal.Gold => null,
            Medal.Silver => (Medal.Gold, medals.Gold),
            Medal.Bronze => (Medal.Silver, medals.Silver),
            _ => seconds == null ? (Medal.Gold, medals.Gold) : (Medal.Bronze, medals.Bronze),
        };
    }

    /// <summary>
    /// "0.23 s to GOLD": the gap from a finish to the next medal, in hundredths rounded up (a run 0.001 s over
    /// the limit is 0.01 s off it, never 0.00); empty once gold is earned.
    /// </summary>
    public static string GapText(MedalTimes medals, double seconds)
    {
        if (Next(medals, seconds) is not { } next)
        {
            return string.Empty;
        }

        double gap = Math.Max(0.01, Math.Ceiling(Math.Round((seconds - next.Limit) * 100, 6)) / 100);
        return string.Create(CultureInfo.InvariantCulture, $"{gap:0.00} s to {FinishRecordLabel.TextOf(next.Medal)}");
    }

    /// <summary>"GOLD 0:33.00": a target as the HUD and the level tiles show it.</summary>
    public static string TargetText(Medal medal, float limit) => FinishRecordLabel.TextOf(medal) + " " + RideOverlay.FormatTime(limit);
}
