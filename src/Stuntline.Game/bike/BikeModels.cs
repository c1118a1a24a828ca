/*
 * Builds the coloured meshes for the bikes and riders out of boxes, cylinders, spheres and
 * capsules. Each public method hands Cached a key and a builder; the builder places parts in the
 * mesh's own space with At and Strut, and Mesh.Combine joins them, while Limb colours a single
 * capsule. Shapes lie in the x-y plane with +x to the front and z across the bike. The caller gets
 * the cached instance itself, so changing a returned mesh changes it for its other users.
 */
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

    public static Mesh Torso(int rider, RiderSpec r, float length) => Cached("torso" + rider, () =>
    {
        var parts = new List<MeshPart>
        {
            new(Mesh.Capsule(0.15f, length, MeshAxis.X, 12), Matrix4x4.Identity, r.Suit),
            new(Mesh.Box(new Vector3(length * 0.55f, 0.08f, 0.31f)), At(0.02f, 0.06f, 0), r.SuitAccent),
            new(Mesh.Box(new Vector3(0.16f, 0.3f, 0.3f)), At(length * 0.3f, 0.0f, 0), r.SuitAccent),
        };
        return Mesh.Combine(parts, "torso-" + r.Name);
    });

    public static Mesh Head(int rider, RiderSpec r) => Cached("head" + rider, () =>
    {
        var parts = new List<MeshPart>
        {
            new(Mesh.Sphere(0.15f, 12, 18), Matrix4x4.Identity, r.Helmet),
            new(Mesh.Box(new Vector3(0.12f, 0.08f, 0.22f)), At(0.1f, 0.0f, 0), r.Visor),
            new(Mesh.Box(new Vector3(0.1f, 0.04f, 0.2f)), At(0.12f, 0.08f, 0, 10), r.Helmet),
            new(Mesh.Box(new Vector3(0.06f, 0.09f, 0.17f)), At(0.12f, -0.09f, 0), Skin),
        };
        if (r.Female)
        {
            // A ponytail out of the helmet, so she reads as herself at a glance.
            parts.Add(new MeshPart(Mesh.Capsule(0.04f, 0.22f, MeshAxis.X, 8), At(-0.17f, -0.06f, 0, 35), new Color(0.45f, 0.24f, 0.1f)));
        }
        else
        {
            // The strip's middle is sunk in the 0.15 sphere; its back end shows, near x = -0.13,
            // where the sphere is only about 0.075 high.
            parts.Add(new MeshPart(Mesh.Box(new Vector3(0.22f, 0.03f, 0.05f)), At(-0.02f, 0.12f, 0, -5), r.SuitAccent));
        }

        return Mesh.Combine(parts, "head-" + r.Name);
    });

    /// <summary>
    /// The kind must differ from the other words used as keys here, such as "torso" or "boot", or
    /// the call would return that mesh. Limbs of one rider with the same kind share one mesh.
    /// </summary>
    public static Mesh Limb(string kind, int rider, Color color, float radius, float length) =>
        Cached(kind + rider, () => Mesh.Capsule(radius, length, MeshAxis.X, 10).WithColor(color));

    /// <summary>
    /// The shin lies along x with the foot at its -x end; the 90 degree turn sets the foot's long
    /// side along y, from -0.07 to 0.13, so the toes point to +y.
    /// </summary>
    public static Mesh Boot(int rider, RiderSpec r) => Cached("boot" + rider, () => Mesh.Combine(
        new List<MeshPart>
        {
            new(Mesh.Capsule(0.055f, 0.42f, MeshAxis.X, 10), Matrix4x4.Identity, r.Suit),
            new(Mesh.Box(new Vector3(0.2f, 0.1f, 0.11f)), At(-0.2f, 0.03f, 0, 90), r.Boots),
        },
        "shin-" + r.Name));
}
