using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game;

/// <summary>On a level grid: each level's best time in its medal's colour, read each time the grid shows.</summary>
public sealed class LevelRecordsView : Component
{
    /// <summary>Mode index, 0 to 2.</summary>
    public int mode;

    /// <summary>One label per level tile, level 1 first.</summary>
    public UIText?[] bestTimes = Array.Empty<UIText?>();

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
    }
}
