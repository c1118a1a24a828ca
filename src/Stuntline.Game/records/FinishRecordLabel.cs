/*
 * Fills the level-complete labels each time the component is enabled, reading the last finish held
 * by the engine's RunRecorder. The finish must be recorded before the panel is shown, because the
 * texts are not refreshed afterwards. Each label is optional and is skipped when null.
 */
using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game;

/// <summary>On the level-complete panel: the run's time, the medal it earned and whether it is the level's new best.</summary>
public sealed class FinishRecordLabel : Component
{
    public UIText? TimeText;
    public UIText? MedalText;
    public UIText? BestText;

    /// <summary>The gap to the next medal ("0.23 s to GOLD"); empty with gold.</summary>
    public UIText? TargetText;

    public static Color ColorOf(Medal medal) => medal switch
    {
        Medal.Gold => new Color(1f, 0.8f, 0.2f),
        Medal.Silver => new Color(0.82f, 0.86f, 0.92f),
        Medal.Bronze => new Color(0.86f, 0.55f, 0.3f),
        _ => new Color(0.7f, 0.72f, 0.78f),
    };

    public static string TextOf(Medal medal) => medal switch
    {
        Medal.Gold => "GOLD",
        Medal.Silver => "SILVER",
        Medal.Bronze => "BRONZE",
        _ => "NO MEDAL",
    };

    protected override void OnEnable()
    {
        var finish = RunRecorder.Of(Engine)?.LastFinish;
        // With no recorder or no finish, the labels keep the text they already had.
        if (finish == null)
        {
            return;
        }

        if (TimeText != null)
        {
            TimeText.Text = "TIME  " + RideOverlay.FormatTime(finish.Seconds);
        }

        if (MedalText != null)
        {
            MedalText.Text = TextOf(finish.Medal);
            MedalText.Color = ColorOf(finish.Medal);
        }

        if (TargetText != null)
        {
            var medals = RunRecorder.Of(Engine)?.Level?.Medals;
            // Without medal times for the level there is no gap to work out, so the label is
            // blanked.
            TargetText.Text = medals != null ? MedalTargets.GapText(medals, finish.Seconds) : string.Empty;
        }

        if (BestText != null)
        {
            // A new best hides the time it beat; otherwise the earlier best is shown, or nothing
            // if there is none.
            BestText.Text = finish.NewBest ? "NEW BEST!" : finish.PreviousBest is { } best ? "BEST  " + RideOverlay.FormatTime(best) : string.Empty;
            BestText.Color = finish.NewBest ? new Color(0.35f, 1f, 0.45f) : new Color(0.75f, 0.78f, 0.85f);
        }
    }
}
