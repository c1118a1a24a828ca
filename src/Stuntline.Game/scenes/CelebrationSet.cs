/*
 * Generates the meshes of the celebration stage from simple shapes in code. CelebrationBuilder
 * calls Podium, Arena and Lamps once per build, and each fills a MeshKit, turns it into a mesh and
 * then releases the kit. The arena is made as a ring of equal wedges, each with its steps,
 * spectators, wall and board, all sized from the constants at the top. Flat faces go through
 * Facing, which picks the winding, so callers may list the corners in either direction round the
 * quad.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game;

/// <summary>
/// The models of the finish celebration's arena, in the celebration group's own frame (ground at
/// y = 0, podium at the centre): a grass infield with a dirt ring, a three-step podium, stands all
/// round full of a crowd, a wall that hides the horizon, and floodlight towers.
/// </summary>
internal static class CelebrationSet
{
    /// <summary>
    /// Wedges in the full circle, each about 12.9 degrees wide.
    /// </summary>
    private const int Segments = 28;
    /// <summary>
    /// Distance from the centre to the front of the lowest step. The steps, wall and floodlights
    /// are all measured outward from it.
    /// </summary>
    private const float StandRadius = 15f;
    private const float TierDepth = 1.5f;
    private const float TierRise = 1.05f;
    private const int Tiers = 3;

    private static readonly Color[] Crowd =
    {
        new(0.86f, 0.2f, 0.16f), new(0.15f, 0.4f, 0.85f), new(0.95f, 0.78f, 0.15f), new(0.95f, 0.95f, 0.95f),
        new(0.2f, 0.65f, 0.3f), new(0.9f, 0.45f, 0.1f), new(0.55f, 0.25f, 0.7f), new(0.15f, 0.15f, 0.18f),
    };

    private static readonly Color[] Skin = { new(0.95f, 0.78f, 0.62f), new(0.78f, 0.56f, 0.4f), new(0.5f, 0.34f, 0.22f) };

    /// <summary>The podium on its object 0.25 m up: three steps, gold on top, a white trim.</summary>
    public static Mesh Podium()
    {
        var kit = new MeshKit(1024);
        // Heights are relative to an object 0.25 up, so the gold step, from -0.05 with height 0.3,
        // ends at 0.5 in the stage's frame. The models and their shadows are placed for that
        // height.
        kit.Cylinder(new Vector3(0, -0.37f, 0), 3.1f, 0.14f, 40, new Color(0.2f, 0.2f, 0.24f));
        kit.Cylinder(new Vector3(0, -0.25f, 0), 2.75f, 0.22f, 40, new Color(0.75f, 0.75f, 0.78f));
        kit.Cylinder(new Vector3(0, -0.05f, 0), 2.45f, 0.3f, 40, new Color(0.92f, 0.72f, 0.18f));
        // The trim is 0.02 wider than the gold step, so it shows as a band around its side instead
        // of being buried in it.
        kit.Cylinder(new Vector3(0, 0.1f, 0), 2.47f, 0.1f, 40, Color.White);
        var mesh = kit.ToMesh("podium");
        kit.Release();
        return mesh;
    }

    public static Mesh Arena()
    {
        var kit = new MeshKit(16384);
        var up = Vector3.UnitY;
        // Grass, dirt and white line lie at -0.03, -0.01 and 0, because flat layers at one height
        // would flicker where they overlap.
        kit.Disc(new Vector3(0, -0.03f, 0), 60f, 48, up, new Color(0.2f, 0.4f, 0.17f));
        Ring(kit, 4.2f, 8.5f, -0.01f, new Color(0.46f, 0.33f, 0.21f));
        Ring(kit, 8.5f, 8.8f, 0f, Color.White);

        for (int s = 0; s < Segments; s++)
        {
            // The end angle of one wedge is the start angle of the next, and the last ends at a
            // full turn, so the ring closes.
            float a0 = MathF.Tau * s / Segments, a1 = MathF.Tau * (s + 1) / Segments;
            var u0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var u1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            // The outward direction through the wedge's middle; its negative is the side from
            // which the risers, wall and boards are seen.
            var mid = Vector3.Normalize(u0 + u1);
            var seat = s % 2 == 0 ? new Color(0.62f, 0.63f, 0.68f) : new Color(0.55f, 0.56f, 0.62f);
            for (int k = 0; k < Tiers; k++)
            {
                // Step 0 runs from radius 15 to 16.5 and rises from 0 to 1.05; step 2 runs from 18
                // to 19.5 and ends at 3.15.
                float r0 = StandRadius + (k * TierDepth), r1 = r0 + TierDepth;
                float y0 = k * TierRise, y1 = y0 + TierRise;
                Facing(kit, (u0 * r0) + (up * y0), (u0 * r0) + (up * y1), (u1 * r0) + (up * y1), (u1 * r0) + (up * y0), -mid, new Color(0.34f, 0.35f, 0.42f));
                Facing(kit, (u0 * r0) + (up * y1), (u0 * r1) + (up * y1), (u1 * r1) + (up * y1), (u1 * r0) + (up * y1), up, seat);
                // The seed differs for every step of every wedge, for example 2 * 3 + 1 = 7 for
                // step 1 of wedge 2, so neighbouring rows do not repeat one crowd.
                People(kit, u0, u1, r0 + (TierDepth * 0.55f), y1, (uint)((s * Tiers) + k));
            }

            // The back wall with a band of advertising boards along its top.
            float rw = StandRadius + (Tiers * TierDepth);
            // The highest step ends at 3.15, so the wall ends at 5.75.
            float top = (Tiers * TierRise) + 2.6f;
            Facing(kit, u0 * rw, (u0 * rw) + (up * top), (u1 * rw) + (up * top), u1 * rw, -mid, new Color(0.3f, 0.31f, 0.38f));
            var board = (s % 3) switch { 0 => new Color(0.9f, 0.2f, 0.15f), 1 => new Color(0.95f, 0.8f, 0.2f), _ => new Color(0.15f, 0.45f, 0.9f) };
            // The boards hang 0.05 in front of the wall so they do not share its plane, between
            // heights 4.65 and 5.55.
            float rb = rw - 0.05f;
            Facing(kit, (u0 * rb) + (up * (top - 1.1f)), (u0 * rb) + (up * (top - 0.2f)), (u1 * rb) + (up * (top - 0.2f)), (u1 * rb) + (up * (top - 1.1f)), -mid, board);
        }

        // Floodlight towers between the stands and the wall.
        foreach (float deg in (ReadOnlySpan<float>)[45f, 135f, 225f, 315f])
        {
            // This puts the poles at radius 20.7, with the wall at 19.5. Lamps repeats the same
            // angles, radius and head height, so change both together or the lights leave their
            // towers.
            var at = new Vector3(MathF.Cos(deg * MathUtil.Deg2Rad), 0, MathF.Sin(deg * MathUtil.Deg2Rad)) * (StandRadius + (Tiers * TierDepth) + 1.2f);
            kit.Cylinder(at, 0.22f, 13f, 10, new Color(0.42f, 0.43f, 0.47f));
            kit.Box(at + new Vector3(0, 13.2f, 0), new Vector3(2.8f, 1.5f, 2.8f), new Color(0.25f, 0.26f, 0.3f));
        }

        var mesh = kit.ToMesh("arena");
        kit.Release();
        return mesh;
    }

    /// <summary>The lamp faces of the floodlights, drawn glowing.</summary>
    public static Mesh Lamps()
    {
        // Kept apart from the arena because the glow is set on a whole renderer, and only these
        // faces should have it.
        var kit = new MeshKit(512);
        foreach (float deg in (ReadOnlySpan<float>)[45f, 135f, 225f, 315f])
        {
            var dir = new Vector3(MathF.Cos(deg * MathUtil.Deg2Rad), 0, MathF.Sin(deg * MathUtil.Deg2Rad));
            // The face is moved 1.45 from the tower's axis toward the podium.
            var at = (dir * (StandRadius + (Tiers * TierDepth) + 1.2f)) + new Vector3(0, 13.2f, 0) - (dir * 1.45f);
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
            var glow = new Color(1f, 0.97f, 0.85f);
            Facing(kit, at - (side * 1.3f) - new Vector3(0, 0.65f, 0), at - (side * 1.3f) + new Vector3(0, 0.65f, 0), at + (side * 1.3f) + new Vector3(0, 0.65f, 0), at + (side * 1.3f) - new Vector3(0, 0.65f, 0), -dir, glow);
        }

        var mesh = kit.ToMesh("floodlights");
        kit.Release();
        return mesh;
    }

    private static void Ring(MeshKit kit, float inner, float outer, float y, Color color)
    {
        const int n = 48;
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
            var u0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var u1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var lift = new Vector3(0, y, 0);
            Facing(kit, (u0 * inner) + lift, (u0 * outer) + lift, (u1 * outer) + lift, (u1 * inner) + lift, Vector3.UnitY, color);
        }
    }

    /// <summary>Spectators along one step: a body and a head each, in mixed colours, some standing taller.</summary>
    private static void People(MeshKit kit, Vector3 u0, Vector3 u1, float radius, float y, uint seed)
    {
        const int n = 4;
        for (int i = 0; i < n; i++)
        {
            // Half-step offsets give 0.125, 0.375, 0.625 and 0.875, so nobody stands on the border
            // between two wedges.
            float t = (i + 0.5f) / n;
            var dir = Vector3.Normalize(Vector3.Lerp(u0, u1, t));
            // Turns the box's Z axis to the outward direction, so its 0.45 width runs along the
            // row and its 0.3 depth across it.
            float yaw = MathF.Atan2(dir.X, dir.Z);
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            float tall = 0.55f + (0.25f * Hash.Unit(seed, (uint)i));
            // The remainder keeps the index in range even for a hash of exactly 1, where 8 becomes
            // 0. The added 101 and 211 keep shirt and skin from following the height.
            var body = Crowd[(int)(Hash.Unit(seed + 101u, (uint)i) * Crowd.Length) % Crowd.Length];
            var skin = Skin[(int)(Hash.Unit(seed + 211u, (uint)i) * Skin.Length) % Skin.Length];
            var at = (dir * radius) + new Vector3(0, y, 0);
            // Boxes are placed by their centre, so half the height puts the feet on the step. The
            // head's centre, 0.14 above the body, leaves a gap of 0.01.
            kit.Box(at + new Vector3(0, tall / 2, 0), new Vector3(0.45f, tall, 0.3f), rotation, body);
            kit.Box(at + new Vector3(0, tall + 0.14f, 0), new Vector3(0.24f, 0.26f, 0.24f), rotation, skin);
        }
    }

    /// <summary>A flat quad wound so that its face points toward <paramref name="facing"/>.</summary>
    private static void Facing(MeshKit kit, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing, Color color)
    {
        // The normal comes from the first three corners, so the quad must be flat. If it points
        // away, the corners are taken in the order a, d, c, b, which turns the face round.
        if (Vector3.Dot(MeshKit.FaceNormal(a, b, c), facing) >= 0)
        {
            kit.Quad(a, b, c, d, color);
        }
        else
        {
            kit.Quad(a, d, c, b, color);
        }
    }
}
