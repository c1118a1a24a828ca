/*
 * Turns trigger contacts of one rider body part into ride events, chosen by the tag of the object
 * touched. Start remembers the bike's starting speed and prepares three crash sounds;
 * OnTriggerEnter then handles finish, crash and zones. Bike zones write fields of the parent
 * Motorcycle_Controller, which reads them on its next steps, while camera zones set flags on
 * Mobilebuttons. The static finish and crash flags are shared by all body parts, so the first part
 * to touch decides the outcome.
 */
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The rider's sense of touch on one body part: reports the crash and the finish, and applies
/// speed, lean and camera zones.
/// </summary>
public sealed class BodyTrigger : Component
{
    public static bool finish { get => GameContext.Statics<Statics>().finish; set => GameContext.Statics<Statics>().finish = value; }

    public AudioClip? bonesCrackSound;
    public AudioClip? hitSound;
    public AudioClip? oohCrowdSound;
    public AudioSource? bonesCrackSC;
    public AudioSource? hitSC;
    public AudioSource? oohCrowdSC;
    public Motorcycle_Controller? player;
    public float BikeSpeed;
    public float MaxSpeed = 90f;
    public float MinSpeed = 35f;

    protected override void Start()
    {
        // The flag outlives a single ride, so it is cleared here; left true, it would silence the
        // next crash and its game over.
        finish = false;
        player = GetComponentInParent<Motorcycle_Controller>();
        // Taken before any zone changes the speed, as Boostoff restores this value. It overwrites
        // anything set on the field beforehand.
        BikeSpeed = player!.speed;
        var own = GetComponent<Collider>();
        var parentCollider = Transform.Parent?.GameObject.GetComponent<Collider>();
        if (own != null && parentCollider != null)
        {
            Engine.Physics().IgnoreCollision(own, parentCollider, true);
        }

        bonesCrackSC = AddComponent<AudioSource>();
        hitSC = AddComponent<AudioSource>();
        oohCrowdSC = AddComponent<AudioSource>();
        bonesCrackSC.PlayOnAwake = false;
        hitSC.PlayOnAwake = false;
        oohCrowdSC.PlayOnAwake = false;
        bonesCrackSC.RolloffMode = AudioRolloffMode.Linear;
        hitSC.RolloffMode = AudioRolloffMode.Linear;
        oohCrowdSC.RolloffMode = AudioRolloffMode.Linear;
        bonesCrackSC.Clip = bonesCrackSound;
        hitSC.Clip = hitSound;
        oohCrowdSC.Clip = oohCrowdSound;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        string tag = other.GameObject.Tag;
        // The gameplay controller is there in a ride; a bike on a bare track (a test, a tool) has none.
        var controls = Mobilebuttons.Instance;
        // A crash that comes first rules out finishing, as the crash flag stays set until the
        // controller's Start.
        if (tag == Tags.Finish && !Motorcycle_Controller.crash)
        {
            finish = true;
            Engine.FindObjectOfType<finisheffects>()?.Firework?.SetActive(true);
            controls?.PlayCompleteTriggerFx();
            controls?.isgameCompleted = true;
            controls?.isgameOver = false;
            controls?.MobileController?.SetActive(false);
            Motorcycle_Controller.isControllable = false;
            var root = Transform.Root.GameObject.GetComponent<Motorcycle_Controller>();
            if (root != null)
            {
                // This lock lasts because FixedUpdate returns early once isControllable is false,
                // before the line that would set FreezeRotation from the brake input.
                if (root.rearWheel != null)
                {
                    root.rearWheel.FreezeRotation = true;
                }

                root.speed = 0;
                root.groundedWeightFactor = 0;
                root.inAirRotationSpeed = 0;
                root.wheelieStrength = 0;
                root.leanSpeed = 0;
            }

            var box = GetComponent<BoxCollider>();
            if (box != null)
            {
                box.Enabled = false;
            }

            LevelCompleteB_UI.levelComplete = true;
            controls?.MyGameCompleted(3f);
        }
        else if (tag == Tags.CrashedObj && !Motorcycle_Controller.crash)
        {
            // The controller's Update sees this flag and turns the rider into a ragdoll. That
            // happens even after the finish; only the sounds and the game over are skipped then.
            Motorcycle_Controller.crash = true;
            if (!finish)
            {
                controls?.isgameOver = true;
                bonesCrackSC?.Play();
                hitSC?.Play();
                oohCrowdSC?.Play();
                controls?.MyGameOver(3f);
            }
        }

        if (tag == Tags.Booston)
        {
            // Drive torque scales with speed, so 90 against the controller's default of 60 pushes
            // 1.5 times as hard.
            player!.speed = MaxSpeed;
        }

        if (tag == Tags.Boostoff)
        {
            player!.speed = BikeSpeed;
        }

        if (tag == Tags.SpeedLimits)
        {
            player!.speed = MinSpeed;
        }

        if (tag == Tags.gravityMin)
        {
            // Zero removes the lean torque on the ground; rotation in the air uses
            // inAirRotationSpeed and is unaffected. The value stays until another gravity zone or
            // the finish replaces it.
            player!.groundedWeightFactor = 0;
        }

        if (tag == Tags.gravityMax)
        {
            player!.groundedWeightFactor = 70;
        }

        if (tag == Tags.CamRight)
        {
            controls?.isCameraEffect = true;
            controls?.IsLeft = false;
            controls?.IsRight = true;
            controls?.isStunt = false;
            controls?.DiableCameraEffects(1f);
        }

        if (tag == Tags.CamLeft)
        {
            controls?.isCameraEffect = true;
            controls?.IsRight = false;
            controls?.IsLeft = true;
            controls?.isStunt = false;
            controls?.DiableCameraEffects(1f);
        }

        if (tag == Tags.ZoomOut)
        {
            controls?.isCameraEffect = true;
            controls?.IsRight = false;
            controls?.IsLeft = false;
            // While isStunt is true, the controller's ReadInput ignores a new press of D and skips
            // its extra in-air force.
            controls?.isStunt = true;
            controls?.DiableCameraEffects(1f);
        }
    }

    /// <summary>The values behind the static members, one set per engine.</summary>
    private sealed class Statics
    {
        public bool finish;
    }
}
