namespace Stuntline.Engine;

/// <summary>
/// A sound: mono PCM samples at a sample rate. Immutable, so one clip is shared by every source that plays it.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    private readonly float[] samples;

    /// <summary>Copies the samples; values that are not finite become silence.</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate = DefaultSampleRate)
        : this(name, Sanitize(samples), sampleRate)
    {
    }

    private AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(sampleRate, 0);
        Name = name;
        this.samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int SampleCount => samples.Length;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => samples.Length / (float)SampleRate;

    public ReadOnlySpan<float> Samples => samples;

    internal double LengthSeconds => samples.Length / (double)SampleRate;

    internal float[] Data => samples;

    /// <summary>Takes ownership of an array nobody else holds (the synthesizer's output), sparing a copy.</summary>
    internal static AudioClip FromOwned(string name, float[] samples, int sampleRate) => new(name, samples, sampleRate);

    public override string ToString() => $"{Name} ({Length:0.###} s)";

    private static float[] Sanitize(ReadOnlySpan<float> source)
    {
        var copy = source.ToArray();
        for (int i = 0; i < copy.Length; i++)
        {
            if (!float.IsFinite(copy[i]))
            {
                copy[i] = 0f;
            }
        }

        return copy;
    }
}
