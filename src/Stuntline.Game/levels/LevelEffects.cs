using Stuntline.Engine;

namespace Stuntline.Game.Levels;

/// <summary>
/// Templates of the short effects a level spawns: the bursts of the three pickups and the bomb's
/// explosion. The templates are made once and shared; spawned through <see cref="EffectPool"/>, a spent
/// copy is put away by its <see cref="DestroyAfterTime"/> and woken for the next spawn.
/// </summary>
internal static class LevelEffects
{
    /// <summary>
    /// The last particles come out at about 0.1 s and live 0.5 s, so the burst is over by 0.6 s,
    /// inside its life of 1 s. Raising a lifetime past that margin would let the timer cut
    /// particles off.
    /// </summary>
    public static readonly Template CoinSparkle = Burst("coin sparkle", 1f, o =>
    {
        var p = Particles(o, new Color(1f, 0.85f, 0.25f), count: 22, lifetime: 0.5f, speed: 2.6f, size: 0.09f, endSize: 0.2f);
        p.ShapeAngle = 180f;
        p.Emissive = 1f;
        p.GravityModifier = -0.1f;
        var glint = Particles(o.CreateChild("glint"), new Color(1f, 1f, 0.85f), count: 8, lifetime: 0.3f, speed: 0.6f, size: 0.22f, endSize: 0.1f);
        glint.ShapeAngle = 180f;
        glint.Emissive = 1f;
    });

    public static readonly Template NosPuff = Burst("nos flame puff", 1f, o =>
    {
        var p = Particles(o, new Color(0.3f, 0.6f, 1f, 0.9f), count: 26, lifetime: 0.6f, speed: 1.6f, size: 0.22f, endSize: 3.2f);
        p.ShapeAngle = 180f;
        p.Emissive = 1f;
        p.GravityModifier = -0.35f;
        var core = Particles(o.CreateChild("core"), new Color(0.85f, 0.95f, 1f), count: 10, lifetime: 0.35f, speed: 0.8f, size: 0.18f, endSize: 2f);
        core.ShapeAngle = 180f;
        core.Emissive = 1f;
    });

    public static readonly Template BoxSplinters = Burst("box splinters", 1.5f, o =>
    {
        var p = Particles(o, new Color(0.62f, 0.45f, 0.26f), count: 30, lifetime: 1f, speed: 5f, size: 0.12f, endSize: 0.7f);
        p.ShapeAngle = 75f;
        p.GravityModifier = 1.3f;
        p.FadeOut = false;
        var dust = Particles(o.CreateChild("dust"), new Color(0.7f, 0.6f, 0.45f, 0.7f), count: 10, lifetime: 0.7f, speed: 1.2f, size: 0.3f, endSize: 2.5f);
        dust.ShapeAngle = 180f;
    });

    /// <summary>Fire, then smoke rising, and debris thrown up and falling back.</summary>
    public static readonly Template Explosion = Burst("explosion", 2.2f, o =>
    {
        var fire = Particles(o, new Color(1f, 0.55f, 0.12f), count: 45, lifetime: 0.55f, speed: 6.5f, size: 0.45f, endSize: 3f);
        fire.ShapeAngle = 180f;
        fire.Emissive = 1f;
        fire.GravityModifier = -0.2f;
        var flash = Particles(o.CreateChild("flash"), new Color(1f, 0.95f, 0.7f), count: 8, lifetime: 0.25f, speed: 2f, size: 1.2f, endSize: 2.5f);
        flash.ShapeAngle = 180f;
        flash.Emissive = 1f;
        // This layer decides the life of the whole explosion: emission runs to 0.25 s and a
        // particle lives 1.9 s, so the last one ends at about 2.15 s, just inside 2.2 s.
        var smoke = Particles(o.CreateChild("smoke"), new Color(0.3f, 0.28f, 0.27f, 0.85f), count: 24, lifetime: 1.9f, speed: 1.8f, size: 0.8f, endSize: 3.5f);
        smoke.ShapeAngle = 60f;
        smoke.GravityModifier = -0.12f;
        smoke.Duration = 0.25f;
        // The helper worked out its rate for 0.1 s, so a changed Duration needs a new rate: 24 /
        // 0.25 = 96 per second. The 24 repeats the count above and must change with it.
        smoke.EmissionRate = 24 / smoke.Duration;
        var debris = Particles(o.CreateChild("debris"), new Color(0.22f, 0.18f, 0.15f), count: 30, lifetime: 1.4f, speed: 8f, size: 0.14f, endSize: 1f);
        debris.ShapeAngle = 65f;
        debris.GravityModifier = 1.4f;
        debris.FadeOut = false;
    });

    /// <summary>Water thrown up and falling back where a bike rides into shallow water, and a little spray.</summary>
    public static readonly Template Splash = Burst("splash", 1.2f, o =>
    {
        var drops = Particles(o, new Color(0.7f, 0.86f, 1f, 0.9f), count: 26, lifetime: 0.7f, speed: 4.5f, size: 0.1f, endSize: 0.5f);
        drops.ShapeAngle = 40f;
        drops.GravityModifier = 1.2f;
        var spray = Particles(o.CreateChild("spray"), new Color(0.9f, 0.96f, 1f, 0.6f), count: 10, lifetime: 0.5f, speed: 1.5f, size: 0.3f, endSize: 2.2f);
        spray.ShapeAngle = 90f;
    });

    /// <summary>
    /// Only the root gets the timer, so life, in seconds, must outlast the particles of the
    /// children too.
    /// </summary>
    private static Template Burst(string name, float life, Action<SceneObject> build) => new(name, engine =>
    {
        var o = engine.CreateObject(name);
        build(o);
        o.AddComponent<DestroyAfterTime>().delay = life;
        return o;
    });

    /// <summary>A burst: every particle comes out within a tenth of a second of the spawn.</summary>
    private static ParticleSystem Particles(SceneObject o, Color color, int count, float lifetime, float speed, float size, float endSize) =>
        ParticleLook.Burst(color, count, lifetime, speed, size, endSize).AddTo(o);
}
