/*
 * Checks the hinge, slider and configurable joints against results that can be worked out by hand:
 * swing angles, spring sag, conserved momentum and resting positions. Two helpers build the common
 * setups, a pendulum hinged to the world and a body pulled by a drive towards a second body. The
 * last tests cover a joint's lifetime: it can wait for a body, break, be destroyed, or lose the
 * body it is connected to and take a new one. IsActive tells whether the joint currently holds
 * anything.
 */
using System.Numerics;
using Stuntline.Engine;
using static Stuntline.Engine.Tests.Physics.PhysicsTestKit;

namespace Stuntline.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>A 1 m pendulum hinged to the world at the origin, starting level (pointing along +x).</summary>
    private static (Rigidbody Bob, HingeJoint Hinge) Pendulum(GameEngine engine, Action<HingeJoint> configure)
    {
        return engine.Build(() =>
        {
            var o = engine.CreateObject("Bob");
            o.Transform.Position = new Vector3(1, 0, 0);
            var rb = o.AddComponent<Rigidbody>();
            // Without damping the free pendulum keeps its energy and swings almost as high on the
            // far side.
            rb.AngularDamping = 0;
            o.AddComponent<CircleCollider>().Radius = 0.1f;
            var hinge = o.AddComponent<HingeJoint>();
            // The anchor is in the bob's own space, so one metre to its left is the world origin.
            // No ConnectedBody is set, which ties the hinge to the world.
            hinge.Anchor = new Vector3(-1, 0, 0);
            configure(hinge);
            return (rb, hinge);
        });
    }

    /// <summary>
    /// Angles are in degrees from the level start. With limits the bob stops at -45. Without them
    /// it falls through -90 and climbs to nearly -180, and the unused limit of 0 must have no
    /// effect.
    /// </summary>
    [Theory]
    [InlineData(true, -45f, -45f)]
    [InlineData(false, 0f, -178f)]
    public void HingeHoldsAPendulumOnItsPivotAndWithinItsLimits(bool useLimits, float limitMin, float lowest)
    {
        using var engine = new GameEngine();
        var (bob, hinge) = Pendulum(engine, h =>
        {
            h.UseLimits = useLimits;
            h.LimitMin = limitMin;
            h.LimitMax = 0;
        });

        float minAngle = 0;
        for (int i = 0; i < 180; i++)
        {
            engine.Tick();
            // The lowest angle has to be collected along the way, because the free pendulum swings
            // back and its final angle says nothing about its reach.
            minAngle = MathF.Min(minAngle, hinge.Angle);
            Assert.Equal(1f, new Vector2(bob.Position.X, bob.Position.Y).Length(), 2);
        }

        // The solver lets a limit sink in by up to its angular slop (2 degrees).
        Assert.InRange(minAngle, lowest - 2.5f, lowest + 2.5f);
        if (useLimits)
        {
            // Resting on the limit, at 315 degrees on the clock.
            Assert.InRange(hinge.Angle, -47.5f, -44f);
            Assert.InRange(bob.Transform.EulerAngles.Z, 312.5f, 316f);
        }
    }

    [Fact]
    public void HingeMotorDrivesAtItsSpeedAndTheSpringPullsToItsTarget()
    {
        using var engine = new GameEngine();
        engine.Physics().Gravity = Vector3.Zero;
        var (_, motor) = Pendulum(engine, h =>
        {
            h.UseMotor = true;
            h.MotorSpeed = 90;
            h.MotorMaxTorque = 100;
        });

        engine.RunSeconds(1);
        Assert.InRange(motor.Velocity, 89f, 91f);
        // One second at 90 degrees per second from a start at 0 ends near 90, slightly less
        // because the motor first has to bring the bob up to speed.
        Assert.InRange(motor.Angle, 88f, 91f);

        // The motor is switched off before the spring takes over, as it would otherwise keep
        // driving the hinge at its own speed. The settings change on a live joint, so they must
        // take effect without rebuilding it.
        motor.UseMotor = false;
        motor.UseSpring = true;
        motor.Spring = 20;
        motor.Damper = 4;
        motor.SpringTarget = 30;
        engine.RunSeconds(4);
        Assert.InRange(motor.Angle, 29.5f, 30.5f);
    }

    [Fact]
    public void HingeBetweenTwoBodiesKeepsThemFromColliding()
    {
        using var engine = new GameEngine();
        engine.Physics().Gravity = Vector3.Zero;
        var a = Box(engine, "A", Vector3.Zero, new Vector3(2, 2, 1));
        var b = Box(engine, "B", new Vector3(0.5f, 0, 0), new Vector3(2, 2, 1));
        engine.Build(() =>
        {
            var hinge = b.GameObject.AddComponent<HingeJoint>();
            // Connecting the two bodies is the only thing done to them: no ignore call is made, so
            // the joint itself has to stop the contact.
            hinge.ConnectedBody = a;
        });

        engine.RunSeconds(1);

        // Overlapping by 1.5 m, yet nothing pushes them apart.
        Assert.Equal(0.5f, b.Position.X - a.Position.X, 3);
        Assert.Equal(0f, a.Velocity.Length(), 3);
    }

    /// <summary>A floating body held by a configurable joint to a connected body.</summary>
    private static (Rigidbody Body, Rigidbody Anchor, ConfigurableJoint Joint) Driven(GameEngine engine, bool anchorKinematic, float anchorTurn)
    {
        engine.Physics().Gravity = Vector3.Zero;
        // Seat and hips start at the same place, which works because jointed bodies do not
        // collide. The masses of 3 and 1 matter to the momentum test.
        var anchor = Box(engine, "Seat", Vector3.Zero, new Vector3(1, 0.2f, 1), mass: 3, rotationDegrees: anchorTurn);
        anchor.IsKinematic = anchorKinematic;
        var body = Ball(engine, "Hips", Vector3.Zero, radius: 0.2f, mass: 1);
        var joint = engine.Build(() =>
        {
            var j = body.GameObject.AddComponent<ConfigurableJoint>();
            j.ConnectedBody = anchor;
            j.DriveSpring = 200;
            // Critical damping for a spring of 200 and a mass of 1 is 2 × √200, about 28.3, so the
            // body reaches its target with hardly any overshoot.
            j.DriveDamper = 28;
            return j;
        });
        return (body, anchor, joint);
    }

    /// <summary>
    /// The target (2, 1) is read in the anchor's frame. Turning the anchor by 90 degrees maps (x,
    /// y) to (-y, x), so the body must come to rest at (-1, 2).
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 1f)]
    [InlineData(90f, -1f, 2f)]
    public void TargetDrivePullsTheBodyToItsTargetInTheConnectedFrame(float anchorTurn, float expectX, float expectY)
    {
        using var engine = new GameEngine();
        var (body, _, joint) = Driven(engine, anchorKinematic: true, anchorTurn);

        joint.TargetPosition = new Vector3(2, 1, 0);
        engine.RunSeconds(3);

        Assert.Equal(expectX, body.Position.X, 2);
        Assert.Equal(expectY, body.Position.Y, 2);
        Assert.True(body.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void TargetDrivePushesTheConnectedBodyTheOtherWay()
    {
        using var engine = new GameEngine();
        var (body, seat, joint) = Driven(engine, anchorKinematic: false, anchorTurn: 0);

        joint.TargetPosition = new Vector3(1, 0, 0);
        for (int i = 0; i < 120; i++)
        {
            engine.Tick();
            // Both bodies start at rest without gravity, so the total momentum must stay zero on
            // every tick. A drive that pushed the body but not the seat would fail at once.
            var momentum = (body.Velocity * 1) + (seat.Velocity * 3);
            Assert.True(momentum.Length() < 1e-3f, $"momentum {momentum}");
        }

        // The centre of mass stays put while the two settle 1 m apart.
        Assert.Equal(1f, body.Position.X - seat.Position.X, 2);
        // With masses 1 and 3 the body moves 0.75 and the seat -0.25, and 0.75 × 1 - 0.25 × 3 is
        // 0.
        Assert.Equal(0f, (body.Position.X * 1) + (seat.Position.X * 3), 3);
    }

    [Fact]
    public void DriveForceIsCappedAndALimitHoldsTheAnchorNear()
    {
        using var engine = new GameEngine();
        var (body, _, joint) = Driven(engine, anchorKinematic: true, anchorTurn: 0);
        // Uncapped, the spring would ask for 200 × 3 = 600 at the start, so a force of 2 on the
        // first tick shows the cap at work.
        joint.DriveMaxForce = 2;
        joint.LinearLimit = 0.5f;
        joint.TargetPosition = new Vector3(3, 0, 0);

        engine.Tick();
        Assert.Equal(2f, joint.CurrentForce.Length(), 3);
        engine.RunSeconds(2);
        // The target is still 2.5 m further on, so the drive keeps pulling and only the limit
        // stops the body at 0.5.
        Assert.Equal(0.5f, body.Position.X, 2);
    }

    [Fact]
    public void SliderSuspensionSettlesOnItsSpringAndStopsAtItsLimit()
    {
        using var engine = new GameEngine();
        var frame = Box(engine, "Frame", new Vector3(0, 2, 0), new Vector3(1, 0.2f, 1));
        // A kinematic frame does not give way, so the slider's translation is purely the fork's
        // own movement. It counts from the pose in which the joint was made, with down as
        // negative.
        frame.IsKinematic = true;
        var fork = Box(engine, "Fork", new Vector3(0, 1, 0), new Vector3(0.2f, 0.6f, 1), mass: 2);
        var slider = engine.Build(() =>
        {
            var s = fork.GameObject.AddComponent<SliderJoint>();
            s.ConnectedBody = frame;
            s.UseSpring = true;
            s.Spring = 400;
            s.Damper = 40;
            s.UseLimits = true;
            s.LowerTranslation = -0.3f;
            s.UpperTranslation = 0.3f;
            return s;
        });

        engine.RunSeconds(3);

        // Static sag m g / k = 2 × 9.81 / 400.
        Assert.Equal(-0.049f, slider.Translation, 2);
        Assert.Equal(0f, fork.Position.X, 3);
        Assert.Equal(0f, fork.Rotation, 2);

        // The softer spring would sag 2 × 9.81 / 10, nearly 2 m, so the fork has to end on the
        // lower limit of -0.3 instead.
        slider.Spring = 10;
        engine.RunSeconds(3);
        Assert.Equal(-0.3f, slider.Translation, 2);
    }

    [Fact]
    public void DestroyingAJointFreesTheBodyAtTheEndOfTheTick()
    {
        using var engine = new GameEngine();
        var (bob, hinge) = Pendulum(engine, _ => { });
        engine.Tick();

        engine.Destroy(hinge);
        // Destroy only marks the joint. It goes on holding the body until the tick below ends, and
        // then it must also be gone from the physics world's own list.
        Assert.True(hinge.IsActive);
        engine.Tick();
        Assert.False(hinge.IsActive);
        Assert.Empty(engine.Physics().AetherWorld.JointList);

        engine.RunSeconds(1);
        // While hinged, the bob could never be lower than -1. One second of free fall is nearly 5
        // m, so passing -3 shows that it was released.
        Assert.True(bob.Position.Y < -3, $"y {bob.Position.Y}");
    }

    [Fact]
    public void JointBreaksAboveItsBreakForceAndIsDestroyed()
    {
        using var engine = new GameEngine();
        var (bob, hinge) = Pendulum(engine, h => h.BreakForce = 50);
        // This tick under gravity alone shows that the ordinary load stays below the break force,
        // so the break that follows is due to the added push.
        engine.Tick();
        Assert.True(hinge.IsActive);

        bob.AddForce(new Vector3(0, -20000, 0));
        engine.Tick();

        Assert.True(hinge.IsBroken);
        Assert.True(hinge.IsDestroyed);
    }

    [Fact]
    public void JointWithoutARigidBodyOnItsObjectSaysSoAndWaitsForOne()
    {
        using var engine = new GameEngine();
        var hinge = engine.Build(() => engine.CreateObject("Hand").AddComponent<HingeJoint>());
        Assert.False(hinge.IsActive);
        Assert.Contains(engine.Log.Entries, e => e.Level == LogLevel.Warning && e.Text == "HingeJoint on Hand needs a Rigidbody on the same object; it holds nothing until it has one.");

        // Adding the body is enough: the joint notices it at once, with no tick and no call on the
        // joint itself.
        hinge.GameObject.AddComponent<Rigidbody>();
        Assert.True(hinge.IsActive);
    }

    [Fact]
    public void DestroyingABodyRemovesItsJointsAndTheJointWaitsForANewBody()
    {
        using var engine = new GameEngine();
        engine.Physics().Gravity = Vector3.Zero;
        var seat = Box(engine, "Seat", Vector3.Zero, Vector3.One);
        var limb = Ball(engine, "Limb", new Vector3(1, 0, 0));
        var hinge = engine.Build(() =>
        {
            var h = limb.GameObject.AddComponent<HingeJoint>();
            h.ConnectedBody = seat;
            return h;
        });
        Assert.True(hinge.IsActive);

        // Only the connected object is destroyed. The hinge sits on the limb, so the component
        // survives without holding anything.
        engine.Destroy(seat.GameObject);
        engine.Tick();

        Assert.False(hinge.IsActive);
        Assert.Empty(engine.Physics().AetherWorld.JointList);

        var other = Box(engine, "Other", new Vector3(2, 0, 0), Vector3.One);
        // Setting a new connected body makes the joint again immediately, as the check comes
        // before any tick.
        hinge.ConnectedBody = other;
        Assert.True(hinge.IsActive);
    }
}
