/*
 * Checks how rigid bodies move, rest, turn and respond to changes made from code, mostly against
 * values worked out by hand. Each test has its own engine and scene; those that measure forces or
 * spin in isolation set gravity to zero. A tick is 1/60 s and holds two physics steps of 1/120 s,
 * which is where the 120 in the expected values comes from. Some properties are asserted before
 * any tick, to show that they act at once, while forces and destruction need a tick to take
 * effect.
 */
using System.Numerics;
using Stuntline.Engine;
using static Stuntline.Engine.Tests.Physics.PhysicsTestKit;

namespace Stuntline.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void BoxComesToRestOnAnEdgeChain()
    {
        using var engine = new GameEngine();
        // The vertex at x = 0.3 lies under the box, which spans -0.5 to 0.5, so it comes to rest
        // across a joint between two edges.
        Ground(engine, new Vector2(-20, 0), new Vector2(-5, 0), new Vector2(-1, 0), new Vector2(0.3f, 0), new Vector2(2, 0), new Vector2(20, 0));
        var box = Box(engine, "Box", new Vector3(0, 2, 0), new Vector3(1, 0.5f, 1), mass: 5);

        engine.RunSeconds(3);

        // Half the height is 0.25, and the skins of box and ground hold it about 0.015 higher:
        // 0.265.
        Assert.InRange(box.Position.Y, 0.26f, 0.27f);
        Assert.InRange(box.Position.X, -0.01f, 0.01f);
        Assert.True(box.Velocity.Length() < 0.01f);
        var z = box.Transform.EulerAngles.Z;
        // Euler angles wrap at 360, so a tiny clockwise tilt reads as just under 360.
        Assert.True(z < 0.5f || z > 359.5f, $"rotation {z}");
        Assert.Equal(box.Position.Y, box.Transform.Position.Y);
    }

    [Fact]
    public void BoxSlidesAcrossInnerVerticesOfTheChainWithoutSnagging()
    {
        using var engine = new GameEngine();
        // 100 segments over 100 m put a vertex at every metre. At 10 m/s for two seconds the box
        // goes from x = -20 to about 0.
        FlatGround(engine, segments: 100);
        var box = Box(engine, "Box", new Vector3(-20, 0.25f, 0), new Vector3(1, 0.5f, 1));
        box.GetComponent<BoxCollider>()!.Friction = 0;
        box.Velocity = new Vector3(10, 0, 0);

        float maxVy = 0;
        for (int i = 0; i < 120; i++)
        {
            engine.Tick();
            // The largest vertical speed of the whole run is kept, because a hop at one vertex
            // would be gone by the end.
            maxVy = MathF.Max(maxVy, MathF.Abs(box.Velocity.Y));
        }

        // Without friction it keeps its speed across 20 inner vertices and never hops.
        Assert.InRange(box.Position.X, -0.5f, 0.5f);
        Assert.InRange(box.Velocity.X, 9.9f, 10.01f);
        Assert.True(maxVy < 0.05f, $"vertical speed {maxVy}");
    }

    /// <summary>
    /// With 8 on 4 kg, Force gives 8 / 4 / 120 ≈ 0.0167 and Acceleration leaves out the mass: 8 /
    /// 120 ≈ 0.0667. Impulse gives 8 / 4 = 2 and VelocityChange the full 8, neither depending on
    /// the step length.
    /// </summary>
    public static TheoryData<ForceMode, float> ForceModes => new()
    {
        // Two bodies of 4 kg pushed by 8 in one tick: Δv in m/s.
        { ForceMode.Force, 8f / 4f / 120f },
        { ForceMode.Acceleration, 8f / 120f },
        { ForceMode.Impulse, 8f / 4f },
        { ForceMode.VelocityChange, 8f },
    };

    [Theory]
    [MemberData(nameof(ForceModes))]
    public void ForceModesChangeVelocityByTheirOwnRule(ForceMode mode, float expected)
    {
        using var engine = new GameEngine();
        engine.Physics().Gravity = Vector3.Zero;
        var rb = Box(engine, "Box", Vector3.Zero, new Vector3(2, 1, 1), mass: 4);

        rb.AddForce(new Vector3(8, 0, 0), mode);
        // These two change the velocity inside the call. The continuous modes wait for the step,
        // so they are checked only after the tick.
        if (mode is ForceMode.Impulse or ForceMode.VelocityChange)
        {
            Assert.Equal(expected, rb.Velocity.X, 4);
        }

        engine.Tick();

        // A continuous force acts for the next step only; the second step of the tick adds nothing.
        Assert.Equal(expected, rb.Velocity.X, 4);
        // AddForce acts through the centre of mass, so no spin may appear.
        Assert.Equal(0, rb.AngularVelocity.Z, 5);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(0f, 0f)]
    public void ForceAtAPointTurnsTheBodyAboutItsCentre(float offsetX, float spinSign)
    {
        using var engine = new GameEngine();
        engine.Physics().Gravity = Vector3.Zero;
        var rb = Box(engine, "Box", new Vector3(3, 1, 0), new Vector3(2, 2, 1), mass: 2);
        // Damping would take a little off the spin and spoil the comparison with the formula.
        rb.AngularDamping = 0;

        rb.AddForceAtPosition(new Vector3(0, 12, 0), new Vector3(3 + offsetX, 1, 0));
        engine.Tick();

        // τ = r × F = 12 offsetX; I of a 2 m square of 2 kg = m (w² + h²) / 12.
        float inertia = 2f * (4 + 4) / 12f;
        // Inertia is 2 × 8 / 12 ≈ 1.333, so an offset of 1 gives 12 / 1.333 / 120 = 0.075 rad/s.
        // The linear speed, 12 / 2 / 120 = 0.05, is the same for every offset.
        Assert.Equal(spinSign * 12f / inertia / 120f, rb.AngularVelocity.Z, 4);
        Assert.Equal(12f / 2f / 120f, rb.Velocity.Y, 4);
        Assert.Equal(0, rb.Velocity.X, 5);
    }

    [Fact]
    public void TorqueImpulseSpinsTheBody()
    {
        using var engine = new GameEngine();
        engine.Physics().Gravity = Vector3.Zero;
        var rb = Ball(engine, "Wheel", Vector3.Zero, radius: 0.5f, mass: 2);

        rb.AddTorque(new Vector3(0, 0, -0.5f), ForceMode.Impulse);

        // I of a disc = m r² / 2 = 0.25, so the impulse gives −2 rad/s at once.
        Assert.Equal(-2f, rb.AngularVelocity.Z, 4);
    }

    [Fact]
    public void RotationLockStopsTheWheelAndItSkidsUntilReleased()
    {
        using var engine = new GameEngine();
        FlatGround(engine);
        var wheel = Ball(engine, "Wheel", new Vector3(0, 0.5f, 0), radius: 0.5f, mass: 10);
        // Must come before the spin is set: the default limit of 7 would cut the 16 down.
        wheel.MaxAngularVelocity = 100;
        wheel.Velocity = new Vector3(8, 0, 0);
        // Rolling without slip needs a spin of -v / r = -8 / 0.5 = -16; the sign is negative
        // because a wheel moving towards +x turns clockwise.
        wheel.AngularVelocity = new Vector3(0, 0, -16);
        engine.RunSeconds(0.5f);
        Assert.InRange(wheel.AngularVelocity.Z, -16.2f, -15.8f);

        wheel.FreezeRotation = true;
        // The lock clears the spin at once, without a tick.
        Assert.Equal(0, wheel.AngularVelocity.Z);
        float rotation = wheel.Rotation;
        float speedBefore = wheel.Velocity.X;
        for (int i = 0; i < 30; i++)
        {
            engine.Tick();
            Assert.Equal(0, wheel.AngularVelocity.Z);
            Assert.Equal(rotation, wheel.Rotation);
        }

        // Sliding friction (μ = 0.6) takes about μ g × 0.5 s ≈ 2.9 m/s off; a rolling wheel would lose nothing.
        Assert.InRange(speedBefore - wheel.Velocity.X, 2.5f, 3.3f);
        Assert.True(wheel.FreezeRotation);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, wheel.Constraints);

        wheel.FreezeRotation = false;
        engine.RunSeconds(0.5f);
        // Once released, friction from the ground turns the skidding wheel clockwise again.
        Assert.True(wheel.AngularVelocity.Z < -1f, $"spin {wheel.AngularVelocity.Z}");
    }

    [Fact]
    public void MaximumAngularSpeedHoldsUnderTorqueAndWhenLowered()
    {
        using var engine = new GameEngine();
        engine.Physics().Gravity = Vector3.Zero;
        var wheel = engine.Build(() =>
        {
            var o = engine.CreateObject("Wheel");
            var rb = o.AddComponent<Rigidbody>();
            o.AddComponent<CircleCollider>().Radius = 0.4f;
            // FixedUpdate runs once per physics step, so scaling the impulse by the step length
            // makes it a steady torque of -60.
            o.AddComponent<Pusher>().Step = r => r.AddTorque(new Vector3(0, 0, -60 * engine.Time.FixedDeltaTime), ForceMode.Impulse);
            rb.MaxAngularVelocity = 60;
            return rb;
        });

        float fastest = 0;
        for (int i = 0; i < 120; i++)
        {
            engine.Tick();
            fastest = MathF.Max(fastest, MathF.Abs(wheel.AngularVelocity.Z));
        }

        // Clamped before and after each step; the body's own damping takes a hair off within the step.
        Assert.InRange(fastest, 59.9f, 60.0001f);
        wheel.MaxAngularVelocity = 7;
        // Lowering the limit clamps the current spin immediately and keeps its direction.
        Assert.Equal(-7f, wheel.AngularVelocity.Z, 4);
    }

    [Fact]
    public void DefaultMaximumAngularSpeedIsSeven()
    {
        using var engine = new GameEngine();
        var rb = Ball(engine, "Ball", Vector3.Zero);
        rb.AngularVelocity = new Vector3(0, 0, 50);
        // The setter itself clamps 50 to 7; no tick has run.
        Assert.Equal(7f, rb.AngularVelocity.Z, 4);
    }

    [Fact]
    public void KinematicPlankStaysUntilItTurnsDynamicThenFalls()
    {
        using var engine = new GameEngine();
        FlatGround(engine);
        var plank = Box(engine, "Plank", new Vector3(0, 3, 0), new Vector3(3, 0.2f, 1));
        plank.IsKinematic = true;
        // The plank's top is at 3.1 and the crate's half height is 0.25, so it starts resting on
        // the plank at 3.35.
        var onIt = Box(engine, "Crate", new Vector3(0, 3.35f, 0), new Vector3(0.5f, 0.5f, 1));

        engine.RunSeconds(1);
        Assert.Equal(3f, plank.Position.Y, 5);
        Assert.InRange(onIt.Position.Y, 3.33f, 3.37f);
        plank.AddForce(new Vector3(0, 1000, 0), ForceMode.Impulse);
        // A kinematic body ignores impulses; otherwise this one would throw the plank upwards.
        Assert.Equal(0, plank.Velocity.Y);

        plank.IsKinematic = false;
        engine.RunSeconds(2);
        // Polygons rest on their 1 cm skins (less the solver's 5 mm slop) at each contact.
        Assert.InRange(plank.Position.Y, 0.11f, 0.12f);
        Assert.InRange(onIt.Position.Y, 0.47f, 0.49f);
    }

    [Fact]
    public void TransformMovedByCodeTeleportsTheBody()
    {
        using var engine = new GameEngine();
        engine.Physics().Gravity = Vector3.Zero;
        var rb = Box(engine, "Box", Vector3.Zero, Vector3.One);
        rb.Velocity = new Vector3(1, 0, 0);
        engine.Tick();

        rb.Transform.Position = new Vector3(10, 5, 2);
        rb.Transform.Rotation = MathUtil.RotationZ(90);
        engine.Tick();

        // The step starts from the position written to the transform and keeps the old velocity,
        // so one tick at 1 m/s adds 1/60. Depth is not simulated, so z stays at the 2 given to the
        // transform.
        Assert.Equal(10 + (1f / 60f), rb.Position.X, 4);
        Assert.Equal(5f, rb.Position.Y, 4);
        Assert.Equal(2f, rb.Transform.Position.Z);
        Assert.Equal(90f, rb.Rotation, 3);
        Assert.Equal(1f, rb.Velocity.X, 4);
    }

    [Fact]
    public void FrozenPositionAxisHoldsAgainstGravityAndContacts()
    {
        using var engine = new GameEngine();
        FlatGround(engine);
        var held = Box(engine, "Held", new Vector3(0, 3, 0), Vector3.One);
        held.Constraints = RigidbodyConstraints.FreezePositionY;
        var slider = Box(engine, "Slider", new Vector3(5, 3, 0), Vector3.One);
        slider.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotationZ;
        slider.Velocity = new Vector3(4, 0, 0);

        engine.RunSeconds(2);

        Assert.Equal(3f, held.Position.Y, 2);
        // The starting speed of 4 would carry the slider 8 m in this time if x were not frozen; y
        // is free, so it still drops to the ground.
        Assert.Equal(5f, slider.Position.X, 2);
        Assert.InRange(slider.Position.Y, 0.48f, 0.52f);
        Assert.Equal(0f, slider.Rotation, 3);

        // Clearing the constraints must set the body falling even after it has hung still for two
        // seconds.
        held.Constraints = RigidbodyConstraints.None;
        engine.RunSeconds(2);
        Assert.InRange(held.Position.Y, 0.48f, 0.52f);
    }

    [Fact]
    public void ChildCollidersFormOneCompoundBodyWithTheGivenMass()
    {
        using var engine = new GameEngine();
        FlatGround(engine);
        var rb = engine.Build(() =>
        {
            var root = engine.CreateObject("Dumbbell");
            root.Transform.Position = new Vector3(0, 2, 0);
            var left = root.CreateChild("Left", new Vector3(-1, 0, 0));
            left.AddComponent<CircleCollider>().Radius = 0.3f;
            var right = root.CreateChild("Right", new Vector3(1, 0, 0));
            right.AddComponent<CircleCollider>().Radius = 0.3f;
            // The body is added last, after the child colliders, and must still gather them both.
            var body = root.AddComponent<Rigidbody>();
            body.Mass = 6;
            return body;
        });

        Assert.Equal(2, rb.Colliders.Count);
        // The given mass is that of the whole body, not of each collider.
        Assert.Equal(6f, rb.Body!.Mass, 4);
        engine.RunSeconds(2);

        // Both balls rest on the ground: the bar stays level at the balls' radius.
        Assert.InRange(rb.Position.Y, 0.28f, 0.32f);
        Assert.Same(rb, engine.Find("Left")!.GetComponent<CircleCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void ScaledObjectScalesItsShapes()
    {
        using var engine = new GameEngine();
        FlatGround(engine);
        var rb = engine.Build(() =>
        {
            var o = engine.CreateObject("Big");
            o.Transform.Position = new Vector3(0, 3, 0);
            o.Transform.LocalScale = new Vector3(2, 3, 1);
            o.AddComponent<Rigidbody>();
            o.AddComponent<BoxCollider>().Size = Vector3.One;
            return o.GetComponent<Rigidbody>()!;
        });

        engine.RunSeconds(2);
        // The height of 1 is scaled by 3, so the centre rests near 1.5.
        Assert.InRange(rb.Position.Y, 1.48f, 1.52f);
    }

    [Fact]
    public void RigidBodyAddedToAStaticColliderTakesItOverAndRemovedLeavesItStatic()
    {
        using var engine = new GameEngine();
        FlatGround(engine);
        var crate = StaticBox(engine, "Crate", new Vector3(0, 3, 0), Vector3.One);
        engine.RunSeconds(0.5f);
        Assert.Equal(3f, crate.Transform.Position.Y);
        Assert.Null(crate.AttachedRigidbody);

        var rb = crate.GameObject.AddComponent<Rigidbody>();
        // Adding the body takes over the existing collider at once, before any tick.
        Assert.Same(rb, crate.AttachedRigidbody);
        engine.RunSeconds(1.5f);
        Assert.InRange(crate.Transform.Position.Y, 0.5f, 0.53f);

        engine.Destroy(rb);
        // Destruction takes effect during the tick, so the collider is checked only after it.
        engine.Tick();
        Assert.Null(crate.AttachedRigidbody);
        var ball = Ball(engine, "Ball", new Vector3(0, 3, 0), radius: 0.25f);
        engine.RunSeconds(1.5f);
        // The crate lies with its top near 1.015, and the ball of radius 0.25 rests on it. Had the
        // collider gone with its body, the ball would have dropped to the ground, near 0.25.
        Assert.InRange(ball.Position.Y, 1.25f, 1.3f);
    }

    [Fact]
    public void DestroyingTheObjectTakesTheBodyOut()
    {
        using var engine = new GameEngine();
        var rb = Ball(engine, "Ball", Vector3.Zero);
        // The scene has no ground, so the ball's is the only body counted.
        Assert.Equal(1, engine.Physics().BodyCount);

        engine.Destroy(rb.GameObject);
        engine.Tick();

        Assert.Equal(0, engine.Physics().BodyCount);
        Assert.False(rb.IsInWorld);
    }
}
