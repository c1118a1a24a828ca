using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Single-mesh models of the bikes and riders at rest: the menu's stand, the adverts and the finish celebration.</summary>
internal static class StandingModels
{
    /// <summary>
    /// Rotation comes first in the product, so a part turns about its own origin and is then moved;
    /// swapped, the offset itself would swing round the model's origin.
    /// </summary>
    private static Matrix4x4 At(float x, float y, float z = 0, float rotZDeg = 0) =>
        Matrix4x4.CreateRotationZ(rotZDeg * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(x, y, z);

    public static Mesh Bike(int bike)
    {
        var s = BikeSpec.All[bike];
        float r = s.WheelRadius;
        float half = s.Wheelbase / 2;
        var wheel = BikeModels.Wheel(bike, s, r);
        // Axles sit one wheel radius up, which puts the bottom of the wheels at y = 0.
        var frontAxle = new Vector2(half, r);
        var head = new Vector2(half - 0.2f, r + 0.74f);
        // The leg mesh is built along +X with this vector's length, then turned to its angle. Here
        // (0.2, -0.74) gives length about 0.77 and -75 degrees, so the fork reaches from head to
        // axle on every bike.
        var fork = frontAxle - head;
        var rearAxle = new Vector2(-half, r);
        var pivot = new Vector2(-0.12f, r + 0.24f);
        var arm = rearAxle - pivot;
        return Mesh.Combine(new List<MeshPart>
        {
            new(BikeModels.Frame(bike, s), At(0, r + 0.42f)),
            new(BikeModels.Handlebar(bike, s), At(half - 0.3f, r + 0.92f)),
            new(wheel, At(rearAxle.X, rearAxle.Y)),
            new(wheel, At(frontAxle.X, frontAxle.Y)),
            new(BikeModels.ForkLegs(bike, s, new Vector2(fork.Length(), 0), 0.055f, "fork"), At(head.X, head.Y, 0, MathF.Atan2(fork.Y, fork.X) * MathUtil.Rad2Deg)),
            new(BikeModels.ForkLegs(bike, s, new Vector2(arm.Length(), 0), 0.06f, "swing"), At(pivot.X, pivot.Y, 0, MathF.Atan2(arm.Y, arm.X) * MathUtil.Rad2Deg)),
        }, "standing-" + s.Name);
    }

    /// <summary>How a rider stands: beside the bike at ease (menu, adverts) or celebrating a finish.</summary>
    public enum Pose
    {
        Standing,
        Celebrating,
    }

    /// <summary>
    /// A rider on foot, facing +x, feet on y = 0, built from the ride's own parts (suit, number, helmet,
    /// gloves, boots) laid along a skeleton: at ease with the arms down and a hand on the hip, or with a
    /// fist pumped high and the other arm out.
    /// </summary>
    public static Mesh Rider(int rider, Pose pose = Pose.Standing)
    {
        var rs = RiderSpec.All[rider];
        float build = BikeModels.Build(rider);
        float shoulderWidth = 0.08f + build;
        var parts = new List<MeshPart>();

        // Nova stands a little shorter, Blaze a little taller.
        float scale = rider switch { 1 => 0.96f, 2 => 1.03f, _ => 1f };
        var hip = new Vector2(0f, 0.96f) * scale;
        var shoulder = hip + (new Vector2(0.03f, 0.555f) * scale);
        Limb(parts, BikeModels.TorsoParts(rider, rs, Vector2.Distance(hip, shoulder)), hip, shoulder, 0);
        parts.Add(new MeshPart(BikeModels.Head(rider, rs), At(shoulder.X + 0.04f, shoulder.Y + 0.25f)));

        foreach (int side in new[] { -1, 1 })
        {
            // Legs: a little apart, the near knee soft.
            float z = side * 0.1f;
            var foot = new Vector2(side * 0.05f, 0.1f);
            var knee = new Vector2((side * 0.02f) + 0.04f, 0.52f * scale);
            Limb(parts, BikeModels.ThighParts(rs, Vector2.Distance(hip, knee), build * 0.55f), hip + new Vector2(0, -0.02f), knee, z);
            Limb(parts, BikeModels.BootParts(rs, Vector2.Distance(knee, foot) - 0.08f), knee, foot, z);

            var (elbow, hand) = Arm(pose, side, shoulder, scale);
            float az = side * shoulderWidth;
            Limb(parts, [new(Mesh.Capsule(build * 0.4f, Vector2.Distance(shoulder, elbow), MeshAxis.X, 10), Matrix4x4.Identity, rs.Suit)], shoulder, elbow, az);
            Limb(parts, BikeModels.ForearmParts(rs, Vector2.Distance(elbow, hand) - 0.06f, build / 3f), elbow, hand, az);
        }

        return Mesh.Combine(parts, (pose == Pose.Standing ? "standing-" : "celebrating-") + rs.Name);
    }

    /// <summary>Where a side's elbow and hand are: at ease the near hand rests on the hip; celebrating the near fist is high.</summary>
    private static (Vector2 Elbow, Vector2 Hand) Arm(Pose pose, int side, Vector2 shoulder, float scale)
    {
        if (pose == Pose.Celebrating)
        {
            return side < 0
                ? (shoulder + (new Vector2(0.12f, 0.28f) * scale), shoulder + (new Vector2(0.1f, 0.58f) * scale))
                : (shoulder + (new Vector2(-0.05f, -0.2f) * scale), shoulder + (new Vector2(0.16f, -0.34f) * scale));
        }

        return side < 0
            ? (shoulder + (new Vector2(-0.1f, -0.26f) * scale), shoulder + (new Vector2(0.02f, -0.47f) * scale))
            : (shoulder + (new Vector2(0.02f, -0.3f) * scale), shoulder + (new Vector2(0.06f, -0.58f) * scale));
    }

    /// <summary>Parts laid out along x, placed from a to b at depth z.</summary>
    private static void Limb(List<MeshPart> into, List<MeshPart> parts, Vector2 a, Vector2 b, float z)
    {
        var d = b - a;
        var place = At((a.X + b.X) / 2, (a.Y + b.Y) / 2, z, MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg);
        foreach (var p in parts)
        {
            into.Add(p with { Transform = p.Transform * place });
        }
    }
}

