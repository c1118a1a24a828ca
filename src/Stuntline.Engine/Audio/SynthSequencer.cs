using System.Globalization;

namespace Stuntline.Engine;

/// <summary>
/// A tiny sequencer: notes and step patterns for several instruments at a tempo, rendered as one signal.
/// Rendered as a loop, the tails of notes near the end wrap round to the start, so the loop repeats without
/// a seam: it sounds exactly like the music played on and on.
/// </summary>
public sealed class SynthSequencer
{
    private readonly List<Event> events = new();

    public SynthSequencer(double bpm, double lengthBeats, int seed = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(bpm, 0);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(lengthBeats, 0);
        Bpm = bpm;
        LengthBeats = lengthBeats;
        Seed = seed;
    }

    public double Bpm { get; }

    public double LengthBeats { get; }

    public int Seed { get; }

    public double SecondsPerBeat => 60.0 / Bpm;

    /// <summary>Length of the loop in samples.</summary>
    public int LoopSamples => Synth.SamplesOf(LengthBeats * SecondsPerBeat);

    public SynthSequencer Note(SynthInstrument instrument, double beat, double beats, double frequency, float velocity = 1f)
    {
        ArgumentNullException.ThrowIfNull(instrument);
        events.Add(new Event(instrument, beat, beats, frequency, velocity));
        return this;
    }

    public SynthSequencer Note(SynthInstrument instrument, double beat, double beats, string note, float velocity = 1f) =>
        Note(instrument, beat, beats, Synth.Note(note), velocity);

    /// <summary>
    /// Adds a pattern of steps, <paramref name="stepsPerBeat"/> to a beat, from <paramref name="startBeat"/>
    /// (repeated to the end of the loop when <paramref name="repeat"/>). Steps are separated by spaces: a note
    /// ("C4", "F#3", a chord "C4+E4+G4"), "x" a hit at the instrument's pitch, "X" an accented hit, "." a rest,
    /// "-" holds the previous note one more step; "|" marks bars and is skipped.
    /// </summary>
    public SynthSequencer Pattern(SynthInstrument instrument, string steps, double stepsPerBeat = 4, float velocity = 1f, double startBeat = 0, bool repeat = true, int transpose = 0)
    {
        ArgumentNullException.ThrowIfNull(instrument);
        ArgumentNullException.ThrowIfNull(steps);
        var tokens = steps.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(t => t != "|").ToArray();
        if (tokens.Length == 0)
        {
            return this;
        }

        double stepBeats = 1.0 / stepsPerBeat;
        double patternBeats = tokens.Length * stepBeats;
        for (double start = startBeat; start < LengthBeats - 1e-9; start += patternBeats)
        {
            AddSteps(instrument, tokens, start, stepBeats, velocity, transpose);
            if (!repeat)
            {
                break;
            }
        }

        return this;
    }

    /// <summary>Renders the music: as a seamless loop of exactly <see cref="LoopSamples"/>, or once with its tails.</summary>
    public SynthSignal Render(bool loop = true) => loop ? RenderLoop() : RenderRepeated(1);

    /// <summary>Renders the loop played several times in a row, tails carried on (not wrapped).</summary>
    public SynthSignal RenderRepeated(int times)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(times, 1);
        int loop = LoopSamples;
        var result = new SynthSignal(loop * times);
        for (int k = 0; k < times; k++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                result.MixAt(e.Instrument.Render(NoteOf(e, i)), (k * loop) + OffsetOf(e));
            }
        }

        return result;
    }

    private SynthSignal RenderLoop()
    {
        var result = new SynthSignal(LoopSamples);
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            result.MixAt(e.Instrument.Render(NoteOf(e, i)), OffsetOf(e), wrap: true);
        }

        return result;
    }

    private SynthNote NoteOf(Event e, int index) => new(e.Frequency, e.Beats * SecondsPerBeat, e.Velocity, unchecked((Seed * 7919) + index));

    private int OffsetOf(Event e) => Synth.SamplesOf(e.Beat * SecondsPerBeat);

    private void AddSteps(SynthInstrument instrument, string[] tokens, double start, double stepBeats, float velocity, int transpose)
    {
        int firstOfLast = -1;
        for (int s = 0; s < tokens.Length; s++)
        {
            string t = tokens[s];
            double beat = start + (s * stepBeats);
            if (beat >= LengthBeats - 1e-9)
            {
                break;
            }

            if (t == "-")
            {
                // Lengthen every note of the last chord.
                if (firstOfLast >= 0)
                {
                    for (int i = firstOfLast; i < events.Count; i++)
                    {
                        events[i] = events[i] with { Beats = events[i].Beats + stepBeats };
                    }
                }

                continue;
            }

            firstOfLast = -1;
            if (t == ".")
            {
                continue;
            }

            firstOfLast = events.Count;
            if (t == "x" || t == "X")
            {
                events.Add(new Event(instrument, beat, stepBeats, instrument.DefaultFrequency, velocity * (t == "X" ? 1f : 0.7f)));
                continue;
            }

            foreach (var name in t.Split('+'))
            {
                if (!Synth.TryParseNote(name, out double f))
                {
                    throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"Pattern step \"{t}\" (step {s + 1}) is not a note, x, X, . or -."));
                }

                events.Add(new Event(instrument, beat, stepBeats, f * Math.Pow(2, transpose / 12.0), velocity));
            }
        }
    }

    private readonly record struct Event(SynthInstrument Instrument, double Beat, double Beats, double Frequency, float Velocity);
}
