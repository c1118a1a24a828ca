using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Scene 2, the level being ridden. One scene serves every level: the level layout is created
/// first, so that the spawn point the gameplay controller looks up belongs to the shown level.
/// </summary>
internal static class GameplaySceneBuilder
{
    public static void Build(GameEngine engine)
    {
        var sounds = SoundBank.Get();
        SetUpPhysics(engine);
        SetUpLook(engine);

        var cameraObject = engine.CreateObject("Main Camera");
        cameraObject.Tag = Tags.MainCamera;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.Far = 400f;
        cameraObject.Transform.Position = new Vector3(0, 2, -6);
        var rigObject = engine.CreateObject("CM vcam1");
        rigObject.Tag = Tags.CamPos;
        var rig = rigObject.AddComponent<VirtualCameraRig>();
        rig.Camera = camera;
        rig.FollowOffset = new Vector3(-1.05f, 1.6f, -6f);
        rig.XDamping = 0.5f;
        rig.YDamping = 0.6f;
        rig.ZDamping = 0.8f;
        rig.TrackedObjectOffset = new Vector3(0.6f, 0.25f, -0.54f);
        rig.LookaheadTime = 0.1f;

        // Framing: far enough back to read the track about nine bike lengths wide at rest, led
        // ahead so most of it lies in front of the bike, a little wider at speed; a thrown rider
        // and the bike are kept in frame together.
        rig.DistanceScale = 1.75f;
        rig.MinimumDistance = 10.4f;
        rig.SpeedZoom = 0.1f;
        rig.SpeedZoomMax = 1.6f;
        rig.Lead = 1.5f;
        rig.FollowAhead = true;
        rig.GroupMargin = 1.5f;

        SoundBank.AddAudioManager(engine);

        // The layout goes first: it shows the level whose spawn point the controller looks up.
        var layout = engine.CreateObject("LevelManager").AddComponent<LevelManager>();
        LevelLayoutBuilder.Build(engine, layout);

        var musicObject = engine.CreateObject("GameplayMusic");
        var music = musicObject.AddComponent<AudioSource>();
        music.Loop = true;

        // The scene's own music, which the levels of mode 3 play (the layout picks none for them).
        music.Clip = sounds.Music3;
        music.PlayOnAwake = true;

        var controls = engine.CreateObject("GameManager").AddComponent<Mobilebuttons>();
        controls.GameplayMusicManager = music;
        controls.Music1 = sounds.Music1;
        controls.Music2 = sounds.Music2;
        controls.Music3 = sounds.Music3;
        controls.Player1_Bikes = BikeTemplates.ForRider(0, sounds);
        controls.Player2_Bikes = BikeTemplates.ForRider(1, sounds);
        controls.Player3_Bikes = BikeTemplates.ForRider(2, sounds);
        controls.retryLeft = 1;
        controls.CameraMain = rig;
        controls.ChangeDuration = 2f;

        var shadows = engine.CreateObject("Shadows");
        var blob = shadows.AddComponent<BlobShadow>();
        blob.BikeShadow = BlobShadow.Create(shadows, "BikeShadow");
        blob.RiderShadow = BlobShadow.Create(shadows, "RiderShadow");

        var completion = engine.CreateObject("LevelComplete").AddComponent<LevelCompleteB_UI>();
        CelebrationBuilder.Build(engine, sounds);
        GameplayHud.Build(engine, controls, completion);
        engine.CreateObject("PauseKey").AddComponent<PauseKey>();
        engine.CreateObject("Ghost").AddComponent<GhostRider>();
        engine.CreateObject("QuickRestart").AddComponent<QuickRestart>();
        engine.CreateObject("FirstRideHelp").AddComponent<FirstRideHelp>();

        // Asking once now starts the device's reachability check, so its answer is ready when a
        // crash comes to the revive offers.
        _ = engine.Device.IsInternetReachable;
    }

    private static void SetUpPhysics(GameEngine engine)
    {
        var physics = engine.Physics();
        int ragdoll = Layers.NameToLayer(LayerNames.Ragdoll);
        int motorcycle = Layers.NameToLayer(LayerNames.Motorcycle);
        int skin = Layers.NameToLayer(BikeTemplates.CrashSkinLayer);

        // The limbs of the one rider never fight each other; the crash skin under the ground is
        // felt only by the rider.
        physics.IgnoreLayerCollision(ragdoll, ragdoll, true);
        for (int layer = 0; layer < Layers.Count; layer++)
        {
            physics.IgnoreLayerCollision(skin, layer, layer != ragdoll);
        }

        _ = motorcycle;
    }

    private static void SetUpLook(GameEngine engine)
    {
        var rs = engine.RenderSettings;

        // The scene's own fog: a warm desert haze, which the levels of mode 3 keep (the layout sets
        // the fog of modes 1 and 2 level by level).
        rs.Fog = true;
        rs.FogColor = new Color(0.91f, 0.83f, 0.68f);
        rs.FogStart = 30f;
        rs.FogEnd = 260f;
        rs.AmbientLight = new Color(0.5f, 0.52f, 0.58f);
        rs.BackgroundColor = new Color(0.52f, 0.72f, 0.93f);
        var sun = engine.CreateObject("Directional Light");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(50f, -30f, 0f));
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.05f;
    }
}

/// <summary>
/// Escape (and the gamepad's B and Start) pauses and resumes the ride. Over a revive offer, the
/// game-over, level-complete or end-of-mode panel, and from the finish on, it does nothing: a pause opened
/// behind such a panel would leave the next ride stopped.
/// </summary>
internal sealed class PauseKey : Component
{
    private EndOfMode? endOfMode;

    protected override void Start() => endOfMode = Engine.FindObjectOfType<EndOfMode>();

    protected override void Update()
    {
        // In the editor's test ride Escape goes back to the editor instead.
        if (!Engine.Input().GetKeyDown(KeyCode.Escape) || HouseAdverts.IsOpen(Engine) || Editor.UserLevelRide.Of(Engine) is { IsTestRide: true })
        {
            return;
        }

        var controls = Mobilebuttons.Instance;
        if (controls == null)
        {
            return;
        }

        if (controls.PausePanel is { ActiveSelf: true })
        {
            controls.A_Resume();
        }
        else if (CanPause(controls))
        {
            controls.A_Pause();
        }
    }

    /// <summary>Whether the ride is one a pause belongs to: running, with no end-of-run panel up.</summary>
    public bool CanPause(Mobilebuttons controls) =>
        controls.isgameStarted
        && !controls.isgameCompleted
        && endOfMode is not { IsShown: true }
        && controls.freeRevive is not { ActiveSelf: true }
        && controls.videoRevive is not { ActiveSelf: true }
        && controls.GameFinshedPanel is not { ActiveSelf: true }
        && controls.GameCompletedPanel is not { ActiveSelf: true };
}
