/*
 * Builds the gameplay scene in a headless engine, ticks it forward with W held, then tests the
 * renderers' world boxes against the camera's frustum. Those in view are collected for a listing
 * sorted by triangle count, while those outside only add to totals. Mesh memory is summed
 * separately at the end, over distinct meshes rather than renderers.
 */
using Stuntline.Desktop;
using Stuntline.Engine;
using Stuntline.Game;

namespace Stuntline.Benchmarks;

/// <summary>
/// What a frame of the gameplay scene would send, without a window: after N seconds of the ride with the
/// throttle held, every renderer in the view with its triangles, largest first, and the totals of those in
/// and out of the view. Options: --seconds N (5), --quality 0-2 (2), --aspect W/H (16/9).
/// </summary>
public static class DrawListRun
{
    public const string Command = "draw-list";

    public static int Run(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Options are matched by position: --seconds counts only as the first argument and
        // --quality only as the third; otherwise the default stands.
        double seconds = args.Count > 1 && args[0] == "--seconds" ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5;
        int quality = args.Count > 3 && args[2] == "--quality" ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 2;
        var log = new EngineLog(null, writeToConsole: false);
        using var engine = new GameEngine(new EngineOptions { Log = log, Device = new FakeDeviceServices() });
        engine.RenderSettings.QualityLevel = quality;
        GameSetup.Register(engine);
        engine.LoadSceneNow(SceneIndex.Gameplay);
        // Sixty ticks make one second, so the default 5 gives 300 ticks; a fraction rounds up,
        // 0.01 giving one.
        for (int i = 0; i < seconds * 60; i++)
        {
            engine.Input().SetVirtualKey(KeyCode.W, true);
            engine.Tick();
        }

        var world = RenderWorld.Of(engine);
        var cam = world.RenderingCamera!;
        var ct = cam.Transform;
        var frustum = new RendererFrustum(ct.Position, ct.Forward, ct.Right, ct.Up, cam.FieldOfView, 16f / 9f, MathF.Max(0.01f, cam.Near), cam.Far);
        var seen = new List<(string Name, int Tris, float Depth)>();
        int outTris = 0, outCount = 0;
        foreach (var r in world.Renderers)
        {
            // Renderers skipped here enter neither the in-view nor the out-of-view totals.
            if (!r.Visible || r.Mesh == null || r.Color.A <= 0)
            {
                continue;
            }

            RendererFrustum.WorldBox(r.Mesh.Bounds, r.Transform.LocalToWorld, out var c, out var e);
            if (frustum.IsVisible(c, e))
            {
                seen.Add((r.GameObject.Name + " / " + r.Mesh.Name, r.Mesh.TriangleCount, frustum.NearestDepth(c, e)));
            }
            else
            {
                outTris += r.Mesh.TriangleCount;
                outCount++;
            }
        }

        foreach (var s in seen.OrderByDescending(s => s.Tris))
        {
            Console.WriteLine($"{s.Tris,7} {s.Depth,8:0.0}  {s.Name}");
        }

        // A mesh shared by several renderers counts once here, and hidden renderers' meshes are
        // included, so these figures need not match the view totals.
        var distinct = world.Renderers.Where(r => r.Mesh != null).Select(r => r.Mesh!).Distinct().ToList();
        // For example, 100 coloured vertices and 50 triangles give 4000 + 600 = 4600 bytes; the
        // long factors keep the products in 64 bits.
        long meshBytes = distinct.Sum(m => (m.VertexCount * (m.HasColors ? 40L : 24L)) + (m.TriangleCount * 12L));
        Console.WriteLine($"meshes: {distinct.Count}, {distinct.Sum(m => (long)m.VertexCount)} vertices, {distinct.Sum(m => (long)m.TriangleCount)} triangles, {meshBytes / 1048576.0:0.0} MiB of vertex and index arrays");
        Console.WriteLine($"in view: {seen.Count} renderers, {seen.Sum(s => s.Tris)} triangles; out of view: {outCount} renderers, {outTris} triangles; camera at {ct.Position}, fov {cam.FieldOfView}, far {cam.Far}");
        return 0;
    }
}
