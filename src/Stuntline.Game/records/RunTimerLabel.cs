using System.Globalization;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The ride's running time in the HUD (game time since the scene opened, the clock of the result line's
/// finishTime), in whole seconds. The texts are made once for the first hour, so a running clock
/// allocates nothing per tick.
/// </summary>
public sealed class RunTimerLabel : Component
{
    private const int Cached = 3600;

    private static readonly string[] Texts = MakeTexts();

    public UIText? Label;

    private int shown = -1;

    /// <summary>"m:ss" of a whole number of seconds (past the first hour: "59:59+").</summary>
    public static string Format(int seconds) => Texts[Math.Clamp(seconds, 0, Cached)];

    protected override void Update()
    {
        if (Label == null)
        {
            return;
        }

        int seconds = (int)Math.Min(Cached, Math.Floor(Math.Max(0, Time.Time - Time.SceneLoadTime)));
        if (seconds != shown)
        {
            shown = seconds;
            Label.Text = Texts[seconds];
        }
    }

    private static string[] MakeTexts()
    {
        var texts = new string[Cached + 1];
        for (int s = 0; s < Cached; s++)
        {
            texts[s] = string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
        }

        texts[Cached] = "59:59+";
        return texts;
    }
}
