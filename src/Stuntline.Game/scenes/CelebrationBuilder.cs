using System.Numerics;
using Stuntline.Engine;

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
        var podium = main.CreateChild("Podium", new Vector3(0, 0.25f, 0));
        podium.AddComponent<MeshRenderer>().Mesh = Mesh.Combine(new List<MeshPart>
        {
            new(Mesh.Cylinder(2.4f, 0.5f, 40), Matrix4x4.Identity, new Color(0.92f, 0.74f, 0.2f)),
            new(Mesh.Cylinder(2.6f, 0.12f, 40), Matrix4x4.CreateTranslation(0, -0.3f, 0), new Color(0.2f, 0.2f, 0.24f)),
        }, "podium");
        var floor = main.CreateChild("Floor", new Vector3(0, -0.4f, 6));
        floor.AddComponent<MeshRenderer>().Mesh = Mesh.Box(new Vector3(60, 0.2f, 30)).WithColor(new Color(0.16f, 0.18f, 0.24f));

        fx.Bikess = new SceneObject?[RideSetup.Bikes];
        for (int b = 0; b < RideSetup.Bikes; b++)
        {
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
            rider.AddComponent<MeshRenderer>().Mesh = StandingModels.Rider(r);
            rider.SetActive(false);
            fx.Players[r] = rider;
        }

        for (int i = 0; i < 2; i++)
        {
            var burst = main.CreateChild("Confetti" + i, new Vector3(i == 0 ? -3f : 3f, 0.5f, 1f));
            Fountain(burst, i == 0 ? new Color(1f, 0.4f, 0.3f) : new Color(0.4f, 0.8f, 1f), 30f);
        }

        main.SetActive(false);
        fx.CharacterMain = main;

        var cam = root.CreateChild("CameraEffect", StagePosition + new Vector3(0, 1.8f, -6.5f));
        cam.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(8f, 0, 0));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 45f;
        camera.Depth = 10f;
        cam.AddComponent<CelebrationOrbit>().Centre = StagePosition + new Vector3(0, 0.9f, 0);
        cam.SetActive(false);
        fx.CameraEffect = cam;

        var firework = root.CreateChild("Firework");
        firework.AddComponent<FireworkShow>();
        for (int i = 0; i < 4; i++)
        {
            var shell = firework.CreateChild("Shell" + i, new Vector3(-3 + (i * 2f), 5f + (i % 2), 4f));
            var p = shell.AddComponent<ParticleSystem>();
            p.PlayOnAwake = false;
            p.Looping = false;
            p.EmissionRate = 0;
            p.StartLifetime = 1.4f;
            p.StartSpeed = 6f;
            p.StartSize = 0.14f;
            p.GravityModifier = 0.35f;
            p.ShapeAngle = 180f;
            p.Emissive = 1f;
            p.MaxParticles = 160;
            p.StartColor = i switch
            {
                0 => new Color(1f, 0.3f, 0.3f),
                1 => new Color(0.3f, 1f, 0.5f),
                2 => new Color(1f, 0.85f, 0.2f),
                _ => new Color(0.5f, 0.6f, 1f),
            };
        }

        firework.SetActive(false);
        fx.Firework = firework;
        return fx;
    }

    private static void Fountain(SceneObject o, Color color, float rate)
    {
        var p = o.AddComponent<ParticleSystem>();
        p.PlayOnAwake = true;
        p.Looping = true;
        p.EmissionRate = rate;
        p.StartLifetime = 2f;
        p.StartSpeed = 6f;
        p.StartSize = 0.1f;
        p.GravityModifier = 0.6f;
        p.ShapeAngle = 15f;
        p.Emissive = 0.8f;
        p.StartColor = color;
        p.MaxParticles = 120;
    }
}

/// <summary>Sets off the firework shells one after another while shown, at the finish line.</summary>
internal sealed class FireworkShow : Component
{
    private float next;
    private int shell;

    protected override void OnEnable()
    {
        next = 0f;
        shell = 0;

        // The fireworks go up over the finish line of the level being ridden.
        var finish = Engine.FindWithTag(Tags.Finish);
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

        next = 0.35f;
        var p = Transform.GetChild(shell % Transform.ChildCount).SceneObject.GetComponent<ParticleSystem>();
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
        angle += Time.DeltaTime * 0.18f;
        var offset = new Vector3(MathF.Sin(angle) * 6.5f, 1.1f, -MathF.Cos(angle) * 6.5f);
        Transform.Position = Centre + offset;
        if (VirtualCameraRig.LookRotation(Centre - Transform.Position, out var rot))
        {
            Transform.Rotation = rot;
        }
    }
}
