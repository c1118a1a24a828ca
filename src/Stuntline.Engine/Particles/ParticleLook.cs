namespace Stuntline.Engine;

/// <summary>
/// How a particle system looks and emits, as data with the system's own defaults: <see cref="AddTo"/> is
/// the one place a system is set up from it, and <see cref="Burst"/> and <see cref="OnDemand"/> are the
/// shapes most effects take.
/// </summary>
public sealed record ParticleLook
{
    public Color StartColor { get; init; } = Color.White;

    public float StartLifetime { get; init; } = 1f;

    public float StartSpeed { get; init; } = 2f;

    public float StartSize { get; init; } = 0.1f;

    public float EndSizeFactor { get; init; } = 1f;

    public bool FadeOut { get; init; } = true;

    public float GravityModifier { get; init; }

    public float EmissionRate { get; init; } = 10f;

    public float ShapeAngle { get; init; } = 25f;

    public float ShapeRadius { get; init; }

    public float Emissive { get; init; }

    public bool PlayOnAwake { get; init; } = true;

    public bool Looping { get; init; } = true;

    public float Duration { get; init; } = 1f;

    public int MaxParticles { get; init; } = 100;

    /// <summary>A seed of the system's own; without one it is seeded from its object.</summary>
    public uint? Seed { get; init; }

    /// <summary>Plays once as its object is made: <paramref name="count"/> particles within a tenth of a second.</summary>
    public static ParticleLook Burst(Color color, int count, float lifetime, float speed, float size, float endSize)
    {
        const float duration = 0.1f;
        return new ParticleLook
        {
            StartColor = color,
            StartLifetime = lifetime,
            StartSpeed = speed,
            StartSize = size,
            EndSizeFactor = endSize,
            Looping = false,
            Duration = duration,
            EmissionRate = count / duration,
            MaxParticles = count,
            PlayOnAwake = true,
        };
    }

    /// <summary>Emits nothing by itself: its particles come when the game calls <see cref="ParticleSystem.Emit"/>.</summary>
    public static ParticleLook OnDemand(Color color, int maxParticles) => new()
    {
        StartColor = color,
        PlayOnAwake = false,
        Looping = false,
        EmissionRate = 0f,
        MaxParticles = maxParticles,
    };

    /// <summary>Adds a particle system of this look to an object.</summary>
    public ParticleSystem AddTo(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        var p = o.AddComponent<ParticleSystem>();
        p.StartColor = StartColor;
        p.StartLifetime = StartLifetime;
        p.StartSpeed = StartSpeed;
        p.StartSize = StartSize;
        p.EndSizeFactor = EndSizeFactor;
        p.FadeOut = FadeOut;
        p.GravityModifier = GravityModifier;
        p.EmissionRate = EmissionRate;
        p.ShapeAngle = ShapeAngle;
        p.ShapeRadius = ShapeRadius;
        p.Emissive = Emissive;
        p.PlayOnAwake = PlayOnAwake;
        p.Looping = Looping;
        p.Duration = Duration;
        p.MaxParticles = MaxParticles;
        if (Seed is { } seed)
        {
            p.Seed = seed;
        }

        return p;
    }
}
