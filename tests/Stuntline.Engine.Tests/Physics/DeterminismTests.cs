/*
 * Builds a jointed bike on bumpy ground, rides it for five seconds in two separate engines and
 * demands the same poses from both. The bike mixes the joint types, springs, limits, drives,
 * ignored pairs and a steady torque, so a difference in the order or arithmetic of any of these
 * can surface in the result. BuildBike returns the bodies in a fixed order, and the test reads the
 * frame as the first entry.
 */
using System.Numerics;
using Stuntline.Engine;
using static Stuntline.Engine.Tests.Physics.PhysicsTestKit;

namespace Stuntline.Engine.Tests.Physics;

public class DeterminismTests
{
    /// <summary>A small bike: frame, swing arm, fork on a slider, two wheels, a rider on a drive, over bumpy ground.</summary>
    internal static List<Rigidbody> BuildBike(GameEngine engine)
    {
        var pts = new List<Vector2>();
        // Gives 61 points one metre apart, from x = -10 to x = 50, with bumps of up to 0.3 m, so
        // there is ground behind the start and well past the distance ridden.
        for (int i = 0; i <= 60; i++)
        {
            pts.Add(new Vector2(-10 + i, 0.3f * MathF.Sin(i * 0.7f)));
        }

        Ground(engine, pts.ToArray());
        return engine.Build(() =>
        {
            var root = engine.CreateObject("Bike");
            root.Transform.Position = new Vector3(0, 1.5f, 0);
            Rigidbody Part(string name, Vector3 at, float mass, Action<SceneObject> shape)
            {
                var o = root.CreateChild(name, at);
                var rb = o.AddComponent<Rigidbody>();
                rb.Mass = mass;
                shape(o);
                return rb;
            }

            var frame = Part("Body", Vector3.Zero, 40, o => o.AddComponent<BoxCollider>().Size = new Vector3(1.4f, 0.4f, 0.5f));
            var arm = Part("RearFork", new Vector3(-0.5f, -0.3f, 0), 5, o => o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.1f, 0.2f));
            var fork = Part("FrontFork", new Vector3(0.7f, -0.3f, 0), 5, o => o.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.5f, 0.2f));
            var rear = Part("RearWheel", new Vector3(-0.8f, -0.5f, 0), 8, o => o.AddComponent<CircleCollider>().Radius = 0.35f);
            var front = Part("FrontWheel", new Vector3(0.7f, -0.5f, 0), 8, o => o.AddComponent<CircleCollider>().Radius = 0.35f);
            var hips = Part("Hips", new Vector3(-0.1f, 0.5f, 0), 15, o => o.AddComponent<CapsuleCollider>().Radius = 0.15f);
            rear.MaxAngularVelocity = 60;
            front.MaxAngularVelocity = 60;

            var armHinge = arm.GameObject.AddComponent<HingeJoint>();
            armHinge.ConnectedBody = frame;
            // The anchor is in the arm's own space. The arm is 0.6 long, so 0.3 is its front end,
            // and the rear wheel on the other side swings up and down about that point.
            armHinge.Anchor = new Vector3(0.3f, 0, 0);
            armHinge.UseSpring = true;
            armHinge.Spring = 800;
            armHinge.Damper = 40;
            armHinge.UseLimits = true;
            armHinge.LimitMin = -20;
            armHinge.LimitMax = 20;
            // The fork can only slide along its axis, on a spring, with 0.15 of travel one way and
            // 0.05 the other.
            var slider = fork.GameObject.AddComponent<SliderJoint>();
            slider.ConnectedBody = frame;
            slider.UseSpring = true;
            slider.Spring = 2000;
            slider.Damper = 100;
            slider.UseLimits = true;
            slider.LowerTranslation = -0.15f;
            slider.UpperTranslation = 0.05f;
            // The wheel hinges have no spring, motor or limits, so the wheels turn freely and only
            // the torque below drives the rear one.
            rear.GameObject.AddComponent<HingeJoint>().ConnectedBody = arm;
            rear.GameObject.GetComponent<HingeJoint>()!.Anchor = Vector3.Zero;
            front.GameObject.AddComponent<HingeJoint>().ConnectedBody = fork;
            // The rider is held by springs in place and in angle instead of a rigid link, so the
            // hips can give way on bumps and pull back towards the frame.
            var seat = hips.GameObject.AddComponent<ConfigurableJoint>();
            seat.ConnectedBody = frame;
            seat.DriveSpring = 3000;
            seat.DriveDamper = 200;
            seat.UseAngularDrive = true;
            seat.AngularDriveSpring = 500;
            seat.AngularDriveDamper = 30;
            hips.GetComponent<CapsuleCollider>()!.Height = 0.6f;
            // The wheels overlap the frame's box: the rear centre is about 0.32 from its nearest
            // corner, with a radius of 0.35. They are jointed to the arm and the fork, not to the
            // frame, so without these two calls the frame would push them away.
            engine.Physics().IgnoreCollision(rear.GetComponent<Collider>()!, frame.GetComponent<Collider>()!);
            engine.Physics().IgnoreCollision(front.GetComponent<Collider>()!, frame.GetComponent<Collider>()!);
            var drive = root.AddComponent<Pusher>();
            // Torque times the step length, given as an impulse, equals a constant torque of 60
            // whatever the step. The negative sign turns the wheel clockwise, which rolls the bike
            // towards +x.
            drive.Step = _ => rear.AddTorque(new Vector3(0, 0, -60 * engine.Time.FixedDeltaTime), ForceMode.Impulse);
            return new List<Rigidbody> { frame, arm, fork, rear, front, hips };
        });
    }

    [Fact]
    public void TwoIdenticalRunsGiveIdenticalPoses()
    {
        // Each run owns its engine and copies the poses out before the engine is disposed. Being
        // static, the function cannot capture anything from the test that the two runs might
        // share.
        static List<(Vector3, Quaternion)> Run()
        {
            using var engine = new GameEngine();
            var parts = BuildBike(engine);
            engine.RunSeconds(5);
            return parts.ConvertAll(p => (p.Transform.Position, p.Transform.Rotation));
        }

        var first = Run();
        var second = Run();

        // The lists are compared element by element with no tolerance, so even a difference in the
        // last bit of one float fails the test.
        Assert.Equal(first, second);

        // The ride went somewhere: the bike drove forward and stayed in one piece.
        Assert.True(first[0].Item1.X > 3, $"x {first[0].Item1.X}");
    }
}
