/*
 * Builds small 3D scenes in code, runs them through the window host and checks the saved
 * screenshots, the frame statistics or the allocated bytes. NewEngine fixes the fog and light,
 * BuildCamera and BuildBoxScene place the objects, and the expected pixel positions follow from
 * those numbers. While WindowHost.Run holds the thread, small components act from inside the loop:
 * they resize the window, ask to quit or measure allocation at a given tick. Png then reads the
 * screenshot back for the comparisons.
 */
using System.Numerics;
using Raylib_cs;
using Stuntline.Desktop;
using Stuntline.Engine;
using EngineCamera = Stuntline.Engine.Camera;
using EngineColor = Stuntline.Engine.Color;
using EngineMesh = Stuntline.Engine.Mesh;

namespace Stuntline.Desktop.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another. The window test classes join by this
/// name, and the definition must be in the same assembly as they are.
/// </summary>
[CollectionDefinition(Name)]
public sealed class RaylibWindowCollection
{
    // raylib is one window per process: tests that open it never run side by side.
    public const string Name = "RaylibWindow";
}

/// <summary>
/// Checks what the world renderer and the host loop produce. xUnit makes a new instance for each
/// test, so each gets its own randomly named folder, created in the constructor and deleted with
/// its pictures in Dispose.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class WindowRenderTests : IDisposable
{
    private static readonly EngineColor Fog = new(0.3f, 0.5f, 0.7f);
    private readonly string dir = Path.Combine(Path.GetTempPath(), "stuntline-window-" + Guid.NewGuid().ToString("N"));

    public WindowRenderTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public void Renders_lit_boxes_in_fog_where_the_camera_sees_them()
    {
        using var engine = NewEngine(quality: 2);
        BuildBoxScene(engine);
        // The folder "sub" does not exist yet, so the run has to create it to save the picture.
        var shot = Path.Combine(dir, "sub", "boxes.png");

        int code = WindowHost.Run(engine, new WindowOptions { Width = 320, Height = 240, ScreenshotPath = shot, ScreenshotAtSeconds = 0.2, QuitAfterSeconds = 0.25 });

        Assert.Equal(0, code);
        Assert.Contains(engine.Log.Entries, e => e.Text.StartsWith("Screenshot saved to ", StringComparison.Ordinal));
        using var img = new Png(shot);
        Assert.Equal((320, 240), (img.Width, img.Height));

        // Sky is the fog colour while fog is on.
        AssertNear(Fog, img.At(4, 4), 0.02f);

        // The red box in the middle faces the sun at 0.83 of full: ambient 0.2 plus 0.8 of the
        // wrapped Lambert term (0.83 + 0.25) / 1.25. A light aimed the wrong way would leave 0.2.
        AssertNear(new EngineColor(0.89f, 0, 0), img.At(160, 120), 0.03f);

        // World +x is screen right: the green box is right of centre, the glowing blue one left.
        var right = img.At(229, 120);
        // With a 60 degree view, 240 pixels of height put the focal length at 120 / tan 30 = 208
        // pixels. The box's front face is 4.5 from the camera, so x = 1.5 lands 1.5 * 208 / 4.5 =
        // 69 pixels right of the centre, at 229.
        Assert.True(right.G > 0.3f && right.R < 0.1f && right.B < 0.1f, $"right {right}");
        // Fully emissive, so it shows its plain colour without the sun, and at 4.5 it is nearer
        // than the fog's start at 10.
        AssertNear(new EngineColor(0, 0, 1), img.At(91, 120), 0.02f);

        // A glowing white box 30 m off is partly fogged; one beyond the fog's end is gone in it.
        var misty = img.At(112, 96);
        Assert.True(misty.R > Fog.R + 0.1f && misty.R < 0.95f && misty.B > Fog.B && misty.B < 0.98f, $"misty {misty}");
        // This box is 64.5 from the camera, past the fog's end at 50, so its place must look like
        // plain sky.
        AssertNear(Fog, img.At(230, 60), 0.02f);
    }

    [WindowTheory]
    [InlineData(0, 160, 120)]
    [InlineData(1, 240, 180)]
    [InlineData(2, 320, 240)]
    public void Quality_sets_the_world_resolution_on_a_gpu_and_the_picture_still_fills_the_window(int quality, int gpuWidth, int gpuHeight)
    {
        using var engine = NewEngine(quality);
        BuildBoxScene(engine);
        var shot = Path.Combine(dir, $"q{quality}.png");
        // The host fills this object during the run, and the test reads it afterwards.
        var stats = new RendererFrameStats();

        WindowHost.Run(engine, new WindowOptions { Width = 320, Height = 240, ScreenshotPath = shot, ScreenshotAtSeconds = 0.1, QuitAfterSeconds = 0.1, Stats = stats });

        // A software GL pays more for scaling the world up than for drawing it at full size.
        bool software = stats.GlRenderer != null && RendererGl.IsSoftwareRenderer(stats.GlRenderer);
        // The expected sizes are a half, three quarters and all of the window. A software renderer
        // is expected to draw at full size at each quality level.
        Assert.Equal(software ? (320, 240) : (gpuWidth, gpuHeight), stats.WorldSize);
        using var img = new Png(shot);
        Assert.Equal((320, 240), (img.Width, img.Height));
        Assert.True(img.At(160, 120).R > 0.3f);
        // A point near the bottom right corner: a world drawn at 160 x 120 and not scaled up would
        // not reach it.
        AssertNear(Fog, img.At(316, 236), 0.03f);

        // Fog per vertex at the lower qualities still mists the box 30 m off and hides the one past the fog's end.
        var misty = img.At(112, 96);
        Assert.True(misty.R > Fog.R + 0.1f && misty.R < 0.95f && misty.B > Fog.B && misty.B < 0.98f, $"misty {misty}");
        AssertNear(Fog, img.At(230, 60), 0.02f);
    }

    [WindowFact]
    public void Resizing_the_window_keeps_the_picture_whole()
    {
        using var engine = NewEngine(quality: 1);
        BuildBoxScene(engine);
        // The component enlarges the window to 480 x 270 in the middle of the run, well before the
        // screenshot.
        engine.CreateObject("resizer").AddComponent<ResizeAtTick>();
        var shot = Path.Combine(dir, "resized.png");

        WindowHost.Run(engine, new WindowOptions { Width = 320, Height = 240, ScreenshotPath = shot, ScreenshotAtSeconds = 0.5, QuitAfterSeconds = 0.5 });

        using var img = new Png(shot);
        Assert.Equal((480, 270), (img.Width, img.Height));
        Assert.True(img.At(240, 135).R > 0.3f, "the box is at the new centre");
        // Close to the new corner and outside the old 320 x 240 area, so it shows that the world
        // grew with the window.
        AssertNear(Fog, img.At(476, 266), 0.03f);
    }

    [WindowFact]
    public void A_quit_request_ends_the_run_cleanly_at_that_tick()
    {
        using var engine = NewEngine(quality: 2);
        engine.CreateObject("quitter").AddComponent<QuitAtTick>();
        var stats = new RendererFrameStats();

        // The 5 seconds are a fallback: if the quit request were lost the run would still end, but
        // with far more than 3 ticks.
        int code = WindowHost.Run(engine, new WindowOptions { Width = 320, Height = 240, QuitAfterSeconds = 5, Stats = stats });

        Assert.Equal(0, code);
        Assert.Equal(3, stats.Ticks);
    }

    [WindowFact]
    public void A_mesh_too_big_for_16_bit_indices_is_drawn_whole()
    {
        using var engine = NewEngine(quality: 2);
        BuildCamera(engine, new Vector3(0, 0, -5));
        var outline = new List<Vector2>();
        // 40001 points from x = -10 to x = 10 form the hilly top edge, never higher than 0.4. The
        // two points added after the loop close the outline along the bottom, right corner first
        // so that the edge does not cross itself.
        for (int i = 0; i <= 40000; i++)
        {
            outline.Add(new Vector2(-10 + (i * 0.0005f), 0.4f * MathF.Sin(i * 0.01f)));
        }

        outline.Add(new Vector2(10, -3));
        outline.Add(new Vector2(-10, -3));
        var ground = engine.CreateObject("ground").AddComponent<MeshRenderer>();
        ground.Mesh = EngineMesh.Extrude(outline, 1f, 1f);
        ground.Color = new EngineColor(0, 1, 0);
        ground.Emissive = 1;
        // More than three full chunks of vertices need at least four chunks, which is where the
        // minimum of 4 draw calls below comes from.
        Assert.True(ground.Mesh.VertexCount > 3 * RendererMeshCache.MaxChunkVertices);
        var shot = Path.Combine(dir, "big.png");
        var stats = new RendererFrameStats();

        WindowHost.Run(engine, new WindowOptions { Width = 320, Height = 240, ScreenshotPath = shot, ScreenshotAtSeconds = 0.05, QuitAfterSeconds = 0.05, Stats = stats });

        Assert.True(stats.LastDrawCalls >= 4, $"{stats.LastDrawCalls} draws");
        using var img = new Png(shot);

        // Ground across the whole width below the hills, sky above them.
        foreach (int x in new[] { 10, 80, 160, 240, 310 })
        {
            // Row 200 is 80 pixels below the centre, about 1.9 units down at a distance of 5:
            // under the hills and above the bottom edge at -3. Row 20 is about 2.4 units up, clear
            // of the hills.
            AssertNear(new EngineColor(0, 1, 0), img.At(x, 200), 0.02f);
            AssertNear(Fog, img.At(x, 20), 0.02f);
        }
    }

    [WindowFact]
    public void Particles_are_drawn_where_they_live_solid_or_fading()
    {
        using var engine = NewEngine(quality: 2);
        BuildCamera(engine, new Vector3(0, 0, -5));
        var solid = AddParticles(engine, new Vector3(-1, 0, 0), fade: false);
        var fading = AddParticles(engine, new Vector3(1, 0, 0), fade: true);
        var shot = Path.Combine(dir, "particles.png");

        // The picture is taken at 0.5 s, half of the particles' lifetime of 1 s, which gives the
        // fading one its half blend.
        WindowHost.Run(engine, new WindowOptions { Width = 320, Height = 240, ScreenshotPath = shot, ScreenshotAtSeconds = 0.5, QuitAfterSeconds = 0.5 });

        Assert.Equal((1, 1), (solid.ParticleCount, fading.ParticleCount));
        using var img = new Png(shot);

        // One particle each, standing still at its emitter: the solid one in full yellow, the fading one
        // half-way through its life and so blended half-way into the sky.
        AssertNear(new EngineColor(1, 1, 0), img.At(112, 120), 0.02f);
        var blended = img.At(208, 120);
        // Half-way from the fog (0.3, 0.5, 0.7) to yellow (1, 1, 0) is (0.65, 0.75, 0.35).
        AssertNear(EngineColor.Lerp(Fog, new EngineColor(1, 1, 0), 0.5f), blended, 0.03f);
    }

    /// <summary>
    /// Makes an emitter that holds exactly one particle: it does not play by itself, and the single
    /// Emit(1) supplies the particle. Speed 0 keeps it at the emitter, where the test looks for it.
    /// </summary>
    private static ParticleSystem AddParticles(GameEngine engine, Vector3 position, bool fade)
    {
        var ps = engine.Build(() =>
        {
            var o = engine.CreateObject(fade ? "fading" : "solid");
            o.Transform.Position = position;
            var p = o.AddComponent<ParticleSystem>();
            p.PlayOnAwake = false;
            p.StartSpeed = 0;
            p.StartSize = 0.5f;
            p.StartLifetime = 1f;
            p.StartColor = new EngineColor(1, 1, 0);
            p.Emissive = 1;
            p.FadeOut = fade;
            return p;
        });
        ps.Emit(1);
        return ps;
    }

    [WindowFact]
    public void Steady_frames_allocate_nothing()
    {
        using var engine = NewEngine(quality: 1);
        BuildBoxScene(engine);
        // 200 sparks a second that live half a second level off at about 100 alive, so particles
        // are born and die all through the measured stretch.
        var sparks = engine.CreateObject("sparks").AddComponent<ParticleSystem>();
        sparks.EmissionRate = 200;
        sparks.StartLifetime = 0.5f;
        sparks.Emissive = 1;
        var rigObj = engine.CreateObject("CamPos");
        var rig = rigObj.AddComponent<VirtualCameraRig>();
        // Needs BuildBoxScene to have run, since that creates the object named Box.
        var target = engine.Find("Box")!.Transform;
        rig.Follow = target;
        rig.LookAt = target;
        rig.FollowOffset = new Vector3(0, 0.5f, -5);
        rig.LookaheadTime = 0.1f;
        var probe = engine.CreateObject("probe").AddComponent<AllocationProbe>();

        // The run must last beyond tick 120, where the probe takes its second reading.
        WindowHost.Run(engine, new WindowOptions { Width = 320, Height = 240, QuitAfterSeconds = 2.5 });

        // Bytes is 0 until the probe has finished, so without this check the next one would pass
        // with nothing measured.
        Assert.True(probe.Measured, "the probe saw its window");
        Assert.Equal(0, probe.Bytes);
    }

    /// <summary>
    /// Common settings for these tests: fog from 10 to 50 units and a dim ambient light of 0.2. The
    /// caller disposes the engine.
    /// </summary>
    private static GameEngine NewEngine(int quality)
    {
        var engine = new GameEngine();
        engine.RenderSettings.QualityLevel = quality;
        engine.RenderSettings.Fog = true;
        engine.RenderSettings.FogColor = Fog;
        engine.RenderSettings.FogStart = 10;
        engine.RenderSettings.FogEnd = 50;
        engine.RenderSettings.AmbientLight = new EngineColor(0.2f, 0.2f, 0.2f);
        return engine;
    }

    /// <summary>
    /// The camera keeps its default rotation and so looks along +z, with +x to the right of the
    /// screen. The pixel positions in the tests depend on the 60 degree view and on the distance
    /// given here.
    /// </summary>
    private static void BuildCamera(GameEngine engine, Vector3 position)
    {
        var cam = engine.CreateObject("Main Camera");
        cam.Tag = EngineCamera.MainCameraTag;
        cam.Transform.Position = position;
        cam.AddComponent<EngineCamera>().FieldOfView = 60;
    }

    /// <summary>Camera 5 m in front of a red box at the origin; a green box right, a glowing blue one left, glowing white ones far off.</summary>
    private static void BuildBoxScene(GameEngine engine)
    {
        BuildCamera(engine, new Vector3(0, 0, -5));
        var sun = engine.CreateObject("Sun");
        Assert.True(VirtualCameraRig.LookRotation(new Vector3(0.3f, -0.6f, 1f), out var sunRotation));
        sun.Transform.Rotation = sunRotation;
        sun.AddComponent<Light>().Intensity = 0.8f;

        // One unit cube serves all five boxes; their sizes come from the scale of each object.
        var box = EngineMesh.Box(Vector3.One);
        Add(engine, "Box", box, Vector3.Zero, Vector3.One, new EngineColor(1, 0, 0), 0);
        Add(engine, "Right", box, new Vector3(1.5f, 0, 0), Vector3.One, new EngineColor(0, 1, 0), 0);
        Add(engine, "Left", box, new Vector3(-1.5f, 0, 0), Vector3.One, new EngineColor(0, 0, 1), 1);
        // Its front face is at z = 29.5, which is 34.5 from the camera and so between the fog's
        // start and end.
        Add(engine, "Misty", box, new Vector3(-8, 4, 30), new Vector3(4, 4, 1), EngineColor.White, 1);
        Add(engine, "Gone", box, new Vector3(20, 20, 60), new Vector3(8, 8, 1), EngineColor.White, 1);
    }

    private static void Add(GameEngine engine, string name, EngineMesh mesh, Vector3 position, Vector3 scale, EngineColor color, float emissive)
    {
        var o = engine.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = color;
        r.Emissive = emissive;
    }

    /// <summary>
    /// Compares channels in the range 0 to 1 and ignores alpha. A tolerance of 0.02 is about 5
    /// steps of 255.
    /// </summary>
    private static void AssertNear(EngineColor expected, EngineColor actual, float tolerance)
    {
        bool near = MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(near, $"expected about {expected}, got {actual}");
    }

    /// <summary>A PNG read back through raylib's image loader.</summary>
    private sealed class Png : IDisposable
    {
        private readonly Image image;

        public Png(string path)
        {
            Assert.True(File.Exists(path), $"no file {path}");
            image = Raylib.LoadImage(path);
            // Raylib reports a failed load with an empty image instead of an exception, so the
            // width tells whether it worked.
            Assert.True(image.Width > 0, "the screenshot did not load");
        }

        public int Width => image.Width;

        public int Height => image.Height;

        public EngineColor At(int x, int y)
        {
            var c = Raylib.GetImageColor(image, x, y);
            return EngineColor.FromBytes(c.R, c.G, c.B, c.A);
        }

        /// <summary>
        /// Frees the unmanaged pixels, so a Png belongs in a using statement.
        /// </summary>
        public void Dispose() => Raylib.UnloadImage(image);
    }
}

/// <summary>
/// Calls raylib from Update, which works because the host's window is open while the engine ticks.
/// </summary>
file sealed class ResizeAtTick : Component
{
    protected override void Update()
    {
        if (Time.TickCount == 5)
        {
            Raylib.SetWindowSize(480, 270);
        }
    }
}

/// <summary>
/// Asks to quit during tick 3; the test expects that tick to be the last.
/// </summary>
file sealed class QuitAtTick : Component
{
    protected override void Update()
    {
        if (Time.TickCount == 3)
        {
            Engine.RequestQuit();
        }
    }
}

/// <summary>Counts bytes allocated on the main thread between tick 60 and tick 120: ticks, renders and the host loop in between.</summary>
file sealed class AllocationProbe : Component
{
    /// <summary>
    /// The thread's running total at tick 60. The first 60 ticks are left out so that start-up
    /// allocations do not count.
    /// </summary>
    private long start;

    public bool Measured { get; private set; }

    public long Bytes { get; private set; }

    protected override void Update()
    {
        if (Time.TickCount == 60)
        {
            start = GC.GetAllocatedBytesForCurrentThread();
        }
        else if (Time.TickCount == 120)
        {
            // Both readings are taken in Update, so the difference spans 60 full turns of the
            // loop. The counter belongs to the current thread, and work on other threads is not
            // included.
            Bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            Measured = true;
        }
    }
}
