/*
 * Runs a particle system inside a real engine on simulated time and checks its counts, lifetimes,
 * motion and play state. Most tests take an engine and a system from Setup, adjust the settings
 * through its callback, and then advance time with RunSeconds or Tick. Whoever calls Setup owns
 * the engine and must dispose it. Counts that depend on the exact step of a birth or death are
 * checked as ranges.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    private static (GameEngine Engine, ParticleSystem Particles) Setup(Action<ParticleSystem>? configure = null)
    {
        var engine = new GameEngine();
        // The settings are made inside Build so that they are in place when the system decides
        // whether to play on awake.
        var ps = engine.Build(() =>
        {
            var p = engine.CreateObject("dirt").AddComponent<ParticleSystem>();
            p.PlayOnAwake = false;
            p.StartLifetime = 1f;
            p.MaxParticles = 500;
            // Runs last, so a test can override the defaults set above.
            configure?.Invoke(p);
            return p;
        });
        return (engine, ps);
    }

    /// <summary>
    /// Levels 0, 1 and 2 keep 0.4, 0.7 and all of the particles, so 10 become 4, 7 or 10. A request
    /// for one still gives one at the lowest level, while a request for none gives none.
    /// </summary>
    [Theory]
    [InlineData(2, 10, 10)]
    [InlineData(1, 10, 7)]
    [InlineData(0, 10, 4)]
    [InlineData(0, 1, 1)]
    [InlineData(2, 0, 0)]
    public void Emit_gives_the_count_scaled_by_quality(int quality, int requested, int expected)
    {
        var (engine, ps) = Setup();
        // Taking the tuple apart disposes nothing, so the test takes the engine over here.
        using var _ = engine;
        engine.RenderSettings.QualityLevel = quality;
        ps.Emit(requested);
        Assert.Equal(expected, ps.ParticleCount);
        // Emit adds particles without starting the system.
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Particles_die_after_their_lifetime_and_stop_lets_live_ones_finish()
    {
        var (engine, ps) = Setup(p => p.EmissionRate = 60);
        using var _ = engine;
        ps.Play();
        engine.RunSeconds(0.5f);
        Assert.True(ps.IsPlaying);
        int live = ps.ParticleCount;
        // 60 a second for half a second makes about 30, and with a lifetime of 1 s none has died
        // yet.
        Assert.InRange(live, 28, 31);

        ps.Stop();
        Assert.False(ps.IsPlaying);
        engine.Tick();
        Assert.InRange(ps.ParticleCount, live - 2, live);
        // The youngest was born at about 0.5 s and dies at about 1.5 s. This step ends near 1.42
        // s, and the next one near 1.57 s.
        engine.RunSeconds(0.9f);
        Assert.True(ps.ParticleCount > 0, "the youngest are still alive");
        engine.RunSeconds(0.15f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Emission_rate_is_per_second_capped_by_max_and_stands_still_at_time_scale_zero()
    {
        var (engine, ps) = Setup(p =>
        {
            // The lifetime of 10 s outlasts the whole test, so only the cap can hold the count
            // down: three seconds of running time would otherwise give 300.
            p.EmissionRate = 100;
            p.StartLifetime = 10;
            p.MaxParticles = 150;
        });
        using var _ = engine;
        ps.Play();
        engine.RunSeconds(1f);
        Assert.InRange(ps.ParticleCount, 99, 101);

        engine.Time.TimeScale = 0;
        // Position is a struct, so this keeps the old value for the comparison after the pause.
        var first = ps.Particles[0].Position;
        engine.RunSeconds(1f);
        Assert.InRange(ps.ParticleCount, 99, 101);
        Assert.Equal(first, ps.Particles[0].Position);

        engine.Time.TimeScale = 1;
        engine.RunSeconds(2f);
        Assert.Equal(150, ps.ParticleCount);
    }

    [Fact]
    public void A_non_looping_system_emits_for_its_duration_then_stops_playing_when_empty()
    {
        var (engine, ps) = Setup(p =>
        {
            p.Looping = false;
            p.Duration = 0.5f;
            p.EmissionRate = 20;
            p.StartLifetime = 0.25f;
        });
        using var _ = engine;
        ps.Play();
        // Emission ends at 0.5 s, but the last particles live until about 0.75 s. At 0.6 s the
        // system therefore still plays without emitting, and at 0.9 s it is empty and has stopped.
        engine.RunSeconds(0.6f);
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        engine.RunSeconds(0.3f);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Particles_are_born_where_the_system_is_now_in_its_cone_and_fall_with_gravity()
    {
        var (engine, ps) = Setup(p =>
        {
            p.ShapeAngle = 10;
            p.StartSpeed = 5;
            p.GravityModifier = 1;
            p.Transform.Rotation = MathUtil.RotationZ(-90); // up axis turned to +x
        });
        using var _ = engine;
        ps.Transform.Position = new Vector3(5, 1, 0);
        ps.Emit(50);
        // Moving the system between the two bursts shows that particles stay where they were born
        // and are not carried along.
        ps.Transform.Position = new Vector3(-5, 1, 0);
        ps.Emit(50);

        int nearFirst = 0, nearSecond = 0;
        foreach (var p in ps.Particles)
        {
            nearFirst += Vector3.Distance(p.Position, new Vector3(5, 1, 0)) < 1e-4f ? 1 : 0;
            nearSecond += Vector3.Distance(p.Position, new Vector3(-5, 1, 0)) < 1e-4f ? 1 : 0;
            var dir = Vector3.Normalize(p.Velocity);
            // ShapeAngle is measured from the axis to the side of the cone. The extra 0.01 degrees
            // leaves room for rounding.
            Assert.True(Vector3.Dot(dir, Vector3.UnitX) >= MathF.Cos(10.01f * MathUtil.Deg2Rad), $"direction {dir} outside the cone");
        }

        Assert.Equal((50, 50), (nearFirst, nearSecond));
        float vy = ps.Particles[0].Velocity.Y;
        engine.RunSeconds(0.5f);
        // Half a second of gravity takes 9.81 * 0.5 = 4.905 m/s off the vertical speed. The
        // lifetime of 1 s keeps the first particle alive until then.
        Assert.Equal(vy - (9.81f * 0.5f), ps.Particles[0].Velocity.Y, 0.01f);
    }

    [Fact]
    public void Play_on_awake_starts_with_the_object_and_deactivation_clears()
    {
        var (engine, ps) = Setup(p => p.PlayOnAwake = true);
        using var _ = engine;
        Assert.True(ps.IsPlaying);
        engine.RunSeconds(0.5f);
        Assert.True(ps.ParticleCount > 0);

        // Deactivation removes live particles at once, unlike Stop, and reactivation starts the
        // system again because PlayOnAwake is set.
        ps.GameObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        ps.GameObject.SetActive(true);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void Particles_leave_the_gameplay_random_source_alone()
    {
        // Runs one second of an engine with or without particles and returns the next gameplay
        // random number. Equal results mean that the particles drew none from that source.
        static float NextGameplayRandom(bool withParticles, int quality)
        {
            using var engine = new GameEngine();
            engine.RenderSettings.QualityLevel = quality;
            if (withParticles)
            {
                var ps = engine.CreateObject("sparks").AddComponent<ParticleSystem>();
                ps.EmissionRate = 200;
                ps.Emit(30);
            }

            engine.RunSeconds(1f);
            return engine.Random.Value();
        }

        float reference = NextGameplayRandom(false, 2);
        Assert.Equal(reference, NextGameplayRandom(true, 2));
        // Quality changes how many particles are made, so a shared source would let a graphics
        // setting alter the gameplay.
        Assert.Equal(reference, NextGameplayRandom(true, 0));
    }

    [Fact]
    public void Steady_emission_allocates_nothing_after_warm_up()
    {
        var (engine, ps) = Setup(p =>
        {
            p.EmissionRate = 300;
            p.StartLifetime = 0.5f;
            p.GravityModifier = 1;
        });
        using var _ = engine;
        ps.Play();
        // One second is twice the lifetime, so births and deaths are in balance and the buffers
        // have grown before counting starts.
        engine.RunSeconds(1f);

        Assert.Equal(0, Allocations.LeastAllocatedBy(() =>
        {
            for (int i = 0; i < 120; i++)
            {
                // The rate keeps about 150 alive and these bursts about 90 more at 60 ticks a
                // second. That stays below the maximum of 500, so the cap does not suppress
                // births.
                ps.Emit(3);
                engine.Tick();
            }
        }));
    }
}
