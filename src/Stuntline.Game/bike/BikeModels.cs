using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Procedural meshes of the bikes and riders, built once and shared by every copy.</summary>
internal static class BikeModels
{
    private static readonly Color Metal = new(0.62f, 0.64f, 0.68f);
    private static readonly Color DarkMetal = new(0.22f, 0.23f, 0.25f);
    private static readonly Color Rubber = new(0.08f, 0.08f, 0.09f);
    private static readonly Color Skin = new(0.93f, 0.74f, 0.6f);
    private static readonly Dictionary<string, Mesh> Cache = new();
    private static readonly object Gate = new();

    /// <summary>
    /// The key is the part word plus the bike or rider index, so colours, radii and lengths count
    /// only on the first call for a key. A later call with other values gets the first mesh back.
    /// </summary>
    private static Mesh Cached(string key, Func<Mesh> make)
    {
        // The builder runs inside the lock, so two threads asking for one key cannot both build
        // it. If it throws, nothing is stored and the next call tries again.
        lock (Gate)
        {
            if (!Cache.TryGetValue(key, out var m))
            {
                m = make();
                Cache[key] = m;
            }

            return m;
        }
    }

    /// <summary>
    /// System.Numerics multiplies row vectors, so the left matrix acts first: the part turns about
    /// its own centre and then moves to (x, y, z). Swapped, it would swing round the origin.
    /// </summary>
    private static Matrix4x4 At(float x, float y, float z = 0, float rotZDeg = 0) =>
        Matrix4x4.CreateRotationZ(rotZDeg * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>A box part spanning from a to b in the x-y plane, thickness t and depth d.</summary>
    private static MeshPart Strut(Vector2 a, Vector2 b, float t, float d, float z, Color c)
    {
        var mid = (a + b) / 2;
        var dir = b - a;
        float len = dir.Length();
        // At takes degrees. From (0.38, 0.18) to (0.05, -0.28) gives a length of about 0.566,
        // centred on (0.215, -0.05) and turned about -125.7 degrees.
        float ang = MathF.Atan2(dir.Y, dir.X) * MathUtil.Rad2Deg;
        return new MeshPart(Mesh.Box(new Vector3(len, t, d)), At(mid.X, mid.Y, z, ang), c);
    }

    /// <summary>The frame, tank, seat, engine and fenders, around the body's centre.</summary>
    public static Mesh Frame(int bike, BikeSpec s) => Cached("frame" + bike, () =>
    {
        var parts = new List<MeshPart>
        {
            new(Mesh.Box(new Vector3(0.5f, 0.2f, 0.3f)), At(0.18f, 0.1f, 0, -6), s.Frame),
            new(Mesh.Box(new Vector3(0.62f, 0.08f, 0.24f)), At(-0.26f, 0.15f, 0, 2), s.Seat),
            new(Mesh.Box(new Vector3(0.5f, 0.05f, 0.22f)), At(-0.66f, 0.16f, 0, 12), s.Frame),
            new(Mesh.Box(new Vector3(0.3f, 0.2f, 0.32f)), At(-0.32f, 0.0f, 0, 0), s.Accent),
            new(Mesh.Box(new Vector3(0.38f, 0.3f, 0.26f)), At(0.02f, -0.17f, 0, 0), DarkMetal),
            new(Mesh.Cylinder(0.1f, 0.28f, 16, MeshAxis.Z), At(-0.02f, -0.22f), Metal),
            new(Mesh.Cylinder(0.055f, 0.62f, 12, MeshAxis.X), At(-0.46f, -0.08f, -0.17f, 8), Metal),
            new(Mesh.Cylinder(0.07f, 0.16f, 12, MeshAxis.X), At(-0.8f, -0.03f, -0.17f, 8), DarkMetal),
            Strut(new Vector2(0.38f, 0.18f), new Vector2(0.05f, -0.28f), 0.05f, 0.2f, 0, Metal),
            Strut(new Vector2(-0.12f, -0.2f), new Vector2(-0.5f, 0.08f), 0.04f, 0.22f, 0, Metal),
            new(Mesh.Box(new Vector3(0.12f, 0.2f, 0.26f)), At(0.5f, 0.16f, 0, -20), s.Accent),
            new(Mesh.Sphere(0.07f, 8, 12), At(0.56f, 0.2f, 0), new Color(1f, 0.97f, 0.8f)),
        };
        return Mesh.Combine(parts, "frame-" + s.Name);
    });

    public static Mesh Wheel(int bike, BikeSpec s, float radius) => Cached("wheel" + bike, () =>
    {
        // Each smaller disc is a little wider than the one around it (0.16, 0.17, 0.18, 0.22), so
        // its faces stand proud instead of being hidden or flickering in the same plane.
        var parts = new List<MeshPart>
        {
            new(Mesh.Cylinder(radius, 0.16f, 28, MeshAxis.Z), Matrix4x4.Identity, Rubber),
            new(Mesh.Cylinder(radius * 0.78f, 0.17f, 24, MeshAxis.Z), Matrix4x4.Identity, Metal),
            new(Mesh.Cylinder(radius * 0.7f, 0.18f, 24, MeshAxis.Z), Matrix4x4.Identity, DarkMetal),
            new(Mesh.Cylinder(radius * 0.16f, 0.22f, 12, MeshAxis.Z), Matrix4x4.Identity, s.Accent),
        };
        // Each bar runs right across the centre, so six at 30 degree steps (0 to 150) show twelve
        // spokes; a seventh at 180 would cover the first.
        for (int i = 0; i < 6; i++)
        {
            parts.Add(new MeshPart(Mesh.Box(new Vector3(radius * 1.36f, 0.025f, 0.19f)), At(0, 0, 0, i * 30f), Metal));
        }

        return Mesh.Combine(parts, "wheel-" + s.Name);
    });

    /// <summary>A pair of fork legs from the origin down to the axle at (dx, dy).</summary>
    public static Mesh ForkLegs(int bike, BikeSpec s, Vector2 toAxle, float thickness, string kind) => Cached(kind + bike, () =>
    {
        // The upper sleeves follow the first 35% of the same line and are thicker and deeper than
        // the legs, so they enclose them.
        var parts = new List<MeshPart>
        {
            Strut(Vector2.Zero, toAxle, thickness, 0.05f, -0.11f, Metal),
            Strut(Vector2.Zero, toAxle, thickness, 0.05f, 0.11f, Metal),
            Strut(Vector2.Zero, toAxle * 0.35f, thickness * 1.4f, 0.06f, -0.11f, s.Frame),
            Strut(Vector2.Zero, toAxle * 0.35f, thickness * 1.4f, 0.06f, 0.11f, s.Frame),
        };
        return Mesh.Combine(parts, kind + "-" + s.Name);
    });

    public static Mesh Handlebar(int bike, BikeSpec s) => Cached("bar" + bike, () => Mesh.Combine(
        new List<MeshPart>
        {
            new(Mesh.Cylinder(0.02f, 0.62f, 8, MeshAxis.Z), Matrix4x4.Identity, Rubber),
            new(Mesh.Box(new Vector3(0.18f, 0.12f, 0.16f)), At(0.04f, -0.06f, 0, -10), s.Accent),
        },
        "bar-" + s.Name));

    // ---- riders -------------------------------------------------------------------------

    /// <summary>Each rider's race number, worn on both sides of the suit.</summary>
    public static readonly int[] RaceNumbers = [7, 23, 99];

    private static readonly Color Plate = new(0.97f, 0.97f, 0.95f);
    private static readonly Color Ink = new(0.08f, 0.08f, 0.1f);

    /// <summary>How broad each rider is (the torso's radius): Nova slight, Hunter in between, Blaze heavy.</summary>
    public static float Build(int rider) => rider switch { 1 => 0.132f, 2 => 0.168f, _ => 0.15f };

    /// <summary>
    /// The torso along x from the hip (−x) to the shoulders (+x), the back towards +y: the suit, a chest panel
    /// and a collar in the accent colour, the race number on a plate on each side (read the right way round
    /// from either side), and for Blaze shoulder armour.
    /// </summary>
    public static Mesh Torso(int rider, RiderSpec r, float length) => Cached("torso" + rider, () => Mesh.Combine(TorsoParts(rider, r, length), "torso-" + r.Name));

    internal static List<MeshPart> TorsoParts(int rider, RiderSpec r, float length)
    {
        float radius = Build(rider);
        var parts = new List<MeshPart>
        {
            new(Mesh.Capsule(radius, length, MeshAxis.X, 12), Matrix4x4.Identity, r.Suit),

            // Chest panel, lying on the front of the suit; a collar ring under the helmet.
            new(Mesh.Box(new Vector3(length * 0.62f, 0.03f, radius * 1.1f)), At(0.02f, -radius + 0.012f, 0), r.SuitAccent),
            new(Mesh.Cylinder(radius * 0.62f, 0.06f, 12, MeshAxis.X), At((length / 2) + (radius * 0.55f), 0.01f), r.SuitAccent),
        };

        // The back's stripe.
        parts.Add(new MeshPart(Mesh.Box(new Vector3(length * 0.8f, 0.03f, radius * 0.5f)), At(0f, radius - 0.012f, 0), r.SuitAccent));

        foreach (int side in new[] { -1, 1 })
        {
            float z = side * (radius - 0.015f);
            parts.Add(new MeshPart(Mesh.Box(new Vector3(0.19f, 0.15f, 0.03f)), At(0.03f, 0f, z), Plate));
            RaceNumber(parts, RaceNumbers[rider % RaceNumbers.Length], new Vector3(0.03f, 0f, side * (radius + 0.002f)), side);
            if (rider == 2)
            {
                parts.Add(new MeshPart(Mesh.Sphere(0.085f, 8, 12), At((length / 2) - 0.02f, 0.01f, side * (radius - 0.02f)), r.SuitAccent));
            }
        }

        return parts;
    }

    // Segments of a seven-segment digit: centre (u right, v up, in digit widths and heights) and whether it lies across.
    private static readonly (float U, float V, bool Across)[] Segments =
    [
        (0f, 0.5f, true), (0.5f, 0.25f, false), (0.5f, -0.25f, false), (0f, -0.5f, true), (-0.5f, -0.25f, false), (-0.5f, 0.25f, false), (0f, 0f, true),
    ];

    private static readonly string[] DigitSegments = ["abcdef", "bc", "abged", "abgcd", "fgbc", "afgcd", "afgedc", "abc", "abcdefg", "abcdfg"];

    /// <summary>
    /// A number in blocky digits on a side of the torso, upright along the spine. Seen from −z the viewer's right
    /// is the torso's −y (its front), from +z its +y, so each side is laid out to read the right way round.
    /// </summary>
    private static void RaceNumber(List<MeshPart> parts, int number, Vector3 centre, int side)
    {
        const float width = 0.055f;
        const float height = 0.1f;
        const float stroke = 0.016f;
        string digits = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        float pitch = width * 1.45f;
        for (int d = 0; d < digits.Length; d++)
        {
            float u0 = (d - ((digits.Length - 1) / 2f)) * pitch;
            foreach (char seg in DigitSegments[digits[d] - '0'])
            {
                var (u, v, across) = Segments[seg - 'a'];
                float screenRight = u0 + (u * width);
                float y = side < 0 ? -screenRight : screenRight;
                var size = across ? new Vector3(stroke, width, 0.012f) : new Vector3(height / 2, stroke, 0.012f);
                parts.Add(new MeshPart(Mesh.Box(size), At(centre.X + (v * height), centre.Y + y, centre.Z), Ink));
            }
        }
    }

    /// <summary>The helmet: shell, visor, peak and chin bar in the rider's colours, a stripe over the top (or a ponytail for Nova).</summary>
    public static Mesh Head(int rider, RiderSpec r) => Cached("head" + rider, () =>
    {
        var parts = new List<MeshPart>
        {
            new(Mesh.Sphere(0.15f, 12, 18), Matrix4x4.Identity, r.Helmet),
            new(Mesh.Box(new Vector3(0.1f, 0.075f, 0.2f)), At(0.105f, 0.01f, 0), r.Visor),
            new(Mesh.Box(new Vector3(0.12f, 0.035f, 0.2f)), At(0.12f, 0.085f, 0, 12), r.Helmet),
            new(Mesh.Box(new Vector3(0.06f, 0.07f, 0.15f)), At(0.11f, -0.075f, 0), Skin),
            new(Mesh.Box(new Vector3(0.05f, 0.07f, 0.19f)), At(0.135f, -0.095f, 0, -15), r.Helmet),
            new(Mesh.Box(new Vector3(0.26f, 0.03f, 0.06f)), At(-0.01f, 0.135f, 0, -4), r.SuitAccent),
        };
        if (r.Female)
        {
            // A ponytail out of the helmet, so she reads as herself at a glance.
            parts.Add(new MeshPart(Mesh.Capsule(0.04f, 0.22f, MeshAxis.X, 8), At(-0.17f, -0.06f, 0, 35), new Color(0.45f, 0.24f, 0.1f)));
        }

        return Mesh.Combine(parts, "head-" + r.Name);
    });

    /// <summary>
    /// The kind must differ from the other words used as keys here, such as "torso" or "boot", or
    /// the call would return that mesh. Limbs of one rider with the same kind share one mesh.
    /// </summary>
    public static Mesh Limb(string kind, int rider, Color color, float radius, float length) =>
        Cached(kind + rider, () => Mesh.Capsule(radius, length, MeshAxis.X, 10).WithColor(color));

    /// <summary>The glove colour: dark for light suits, the boots' colour otherwise.</summary>
    public static Color Glove(RiderSpec r) => r.Boots;

    /// <summary>A forearm from the elbow (−x) to the hand (+x): the sleeve, a cuff and a glove.</summary>
    public static Mesh Forearm(int rider, RiderSpec r, float length) => Cached("forearm-gloved" + rider, () => Mesh.Combine(ForearmParts(r, length, Build(rider) / 3f), "forearm-" + r.Name));

    internal static List<MeshPart> ForearmParts(RiderSpec r, float length, float radius) =>
    [
        new(Mesh.Capsule(radius, length, MeshAxis.X, 10), Matrix4x4.Identity, r.SuitAccent),
        new(Mesh.Cylinder(radius * 1.25f, 0.07f, 10, MeshAxis.X), At((length / 2) - 0.03f, 0), Glove(r)),
        new(Mesh.Sphere(radius * 1.3f, 8, 10), At((length / 2) + 0.035f, 0), Glove(r)),
    ];

    /// <summary>A thigh from the hip (−x) to the knee (+x) with a knee guard.</summary>
    public static Mesh Thigh(int rider, RiderSpec r, float length) => Cached("thigh-guarded" + rider, () => Mesh.Combine(ThighParts(r, length, Build(rider) * 0.55f), "thigh-" + r.Name));

    internal static List<MeshPart> ThighParts(RiderSpec r, float length, float radius) =>
    [
        new(Mesh.Capsule(radius, length, MeshAxis.X, 10), Matrix4x4.Identity, r.Suit),
        new(Mesh.Box(new Vector3(0.12f, 0.05f, radius * 1.6f)), At((length / 2) - 0.02f, -radius * 0.8f, 0), r.SuitAccent),
    ];

    /// <summary>A shin from the knee (−x) to the foot (+x): the suit above a boot, its toe forward (+y) and a sole.</summary>
    public static Mesh Boot(int rider, RiderSpec r) => Cached("boot" + rider, () => Mesh.Combine(BootParts(r, 0.42f), "shin-" + r.Name));

    internal static List<MeshPart> BootParts(RiderSpec r, float length) =>
    [
        new(Mesh.Capsule(0.055f, length * 0.5f, MeshAxis.X, 10), At(-length * 0.22f, 0), r.Suit),
        new(Mesh.Capsule(0.066f, length * 0.5f, MeshAxis.X, 10), At(length * 0.22f, 0), r.Boots),
        new(Mesh.Box(new Vector3(0.09f, 0.17f, 0.11f)), At((length / 2) + 0.02f, 0.06f, 0), r.Boots),
        new(Mesh.Box(new Vector3(0.025f, 0.22f, 0.12f)), At((length / 2) + 0.07f, 0.05f, 0), Rubber),
    ];
}
