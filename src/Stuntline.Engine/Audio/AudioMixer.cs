namespace Stuntline.Engine;

/// <summary>
/// Mixes the sounding voices of an <see cref="AudioSystem"/> into mono samples for an audio output. It follows
/// the model: each voice starts at the model's position, plays at the source's current pitch and volume and
/// the listener's volume, holds while the listener is paused, and is put back on the model's position when
/// it drifts further than <see cref="DriftLimitSeconds"/> (a stall of the output or of the ticks).
/// What the model does in steps the mixer smooths, so nothing clicks: a voice fades in over
/// <see cref="FadeInSeconds"/>, a stopped or restarted voice plays on for <see cref="TailSeconds"/> while it
/// fades out, and changes of volume and pitch glide across one buffer. A one-shot started again on the same
/// source within one tick, while the first is still at its start, is heard once (the model keeps both).
/// Keeps per-voice state by pool slot, so mixing allocates nothing once the pool has stopped growing.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Above this level the limiter bends the mix down towards full scale.</summary>
    public const float LimiterKnee = 0.8f;

    private const int MaxTails = 32;

    private readonly Tail[] tails = new Tail[MaxTails];
    private int tailCount;
    private long mixCount;

    // The listener level the mix is at (−1 before the first mix, which starts at the wanted level).
    private float master = -1f;

    private double[] playhead = [];
    private long[] serial = [];
    private float[] lastGain = [];
    private double[] lastRate = [];
    private int[] age = [];
    private bool[] ended = [];
    private bool[] doubled = [];
    private long[] seen = [];
    private AudioClip?[] clips = [];
    private bool[] loops = [];

    public AudioMixer(int sampleRate = AudioClip.DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(sampleRate, 0);
        SampleRate = sampleRate;
        FadeInSamples = Math.Max(1, (int)Math.Round(FadeInSeconds * sampleRate));
        TailSamples = Math.Max(1, (int)Math.Round(TailSeconds * sampleRate));
    }

    /// <summary>How long a voice takes to reach its level when it starts.</summary>
    public static double FadeInSeconds => 0.004;

    /// <summary>How long a stopped voice plays on while it fades to silence.</summary>
    public static double TailSeconds => 0.015;

    /// <summary>
    /// How long the whole mix takes to follow the listener: a pause (or a listener volume of 0) fades out
    /// over this and a resume fades back in, rather than cutting every sound at once.
    /// </summary>
    public static double ListenerFadeSeconds => 0.075;

    /// <summary>Output sample rate; clips of other rates are resampled.</summary>
    public int SampleRate { get; }

    /// <summary>
    /// How far (in real seconds) a voice may run ahead of or behind the model before it is put back on the
    /// model's position. An output mixes ahead by its buffer, so this must exceed the buffered time plus a tick.
    /// </summary>
    public double DriftLimitSeconds { get; set; } = 0.25;

    /// <summary>How many times a voice has been put back on the model's position.</summary>
    public int ResyncCount { get; private set; }

    /// <summary>How many started voices were heard as one with the same clip started a tick before.</summary>
    public int MergedCount { get; private set; }

    /// <summary>When set, only the voices it accepts are mixed (a tool's stem of one kind of sound).</summary>
    public Func<AudioVoice, bool>? Filter { get; set; }

    /// <summary>Bends peaks above <see cref="LimiterKnee"/> back under full scale; off for measuring a stem as it is.</summary>
    public bool Limiter { get; set; } = true;

    private int FadeInSamples { get; }

    private int TailSamples { get; }

    /// <summary>Fills <paramref name="output"/> with the next samples of the mix (silence without an audio system).</summary>
    public void Mix(AudioSystem? audio, Span<float> output)
    {
        output.Clear();
        float wanted = audio == null || audio.ListenerPaused ? 0f : Math.Max(0f, audio.ListenerVolume);
        if (master < 0f)
        {
            master = wanted;
        }

        // Paused and faded out: the voices hold where they are, as the model's do.
        if (audio == null || output.Length == 0 || (master <= 0f && wanted <= 0f))
        {
            master = wanted;
            return;
        }

        mixCount++;

        // The listener's volume (and the pause) is applied to the whole mix below, on its own glide.
        const float listener = 1f;
        var voices = audio.Voices;
        var filter = Filter;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (filter == null || filter(v))
            {
                MixVoice(v, voices, listener, output);
            }
        }

        // Voices the model has let go since the last mix play out their tails.
        for (int slot = 0; slot < serial.Length; slot++)
        {
            if (serial[slot] >= 0 && seen[slot] != mixCount)
            {
                StartTail(slot);
                serial[slot] = -1;
            }
        }

        MixTails(output);
        ApplyListener(output, wanted);
        if (Limiter)
        {
            Limit(output);
        }
    }

    // The mix glides to the listener's level at a full step per ListenerFadeSeconds.
    private void ApplyListener(Span<float> output, float wanted)
    {
        float step = (float)(1.0 / (ListenerFadeSeconds * SampleRate));
        float g = master;
        for (int i = 0; i < output.Length; i++)
        {
            g = g < wanted ? Math.Min(wanted, g + step) : Math.Max(wanted, g - step);
            output[i] *= g;
        }

        master = g;
    }

    // Keeps the sum inside [−1, 1] without the harsh edge of a hard clip.
    private static void Limit(Span<float> output)
    {
        for (int i = 0; i < output.Length; i++)
        {
            float x = output[i];
            float a = MathF.Abs(x);
            if (a > LimiterKnee)
            {
                float over = (a - LimiterKnee) / (1f - LimiterKnee);
                output[i] = MathF.CopySign(LimiterKnee + ((1f - LimiterKnee) * MathF.Tanh(over)), x);
            }
        }
    }

    private static float Read(float[] data, double pos, bool loop)
    {
        int n = data.Length;
        int k = (int)pos;
        float frac = (float)(pos - k);
        float a = data[k];
        float b = k + 1 < n ? data[k + 1] : (loop ? data[0] : 0f);
        return a + ((b - a) * frac);
    }

    private void MixVoice(AudioVoice voice, IReadOnlyList<AudioVoice> voices, float listener, Span<float> output)
    {
        int slot = voice.Slot;
        EnsureSlot(slot);
        seen[slot] = mixCount;
        var clip = voice.Clip;
        var data = clip.Data;
        int n = clip.SampleCount;
        bool loop = voice.Loop;
        double model = voice.Time * clip.SampleRate;
        // At pitch 0 the clip stands still: it fades to silence rather than holding a sample.
        float target = voice.Pitch > 0f ? voice.Gain * listener : 0f;
        double targetRate = Math.Max(0f, voice.Pitch) * clip.SampleRate / SampleRate;

        if (serial[slot] != voice.Serial)
        {
            // A restart or a reused pool voice: what played there before fades out under the new start.
            if (serial[slot] >= 0)
            {
                StartTail(slot);
            }

            serial[slot] = voice.Serial;
            playhead[slot] = model;
            lastGain[slot] = target;
            lastRate[slot] = targetRate;
            age[slot] = 0;
            ended[slot] = false;
            clips[slot] = clip;
            loops[slot] = loop;
            doubled[slot] = IsDoubled(voice, voices);
            if (doubled[slot])
            {
                MergedCount++;
            }
        }
        else
        {
            double drift = playhead[slot] - model;
            if (loop && n > 0)
            {
                drift -= Math.Round(drift / n) * n;
            }

            if (Math.Abs(drift) > DriftLimitSeconds * clip.SampleRate * Math.Max(1.0, voice.Pitch))
            {
                // Back on the model, faded in again from there rather than jumping.
                StartTail(slot);
                playhead[slot] = model;
                age[slot] = 0;
                ended[slot] = false;
                ResyncCount++;
            }
        }

        loops[slot] = loop;
        if (data == null)
        {
            if (target > 0f)
            {
                clip.Heard();
            }

            // Still being made: silence that keeps to the model, so the clip fades in where it is once it comes.
            playhead[slot] = model;
            age[slot] = 0;
            lastGain[slot] = target;
            lastRate[slot] = targetRate;
            return;
        }

        if (ended[slot] || doubled[slot] || n == 0 || (voice.Pitch <= 0f && lastGain[slot] == 0f))
        {
            lastGain[slot] = target;
            lastRate[slot] = targetRate;
            return;
        }

        double pos = playhead[slot];
        float g = lastGain[slot];
        float step = (target - g) / output.Length;
        double rate = lastRate[slot];
        double rateStep = (targetRate - rate) / output.Length;
        int fade = age[slot];
        int fadeLength = FadeInSamples;
        for (int i = 0; i < output.Length; i++)
        {
            if (pos >= n)
            {
                if (!loop)
                {
                    ended[slot] = true;
                    break;
                }

                pos %= n;
            }

            float env = fade < fadeLength ? fade / (float)fadeLength : 1f;
            output[i] += Read(data, pos, loop) * g * env;
            fade++;
            g += step;
            rate += rateStep;
            pos += rate;
        }

        playhead[slot] = pos;
        lastGain[slot] = target;
        lastRate[slot] = targetRate;
        age[slot] = Math.Min(fade, fadeLength);
    }

    // The same clip, started on the same source a tick or less before this one and not yet further along than that.
    private static bool IsDoubled(AudioVoice voice, IReadOnlyList<AudioVoice> voices)
    {
        if (!voice.IsOneShot)
        {
            return false;
        }

        double window = (EngineTime.TickSeconds * Math.Max(1.0, voice.Pitch)) + 1e-6;
        for (int i = 0; i < voices.Count; i++)
        {
            var other = voices[i];
            if (other != voice && other.IsOneShot && other.Serial < voice.Serial && other.Source == voice.Source && other.Clip == voice.Clip)
            {
                double ahead = other.Time - voice.Time;
                if (ahead >= -1e-9 && ahead <= window)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private void StartTail(int slot)
    {
        var clip = clips[slot];
        clips[slot] = null;
        if (clip?.Data is not { } data || ended[slot] || doubled[slot] || lastGain[slot] <= 0f || data.Length == 0)
        {
            return;
        }

        if (tailCount == MaxTails)
        {
            // Dropping the oldest tail is a small click; never an allocation.
            Array.Copy(tails, 1, tails, 0, MaxTails - 1);
            tailCount--;
        }

        float env = age[slot] < FadeInSamples ? age[slot] / (float)FadeInSamples : 1f;
        tails[tailCount++] = new Tail(data, playhead[slot], lastRate[slot], lastGain[slot] * env, loops[slot], TailSamples);
    }

    private void MixTails(Span<float> output)
    {
        int kept = 0;
        for (int t = 0; t < tailCount; t++)
        {
            var tail = tails[t];
            var data = tail.Data;
            int n = data.Length;
            double pos = tail.Position;
            int left = tail.Left;
            int i = 0;
            for (; i < output.Length && left > 0; i++)
            {
                if (pos >= n)
                {
                    if (!tail.Loop)
                    {
                        left = 0;
                        break;
                    }

                    pos %= n;
                }

                output[i] += Read(data, pos, tail.Loop) * tail.Gain * (left / (float)TailSamples);
                left--;
                pos += tail.Rate;
            }

            if (left > 0)
            {
                tails[kept++] = tail with { Position = pos, Left = left };
            }
        }

        for (int t = kept; t < tailCount; t++)
        {
            tails[t] = default;
        }

        tailCount = kept;
    }

    private void EnsureSlot(int slot)
    {
        if (slot < serial.Length)
        {
            return;
        }

        int size = Math.Max(slot + 1, Math.Max(16, serial.Length * 2));
        Array.Resize(ref playhead, size);
        Array.Resize(ref lastGain, size);
        Array.Resize(ref lastRate, size);
        Array.Resize(ref age, size);
        Array.Resize(ref ended, size);
        Array.Resize(ref doubled, size);
        Array.Resize(ref seen, size);
        Array.Resize(ref clips, size);
        Array.Resize(ref loops, size);
        int old = serial.Length;
        Array.Resize(ref serial, size);
        Array.Fill(serial, -1L, old, size - old);
    }

    private readonly record struct Tail(float[] Data, double Position, double Rate, float Gain, bool Loop, int Left);
}
