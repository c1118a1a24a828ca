/*
 * Builds the meshes of scenery pieces from simple solids and keeps them for reuse. SceneryLayout
 * calls Get, which looks in Cache under the Gate lock and on a miss calls Make. Make picks the
 * builder for the kind; the builder fills a MeshKit that becomes the lit mesh, with a second kit
 * for glowing windows and a separate mesh for windmill sails. Land forms go through Lathe, palm
 * leaves through LeafStrip. Builders work around the origin with the base near y = 0, and leave
 * placing, turning and scaling to the layout.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Levels;

/// <summary>
/// One scenery piece at its natural size, standing on its base centre with its face toward the camera
/// (−z): the lit body, windows that glow, and a rotor that turns (a windmill's sails, about z at <see cref="RotorHub"/>).
/// </summary>
internal sealed record SceneryModel(Mesh? Lit, Mesh? Glow, Mesh? Rotor, Vector3 RotorHub);

/// <summary>
/// The procedural scenery models, made once per kind, theme, colour and variant and shared by every
/// level that uses them (meshes are immutable).
/// </summary>
internal static class SceneryModels
{
    /// <summary>
    /// SceneryLayout takes a hash modulo this number, so variants run from 0 to 2. Several builders
    /// use (v - 1) as an offset of -1, 0 or 1, so raising the number also stretches shapes: a
    /// variant 3 building would be 26 high.
    /// </summary>
    public const int Variants = 3;

    /// <summary>
    /// The key holds the theme and not the whole look, so two looks with the same theme share one
    /// model and must agree on their colours. A null colour is a key of its own, meaning the
    /// default for the kind. Entries stay for the life of the process.
    /// </summary>
    private static readonly Dictionary<(SceneryKind, LevelTheme, Color?, int), SceneryModel> Cache = new();
    /// <summary>
    /// Guards Cache, which is a plain dictionary and can't take a read during a write from another
    /// thread.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>
    /// Returns the shared model for a request, building it on first use. Callers get the same
    /// instance again, so its meshes must be treated as read-only.
    /// </summary>
    public static SceneryModel Get(SceneryKind kind, ThemeLook look, Color? color, int variant)
    {
        // Clamping comes before the key is made, so an out-of-range variant shares the entry of
        // the nearest valid one: 7 becomes 2 and -1 becomes 0.
        variant = Math.Clamp(variant, 0, Variants - 1);
        var key = (kind, look.Theme, color, variant);
        lock (Gate)
        {
            if (!Cache.TryGetValue(key, out var model))
            {
                // Building happens inside the lock, so a key is built once even when two threads
                // ask together; the second one waits. If Make throws, nothing is stored and the
                // next call tries again.
                model = Make(kind, look, color, variant);
                Cache[key] = model;
            }

            return model;
        }
    }

    /// <summary>Kinds that look the same from any side and may be turned at random.</summary>
    public static bool TurnsFreely(SceneryKind kind) => kind is SceneryKind.Tree or SceneryKind.Pine or SceneryKind.Bush or SceneryKind.Rock
        or SceneryKind.Cactus or SceneryKind.Palm or SceneryKind.Hill or SceneryKind.Mountain or SceneryKind.Dune or SceneryKind.Mesa;

    /// <summary>Small pieces that graphics quality may leave out.</summary>
    public static bool IsClutter(SceneryKind kind) => kind is SceneryKind.Bush or SceneryKind.Rock or SceneryKind.Fence or SceneryKind.Cactus;

    /// <summary>How far a piece standing on the land is sunk into it, per unit of scale, so uneven land leaves no gap under it.</summary>
    public static float Sink(SceneryKind kind) => kind switch
    {
        SceneryKind.Hill or SceneryKind.Dune => 0.8f,
        SceneryKind.Mountain or SceneryKind.Mesa => 2f,
        SceneryKind.Building or SceneryKind.Barn or SceneryKind.Tank or SceneryKind.Container => 0.3f,
        SceneryKind.Rock => 0.2f,
        _ => 0.12f,
    };

    /// <summary>
    /// Turns a kind into meshes: one builder runs per call, and a colour from the level file wins
    /// over the default of the theme or kind. A new kind that needs a glow, a rotor or a hub has to
    /// set those locals in its case.
    /// </summary>
    private static SceneryModel Make(SceneryKind kind, ThemeLook look, Color? color, int v)
    {
        var kit = new MeshKit(1024);
        MeshKit? glow = null;
        Mesh? rotor = null;
        var hub = Vector3.Zero;
        // The seed depends on kind and variant only, so a piece has the same shape in all themes
        // and colours. The arithmetic is unsigned and may wrap harmlessly. Builders add small
        // numbers to it for their parts, while neighbouring variants lie 104729 apart.
        uint seed = ((uint)kind * 7919u) + ((uint)v * 104729u) + 11u;
        switch (kind)
        {
            case SceneryKind.Hill:
                Hill(kit, color ?? look.Hill, seed);
                break;
            case SceneryKind.Mountain:
                Mountain(kit, color ?? look.Mountain, look.Peak, seed);
                break;
            case SceneryKind.Tree:
                Tree(kit, color ?? look.Foliage, look.Trunk, seed, v);
                break;
            case SceneryKind.Pine:
                Pine(kit, color ?? look.FoliageDark, look.Trunk, v);
                break;
            case SceneryKind.Bush:
                // Only the default colour depends on the desert theme; the shape stays the same.
                Bush(kit, color ?? (look.Theme == LevelTheme.Desert ? new Color(0.413f, 0.396f, 0.224f) : look.Foliage), seed, v);
                break;
            case SceneryKind.Rock:
                // The centre is 0.55 up with a half height of 0.72, so the blob reaches below the
                // base and doesn't seem to float. The variant widens it in x: 0.95, 1.10, 1.25.
                kit.Blob(new Vector3(0, 0.55f, 0), new Vector3(0.95f + (0.15f * v), 0.72f, 0.85f), 0.22f, seed, MeshKit.Scale(color ?? look.Rock, 0.8f), color ?? look.Rock);
                break;
            case SceneryKind.Barn:
                Barn(kit, color ?? new Color(0.568f, 0.146f, 0.103f));
                break;
            case SceneryKind.Windmill:
                Windmill(kit, color ?? new Color(0.774f, 0.748f, 0.688f), out rotor, out hub);
                break;
            case SceneryKind.Building:
                glow = new MeshKit(512);
                // The theme shifts the start in the palette, so the three variants of one theme
                // get three different walls. With a theme value of 2, variants 0, 1 and 2 take
                // entries 2, 3 and 0.
                Building(kit, glow, color ?? BuildingColors[(v + (int)look.Theme) % BuildingColors.Length], seed, v);
                break;
            case SceneryKind.Pylon:
                Pylon(kit, color ?? new Color(0.473f, 0.49f, 0.516f));
                break;
            case SceneryKind.Container:
                ContainerBox(kit, color ?? ContainerColors[v % ContainerColors.Length], v);
                break;
            case SceneryKind.Crane:
                glow = new MeshKit(64);
                Crane(kit, glow, color ?? new Color(0.817f, 0.636f, 0.086f));
                break;
            case SceneryKind.Chimney:
                Chimney(kit, color ?? new Color(0.516f, 0.267f, 0.198f));
                break;
            case SceneryKind.Tank:
                Tank(kit, color ?? new Color(0.74f, 0.74f, 0.714f));
                break;
            case SceneryKind.Dune:
                Dune(kit, color ?? look.Hill, seed);
                break;
            case SceneryKind.Cactus:
                Cactus(kit, color ?? new Color(0.258f, 0.43f, 0.206f), v);
                break;
            case SceneryKind.Mesa:
                Mesa(kit, color ?? new Color(0.636f, 0.378f, 0.249f), seed);
                break;
            case SceneryKind.Palm:
                Palm(kit, color ?? new Color(0.258f, 0.473f, 0.172f), look.Trunk, v);
                break;
            case SceneryKind.Fence:
                // The industrial theme also switches the style to wire mesh through the last
                // argument, even when the level file gives its own colour.
                Fence(kit, color ?? (look.Theme == LevelTheme.Industrial ? new Color(0.43f, 0.447f, 0.473f) : look.Theme == LevelTheme.Desert ? new Color(0.473f, 0.387f, 0.292f) : new Color(0.791f, 0.774f, 0.731f)), look.Theme == LevelTheme.Industrial);
                break;
            default:
                // Clouds have no case of their own, so a kind added to the enum without one here
                // is drawn as a cloud.
                Cloud(kit, color ?? Color.White, seed, v);
                break;
        }

        // An empty kit gives null instead of an empty mesh, and SceneryLayout skips null meshes.
        // The glow kit can be empty even for a building, when the hash lights none of its windows.
        return new SceneryModel(kit.IsEmpty ? null : kit.ToMesh(kind.ToString()), glow is { IsEmpty: false } ? glow.ToMesh(kind + "Glow") : null, rotor, hub);
    }

    private static readonly Color[] BuildingColors =
    [
        new(0.62f, 0.6f, 0.58f), new(0.76f, 0.68f, 0.55f), new(0.6f, 0.33f, 0.26f), new(0.46f, 0.53f, 0.6f),
    ];

    private static readonly Color[] ContainerColors =
    [
        new(0.7f, 0.25f, 0.16f), new(0.2f, 0.36f, 0.62f), new(0.25f, 0.5f, 0.3f), new(0.86f, 0.46f, 0.15f),
    ];

    // ---- land forms

    /// <summary>A surface of revolution through (radius, height) pairs, stretched to an ellipse, its radii jittered; smooth or faceted.</summary>
    private static void Lathe(MeshKit kit, (float R, float Y)[] profile, int segments, float sx, float sz, float jitter, uint seed, bool smooth, Func<float, float, Color> color)
    {
        // The profile runs from base to tip. Its last height must be above zero, because heights
        // are divided by it to give the colour function a value from 0 at y = 0 to 1 at the top.
        int rings = profile.Length;
        // One column more than there are segments: the last repeats the first, so the strip closes
        // without wrapping indices in the loops below.
        var p = new Vector3[rings, segments + 1];
        for (int k = 0; k < rings; k++)
        {
            for (int j = 0; j <= segments; j++)
            {
                // Wrapping before the angle and the hash gives the last column exactly the
                // position of column 0, jitter included. Without it the seam would gape.
                int jj = j % segments;
                float a = MathF.Tau * jj / segments;
                // The factor lies between 1 - jitter and 1 + jitter, so 0.22 gives 0.78 to 1.22.
                // It scales x and z alike, which moves a point along its own ray and keeps its
                // height. A closed tip gets 0, so its points fall together on the axis.
                float jit = k == rings - 1 && profile[k].R < 1e-4f ? 0 : 1f + (jitter * ((Hash.Unit(seed + (uint)k, (uint)jj) * 2f) - 1f));
                p[k, j] = new Vector3(MathF.Cos(a) * profile[k].R * sx * jit, profile[k].Y, MathF.Sin(a) * profile[k].R * sz * jit);
            }
        }

        float top = profile[^1].Y;
        for (int k = 0; k < rings - 1; k++)
        {
            for (int j = 0; j < segments; j++)
            {
                var a = p[k, j];
                var b = p[k + 1, j];
                var c = p[k + 1, j + 1];
                var d = p[k, j + 1];
                if (smooth)
                {
                    // Corners go up one column and down the next, an order that makes the face
                    // look outward. Each corner has its own normal, so the light runs smoothly
                    // over the edges.
                    kit.Quad(a, b, c, d, LatheNormal(p, k, j, rings, segments), LatheNormal(p, k + 1, j, rings, segments), LatheNormal(p, k + 1, j + 1, rings, segments), LatheNormal(p, k, j + 1, rings, segments),
                        color(a.Y / top, Angle(j, segments)), color(b.Y / top, Angle(j, segments)), color(c.Y / top, Angle(j + 1, segments)), color(d.Y / top, Angle(j + 1, segments)));
                    continue;
                }

                // At a closed tip b and c are the same point and this triangle has no area, so
                // only the second one is drawn there.
                if (Vector3.DistanceSquared(b, c) > 1e-8f)
                {
                    kit.TriColors(a, b, c, color(a.Y / top, Angle(j, segments)), color(b.Y / top, Angle(j, segments)), color(c.Y / top, Angle(j + 1, segments)));
                }

                kit.TriColors(a, c, d, color(a.Y / top, Angle(j, segments)), color(c.Y / top, Angle(j + 1, segments)), color(d.Y / top, Angle(j + 1, segments)));
            }
        }
    }

    /// <summary>
    /// Wraps the last column to angle 0, so a colour function that isn't periodic, such as noise
    /// over the angle, gives the same colour on both sides of the seam.
    /// </summary>
    private static float Angle(int j, int segments) => MathF.Tau * (j % segments) / segments;

    /// <summary>
    /// Crosses the direction up the profile with the direction around the ring; in that order the
    /// result points outward. The upward difference spans the rings below and above, or just one
    /// step at the first and last ring.
    /// </summary>
    private static Vector3 LatheNormal(Vector3[,] p, int k, int j, int rings, int segments)
    {
        var up = p[Math.Min(rings - 1, k + 1), j] - p[Math.Max(0, k - 1), j];
        var around = p[k, (j + 1) % (segments + 1)] - p[k, (j + segments - 1) % segments];
        var n = Vector3.Cross(up, around);
        // At a closed tip the points of the ring coincide, so the cross product is zero and
        // normalizing it would give NaN. Straight up is the natural normal there.
        if (n.LengthSquared() < 1e-10f)
        {
            return Vector3.UnitY;
        }

        n = Vector3.Normalize(n);
        // A land form has no undersides, so a normal leaning clearly downward is turned over. The
        // margin of 0.2 leaves nearly level normals alone.
        return n.Y < -0.2f ? -n : n;
    }

    /// <summary>
    /// A smooth dome 10 high with half widths of 15 in x and 11 in z before jitter. The square root
    /// keeps the radius wide for long and pulls it in near the top: halfway through the steps it is
    /// still about 0.71.
    /// </summary>
    private static void Hill(MeshKit kit, Color green, uint seed)
    {
        var profile = new (float, float)[8];
        for (int i = 0; i < profile.Length; i++)
        {
            float t = (float)i / (profile.Length - 1);
            profile[i] = (MathF.Sqrt(1 - t) * 1f, 10f * MathUtil.SmoothStep01(t));
        }

        // Pins the tip to radius 0 and full height. Lathe needs a radius below 0.0001 to drop the
        // jitter there and close the shape.
        profile[^1] = (0, 10f);
        Lathe(kit, profile, 20, 15f, 11f, 0.06f, seed, smooth: true, (h, a) =>
        {
            // The noise varies the brightness in patches on top of the dark-to-light rise from
            // foot to crest.
            float n = Hash.Noise((a * 2.5f) + 3f, h * 3f, seed);
            return MeshKit.Scale(Color.Lerp(MeshKit.Scale(green, 0.78f), MeshKit.Scale(green, 1.12f), h), 0.9f + (0.2f * n));
        });
    }

    /// <summary>
    /// A low ridge 8 high, longer in x than in z. Halfway through the steps the radius is 0.5 and
    /// the height 8 × 0.707^1.6, about 4.6, so the foot runs out flatter than a cone.
    /// </summary>
    private static void Dune(MeshKit kit, Color sand, uint seed)
    {
        var profile = new (float, float)[7];
        for (int i = 0; i < profile.Length; i++)
        {
            float t = (float)i / (profile.Length - 1);
            profile[i] = (1f - t, 8f * MathF.Pow(MathF.Sin(t * MathF.PI / 2), 1.6f));
        }

        Lathe(kit, profile, 18, 20f, 9f, 0.05f, seed, smooth: true, (h, a) =>
        {
            // The side toward the sun is lighter, as a dune's windward face is.
            float lit = 0.5f + (0.5f * MathF.Cos(a + 0.8f));
            // The factor runs from 0.86 at the foot of the dark side to 1.08 at the crest of the
            // light side.
            return MeshKit.Scale(sand, 0.86f + (0.1f * h) + (0.12f * lit));
        });
    }

    /// <summary>
    /// Few segments, strong jitter and flat faces give a craggy peak 40 high.
    /// </summary>
    private static void Mountain(MeshKit kit, Color rock, Color peak, uint seed)
    {
        (float, float)[] profile = [(1f, 0), (0.82f, 6f), (0.6f, 15f), (0.4f, 24f), (0.2f, 33f), (0.06f, 38.5f), (0f, 40f)];
        Lathe(kit, profile, 11, 40f, 24f, 0.22f, seed, smooth: false, (h, a) =>
        {
            // The snow line is a share of the height, but colours are asked for at ring corners
            // only. With a noise of 0.5 the line is 0.72: the ring at 24 (0.6) is rock, the one at
            // 33 (0.825) is snow, and the change falls between them.
            float snow = 0.66f + (0.12f * Hash.Noise(a * 3f, 1f, seed));
            return h > snow ? peak : MeshKit.Scale(rock, 0.8f + (0.3f * h));
        });
    }

    /// <summary>
    /// A steep faceted body whose profile stops at radius 0.78 instead of closing, so it needs the
    /// cap built at the end.
    /// </summary>
    private static void Mesa(MeshKit kit, Color rock, uint seed)
    {
        (float, float)[] profile = [(1f, 0), (0.96f, 4f), (0.9f, 9f), (0.84f, 15f), (0.8f, 21f), (0.78f, 25f)];
        Lathe(kit, profile, 13, 20f, 13f, 0.08f, seed, smooth: false, (h, _) =>
        {
            // Strata come from ring heights. The rings at 0, 4, 9, 15, 21 and 25 give bands 0, 1,
            // 2, 4, 6 and 7, and so shades 1, 0.86, 1.08, 0.86, 1 and 0.86.
            int band = (int)(h * 7.5f);
            float shade = band % 3 == 0 ? 1f : band % 3 == 1 ? 0.86f : 1.08f;
            return MeshKit.Scale(rock, shade);
        });

        // A flat cap: the top ring closed by a fan.
        var top = new List<Vector2>(13);
        for (int j = 0; j < 13; j++)
        {
            float a = MathF.Tau * j / 13;
            // This must repeat what Lathe did for its last ring: 13 segments, jitter 0.08, radius
            // 0.78, half widths 20 and 13, and seed + 5 because that ring has index 5. Change the
            // profile or the call above without this and a gap opens around the cap.
            float jit = 1f + (0.08f * ((Hash.Unit(seed + 5u, (uint)j) * 2f) - 1f));
            top.Add(new Vector2(MathF.Cos(a) * 0.78f * 20f * jit, MathF.Sin(a) * 0.78f * 13f * jit));
        }

        var capColor = MeshKit.Scale(rock, 1.12f);
        var center = new Vector3(0, 25f, 0);
        for (int j = 0; j < top.Count; j++)
        {
            var a = top[j];
            var b = top[(j + 1) % top.Count];
            // The later corner comes before the earlier one so the face looks up; the other order
            // would face it into the mesa.
            kit.Tri(center, new Vector3(b.X, 25f, b.Y), new Vector3(a.X, 25f, a.Y), capColor);
        }
    }

    // ---- plants

    private static void Tree(MeshKit kit, Color leaves, Color trunk, uint seed, int v)
    {
        kit.Frustum(Vector3.Zero, 0.24f, 0.15f, 2.8f, 7, MeshKit.Scale(trunk, 0.8f), trunk);
        var dark = MeshKit.Scale(leaves, 0.72f);
        var light = MeshKit.Scale(leaves, 1.18f);
        // The crown shifts by -0.25, 0 or 0.25 with the variant while the trunk stays upright. The
        // largest blob reaches down to about 2.3, below the trunk's top at 2.8, so they stay
        // joined.
        float lean = (v - 1) * 0.25f;
        kit.Blob(new Vector3(lean, 3.9f, 0), new Vector3(1.75f, 1.6f, 1.7f), 0.16f, seed, dark, light);
        kit.Blob(new Vector3(0.85f + lean, 3.4f, 0.3f), new Vector3(1.1f, 1f, 1.1f), 0.16f, seed + 1, dark, light, 0);
        kit.Blob(new Vector3(-0.7f + lean, 4.7f, -0.2f), new Vector3(1f, 1.1f, 1f), 0.16f, seed + 2, dark, light, 0);
    }

    /// <summary>
    /// There is no seed here: variants differ only in width, with radii scaled by 1, 0.92 or 0.84.
    /// </summary>
    private static void Pine(MeshKit kit, Color needles, Color trunk, int v)
    {
        kit.Frustum(Vector3.Zero, 0.2f, 0.14f, 1.4f, 6, MeshKit.Scale(trunk, 0.8f), trunk);
        float squeeze = 1f - (0.08f * v);
        (float Y, float R, float H)[] tiers = [(1.0f, 1.95f, 3.2f), (2.8f, 1.55f, 2.9f), (4.4f, 1.1f, 2.6f), (5.8f, 0.65f, 2.2f)];
        foreach (var (y, r, h) in tiers)
        {
            kit.Frustum(new Vector3(0, y, 0), r * squeeze, 0, h, 8, MeshKit.Scale(needles, 0.75f), MeshKit.Scale(needles, 1.15f), flat: true);
        }
    }

    private static void Bush(MeshKit kit, Color leaves, uint seed, int v)
    {
        var dark = MeshKit.Scale(leaves, 0.75f);
        var light = MeshKit.Scale(leaves, 1.15f);
        kit.Blob(new Vector3(0, 0.5f, 0), new Vector3(0.75f, 0.62f, 0.7f), 0.18f, seed, dark, light);
        kit.Blob(new Vector3(0.5f, 0.38f, 0.15f), new Vector3(0.5f, 0.45f, 0.5f), 0.18f, seed + 1, dark, light, 0);
        // Variant 1 goes without its left blob, which gives a lopsided bush.
        if (v != 1)
        {
            kit.Blob(new Vector3(-0.45f, 0.4f, -0.1f), new Vector3(0.5f, 0.48f, 0.5f), 0.18f, seed + 2, dark, light, 0);
        }
    }

    private static void Cactus(MeshKit kit, Color green, int v)
    {
        var dark = MeshKit.Scale(green, 0.8f);
        kit.Frustum(Vector3.Zero, 0.27f, 0.23f, 2.6f, 8, dark, green);
        kit.Blob(new Vector3(0, 2.6f, 0), new Vector3(0.23f, 0.25f, 0.23f), 0, 1u, green, green, 0);

        // Arms: out sideways, then up; the second variant has one arm only.
        var arms = v == 1 ? new[] { (1f, 1.1f, 0.6f, 0.9f) } : new[] { (1f, 1.1f, 0.6f, 0.9f), (-1f, 1.5f, 0.5f, 0.8f) };
        foreach (var (side, at, reach, up) in arms)
        {
            // The arm starts 0.2 from the axis, inside the trunk, whose radius is at least 0.23,
            // so no gap shows at the joint.
            var start = new Vector3(side * 0.2f, at, 0);
            var elbow = new Vector3(side * reach, at, 0);
            kit.Beam(start, elbow, 0.28f, dark);
            // The upright starts 0.14 below the elbow, half the beam's 0.28, to fill the corner.
            // The right arm runs from 0.96 to 1.86, and the blob at up - 0.14 above the elbow caps
            // that end.
            kit.Frustum(elbow - new Vector3(0, 0.14f, 0), 0.16f, 0.14f, up, 7, dark, green);
            kit.Blob(elbow + new Vector3(0, up - 0.14f, 0), new Vector3(0.14f, 0.16f, 0.14f), 0, 2u, green, green, 0);
        }
    }

    /// <summary>
    /// The trunk is a chain of beams, each starting where the last ended, and pos then carries its
    /// top to the crown. It bends toward +x; the random turn given by the layout makes palms lean
    /// different ways.
    /// </summary>
    private static void Palm(MeshKit kit, Color fronds, Color trunk, int v)
    {
        float bend = 0.35f + (0.15f * v);
        var pos = Vector3.Zero;
        const int pieces = 6;
        for (int i = 0; i < pieces; i++)
        {
            float t = (float)(i + 1) / pieces;
            // The offset grows with the square of t, so the trunk leaves the ground upright and
            // curves more toward the top. Variant 2 ends at 0.65 × 2.2 = 1.43 to the side, 6.2 up.
            var next = new Vector3(bend * t * t * 2.2f, 6.2f * t, 0);
            kit.Beam(pos, next, 0.3f - (0.02f * i), i % 2 == 0 ? trunk : MeshKit.Scale(trunk, 0.82f));
            pos = next;
        }

        var top = pos + new Vector3(0, 0.1f, 0);
        for (int f = 0; f < 8; f++)
        {
            float a = (MathF.Tau * f / 8) + (0.2f * v);
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            // Horizontal and at right angles to the frond; LeafStrip takes it as the half width at
            // the base.
            var side = Vector3.Cross(dir, Vector3.UnitY) * 0.62f;
            var p0 = top;
            // The spine rises 0.45 at first, then falls to 1 below the crown at its tip, which
            // gives the hanging arch.
            var p1 = top + (dir * 1.3f) + new Vector3(0, 0.45f, 0);
            var p2 = top + (dir * 2.6f) + new Vector3(0, -0.1f, 0);
            var p3 = top + (dir * 3.4f) + new Vector3(0, -1.0f, 0);
            var light = MeshKit.Scale(fronds, 1.12f);
            LeafStrip(kit, [p0, p1, p2, p3], side, fronds, light);
        }

        for (int c = 0; c < 3; c++)
        {
            float a = MathF.Tau * c / 3;
            kit.Blob(top + new Vector3(MathF.Cos(a) * 0.25f, -0.3f, MathF.Sin(a) * 0.25f), new Vector3(0.16f, 0.16f, 0.16f), 0, 5u, new Color(0.301f, 0.206f, 0.103f), new Color(0.387f, 0.275f, 0.138f), 0);
        }
    }

    /// <summary>A leaf along a spine, narrowing to its tip, with both sides drawn.</summary>
    private static void LeafStrip(MeshKit kit, Vector3[] spine, Vector3 side, Color dark, Color light)
    {
        for (int i = 0; i < spine.Length - 1; i++)
        {
            // The width falls evenly to zero at the tip: four spine points give 1, 2/3, 1/3 and 0.
            // The last piece therefore ends in a point.
            float w0 = 1f - ((float)i / (spine.Length - 1));
            float w1 = 1f - ((float)(i + 1) / (spine.Length - 1));
            var a = spine[i] - (side * w0);
            var b = spine[i] + (side * w0);
            var c = spine[i + 1] + (side * w1);
            var d = spine[i + 1] - (side * w1);
            kit.Quad(a, b, c, d, dark, dark, light, light);
            // The same corners in reverse order face the other way; the colours are reversed too,
            // so both sides match at each corner.
            kit.Quad(d, c, b, a, light, light, dark, dark);
        }
    }

    // ---- buildings and machines

    private static void Barn(MeshKit kit, Color red)
    {
        const float w = 8f, h = 4.2f, d = 6f, ridge = 6.4f;
        var trim = new Color(0.8f, 0.783f, 0.74f);
        var roof = new Color(0.275f, 0.258f, 0.258f);
        kit.Box(new Vector3(0, h / 2, 0), new Vector3(w, h, d), red);

        // Gable ends and the two roof slopes, with a little overhang.
        foreach (float x in (ReadOnlySpan<float>)[-w / 2, w / 2])
        {
            var a = new Vector3(x, h, -d / 2);
            var b = new Vector3(x, ridge, 0);
            var c = new Vector3(x, h, d / 2);
            // The two ends look in opposite directions, so the corner order has to swap for each
            // to face outward.
            if (x < 0)
            {
                kit.Tri(a, c, b, red);
            }
            else
            {
                kit.Tri(a, b, c, red);
            }
        }

        const float o = 0.35f;
        // The eaves lie 0.25 under the wall top because the slope goes on past the wall. At the
        // wall itself, z = -3, the roof is at about 4.21, just clear of the wall top at 4.2.
        kit.Quad(new Vector3(-w / 2 - o, h - 0.25f, -d / 2 - o), new Vector3(-w / 2 - o, ridge + 0.05f, 0), new Vector3(w / 2 + o, ridge + 0.05f, 0), new Vector3(w / 2 + o, h - 0.25f, -d / 2 - o), roof);
        kit.Quad(new Vector3(w / 2 + o, h - 0.25f, d / 2 + o), new Vector3(w / 2 + o, ridge + 0.05f, 0), new Vector3(-w / 2 - o, ridge + 0.05f, 0), new Vector3(-w / 2 - o, h - 0.25f, d / 2 + o), roof);

        // The big door with its white frame and cross.
        float z = (-d / 2) - 0.03f;
        kit.Box(new Vector3(0, 1.5f, z), new Vector3(2.6f, 3f, 0.04f), MeshKit.Scale(red, 0.8f));
        kit.Beam(new Vector3(-1.25f, 0.05f, z - 0.03f), new Vector3(1.25f, 2.95f, z - 0.03f), 0.14f, trim);
        kit.Beam(new Vector3(1.25f, 0.05f, z - 0.03f), new Vector3(-1.25f, 2.95f, z - 0.03f), 0.14f, trim);
        kit.Box(new Vector3(0, 3f, z - 0.03f), new Vector3(2.8f, 0.14f, 0.05f), trim);
        kit.Box(new Vector3(-1.35f, 1.5f, z - 0.03f), new Vector3(0.14f, 3f, 0.05f), trim);
        kit.Box(new Vector3(1.35f, 1.5f, z - 0.03f), new Vector3(0.14f, 3f, 0.05f), trim);
        foreach (float x in (ReadOnlySpan<float>)[-2.9f, 2.9f])
        {
            kit.Box(new Vector3(x, 2.6f, z), new Vector3(0.9f, 0.9f, 0.04f), trim);
            kit.Box(new Vector3(x, 2.6f, z - 0.02f), new Vector3(0.7f, 0.7f, 0.04f), new Color(0.172f, 0.189f, 0.224f));
        }
    }

    /// <summary>
    /// The tower goes into the kit, but the sails become their own mesh around the origin, since
    /// they turn. The layout puts that mesh at the hub and spins it about z, so the hub must stay
    /// the centre of the sails.
    /// </summary>
    private static void Windmill(MeshKit kit, Color wall, out Mesh rotor, out Vector3 hub)
    {
        kit.Frustum(Vector3.Zero, 1.8f, 1.05f, 10f, 8, MeshKit.Scale(wall, 0.9f), wall, flat: true);
        kit.Frustum(new Vector3(0, 10f, 0), 1.25f, 0.15f, 2.4f, 8, new Color(0.31f, 0.215f, 0.172f), new Color(0.361f, 0.258f, 0.206f), flat: true);
        kit.Box(new Vector3(0, 1.1f, -1.6f), new Vector3(1f, 2.1f, 0.4f), new Color(0.327f, 0.224f, 0.155f));
        kit.Box(new Vector3(0, 5.5f, -1.35f), new Vector3(0.7f, 0.9f, 0.2f), new Color(0.189f, 0.206f, 0.241f));
        kit.Beam(new Vector3(0, 11f, -0.6f), new Vector3(0, 11f, -1.5f), 0.3f, new Color(0.258f, 0.189f, 0.138f));
        // Just in front of the axle's end at -1.5. The sails reach 6.4 out and so come down to 4.6
        // above the base, where the tower radius is about 1.46; moving the hub back would drive
        // them into the tower.
        hub = new Vector3(0, 11f, -1.55f);

        var r = new MeshKit(512);
        var spar = new Color(0.344f, 0.258f, 0.189f);
        var sail = new Color(0.817f, 0.8f, 0.757f);
        for (int i = 0; i < 4; i++)
        {
            // Placement applies to what is added after it is set. The parts are modelled once
            // pointing up and turned by a quarter for each arm, plus 0.3 radians so the cross
            // doesn't stand straight at rest.
            r.Placement = Matrix4x4.CreateRotationZ((MathF.PI / 2 * i) + 0.3f);
            r.Box(new Vector3(0, 3.2f, 0), new Vector3(0.18f, 6.4f, 0.12f), spar);
            r.Box(new Vector3(0.55f, 3.9f, 0.02f), new Vector3(0.95f, 4.6f, 0.04f), sail);
            for (int k = 0; k < 5; k++)
            {
                // Battens sit a little toward -z from the cloth, on the side the camera sees.
                r.Box(new Vector3(0.55f, 1.8f + (k * 1.05f), -0.02f), new Vector3(1.0f, 0.05f, 0.03f), spar);
            }
        }

        r.Placement = Matrix4x4.Identity;
        r.Blob(Vector3.Zero, new Vector3(0.3f, 0.3f, 0.3f), 0, 3u, spar, spar, 0);
        rotor = r.ToMesh("WindmillSails");
    }

    /// <summary>
    /// Windows are split between two meshes: a lit one goes to the glow kit, a dark one to the
    /// body, so a window is never drawn twice. The back gets none.
    /// </summary>
    private static void Building(MeshKit kit, MeshKit glow, Color wall, uint seed, int v)
    {
        const float w = 12f, d = 10f;
        // Gives 17, 20 or 23 high for the three variants.
        float h = 20f + ((v - 1) * 3f);
        kit.Box(new Vector3(0, h / 2, 0), new Vector3(w, h, d), MeshKit.Scale(wall, 0.85f), wall);
        kit.Box(new Vector3(0, h + 0.3f, 0), new Vector3(w + 0.3f, 0.6f, d + 0.3f), MeshKit.Scale(wall, 0.7f));
        kit.Box(new Vector3((v - 1) * 3f, h + 1.2f, 1.5f), new Vector3(2.5f, 1.8f, 2.5f), new Color(0.43f, 0.43f, 0.447f));
        var dark = new Color(0.155f, 0.189f, 0.258f);
        var lit = new Color(1f, 0.86f, 0.55f);
        // Whole floors of 3 that fit after 1.5 is kept free: heights 17, 20 and 23 give 5, 6 and
        // 7. On the lowest building the top row ends at 15.3.
        int floors = (int)((h - 1.5f) / 3f);
        const int columns = 4;
        for (int f = 0; f < floors; f++)
        {
            float y = 1.6f + (f * 3f);
            for (int c = 0; c < columns; c++)
            {
                float x = (-w / 2) + ((c + 0.5f) * w / columns);
                // The stride of 16 gives each window its own number as long as a floor has at most
                // 16 columns. The result depends on the seed alone, so the same windows are lit in
                // each theme.
                bool on = Hash.Unit(seed, (uint)((f * 16) + c)) < 0.38f;
                var min = new Vector3(x - 0.7f, y, (-d / 2) - 0.02f);
                var target = on ? glow : kit;
                target.Quad(min, min + new Vector3(0, 1.7f, 0), min + new Vector3(1.4f, 1.7f, 0), min + new Vector3(1.4f, 0, 0), on ? lit : dark);
            }

            // A few windows on the side that shows when the building stands off to one side.
            for (int c = 0; c < 3; c++)
            {
                float z = (-d / 2) + ((c + 0.5f) * d / 3);
                // Decided before the loop over the sides, so the left and right walls show the
                // same pattern. The other seed keeps it from repeating the front.
                bool on = Hash.Unit(seed + 1u, (uint)((f * 16) + c)) < 0.3f;
                foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    float x = side * ((w / 2) + 0.02f);
                    var target = on ? glow : kit;
                    var a = new Vector3(x, y, z - 0.6f);
                    var b = new Vector3(x, y + 1.7f, z - 0.6f);
                    var cc = new Vector3(x, y + 1.7f, z + 0.6f);
                    var dd = new Vector3(x, y, z + 0.6f);
                    // Seen from outside, the two side walls run in opposite directions, so the
                    // corner order is reversed for the left one to face outward.
                    if (side > 0)
                    {
                        target.Quad(a, b, cc, dd, on ? lit : dark);
                    }
                    else
                    {
                        target.Quad(dd, cc, b, a, on ? lit : dark);
                    }
                }
            }
        }
    }

    private static void Pylon(MeshKit kit, Color steel)
    {
        const float t = 0.14f;
        float[] levels = [0, 3.5f, 7f, 10.5f, 14f, 17.5f];
        // Half the tower's width at a height, shrinking evenly from 2.3 at the ground to 0.5 at
        // 17.5; at 7 it is 1.58. Legs and bracing both use it, so their ends meet.
        float Half(float y) => 2.3f - (1.8f * (y / 17.5f));
        for (int i = 0; i < levels.Length - 1; i++)
        {
            float y0 = levels[i], y1 = levels[i + 1];
            float h0 = Half(y0), h1 = Half(y1);
            for (int c = 0; c < 4; c++)
            {
                // The two low bits of c choose the signs of x and z, which covers the four
                // corners.
                float sx = (c & 1) == 0 ? -1 : 1, sz = (c & 2) == 0 ? -1 : 1;
                kit.Beam(new Vector3(sx * h0, y0, sz * h0), new Vector3(sx * h1, y1, sz * h1), t * 1.4f, steel);
            }

            // Cross bracing on the four faces.
            for (int side = 0; side < 4; side++)
            {
                bool alongX = side < 2;
                float s = side % 2 == 0 ? -1 : 1;
                // Maps a place on one face to space: u goes from -1 to 1 across the face. Sides 0
                // and 1 run along x, sides 2 and 3 along z.
                Vector3 P(float u, float y, float hh) => alongX ? new Vector3(u * hh, y, s * hh) : new Vector3(s * hh, y, u * hh);
                kit.Beam(P(-1, y0, h0), P(1, y1, h1), t, steel);
                kit.Beam(P(1, y0, h0), P(-1, y1, h1), t, steel);
            }
        }

        kit.Beam(new Vector3(0, 17.5f, 0), new Vector3(0, 20f, 0), t * 1.5f, steel);
        // Height and half length of the two cross arms, which run along z. The insulators hang 0.3
        // in from the ends, and their tops reach into the arm.
        foreach (var (y, reach) in new[] { (14f, 5f), (17.5f, 3.8f) })
        {
            kit.Box(new Vector3(0, y, 0), new Vector3(0.3f, 0.3f, reach * 2), steel);
            foreach (float z in (ReadOnlySpan<float>)[-reach + 0.3f, reach - 0.3f])
            {
                kit.Cylinder(new Vector3(0, y - 1.1f, z), 0.1f, 1f, 6, new Color(0.215f, 0.241f, 0.275f));
            }
        }
    }

    private static void ContainerBox(MeshKit kit, Color body, int v)
    {
        const float w = 6f, h = 2.6f, d = 2.44f;
        kit.Box(new Vector3(0, h / 2, 0), new Vector3(w, h, d), body);
        var rib = MeshKit.Scale(body, 0.8f);
        // Ribs run from -2.7 to about 2.74 in steps of 0.32. The limit of 2.8 lies well between
        // the last rib and the next step, so rounding can't change the count.
        for (float x = (-w / 2) + 0.3f; x < (w / 2) - 0.2f; x += 0.32f)
        {
            // Ribs on the side the camera sees only.
            kit.Beam(new Vector3(x, 0.12f, (-d / 2) - 0.02f), new Vector3(x, h - 0.12f, (-d / 2) - 0.02f), 0.12f, rib);
        }

        var rail = MeshKit.Scale(body, 0.6f);
        kit.Box(new Vector3(0, h - 0.06f, 0), new Vector3(w + 0.04f, 0.12f, d + 0.06f), rail);
        kit.Box(new Vector3(0, 0.06f, 0), new Vector3(w + 0.04f, 0.12f, d + 0.06f), rail);
        // Door end: right for variants 0 and 2, left for variant 1. The bars below follow the sign
        // of this value to stay on the outside.
        float end = v % 2 == 0 ? w / 2 : -w / 2;
        kit.Box(new Vector3(end, h / 2, 0), new Vector3(0.1f, h, d + 0.04f), rail);
        // Four bars, at -0.8, -0.27, 0.26 and 0.79. The limit is a little above the last so that
        // rounding in the sum doesn't lose it.
        for (float z = -0.8f; z <= 0.81f; z += 0.53f)
        {
            kit.Box(new Vector3(end + (MathF.Sign(end) * 0.07f), h / 2, z), new Vector3(0.04f, h - 0.3f, 0.05f), new Color(0.602f, 0.602f, 0.602f));
        }
    }

    /// <summary>
    /// The layout gives cranes no turn, so the jib keeps pointing toward +x, 22 out, with 8 of
    /// counter-jib behind the mast.
    /// </summary>
    private static void Crane(MeshKit kit, MeshKit glow, Color yellow)
    {
        const float t = 0.14f, half = 1f, mast = 26f;
        for (int c = 0; c < 4; c++)
        {
            float sx = (c & 1) == 0 ? -half : half, sz = (c & 2) == 0 ? -half : half;
            kit.Beam(new Vector3(sx, 0, sz), new Vector3(sx, mast, sz), t * 1.3f, yellow);
        }

        // Eight sections of 3.25 make up the mast's 26, so the two numbers must change together.
        // The limit just under the top keeps out a ninth section.
        for (float y = 0; y < mast - 0.1f; y += 3.25f)
        {
            for (int side = 0; side < 4; side++)
            {
                bool alongX = side < 2;
                float s = side % 2 == 0 ? -half : half;
                // Here u is a real coordinate, -1 or 1 from half, because the mast doesn't taper.
                Vector3 P(float u, float yy) => alongX ? new Vector3(u, yy, s) : new Vector3(s, yy, u);
                kit.Beam(P(-half, y), P(half, y + 3.25f), t, yellow);
                kit.Beam(P(-half, y), P(half, y), t, yellow);
            }
        }

        // Cab, apex and the jib reaching toward the finish, with its counter-jib and weights.
        kit.Box(new Vector3(1.2f, mast + 1f, -0.3f), new Vector3(2.2f, 2f, 2f), new Color(0.774f, 0.774f, 0.757f));
        // The cab's front is at z = -1.3; the pane stands 0.02 before it so it isn't hidden in the
        // same plane.
        glow.Quad(new Vector3(0.3f, mast + 0.6f, -1.32f), new Vector3(0.3f, mast + 1.6f, -1.32f), new Vector3(2.1f, mast + 1.6f, -1.32f), new Vector3(2.1f, mast + 0.6f, -1.32f), new Color(0.6f, 0.8f, 0.95f));
        kit.Beam(new Vector3(-half, mast, 0), new Vector3(0, 30f, 0), t * 1.2f, yellow);
        kit.Beam(new Vector3(half, mast, 0), new Vector3(0, 30f, 0), t * 1.2f, yellow);
        const float jibTop = mast + 2.4f, jibBottom = mast + 1.2f;
        kit.Beam(new Vector3(-8f, jibBottom, 0), new Vector3(22f, jibBottom, 0), t * 1.4f, yellow);
        kit.Beam(new Vector3(-8f, jibTop, 0), new Vector3(22f, jibTop, 0), t * 1.2f, yellow);
        // Twenty diagonals of 1.5 fill the jib's length of 30 exactly, the last ending at 22.
        for (float x = -8f; x < 22f; x += 1.5f)
        {
            kit.Beam(new Vector3(x, jibBottom, 0), new Vector3(x + 1.5f, jibTop, 0), t, yellow);
        }

        kit.Beam(new Vector3(0, 30f, 0), new Vector3(21f, jibTop, 0), 0.06f, new Color(0.258f, 0.258f, 0.258f));
        kit.Beam(new Vector3(0, 30f, 0), new Vector3(-7.5f, jibTop, 0), 0.06f, new Color(0.258f, 0.258f, 0.258f));
        kit.Box(new Vector3(-6.8f, jibBottom - 1f, 0), new Vector3(2f, 1.8f, 1.4f), new Color(0.516f, 0.516f, 0.499f));
        kit.Box(new Vector3(15f, jibBottom - 0.2f, 0), new Vector3(0.8f, 0.3f, 0.8f), new Color(0.258f, 0.258f, 0.275f));
        // The cable ends at 13, which is the top of the hook block below.
        kit.Beam(new Vector3(15f, jibBottom - 0.3f, 0), new Vector3(15f, 13f, 0), 0.05f, new Color(0.172f, 0.172f, 0.172f));
        kit.Box(new Vector3(15f, 12.7f, 0), new Vector3(0.5f, 0.6f, 0.4f), new Color(0.774f, 0.516f, 0.086f));
        kit.Box(new Vector3(0, 0.3f, 0), new Vector3(4f, 0.6f, 4f), new Color(0.473f, 0.473f, 0.456f));
    }

    private static void Chimney(MeshKit kit, Color brick)
    {
        kit.Frustum(Vector3.Zero, 1.35f, 0.9f, 20f, 12, MeshKit.Scale(brick, 0.85f), brick);
        var red = new Color(0.731f, 0.129f, 0.103f);
        var white = new Color(0.8f, 0.8f, 0.774f);
        for (int i = 0; i < 4; i++)
        {
            float y = 20f + (i * 1.2f);
            // Each ring ends at the radius where the next begins, and the first starts at the
            // shaft's 0.9, so the outline has no steps. Four rings of 1.2 end at 24.8, where the
            // dark rim is set.
            float r0 = 0.9f - (0.03f * i), r1 = r0 - 0.03f;
            kit.Frustum(new Vector3(0, y, 0), r0, r1, 1.2f, 12, i % 2 == 0 ? red : white, i % 2 == 0 ? red : white);
        }

        kit.Frustum(new Vector3(0, 24.8f, 0), 0.95f, 0.95f, 0.25f, 12, new Color(0.172f, 0.172f, 0.172f), new Color(0.129f, 0.129f, 0.129f));
        kit.Box(new Vector3(0, 0.6f, 0), new Vector3(3.6f, 1.2f, 3.6f), MeshKit.Scale(brick, 0.7f));
    }

    private static void Tank(MeshKit kit, Color paint)
    {
        kit.Cylinder(Vector3.Zero, 4f, 6f, 24, paint);
        // A painted band from 4 to 4.5, 0.03 wider than the wall so that it shows.
        kit.Cylinder(new Vector3(0, 4f, 0), 4.03f, 0.5f, 24, new Color(0.215f, 0.387f, 0.602f));
        kit.Frustum(new Vector3(0, 6f, 0), 4f, 1.2f, 1.3f, 24, paint, MeshKit.Scale(paint, 1.05f));
        var rail = new Color(0.344f, 0.344f, 0.361f);
        kit.Beam(new Vector3(-2.5f, 0, -3.3f), new Vector3(2.5f, 6f, -3.3f), 0.16f, rail);
        kit.Beam(new Vector3(-2.2f, 0, -3.6f), new Vector3(2.8f, 6.2f, -3.6f), 0.08f, rail);
        kit.Cylinder(new Vector3(4.2f, 0.4f, -1f), 0.35f, 0.8f, 10, rail);
        kit.Beam(new Vector3(4.2f, 0.8f, -1f), new Vector3(6.5f, 0.8f, -1f), 0.3f, rail);
    }

    private static void Fence(MeshKit kit, Color wood, bool mesh)
    {
        // The rails reach from -1.5 to 1.5, but there is no post at the right end. In a row of
        // unscaled pieces set 3 apart, the next piece's first post stands there, at 1.55.
        foreach (float x in (ReadOnlySpan<float>)[-1.45f, 0f])
        {
            kit.Box(new Vector3(x, 0.6f, 0), new Vector3(0.1f, 1.2f, 0.1f), MeshKit.Scale(wood, 0.85f));
        }

        if (mesh)
        {
            kit.Box(new Vector3(0, 1.15f, 0), new Vector3(3f, 0.05f, 0.05f), wood);
            kit.Box(new Vector3(0, 0.1f, 0), new Vector3(3f, 0.05f, 0.05f), wood);
            // Six crosses of 0.5 between the two rails, from -1.45 to 1.55.
            for (float x = -1.45f; x < 1.4f; x += 0.5f)
            {
                kit.Beam(new Vector3(x, 0.1f, 0), new Vector3(x + 0.5f, 1.15f, 0), 0.025f, wood);
                kit.Beam(new Vector3(x + 0.5f, 0.1f, 0), new Vector3(x, 1.15f, 0), 0.025f, wood);
            }

            return;
        }

        kit.Box(new Vector3(0, 0.95f, 0), new Vector3(3f, 0.12f, 0.05f), wood);
        kit.Box(new Vector3(0, 0.5f, 0), new Vector3(3f, 0.12f, 0.05f), wood);
    }

    /// <summary>
    /// A row of blobs across 11 units, largest and highest in the middle. Variants have 5, 6 or 7
    /// of them, so the division by puffs - 1 is never by zero.
    /// </summary>
    private static void Cloud(MeshKit kit, Color white, uint seed, int v)
    {
        // Blue is dimmed least, which makes the shaded side bluish instead of grey.
        var shade = new Color(white.R * 0.82f, white.G * 0.85f, white.B * 0.92f, white.A);
        int puffs = 5 + v;
        for (int i = 0; i < puffs; i++)
        {
            float t = (float)i / (puffs - 1);
            float x = (t - 0.5f) * 11f;
            // The sine is 0 at both ends and 1 in the middle, so the radius goes from 2.6 to 4.6,
            // plus up to 0.6 from the hash. With 5 puffs and a hash of 0, the middle one has
            // radius 4.6 and its centre at 2.76.
            float r = 2.6f + (2f * MathF.Sin(t * MathF.PI)) + (0.6f * Hash.Unit(seed, (uint)i));
            float y = 0.6f * MathF.Sin(t * MathF.PI) * r;
            kit.Blob(new Vector3(x, y, (Hash.Unit(seed + 1u, (uint)i) - 0.5f) * 2f), new Vector3(r, r * 0.62f, r * 0.7f), 0.12f, seed + (uint)i, shade, white, i == puffs / 2 ? 1 : 0);
        }
    }
}
