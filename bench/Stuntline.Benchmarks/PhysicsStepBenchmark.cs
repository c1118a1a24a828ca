/*
 * Measures a single physics step, and a single ground ray, on one prepared scene. A setup method
 * builds a fresh engine, runs it for two seconds so the bikes settle on the ground, and keeps the
 * physics world and a ray origin in fields. The benchmark methods then call that world directly
 * instead of ticking the engine, so other subsystems stay out of the figures. The steps carry the
 * scene forward from one call to the next, which is why it must keep moving in place without end.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stuntline.Engine;

namespace Stuntline.Benchmarks;

/// <summary>
/// One physics step of a busy scene: three bikes (15 bodies) with 20 joints, wheels driven against an
/// edge-chain ground while each frame is tethered in place, so the scene stays awake and in contact.
/// What a step allocates is Aether's own: its continuous collision (time of impact) builds two small
/// vertex arrays for every moving contact with static ground each step. The second line runs the same
/// scene with that switched off (in its own process) and so shows what the engine's wrapper allocates.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class PhysicsStepBenchmark
{
    private GameEngine engine = null!;
    private PhysicsWorld physics = null!;
    private Vector3 rayOrigin;

    /// <summary>
    /// Both targets run with Aether's continuous collision setting untouched. A new benchmark must
    /// be named in one of the two setups, or it starts with a null engine.
    /// </summary>
    [GlobalSetup(Targets = [nameof(Step), nameof(GroundRay)])]
    public void Setup()
    {
        engine = new GameEngine();
        physics = engine.Physics();
        BuildScene(engine);
        engine.RunSeconds(2);
        // Taken once after settling, so each ray starts from the same point. The path must match
        // the names given in BuildScene and BuildBike.
        rayOrigin = engine.Find("Bike0/RearWheel")!.Transform.Position;
    }

    [GlobalSetup(Target = nameof(StepWithoutContinuousCollision))]
    public void SetupWithoutContinuousCollision()
    {
        // This is a static setting that nothing here turns back on, so the benchmark needs a
        // process of its own. It is set before the scene is built so that the settling steps run
        // under it too.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        Setup();
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark(Description = "Physics step (15 bodies, 20 joints, chain ground)")]
    public void Step() => physics.OnPhysicsStep(EngineTime.PhysicsStepSeconds);

    /// <summary>
    /// The body is the same as Step; only the setup differs.
    /// </summary>
    [Benchmark(Description = "Physics step, no continuous collision")]
    public void StepWithoutContinuousCollision() => physics.OnPhysicsStep(EngineTime.PhysicsStepSeconds);

    /// <summary>
    /// The wheel radius is 0.35, so a ray of 0.4 from its centre reaches 0.05 past the rim.
    /// </summary>
    [Benchmark(Description = "Physics ground ray (0.4 m)")]
    public bool GroundRay() => physics.Raycast(rayOrigin, -Vector3.UnitY, out _, 0.4f);

    private static void BuildScene(GameEngine engine)
    {
        var ground = new Vector2[61];
        for (int i = 0; i < ground.Length; i++)
        {
            // Gives 60 edges from x = -20 to x = 40, with heights within 0.15 of zero. The bikes
            // stand at x = 0, 4 and 8, well inside the ends.
            ground[i] = new Vector2(-20 + i, 0.15f * MathF.Sin(i * 0.9f));
        }

        engine.Build(() =>
        {
            var g = engine.CreateObject("Ground");
            g.Tag = "Ground";
            g.AddComponent<EdgeChainCollider>().Points = ground;
        });

        var frames = new List<Rigidbody>();
        for (int b = 0; b < 3; b++)
        {
            frames.Add(BuildBike(engine, $"Bike{b}", new Vector3(b * 4f, 1.2f, 0)));
        }

        engine.Build(() =>
        {
            // Starts at 1 because each bike links to the one before it: three bikes give two
            // links, which with six joints per bike make the 20.
            for (int b = 1; b < frames.Count; b++)
            {
                var link = frames[b].GameObject.AddComponent<ConfigurableJoint>();
                link.ConnectedBody = frames[b - 1];
                link.DriveSpring = 50;
                link.DriveDamper = 10;
            }
        });
    }

    private static Rigidbody BuildBike(GameEngine engine, string name, Vector3 at)
    {
        return engine.Build(() =>
        {
            var root = engine.CreateObject(name);
            // Wheel bottoms start at 1.2 - 0.5 - 0.35 = 0.35, clear of the highest ground at 0.15.
            root.Transform.Position = at;
            Rigidbody Part(string part, Vector3 offset, float mass, Action<SceneObject> shape)
            {
                var o = root.CreateChild(part, offset);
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
            rear.MaxAngularVelocity = 60;
            front.MaxAngularVelocity = 60;
            // Each wheel overlaps the frame box from the start: the front centre is 0.3 below the
            // box's underside, less than its 0.35 radius. Without these exclusions the contacts
            // would push the parts apart.
            engine.Physics().IgnoreCollision(rear.GetComponent<Collider>()!, frame.GetComponent<Collider>()!);
            engine.Physics().IgnoreCollision(front.GetComponent<Collider>()!, frame.GetComponent<Collider>()!);

            var swing = arm.GameObject.AddComponent<HingeJoint>();
            swing.ConnectedBody = frame;
            // Half of the arm's 0.6 length, which puts the pivot at its front end, away from the
            // wheel.
            swing.Anchor = new Vector3(0.3f, 0, 0);
            swing.UseSpring = true;
            swing.Spring = 800;
            swing.Damper = 40;
            swing.UseLimits = true;
            swing.LimitMin = -20;
            swing.LimitMax = 20;

            var suspension = fork.GameObject.AddComponent<SliderJoint>();
            suspension.ConnectedBody = frame;
            suspension.UseSpring = true;
            suspension.Spring = 2000;
            suspension.Damper = 100;
            suspension.UseLimits = true;
            suspension.LowerTranslation = -0.15f;
            suspension.UpperTranslation = 0.05f;

            var drive = rear.GameObject.AddComponent<HingeJoint>();
            // The wheel hangs on the arm, not the frame, so its drive and ground forces pass
            // through the sprung swing joint.
            drive.ConnectedBody = arm;
            drive.UseMotor = true;
            drive.MotorSpeed = -720;
            drive.MotorMaxTorque = 60;
            front.GameObject.AddComponent<HingeJoint>().ConnectedBody = fork;

            var guard = front.GameObject.AddComponent<ConfigurableJoint>();
            guard.ConnectedBody = frame;
            guard.DriveSpring = 20;
            guard.DriveDamper = 2;

            // Holds the bike on the spot while its wheel spins against the ground.
            var tether = frame.GameObject.AddComponent<ConfigurableJoint>();
            // No connected body is set here, unlike the other joints. The spring is far stiffer
            // than the 50 of the links between bikes, so those barely shift a frame.
            tether.DriveSpring = 4000;
            tether.DriveDamper = 400;
            return frame;
        });
    }
}
