using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Audio;

public class SynthTests
{
    public static TheoryData<string, double, double> Presets => new()
    {
        { "click", 0.03, 0.1 },
        { "back", 0.05, 0.15 },
        { "error", 0.3, 0.5 },
        { "chime", 1.0, 1.6 },
        { "coin", 0.4, 0.6 },
        { "whoosh", 0.5, 0.6 },
        { "explosion", 1.5, 1.7 },
        { "woodfall", 1.4, 1.6 },
        { "hit", 0.3, 0.4 },
        { "bonescrack", 0.4, 0.5 },
        { "crowdooh", 1.8, 2.0 },
        { "engine", 1.0, 1.0 },
        { "fanfare", 2.5, 3.5 },
        { "jingle", 1.0, 2.5 },
        { "music1", 14.5, 14.6 },
        { "music2", 12.8, 12.8 },
        { "music3", 9.6, 9.6 },
        { "music4", 20.0, 20.0 },
    };

    private static AudioClip Make(string name) => name switch
    {
        "click" => SynthPresets.Click(),
        "back" => SynthPresets.Back(),
        "error" => SynthPresets.Error(),
        "chime" => SynthPresets.Chime(),
        "coin" => SynthPresets.Coin(),
        "whoosh" => SynthPresets.Whoosh(),
        "explosion" => SynthPresets.Explosion(),
        "woodfall" => SynthPresets.WoodFall(),
        "hit" => SynthPresets.Hit(),
        "bonescrack" => SynthPresets.BonesCrack(),
        "crowdooh" => SynthPresets.CrowdOoh(),
        "engine" => SynthPresets.EngineDrone(),
        "fanfare" => SynthPresets.Fanfare(),
        "jingle" => SynthPresets.Jingle(),
        _ => SynthPresets.MusicLoop(name[^1] - '1'),
    };

    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float x in s)
        {
            sum += x * x;
        }

        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    [Theory]
    [MemberData(nameof(Presets))]
    public void A_preset_has_its_length_is_audible_stays_in_range_and_renders_the_same_every_time(string name, double minSeconds, double maxSeconds)
    {
        var clip = Make(name);

        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, minSeconds - 0.01, maxSeconds + 0.01);
        Assert.True(Rms(clip.Samples) > 0.02f, $"{name} is nearly silent");
        foreach (float x in clip.Samples)
        {
            Assert.InRange(x, -1f, 1f);
        }

        Assert.True(clip.Samples.SequenceEqual(Make(name).Samples));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_music_loop_is_the_music_played_on_and_on(int index)
    {
        var seq = SynthPresets.BuildMusic(index);
        var loop = seq.Render(loop: true);
        var played = seq.RenderRepeated(2);
        int n = seq.LoopSamples;

        Assert.Equal(n, loop.Length);

        // The second pass has the tails of the first flowing into it, as the loop has its own.
        var middle = played.Samples.Slice(n, n);
        float worst = 0;
        for (int i = 0; i < n; i++)
        {
            worst = Math.Max(worst, Math.Abs(middle[i] - loop.Samples[i]));
        }

        Assert.True(worst < 1e-4f, $"loop differs from continuous play by {worst}");
    }

    [Fact]
    public void The_engine_drone_joins_end_to_start_no_harder_than_any_step_inside_it()
    {
        var s = SynthPresets.EngineDrone().Samples;
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++)
        {
            steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        }

        Array.Sort(steps);
        float join = Math.Abs(s[0] - s[^1]);
        Assert.True(join <= steps[(int)(steps.Length * 0.99)], $"join {join} vs 99th percentile {steps[(int)(steps.Length * 0.99)]}");
    }

    [Theory]
    [InlineData(SynthWaveform.Sine, 440.0)]
    [InlineData(SynthWaveform.Square, 440.0)]
    [InlineData(SynthWaveform.Saw, 220.0)]
    [InlineData(SynthWaveform.Triangle, 1000.0)]
    public void Oscillators_sound_at_their_frequency_within_unit_range(SynthWaveform wave, double hz)
    {
        var s = Synth.Tone(wave, hz, 1.0).LowPass(hz * 3, order: 2).Samples;
        int crossings = 0;
        for (int i = 1; i < s.Length; i++)
        {
            if ((s[i - 1] < 0) != (s[i] < 0))
            {
                crossings++;
            }
        }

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
            late += (sweep[^i] < 0) != (sweep[^(i + 1)] < 0) ? 1 : 0;
        }

        // Exponential: the first and last tenths average 225 Hz and 1786 Hz.
        Assert.InRange(early, 40, 50);
        Assert.InRange(late, 350, 365);

        Assert.True(Synth.Noise(0.1, 7).Samples.SequenceEqual(Synth.Noise(0.1, 7).Samples));
        Assert.False(Synth.Noise(0.1, 7).Samples.SequenceEqual(Synth.Noise(0.1, 8).Samples));
    }

    [Fact]
    public void Filters_pass_and_stop_by_frequency()
    {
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
        Assert.Equal(0.5f, Math.Abs(env.Samples[env.SamplesOf(0.5025)]), 2);
        Assert.True(Math.Abs(env.Samples[^1]) < 0.01f);

        var click = new SynthSignal(100);
        click.Samples[0] = 1f;
        var echoed = click.Echo(0.1, 0.5f, 0.8f);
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
        var held = new SynthSequencer(60, 4).Pattern(tone, "A4 - - .", stepsPerBeat: 1, repeat: false).Render();

        // Sounding through the third beat, silent in the fourth.
        Assert.True(Rms(held.Samples.Slice(held.SamplesOf(2.2), 4410)) > 0.5f);
        Assert.True(Rms(held.Samples.Slice(held.SamplesOf(3.2), 4410)) < 0.01f);

        var e = Assert.Throws<FormatException>(() => new SynthSequencer(120, 4).Pattern(tone, "A4 . H2 ."));
        Assert.Contains("\"H2\" (step 3)", e.Message, StringComparison.Ordinal);
    }
}
