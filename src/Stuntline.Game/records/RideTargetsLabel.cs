using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>In the HUD under the clock: the level's best time and the next medal's time ("BEST 0:35.12   GOLD 0:33.00").</summary>
public sealed class RideTargetsLabel : Component
{
    public UIText? Label;

    /// <summary>The text for a best time (null: none yet) against a level's medals.</summary>
    public static string TextFor(double? best, Levels.MedalTimes? medals)
    {
        string bestText = best is { } b ? "BEST " + RideOverlay.FormatTime(b) : string.Empty;
        string next = medals != null && MedalTargets.Next(medals, best) is { } n ? MedalTargets.TargetText(n.Medal, n.Limit) : string.Empty;
        return bestText.Length > 0 && next.Length > 0 ? bestText + "   " + next : bestText + next;
    }

    protected override void Start()
    {
        if (Label == null)
        {
            return;
        }

        var runs = RunRecorder.Of(Engine);
        Label.Text = TextFor(runs?.BestAtStart?.Seconds, runs?.Level?.Medals);
        Label.GameObject.SetActive(Label.Text.Length > 0);
    }
}
