/*
 * Assembles a whole bike or a whole rider into one mesh from the parts that BikeModels makes. Each
 * public method looks up a spec by index, places each part with At and hands the list to
 * Mesh.Combine. The pose is baked into the mesh, so wheels, fork and limbs can't move separately
 * afterwards.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Single-mesh models of the bikes and riders at rest, for the finish celebration.</summary>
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

    /// <summary>A rider standing tall with both arms up.</summary>
    public static Mesh Rider(int rider)
    {
        var rs = RiderSpec.All[rider];
        return Mesh.Combine(new List<MeshPart>
        {
            new(BikeModels.Torso(rider, rs, 0.5f), At(0, 1.15f, 0, 90)),
            new(BikeModels.Head(rider, rs), At(0.02f, 1.6f)),
            new(BikeModels.Limb("thigh", rider, rs.Suit, 0.08f, 0.42f), At(0, 0.72f, -0.1f, -88)),
            new(BikeModels.Limb("thigh", rider, rs.Suit, 0.08f, 0.42f), At(0, 0.72f, 0.1f, -92)),
            new(BikeModels.Boot(rider, rs), At(0.02f, 0.26f, -0.1f, -90)),
            new(BikeModels.Boot(rider, rs), At(0.02f, 0.26f, 0.1f, -90)),
            new(BikeModels.Limb("arm", rider, rs.Suit, 0.06f, 0.3f), At(0.06f, 1.52f, -0.22f, 70)),
            new(BikeModels.Limb("arm", rider, rs.Suit, 0.06f, 0.3f), At(0.06f, 1.52f, 0.22f, 110)),
            new(BikeModels.Limb("forearm", rider, rs.SuitAccent, 0.05f, 0.28f), At(0.16f, 1.82f, -0.26f, 80)),
            new(BikeModels.Limb("forearm", rider, rs.SuitAccent, 0.05f, 0.28f), At(-0.04f, 1.82f, 0.26f, 100)),
        }, "standing-" + rs.Name);
    }
}
