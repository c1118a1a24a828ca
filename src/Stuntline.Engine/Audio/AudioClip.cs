namespace Stuntline.Engine;

/// <summary>
/// A sound: mono PCM samples at a sample rate. Immutable, so one clip is shared by every source that plays it.
/// A clip made by an <see cref="AudioClipQueue"/> knows its length at once and gets its samples later, from a
/// background thread: until then it plays as silence (its voices still run their full length, so nothing the
/// game sees depends on when the samples arrive).
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    private readonly int sampleCount;
    private readonly AudioClipQueue? queue;
    private readonly bool madeWhenHeard;
    private float[]? samples;

    /// <summary>Copies the samples; values that are not finite become silence.</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate = DefaultSampleRate)
        : this(name, Sanitize(samples), sampleRate)
    {
    }

    private AudioClip(string name, float[] samples, int sampleRate)
        : this(name, samples.Length, sampleRate, null)
    {
        this.samples = samples;
    }

    private AudioClip(string name, int sampleCount, int sampleRate, AudioClipQueue? queue, bool madeWhenHeard = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(sampleRate, 0);
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Name = name;
        this.sampleCount = sampleCount;
        SampleRate = sampleRate;
        this.queue = queue;
        this.madeWhenHeard = madeWhenHeard;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int SampleCount => sampleCount;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => sampleCount / (float)SampleRate;

    /// <summary>The samples are here (always, for a clip made from samples).</summary>
    public bool IsReady => Volatile.Read(ref samples) != null;

    /// <summary>
    /// The samples. For a clip still being made this waits for it (or makes it on the calling thread when no
    /// worker has started on it yet): for tools and tests, never for the game's ticks.
    /// </summary>
    public ReadOnlySpan<float> Samples => Volatile.Read(ref samples) ?? queue!.RenderNow(this);

    internal double LengthSeconds => sampleCount / (double)SampleRate;

    /// <summary>The samples, or null while the clip is still being made: what the mixer reads.</summary>
    internal float[]? Data => Volatile.Read(ref samples);

    /// <summary>Takes ownership of an array nobody else holds (the synthesizer's output), sparing a copy.</summary>
    internal static AudioClip FromOwned(string name, float[] samples, int sampleRate) => new(name, samples, sampleRate);

    /// <summary>A clip of a known length whose samples the queue will deliver.</summary>
    internal static AudioClip Pending(string name, int sampleCount, int sampleRate, AudioClipQueue queue, bool madeWhenHeard = false) =>
        new(name, sampleCount, sampleRate, queue, madeWhenHeard);

    /// <summary>
    /// A source is to play the clip: the queue makes it next. Never waits. A clip made only when heard waits for
    /// the mixer instead (<see cref="Heard"/>): a clip started and replaced within a tick, or played where nobody
    /// listens, is never made.
    /// </summary>
    internal void Need()
    {
        if (samples == null && !madeWhenHeard)
        {
            queue?.Prioritize(this);
        }
    }

    /// <summary>The mixer reached a voice of the clip at a level above silence: the queue makes it next.</summary>
    internal void Heard()
    {
        if (samples == null)
        {
            queue?.Prioritize(this);
        }
    }

    /// <summary>Hands over the finished samples (exactly <see cref="SampleCount"/> of them); from any thread.</summary>
    internal void Deliver(float[] finished) => Volatile.Write(ref samples, finished);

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
