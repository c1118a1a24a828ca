namespace Stuntline.Engine;

/// <summary>Turns notes into sound for the sequencer: a tone with an envelope and filter, or a drum.</summary>
public sealed class SynthInstrument
{
    private readonly Func<SynthNote, SynthSignal> render;

    public SynthInstrument(string name, Func<SynthNote, SynthSignal> render, double defaultFrequency = 440)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(render);
        Name = name;
        this.render = render;
        DefaultFrequency = defaultFrequency;
    }

    public string Name { get; }

    /// <summary>Pitch of a plain hit ("x" in a pattern).</summary>
    public double DefaultFrequency { get; }

    /// <summary>
    /// A pitched voice: <paramref name="waveform"/> (with a second one <paramref name="detuneCents"/> apart for
    /// width), shaped by <paramref name="envelope"/>, through a low-pass at <paramref name="cutoff"/> Hz (0 = open).
    /// The note sounds for its held time plus the release.
    /// </summary>
    public static SynthInstrument Tone(string name, SynthWaveform waveform, SynthEnvelope envelope, float gain = 0.25f, double cutoff = 0, double detuneCents = 0) =>
        new(name, note =>
        {
            double seconds = note.Seconds + envelope.Release;
            var s = Synth.Tone(waveform, note.Frequency, seconds, seed: note.Seed);
            if (detuneCents != 0)
            {
                s.MixAt(Synth.Tone(waveform, note.Frequency * Math.Pow(2, detuneCents / 1200.0), seconds, seed: note.Seed + 1), 0);
                s.Gain(0.6f);
            }

            if (cutoff > 0)
            {
                s.LowPass(cutoff, order: 2);
            }

            return s.Envelope(envelope).Gain(gain * note.Velocity);
        });

    /// <summary>A brass-like voice: a saw whose filter opens on the attack and closes as the note holds.</summary>
    public static SynthInstrument Brass(float gain = 0.22f) =>
        new("brass", note =>
        {
            double seconds = note.Seconds + 0.12;
            var s = Synth.Tone(SynthWaveform.Saw, note.Frequency, seconds, seed: note.Seed);
            s.MixAt(Synth.Tone(SynthWaveform.Saw, note.Frequency * 1.004, seconds, seed: note.Seed), 0);
            double bright = Math.Min(note.Frequency * 8, 9000);
            return s.LowPass(bright, note.Frequency * 2.5, order: 2)
                .Envelope(new SynthEnvelope(0.03, 0.15, 0.7f, 0.12))
                .Gain(gain * 0.5f * note.Velocity);
        });

    /// <summary>Bass drum: a falling sine with a click on top.</summary>
    public static SynthInstrument Kick(float gain = 0.9f) =>
        new("kick", note =>
        {
            var body = Synth.Tone(SynthWaveform.Sine, 150, 0.4, 42).ExpDecay(0.13);
            var click = Synth.Noise(0.01, note.Seed).LowPass(3000).ExpDecay(0.002);
            return body.MixAt(click, 0, 0.5f).Gain(gain * note.Velocity);
        }, 60);

    /// <summary>Snare: band-passed noise over a short tone.</summary>
    public static SynthInstrument Snare(float gain = 0.5f) =>
        new("snare", note =>
        {
            var rattle = Synth.Noise(0.25, note.Seed).HighPass(900).BandPass(2500, 0.7).ExpDecay(0.06).Gain(2.2f);
            var tone = Synth.Tone(SynthWaveform.Triangle, 200, 0.12, 170).ExpDecay(0.04);
            return rattle.MixAt(tone, 0, 0.6f).Gain(gain * note.Velocity);
        }, 200);

    /// <summary>Hi-hat: high-passed noise, closed (short) or open.</summary>
    public static SynthInstrument HiHat(float gain = 0.18f, bool open = false) =>
        new(open ? "open hat" : "hi-hat", note =>
        {
            double decay = open ? 0.12 : 0.025;
            return Synth.Noise(decay * 5, note.Seed).HighPass(7000, order: 2).ExpDecay(decay).Gain(gain * 2.5f * note.Velocity);
        }, 8000);

    public SynthSignal Render(SynthNote note) => render(note);
}
