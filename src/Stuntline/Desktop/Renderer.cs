using System.Numerics;
using Raylib_cs;
using Stuntline.Engine;
using static Stuntline.Desktop.RendererSpace;
using EngineCamera = Stuntline.Engine.Camera;
using EngineColor = Stuntline.Engine.Color;
using EngineMesh = Stuntline.Engine.Mesh;
using RlColor = Raylib_cs.Color;

namespace Stuntline.Desktop;

/// <summary>
/// Draws the engine's render model with the lit, fogged world shaders: meshes of the enabled renderers and
/// the live particles, seen by the camera with the highest depth. Solid things go nearest first. Fog is
/// worked out per pixel at full quality wherever it shows, per vertex elsewhere (see <see cref="RendererShaders"/>).
/// Below full quality the world is drawn into a smaller texture and scaled up once (the UI is drawn over it
/// at full size). Nothing is allocated per frame once every mesh is on the GPU.
/// </summary>
internal sealed class Renderer : IDisposable
{
    private readonly RendererMeshCache meshes = new();
    private readonly RendererParticleBatch particles = new();
    private WorldProgram pixelFog = null!;
    private WorldProgram vertexFog = null!;
    private RenderTexture2D target;
    private bool hasTarget;
    private bool loaded;
    private RendererFrustum frustum;

    // The solid pass's draw order: program, depth and renderer index in one number, sorted without allocating.
    private const int IndexBits = 24;
    private const long IndexMask = (1L << IndexBits) - 1;
    private const long PixelFogKey = 1L << 62;
    private long[] solidOrder = new long[256];

    // Whether this frame works fog out per pixel where it shows, and the distance it starts at.
    private bool fogPerPixel;
    private float fogStart;

    /// <summary>
    /// A software GL sorts triangles into screen tiles as they are sent and fills the tiles on its
    /// worker threads once the frame is flushed. The world is flushed once, when it is all sent, so
    /// its filling overlaps the sending of the UI. Every flush costs the waking of all the workers and
    /// one more pass over every tile's colour and depth: flushing every few thousand triangles (to
    /// start the workers early) cost a fifth more CPU per frame than it won.
    /// </summary>
    private bool softwareGl;

    /// <summary>Mesh draws in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles sent in the last frame (meshes and particles).</summary>
    public int Triangles { get; private set; }

    /// <summary>Renderers left out of the last frame because they were outside the view.</summary>
    public int Culled { get; private set; }

    public RendererMeshCache Meshes => meshes;

    /// <summary>When set, the particles' share of the world's time is recorded here.</summary>
    public RendererFrameStats? Stats { get; set; }

    /// <summary>Size the world was drawn at in the last frame.</summary>
    public (int Width, int Height) WorldSize { get; private set; }

    /// <summary>Compiles the shaders; needs the window (and its GL context) to exist.</summary>
    public void Load()
    {
        pixelFog = new WorldProgram(RendererShaders.PixelFogVertex, RendererShaders.PixelFogFragment);
        try
        {
            vertexFog = new WorldProgram(RendererShaders.VertexFogVertex, RendererShaders.PlainFragment);
        }
        catch
        {
            pixelFog.Dispose();
            throw;
        }

        softwareGl = RendererGl.IsSoftware;
        loaded = true;
    }

    /// <summary>Draws the world over the whole window; call between BeginDrawing and EndDrawing, before the UI.</summary>
    public void Draw(GameEngine engine, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.PrepareFrame();
        DrawCalls = 0;
        Triangles = 0;
        Culled = 0;
        particles.BeginFrame();
        var settings = engine.RenderSettings;
        var clear = settings.ClearColor with { A = 1f };
        // Below full quality the world is drawn smaller and scaled up once, except on a software GL:
        // there scaling the world up costs as much as filling the window with it (a copy that shades
        // every pixel of the window: at 1920x1080 about 9 ms of CPU a frame, more than all of a
        // half-size world), so the lower qualities pay there in fog worked out per vertex and less
        // scenery instead. Quality 1 at three-quarters cost a fifth more than quality 2.
        float scale = softwareGl ? 1f : settings.RenderScale;
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (scale < 0.999f)
        {
            int rw = Math.Max(1, (int)MathF.Round(width * scale));
            int rh = Math.Max(1, (int)MathF.Round(height * scale));
            EnsureTarget(rw, rh);
            Raylib.BeginTextureMode(target);
            Clear(clear);
            DrawWorld(engine, rw, rh);
            Raylib.EndTextureMode();

            // The scaled world covers every pixel and is opaque: drawn as a quad without blending and
            // without a clear under it.
            Rlgl.DrawRenderBatchActive();
            var src = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(target.Texture, src, new Rectangle(0, 0, width, height), Vector2.Zero, 0, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();

            WorldSize = (rw, rh);
        }
        else
        {
            ReleaseTarget();
            Clear(clear);
            DrawWorld(engine, width, height);
            WorldSize = (width, height);
        }

        meshes.EndFrame();
    }

    public void Dispose()
    {
        ReleaseTarget();
        meshes.Dispose();
        particles.Dispose();
        if (loaded)
        {
            pixelFog.Dispose();
            vertexFog.Dispose();
            loaded = false;
        }
    }

    private static void Clear(EngineColor color)
    {
        // Whatever raylib has batched belongs under the clear.
        Rlgl.DrawRenderBatchActive();
        if (!RendererGl.ClearAll(color.R, color.G, color.B, 1f))
        {
            Raylib.ClearBackground(ToRaylib(color));
        }
    }

    private void DrawWorld(GameEngine engine, int width, int height)
    {
        var world = RenderWorld.Of(engine);
        var cam = world.RenderingCamera;
        if (cam == null || !loaded)
        {
            return;
        }

        var ct = cam.Transform;
        var eye = ct.Position;
        var forward = ct.Forward;
        var up = ct.Up;
        float near = MathF.Max(0.01f, cam.Near);
        float far = MathF.Max(near + 0.01f, cam.Far);
        frustum = new RendererFrustum(eye, forward, ct.Right, up, cam.FieldOfView, (float)width / height, near, far);
        var settings = engine.RenderSettings;
        fogPerPixel = settings.Fog && settings.QualityLevel >= 2;
        fogStart = settings.FogStart;
        SetFrameUniforms(pixelFog, settings, world, eye);
        SetFrameUniforms(vertexFog, settings, world, eye);

        Rlgl.SetClipPlanes(near, far);
        var camera = new Camera3D(ToRaylib(eye), ToRaylib(eye + forward), ToRaylib(up), cam.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);

        // Solid things write their colour as it is: without blending a software GL does not mix
        // each pixel with what was there (a tenth of the frame's CPU).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawSolidRenderers(world);
        DrawParticles(world, transparent: false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();

        // Blended things go last and leave depth alone, so what is behind them still shows.
        Rlgl.DisableDepthMask();
        DrawBlendedRenderers(world);
        DrawParticles(world, transparent: true);
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        if (softwareGl && Triangles > 0)
        {
            // The world is filled in while the UI is being sent.
            RendererGl.Flush();
        }
    }

    private static void SetFrameUniforms(WorldProgram program, RenderSettings settings, RenderWorld world, Vector3 eye)
    {
        var light = world.MainLight;
        var lightDir = light != null ? SafeNormalize(light.Direction, -Vector3.UnitY) : -Vector3.UnitY;
        var lightColor = light != null ? ToVector3(light.Color, light.Intensity) : Vector3.Zero;
        float span = MathF.Max(settings.FogEnd - settings.FogStart, 0.001f);
        var fogLinear = settings.Fog ? new Vector2(1f / span, -settings.FogStart / span) : Vector2.Zero;
        program.Set(program.LightDir, ToRaylib(lightDir));
        program.Set(program.LightColor, lightColor);
        program.Set(program.Ambient, ToVector3(settings.AmbientLight));
        program.Set(program.ViewPos, ToRaylib(eye));
        program.Set(program.FogColor, ToVector3(settings.FogColor));
        program.Set(program.FogLinear, fogLinear);
        program.ForgetDrawUniforms();
    }

    /// <summary>
    /// The solid renderers in the view, nearest first. A software GL tests depth before it shades a
    /// pixel, so whatever lies behind something already drawn costs little more than its triangles.
    /// Those fogged per vertex go first (they are the near ones), so the program changes once. Equal
    /// depths keep the scene's order, so the picture does not change from frame to frame.
    /// </summary>
    private void DrawSolidRenderers(RenderWorld world)
    {
        var renderers = world.Renderers;
        if (solidOrder.Length < renderers.Count)
        {
            solidOrder = new long[Math.Max(renderers.Count, solidOrder.Length * 2)];
        }

        int n = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (!r.Visible || mesh == null || r.Color.A < 0.999f)
            {
                continue;
            }

            var m = r.Transform.LocalToWorld;
            RendererFrustum.WorldBox(mesh.Bounds, m, out var centre, out var extent);
            if (!frustum.IsVisible(centre, extent))
            {
                Culled++;
                continue;
            }

            long key = DepthKey(frustum.NearestDepth(centre, extent), i);
            solidOrder[n++] = NeedsPixelFog(mesh, m, centre, extent) ? key | PixelFogKey : key;
        }

        Array.Sort(solidOrder, 0, n);
        for (int k = 0; k < n; k++)
        {
            long key = solidOrder[k];
            var r = renderers[(int)(key & IndexMask)];
            DrawMesh((key & PixelFogKey) != 0 ? pixelFog : vertexFog, r.Mesh!, r.Transform.LocalToWorld, r.Color, r.Emissive);
        }
    }

    /// <summary>The blended renderers in the view, in the scene's order (their look depends on it).</summary>
    private void DrawBlendedRenderers(RenderWorld world)
    {
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            var color = r.Color;
            if (!r.Visible || mesh == null || color.A <= 0f || color.A >= 0.999f)
            {
                continue;
            }

            var m = r.Transform.LocalToWorld;
            RendererFrustum.WorldBox(mesh.Bounds, m, out var centre, out var extent);
            if (!frustum.IsVisible(centre, extent))
            {
                Culled++;
                continue;
            }

            DrawMesh(NeedsPixelFog(mesh, m, centre, extent) ? pixelFog : vertexFog, mesh, m, color, r.Emissive);
        }
    }

    /// <summary>
    /// Whether a mesh placed in a box needs its fog worked out per pixel: at full quality, unless every
    /// corner of each of its triangles that can show is nearer than where fog starts. Then fog is nought
    /// at those corners and, as a triangle is nowhere farther than at its farthest corner, at every pixel
    /// between them: per vertex gives the same picture.
    /// </summary>
    private bool NeedsPixelFog(EngineMesh mesh, in Matrix4x4 m, Vector3 centre, Vector3 extent)
    {
        if (!fogPerPixel)
        {
            return false;
        }

        if ((Vector3.Abs(centre - frustum.Eye) + extent).Length() < fogStart)
        {
            return false;
        }

        // The mesh's edge spans along its own axes, turned and stretched into world axes (as its box is).
        var local = meshes.EdgeSpan(mesh);
        var span = new Vector3(
            (MathF.Abs(m.M11) * local.X) + (MathF.Abs(m.M21) * local.Y) + (MathF.Abs(m.M31) * local.Z),
            (MathF.Abs(m.M12) * local.X) + (MathF.Abs(m.M22) * local.Y) + (MathF.Abs(m.M32) * local.Z),
            (MathF.Abs(m.M13) * local.X) + (MathF.Abs(m.M23) * local.Y) + (MathF.Abs(m.M33) * local.Z));
        return !(frustum.FarthestVisibleCorner(centre, extent, span) < fogStart);
    }

    /// <summary>A sort key: the depth's order in the high bits, the renderer's place in the scene below it.</summary>
    internal static long DepthKey(float depth, int index)
    {
        // A float's bits sort as the float does once negative values have all their bits flipped and
        // positive ones their sign bit set.
        uint bits = BitConverter.SingleToUInt32Bits(float.IsNaN(depth) ? float.MaxValue : depth);
        uint ordered = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
        return ((long)ordered << IndexBits) | (uint)index;
    }

    /// <summary>One draw per system (per 2730 particles): its particles as cubes in one mesh, in world space.</summary>
    private void DrawParticles(RenderWorld world, bool transparent)
    {
        var systems = world.ParticleSystems;
        if (systems.Count == 0)
        {
            return;
        }

        Stats?.BeginPhase(RendererFramePhase.Particles);
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            bool blended = ps.FadeOut || ps.StartColor.A < 0.999f;
            if (blended != transparent || ps.ParticleCount == 0)
            {
                continue;
            }

            var program = fogPerPixel ? pixelFog : vertexFog;
            int cursor = 0;
            while (particles.Next(ps, ref cursor, out var batch))
            {
                program.SetDrawUniforms(EngineColor.White, ps.Emissive);
                Raylib.DrawMesh(batch, program.Material, Matrix4x4.Identity);
                Drawn(batch.TriangleCount);
            }
        }

        Stats?.EndPhase(RendererFramePhase.Particles);
    }

    private void DrawMesh(WorldProgram program, EngineMesh mesh, in Matrix4x4 world, EngineColor color, float emissive)
    {
        program.SetDrawUniforms(color, emissive);
        var transform = ToRaylib(world);
        foreach (var chunk in meshes.Get(mesh))
        {
            Raylib.DrawMesh(chunk, program.Material, transform);
            Drawn(chunk.TriangleCount);
        }
    }

    private void Drawn(int triangles)
    {
        DrawCalls++;
        Triangles += triangles;
    }

    private void EnsureTarget(int w, int h)
    {
        if (hasTarget && target.Texture.Width == w && target.Texture.Height == h)
        {
            return;
        }

        ReleaseTarget();
        target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        hasTarget = true;
    }

    private void ReleaseTarget()
    {
        if (hasTarget)
        {
            Raylib.UnloadRenderTexture(target);
            hasTarget = false;
        }
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-6f ? v / len : fallback;
    }

    /// <summary>One compiled world shader in a material of its own, with the per-draw uniforms as last set.</summary>
    private sealed class WorldProgram : IDisposable
    {
        private EngineColor lastColor;
        private float lastEmissive;
        private bool uniformsKnown;

        public WorldProgram(string vertex, string fragment)
        {
            var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            if (!Raylib.IsShaderValid(shader))
            {
                throw new InvalidOperationException("The world shader did not compile.");
            }

            var material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            Material = material;
            InstanceColor = Raylib.GetShaderLocation(shader, "instanceColor");
            Emissive = Raylib.GetShaderLocation(shader, "emissive");
            LightDir = Raylib.GetShaderLocation(shader, "lightDir");
            LightColor = Raylib.GetShaderLocation(shader, "lightColor");
            Ambient = Raylib.GetShaderLocation(shader, "ambient");
            ViewPos = Raylib.GetShaderLocation(shader, "viewPos");
            FogColor = Raylib.GetShaderLocation(shader, "fogColor");
            FogLinear = Raylib.GetShaderLocation(shader, "fogLinear");
        }

        public Material Material { get; }

        public int InstanceColor { get; }

        public int Emissive { get; }

        public int LightDir { get; }

        public int LightColor { get; }

        public int Ambient { get; }

        public int ViewPos { get; }

        public int FogColor { get; }

        public int FogLinear { get; }

        public void Set(int location, Vector3 value) => Raylib.SetShaderValue(Material.Shader, location, value, ShaderUniformDataType.Vec3);

        public void Set(int location, Vector2 value) => Raylib.SetShaderValue(Material.Shader, location, value, ShaderUniformDataType.Vec2);

        public void ForgetDrawUniforms() => uniformsKnown = false;

        /// <summary>Sets colour and emissive, each only when it differs from the last draw with this program.</summary>
        public void SetDrawUniforms(EngineColor color, float emissive)
        {
            if (!uniformsKnown || color != lastColor)
            {
                Raylib.SetShaderValue(Material.Shader, InstanceColor, ToVector4(color), ShaderUniformDataType.Vec4);
                lastColor = color;
            }

            if (!uniformsKnown || emissive != lastEmissive)
            {
                Raylib.SetShaderValue(Material.Shader, Emissive, emissive, ShaderUniformDataType.Float);
                lastEmissive = emissive;
            }

            uniformsKnown = true;
        }

        // Unloading the material unloads its shader too.
        public void Dispose() => Raylib.UnloadMaterial(Material);
    }
}
