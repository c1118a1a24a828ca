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
/// Draws the engine's render model with one lit, fogged shader: meshes of the enabled renderers and the
/// live particles, seen by the camera with the highest depth. Below full quality the world is drawn into
/// a smaller texture and scaled up once (the UI is drawn over it at full size). Nothing is allocated per
/// frame once every mesh is on the GPU.
/// </summary>
internal sealed class Renderer : IDisposable
{
    private readonly RendererMeshCache meshes = new();
    private readonly RendererParticleBatch particles = new();
    private Shader shader;
    private Material material;
    private RenderTexture2D target;
    private bool hasTarget;
    private bool loaded;
    private int locInstanceColor, locEmissive, locLightDir, locLightColor, locAmbient, locViewPos, locFogColor, locFogRange, locFogEnabled;
    private RendererFrustum frustum;

    /// <summary>
    /// A software GL sorts triangles into screen tiles as they are sent and fills the tiles on its
    /// worker threads once the frame is flushed. The world is flushed once, when it is all sent, so
    /// its filling overlaps the sending of the UI. Every flush costs the waking of all the workers and
    /// one more pass over every tile's colour and depth: flushing every few thousand triangles (to
    /// start the workers early) cost a fifth more CPU per frame than it won.
    /// </summary>
    private bool softwareGl;

    // The per-draw uniforms as last set, so runs of draws that share them set them once.
    private EngineColor lastColor;
    private float lastEmissive;
    private bool uniformsKnown;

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

    /// <summary>Compiles the shader; needs the window (and its GL context) to exist.</summary>
    public void Load()
    {
        shader = Raylib.LoadShaderFromMemory(RendererShaders.Vertex, RendererShaders.Fragment);
        if (!Raylib.IsShaderValid(shader))
        {
            throw new InvalidOperationException("The world shader did not compile.");
        }

        softwareGl = RendererGl.IsSoftware;
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        locInstanceColor = Raylib.GetShaderLocation(shader, "instanceColor");
        locEmissive = Raylib.GetShaderLocation(shader, "emissive");
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogRange = Raylib.GetShaderLocation(shader, "fogRange");
        locFogEnabled = Raylib.GetShaderLocation(shader, "fogEnabled");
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
        uniformsKnown = false;
        particles.BeginFrame();
        var settings = engine.RenderSettings;
        var clear = settings.ClearColor with { A = 1f };
        // Below full quality the world is drawn smaller and scaled up once. On a software GL that is where
        // the lower qualities pay: the world's pixels are most of the filling, and the scaling is one copy.
        float scale = settings.RenderScale;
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

            // The scaled world covers every pixel and is opaque: on a software GL (whose window is never
            // multisampled, and a blit cannot write into a multisampled one) copied over the window with
            // the GL's blit; elsewhere drawn as a quad without blending and without a clear under it.
            Rlgl.DrawRenderBatchActive();
            // At a whole-number factor (half size: quality 0) each world pixel simply becomes a square of
            // them, with no filtering to pay for; other factors are filtered so the pixels do not come out
            // of uneven sizes.
            float factor = 1f / scale;
            bool smooth = MathF.Abs(factor - MathF.Round(factor)) > 0.01f;
            if (!softwareGl || !RendererGl.BlitToWindow(target.Id, rw, rh, width, height, smooth))
            {
                var src = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
                Rlgl.DisableColorBlend();
                Raylib.DrawTexturePro(target.Texture, src, new Rectangle(0, 0, width, height), Vector2.Zero, 0, RlColor.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }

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
            // Unloading the material unloads its shader too.
            Raylib.UnloadMaterial(material);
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
        SetFrameUniforms(engine, world, eye);

        Rlgl.SetClipPlanes(near, far);
        var camera = new Camera3D(ToRaylib(eye), ToRaylib(eye + forward), ToRaylib(up), cam.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);

        // Solid things write their colour as it is: without blending a software GL does not mix
        // each pixel with what was there (a tenth of the frame's CPU).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawRenderers(world, transparent: false);
        DrawParticles(world, transparent: false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();

        // Blended things go last and leave depth alone, so what is behind them still shows.
        Rlgl.DisableDepthMask();
        DrawRenderers(world, transparent: true);
        DrawParticles(world, transparent: true);
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        if (softwareGl && Triangles > 0)
        {
            // The world is filled in while the UI is being sent.
            RendererGl.Flush();
        }
    }

    private void SetFrameUniforms(GameEngine engine, RenderWorld world, Vector3 eye)
    {
        var settings = engine.RenderSettings;
        var light = world.MainLight;
        var lightDir = light != null ? SafeNormalize(light.Direction, -Vector3.UnitY) : -Vector3.UnitY;
        var lightColor = light != null ? ToVector3(light.Color, light.Intensity) : Vector3.Zero;
        Raylib.SetShaderValue(shader, locLightDir, ToRaylib(lightDir), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locLightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, ToVector3(settings.AmbientLight), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locViewPos, ToRaylib(eye), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogColor, ToVector3(settings.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogRange, new Vector2(settings.FogStart, settings.FogEnd), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, locFogEnabled, settings.Fog ? 1 : 0, ShaderUniformDataType.Int);
    }

    /// <summary>The renderers of one pass (solid or blended) in the scene's order, leaving out those outside the view.</summary>
    private void DrawRenderers(RenderWorld world, bool transparent)
    {
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            var color = r.Color;
            if (!r.Visible || mesh == null || color.A <= 0f || (color.A < 0.999f) != transparent)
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

            DrawMesh(mesh, m, color, r.Emissive);
        }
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

            int cursor = 0;
            while (particles.Next(ps, ref cursor, out var batch))
            {
                SetDrawUniforms(EngineColor.White, ps.Emissive);
                Raylib.DrawMesh(batch, material, Matrix4x4.Identity);
                Drawn(batch.TriangleCount);
            }
        }

        Stats?.EndPhase(RendererFramePhase.Particles);
    }

    private void DrawMesh(EngineMesh mesh, in Matrix4x4 world, EngineColor color, float emissive)
    {
        SetDrawUniforms(color, emissive);
        var transform = ToRaylib(world);
        foreach (var chunk in meshes.Get(mesh))
        {
            Raylib.DrawMesh(chunk, material, transform);
            Drawn(chunk.TriangleCount);
        }
    }

    private void Drawn(int triangles)
    {
        DrawCalls++;
        Triangles += triangles;
    }

    private void SetDrawUniforms(EngineColor color, float emissive)
    {
        if (!uniformsKnown || color != lastColor)
        {
            Raylib.SetShaderValue(shader, locInstanceColor, ToVector4(color), ShaderUniformDataType.Vec4);
            lastColor = color;
        }

        if (!uniformsKnown || emissive != lastEmissive)
        {
            Raylib.SetShaderValue(shader, locEmissive, emissive, ShaderUniformDataType.Float);
            lastEmissive = emissive;
        }

        uniformsKnown = true;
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
}
