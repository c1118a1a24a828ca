/*
 * Builds the 3D scene behind the menu and keeps it moving. Build sets fog and light, places the
 * camera, and nests the objects as stage, then turntable, then bike and rider, so that a turn of
 * one parent carries both models. MenuStandModels compares the stored choices with the models
 * shown on each update and swaps a mesh only when they differ. MenuTurntable rotates the shared
 * parent on its own.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The menu's 3D backdrop: the chosen bike and rider on a turning stand, lit warm against a dusk sky.</summary>
internal static class MenuBackdrop
{
    public static void Build(GameEngine engine)
    {
        var rs = engine.RenderSettings;
        rs.Fog = true;
        rs.FogColor = new Color(0.13f, 0.1f, 0.16f);
        rs.FogStart = 14f;
        rs.FogEnd = 40f;
        rs.AmbientLight = new Color(0.42f, 0.4f, 0.5f);
        rs.BackgroundColor = Theme.Dusk;

        var cameraObject = engine.CreateObject("Main Camera");
        cameraObject.Tag = Tags.MainCamera;
        cameraObject.Transform.Position = new Vector3(-1.2f, 1.55f, -6.2f);
        cameraObject.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(9f, 0f, 0f));
        cameraObject.AddComponent<Camera>().FieldOfView = 40f;

        var sun = engine.CreateObject("Directional Light");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(40f, -35f, 0f));
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.9f, 0.78f);
        light.Intensity = 1.1f;

        var stage = engine.CreateObject("MenuStage");
        stage.Transform.Position = new Vector3(0.9f, -0.3f, 1.2f);
        var floor = stage.CreateChild("Floor", new Vector3(0, -0.1f, 4f));
        floor.AddComponent<MeshRenderer>().Mesh = Mesh.Box(new Vector3(80, 0.2f, 40)).WithColor(new Color(0.12f, 0.11f, 0.15f));
        var stand = stage.CreateChild("Stand", new Vector3(0, 0.1f, 0));
        // The orange cylinder is narrower than the grey one (2.1 against 2.3) but taller and
        // raised by 0.04, so it rises above the grey one and leaves a grey rim round it.
        stand.AddComponent<MeshRenderer>().Mesh = Mesh.Combine(new List<MeshPart>
        {
            new(Mesh.Cylinder(2.3f, 0.2f, 48), Matrix4x4.Identity, new Color(0.2f, 0.2f, 0.24f)),
            new(Mesh.Cylinder(2.1f, 0.24f, 48), Matrix4x4.CreateTranslation(0, 0.04f, 0), new Color(1f, 0.55f, 0.1f)),
        }, "menu-stand");
        // Only the bike and rider hang under this object; the floor and stand belong to the stage
        // and stay still while it turns.
        var turn = stage.CreateChild("Turntable", new Vector3(0, 0.22f, 0));
        turn.AddComponent<MenuTurntable>();
        var bikeObject = turn.CreateChild("Bike", new Vector3(0.35f, 0f, 0.2f));
        var riderObject = turn.CreateChild("Rider", new Vector3(-1.05f, 0f, -0.3f));
        riderObject.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, 60f, 0));
        var models = turn.AddComponent<MenuStandModels>();
        models.bike = bikeObject.AddComponent<MeshRenderer>();
        models.rider = riderObject.AddComponent<MeshRenderer>();
        // Called once by hand so the models are there as soon as Build ends. It has to follow the
        // two renderer assignments, because Show skips a null renderer.
        models.Show();
    }
}

/// <summary>Keeps the stand's bike and rider the stored choice: a change in the garage shows on the next frame.</summary>
internal sealed class MenuStandModels : Component
{
    public MeshRenderer? bike;
    public MeshRenderer? rider;

    /// <summary>The models on the stand (-1 before the first).</summary>
    public int ShownBike { get; private set; } = -1;

    public int ShownRider { get; private set; } = -1;

    /// <summary>
    /// Cheap enough for every frame: a mesh is requested only when the stored index differs from
    /// the shown one. With bike 2 shown and 3 stored, the next call sets mesh 3 and later calls do
    /// nothing. A null renderer leaves its shown index alone, so a later call can still fill it.
    /// </summary>
    public void Show()
    {
        var prefs = Engine.Prefs;
        int b = StoredChoice.Bike(prefs);
        int r = StoredChoice.Rider(prefs);
        if (b != ShownBike && bike != null)
        {
            ShownBike = b;
            bike.Mesh = StandingModels.Bike(b);
        }

        if (r != ShownRider && rider != null)
        {
            ShownRider = r;
            rider.Mesh = StandingModels.Rider(r);
        }
    }

    protected override void Update() => Show();
}

/// <summary>Turns the menu's stand slowly round.</summary>
internal sealed class MenuTurntable : Component
{
    public float degreesPerSecond = 14f;
    private float angle = -30f;

    protected override void Update()
    {
        // The remainder keeps the angle from growing without end: 355 plus a step of 14 gives 9.
        // C# keeps the sign, so the start at -30 simply climbs through zero.
        angle = (angle + (degreesPerSecond * Time.UnscaledDeltaTime)) % 360f;
        Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, angle, 0));
    }
}
