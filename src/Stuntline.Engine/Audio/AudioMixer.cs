namespace Stuntline.Engine;

/// <summary>
/// Mixes the sounding voices of an <see cref="AudioSystem"/> into mono samples for an audio output. It follows
/// the model: each voice starts at the model's position, plays at the source's current pitch and volume and
/// the listener's volume, holds while the listener is paused, and is put back on the model's position when
/// it drifts further than <see cref="DriftLimitSeconds"/> (a stall of the output or of the ticks).
/// Keeps per-voice state by pool slot, so mixing allocates nothing once the pool has stopped growing.
/// </summary>
public sealed class AudioMixer
{
    private const float LimiterKnee = 0.8f;

    private double[] playhead = [];
    private long[] serial = [];
    private float[] lastGain = [];
    private bool[] ended = [];

    public AudioMixer(int sampleRate = AudioClip.DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(sampleRate, 0);
        SampleRate = sampleRate;
    }

    /// <summary>Output sample rate; clips of other rates are resampled.</summary>
    public int SampleRate { get; }

    /// <summary>
    /// How far (in real seconds) a voice may run ahead of or behind the model before it is put back on the
    /// model's position. An output mixes ahead by its buffer, so this must exceed the buffered time plus a tick.
    /// </summary>
    public double DriftLimitSeconds { get; set; } = 0.25;

    /// <summary>How many times a voice has been put back on the model's position.</summary>
    public int ResyncCount { get; private set; }

    /// <summary>Fills <paramref name="output"/> with the next samples of the mix (silence without an audio system).</summary>
    public void Mix(AudioSystem? audio, Span<float> output)
    {
        output.Clear();
        if (audio == null || audio.ListenerPaused || output.Length == 0)
        {
            return;
        }

        float listener = audio.ListenerVolume;
        var voices = audio.Voices;
        for (int i = 0; i < voices.Count; i++)
        {
            MixVoice(voices[i], listener, output);
        }

        Limit(output);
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

    private void MixVoice(AudioVoice voice, float listener, Span<float> output)
    {
        int slot = voice.Slot;
        EnsureSlot(slot);
        var clip = voice.Clip;
        var data = clip.Data;
        int n = data.Length;
        bool loop = voice.Loop;
        double model = voice.Time * clip.SampleRate;
        float target = voice.Gain * listener;

        if (serial[slot] != voice.Serial)
        {
            serial[slot] = voice.Serial;
            playhead[slot] = model;
            lastGain[slot] = target;
            ended[slot] = false;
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
                playhead[slot] = model;
                ended[slot] = false;
                ResyncCount++;
            }
        }

        // At pitch 0 the clip stands still: silence, not a held sample.
        if (ended[slot] || n == 0 || voice.Pitch <= 0f)
        {
            lastGain[slot] = target;
            return;
        }

        double rate = voice.Pitch * clip.SampleRate / (double)SampleRate;
        double pos = playhead[slot];
        float g = lastGain[slot];
        float step = (target - g) / output.Length;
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

            int k = (int)pos;
            float frac = (float)(pos - k);
            float a = data[k];
            float b = k + 1 < n ? data[k + 1] : (loop ? data[0] : 0f);
            output[i] += (a + ((b - a) * frac)) * g;
            g += step;
            pos += rate;
        }

        playhead[slot] = pos;
        lastGain[slot] = target;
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
        Array.Resize(ref ended, size);
        int old = serial.Length;
        Array.Resize(ref serial, size);
        Array.Fill(serial, -1L, old, size - old);
    }
}
