/*
 * Checks which renderers, particle systems and camera RenderWorld reports, and the values
 * RenderSettings derives from its inputs. The first two tests build objects in a fresh GameEngine,
 * switch them on and off, and read the result back through RenderWorld.Of or MainCamera. The third
 * needs no engine and drives a RenderSettings directly.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Rendering;

public class RenderWorldTests
{
    [Fact]
    public void Renderers_and_particles_come_and_go_with_their_objects()
    {
        using var engine = new GameEngine();
        var world = RenderWorld.Of(engine);
        var a = engine.CreateObject("a").AddComponent<MeshRenderer>();
        var b = engine.CreateObject("b").AddComponent<MeshRenderer>();
        var c = engine.CreateObject("c").AddComponent<MeshRenderer>();
        var sparks = engine.CreateObject("sparks").AddComponent<ParticleSystem>();
        Assert.Equal(3, world.Renderers.Count);
        Assert.Single(world.ParticleSystems);

        // Three ways out, one object each: inactive object, disabled component, destroyed object.
        // Only c is left. The tick comes before the asserts, so removal need not be complete when
        // Destroy returns.
        a.GameObject.SetActive(false);
        b.Enabled = false;
        engine.Destroy(sparks.GameObject);
        engine.Tick();
        Assert.Equal(new[] { c }, world.Renderers);
        Assert.Empty(world.ParticleSystems);

        // No tick follows here, so both renderers must be back at once, in whatever order.
        a.GameObject.SetActive(true);
        b.Enabled = true;
        Assert.Equal(3, world.Renderers.Distinct().Count());

        engine.Destroy(a.GameObject);
        engine.Destroy(b.GameObject);
        engine.Destroy(c.GameObject);
        engine.Tick();
        Assert.Empty(world.Renderers);
    }

    [Fact]
    public void Main_camera_is_the_tagged_one_else_the_first_enabled_and_the_deepest_draws()
    {
        using var engine = new GameEngine();
        Assert.Null(engine.MainCamera());

        var first = engine.CreateObject("cam1").AddComponent<Camera>();
        var tagged = engine.CreateObject("cam2").AddComponent<Camera>();
        Assert.Same(first, engine.MainCamera());

        tagged.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(tagged, engine.MainCamera());

        tagged.Enabled = false;
        Assert.Same(first, engine.MainCamera());

        // RenderingCamera goes by depth, not by tag: at equal depth the first camera wins although
        // the second is tagged.
        var world = RenderWorld.Of(engine);
        tagged.Enabled = true;
        Assert.Same(first, world.RenderingCamera);
        tagged.Depth = 1;
        Assert.Same(tagged, world.RenderingCamera);
        tagged.GameObject.SetActive(false);
        Assert.Same(first, world.RenderingCamera);
    }

    [Fact]
    public void Quality_level_sets_render_scale_and_particle_share()
    {
        var s = new RenderSettings();
        var seen = new List<(float, float)>();
        // -3 and 9 lie outside levels 0 to 2 and must give the pair of the nearest end.
        foreach (int q in new[] { -3, 0, 1, 2, 9 })
        {
            s.QualityLevel = q;
            seen.Add((s.RenderScale, s.ParticleCountScale));
        }

        Assert.Equal(new[] { (0.5f, 0.4f), (0.5f, 0.4f), (0.75f, 0.7f), (1f, 1f), (1f, 1f) }, seen);
        s.Fog = true;
        s.FogColor = Color.Red;
        Assert.Equal(Color.Red, s.ClearColor);
        s.Fog = false;
        Assert.Equal(s.BackgroundColor, s.ClearColor);
    }
}
