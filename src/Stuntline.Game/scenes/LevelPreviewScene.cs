using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game;

/// <summary>
/// A look at one level without a bike: the level built as the game builds it, with a camera flying along
/// it at the ride's side view. N and P step to the next and previous level, F switches the gameplay
/// fog, W widens the view, the arrow keys speed the flight up and slow it down.
/// </summary>
public static class LevelPreviewScene
{
    public const string SceneName = "levelpreview";

    // The options belong to the engine at work (set them after the game is set up on it).

    /// <summary>The level shown, a shipped file name such as "m3-l04.level".</summary>
    public static string FileName { get => Options.FileName; set => Options.FileName = value; }

    /// <summary>Metres past the spawn point where the flight starts.</summary>
    public static float StartAt { get => Options.StartAt; set => Options.StartAt = value; }

    /// <summary>Flight speed in m/s (0 holds the camera still).</summary>
    public static float Speed { get => Options.Speed; set => Options.Speed = value; }

    public static bool Fog { get => Options.Fog; set => Options.Fog = value; }

    public static bool Wide { get => Options.Wide; set => Options.Wide = value; }

    private static Statics Options => GameContext.Statics<Statics>();

    public static void Build(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var settings = engine.RenderSettings;
        settings.Fog = Fog;
        settings.FogStart = 30f;
        settings.FogEnd = 170f;
        if (ColorUtility.TryParseHtmlString("#BECBDA", out var fog))
        {
            settings.FogColor = fog;
        }

        var cameraObject = engine.CreateObject("Main Camera");
        cameraObject.Tag = Tags.MainCamera;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.Far = 400f;

        var sun = engine.CreateObject("Directional Light");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(50f, -30f, 0f));
        var light = sun.AddComponent<Light>();

        var level = engine.CreateObject("Level");
        engine.Build(() =>
        {
            var slot = level.AddComponent<LevelSlot>();
            slot.FileName = FileName;
            var flyer = cameraObject.AddComponent<LevelPreviewFlyer>();
            flyer.slot = slot;
            flyer.sun = light;
        });
    }

    /// <summary>The file after (step 1) or before (step −1) the current one among the shipped levels, wrapping round.</summary>
    internal static string Step(string current, int step)
    {
        var names = new List<string>();
        for (int m = 1; m <= LevelCatalog.ModeCount; m++)
        {
            for (int l = 1; l <= LevelCatalog.LevelsPerMode; l++)
            {
                names.Add(LevelCatalog.FileNameFor(m, l));
            }
        }

        int i = names.IndexOf(current);
        return names[((i < 0 ? 0 : i + step) + names.Count) % names.Count];
    }

    /// <summary>The preview's options, one set per engine.</summary>
    private sealed class Statics
    {
        public string FileName = LevelCatalog.FileNameFor(1, 1);
        public float StartAt;
        public float Speed = 12f;
        public bool Fog;
        public bool Wide;
    }
}

/// <summary>Flies its camera along the level at the side view, over a height table made once.</summary>
internal sealed class LevelPreviewFlyer : Component
{
    public LevelSlot? slot;
    public Light? sun;
    private LevelFile? level;
    private float[] heights = Array.Empty<float>();
    private float left;
    private float right;
    private float x;
    private float smoothY;

    protected override void Start()
    {
        level = slot?.Level;
        if (level == null)
        {
            return;
        }

        var look = ThemeLook.For(level.Theme);
        if (sun != null)
        {
            sun.Color = look.Sun;
            sun.Intensity = look.SunIntensity;
        }

        left = level.Spawn.Position.X - 10f;
        right = level.Finish.Trigger.Right + 15f;
        heights = new float[(int)(right - left) + 2];
        float last = level.Spawn.Position.Y;
        for (int i = 0; i < heights.Length; i++)
        {
            last = level.SurfaceHeightAt(left + i) ?? last;
            heights[i] = last;
        }

        x = level.Spawn.Position.X + LevelPreviewScene.StartAt;
        smoothY = HeightAt(x);
        Place();
    }

    protected override void Update()
    {
        var input = Engine.Input();
        if (input.GetKeyDown(KeyCode.N) || input.GetKeyDown(KeyCode.P))
        {
            LevelPreviewScene.FileName = LevelPreviewScene.Step(LevelPreviewScene.FileName, input.GetKeyDown(KeyCode.N) ? 1 : -1);
            Engine.LoadScene(LevelPreviewScene.SceneName);
        }

        if (input.GetKeyDown(KeyCode.F))
        {
            LevelPreviewScene.Fog = !LevelPreviewScene.Fog;
            Engine.RenderSettings.Fog = LevelPreviewScene.Fog;
        }

        if (input.GetKeyDown(KeyCode.W))
        {
            LevelPreviewScene.Wide = !LevelPreviewScene.Wide;
        }

        if (input.GetKeyDown(KeyCode.RightArrow))
        {
            LevelPreviewScene.Speed += 6f;
        }

        if (input.GetKeyDown(KeyCode.LeftArrow))
        {
            LevelPreviewScene.Speed = MathF.Max(0, LevelPreviewScene.Speed - 6f);
        }

        if (heights.Length == 0)
        {
            return;
        }

        x += LevelPreviewScene.Speed * Time.DeltaTime;
        if (x > right)
        {
            x = left;
            smoothY = HeightAt(x);
        }

        smoothY += (HeightAt(x + 4f) - smoothY) * MathUtil.Clamp01(3f * Time.DeltaTime);
        Place();
    }

    private void Place()
    {
        bool wide = LevelPreviewScene.Wide;
        Transform.Position = new Vector3(x, smoothY + (wide ? 5f : 2.2f), wide ? -16f : -6.5f);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (wide ? 12f : 8f) * MathUtil.Deg2Rad);
    }

    private float HeightAt(float at)
    {
        float i = Math.Clamp(at - left, 0, heights.Length - 1.001f);
        int k = (int)i;
        return heights[k] + ((heights[Math.Min(k + 1, heights.Length - 1)] - heights[k]) * (i - k));
    }
}
