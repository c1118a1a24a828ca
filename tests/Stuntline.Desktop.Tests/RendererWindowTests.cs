/*
 * Builds small scenes, runs them through the window host and checks the renderer by frame
 * statistics, mesh state and single pixels of a screenshot. NewEngine gives each test the same
 * camera and background, so a world position maps to a known pixel. At reads a pixel back as an
 * engine colour and AssertNear compares it with a tolerance. Screenshots go to a temporary folder
 * that is removed with the test instance.
 */
using System.Numerics;
using Raylib_cs;
using Stuntline.Desktop;
using Stuntline.Engine;
using EngineCamera = Stuntline.Engine.Camera;
using EngineColor = Stuntline.Engine.Color;
using EngineMesh = Stuntline.Engine.Mesh;

namespace Stuntline.Desktop.Tests;

[Collection(RaylibWindowCollection.Name)]
public sealed class RendererWindowTests : IDisposable
{
    /// <summary>
    /// Serves as the fog colour in NewEngine and as the colour expected where nothing is drawn.
    /// </summary>
    private static readonly EngineColor Sky = new(0.3f, 0.5f, 0.7f);
    private readonly string dir = Path.Combine(Path.GetTempPath(), "stuntline-renderer-" + Guid.NewGuid().ToString("N"));

    public RendererWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public void A_system_with_more_particles_than_one_mesh_holds_draws_them_all()
    {
        using var engine = NewEngine();
        int first = RendererParticleBatch.MaxParticlesPerMesh;

        // A full mesh of particles on the left, then a few more on the right: only the second mesh has those.
        var ps = engine.Build(() =>
        {
            var o = engine.CreateObject("sparks");
            var p = o.AddComponent<ParticleSystem>();
            // Only the Emit calls below should create particles. With no speed, no fading and a 10
            // s lifetime they stay put and unchanged until the screenshot at 0.2 s.
            p.PlayOnAwake = false;
            p.MaxParticles = first + 300;
            p.StartSpeed = 0;
            p.StartSize = 0.5f;
            p.StartLifetime = 10f;
            p.FadeOut = false;
            p.StartColor = new EngineColor(1, 1, 0);
            p.Emissive = 1;
            return p;
        });
        // The system is moved between the two bursts, and particles already emitted stay where
        // they were. The first burst exactly fills one mesh, so the right-hand group shows only if
        // the second mesh is drawn too.
        ps.Transform.Position = new Vector3(-1.5f, 0, 0);
        ps.Emit(first);
        ps.Transform.Position = new Vector3(1.5f, 0, 0);
        ps.Emit(300);
        var shot = Path.Combine(dir, "many.png");
        var stats = new RendererFrameStats();

        WindowHost.Run(engine, new WindowOptions { Width = 320, Height = 240, ScreenshotPath = shot, ScreenshotAtSeconds = 0.2, QuitAfterSeconds = 0.2, Stats = stats });

        Assert.Equal(first + 300, ps.ParticleCount);
        // One draw call for each of the two meshes.
        Assert.Equal(2, stats.LastDrawCalls);
        var image = Raylib.LoadImage(shot);
        try
        {
            // The view is 60 degrees high, so at 5 m its half-height is 2.89 m over 120 pixels,
            // about 41.6 pixels a metre. The groups at 1.5 m either side of the centre land 62
            // pixels from column 160, at 98 and 222; the centre itself stays background.
            AssertNear(new EngineColor(1, 1, 0), At(image, 98, 120));
            AssertNear(new EngineColor(1, 1, 0), At(image, 222, 120));
            AssertNear(Sky, At(image, 160, 120));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void Best_quality_multisamples_only_on_a_gpu()
    {
        using var engine = NewEngine();
        engine.RenderSettings.QualityLevel = 2;
        var stats = new RendererFrameStats();

        int code = WindowHost.Run(engine, new WindowOptions { Width = 320, Height = 240, QuitAfterSeconds = 0.1, Stats = stats });

        Assert.Equal(0, code);
        Assert.NotNull(stats.GlRenderer);
        // The expected value follows the renderer the machine reports, so the test holds both on a
        // GPU and with software rendering, where multisampling must be off.
        Assert.Equal(!RendererGl.IsSoftwareRenderer(stats.GlRenderer), stats.Multisampled);
        Assert.Equal((320, 240), stats.WorldSize);
    }

    [WindowFact]
    public void A_mesh_that_asks_for_it_frees_its_arrays_once_uploaded_and_is_still_drawn_with_its_counts_and_bounds()
    {
        using var engine = NewEngine();
        var box = EngineMesh.Box(Vector3.One);
        box.ReleaseAfterUpload = true;
        // Taken before the run, to compare with what the mesh reports after its arrays are gone.
        var bounds = box.Bounds;
        var kept = EngineMesh.Box(Vector3.One);
        engine.Build(() =>
        {
            var r = engine.CreateObject("released").AddComponent<MeshRenderer>();
            r.Mesh = box;
            r.Color = new EngineColor(1, 0, 0);
            r.Emissive = 1;
            var k = engine.CreateObject("kept").AddComponent<MeshRenderer>();
            k.Mesh = kept;
            k.Transform.Position = new Vector3(2, 0, 0);
        });
        var shot = Path.Combine(dir, "released.png");

        // The screenshot comes many frames after the upload: the GPU copy alone is drawn by then.
        WindowHost.Run(engine, new WindowOptions { Width = 320, Height = 240, ScreenshotPath = shot, ScreenshotAtSeconds = 0.3, QuitAfterSeconds = 0.3 });

        Assert.True(box.IsReleased);
        Assert.True(box.Vertices.IsEmpty && box.Indices.IsEmpty && box.Normals.IsEmpty);
        // A box has 4 vertices and 2 triangles on each of 6 faces, 24 and 12 in all. These counts
        // must outlive the arrays they describe.
        Assert.Equal((24, 12), (box.VertexCount, box.TriangleCount));
        Assert.Equal(bounds, box.Bounds);
        // Combining needs the vertex data in memory, so a released mesh is refused with an
        // exception rather than contributing nothing.
        Assert.Throws<ArgumentException>(() => EngineMesh.Combine([new MeshPart(box, Matrix4x4.Identity)]));

        // A mesh that did not ask keeps its arrays once drawn.
        Assert.False(kept.IsReleased);
        Assert.Equal(24, kept.Vertices.Length);
        var image = Raylib.LoadImage(shot);
        try
        {
            // The released box sits at the origin, the middle of the picture; the kept one, 2 m to
            // the side, does not cover this pixel.
            AssertNear(new EngineColor(1, 0, 0), At(image, 160, 120));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The camera stands 5 m in front of the origin, which appears at the centre of the picture;
    /// the pixel positions in the tests depend on this distance and the 60 degree view. The caller
    /// disposes the engine.
    /// </summary>
    private static GameEngine NewEngine()
    {
        var engine = new GameEngine();
        engine.RenderSettings.QualityLevel = 2;
        engine.RenderSettings.Fog = true;
        engine.RenderSettings.FogColor = Sky;
        var cam = engine.CreateObject("Main Camera");
        cam.Tag = EngineCamera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 0, -5);
        cam.AddComponent<EngineCamera>().FieldOfView = 60;
        return engine;
    }

    private static EngineColor At(Image image, int x, int y)
    {
        var c = Raylib.GetImageColor(image, x, y);
        return EngineColor.FromBytes(c.R, c.G, c.B, c.A);
    }

    /// <summary>
    /// Allows about 5 steps of 255 in each of red, green and blue, for rounding on the way through
    /// the image file; alpha is not compared.
    /// </summary>
    private static void AssertNear(EngineColor expected, EngineColor actual)
    {
        bool near = MathF.Abs(expected.R - actual.R) <= 0.02f && MathF.Abs(expected.G - actual.G) <= 0.02f && MathF.Abs(expected.B - actual.B) <= 0.02f;
        Assert.True(near, $"expected about {expected}, got {actual}");
    }
}
