/*
 * Builds the finish celebration as one tree of scene objects and animates it while it is shown.
 * Build makes three branches, the podium set, its camera and the fireworks, leaves each inactive
 * and hands them out through the fields of the returned component. Nothing shows until a branch is
 * activated, along with one bike and one rider. The small components below then run by themselves:
 * OnEnable resets or positions them, and Update or LateUpdate moves them. The podium and camera
 * stay at StagePosition, while the fireworks move to the finish line.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game;

/// <summary>
/// The finish celebration: a podium far from any track with a standing model of each rider and
/// bike, its own camera, and the fireworks that go off at the finish line.
/// </summary>
internal static class CelebrationBuilder
{
    /// <summary>Where the podium stands, well away from every track.</summary>
    public static readonly Vector3 StagePosition = new(-500f, 0f, 0f);

    public static finisheffects Build(GameEngine engine, SoundBank sounds)
    {
        _ = sounds;
        var root = engine.CreateObject("FinishEffects");
        var fx = root.AddComponent<finisheffects>();

        var main = root.CreateChild("CharacterMain", StagePosition);
        main.AddComponent<CelebrationLook>();
        var podium = main.CreateChild("Podium", new Vector3(0, 0.25f, 0));
        podium.AddComponent<MeshRenderer>().Mesh = CelebrationSet.Podium();
        var arena = main.CreateChild("Arena");
        arena.AddComponent<MeshRenderer>().Mesh = CelebrationSet.Arena();
        var lamps = main.CreateChild("Floodlights");
        var lampRenderer = lamps.AddComponent<MeshRenderer>();
        lampRenderer.Mesh = CelebrationSet.Lamps();
        lampRenderer.Emissive = 1f;
        var gate = main.CreateChild("FinishArch", new Vector3(0, 0, 3.4f));
        gate.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, 90f, 0));
        gate.AddComponent<MeshRenderer>().Mesh = TrackMeshes.FinishGate(4.2f);

        // Soft shadows under the models on the podium's top.
        foreach (var (name, at, size) in new[] { ("BikeShadow", new Vector3(0.6f, 0.51f, 0.5f), new Vector3(1.1f, 1f, 0.55f)), ("RiderShadow", new Vector3(-0.9f, 0.51f, -0.4f), new Vector3(0.45f, 1f, 0.4f)) })
        {
            // The x and z match the bike and rider placed below, so move each pair together. The
            // height of 0.51 lifts the disc 0.01 above the models' base at 0.5, keeping it from
            // flickering against the podium's top.
            var shadow = main.CreateChild(name, at);
            shadow.Transform.LocalScale = size;
            var r = shadow.AddComponent<MeshRenderer>();
            r.Mesh = BlobShadow.Disc;
            r.Color = new Color(1, 1, 1, 0.55f);
        }

        fx.Bikess = new SceneObject?[RideSetup.Bikes];
        for (int b = 0; b < RideSetup.Bikes; b++)
        {
            // The bikes share one spot, so only one may be active at a time; the riders below
            // follow the same rule. Names count from 1, array slots from 0.
            var bike = main.CreateChild("Bike" + (b + 1), new Vector3(0.6f, 0.5f, 0.5f));
            bike.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, -25f, 0));
            bike.AddComponent<MeshRenderer>().Mesh = StandingModels.Bike(b);
            bike.SetActive(false);
            fx.Bikess[b] = bike;
        }

        fx.Players = new SceneObject?[RideSetup.Riders];
        for (int r = 0; r < RideSetup.Riders; r++)
        {
            var rider = main.CreateChild("Rider" + (r + 1), new Vector3(-0.9f, 0.5f, -0.4f));
            rider.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, 20f, 0));
            rider.AddComponent<MeshRenderer>().Mesh = StandingModels.Rider(r, StandingModels.Pose.Celebrating);
            rider.AddComponent<CelebrationCheer>();
            rider.SetActive(false);
            fx.Players[r] = rider;
        }

        var confetti = new[] { new Color(1f, 0.4f, 0.3f), new Color(0.4f, 0.8f, 1f), new Color(1f, 0.85f, 0.25f), new Color(0.55f, 1f, 0.45f) };
        for (int i = 0; i < 4; i++)
        {
            // Spaces four fountains a quarter turn apart on a circle of radius 3.4; the first
            // lands near x 2.8, z 1.9. The loop count must not exceed the colour array.
            float a = (MathF.Tau * i / 4) + 0.6f;
            var burst = main.CreateChild("Confetti" + i, new Vector3(MathF.Cos(a) * 3.4f, 0.3f, MathF.Sin(a) * 3.4f));
            Fountain(burst, confetti[i], 24f);
        }

        main.SetActive(false);
        fx.CharacterMain = main;

        var cam = root.CreateChild("CameraEffect", StagePosition + new Vector3(0, 1.8f, -6.5f));
        cam.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(8f, 0, 0));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 45f;
        camera.Depth = 10f;
        // Centre is a world position, whereas the stage is placed relative to the root, so the
        // root has to stay at the origin for the camera to circle the podium.
        cam.AddComponent<CelebrationOrbit>().Centre = StagePosition + new Vector3(0, 1.35f, 0);
        cam.SetActive(false);
        fx.CameraEffect = cam;

        var firework = root.CreateChild("Firework");
        firework.AddComponent<FireworkShow>();
        for (int i = 0; i < 4; i++)
        {
            // The shells sit in a zigzag at x -3, -1, 1, 3 and heights 5, 6, 5, 6, relative to a
            // parent that FireworkShow moves.
            var shell = firework.CreateChild("Shell" + i, new Vector3(-3 + (i * 2f), 5f + (i % 2), 4f));
            var color = i switch
            {
                0 => new Color(1f, 0.3f, 0.3f),
                1 => new Color(0.3f, 1f, 0.5f),
                2 => new Color(1f, 0.85f, 0.2f),
                _ => new Color(0.5f, 0.6f, 1f),
            };
            (ParticleLook.OnDemand(color, maxParticles: 160) with
            {
                StartLifetime = 1.4f,
                StartSpeed = 6f,
                StartSize = 0.14f,
                GravityModifier = 0.35f,
                ShapeAngle = 180f,
                Emissive = 1f,
            }).AddTo(shell);
        }

        firework.SetActive(false);
        fx.Firework = firework;
        return fx;
    }

    /// <summary>
    /// At 24 particles a second living 2 seconds, about 48 are alive at once, well under the cap of
    /// 120.
    /// </summary>
    private static void Fountain(SceneObject o, Color color, float rate) => new ParticleLook
    {
        EmissionRate = rate,
        StartLifetime = 2f,
        StartSpeed = 6f,
        StartSize = 0.08f,
        EndSizeFactor = 0.6f,
        GravityModifier = 0.5f,
        ShapeAngle = 15f,
        Emissive = 0.8f,
        StartColor = color,
        MaxParticles = 120,
    }.AddTo(o);
}

/// <summary>Sets off the firework shells one after another while shown, at the finish line.</summary>
internal sealed class FireworkShow : Component
{
    private float next;
    private int shell;

    protected override void OnEnable()
    {
        // A zero countdown makes the first shell burst on the first Update after each activation.
        next = 0f;
        shell = 0;

        // The fireworks go up over the finish line of the level being ridden.
        var finish = Engine.FindWithTag(Tags.Finish);
        // Without a tagged finish the shells stay where they were last placed.
        if (finish != null)
        {
            Transform.Position = finish.Transform.Position;
        }
    }

    protected override void Update()
    {
        next -= Time.DeltaTime;
        if (next > 0 || Transform.ChildCount == 0)
        {
            return;
        }

        // With four shells, each bursts again after about 1.4 seconds, which is its particles'
        // lifetime, so 70 new ones fit under the cap of 160.
        next = 0.35f;
        var p = Transform.GetChild(shell % Transform.ChildCount).GameObject.GetComponent<ParticleSystem>();
        p?.Emit(70);
        shell++;
    }
}

/// <summary>Swings the celebration camera slowly around the podium.</summary>
internal sealed class CelebrationOrbit : Component
{
    public Vector3 Centre;
    private float angle;

    protected override void OnEnable() => angle = -0.35f;

    protected override void LateUpdate()
    {
        // At 0.18 radians a second a full circle takes about 35 seconds. The start angle of -0.35
        // puts the camera on the -z side, slightly to the left.
        angle += Time.DeltaTime * 0.18f;
        var offset = new Vector3(MathF.Sin(angle) * 7.2f, 0.9f, -MathF.Cos(angle) * 7.2f);
        Transform.Position = Centre + offset;
        if (VirtualCameraRig.LookRotation(Centre - Transform.Position, out var rot))
        {
            Transform.Rotation = rot;
        }
    }
}

/// <summary>Night-time sky and haze for the celebration while it shows (the ride is over by then).</summary>
internal sealed class CelebrationLook : Component
{
    protected override void OnEnable()
    {
        // These settings belong to the whole engine and the old values are not kept, so the night
        // look lasts until other code writes its own.
        var rs = Engine.RenderSettings;
        rs.BackgroundColor = new Color(0.09f, 0.12f, 0.27f);
        rs.Fog = true;
        rs.FogColor = new Color(0.1f, 0.13f, 0.28f);
        rs.FogStart = 30f;
        rs.FogEnd = 95f;
        rs.AmbientLight = new Color(0.55f, 0.55f, 0.62f);
    }
}

/// <summary>The standing rider hops and sways, arms up, as riders do on a podium.</summary>
internal sealed class CelebrationCheer : Component
{
    private Vector3 home;
    private Quaternion rest;
    private float t;

    protected override void Start()
    {
        // Update offsets from this stored pose instead of the current one, so the motion cannot
        // drift; it also overwrites any later move of the rider.
        home = Transform.LocalPosition;
        rest = Transform.LocalRotation;
    }

    protected override void Update()
    {
        t += Time.DeltaTime;
        // Clamping the negative half of the sine gives a hop of about 0.45 seconds, then an equal
        // pause on the ground. The sway runs at half that rate, one cycle per two hops.
        float hop = MathF.Max(0, MathF.Sin(t * 7f)) * 0.12f;
        Transform.LocalPosition = home + new Vector3(0, hop, 0);
        Transform.LocalRotation = rest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Sin(t * 3.5f) * 0.06f);
    }
}
