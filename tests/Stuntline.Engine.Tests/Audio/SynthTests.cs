/*
 * Checks the synth by measuring the samples it renders. Pitch is read by counting sign changes, of
 * which a wave has two per cycle, and filters are judged by the peak that remains after them.
 * Envelopes, echoes and joins are checked at chosen sample positions, and sequencer patterns by
 * the loudness of short windows.
 */
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Audio;

public class SynthTests
{
    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float x in s)
        {
            sum += x * x;
        }

        // The floor of 1 on the divisor makes an empty span give 0 instead of NaN.
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    [Theory]
    [InlineData(SynthWaveform.Sine, 440.0)]
    [InlineData(SynthWaveform.Square, 440.0)]
    [InlineData(SynthWaveform.Saw, 220.0)]
    [InlineData(SynthWaveform.Triangle, 1000.0)]
    public void Oscillators_sound_at_their_frequency_within_unit_range(SynthWaveform wave, double hz)
    {
        // The low-pass smooths the wave before its crossings are counted; the peak check below
        // uses an unfiltered tone.
        var s = Synth.Tone(wave, hz, 1.0).LowPass(hz * 3, order: 2).Samples;
        int crossings = 0;
        for (int i = 1; i < s.Length; i++)
        {
            if ((s[i - 1] < 0) != (s[i] < 0))
            {
                crossings++;
            }
        }

        // One second at 440 Hz crosses zero about 880 times, so 877 to 883 passes.
        Assert.InRange(crossings, (2 * hz) - 3, (2 * hz) + 3);
        Assert.InRange(Synth.Tone(wave, hz, 1.0).Peak(), 0.9f, 1.1f);
    }

    [Fact]
    public void A_sweep_ends_at_its_end_frequency_and_noise_follows_its_seed()
    {
        var sweep = Synth.Tone(SynthWaveform.Sine, 200, 1.0, 2000).Samples;
        int early = 0;
        int late = 0;
        for (int i = 1; i < 4410; i++)
        {
            early += (sweep[i - 1] < 0) != (sweep[i] < 0) ? 1 : 0;
            // Walks backwards from the last sample, so one loop covers both ends of the sweep.
            late += (sweep[^i] < 0) != (sweep[^(i + 1)] < 0) ? 1 : 0;
        }

        // Exponential: the first and last tenths average 225 Hz and 1786 Hz.
        Assert.InRange(early, 40, 50);
        // Two crossings per cycle over a tenth of a second: 225 Hz gives about 45 and 1786 Hz
        // about 357.
        Assert.InRange(late, 350, 365);

        Assert.True(Synth.Noise(0.1, 7).Samples.SequenceEqual(Synth.Noise(0.1, 7).Samples));
        Assert.False(Synth.Noise(0.1, 7).Samples.SequenceEqual(Synth.Noise(0.1, 8).Samples));
    }

    [Fact]
    public void Filters_pass_and_stop_by_frequency()
    {
        // Drops the first 11025 samples, where the filter is still settling. The source tone peaks
        // near 1, so the remaining maximum reads as the filter's gain.
        float Through(Func<SynthSignal, SynthSignal> filter, double hz) =>
            filter(Synth.Tone(SynthWaveform.Sine, hz, 0.5)).Samples[11025..].ToArray().Max();

        Assert.True(Through(s => s.LowPass(500), 100) > 0.9f);
        Assert.True(Through(s => s.LowPass(500), 5000) < 0.15f);
        Assert.True(Through(s => s.HighPass(2000), 100) < 0.1f);
        Assert.True(Through(s => s.HighPass(2000), 10000) > 0.8f);
        Assert.InRange(Through(s => s.BandPass(1000, 5), 1000), 0.95f, 1.05f);
        Assert.True(Through(s => s.BandPass(1000, 5), 250) < 0.1f);
    }

    [Fact]
    public void Envelope_echo_mixing_and_joining_shape_the_signal()
    {
        var env = Synth.Tone(SynthWaveform.Square, 100, 1.0).Envelope(new SynthEnvelope(0.1, 0.1, 0.5f, 0.2));
        Assert.Equal(0f, env.Samples[0]);
        // At 100 Hz, 0.5025 s is a quarter of the way into a cycle, clear of the square wave's
        // edges, so the level there is the sustain of 0.5.
        Assert.Equal(0.5f, Math.Abs(env.Samples[env.SamplesOf(0.5025)]), 2);
        Assert.True(Math.Abs(env.Samples[^1]) < 0.01f);

        var click = new SynthSignal(100);
        click.Samples[0] = 1f;
        var echoed = click.Echo(0.1, 0.5f, 0.8f);
        // The first repeat has level 0.8 and the next is scaled by 0.5 to 0.4. Both fall past the
        // 100 input samples, so the echo must lengthen the signal.
        Assert.Equal(0.8f, echoed.Samples[4410]);
        Assert.Equal(0.4f, echoed.Samples[8820]);

        var joined = Synth.Concat(Synth.Silence(0.5), Synth.Tone(SynthWaveform.Sine, 440, 0.25));
        Assert.Equal(0.75, joined.Seconds, 3);
        var mixed = Synth.Mix(Synth.Silence(0.1), Synth.Tone(SynthWaveform.Sine, 440, 0.3));
        Assert.Equal(0.3, mixed.Seconds, 3);
    }

    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("C4", 261.626)]
    [InlineData("C#3", 138.591)]
    [InlineData("Bb2", 116.541)]
    public void Note_names_give_their_frequencies(string note, double hz) => Assert.Equal(hz, Synth.Note(note), 2);

    [Fact]
    public void A_pattern_holds_notes_on_ties_and_names_a_bad_step()
    {
        var tone = SynthInstrument.Tone("t", SynthWaveform.Sine, new SynthEnvelope(0.001, 0, 1f, 0.001), 1f);
        // One step lasts one second here, so 2.2 s falls in the second tie and 3.2 s in the rest.
        var held = new SynthSequencer(60, 4).Pattern(tone, "A4 - - .", stepsPerBeat: 1, repeat: false).Render();

        // Sounding through the third beat, silent in the fourth.
        Assert.True(Rms(held.Samples.Slice(held.SamplesOf(2.2), 4410)) > 0.5f);
        Assert.True(Rms(held.Samples.Slice(held.SamplesOf(3.2), 4410)) < 0.01f);

        var e = Assert.Throws<FormatException>(() => new SynthSequencer(120, 4).Pattern(tone, "A4 . H2 ."));
        // Steps count from 1 and rests are included, which makes H2 the third.
        Assert.Contains("\"H2\" (step 3)", e.Message, StringComparison.Ordinal);
    }
}
