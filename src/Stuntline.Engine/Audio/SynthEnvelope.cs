namespace Stuntline.Engine;

/// <summary>
/// An attack-decay-sustain-release envelope in seconds (sustain is a level 0..1). The note is held until
/// <see cref="Release"/> seconds before the end of the sound it shapes.
/// </summary>
public readonly record struct SynthEnvelope(double Attack, double Decay, float Sustain, double Release)
{
    /// <summary>Percussive: instant attack, a decay to silence.</summary>
    public static SynthEnvelope Pluck(double decay) => new(0.002, decay, 0f, 0.01);

    /// <summary>Level of the envelope at time t of a sound of the given length.</summary>
    public float LevelAt(double t, double length)
    {
        double gate = Math.Max(0.0, length - Release);
        float held = HeldLevel(Math.Min(t, gate));
        if (t <= gate)
        {
            return held;
        }

        return Release <= 0 ? 0f : held * (float)Math.Max(0.0, 1.0 - ((t - gate) / Release));
    }

    private float HeldLevel(double t)
    {
        if (t < Attack)
        {
            return (float)(t / Attack);
        }

        t -= Attack;
        if (t < Decay)
        {
            return 1f - ((1f - Sustain) * (float)(t / Decay));
        }

        return Sustain;
    }
}
