namespace Stuntline.Desktop;

/// <summary>How the window host runs: size, optional screenshot, optional time limit.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Stuntline";

    /// <summary>Save a screenshot of the window to this PNG file.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Seconds of simulated time after which the screenshot is taken.</summary>
    public double ScreenshotAtSeconds { get; init; } = 2.0;

    /// <summary>Quit after this many seconds of simulated time (counted in ticks), if set.</summary>
    public double? QuitAfterSeconds { get; init; }

    /// <summary>No frame cap and no vsync (benchmark runs).</summary>
    public bool Uncapped { get; init; }

    /// <summary>When set, every frame's length is recorded here (frame-time measurements).</summary>
    public RendererFrameStats? Stats { get; init; }
}
