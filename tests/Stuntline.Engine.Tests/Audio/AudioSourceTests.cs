/*
 * Tests how audio sources and their voices behave in the engine's model, mostly without producing
 * any sound. A source starts voices, ticks carry them forward in real time at 60 a second, and the
 * recorder keeps the plays and stops as events. Most tests play a clip of known length, run a set
 * number of ticks and compare voices, playback time or events with the arithmetic. The last one
 * adds the mixer and measures memory over long steady play.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// At pitch 1 this lasts 30 ticks and the short one 15; the tick counts expected below derive
    /// from these lengths.
    /// </summary>
    private static readonly AudioClip Half = AudioTestKit.Constant("half", 0.5);
    private static readonly AudioClip Short = AudioTestKit.Constant("short", 0.25);

    [Fact]
    public void Recorder_sees_overlapping_one_shots_with_volume_and_pitch_then_the_stop()
    {
        var (engine, source) = AudioTestKit.SourceOn("Checkpoint");
        source.Volume = 0.8f;
        source.Pitch = 1.5f;
        engine.Tick();

        source.PlayOneShot(Half);
        engine.Tick();
        source.PlayOneShot(Short, 0.5f);

        var audio = engine.Audio();
        Assert.Equal(2, audio.Voices.Count);
        Assert.True(source.IsPlaying);

        source.Stop();
        Assert.False(source.IsPlaying);
        // Stop ends one-shots as well as the main clip, and leaves a single event however many
        // voices it silenced.
        Assert.Empty(audio.Voices);

        var events = audio.Recorder.Events;
        Assert.Equal(3, events.Count);
        Assert.Equal(new[] { AudioEventKind.PlayOneShot, AudioEventKind.PlayOneShot, AudioEventKind.Stop }, events.Select(e => e.Kind));
        Assert.Equal(new[] { "half", "short" }, events.Take(2).Select(e => e.Clip));
        Assert.All(events, e => Assert.Equal("Checkpoint", e.Source));
        Assert.All(events, e => Assert.Equal(1.5f, e.Pitch));
        Assert.Equal(0.8f, events[0].Volume);
        // The recorded volume is the source's 0.8 times the call's own scale of 0.5.
        Assert.Equal(0.4f, events[1].Volume, 5);
        Assert.Equal(events[0].Tick + 1, events[1].Tick);
        Assert.True(events[1].RealTime > events[0].RealTime);
    }

    /// <summary>
    /// Ticks are 0.5 s times 60, divided by the pitch: 30, 60 and 15.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 30)]
    [InlineData(0.5f, 60)]
    [InlineData(2.0f, 15)]
    public void A_clip_sounds_for_its_length_divided_by_the_pitch(float pitch, int ticks)
    {
        var (engine, source) = AudioTestKit.SourceOn(setUp: s => s.Pitch = pitch);
        source.PlayOneShot(Half);

        Assert.Equal(ticks, AudioTestKit.TicksUntil(engine, () => !source.IsPlaying));
    }

    [Fact]
    public void Progress_runs_in_real_time_even_at_time_scale_zero()
    {
        var (engine, source) = AudioTestKit.SourceOn();
        engine.Time.TimeScale = 0;
        source.PlayOneShot(Half);

        // Thirty ticks, the same as at normal speed, because voices do not follow the scaled game
        // time.
        Assert.Equal(30, AudioTestKit.TicksUntil(engine, () => !source.IsPlaying));
    }

    [Fact]
    public void A_paused_listener_holds_every_voice_where_it_was()
    {
        var (engine, source) = AudioTestKit.SourceOn(setUp: s => s.Clip = Half);
        source.Play();
        engine.RunSeconds(10 / 60f);
        float held = source.PlaybackTime;

        engine.Audio().ListenerPaused = true;
        engine.RunSeconds(5);
        // A held voice still counts as playing, so code that waits for silence keeps waiting
        // through a pause.
        Assert.True(source.IsPlaying);
        Assert.Equal(held, source.PlaybackTime);

        engine.Audio().ListenerPaused = false;
        // Ten of the 30 ticks were spent before the pause and none during it, so 20 remain.
        Assert.Equal(20, AudioTestKit.TicksUntil(engine, () => !source.IsPlaying));
    }

    [Fact]
    public void A_looping_clip_wraps_round_and_plays_on_until_stopped()
    {
        var (engine, source) = AudioTestKit.SourceOn(setUp: s =>
        {
            s.Clip = Short;
            s.Loop = true;
        });
        source.Play();
        engine.RunSeconds(1.1f);

        Assert.True(source.IsPlaying);
        // 1.1 s is four rounds of 0.25 s plus 0.1 s into the fifth.
        Assert.InRange(source.PlaybackTime, 0.09f, 0.11f);

        source.Loop = false;
        // With looping off the current round is played out: 0.15 s, or nine ticks, are left.
        Assert.Equal(9, AudioTestKit.TicksUntil(engine, () => !source.IsPlaying));
    }

    [Fact]
    public void Play_restarts_the_main_clip_and_a_new_clip_stops_the_old_one_while_one_shots_play_on()
    {
        var (engine, source) = AudioTestKit.SourceOn(setUp: s => s.Clip = Half);
        source.Play();
        source.PlayOneShot(Short);
        engine.RunSeconds(0.2f);
        source.Play();
        Assert.Equal(0f, source.PlaybackTime);

        // Assigning a clip ends the main voice, here the restarted Half, but does not start the
        // new clip; what still sounds is the one-shot.
        source.Clip = Short;
        Assert.True(source.IsPlaying);
        Assert.Single(engine.Audio().Voices);
        Assert.True(engine.Audio().Voices[0].IsOneShot);

        // The one-shot has used 12 of its 15 ticks, since restarting the main clip did not touch
        // it.
        Assert.Equal(3, AudioTestKit.TicksUntil(engine, () => !source.IsPlaying));
        Assert.Equal(2, engine.Audio().Recorder.Count(AudioEventKind.Play, "half"));
    }

    [Fact]
    public void A_busy_source_blocks_a_clip_that_waits_for_silence_while_a_one_shot_plays_over_it()
    {
        var (engine, source) = AudioTestKit.SourceOn();
        source.PlayOneShot(Half);
        engine.RunSeconds(0.25f);

        // The guard the game uses: play only when nothing sounds.
        if (!source.IsPlaying)
        {
            source.PlayOneShot(Short);
        }

        source.PlayOneShot(Half);
        Assert.Equal(0, engine.Audio().Recorder.Count(AudioEventKind.PlayOneShot, "short"));
        Assert.Equal(2, engine.Audio().Voices.Count);
    }

    [Fact]
    public void Play_on_awake_plays_a_clip_set_in_the_scene_once_and_a_source_added_at_run_time_stays_quiet()
    {
        var engine = new GameEngine();
        var awake = engine.Build(() =>
        {
            var s = engine.CreateObject("Music").AddComponent<AudioSource>();
            // The clip is set after the component is added but still inside Build, so play on
            // awake has to wait for the build to finish to find it.
            s.Clip = Half;
            return s;
        });
        Assert.True(awake.IsPlaying);
        Assert.Equal(1, engine.Audio().Recorder.Count(AudioEventKind.Play, "half", "Music"));

        // Disabling stops it; enabling again does not replay it.
        awake.GameObject.SetActive(false);
        Assert.False(awake.IsPlaying);
        awake.GameObject.SetActive(true);
        Assert.False(awake.IsPlaying);

        // Added from code, then switched off and given a clip, as a body trigger does.
        var runtime = engine.CreateObject("Rider").AddComponent<AudioSource>();
        // Play on awake is on unless switched off, as the scene source above shows, so code that
        // adds a source at run time clears it before giving it a clip.
        runtime.PlayOnAwake = false;
        runtime.RolloffMode = AudioRolloffMode.Linear;
        runtime.Clip = Short;
        engine.Tick();
        Assert.False(runtime.IsPlaying);
        runtime.Play();
        Assert.True(runtime.IsPlaying);
    }

    [Fact]
    public void An_inactive_source_refuses_to_play_and_a_destroyed_one_falls_silent()
    {
        var (engine, source) = AudioTestKit.SourceOn();
        source.Enabled = false;
        source.PlayOneShot(Half);
        Assert.False(source.IsPlaying);
        // Refusing is not an error: nothing is thrown, and the call leaves a warning in the log.
        Assert.Contains(engine.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("Can not play a disabled audio source", StringComparison.Ordinal));

        source.Enabled = true;
        source.PlayOneShot(Half);
        engine.Destroy(source.GameObject);
        // The tick lets the destruction take effect before the voices are checked.
        engine.Tick();
        Assert.Empty(engine.Audio().Voices);
    }

    [Fact]
    public void A_persistent_source_plays_on_across_a_scene_load_and_the_others_stop()
    {
        var engine = new GameEngine();
        AudioSource? scene = null;
        // The builder assigns scene whenever it runs, so the variable follows the newest load.
        engine.RegisterScene(0, "a", e => scene = e.CreateObject("Local").AddComponent<AudioSource>());
        engine.LoadSceneNow(0);
        var kept = engine.Build(() => engine.CreateObject("Player").AddComponent<AudioSource>());
        engine.DontDestroyOnLoad(kept.GameObject);
        kept.PlayOneShot(Half);
        scene!.PlayOneShot(Half);

        engine.LoadScene(0);
        engine.Tick();

        Assert.True(kept.IsPlaying);
        Assert.False(scene.IsPlaying);
        // Looks at the voices themselves, so it covers the source from the first load whichever
        // object scene refers to by now.
        Assert.All(engine.Audio().Voices, v => Assert.Same(kept, v.Source));
    }

    /// <summary>
    /// Linear falls from 1 at distance 1 to 0 at distance 10, so 5.5 gives 4.5 / 9 = 0.5.
    /// Logarithmic is the minimum distance over the distance, 1 / 4 = 0.25, and stops falling at
    /// the maximum, which leaves 0.1 at 40. None ignores distance.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Linear, 0f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 5.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 20f, 0f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 40f, 0.1f)]
    [InlineData(AudioRolloffMode.None, 40f, 1f)]
    public void A_3d_source_fades_with_distance_by_its_roll_off(AudioRolloffMode mode, float distance, float gain)
    {
        var (engine, source) = AudioTestKit.SourceOn(setUp: s =>
        {
            s.RolloffMode = mode;
            s.MinDistance = 1;
            s.MaxDistance = 10;
            s.SpatialBlend = 1;
        });
        source.Transform.Position = new Vector3(distance, 0, 0);
        source.PlayOneShot(Half);

        Assert.Equal(gain, engine.Audio().Voices[0].Gain, 4);

        // The voice is already playing, so its gain must follow the source's current settings and
        // not those it started with.
        source.SpatialBlend = 0;
        Assert.Equal(1f, engine.Audio().Voices[0].Gain);
    }

    [Fact]
    public void Audio_can_be_used_first_from_inside_another_subsystem()
    {
        var engine = new GameEngine();
        var first = engine.AddSubsystem(new AudioOnFirstTick());
        // Audio is first asked for in the middle of this tick, from another subsystem's
        // OnTickStart. The second tick then runs with both in place.
        engine.Tick();
        engine.Tick();
        Assert.Same(first.Found, engine.Audio());
    }

    [Fact]
    public void Steady_play_allocates_nothing_per_tick()
    {
        var engine = new GameEngine();
        engine.Input().Device = new Input.FakeInputDevice { Vertical = 0.5f };
        // The eight sources mix looping with single clips and spatial with flat ones, so that the
        // measured run passes through the different paths.
        var sources = engine.Build(() => Enumerable.Range(0, 8).Select(i =>
        {
            var s = engine.CreateObject("S" + i).AddComponent<AudioSource>();
            s.Clip = Short;
            s.Loop = i % 2 == 0;
            s.SpatialBlend = i % 3 == 0 ? 1 : 0;
            return s;
        }).ToArray());
        var mixer = new AudioMixer();
        var buffer = new float[735];

        void Run(int ticks)
        {
            for (int t = 0; t < ticks; t++)
            {
                foreach (var s in sources)
                {
                    // Each Half outlasts the seven ticks to the next one, so voices overlap, start
                    // and end throughout the run.
                    if (t % 7 == 0)
                    {
                        s.PlayOneShot(Half, 0.5f);
                    }

                    s.Pitch = 0.5f + (t % 10 / 10f);
                }

                engine.Tick();
                mixer.Mix(engine.Audio(), buffer);
            }
        }

        // A first run of the same length lets buffers grow to their working size and code get
        // compiled before anything is measured.
        Run(600);
        // An allocation made on every tick would turn up 600 times in each window, so the least
        // window has to be exactly zero.
        Assert.Equal(0, Allocations.LeastAllocatedBy(() => Run(600)));
    }

    private sealed class AudioOnFirstTick : EngineSubsystem
    {
        public AudioSystem? Found { get; private set; }

        /// <summary>
        /// Keeps the system found on the first tick, so the test can compare it with the one the
        /// engine returns later.
        /// </summary>
        protected internal override void OnTickStart() => Found ??= Engine.Audio();
    }
}
