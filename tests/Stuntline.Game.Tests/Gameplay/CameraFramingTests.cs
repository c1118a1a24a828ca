/*
 * Checks what the gameplay camera shows during a ride and how the shadow under the bike behaves.
 * Project turns a world point into frame coordinates, and EdgeX goes the other way, casting a
 * frame edge back onto the riding plane. Frame combines the two into the visible width, in bike
 * lengths, and the bike's place within it. The shadow test compares the same shadow with the bike
 * on the ground and lifted above it.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

/// <summary>What the gameplay camera shows of the track, measured on the plane the bike rides in (16:9 frame).</summary>
public sealed class CameraFramingTests
{
    private const float Aspect = 16f / 9f;

    /// <summary>Where a world point falls in the frame: x and y from -1 to 1, and its depth.</summary>
    private static Vector3 Project(Camera cam, Vector3 world)
    {
        // The inverse rotation brings the offset into camera space, where Z is depth. The
        // divisions below need a non-zero depth, and a point behind the camera comes out mirrored,
        // which is why the crash test also requires Z > 0.
        var local = Vector3.Transform(world - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
        float tanHalf = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        return new Vector3(local.X / (local.Z * tanHalf * Aspect), local.Y / (local.Z * tanHalf), local.Z);
    }

    /// <summary>The x where the frame's edge ray, at the height of the point in frame, meets the plane z = 0.</summary>
    private static float EdgeX(Camera cam, float ndcX, float ndcY)
    {
        float tanHalf = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        var dir = Vector3.Transform(new Vector3(ndcX * tanHalf * Aspect, ndcY * tanHalf, 1f), cam.Transform.Rotation);
        var p = cam.Transform.Position;
        // The ray meets z = 0 after -p.Z / dir.Z steps. From z = -10 with dir.Z = 1 that is 10
        // steps, so dir.X = 0.5 lands 5 to the right of the camera.
        return p.X + (dir.X * (-p.Z / dir.Z));
    }

    private static (float Lengths, float BikeAt) Frame(RideHarness ride, int bikeIndex)
    {
        var cam = ride.Engine.MainCamera()!;
        var body = ride.Bike!.body!.Position;
        var at = Project(cam, body);
        float left = EdgeX(cam, -1, at.Y);
        float right = EdgeX(cam, 1, at.Y);
        var spec = BikeSpec.All[bikeIndex];
        // The wheelbase runs from axle to axle, so one wheel radius is added at each end.
        float bikeLength = spec.Wheelbase + (2 * spec.WheelRadius);
        return ((right - left) / bikeLength, (body.X - left) / (right - left));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void TheFrameShowsAtLeastEightBikeLengthsMostlyAheadAndWidensALittleWithSpeed(int bikeIndex)
    {
        using var ride = new RideHarness(bike: bikeIndex);
        ride.Run(2f);
        var rest = Frame(ride, bikeIndex);
        Assert.InRange(rest.Lengths, 8f, 11f);
        // BikeAt is 0 at the left edge and 1 at the right, so staying under 0.5 leaves more track
        // ahead than behind.
        Assert.InRange(rest.BikeAt, 0.25f, 0.45f);

        ride.Hold(KeyCode.W);
        ride.Run(4f);
        var fast = Frame(ride, bikeIndex);
        Assert.True(ride.Bike!.body!.Velocity.X > 8f, "the bike should be riding fast");
        Assert.InRange(fast.Lengths, rest.Lengths * 1.05f, rest.Lengths * 1.35f);
        Assert.True(fast.BikeAt < 0.45f, $"the bike sits at {fast.BikeAt:0.00} of the frame at speed");
    }

    [Fact]
    public void AThrownRiderAndTheBikeStayInFrameTogetherUntilTheReviveOffer()
    {
        using var ride = new RideHarness();
        ride.Hold(KeyCode.W);
        ride.Run(2.5f);
        var bike = ride.Bike!;
        var hand = bike.leftHand!.Transform;
        var body = bike.body!.Transform;
        ride.Crash();

        var cam = ride.Engine.MainCamera()!;
        // 28 steps of 0.1 s end at 2.8 s, before the revive offer is due; the last assertion
        // confirms it has not appeared.
        for (int i = 0; i < 28; i++)
        {
            ride.Run(0.1f);
            foreach (var p in new[] { hand.Position, body.Position })
            {
                var ndc = Project(cam, p);
                Assert.True(ndc.Z > 0 && MathF.Abs(ndc.X) < 0.95f && MathF.Abs(ndc.Y) < 0.95f, $"{p} is out of frame at {ndc} after {(i + 1) * 0.1f:0.0} s");
            }
        }

        Assert.False(ride.Controls.freeRevive!.ActiveSelf);
    }
}

public sealed class BlobShadowTests
{
    [Fact]
    public void TheBikesShadowLiesOnTheGroundUnderItAndFadesWithHeight()
    {
        using var ride = new RideHarness();
        ride.Run(1f);
        ride.Engine.PrepareFrame();
        var shadow = ride.Game.Object("Shadows/BikeShadow");
        var r = shadow.GetComponent<MeshRenderer>()!;
        var body = ride.Bike!.body!;
        Assert.True(r.Visible);
        Assert.Equal(body.Position.X, shadow.Transform.Position.X, 2);
        Assert.True(ride.Engine.Physics().Raycast(body.Position, -Vector3.UnitY, out var ground, 5f, 1));
        Assert.InRange(shadow.Transform.Position.Y - ground.Point.Y, 0f, 0.1f);
        float onGround = r.Color.A;

        // Every body moves by the same amount, so the parts of the bike keep their places relative
        // to each other, and zeroed velocities keep the one tick that follows from carrying them
        // far.
        foreach (var rb in ride.Bike.GameObject.GetComponentsInChildren<Rigidbody>())
        {
            rb.Position += new Vector3(0, 4f, 0);
            rb.Velocity = Vector3.Zero;
        }

        ride.Tick();
        ride.Engine.PrepareFrame();
        Assert.True(r.Visible);
        Assert.InRange(r.Color.A, 0.05f, onGround * 0.8f);
        Assert.InRange(shadow.Transform.Position.Y - ground.Point.Y, 0f, 0.1f);
    }
}
