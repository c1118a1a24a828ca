using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The run's clock in the HUD, in minutes, seconds and hundredths ("1:05.37"): the ride time of
/// <see cref="RunRecorder.RideSeconds"/>, which stands still while a panel waits and stops at the line, so
/// from the finish on it shows the finish time. The text changes with every hundredth, so it is set when a
/// picture is drawn, not every tick: a ride with nothing drawn makes none.
/// </summary>
public sealed class RunTimerLabel : Component
{
    public UIText? Label;

    private readonly Action show;
    private long shown = -1;

    public RunTimerLabel() => show = Show;

    /// <summary>The clock's text for a time in seconds (the finish banner's and the results' form).</summary>
    public static string Format(double seconds) => RideOverlay.FormatTime(seconds);

    protected override void OnEnable() => Engine.FramePreparing += show;

    protected override void OnDisable() => Engine.FramePreparing -= show;

    protected override void OnDestroy() => Engine.FramePreparing -= show;

    /// <summary>Sets the text to the clock now (before each picture).</summary>
    public void Show()
    {
        if (Label == null || RunRecorder.Of(Engine) is not { } runs)
        {
            return;
        }

        double seconds = runs.RideSeconds;
        long hundredths = (long)Math.Round(Math.Max(0, seconds) * 100, MidpointRounding.AwayFromZero);
        if (hundredths != shown)
        {
            shown = hundredths;
            Label.Text = Format(seconds);
        }
    }
}
