namespace Stuntline.Engine;

/// <summary>Scene-wide render settings: fog, ambient light and the graphics quality level.</summary>
public sealed class RenderSettings
{
    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>Distance from the camera where fog starts and where it is total, in metres.</summary>
    public float FogStart { get; set; } = 25f;

    public float FogEnd { get; set; } = 140f;

    public Color AmbientLight { get; set; } = new(0.45f, 0.47f, 0.52f);

    public Color BackgroundColor { get; set; } = new(0.55f, 0.72f, 0.9f);

    private int qualityLevel = 2;

    /// <summary>Graphics quality 0 (fastest) to 2 (best).</summary>
    public int QualityLevel
    {
        get => qualityLevel;
        set => qualityLevel = Math.Clamp(value, 0, 2);
    }
}
