using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game;

/// <summary>
/// On a level grid: each level's best time, and the star of a finished level, in its medal's colour, read
/// each time the grid shows (a bronze run never shows a gold star).
/// </summary>
public sealed class LevelRecordsView : Component
{
    /// <summary>Mode index, 0 to 2.</summary>
    public int mode;

    /// <summary>One label per level tile, level 1 first.</summary>
    public UIText?[] bestTimes = Array.Empty<UIText?>();

    /// <summary>One label per level tile for the next medal's time ("GOLD 0:33.00"), level 1 first (optional).</summary>
    public UIText?[] targets = Array.Empty<UIText?>();

    /// <summary>One finished-level star per level tile, level 1 first (optional).</summary>
    public UIImage?[] stars = Array.Empty<UIImage?>();

    /// <summary>The star's colour for a finished level with no record of its time.</summary>
    public Color plainStar = Theme.Gold;

    protected override void OnEnable()
    {
        for (int i = 0; i < bestTimes.Length; i++)
        {
            if (bestTimes[i] is not { } label)
            {
                continue;
            }

            var best = RideRecords.LoadSummary(Engine.Prefs, mode + 1, i + 1);
            label.GameObject.SetActive(best != null);
            if (best != null)
            {
                label.Text = RideOverlay.FormatTime(best.Seconds);
                label.Color = best.Medal == Medal.None ? Color.White : FinishRecordLabel.ColorOf(best.Medal);
            }
        }

        for (int i = 0; i < targets.Length; i++)
        {
            if (targets[i] is not { } label)
            {
                continue;
            }

            var best = RideRecords.LoadSummary(Engine.Prefs, mode + 1, i + 1);
            var medals = MedalTargets.Of(mode + 1, i + 1);
            var next = medals != null ? MedalTargets.Next(medals, best?.Seconds) : null;

            // A closed tile shows its lock there instead.
            bool closed = label.Transform.Parent?.GameObject.FindChild("Lock") is { ActiveSelf: true };
            label.GameObject.SetActive(next != null && !closed);
            if (next is { } n)
            {
                label.Text = MedalTargets.TargetText(n.Medal, n.Limit);
                label.Color = FinishRecordLabel.ColorOf(n.Medal);
            }
        }

        for (int i = 0; i < stars.Length; i++)
        {
            if (stars[i] is not { } star)
            {
                continue;
            }

            var best = RideRecords.LoadSummary(Engine.Prefs, mode + 1, i + 1);
            star.Color = best == null ? plainStar : best.Medal == Medal.None ? Color.White : FinishRecordLabel.ColorOf(best.Medal);
        }
    }
}
