using System.Numerics;
using System.Runtime.CompilerServices;
using Stuntline.Engine;

namespace Stuntline.Game.Levels;

/// <summary>One layer of a ground chain's cut face, <see cref="From"/> to <see cref="To"/> metres under its top (null: down to the floor).</summary>
internal readonly record struct GroundBand(float From, float? To, Color Top, Color Bottom);

/// <summary>How a ground surface looks: its stripes across the top, the layers of its cut face and any marks on it.</summary>
internal sealed class SurfaceStyle
{
    private const float RutHalf = 0.4f;

    // The dark line along both edges of the riding surface, so it stands out from land of a like tone behind it.
    private const float EdgeWidth = 0.3f;
    private const float EdgeShade = 0.4f;

    private SurfaceStyle(SurfaceKind kind, (float Z0, float Z1, Color Color)[] stripes, GroundBand[] bands, float grain)
    {
        Kind = kind;
        Stripes = stripes;
        Bands = bands;
        Grain = grain;
    }

    public SurfaceKind Kind { get; }

    public (float Z0, float Z1, Color Color)[] Stripes { get; }

    public GroundBand[] Bands { get; }

    /// <summary>How strongly the colour varies along the ground (0 keeps it even).</summary>
    public float Grain { get; }

    /// <summary>The colour of stones showing in the cut face, or null for made ground without any.</summary>
    public Color? Stone { get; private init; }

    public static SurfaceStyle For(SurfaceKind kind, ThemeLook look)
    {
        const float f = TerrainMeshes.TrackFront, b = TerrainMeshes.TrackBack, v = TerrainMeshes.VergeFront;
        Color verge = look.Land;
        switch (kind)
        {
            case SurfaceKind.Dirt:
                {
                    var top = new Color(0.492f, 0.361f, 0.23f);
                    return new SurfaceStyle(kind, MakeStripes(v, f, b, verge, top, new Color(0.426f, 0.303f, 0.189f)),
                    [
                        new GroundBand(0, 0.18f, new Color(0.451f, 0.328f, 0.213f), new Color(0.41f, 0.295f, 0.189f)),
                    new GroundBand(0.18f, null, new Color(0.394f, 0.279f, 0.18f), new Color(0.246f, 0.164f, 0.107f)),
                ], 0.16f)
                    { Stone = new Color(0.3f, 0.27f, 0.24f) };
                }

            case SurfaceKind.Rock:
                {
                    var top = new Color(0.476f, 0.459f, 0.435f);
                    return new SurfaceStyle(kind, MakeStripes(v, f, b, Color.Lerp(verge, top, 0.4f), top, new Color(0.41f, 0.402f, 0.385f)), Strata(
                        new Color(0.426f, 0.41f, 0.385f), new Color(0.361f, 0.353f, 0.336f), new Color(0.476f, 0.451f, 0.41f), new Color(0.246f, 0.238f, 0.23f)), 0.2f)
                    { Stone = new Color(0.3f, 0.29f, 0.28f) };
                }

            case SurfaceKind.Asphalt:
                {
                    var top = new Color(0.197f, 0.197f, 0.213f);
                    return new SurfaceStyle(kind, MakeStripes(v, f, b, look.Theme == LevelTheme.Greenland ? verge : new Color(0.41f, 0.394f, 0.361f), top, new Color(0.164f, 0.164f, 0.18f)),
                    [
                        new GroundBand(0, 0.14f, new Color(0.164f, 0.164f, 0.18f), new Color(0.148f, 0.148f, 0.164f)),
                    new GroundBand(0.14f, 0.5f, new Color(0.426f, 0.41f, 0.377f), new Color(0.369f, 0.353f, 0.328f)),
                    new GroundBand(0.5f, null, new Color(0.361f, 0.328f, 0.287f), new Color(0.213f, 0.197f, 0.18f)),
                ], 0.08f);
                }

            case SurfaceKind.Steel:
                {
                    var top = new Color(0.451f, 0.476f, 0.508f);
                    return new SurfaceStyle(kind, MakeStripes(v, f, b, new Color(0.328f, 0.344f, 0.369f), top, new Color(0.41f, 0.435f, 0.467f)),
                    [
                        new GroundBand(0, 0.1f, new Color(0.508f, 0.533f, 0.558f), new Color(0.41f, 0.426f, 0.459f)),
                    new GroundBand(0.1f, 0.45f, new Color(0.697f, 0.533f, 0.098f), new Color(0.615f, 0.451f, 0.082f)),
                    new GroundBand(0.45f, null, new Color(0.262f, 0.279f, 0.303f), new Color(0.148f, 0.156f, 0.172f)),
                ], 0.05f);
                }

            case SurfaceKind.Sand:
                {
                    // Packed, darker and redder than the loose sand of the land around it, so the track reads.
                    var top = new Color(0.64f, 0.49f, 0.32f);
                    return new SurfaceStyle(kind, MakeStripes(v, f, b, MeshKit.Scale(verge, 1.06f), top, new Color(0.56f, 0.42f, 0.27f)), Strata(
                        new Color(0.672f, 0.492f, 0.328f), new Color(0.607f, 0.41f, 0.271f), new Color(0.705f, 0.541f, 0.361f), new Color(0.41f, 0.262f, 0.18f)), 0.12f)
                    { Stone = new Color(0.5f, 0.37f, 0.26f) };
                }

            case SurfaceKind.Mud:
                {
                    // Wet and dark, with a sheen in the ruts.
                    var top = new Color(0.3f, 0.22f, 0.14f);
                    return new SurfaceStyle(kind, MakeStripes(v, f, b, MeshKit.Scale(verge, 0.8f), top, new Color(0.36f, 0.3f, 0.24f)),
                    [
                        new GroundBand(0, 0.3f, new Color(0.27f, 0.2f, 0.13f), new Color(0.22f, 0.16f, 0.1f)),
                    new GroundBand(0.3f, null, new Color(0.33f, 0.24f, 0.16f), new Color(0.2f, 0.14f, 0.09f)),
                ], 0.2f)
                    { Stone = new Color(0.25f, 0.2f, 0.16f) };
                }

            case SurfaceKind.Ice:
                {
                    // Pale blue over a band of packed snow, so it reads as slippery before the wheel finds out.
                    var top = new Color(0.74f, 0.88f, 0.96f);
                    return new SurfaceStyle(kind, MakeStripes(v, f, b, new Color(0.88f, 0.92f, 0.95f), top, new Color(0.62f, 0.8f, 0.92f)),
                    [
                        new GroundBand(0, 0.25f, new Color(0.66f, 0.84f, 0.95f), new Color(0.5f, 0.72f, 0.88f)),
                    new GroundBand(0.25f, 0.6f, new Color(0.86f, 0.9f, 0.94f), new Color(0.76f, 0.8f, 0.86f)),
                    new GroundBand(0.6f, null, new Color(0.45f, 0.42f, 0.4f), new Color(0.28f, 0.26f, 0.25f)),
                ], 0.04f);
                }

            default:
                {
                    var top = new Color(0.295f, 0.492f, 0.18f);
                    return new SurfaceStyle(kind, MakeStripes(v, f, b, verge, top, new Color(0.344f, 0.451f, 0.18f)),
                    [
                        new GroundBand(0, 0.22f, new Color(0.279f, 0.476f, 0.164f), new Color(0.221f, 0.377f, 0.131f)),
                    new GroundBand(0.22f, 0.55f, new Color(0.279f, 0.197f, 0.123f), new Color(0.328f, 0.238f, 0.148f)),
                    new GroundBand(0.55f, null, new Color(0.41f, 0.295f, 0.189f), new Color(0.246f, 0.172f, 0.107f)),
                ], 0.14f)
                    { Stone = new Color(0.31f, 0.28f, 0.25f) };
                }
        }
    }

    /// <summary>The colour at a place along the ground, varied a little by x and a second key (z or y).</summary>
    // The hottest loops of level building are compiled fully optimised at once: a level is built at
    // a scene load, while the JIT's quick first tier would still run them about three times slower.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Color Vary(Color c, float x, float key)
    {
        if (Grain <= 0)
        {
            return c;
        }

        float n = Hash.Noise(x / 2.7f, key * 1.3f, (uint)Kind + 31u);
        return MeshKit.Scale(c, 1f + (Grain * (n - 0.5f)));
    }

    /// <summary>Marks painted or riveted on the top: edge lines on asphalt, plate seams on steel.</summary>
    public void Marks(MeshKit kit, Vector2 p0, Vector2 p1, Vector3 n0, Vector3 n1)
    {
        const float lift = 0.006f;
        if (Kind == SurfaceKind.Asphalt)
        {
            var white = new Color(0.9f, 0.9f, 0.86f);
            foreach (float z in (ReadOnlySpan<float>)[TerrainMeshes.TrackFront + 0.12f, TerrainMeshes.TrackBack - 0.22f])
            {
                var a = new Vector3(p0, z) + (n0 * lift);
                var d = new Vector3(p1, z) + (n1 * lift);
                kit.Quad(a, a + new Vector3(0, 0, 0.1f), d + new Vector3(0, 0, 0.1f), d, n0, n0, n1, n1, white, white, white, white);
            }
        }
        else if (Kind == SurfaceKind.Steel)
        {
            // A seam every 1.5 m of x, where one deck plate meets the next.
            float first = MathF.Ceiling(p0.X / 1.5f) * 1.5f;
            var dark = new Color(0.246f, 0.262f, 0.287f);
            for (float x = first; x < p1.X; x += 1.5f)
            {
                float t = (x - p0.X) / (p1.X - p0.X);
                var p = Vector2.Lerp(p0, p1, t);
                var n = Vector3.Normalize(Vector3.Lerp(n0, n1, t));
                var along = Vector3.Normalize(new Vector3(p1 - p0, 0)) * 0.04f;
                var c = new Vector3(p, 0) + (n * lift);
                kit.Quad(c - along + new Vector3(0, 0, TerrainMeshes.TrackFront), c - along + new Vector3(0, 0, TerrainMeshes.TrackBack), c + along + new Vector3(0, 0, TerrainMeshes.TrackBack), c + along + new Vector3(0, 0, TerrainMeshes.TrackFront), n, n, n, n, dark, dark, dark, dark);
            }
        }
    }

    private static (float, float, Color)[] MakeStripes(float verge, float front, float back, Color vergeColor, Color track, Color rut)
    {
        var edge = MeshKit.Scale(track, EdgeShade);
        return
        [
            (verge, front, vergeColor),
            (front, front + EdgeWidth, edge),
            (front + EdgeWidth, -RutHalf, track),
            (-RutHalf, RutHalf, rut),
            (RutHalf, back - EdgeWidth, track),
            (back - EdgeWidth, back, edge),
        ];
    }

    /// <summary>Layers of rock or sandstone lying along the surface, alternating shades, then a body that darkens to the floor.</summary>
    private static GroundBand[] Strata(Color a, Color b, Color c, Color deep)
    {
        float[] depths = [0, 0.12f, 0.7f, 1.05f, 1.8f, 2.3f, 3.2f, 3.6f, 4.8f];
        Color[] shades = [c, a, b, a, c, b, a, c];
        var bands = new GroundBand[depths.Length];
        for (int i = 0; i < depths.Length - 1; i++)
        {
            bands[i] = new GroundBand(depths[i], depths[i + 1], shades[i], MeshKit.Scale(shades[i], 0.94f));
        }

        bands[^1] = new GroundBand(depths[^1], null, a, deep);
        return bands;
    }
}
