namespace Stuntline.Engine;

/// <summary>
/// A mono sound being built: a buffer of samples with the operations the synthesizer offers (envelopes,
/// filters, echo, mixing, gain). Operations change the signal in place and return it, so recipes chain;
/// <see cref="Clone"/> keeps a copy. Filters and echo take <c>wrap</c> to treat the signal as a loop, so its
/// end flows into its start.
/// </summary>
public sealed class SynthSignal
{
    private float[] data;

    public SynthSignal(int length, int sampleRate = AudioClip.DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(sampleRate, 0);
        data = new float[length];
        SampleRate = sampleRate;
    }

    public SynthSignal(ReadOnlySpan<float> samples, int sampleRate = AudioClip.DefaultSampleRate)
        : this(samples.Length, sampleRate) => samples.CopyTo(data);

    public int SampleRate { get; }

    /// <summary>Length in samples.</summary>
    public int Length => data.Length;

    public double Seconds => data.Length / (double)SampleRate;

    public Span<float> Samples => data;

    /// <summary>Number of samples in a duration at this signal's rate.</summary>
    public int SamplesOf(double seconds) => (int)Math.Round(Math.Max(0.0, seconds) * SampleRate);

    public float Peak()
    {
        float p = 0f;
        foreach (float x in data)
        {
            p = Math.Max(p, Math.Abs(x));
        }

        return p;
    }

    public float Rms()
    {
        if (data.Length == 0)
        {
            return 0f;
        }

        double sum = 0;
        foreach (float x in data)
        {
            sum += x * x;
        }

        return (float)Math.Sqrt(sum / data.Length);
    }

    public SynthSignal Clone() => new(data, SampleRate);

    public SynthSignal Gain(float gain)
    {
        for (int i = 0; i < data.Length; i++)
        {
            data[i] *= gain;
        }

        return this;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/> (a silent signal stays silent).</summary>
    public SynthSignal Normalize(float peak = 0.9f)
    {
        float p = Peak();
        return p > 1e-9f ? Gain(peak / p) : this;
    }

    public SynthSignal Envelope(SynthEnvelope envelope)
    {
        // Piecewise: attack, decay, sustain, release; each segment is a straight line, so step it.
        int n = data.Length;
        double length = Seconds;
        int attack = Math.Min(n, SamplesOf(envelope.Attack));
        int gate = Math.Min(n, SamplesOf(Math.Max(0.0, length - envelope.Release)));
        int decayEnd = Math.Min(gate, attack + SamplesOf(envelope.Decay));
        Ramp(0, Math.Min(attack, gate), 0f, 1f, attack);
        int decay = SamplesOf(envelope.Decay);
        Ramp(attack, decayEnd, 1f, envelope.Sustain, decay);
        Ramp(decayEnd, gate, envelope.Sustain, envelope.Sustain, 1);
        float held = envelope.LevelAt(gate / (double)SampleRate, length);
        Ramp(gate, n, held, 0f, n - gate);
        return this;
    }

    /// <summary>Exponential decay: the level falls by e every <paramref name="timeConstant"/> seconds after <paramref name="start"/>.</summary>
    public SynthSignal ExpDecay(double timeConstant, double start = 0)
    {
        int from = Math.Min(SamplesOf(start), data.Length);
        double k = Math.Exp(-1.0 / (Math.Max(timeConstant, 1e-6) * SampleRate));
        double g = 1.0;
        for (int i = from; i < data.Length; i++)
        {
            data[i] *= (float)g;
            g *= k;
        }

        return this;
    }

    public SynthSignal FadeIn(double seconds)
    {
        int n = Math.Min(SamplesOf(seconds), data.Length);
        for (int i = 0; i < n; i++)
        {
            data[i] *= i / (float)n;
        }

        return this;
    }

    public SynthSignal FadeOut(double seconds)
    {
        int n = Math.Min(SamplesOf(seconds), data.Length);
        for (int i = 0; i < n; i++)
        {
            data[data.Length - 1 - i] *= i / (float)n;
        }

        return this;
    }

    /// <summary>Multiplies by a level that follows a curve over the signal's time in seconds.</summary>
    public SynthSignal Shape(Func<double, double> levelAt)
    {
        ArgumentNullException.ThrowIfNull(levelAt);
        for (int i = 0; i < data.Length; i++)
        {
            data[i] *= (float)levelAt(i / (double)SampleRate);
        }

        return this;
    }

    /// <summary>One-pole low-pass (6 dB per octave per order); the cutoff sweeps exponentially to <paramref name="endCutoff"/>.</summary>
    public SynthSignal LowPass(double cutoff, double? endCutoff = null, int order = 1, bool wrap = false)
    {
        for (int o = 0; o < Math.Max(1, order); o++)
        {
            OnePole(cutoff, endCutoff ?? cutoff, highPass: false, wrap);
        }

        return this;
    }

    /// <summary>One-pole high-pass; the cutoff sweeps exponentially to <paramref name="endCutoff"/>.</summary>
    public SynthSignal HighPass(double cutoff, double? endCutoff = null, int order = 1, bool wrap = false)
    {
        for (int o = 0; o < Math.Max(1, order); o++)
        {
            OnePole(cutoff, endCutoff ?? cutoff, highPass: true, wrap);
        }

        return this;
    }

    /// <summary>Resonant band-pass (peak gain 1) around a centre with quality <paramref name="q"/>; the centre may sweep.</summary>
    public SynthSignal BandPass(double center, double q, double? endCenter = null, bool wrap = false)
    {
        double end = endCenter ?? center;
        if (end == center)
        {
            return BandPass(_ => center, q, wrap);
        }

        double seconds = Seconds;
        return BandPass(t => Synth.SweepAt(center, end, t / seconds), q, wrap);
    }

    /// <summary>Resonant band-pass whose centre follows a curve over the signal's time in seconds.</summary>
    public SynthSignal BandPass(Func<double, double> centerAt, double q, bool wrap = false)
    {
        ArgumentNullException.ThrowIfNull(centerAt);
        q = Math.Max(q, 0.1);
        var state = new BiquadState();
        if (wrap)
        {
            // A first pass settles the filter on the loop's end, so its start continues from it.
            RunBandPass(ref state, centerAt, q, write: false);
        }

        RunBandPass(ref state, centerAt, q, write: true);
        return this;
    }

    /// <summary>
    /// Echo: repeats every <paramref name="delaySeconds"/>, each <paramref name="feedback"/> times the last,
    /// mixed in at <paramref name="wet"/>. Without wrap the signal grows to hold the tail.
    /// </summary>
    public SynthSignal Echo(double delaySeconds, float feedback, float wet, bool wrap = false)
    {
        int d = Math.Max(1, SamplesOf(delaySeconds));
        feedback = Math.Clamp(feedback, 0f, 0.95f);
        int repeats = feedback <= 0f ? 1 : Math.Min(40, 1 + (int)Math.Ceiling(Math.Log(0.001) / Math.Log(feedback)));
        var dry = (float[])data.Clone();
        int n = dry.Length;
        if (!wrap)
        {
            Array.Resize(ref data, n + (repeats * d));
        }

        if (n == 0)
        {
            return this;
        }

        float level = wet;
        for (int r = 1; r <= repeats; r++)
        {
            int shift = r * d;
            for (int i = 0; i < n; i++)
            {
                int j = i + shift;
                if (wrap)
                {
                    j %= n;
                }

                data[j] += dry[i] * level;
            }

            level *= feedback;
        }

        return this;
    }

    /// <summary>Adds another signal starting at a time; grows to hold it, or wraps it round when <paramref name="wrap"/>.</summary>
    public SynthSignal Mix(SynthSignal other, double atSeconds = 0, float gain = 1f, bool wrap = false)
    {
        ArgumentNullException.ThrowIfNull(other);
        return MixAt(other, SamplesOf(atSeconds), gain, wrap);
    }

    /// <summary>Adds another signal at a sample offset; see <see cref="Mix"/>.</summary>
    public SynthSignal MixAt(SynthSignal other, int offset, float gain = 1f, bool wrap = false)
    {
        ArgumentNullException.ThrowIfNull(other);
        var src = other.data;
        if (wrap)
        {
            int n = data.Length;
            if (n == 0)
            {
                return this;
            }

            int j = ((offset % n) + n) % n;
            for (int i = 0; i < src.Length; i++)
            {
                data[j] += src[i] * gain;
                if (++j == n)
                {
                    j = 0;
                }
            }

            return this;
        }

        offset = Math.Max(0, offset);
        if (offset + src.Length > data.Length)
        {
            Array.Resize(ref data, offset + src.Length);
        }

        for (int i = 0; i < src.Length; i++)
        {
            data[offset + i] += src[i] * gain;
        }

        return this;
    }

    /// <summary>Multiplies sample by sample (ring modulation, or a signal used as a level).</summary>
    public SynthSignal Multiply(SynthSignal other)
    {
        ArgumentNullException.ThrowIfNull(other);
        for (int i = 0; i < data.Length; i++)
        {
            data[i] *= i < other.data.Length ? other.data[i] : 0f;
        }

        return this;
    }

    public SynthSignal Append(SynthSignal other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return MixAt(other, data.Length);
    }

    /// <summary>Level wobble at a rate (for a loop, pick a rate with whole cycles in its length).</summary>
    public SynthSignal Tremolo(double rate, float depth)
    {
        for (int i = 0; i < data.Length; i++)
        {
            double lfo = 0.5 + (0.5 * Math.Sin(2 * Math.PI * rate * i / SampleRate));
            data[i] *= 1f - (depth * (float)lfo);
        }

        return this;
    }

    /// <summary>Saturation: drives into a smooth curve that never leaves [−1, 1].</summary>
    public SynthSignal SoftClip(float drive = 1f)
    {
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = MathF.Tanh(data[i] * drive);
        }

        return this;
    }

    /// <summary>Cuts or pads with silence to an exact length in seconds.</summary>
    public SynthSignal Resize(double seconds)
    {
        Array.Resize(ref data, SamplesOf(seconds));
        return this;
    }

    /// <summary>A clip of this signal, limited to [−1, 1].</summary>
    public AudioClip ToClip(string name)
    {
        var samples = new float[data.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float x = data[i];
            samples[i] = float.IsFinite(x) ? Math.Clamp(x, -1f, 1f) : 0f;
        }

        return AudioClip.FromOwned(name, samples, SampleRate);
    }

    private void OnePole(double from, double to, bool highPass, bool wrap)
    {
        double y = 0;
        int n = data.Length;
        if (n == 0)
        {
            return;
        }

        double nyquist = SampleRate * 0.49;
        if (wrap)
        {
            // Settle the filter on the loop's end so its first samples continue from it.
            double a0 = Coefficient(Math.Min(to, nyquist));
            for (int i = Math.Max(0, n - (SampleRate / 2)); i < n; i++)
            {
                y += a0 * (data[i] - y);
            }
        }

        double a = Coefficient(Math.Min(from, nyquist));
        bool sweeping = from != to;
        for (int i = 0; i < n; i++)
        {
            if (sweeping && (i & 15) == 0)
            {
                a = Coefficient(Math.Min(Synth.SweepAt(from, to, i / (double)n), nyquist));
            }

            float x = data[i];
            y += a * (x - y);
            data[i] = highPass ? (float)(x - y) : (float)y;
        }
    }

    // Multiplies [from, to) by a line that starts at startLevel and would reach endLevel after span samples.
    private void Ramp(int from, int to, float startLevel, float endLevel, int span)
    {
        double step = span > 0 ? (endLevel - startLevel) / (double)span : 0.0;
        double level = startLevel;
        for (int i = from; i < to; i++)
        {
            data[i] *= (float)level;
            level += step;
        }
    }

    private double Coefficient(double cutoff) => 1.0 - Math.Exp(-2.0 * Math.PI * Math.Max(cutoff, 1.0) / SampleRate);

    private void RunBandPass(ref BiquadState s, Func<double, double> centerAt, double q, bool write)
    {
        double nyquist = SampleRate * 0.49;
        for (int i = 0; i < data.Length; i++)
        {
            // Coefficients every 16 samples: smooth enough for any sweep, far cheaper than every sample.
            if ((i & 15) == 0)
            {
                s.Set(Math.Min(centerAt(i / (double)SampleRate), nyquist), q, SampleRate);
            }

            double y = s.Process(data[i]);
            if (write)
            {
                data[i] = (float)y;
            }
        }
    }

    private struct BiquadState
    {
        private double b0;
        private double b2;
        private double a1;
        private double a2;
        private double x1;
        private double x2;
        private double y1;
        private double y2;

        // Band-pass with 0 dB peak gain (the audio cookbook's form).
        public void Set(double center, double q, int sampleRate)
        {
            double w = 2 * Math.PI * Math.Max(center, 1.0) / sampleRate;
            double alpha = Math.Sin(w) / (2 * q);
            double a0 = 1 + alpha;
            b0 = alpha / a0;
            b2 = -alpha / a0;
            a1 = -2 * Math.Cos(w) / a0;
            a2 = (1 - alpha) / a0;
        }

        public double Process(double x)
        {
            double y = (b0 * x) + (b2 * x2) - (a1 * y1) - (a2 * y2);
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            return y;
        }
    }
}
