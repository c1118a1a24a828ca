/*
 * Checks the samples the mixer writes for an engine's playing voices. The engine's ticks move the
 * model of what is playing, while each mix call moves the output by one buffer, and the tests
 * advance the two separately to see how the output follows. Constant clips make the level easy to
 * read, and ramps make the playback position readable from the sample value. Checks often skip the
 * opening samples, because a starting voice fades in. Changes of level, pitch and position glide,
 * so the settled value is checked after the glide.
 */
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Audio;

public class AudioMixerTests
{
    // Samples a voice takes to fade in when it starts.
    private static readonly int Fade = (int)Math.Round(AudioMixer.FadeInSeconds * 44100);

    private static AudioClip Sine(double hz, double seconds) =>
        new("sine", Enumerable.Range(0, (int)(seconds * 44100)).Select(i => (float)Math.Sin(2 * Math.PI * hz * i / 44100)).ToArray());

    /// <summary>
    /// Each sample holds its own position as a fraction of the clip, from 0 up to just under 1. One
    /// second into a four second ramp reads 0.25.
    /// </summary>
    private static AudioClip Ramp(double seconds)
    {
        int n = (int)(seconds * 44100);
        return new AudioClip("ramp", Enumerable.Range(0, n).Select(i => i / (float)n).ToArray());
    }

    /// <summary>
    /// Counts changes of sign between neighbouring samples. Zero counts as positive, so a wave that
    /// touches zero exactly is not counted twice.
    /// </summary>
    private static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
        {
            if ((s[i - 1] < 0) != (s[i] < 0))
            {
                n++;
            }
        }

        return n;
    }

    [Fact]
    public void The_mix_follows_source_volume_listener_volume_and_pause()
    {
        var (engine, source) = AudioTestKit.SourceOn(setUp: s =>
        {
            s.Clip = AudioTestKit.Constant("tone", 0.1, 0.5f);
            s.Loop = true;
            s.Volume = 0.5f;
        });
        source.Play();
        var mixer = new AudioMixer();
        var buffer = new float[441];
        var audio = engine.Audio();

        mixer.Mix(audio, buffer);
        // The clip's 0.5 times the source's 0.5 gives 0.25.
        Assert.All(buffer.Skip(Fade), x => Assert.Equal(0.25f, x, 4));

        // A change glides in over one buffer rather than clicking.
        source.Volume = 1f;
        mixer.Mix(audio, buffer);
        Assert.True(buffer[0] < 0.26f && buffer[^1] > 0.49f);
        mixer.Mix(audio, buffer);
        Assert.All(buffer, x => Assert.Equal(0.5f, x, 4));

        audio.ListenerVolume = 0.5f;
        // Five buffers of 441 samples are 50 ms, which lets the listener volume settle before the
        // level is checked.
        for (int i = 0; i < 5; i++)
        {
            mixer.Mix(audio, buffer);
        }

        Assert.All(buffer, x => Assert.Equal(0.25f, x, 4));

        // A pause fades the whole mix out over the listener fade, then holds silent; a resume fades back in.
        int fade = (int)Math.Round(AudioMixer.ListenerFadeSeconds * 44100);
        // The extra 441 samples leave room to see that the level holds after the fade is over.
        var run = new float[fade + 441];
        audio.ListenerPaused = true;
        mixer.Mix(audio, run);
        Assert.InRange(run[0], 0.24f, 0.25f);
        Assert.InRange(run[fade / 4], 0.05f, 0.2f);
        // Pairs each sample with the one after it. The small tolerance allows for rounding.
        Assert.True(run.Zip(run.Skip(1)).All(p => p.Second <= p.First + 1e-6f), "the fade out only falls");
        // The level reaches zero by half the fade length, and the two extra samples allow for
        // rounding.
        Assert.All(run.Skip((fade / 2) + 2), x => Assert.Equal(0f, x));
        mixer.Mix(audio, buffer);
        Assert.All(buffer, x => Assert.Equal(0f, x));

        audio.ListenerPaused = false;
        mixer.Mix(audio, run);
        Assert.InRange(run[0], 0f, 0.01f);
        Assert.True(run.Zip(run.Skip(1)).All(p => p.Second >= p.First - 1e-6f), "the fade in only rises");
        // The resume takes the other half-length shape: back at 0.5 times 0.5 from the middle of
        // the run onwards.
        Assert.All(run.Skip((fade / 2) + 2), x => Assert.Equal(0.25f, x, 4));
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(2.0f)]
    [InlineData(0.5f)]
    public void Pitch_resamples_the_clip(float pitch)
    {
        var (engine, source) = AudioTestKit.SourceOn(setUp: s => s.Pitch = pitch);
        source.PlayOneShot(Sine(441, 1));
        // 4,410 samples are 0.1 s. Pitch 2 should give about 176 crossings and pitch 0.5 about 44,
        // and the margin of two covers the ends of the buffer.
        var buffer = new float[4410];
        new AudioMixer().Mix(engine.Audio(), buffer);

        // 0.1 s of a 441 Hz tone crosses zero 88 times at pitch 1.
        Assert.InRange(ZeroCrossings(buffer), (88 * pitch) - 2, (88 * pitch) + 2);
    }

    [Fact]
    public void A_voice_starts_where_the_model_is_and_is_put_back_there_after_the_output_runs_away()
    {
        var (engine, source) = AudioTestKit.SourceOn();
        source.PlayOneShot(Ramp(4));
        // The model is one second in before the mixer first runs, so a voice begun from the clip's
        // start would read near 0 instead of 0.25.
        engine.RunSeconds(1);
        var mixer = new AudioMixer();
        var buffer = new float[441];

        mixer.Mix(engine.Audio(), buffer);
        Assert.Equal(0.25f, buffer[Fade], 2);

        // A second of output with no ticks: the output has run ahead of the model and returns to it.
        for (int i = 0; i < 100; i++)
        {
            mixer.Mix(engine.Audio(), buffer);
        }

        Assert.True(mixer.ResyncCount >= 1);
        // The output may lead the model by up to the drift limit. Dividing by four turns those
        // seconds into ramp height, as the ramp rises by 1 over four seconds.
        Assert.InRange(buffer[^1], 0.25f, 0.25f + (float)(mixer.DriftLimitSeconds / 4) + 0.01f);
    }

    [Fact]
    public void Seeking_the_main_clip_moves_the_output_there_at_once()
    {
        var (engine, source) = AudioTestKit.SourceOn(setUp: s => s.Clip = Ramp(4));
        source.Play();
        var mixer = new AudioMixer();
        var buffer = new float[441];
        mixer.Mix(engine.Audio(), buffer);

        source.PlaybackTime = 0.1f;
        mixer.Mix(engine.Audio(), buffer);

        // Past the old position's fading tail, only the new one sounds.
        mixer.Mix(engine.Audio(), buffer);
        // Sample 300 of the second buffer is 441 + 300 = 741 samples after the seek. That is about
        // 0.1168 s into the four second ramp, or a value near 0.0292.
        Assert.Equal((0.1f + (741 / 44100f)) / 4, buffer[300], 3);
        // A seek is followed on purpose and must not be counted as a correction of drift.
        Assert.Equal(0, mixer.ResyncCount);
    }

    [Fact]
    public void A_one_shot_falls_silent_at_its_end_and_a_loop_plays_round()
    {
        var (engine, source) = AudioTestKit.SourceOn(setUp: s =>
        {
            s.Clip = AudioTestKit.Constant("loop", 0.01, 0.2f);
            s.Loop = true;
        });
        var loop = new AudioMixer();
        source.Play();
        var buffer = new float[2000];
        loop.Mix(engine.Audio(), buffer);
        // The loop is 441 samples long, so 2,000 samples pass its end four times. A gap or a step
        // at the join would show here.
        Assert.All(buffer.Skip(Fade), x => Assert.Equal(0.2f, x, 4));

        source.Stop();
        source.PlayOneShot(AudioTestKit.Constant("blip", 0.01, 0.2f));
        // A new mixer has never played the loop, so no fading tail of it can mix with the
        // one-shot.
        new AudioMixer().Mix(engine.Audio(), buffer);
        Assert.All(buffer.Take(440).Skip(Fade), x => Assert.Equal(0.2f, x, 4));
        // The clip ends after 441 samples. One sample on either side of the end is left unchecked.
        Assert.All(buffer.Skip(442), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void A_loud_mix_stays_within_full_scale()
    {
        var (engine, source) = AudioTestKit.SourceOn();
        for (int i = 0; i < 10; i++)
        {
            // Ten voices at full level add up to 10, so the mixer has to bring the sum down while
            // keeping it loud.
            source.PlayOneShot(AudioTestKit.Constant("loud", 0.1, 1f));
        }

        var buffer = new float[1000];
        new AudioMixer().Mix(engine.Audio(), buffer);
        Assert.All(buffer.Skip(Fade), x => Assert.InRange(x, 0.8f, 1f));
        Assert.All(buffer, x => Assert.InRange(x, 0f, 1f));
    }

    /// <summary>
    /// A repeat on the same source no more than one tick later is heard once. Two ticks apart, or
    /// on another source at the same moment, both are heard and the levels add to 0.6.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1)]
    [InlineData(1, false, 1)]
    [InlineData(2, false, 2)]
    [InlineData(0, true, 2)]
    public void A_clip_started_again_within_a_tick_on_one_source_is_heard_once_and_recorded_twice(int ticksApart, bool otherSource, int heard)
    {
        var (engine, source) = AudioTestKit.SourceOn();
        var second = otherSource ? engine.Build(() =>
        {
            var s = engine.CreateObject("Other").AddComponent<AudioSource>();
            s.PlayOnAwake = false;
            return s;
        }) : source;
        var clip = AudioTestKit.Constant("jingle", 1, 0.3f);
        source.PlayOneShot(clip);
        for (int i = 0; i < ticksApart; i++)
        {
            engine.Tick();
        }

        second.PlayOneShot(clip);
        var mixer = new AudioMixer();
        var buffer = new float[2000];
        mixer.Mix(engine.Audio(), buffer);

        Assert.Equal(0.3f * heard, buffer[^1], 3);
        Assert.Equal(2, engine.Audio().Recorder.Count(AudioEventKind.PlayOneShot, "jingle"));
        // The repeat is left out of the sound only: the recorder and the list of voices still hold
        // both.
        Assert.Equal(2, engine.Audio().Voices.Count);
    }

    [Fact]
    public void A_voice_fades_in_when_it_starts_and_out_when_it_stops_without_a_step()
    {
        var (engine, source) = AudioTestKit.SourceOn(setUp: s =>
        {
            s.Clip = AudioTestKit.Constant("drone", 0.5, 0.6f);
            s.Loop = true;
        });
        engine.Tick();
        source.Play();

        // The model is already a tick in when the output first hears of it: still no jump.
        engine.Tick();
        var mixer = new AudioMixer();
        var heard = new List<float>();
        var buffer = new float[735];
        for (int i = 0; i < 6; i++)
        {
            // Stopping before the fourth buffer puts the stop at sample 2,205, so sample 1,000
            // below lies in the steady part.
            if (i == 3)
            {
                source.Stop();
            }

            mixer.Mix(engine.Audio(), buffer);
            heard.AddRange(buffer);
            engine.Tick();
        }

        Assert.True(Math.Abs(heard[0]) < 0.01f, $"first sample {heard[0]}");
        Assert.Equal(0.6f, heard[1000], 3);
        Assert.Equal(0f, heard[^1]);
        float worst = 0;
        for (int i = 1; i < heard.Count; i++)
        {
            worst = Math.Max(worst, Math.Abs(heard[i] - heard[i - 1]));
        }

        // Going between 0 and 0.6 in steps under 0.005 takes more than 120 samples, so neither the
        // start nor the stop can be a jump.
        Assert.True(worst < 0.005f, $"a step of {worst}");
    }

    [Fact]
    public void A_pitch_change_glides_across_one_buffer()
    {
        var (engine, source) = AudioTestKit.SourceOn(setUp: s =>
        {
            s.Clip = Ramp(10);
            s.Loop = true;
        });
        source.Play();
        var mixer = new AudioMixer();
        var buffer = new float[1000];
        mixer.Mix(engine.Audio(), buffer);

        source.Pitch = 2f;
        mixer.Mix(engine.Audio(), buffer);

        // On a ramp the step between samples is the playback rate: it climbs from 1 to 2 over the buffer.
        float unit = 1f / (10 * 44100);
        Assert.Equal(1f, (buffer[1] - buffer[0]) / unit, 1);
        // Halfway through the buffer the rate is halfway between 1 and 2.
        Assert.Equal(1.5f, (buffer[501] - buffer[500]) / unit, 1);
        Assert.Equal(2f, (buffer[^1] - buffer[^2]) / unit, 1);
    }
}
