using System.Globalization;

namespace Stuntline.Engine;

/// <summary>
/// Sources of the synthesizer: oscillators with frequency sweeps, seeded noise, silence, and mixing and
/// joining of signals; plus note names to frequencies. All output is deterministic.
/// </summary>
public static class Synth
{
    public const int SampleRate = AudioClip.DefaultSampleRate;

    public static SynthSignal Silence(double seconds) => new(SamplesOf(seconds));

    /// <summary>A tone; with <paramref name="endFrequency"/> it sweeps exponentially (evenly in pitch) to it.</summary>
    public static SynthSignal Tone(SynthWaveform waveform, double frequency, double seconds, double? endFrequency = null, int seed = 1)
    {
        double end = endFrequency ?? frequency;
        if (end == frequency)
        {
            return Steady(waveform, frequency, seconds, seed);
        }

        return Oscillate(waveform, seconds, t => SweepAt(frequency, end, t / seconds), seed);
    }

    /// <summary>A tone whose frequency is a free curve over time in seconds (vibrato, glides).</summary>
    public static SynthSignal Oscillate(SynthWaveform waveform, double seconds, Func<double, double> frequencyAt, int seed = 1)
    {
        ArgumentNullException.ThrowIfNull(frequencyAt);
        var signal = Silence(seconds);
        var data = signal.Samples;
        var random = new SynthRandom(seed);
        double phase = 0;
        for (int i = 0; i < data.Length; i++)
        {
            double dt = Math.Clamp(frequencyAt(i / (double)SampleRate) / SampleRate, 0.0, 0.5);
            data[i] = Sample(waveform, phase, dt, ref random);
            phase += dt;
            if (phase >= 1.0)
            {
                phase -= 1.0;
            }
        }

        return signal;
    }

    // The common case, without a call per sample for the frequency.
    private static SynthSignal Steady(SynthWaveform waveform, double frequency, double seconds, int seed)
    {
        var signal = Silence(seconds);
        var data = signal.Samples;
        var random = new SynthRandom(seed);
        double dt = Math.Clamp(frequency / SampleRate, 0.0, 0.5);
        double phase = 0;
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = Sample(waveform, phase, dt, ref random);
            phase += dt;
            if (phase >= 1.0)
            {
                phase -= 1.0;
            }
        }

        return signal;
    }

    /// <summary>White noise in [−1, 1] from a seed.</summary>
    public static SynthSignal Noise(double seconds, int seed) => Tone(SynthWaveform.Noise, 0, seconds, seed: seed);

    /// <summary>Sums signals, each from time 0; the result is as long as the longest.</summary>
    public static SynthSignal Mix(params SynthSignal[] signals)
    {
        ArgumentNullException.ThrowIfNull(signals);
        var result = new SynthSignal(0);
        foreach (var s in signals)
        {
            result.MixAt(s, 0);
        }

        return result;
    }

    /// <summary>Joins signals end to end.</summary>
    public static SynthSignal Concat(params SynthSignal[] signals)
    {
        ArgumentNullException.ThrowIfNull(signals);
        var result = new SynthSignal(0);
        foreach (var s in signals)
        {
            result.Append(s);
        }

        return result;
    }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double MidiToFrequency(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    /// <summary>Frequency of a note name such as "A4", "C#3" or "Bb2".</summary>
    public static double Note(string name)
    {
        if (!TryParseNote(name, out double f))
        {
            throw new FormatException($"\"{name}\" is not a note name (like C4, F#3 or Bb2).");
        }

        return f;
    }

    public static bool TryParseNote(string name, out double frequency)
    {
        frequency = 0;
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }

        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -1,
        };
        if (semitone < 0)
        {
            return false;
        }

        int i = 1;
        if (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            semitone += name[i] == '#' ? 1 : -1;
            i++;
        }

        if (!int.TryParse(name.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave))
        {
            return false;
        }

        frequency = MidiToFrequency(((octave + 1) * 12) + semitone);
        return true;
    }

    /// <summary>Number of samples in a duration at the synthesizer's rate.</summary>
    public static int SamplesOf(double seconds) => (int)Math.Round(Math.Max(0.0, seconds) * SampleRate);

    /// <summary>A point <paramref name="s"/> (0..1) of the way from one value to another, evenly in ratio (linearly through zero).</summary>
    public static double SweepAt(double from, double to, double s) =>
        from <= 0 || to <= 0 ? from + ((to - from) * s) : from * Math.Pow(to / from, s);

    private static float Sample(SynthWaveform waveform, double phase, double dt, ref SynthRandom random)
    {
        switch (waveform)
        {
            case SynthWaveform.Sine:
                return (float)Math.Sin(2 * Math.PI * phase);
            case SynthWaveform.Square:
                {
                    double v = phase < 0.5 ? 1.0 : -1.0;
                    v += PolyBlep(phase, dt);
                    v -= PolyBlep((phase + 0.5) % 1.0, dt);
                    return (float)v;
                }

            case SynthWaveform.Saw:
                return (float)((2.0 * phase) - 1.0 - PolyBlep(phase, dt));
            case SynthWaveform.Triangle:
                return (float)(1.0 - (4.0 * Math.Abs(phase - 0.5)));
            default:
                return random.NextSigned();
        }
    }

    // Rounds off the jumps of square and saw waves so high notes do not alias into noise.
    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0)
        {
            return 0;
        }

        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1.0;
        }

        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return (t * t) + t + t + 1.0;
        }

        return 0;
    }
}
