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
        Ambient = new Color(0.45f, 0.477f, 0.54f),
        Sun = new Color(1f, 0.96f, 0.88f),
        SunIntensity = 1f,
        Haze = new Color(0.7f, 0.8f, 0.9f),
        Land = new Color(0.264f, 0.44f, 0.16f),
        LandAlt = new Color(0.36f, 0.496f, 0.192f),
        LandRelief = 3f,
        Foliage = new Color(0.192f, 0.4f, 0.136f),
        FoliageDark = new Color(0.104f, 0.272f, 0.112f),
        Trunk = new Color(0.336f, 0.224f, 0.128f),
        Rock = new Color(0.448f, 0.44f, 0.416f),
        Hill = new Color(0.24f, 0.416f, 0.16f),
        Mountain = new Color(0.36f, 0.376f, 0.416f),
        Peak = new Color(0.902f, 0.912f, 0.931f),
        Wood = new Color(0.496f, 0.344f, 0.2f),
        Metal = new Color(0.44f, 0.464f, 0.496f),
        Wall = new Color(0.656f, 0.624f, 0.56f),
    };

    private static readonly ThemeLook IndustrialLook = new()
    {
        Theme = LevelTheme.Industrial,
        Sky = new Color(0.62f, 0.7f, 0.78f),
        Ambient = new Color(0.468f, 0.477f, 0.513f),
        Sun = new Color(1f, 0.93f, 0.84f),
        SunIntensity = 0.9f,
        Haze = new Color(0.7f, 0.72f, 0.76f),
        Land = new Color(0.336f, 0.328f, 0.304f),
        LandAlt = new Color(0.4f, 0.368f, 0.304f),
        LandRelief = 1.5f,
        Foliage = new Color(0.24f, 0.336f, 0.16f),
        FoliageDark = new Color(0.16f, 0.24f, 0.128f),
        Trunk = new Color(0.288f, 0.216f, 0.16f),
        Rock = new Color(0.368f, 0.36f, 0.352f),
        Hill = new Color(0.288f, 0.28f, 0.256f),
        Mountain = new Color(0.32f, 0.328f, 0.36f),
        Peak = new Color(0.57f, 0.57f, 0.589f),
        Wood = new Color(0.44f, 0.336f, 0.224f),
        Metal = new Color(0.4f, 0.432f, 0.464f),
        Wall = new Color(0.496f, 0.48f, 0.464f),
    };

    private static readonly ThemeLook DesertLook = new()
    {
        Theme = LevelTheme.Desert,
        Sky = new Color(0.56f, 0.76f, 0.95f),
        Ambient = new Color(0.54f, 0.504f, 0.468f),
        Sun = new Color(1f, 0.92f, 0.78f),
        SunIntensity = 1.05f,
        Haze = new Color(0.88f, 0.82f, 0.74f),
        Land = new Color(0.68f, 0.56f, 0.376f),
        LandAlt = new Color(0.624f, 0.48f, 0.32f),
        LandRelief = 4f,
        Foliage = new Color(0.288f, 0.4f, 0.176f),
        FoliageDark = new Color(0.2f, 0.32f, 0.144f),
        Trunk = new Color(0.4f, 0.304f, 0.192f),
        Rock = new Color(0.56f, 0.384f, 0.272f),
        Hill = new Color(0.656f, 0.528f, 0.352f),
        Mountain = new Color(0.544f, 0.344f, 0.24f),
        Peak = new Color(0.76f, 0.551f, 0.399f),
        Wood = new Color(0.48f, 0.368f, 0.24f),
        Metal = new Color(0.48f, 0.48f, 0.48f),
        Wall = new Color(0.688f, 0.608f, 0.48f),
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
