using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Turns the player's input into physics on the spawned bike: drive and brake of the rear wheel,
/// lean, wheelies, in-air rotation, ground contact, flip scoring, dirt, engine sound, and the
/// crash into a ragdoll.
/// </summary>
public sealed class Motorcycle_Controller : Component
{
    public bool forMobile;
    public bool is2D;
    /// <summary>
    /// A request, raised by BodyTrigger. Its partner crashed records that the request has been
    /// carried out, and the pair makes the ragdoll change happen once per ride.
    /// </summary>
    public static bool crash { get => Shared.crash; set => Shared.crash = value; }

    public static bool crashed { get => Shared.crashed; set => Shared.crashed = value; }

    public static bool isControllable { get => Shared.isControllable; set => Shared.isControllable = value; }

    /// <summary>
    /// Start resets the crash flags but leaves this as it is, and shows the current value.
    /// </summary>
    public static int score { get => Shared.score; set => Shared.score = value; }

    private static Statics Shared => GameContext.Statics<Statics>();

    public Rigidbody? body;
    public Rigidbody? frontFork;
    public Rigidbody? rearFork;
    public Rigidbody? frontWheel;
    public Rigidbody? rearWheel;
    public float speed = 60f;
    public float groundedWeightFactor = 20f;
    public float inAirRotationSpeed = 10f;
    public float wheelieStrength = 15f;
    public HingeJoint? leftHand;
    public HingeJoint? rightHand;
    public HingeJoint? leftFoot;
    public HingeJoint? rightFoot;
    public ConfigurableJoint? hips;
    public Vector3 leanBackwardTargetPosition;
    public Vector3 leanForwardTargetPosition;
    public float leanSpeed = 2f;
    public ParticleSystem? dirt;
    public ParticleSystem? backflipParticle;
    public ParticleSystem? frontflipParticle;
    public RaycastHit hit;
    /// <summary>
    /// Not the opposite of inAir. Resting on a collider without the Ground tag makes both false: no
    /// dirt is thrown, but ground handling applies.
    /// </summary>
    public bool onGround;
    public bool inAir;
    public AudioSource? audioSource;
    public float pitch;
    /// <summary>
    /// Armed when the bike is nearly upside down and cleared when a flip is paid out, so each pass
    /// scores once.
    /// </summary>
    public bool flip;
    public bool accelerate;
    public bool brake;
    public bool left;
    public bool right;
    public bool leftORright;

    /// <summary>The front wheel's hub: while braking its motor holds the wheel against the fork.</summary>
    public HingeJoint? frontBrake;

    /// <summary>Largest torque of the front brake in N·m; the rear lock alone cannot stop the bike hard once the load moves forward.</summary>
    public float frontBrakeTorque;

    /// <summary>How far below the rear hub the ground ray starts, so the ray still reaches the ground through a tall wheelie.</summary>
    public float groundRayDrop;

    /// <summary>
    /// Radius of the front tyre. With both tyres on the ground the forward lean's push on the frame is given back to the
    /// rear tyre, so leaning forward keeps the front down without robbing the drive of its grip; zero turns that off.
    /// </summary>
    public float frontWheelRadius;

    // Below this spin (rad/s, about 0.5 m/s of a wheel) a braked front wheel is held fast.
    private const float StandstillSpin = 1.5f;

    // Every score a ride of flips reaches (steps of 50, up to 25,550), made once in a process, so a flip shows a kept text.
    private static readonly string[] ScoreTexts = MakeScoreTexts();

    private TouchControls input = null!;
    private PhysicsWorld physics = null!;

    protected override void Start()
    {
        input = Engine.Input();
        physics = Engine.Physics();
        input.MultiTouchEnabled = true;
        crash = false;
        crashed = false;
        isControllable = true;
        // Found by the names BikeTemplates gives them. If either is missing the field stays null
        // and the flip still scores, without its puff.
        backflipParticle = Engine.Find("backflip particle")?.GetComponent<ParticleSystem>();
        frontflipParticle = Engine.Find("frontflip particle")?.GetComponent<ParticleSystem>();
        RefreshScore();

        // The 2D camera takes over following, but a rig that exists is still told to look at the
        // body in both modes.
        var rig = Engine.FindWithTag(Tags.CamPos)?.GetComponent<VirtualCameraRig>();
        if (is2D)
        {
            var follow2D = Engine.MainCamera()?.GetComponent<CameraFollow2D>();
            if (follow2D != null)
            {
                follow2D.target = body!.Transform;
            }
        }
        else if (rig != null)
        {
            rig.Follow = body!.Transform;
        }

        if (rig != null)
        {
            rig.LookAt = body!.Transform;
        }

        // The parts overlap by design, so contacts between them would push the bike and rider
        // apart. The motorcycle and ragdoll layers are put back in touch in TurnIntoRagdoll.
        var bodyCollider = body!.GetComponent<Collider>();
        physics.IgnoreCollision(frontWheel!.GetComponent<Collider>()!, bodyCollider!, true);
        physics.IgnoreCollision(rearWheel!.GetComponent<Collider>()!, bodyCollider!, true);
        int motorcycle = Layers.NameToLayer(LayerNames.Motorcycle);
        int ragdoll = Layers.NameToLayer(LayerNames.Ragdoll);
        physics.IgnoreLayerCollision(motorcycle, ragdoll, true);
        physics.IgnoreLayerCollision(motorcycle, motorcycle, true);
        audioSource = body.GetComponent<AudioSource>();
        // Taken once from the starting speed. Boost and limit zones later change the drive torque
        // through speed, but not this cap on wheel spin.
        rearWheel.MaxAngularVelocity = speed;
        frontWheel.MaxAngularVelocity = speed;
    }

    private void RefreshScore()
    {
        var label = Mobilebuttons.Instance?.ScoreText;
        if (label != null)
        {
            label.Text = ScoreText(score);
        }
    }

    /// <summary>"SCORE : " and the score; the scores flips make (steps of 50) are made ahead, so a flip allocates nothing.</summary>
    internal static string ScoreText(int value)
    {
        int slot = value / 50;
        if (value >= 0 && value % 50 == 0 && slot < ScoreTexts.Length)
        {
            return ScoreTexts[slot];
        }

        return MakeScoreText(value);
    }

    private static string MakeScoreText(int value) => "SCORE : " + value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string[] MakeScoreTexts()
    {
        var texts = new string[512];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = MakeScoreText(i * 50);
        }

        return texts;
    }

    protected override void Update()
    {
        float t = Time.DeltaTime;
        if (isControllable)
        {
            ReadInput();
            ScoreFlips();
            Lean(t);
            if (accelerate)
            {
                var w = rearWheel!.AngularVelocity;
                // Worked out anew each frame from the wheel's spin: with t = 0.02, spin 20 and
                // speed 52 it is 1 + 0.04 * 400 / 52, about 1.31. The finish zeroes speed but also
                // clears isControllable, so that zero does not reach this division.
                pitch = Math.Clamp(1f + (2f * t * w.LengthSquared() / speed), 0.5f, 1.8f);
            }
            else
            {
                pitch = Math.Clamp(pitch - (2f * t), 0.5f, 1.8f);
            }
        }

        // Kept outside the isControllable test so that a crash after the finish still throws the
        // rider.
        if (crash && !crashed)
        {
            TurnIntoRagdoll();
        }

        // Runs in every state, so coasting under control loses 4 * t a frame in all, while after a
        // crash or finish the pitch sinks by 2 * t.
        pitch = Math.Clamp(pitch - (2f * t), 0.5f, 1.8f);
        if (audioSource != null)
        {
            audioSource.Pitch = pitch;
        }
    }

    private void ReadInput()
    {
        if (forMobile)
        {
            leftORright = false;
            accelerate = false;
            brake = false;
            left = false;
            right = false;
            return;
        }

        bool stunt = Mobilebuttons.Instance?.isStunt ?? false;
        if (input.GetKey(KeyCode.D))
        {
            if (!stunt)
            {
                leftORright = true;
                right = true;
            }
        }
        else
        {
            right = false;
        }

        if (input.GetKey(KeyCode.A))
        {
            leftORright = true;
            left = true;
        }
        else
        {
            left = false;
        }

        float vertical = input.GetAxisRaw("Vertical");
        accelerate = vertical > 0 || input.GetKey(KeyCode.W);
        brake = vertical < 0 || input.GetKey(KeyCode.S);

        var up = body!.Transform.Up;
        // GetKey repeats the push on each frame Space is held, until the ground ray reports the
        // bike in the air.
        if (input.GetKey(KeyCode.Space) && !inAir)
        {
            body.AddForce(up * 3000f);
        }

        if (inAir && !stunt && !right && !left)
        {
            var p = body.Position;
            // The force follows the bike's up but acts 20 behind and 100 below it, which makes it
            // a self-levelling turn. A level bike is turned nose-down, one at 30 degrees nose-down
            // is turned back up, and the two balance near 11 degrees nose-down.
            body.AddForceAtPosition(up * 50f, new Vector3(p.X - 20f, p.Y - 100f, body.Transform.Position.Z));
        }
    }

    /// <summary>
    /// Z grows as the nose rises. Going backwards it climbs through 210 to 220, arming the flip,
    /// and passes 320 for 100 points; going forwards it drops through the same window and falls
    /// below 30 for 150. Taking off or landing is not checked.
    /// </summary>
    private void ScoreFlips()
    {
        float z = body!.Transform.EulerAngles.Z;
        if (z > 210f && z < 220f)
        {
            flip = true;
        }

        if (z > 320f && flip)
        {
            flip = false;
            backflipParticle?.Emit(1);
            score += 100;
            RefreshScore();
            AudioManager.InstanceAudio?.PlayClip(AudioManager.InstanceAudio.FlipEffectClip);
        }

        if (z < 30f && flip)
        {
            flip = false;
            frontflipParticle?.Emit(1);
            score += 150;
            RefreshScore();
            AudioManager.InstanceAudio?.PlayClip(AudioManager.InstanceAudio.FlipEffectClip);
        }
    }

    /// <summary>
    /// Each frame covers a fraction of the remaining distance, so the lean starts fast and settles.
    /// With leanSpeed 2 and t = 0.02 that is 4 percent: x goes from 0 to -0.0064, then -0.0125,
    /// towards -0.16. With neither key held, the target stays where it was.
    /// </summary>
    private void Lean(float t)
    {
        if (!leftORright || hips == null)
        {
            return;
        }

        if (left)
        {
            hips.TargetPosition = MathUtil.Lerp(hips.TargetPosition, leanBackwardTargetPosition, leanSpeed * t);
        }

        if (right)
        {
            hips.TargetPosition = MathUtil.Lerp(hips.TargetPosition, leanForwardTargetPosition, leanSpeed * t);
        }
    }

    private void TurnIntoRagdoll()
    {
        // Taken before the joint is destroyed. The transform belongs to the forearm, which lives
        // on, so the camera can follow the thrown rider.
        var handTransform = leftHand?.Transform;
        if (is2D)
        {
            var follow2D = Engine.MainCamera()?.GetComponent<CameraFollow2D>();
            if (follow2D != null)
            {
                follow2D.target = handTransform;
            }
        }
        else
        {
            var rig = Engine.FindWithTag(Tags.CamPos)?.GetComponent<VirtualCameraRig>();
            if (rig != null)
            {
                rig.Follow = handTransform;
            }
        }

        // These five joints are the rider's ties to the bike. The hinges between the limbs stay,
        // so the body falls in one piece.
        Engine.Destroy(leftHand);
        Engine.Destroy(rightHand);
        Engine.Destroy(leftFoot);
        Engine.Destroy(rightFoot);
        Engine.Destroy(hips);
        physics.IgnoreLayerCollision(Layers.NameToLayer(LayerNames.Motorcycle), Layers.NameToLayer(LayerNames.Ragdoll), false);
        // In 3D the wreck may now tumble out of the riding plane; in 2D the constraints are left
        // alone.
        if (!is2D)
        {
            body!.Constraints = RigidbodyConstraints.None;
            frontFork!.Constraints = RigidbodyConstraints.None;
            frontWheel!.Constraints = RigidbodyConstraints.None;
            rearFork!.Constraints = RigidbodyConstraints.None;
            rearWheel!.Constraints = RigidbodyConstraints.None;
        }

        crashed = true;
        isControllable = false;
    }

    protected override void FixedUpdate()
    {
        if (!isControllable)
        {
            dirt?.Stop();
            FrontBrake(false);
            return;
        }

        float h = Time.FixedDeltaTime;
        if (accelerate)
        {
            rearWheel!.AddTorque(new Vector3(0, 0, -speed * h), ForceMode.Impulse);
            if (onGround)
            {
                if (dirt != null)
                {
                    if (!dirt.IsPlaying)
                    {
                        dirt.Play();
                    }

                    dirt.Transform.Position = rearWheel.Position;
                }
            }
            else
            {
                dirt?.Stop();
            }
        }
        else
        {
            dirt?.Stop();
        }

        rearWheel!.FreezeRotation = brake;
        FrontBrake(brake);

        float k = forMobile ? MathF.Abs(input.Accelerometer.X) : 1f;
        if (left)
        {
            if (inAir)
            {
                body!.AddTorque(new Vector3(0, 0, k * inAirRotationSpeed * 100f * h));
            }
            else
            {
                body!.AddTorque(new Vector3(0, 0, k * groundedWeightFactor * 100f * h));
                var v = body.Velocity;
                var lift = body.Transform.Up * (MathF.Abs(input.Accelerometer.X) * wheelieStrength * v.LengthSquared() / 100f);
                var fw = frontWheel!.Position;
                body.AddForceAtPosition(lift, new Vector3(fw.X, fw.Y - 0.5f, body.Transform.Position.Z));
            }
        }
        else if (right)
        {
            float scale = inAir ? inAirRotationSpeed : groundedWeightFactor;
            float torque = k * scale * 100f * h;
            body!.AddTorque(new Vector3(0, 0, -torque));
            if (!inAir)
            {
                KeepRearGrip(torque);
            }
        }

        var down = -body!.Transform.Up;
        var from = rearWheel.Position;
        from.Y -= groundRayDrop;
        if (physics.Raycast(from, down, out hit, 0.4f, LayerMask.DefaultRaycastLayers))
        {
            onGround = hit.Collider != null && hit.Collider.GameObject.CompareTag(Tags.Ground);
            inAir = false;
        }
        else
        {
            onGround = false;
            inAir = true;
        }
    }

    /// <summary>
    /// A lean forward on the ground presses the front tyre down and lifts the load off the rear one, which is what keeps
    /// the front down when it would rise. While both tyres are on the ground that load has nothing to hold down, and
    /// taking it off the driven tyre only makes the bike spin its wheel; so the pair of forces through the two axles
    /// hands it back to the rear tyre.
    /// </summary>
    private void KeepRearGrip(float torque)
    {
        if (frontWheelRadius <= 0 || !onGround)
        {
            return;
        }

        var down = -body!.Transform.Up;
        var front = frontWheel!.Position;
        if (!physics.Raycast(front, down, out var frontHit, frontWheelRadius + 0.06f, LayerMask.DefaultRaycastLayers)
            || frontHit.Collider == null || !frontHit.Collider.GameObject.CompareTag(Tags.Ground))
        {
            return;
        }

        var rear = rearWheel!.Position;
        float wheelbase = new Vector2(front.X - rear.X, front.Y - rear.Y).Length();
        if (wheelbase < 0.1f)
        {
            return;
        }

        var push = down * (torque / wheelbase);
        rearWheel.AddForce(push);
        frontWheel.AddForce(-push);
    }

    /// <summary>
    /// The front brake: the hub's motor holds the front wheel against the fork up to the brake's torque, and a
    /// wheel all but stopped is held fast, so a braked bike stands still on a slope instead of creeping down it.
    /// </summary>
    private void FrontBrake(bool on)
    {
        if (frontBrake == null || frontWheel == null)
        {
            return;
        }

        if (frontBrake.UseMotor != on)
        {
            frontBrake.MotorSpeed = 0f;
            frontBrake.MotorMaxTorque = frontBrakeTorque;
            frontBrake.UseMotor = on;
        }

        bool hold = on && (frontWheel.FreezeRotation || MathF.Abs(frontWheel.AngularVelocity.Z) < StandstillSpin);
        if (frontWheel.FreezeRotation != hold)
        {
            frontWheel.FreezeRotation = hold;
        }
    }

    /// <summary>The values behind the static members, one set per engine.</summary>
    private sealed class Statics
    {
        public bool crash;
        public bool crashed;
        public bool isControllable = true;
        public int score;
    }
}
