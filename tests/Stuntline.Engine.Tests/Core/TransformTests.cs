/*
 * Checks Transform poses in a hierarchy and the Euler conversions of MathUtil that they use. Pair
 * builds a parent and child with simple numbers, so world values can be worked out by hand, and
 * the hierarchy tests move or reparent that pair. The Euler tests compare rotations rather than
 * angle triples where several triples mean the same rotation. Results go through the Near helpers
 * or DegreesBetween, which allow for float rounding and for angles that meet at 0 and 360.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Core;

public class TransformTests
{
    private readonly GameEngine engine = new();

    /// <summary>
    /// The parent's scale is uniform on purpose of the sums below: rotated children then keep a
    /// world scale without shear, and the child's uneven scale passes through axis by axis.
    /// </summary>
    private (Transform Parent, Transform Child) Pair()
    {
        var parent = engine.CreateObject("Parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = MathUtil.RotationZ(90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = engine.CreateObject("Child", parent.GameObject).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);
        child.LocalRotation = MathUtil.RotationZ(30);
        child.LocalScale = new Vector3(0.5f, 1, 1);
        return (parent, child);
    }

    [Fact]
    public void WorldPoseComposesThroughTheParent()
    {
        var (parent, child) = Pair();
        // The local offset (1, 0, 0) is scaled to (2, 0, 0), turned by 90 degrees to (0, 2, 0),
        // then moved by (10, 0, 0). The angles add up to 90 + 30 = 120, and the scales multiply
        // per axis to (1, 2, 2).
        Near(new Vector3(10, 2, 0), child.Position);
        Near(120, child.EulerAngles.Z);
        Near(new Vector3(1, 2, 2), child.LossyScale);
        Near(Vector3.UnitX, child.InverseTransformPoint(child.TransformPoint(Vector3.UnitX)));
        Near(child.TransformPoint(new Vector3(1, 2, 3)), Vector3.Transform(new Vector3(1, 2, 3), child.LocalToWorld));
        Near(Vector3.UnitY, parent.Right);
        Near(-Vector3.UnitX, parent.Up);

        child.Position = new Vector3(10, -4, 0);
        // Setting the world position runs the same steps backwards: (0, -4, 0) from the parent,
        // turned back by 90 degrees to (-4, 0, 0), then halved. A world rotation of 0 likewise
        // needs a local -90, which reads back as 270.
        Near(new Vector3(-2, 0, 0), child.LocalPosition);
        child.Rotation = MathUtil.RotationZ(0);
        Near(270, child.LocalEulerAngles.Z);
        Assert.Equal("Parent/Child", child.Path);
        Assert.Same(child, parent.Find("Child"));
    }

    [Fact]
    public void ReparentingKeepsTheWorldPoseUnlessAskedNotTo()
    {
        var (parent, child) = Pair();
        var other = engine.CreateObject("Other").Transform;
        other.Position = new Vector3(-3, 5, 0);
        other.Rotation = MathUtil.RotationZ(-45);
        var pos = child.Position;
        var angle = child.EulerAngles.Z;
        var scale = child.LossyScale;

        child.SetParent(other);
        Near(pos, child.Position);
        Near(angle, child.EulerAngles.Z);
        Near(scale, child.LossyScale);
        Assert.Empty(parent.Children);

        child.DetachFromParent();
        Assert.Null(child.Parent);
        Near(pos, child.Position);
        Near(angle, child.EulerAngles.Z);
        Near(scale, child.LocalScale);

        // Now the local values are kept and the world pose changes: the old world position (10, 2,
        // 0) becomes the local one, which puts the child at (6, 20, 0) in the world.
        child.SetParent(parent, worldPositionStays: false);
        Near(pos, child.LocalPosition);
        Assert.Same(child, Assert.Single(parent.Children));
    }

    [Fact]
    public void ATransformCannotBecomeItsOwnAncestor()
    {
        var (parent, child) = Pair();
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        // A transform counts as its own ancestor here, so the check must include the transform
        // itself and not just those above it.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(parent));
    }

    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(0f, 0f)]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    [InlineData(-720f, 0f)]
    [InlineData(359.5f, 359.5f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, 180f)]
    public void EulerZOfAZRotationReadsBackWithin0To360(float set, float read)
    {
        var t = engine.CreateObject("T").Transform;
        t.Rotation = MathUtil.RotationZ(set);
        float z = t.EulerAngles.Z;
        Assert.True(z is >= 0f and < 360f, $"{set} read as {z}");
        // An expected 0 may read back as just under 360 after rounding, so a gap of nearly a full
        // turn also passes.
        Assert.True(MathF.Abs(z - read) < 1e-3f || MathF.Abs(z - read) > 359.999f, $"{set} read as {z}");
        Assert.Equal(0f, t.EulerAngles.X, 3);
        Assert.Equal(0f, t.EulerAngles.Y, 3);

        t.EulerAngles = new Vector3(0, 0, set);
        Assert.True(MathF.Abs(t.EulerAngles.Z - read) < 1e-3f || MathF.Abs(t.EulerAngles.Z - read) > 359.999f);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-40f, 170f, -100f)]
    [InlineData(80f, -60f, 250f)]
    [InlineData(120f, 45f, 10f)]
    [InlineData(90f, 30f, 0f)]
    [InlineData(89.5f, 20f, 30f)]
    [InlineData(89.95f, 20f, 30f)]
    [InlineData(89.99f, -150f, 170f)]
    [InlineData(90.5f, 20f, 30f)]
    [InlineData(-89.5f, 20f, 30f)]
    [InlineData(-90f, 200f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void EulerRoundTripGivesTheSameRotation(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(new Vector3(x, y, z));
        var e = MathUtil.ToEulerDegrees(q);
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.True(a is >= 0f and < 360f));
        var back = MathUtil.FromEulerDegrees(e);
        // Angles alone cannot be compared for every row: (120, 45, 10) is the same rotation as
        // (60, 225, 190). The angle between the two rotations is measured instead.
        Assert.True(DegreesBetween(q, back) < 0.005, $"({x},{y},{z}) read as {e}");

        // Inside the readable ranges the angles themselves come back.
        if (x is > -89.9f and < 89.9f)
        {
            Near(MathUtil.WrapDegrees(x), e.X);
            Near(MathUtil.WrapDegrees(y), e.Y);
            Near(MathUtil.WrapDegrees(z), e.Z);
        }
    }

    [Fact]
    public void EulerRoundTripHoldsOverManyAnglesIncludingNearGimbalLock()
    {
        var random = new Random(7);
        for (int i = 0; i < 5000; i++)
        {
            // Every fifth X lies between 89 and 89.9999, with the exponent spread evenly so that
            // the distances from 90 cover all scales from 1 down to 0.0001. The fixed seed makes a
            // failing case repeatable.
            float x = i % 5 == 0 ? 90f - (float)Math.Pow(10, -4 * random.NextDouble()) : (float)((random.NextDouble() * 720) - 360);
            var e = new Vector3(x, (float)(random.NextDouble() * 360), (float)(random.NextDouble() * 360));
            var q = MathUtil.FromEulerDegrees(e);
            var back = MathUtil.FromEulerDegrees(MathUtil.ToEulerDegrees(q));
            Assert.True(DegreesBetween(q, back) < 0.005, $"{e} read as {MathUtil.ToEulerDegrees(q)}");
        }
    }

    [Fact]
    public void EulerAnglesApplyZThenXThenY()
    {
        // Z first takes X to Y, which the Y turn leaves alone; with Y first the result would be
        // -Z. In the next line X takes Y to Z and then Y takes Z to X, whereas the reverse order
        // would end at Z.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, MathUtil.FromEulerDegrees(new Vector3(0, 90, 90))));
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitY, MathUtil.FromEulerDegrees(new Vector3(90, 90, 0))));
    }

    // Angle of the rotation taking one to the other, from half-chord over half-sum (acos is too coarse near 1).
    private static double DegreesBetween(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, so one is flipped when they point
        // apart; otherwise equal rotations could measure as 360 degrees.
        if (Quaternion.Dot(a, b) < 0)
        {
            b = -b;
        }

        double d = (a - b).Length();
        double p = (a + b).Length();
        // The arctangent gives half the angle between the unit quaternions, which is itself half
        // the rotation angle, hence the factor 4. For a 90 degree turn they are 45 degrees apart,
        // the arctangent gives 22.5, and 4 * 22.5 = 90.
        return 4 * Math.Atan2(d, p) * 180 / Math.PI;
    }

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} != {actual}");

    /// <summary>
    /// Meant for degrees: a difference of about 360 counts as equal, so 0 matches 359.999.
    /// </summary>
    private static void Near(float expected, float actual)
    {
        float d = MathF.Abs(expected - actual);
        Assert.True(d < 2e-3f || MathF.Abs(d - 360f) < 2e-3f, $"{expected} != {actual}");
    }
}
