using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The garage's display models: each bike as it stands, with every rider seated on it in the riding
/// pose, part by part (the same meshes as the ride), so a rider's parts can be shown and hidden.
/// </summary>
internal static class GarageModels
{
    /// <summary>A bike display object with its model and the parts of all three riders (all shown).</summary>
    public static SceneObject Bike(SceneObject parent, int bike, List<SceneObject>[] riderParts)
    {
        var root = parent.CreateChild("Bike" + (bike + 1));
        root.CreateChild("Model").AddComponent<MeshRenderer>().Mesh = StandingModels.Bike(bike);
        for (int rider = 0; rider < RideSetup.Riders; rider++)
        {
            var group = root.CreateChild("Rider" + (rider + 1));
            riderParts[rider].AddRange(SeatedRider(group, rider, BikeSpec.All[bike]));
        }

        return root;
    }

    /// <summary>The rider's torso, head, arms and legs where the ride puts them on this bike.</summary>
    private static IEnumerable<SceneObject> SeatedRider(SceneObject group, int rider, BikeSpec bike)
    {
        var rs = RiderSpec.All[rider];
        float r = bike.WheelRadius;
        float half = bike.Wheelbase / 2;
        var hip = new Vector2(-0.2f, r + 0.8f);
        var shoulder = new Vector2(0.04f, r + 1.3f);
        var hand = new Vector2(half - 0.3f, r + 0.92f);
        var elbow = new Vector2(((shoulder.X + hand.X) / 2) + 0.04f, ((shoulder.Y + hand.Y) / 2) - 0.1f);
        var knee = new Vector2(0.16f, r + 0.74f);
        var foot = new Vector2(-0.06f, r + 0.26f);

        yield return Part(group, "Torso", hip, shoulder, 0, BikeModels.Torso(rider, rs, (shoulder - hip).Length()));
        var head = group.CreateChild("Head", new Vector3(shoulder + new Vector2(0.1f, 0.24f), 0));
        head.AddComponent<MeshRenderer>().Mesh = BikeModels.Head(rider, rs);
        yield return head;
        foreach (float z in new[] { -0.17f, 0.17f })
        {
            string side = z < 0 ? "Left" : "Right";
            yield return Part(group, side + "UpperArm", shoulder, elbow, z, BikeModels.Limb("arm", rider, rs.Suit, 0.06f, (elbow - shoulder).Length()));
            yield return Part(group, side + "Forearm", elbow, hand, z, BikeModels.Forearm(rider, rs, (hand - elbow).Length()));
            yield return Part(group, side + "Thigh", hip, knee, z, BikeModels.Thigh(rider, rs, (knee - hip).Length()));
            yield return Part(group, side + "Shin", knee, foot, z, BikeModels.Boot(rider, rs));
        }
    }

    /// <summary>A limb mesh laid from a to b, centred between them.</summary>
    private static SceneObject Part(SceneObject group, string name, Vector2 a, Vector2 b, float z, Mesh mesh)
    {
        var d = b - a;
        var o = group.CreateChild(name, new Vector3((a + b) / 2, z));
        o.Transform.LocalRotation = MathUtil.RotationZ(MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg);
        o.AddComponent<MeshRenderer>().Mesh = mesh;
        return o;
    }

    // ---- the room -------------------------------------------------------------------------------

    private static readonly Color Concrete = new(0.27f, 0.28f, 0.31f);
    private static readonly Color Wall = new(0.36f, 0.34f, 0.33f);
    private static readonly Color WallTrim = new(0.95f, 0.55f, 0.1f);
    private static readonly Color Steel = new(0.5f, 0.52f, 0.56f);
    private static readonly Color DarkSteel = new(0.16f, 0.17f, 0.2f);
    private static readonly Color Rubber = new(0.07f, 0.07f, 0.08f);

    private static MeshPart Box(Vector3 size, Vector3 at, Color c, float rotYDeg = 0) =>
        new(Mesh.Box(size), Matrix4x4.CreateRotationY(rotYDeg * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(at), c);

    /// <summary>The walls, floor, ceiling and workshop clutter of a garage about the origin, as one mesh.</summary>
    public static Mesh Room()
    {
        const float half = 10f;
        const float height = 7f;
        var parts = new List<MeshPart>
        {
            Box(new Vector3(2 * half, 0.2f, 2 * half), new Vector3(0, -0.1f, 0), Concrete),
            Box(new Vector3(2 * half, 0.2f, 2 * half), new Vector3(0, height, 0), new Color(0.12f, 0.12f, 0.14f)),
        };

        // Four walls, each with an orange stripe at hand height.
        for (int i = 0; i < 4; i++)
        {
            float rot = i * 90f;
            var dir = Vector3.Transform(new Vector3(0, 0, half), Matrix4x4.CreateRotationY(rot * MathUtil.Deg2Rad));
            parts.Add(Box(new Vector3(2 * half, height, 0.3f), dir + new Vector3(0, height / 2, 0), Wall, rot));
            parts.Add(Box(new Vector3(2 * half, 0.25f, 0.34f), (dir * 0.99f) + new Vector3(0, 1.3f, 0), WallTrim, rot));
            parts.Add(Box(new Vector3(2 * half, 0.4f, 0.36f), (dir * 0.99f) + new Vector3(0, 0.2f, 0), DarkSteel, rot));
        }

        // A roller door on the far wall.
        for (int s = 0; s < 12; s++)
        {
            parts.Add(Box(new Vector3(6f, 0.3f, 0.1f), new Vector3(0, 0.5f + (s * 0.36f), half - 0.2f), s % 2 == 0 ? Steel : new Color(0.44f, 0.46f, 0.5f)));
        }

        parts.Add(Box(new Vector3(6.4f, 0.3f, 0.3f), new Vector3(0, 4.9f, half - 0.25f), DarkSteel));

        // A workbench with a tool wall on the left, tyre stacks and drums on the right, shelves behind.
        parts.Add(Box(new Vector3(0.9f, 0.95f, 4f), new Vector3(-half + 0.7f, 0.47f, 2f), new Color(0.45f, 0.3f, 0.18f)));
        parts.Add(Box(new Vector3(0.1f, 2f, 4f), new Vector3(-half + 0.2f, 2.2f, 2f), new Color(0.22f, 0.3f, 0.26f)));
        parts.Add(Box(new Vector3(0.8f, 0.7f, 1.2f), new Vector3(-half + 0.7f, 0.35f, -2.5f), Theme.Red));
        for (int t = 0; t < 4; t++)
        {
            parts.Add(new MeshPart(Mesh.Cylinder(0.45f, 0.28f, 24), Matrix4x4.CreateTranslation(half - 1f, 0.15f + (t * 0.3f), -3f), Rubber));
            parts.Add(new MeshPart(Mesh.Cylinder(0.45f, 0.28f, 24), Matrix4x4.CreateTranslation(half - 1.1f, 0.15f + (t * 0.3f), -4.1f), Rubber));
        }

        parts.Add(new MeshPart(Mesh.Cylinder(0.35f, 1f, 20), Matrix4x4.CreateTranslation(half - 1f, 0.5f, 3f), Theme.Blue));
        parts.Add(new MeshPart(Mesh.Cylinder(0.35f, 1f, 20), Matrix4x4.CreateTranslation(half - 1.1f, 0.5f, 3.8f), new Color(0.75f, 0.2f, 0.15f)));
        for (int shelf = 0; shelf < 3; shelf++)
        {
            parts.Add(Box(new Vector3(5f, 0.08f, 0.7f), new Vector3(-5f, 1f + (shelf * 1.1f), -half + 0.6f), DarkSteel));
            for (int c = 0; c < 5; c++)
            {
                var tint = Color.Lerp(Theme.Orange, Theme.Blue, ((c + shelf) % 5) / 4f);
                parts.Add(Box(new Vector3(0.6f, 0.5f, 0.5f), new Vector3(-7f + (c * 1f), 1.3f + (shelf * 1.1f), -half + 0.6f), tint));
            }
        }

        return Mesh.Combine(parts, "garage-room");
    }

    /// <summary>The turntable the bike stands on; its top is at <see cref="StandTop"/>.</summary>
    public static Mesh Stand() => Mesh.Combine(
        new List<MeshPart>
        {
            new(Mesh.Cylinder(1.9f, 0.16f, 48), Matrix4x4.CreateTranslation(0, 0.08f, 0), DarkSteel),
            new(Mesh.Cylinder(1.7f, 0.05f, 48), Matrix4x4.CreateTranslation(0, 0.185f, 0), new Color(0.34f, 0.35f, 0.4f)),
        },
        "garage-stand");

    public const float StandTop = 0.21f;

    /// <summary>The glowing rim of the stand and the lamps over it (drawn emissive).</summary>
    public static Mesh Glow() => Mesh.Combine(
        new List<MeshPart>
        {
            new(Mesh.Cylinder(1.95f, 0.05f, 48), Matrix4x4.CreateTranslation(0, 0.15f, 0), WallTrim),
            new(Mesh.Cylinder(1.2f, 0.08f, 32), Matrix4x4.CreateTranslation(0, 6.9f, 0), new Color(1f, 0.95f, 0.85f)),
            Box(new Vector3(6f, 0.08f, 0.4f), new Vector3(-6f, 6.9f, 0), new Color(0.9f, 0.92f, 1f)),
            Box(new Vector3(6f, 0.08f, 0.4f), new Vector3(6f, 6.9f, 0), new Color(0.9f, 0.92f, 1f)),
        },
        "garage-glow");
}
