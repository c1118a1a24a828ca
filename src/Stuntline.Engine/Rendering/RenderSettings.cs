namespace Stuntline.Engine;

/// <summary>Scene-wide render settings: fog, ambient light, background and the graphics quality level.</summary>
public sealed class RenderSettings
{
    private int qualityLevel = 2;

    /// <summary>Linear distance fog; when on, the sky is cleared to the fog colour so the horizon melts into it.</summary>
    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>Distance from the camera where fog starts and where it is total, in metres.</summary>
    public float FogStart { get; set; } = 25f;

    public float FogEnd { get; set; } = 140f;

    public Color AmbientLight { get; set; } = new(0.45f, 0.47f, 0.52f);

    public Color BackgroundColor { get; set; } = new(0.55f, 0.72f, 0.9f);

    /// <summary>Whether the window fills the screen (borderless at the monitor's size); the desktop window follows it.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>Graphics quality 0 (fastest) to 2 (best).</summary>
    public int QualityLevel
    {
        get => qualityLevel;
        set => qualityLevel = Math.Clamp(value, 0, 2);
    }

    /// <summary>Share of the window's width and height the world is drawn at, for the current quality (the UI is always drawn at full size).</summary>
    public float RenderScale => qualityLevel switch
    {
        0 => 0.5f,
        1 => 0.75f,
        _ => 1f,
    };

    /// <summary>Share of the configured particle counts that is emitted, for the current quality.</summary>
    public float ParticleCountScale => qualityLevel switch
    {
        0 => 0.4f,
        1 => 0.7f,
        _ => 1f,
    };

    /// <summary>
    /// Whether multisample anti-aliasing is wanted at the current quality. A backend on a software GL
    /// may go without it: there it costs more than all the rest of a frame.
    /// </summary>
    public bool Antialiasing => qualityLevel >= 1;

    /// <summary>The colour the sky is cleared to: the fog colour while fog is on.</summary>
    public Color ClearColor => Fog ? FogColor : BackgroundColor;
}
