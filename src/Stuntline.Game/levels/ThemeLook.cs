using Stuntline.Engine;

namespace Stuntline.Game.Levels;

/// <summary>
/// The look of a level theme: the sky and ambient light a scene applies, the sun that suits it, the haze
/// that distant land fades into, and the palette the terrain and scenery are coloured from.
/// </summary>
public sealed class ThemeLook
{
    private static readonly ThemeLook GreenlandLook = new()
    {
        Theme = LevelTheme.Greenland,
        Sky = new Color(0.52f, 0.74f, 0.95f),
        Ambient = new Color(0.5f, 0.53f, 0.6f),
        Sun = new Color(1f, 0.96f, 0.88f),
        SunIntensity = 1.05f,
        Haze = new Color(0.7f, 0.8f, 0.9f),
        Land = new Color(0.33f, 0.55f, 0.2f),
        LandAlt = new Color(0.45f, 0.62f, 0.24f),
        LandRelief = 3f,
        Foliage = new Color(0.24f, 0.5f, 0.17f),
        FoliageDark = new Color(0.13f, 0.34f, 0.14f),
        Trunk = new Color(0.42f, 0.28f, 0.16f),
        Rock = new Color(0.56f, 0.55f, 0.52f),
        Hill = new Color(0.3f, 0.52f, 0.2f),
        Mountain = new Color(0.45f, 0.47f, 0.52f),
        Peak = new Color(0.95f, 0.96f, 0.98f),
        Wood = new Color(0.62f, 0.43f, 0.25f),
        Metal = new Color(0.55f, 0.58f, 0.62f),
        Wall = new Color(0.82f, 0.78f, 0.7f),
    };

    private static readonly ThemeLook IndustrialLook = new()
    {
        Theme = LevelTheme.Industrial,
        Sky = new Color(0.62f, 0.7f, 0.78f),
        Ambient = new Color(0.52f, 0.53f, 0.57f),
        Sun = new Color(1f, 0.93f, 0.84f),
        SunIntensity = 0.95f,
        Haze = new Color(0.7f, 0.72f, 0.76f),
        Land = new Color(0.42f, 0.41f, 0.38f),
        LandAlt = new Color(0.5f, 0.46f, 0.38f),
        LandRelief = 1.5f,
        Foliage = new Color(0.3f, 0.42f, 0.2f),
        FoliageDark = new Color(0.2f, 0.3f, 0.16f),
        Trunk = new Color(0.36f, 0.27f, 0.2f),
        Rock = new Color(0.46f, 0.45f, 0.44f),
        Hill = new Color(0.36f, 0.35f, 0.32f),
        Mountain = new Color(0.4f, 0.41f, 0.45f),
        Peak = new Color(0.6f, 0.6f, 0.62f),
        Wood = new Color(0.55f, 0.42f, 0.28f),
        Metal = new Color(0.5f, 0.54f, 0.58f),
        Wall = new Color(0.62f, 0.6f, 0.58f),
    };

    private static readonly ThemeLook DesertLook = new()
    {
        Theme = LevelTheme.Desert,
        Sky = new Color(0.56f, 0.76f, 0.95f),
        Ambient = new Color(0.6f, 0.56f, 0.52f),
        Sun = new Color(1f, 0.92f, 0.78f),
        SunIntensity = 1.1f,
        Haze = new Color(0.88f, 0.82f, 0.74f),
        Land = new Color(0.85f, 0.7f, 0.47f),
        LandAlt = new Color(0.78f, 0.6f, 0.4f),
        LandRelief = 4f,
        Foliage = new Color(0.36f, 0.5f, 0.22f),
        FoliageDark = new Color(0.25f, 0.4f, 0.18f),
        Trunk = new Color(0.5f, 0.38f, 0.24f),
        Rock = new Color(0.7f, 0.48f, 0.34f),
        Hill = new Color(0.82f, 0.66f, 0.44f),
        Mountain = new Color(0.68f, 0.43f, 0.3f),
        Peak = new Color(0.8f, 0.58f, 0.42f),
        Wood = new Color(0.6f, 0.46f, 0.3f),
        Metal = new Color(0.6f, 0.6f, 0.6f),
        Wall = new Color(0.86f, 0.76f, 0.6f),
    };

    private ThemeLook()
    {
    }

    public LevelTheme Theme { get; private init; }

    /// <summary>The colour the sky is cleared to (the scene's background).</summary>
    public Color Sky { get; private init; }

    /// <summary>The scene's ambient light.</summary>
    public Color Ambient { get; private init; }

    /// <summary>A sun colour and strength that suit the theme, for the scene's directional light.</summary>
    public Color Sun { get; private init; }

    public float SunIntensity { get; private init; }

    /// <summary>What far land and scenery fade toward, so depth reads even with fog off.</summary>
    public Color Haze { get; private init; }

    internal Color Land { get; private init; }

    internal Color LandAlt { get; private init; }

    /// <summary>How high the land behind the track rolls far from it, in metres.</summary>
    internal float LandRelief { get; private init; }

    internal Color Foliage { get; private init; }

    internal Color FoliageDark { get; private init; }

    internal Color Trunk { get; private init; }

    internal Color Rock { get; private init; }

    internal Color Hill { get; private init; }

    internal Color Mountain { get; private init; }

    internal Color Peak { get; private init; }

    internal Color Wood { get; private init; }

    internal Color Metal { get; private init; }

    internal Color Wall { get; private init; }

    public static ThemeLook For(LevelTheme theme) => theme switch
    {
        LevelTheme.Industrial => IndustrialLook,
        LevelTheme.Desert => DesertLook,
        _ => GreenlandLook,
    };

    /// <summary>Sets the scene's sky and ambient light (fog stays with the level layout).</summary>
    public void Apply(RenderSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.BackgroundColor = Sky;
        settings.AmbientLight = Ambient;
    }

    /// <summary>A colour faded toward the haze by how far it stands behind the track.</summary>
    internal Color Hazed(Color c, float depth)
    {
        float f = MathUtil.Clamp01(depth / 520f) * 0.6f;
        return new Color(c.R + ((Haze.R - c.R) * f), c.G + ((Haze.G - c.G) * f), c.B + ((Haze.B - c.B) * f), c.A);
    }
}
