/*
 * Assembles each bike and rider pairing from its BikeSpec and RiderSpec into one tree of rigid
 * bodies under a root object. Create only captures the specs in a delegate; Build does the work
 * when the template invokes it. Build lays out joint points as 2D positions in the root's space,
 * with +x forward, and hands them to Part, Wheel and Limb, which place the bodies, and then to
 * Hinge, which turns the same points into local anchors. Bodies must therefore be posed before
 * their joints are made, and a joint's partner must already exist. Along the way Build hands the
 * controller the bodies, joints and tuning it drives.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Builds the twelve rider-and-bike templates: five bike bodies with suspension, a ragdoll rider held
/// at the hands and feet by hinges and at the hips by a drive joint, crash sensors on the head and
/// torso, the flip and dirt particles, and the engine sound. The root sits on the ground under the
/// middle of the bike; the wheels touch y = 0.
/// </summary>
public static class BikeTemplates
{
    /// <summary>Layer of the invisible crash skin laid just under every riding surface.</summary>
    public const string CrashSkinLayer = "CrashSkin";

    // The ground ray starts this high above the bottom of the rear tyre: low enough that its 0.4 m
    // still reaches the ground under the rear wheel in a wheelie of 80 degrees.
    private const float GroundRayHeight = 0.07f;

    /// <summary>
    /// Spin limit that Part gives each body it makes. Build then replaces it on the main body with
    /// the spec's SpinLimit, which is 15 for all four bikes, so the frame has the lower cap.
    /// </summary>
    private const float SpinCap = 20f;

    /// <summary>
    /// Both indices are zero-based and looked up at once, so one out of range throws here and not
    /// later, when the template is built. The specs and sound bank are captured and shared by
    /// whatever the delegate builds.
    /// </summary>
    public static Template Create(int rider, int bike, SoundBank sounds)
    {
        var bs = BikeSpec.All[bike];
        var rs = RiderSpec.All[rider];
        // The name counts from one: rider 0 on bike 2 becomes "Bike3_Rider1".
        return new Template($"Bike{bike + 1}_Rider{rider + 1}", engine => Build(engine, rider, bike, bs, rs, sounds));
    }

    /// <summary>The templates of one rider, by bike index.</summary>
    public static Template?[] ForRider(int rider, SoundBank sounds) =>
        Enumerable.Range(0, RideSetup.Bikes).Select(b => (Template?)Create(rider, b, sounds)).ToArray();

    /// <summary>
    /// Runs from the bike outwards to the rider: main body, forks, wheels, then torso, head and
    /// limbs. The order matters because each joint connects to a body made before it, such as a
    /// wheel to its fork or a shin to its thigh.
    /// </summary>
    private static SceneObject Build(GameEngine engine, int riderIndex, int bikeIndex, BikeSpec s, RiderSpec rs, SoundBank sounds)
    {
        // Bike parts and rider parts go on separate layers, so the two groups can be told apart in
        // collision handling.
        int motorcycle = Layers.NameToLayer(LayerNames.Motorcycle);
        int ragdoll = Layers.NameToLayer(LayerNames.Ragdoll);
        float r = s.WheelRadius;
        // The axles sit at -half and +half, which keeps the root midway between the wheels; a
        // wheelbase of 1.30 puts them at x = -0.65 and 0.65.
        float half = s.Wheelbase / 2;

        var root = engine.CreateObject(s.Name + "_" + rs.Name);
        var controller = root.AddComponent<Motorcycle_Controller>();
        controller.speed = s.Speed;
        controller.groundedWeightFactor = s.GroundedWeightFactor;
        controller.inAirRotationSpeed = s.InAirRotationSpeed;
        controller.wheelieStrength = s.WheelieStrength;
        controller.leanSpeed = s.LeanSpeed;
        // The front axle lies at +x, so the backward target is 16 cm to the rear and 3 cm down,
        // and the forward one 16 cm ahead and 2 cm up.
        controller.leanBackwardTargetPosition = new Vector3(-0.16f, -0.03f, 0);
        controller.leanForwardTargetPosition = new Vector3(0.16f, 0.02f, 0);

        // ---- the bike ----------------------------------------------------------------------
        var bodyPos = new Vector2(0, r + 0.42f);
        var body = Part(root, "Body", bodyPos, 0, motorcycle, s.BodyMass);
        // These three must follow the call to Part, which has already set its own spin cap and a
        // light angular damping of 0.05; set earlier, the spec's limit and damping would be
        // overwritten.
        body.MaxAngularVelocity = s.SpinLimit;
        body.AngularDamping = s.PitchDamping;
        body.Inertia = s.BodyInertia;

        // The engine and tank sit low between the wheels: a low centre of mass lets the front wheel brake
        // hard without going over the bars, and puts a wheelie's balance point high.
        body.CenterOfMass = new Vector3(0.12f, -0.38f, 0);
        // The tag goes on the main body, not the root, so code that looks for the player by tag
        // gets the moving rigid body.
        body.GameObject.Tag = Tags.Player;
        var frame = body.AddComponent<BoxCollider>();
        // The box's lower face is 0.14 below the body's centre, which puts it r + 0.28 above the
        // ground at rest, or 0.61 with a 0.33 wheel.
        frame.Size = new Vector3(1.0f, 0.32f, 0.3f);
        frame.Center = new Vector3(-0.05f, 0.02f, 0);
        frame.Friction = 0.4f;
        Visual(body.GameObject, BikeModels.Frame(bikeIndex, s));
        // Relative to the body, which is centred at r + 0.42, this lands at r + 0.92 in the root's
        // space, the same point as the rider's hand below. Move one and the other must follow, or
        // the gloves leave the bar.
        var bar = body.GameObject.CreateChild("Handlebar", new Vector3(half - 0.3f, 0.5f, 0));
        bar.AddComponent<MeshRenderer>().Mesh = BikeModels.Handlebar(bikeIndex, s);
        body.GameObject.AddComponent<BodyRespawn>();
        var engineSound = body.AddComponent<AudioSource>();
        engineSound.Clip = sounds.EngineLoop(bikeIndex);
        engineSound.Loop = true;
        engineSound.Volume = 0.35f;
        engineSound.PlayOnAwake = true;
        controller.body = body;

        var rearAxle = new Vector2(-half, r);
        var swingPivot = new Vector2(-0.12f, r + 0.24f);
        var rearFork = Part(root, "RearFork", (rearAxle + swingPivot) / 2, Angle(rearAxle - swingPivot), motorcycle, 0.5f);
        var armLen = (rearAxle - swingPivot).Length();
        var arm = rearFork.AddComponent<BoxCollider>();
        arm.Size = new Vector3(armLen * 0.6f, 0.06f, 0.2f);
        Visual(rearFork.GameObject, BikeModels.ForkLegs(bikeIndex, s, new Vector2(armLen, 0), 0.06f, "swing"), new Vector3(-armLen / 2, 0, 0));
        var swing = rearFork.AddComponent<HingeJoint>();
        swing.ConnectedBody = body;
        swing.Anchor = new Vector3(armLen / 2, 0, 0);
        swing.UseLimits = true;
        swing.LimitMin = -14f;
        swing.LimitMax = 10f;
        swing.UseSpring = true;
        // Only about a third of the spec's spring figure reaches the swing arm: 3000 gives 1050
        // here, while the front slider takes the full value.
        swing.Spring = s.SuspensionSpring * 0.35f;
        // The swing arm is light: a stiffer damper, applied as a force each step, overshoots and keeps the rear
        // wheel hopping, which walks a braked bike down a hill.
        swing.Damper = s.SuspensionDamper * 0.06f;
        swing.SpringTarget = 0f;
        controller.rearFork = rearFork;

        var frontAxle = new Vector2(half, r);
        var head = new Vector2(half - 0.2f, r + 0.74f);
        // The angle is taken from head to axle, so the fork's local +x points down its length and
        // the head end is at -forkLen / 2. The mesh offset, the slider's anchor and its axis all
        // rely on that direction.
        var frontFork = Part(root, "FrontFork", (frontAxle + head) / 2, Angle(frontAxle - head), motorcycle, 0.5f);
        float forkLen = (frontAxle - head).Length();
        var forkBox = frontFork.AddComponent<BoxCollider>();
        forkBox.Size = new Vector3(forkLen * 0.4f, 0.06f, 0.2f);
        // Covers the upper half of the fork only, from 0.1 short of nothing at its middle up
        // towards the head. It ends about 0.38 from the axle, beyond even the largest tyre radius
        // of 0.35, so the box stays clear of the wheel.
        forkBox.Center = new Vector3(-forkLen * 0.2f, 0, 0);
        Visual(frontFork.GameObject, BikeModels.ForkLegs(bikeIndex, s, new Vector2(forkLen, 0), 0.055f, "fork"), new Vector3(-forkLen / 2, 0, 0));
        var slider = frontFork.AddComponent<SliderJoint>();
        slider.ConnectedBody = body;
        slider.Anchor = new Vector3(-forkLen / 2, 0, 0);
        slider.Axis = new Vector3(1, 0, 0);
        slider.UseLimits = true;
        // Travel is uneven about the rest position, 0.14 one way and 0.03 the other, for 0.17 in
        // all along the fork's own slanted axis.
        slider.LowerTranslation = -0.14f;
        slider.UpperTranslation = 0.03f;
        slider.UseSpring = true;
        slider.Spring = s.SuspensionSpring;
        slider.Damper = s.SuspensionDamper;
        controller.frontFork = frontFork;

        var rearWheel = Wheel(root, "RearWheel", rearAxle, motorcycle, bikeIndex, s);
        var rearHub = rearWheel.AddComponent<HingeJoint>();
        rearHub.ConnectedBody = rearFork;
        // A zero anchor is the wheel's own centre, so it turns about its axle without wobbling.
        // The hub joins the wheel to the fork, not the main body, so the suspension carries it.
        rearHub.Anchor = Vector3.Zero;
        controller.rearWheel = rearWheel;

        var frontWheel = Wheel(root, "FrontWheel", frontAxle, motorcycle, bikeIndex, s);
        // Replaces the WheelMass that the Wheel helper has just applied, so the front wheel can be
        // weighted separately from the rear.
        frontWheel.Mass = s.FrontWheelMass;
        var frontHub = frontWheel.AddComponent<HingeJoint>();
        frontHub.ConnectedBody = frontFork;
        frontHub.Anchor = Vector3.Zero;
        controller.frontWheel = frontWheel;
        // The front hub doubles as the brake: the controller receives this hinge together with the
        // torque from the spec.
        controller.frontBrake = frontHub;
        controller.frontBrakeTorque = s.FrontBrakeTorque;
        // Distance from the wheel's centre down to the ray's start: a radius of 0.33 gives 0.26,
        // leaving the start 0.07 above the tyre's lowest point.
        controller.groundRayDrop = r - GroundRayHeight;
        controller.frontWheelRadius = r;

        // ---- the rider ---------------------------------------------------------------------
        var hip = new Vector2(-0.2f, r + 0.8f);
        var shoulder = new Vector2(0.04f, r + 1.3f);
        var neck = shoulder + new Vector2(0.05f, 0.08f);
        var headCentre = shoulder + new Vector2(0.1f, 0.24f);
        var hand = new Vector2(half - 0.3f, r + 0.92f);
        // Midway between shoulder and hand, then pushed 4 cm forward and 10 cm down, so the arm
        // starts bent. The hand depends on the wheelbase, so the elbow moves with it.
        var elbow = new Vector2((shoulder.X + hand.X) / 2 + 0.04f, ((shoulder.Y + hand.Y) / 2) - 0.1f);
        var knee = new Vector2(0.16f, r + 0.74f);
        var foot = new Vector2(-0.06f, r + 0.26f);

        // Shoulder and hip both scale from r by a plain offset, so the torso's length is the same
        // on all bikes: (0.24, 0.5), about 0.55.
        var torso = Limb(root, "Torso", hip, shoulder, ragdoll, 1.4f, 0.15f, BikeModels.Torso(riderIndex, rs, (shoulder - hip).Length()));
        var headPart = Part(root, "Head", headCentre, 0, ragdoll, 0.45f);
        var skull = headPart.AddComponent<CircleCollider>();
        skull.Radius = 0.15f;
        Visual(headPart.GameObject, BikeModels.Head(riderIndex, rs));
        Hinge(headPart, torso, neck, -25f, 25f);

        var hips = torso.AddComponent<ConfigurableJoint>();
        hips.ConnectedBody = body;
        // The anchor is the hip end of the torso, about -0.28 along its local x, so the drive
        // moves the seat of the rider and leaves the upper body to swing about it.
        hips.Anchor = LocalOf(torso, hip);
        hips.TargetPosition = Vector3.Zero;
        hips.DriveSpring = 900f;
        hips.DriveDamper = 40f;
        // Caps the pull towards the target. With a spring of 900 the limit of 300 is reached about
        // 0.33 from the target, before damping, and beyond that the pull grows no further.
        hips.DriveMaxForce = 300f;
        hips.UseAngularDrive = true;
        hips.AngularDriveSpring = 60f;
        hips.AngularDriveDamper = 1.5f;
        controller.hips = hips;

        // Builds one arm and one leg per pass, offset to either side in z. Each forms a closed
        // chain from the torso to the bike, since the hand and foot hinges attach to the main
        // body.
        for (int side = 0; side < 2; side++)
        {
            float z = side == 0 ? -0.17f : 0.17f;
            string n = side == 0 ? "Left" : "Right";
            var upperArm = Limb(root, n + "UpperArm", shoulder, elbow, ragdoll, 0.25f, 0.06f, BikeModels.Limb("arm", riderIndex, rs.Suit, 0.06f, (elbow - shoulder).Length()), z);
            var forearm = Limb(root, n + "Forearm", elbow, hand, ragdoll, 0.2f, 0.05f, BikeModels.Forearm(riderIndex, rs, (hand - elbow).Length()), z);
            Hinge(upperArm, torso, shoulder, -120f, 90f);
            Hinge(forearm, upperArm, elbow, -25f, 150f);
            // With limits off, the hand holds its place on the bar but may turn freely, and the
            // bend is bounded at the elbow and shoulder instead. The hinge is kept so the
            // controller can reach it, as is the foot's.
            var grip = Hinge(forearm, body, hand, -180f, 180f, limits: false);

            var thigh = Limb(root, n + "Thigh", hip, knee, ragdoll, 0.45f, 0.08f, BikeModels.Thigh(riderIndex, rs, (knee - hip).Length()), z);
            var shin = Limb(root, n + "Shin", knee, foot, ragdoll, 0.3f, 0.06f, BikeModels.Boot(riderIndex, rs), z);
            Hinge(thigh, torso, hip, -100f, 60f);
            Hinge(shin, thigh, knee, -160f, 25f);
            var peg = Hinge(shin, body, foot, -180f, 180f, limits: false);
            if (side == 0)
            {
                controller.leftHand = grip;
                controller.leftFoot = peg;
            }
            else
            {
                controller.rightHand = grip;
                controller.rightFoot = peg;
            }
        }

        // The skull is 0.30 across, so this box reaches 3 cm past it on each side in x and y and
        // overlaps an obstacle before the solid head touches it.
        AddCrashSense(headPart, new Vector3(0.36f, 0.36f, 0.3f), Vector3.Zero, sounds);
        AddCrashSense(torso, new Vector3((shoulder - hip).Length() + 0.1f, 0.36f, 0.3f), Vector3.Zero, sounds);

        // ---- effects -----------------------------------------------------------------------
        controller.dirt = Dirt(root, rearAxle);
        FlipBurst(root, "backflip particle", new Color(0.3f, 0.85f, 1f));
        FlipBurst(root, "frontflip particle", new Color(1f, 0.75f, 0.2f));
        return root;
    }

    /// <summary>
    /// Direction in degrees, in the range -180 to 180, with 0 along +x and counter-clockwise
    /// positive. A zero vector gives 0.
    /// </summary>
    private static float Angle(Vector2 d) => MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;

    /// <summary>
    /// Makes a body directly under the root, with position and angle in the root's space. Its
    /// defaults are meant to be adjusted afterwards by the caller, and its pose must be final
    /// before Hinge or LocalOf is used on it.
    /// </summary>
    private static Rigidbody Part(SceneObject root, string name, Vector2 pos, float angleDeg, int layer, float mass, float z = 0)
    {
        var o = root.CreateChild(name, new Vector3(pos.X, pos.Y, z));
        o.Transform.LocalRotation = MathUtil.RotationZ(angleDeg);
        o.Layer = layer;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.AngularDamping = 0.05f;

        // The whole bike spins as one in a flip; no part may hold the others back.
        rb.MaxAngularVelocity = SpinCap;
        return rb;
    }

    private static Rigidbody Wheel(SceneObject root, string name, Vector2 axle, int layer, int bikeIndex, BikeSpec s)
    {
        var wheel = Part(root, name, axle, 0, layer, s.WheelMass);
        var tyre = wheel.AddComponent<CircleCollider>();
        tyre.Radius = s.WheelRadius;
        tyre.Friction = 1.2f;
        tyre.Bounciness = 0.05f;
        // Continuous collision detection sweeps the wheel's motion within a step, so a fast wheel
        // does not pass through thin ground.
        wheel.UseCCD = true;
        wheel.AngularDamping = 0.3f;
        Visual(wheel.GameObject, BikeModels.Wheel(bikeIndex, s, s.WheelRadius));
        return wheel;
    }

    /// <summary>A limb from a to b: a capsule body with its visual, centred between the two points.</summary>
    private static Rigidbody Limb(SceneObject root, string name, Vector2 a, Vector2 b, int layer, float mass, float radius, Mesh mesh, float z = 0)
    {
        var d = b - a;
        // Turns the body so that its local +x runs from a to b, which is the direction the limb
        // meshes are built in; swapping a and b would put a glove at the elbow or a boot at the
        // knee.
        var rb = Part(root, name, (a + b) / 2, Angle(d), layer, mass, z);
        var capsule = rb.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        // The height includes both round caps, so their centres fall exactly on a and b and
        // neighbouring limbs overlap around the joint they share.
        capsule.Height = d.Length() + (2 * radius);
        capsule.Direction = CapsuleDirection.X;
        capsule.Friction = 0.7f;
        Visual(rb.GameObject, mesh);
        return rb;
    }

    /// <summary>
    /// Converts a point in the root's space to the body's local space by way of world space.
    /// Borrowing the body's own z keeps the anchor in its plane, so a limb offset by 0.17 gets a
    /// local z of 0. The body must have a parent.
    /// </summary>
    private static Vector3 LocalOf(Rigidbody rb, Vector2 rootPoint) =>
        rb.Transform.InverseTransformPoint(rb.Transform.Parent!.TransformPoint(new Vector3(rootPoint, rb.Transform.LocalPosition.Z)));

    /// <summary>
    /// The joint lives on the first body and its anchor is in that body's space. Limits are in
    /// degrees and are still stored when switched off, but then have no effect.
    /// </summary>
    private static HingeJoint Hinge(Rigidbody on, Rigidbody to, Vector2 rootPoint, float min, float max, bool limits = true)
    {
        var j = on.AddComponent<HingeJoint>();
        j.ConnectedBody = to;
        j.Anchor = LocalOf(on, rootPoint);
        j.UseLimits = limits;
        j.LimitMin = min;
        j.LimitMax = max;
        return j;
    }

    private static void Visual(SceneObject o, Mesh mesh, Vector3 offset = default)
    {
        // An unshifted mesh goes on the body's own object. A shifted one needs a child, because
        // moving the body instead would also move its colliders and joints.
        if (offset == Vector3.Zero)
        {
            o.AddComponent<MeshRenderer>().Mesh = mesh;
            return;
        }

        o.CreateChild("Model", offset).AddComponent<MeshRenderer>().Mesh = mesh;
    }

    /// <summary>A crash sensor on a body part: a trigger box a little larger than the part.</summary>
    private static void AddCrashSense(Rigidbody part, Vector3 size, Vector3 centre, SoundBank sounds)
    {
        var sense = part.GameObject.CreateChild("CrashSense");
        // The child takes the part's layer explicitly, so the sensor is filtered in collisions the
        // same way as the part it guards.
        sense.Layer = part.GameObject.Layer;
        var box = sense.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        box.Center = centre;
        var trigger = sense.AddComponent<BodyTrigger>();
        trigger.bonesCrackSound = sounds.BonesCrack;
        trigger.hitSound = sounds.Hit;
        trigger.oohCrowdSound = sounds.CrowdOoh;
        trigger.MaxSpeed = 90f;
        trigger.MinSpeed = 35f;
    }

    private static ParticleSystem Dirt(SceneObject root, Vector2 at)
    {
        // Starts near the ground behind the bike's middle, at the rear axle's x but only 0.3 of
        // its height: about 0.1 up for a 0.33 wheel.
        var o = root.CreateChild("Dirt", new Vector3(at.X, at.Y * 0.3f, 0));
        // Clods kicked back off the tyre: fast, heavy, short-lived and crumbling as they fall, so
        // they read as thrown dirt rather than cubes hanging in the air.
        var p = new ParticleLook
        {
            PlayOnAwake = false,
            EmissionRate = 60f,
            StartLifetime = 0.55f,
            StartSpeed = 4.5f,
            StartSize = 0.075f,
            EndSizeFactor = 0.35f,
            GravityModifier = 1.6f,
            ShapeAngle = 25f,
            ShapeRadius = 0.08f,
            StartColor = new Color(0.36f, 0.26f, 0.16f),
            MaxParticles = 90,
        }.AddTo(o);
        o.Transform.LocalRotation = MathUtil.RotationZ(60f);
        return p;
    }

    /// <summary>
    /// Returns nothing, so the child's name is what tells the two bursts apart. The settings
    /// override the on-demand look by copy, leaving its other values in place, and the negative
    /// gravity makes the puff drift upwards.
    /// </summary>
    private static void FlipBurst(SceneObject root, string name, Color color)
    {
        var o = root.CreateChild(name, new Vector3(0, 1.2f, 0));
        // One big glowing puff per awarded flip.
        (ParticleLook.OnDemand(color, maxParticles: 60) with
        {
            StartLifetime = 0.8f,
            StartSpeed = 0.6f,
            StartSize = 0.55f,
            EndSizeFactor = 2.2f,
            GravityModifier = -0.2f,
            ShapeAngle = 180f,
            Emissive = 1f,
        }).AddTo(o);
    }
}
