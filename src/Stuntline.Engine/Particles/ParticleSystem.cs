using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// Emits particles from its object's position into a cone around its up axis, simulated in world
/// space in game time (they stand still at time scale 0). The pool is made once for
/// <see cref="MaxParticles"/>, so emitting and simulating allocate nothing. The quality level
/// scales how many particles are emitted.
/// </summary>
public sealed class ParticleSystem : Component
{
    public const float Gravity = 9.81f;

    internal int WorldIndex = -1;
    private Particle[] pool = Array.Empty<Particle>();
    private int count;
    private float emitDebt;
    private float playTime;
    private bool playing;
    private bool emitting;
    private bool seeded;
    private ParticleRandom random;
    private int maxParticles = 100;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime { get; set; } = 1f;

    /// <summary>Metres per second at birth, along the emission direction.</summary>
    public float StartSpeed { get; set; } = 2f;

    /// <summary>Edge length of a particle at birth, in metres.</summary>
    public float StartSize { get; set; } = 0.1f;

    /// <summary>Share of the size a particle has when it dies (1 keeps it).</summary>
    public float EndSizeFactor { get; set; } = 1f;

    /// <summary>Fades a particle's alpha to 0 over its life.</summary>
    public bool FadeOut { get; set; } = true;

    /// <summary>Multiple of world gravity (9.81 m/s² down) acting on the particles.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Half-angle in degrees of the emission cone around the object's up axis; 0 emits straight up that axis.</summary>
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>Particles are born within this radius of the object's position.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>0 is lit like any surface; 1 glows at full colour (sparks, fireworks).</summary>
    public float Emissive { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Keeps emitting while playing; otherwise emission ends after <see cref="Duration"/>.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Seconds of emission of a non-looping system.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Most particles alive at once (before the quality scale).</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set => maxParticles = Math.Max(0, value);
    }

    /// <summary>Seed of this system's own random source; the same seed gives the same particles.</summary>
    public uint Seed
    {
        set
        {
            random = new ParticleRandom(value);
            seeded = true;
        }
    }

    /// <summary>
    /// From <see cref="Play"/> until <see cref="Stop"/>; a non-looping system also stops playing by
    /// itself once its duration is over and its last particle has died.
    /// </summary>
    public bool IsPlaying => playing;

    /// <summary>Emitting by rate right now.</summary>
    public bool IsEmitting => emitting;

    public int ParticleCount => count;

    /// <summary>Playing, or any particle still alive.</summary>
    public bool IsAlive => count > 0 || playing;

    /// <summary>The live particles, in world space.</summary>
    public ReadOnlySpan<Particle> Particles => pool.AsSpan(0, count);

    private float QualityScale => Engine.RenderSettings.ParticleCountScale;

    private int Capacity => maxParticles == 0 ? 0 : Math.Max(1, (int)MathF.Ceiling(maxParticles * QualityScale));

    /// <summary>Starts emitting by rate (again from the start of the duration).</summary>
    public void Play()
    {
        EnsurePool();
        playing = true;
        emitting = true;
        playTime = 0;
        emitDebt = 0;
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop()
    {
        playing = false;
        emitting = false;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits a number of particles now (scaled by quality, at least one when asked for any), playing or not.</summary>
    public void Emit(int requested)
    {
        if (requested <= 0)
        {
            return;
        }

        EnsurePool();
        int n = Math.Max(1, (int)MathF.Round(requested * QualityScale));
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (int i = 0; i < n; i++)
        {
            Spawn(origin, rotation);
        }
    }

    /// <summary>Size of a particle at its age.</summary>
    public float SizeOf(in Particle p) => p.StartSize * MathUtil.Lerp(1f, EndSizeFactor, p.NormalizedAge);

    /// <summary>Colour of a particle at its age.</summary>
    public Color ColorOf(in Particle p) => FadeOut ? p.StartColor.WithAlpha(p.StartColor.A * (1f - MathUtil.Clamp01(p.NormalizedAge))) : p.StartColor;

    protected internal override void Awake() => EnsurePool();

    protected internal override void OnEnable()
    {
        RenderWorld.Of(Engine).Add(this);
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        RenderWorld.Of(Engine).Remove(this);
        playing = false;
        emitting = false;
        count = 0;
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0)
        {
            return;
        }

        Simulate(dt);
        if (!emitting)
        {
            if (playing && !Looping && count == 0)
            {
                playing = false;
            }

            return;
        }

        playTime += dt;
        float span = dt;
        if (!Looping && playTime >= Duration)
        {
            // Only the part of this frame that was still inside the duration emits.
            span = MathF.Max(0, dt - (playTime - Duration));
            emitting = false;
        }

        emitDebt += MathF.Max(0, EmissionRate) * QualityScale * span;
        if (emitDebt >= 1f)
        {
            var origin = Transform.Position;
            var rotation = Transform.Rotation;
            while (emitDebt >= 1f)
            {
                emitDebt -= 1f;
                Spawn(origin, rotation);
            }
        }
    }

    private void Simulate(float dt)
    {
        var g = new Vector3(0, -Gravity * GravityModifier * dt, 0);
        int i = 0;
        while (i < count)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Order of particles is not visible: fill the gap with the last one.
                pool[i] = pool[--count];
                continue;
            }

            p.Velocity += g;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void Spawn(Vector3 origin, Quaternion rotation)
    {
        int cap = Math.Min(Capacity, pool.Length);
        if (count >= cap)
        {
            return;
        }

        // A direction in the cone around up: uniform in angle about the axis, tilt up to the half-angle.
        float tilt = MathUtil.Clamp01(ShapeAngle / 180f) * MathF.PI * random.Next();
        float turn = MathF.Tau * random.Next();
        var local = new Vector3(MathF.Sin(tilt) * MathF.Cos(turn), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(turn));
        var dir = Vector3.Transform(local, rotation);
        var pos = origin;
        if (ShapeRadius > 0)
        {
            float r = ShapeRadius * MathF.Sqrt(random.Next());
            float a = MathF.Tau * random.Next();
            pos += Vector3.Transform(new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), rotation);
        }

        pool[count++] = new Particle
        {
            Position = pos,
            Velocity = dir * StartSpeed,
            Age = 0,
            Lifetime = MathF.Max(1e-3f, StartLifetime),
            StartSize = StartSize,
            StartColor = StartColor,
        };
    }

    private void EnsurePool()
    {
        if (!seeded)
        {
            // Seeded from the object's id: the same scene shows the same sparks, run after run.
            random = new ParticleRandom(((uint)GameObject.Id * 2654435761u) ^ 0x5BD1E995u);
            seeded = true;
        }

        if (pool.Length != maxParticles)
        {
            var fresh = new Particle[maxParticles];
            count = Math.Min(count, maxParticles);
            Array.Copy(pool, fresh, count);
            pool = fresh;
        }
    }
}
