/*
 * Checks that a recorded ride can be played back tick for tick, through ReplayRecorder, ReplayFile
 * and ReplayPlayer. NewEngine registers a menu scene that opens the ride scene on its third
 * update, and the ride's Probe writes each input frame and random draw it meets into a Seen object
 * shared with the test. Tests that ride compare those lists with the replay's frames. The others
 * pass no scene to the player or recorder and must call Start themselves before ticking.
 */
using Stuntline.Engine;
using Stuntline.Engine.Tests.Input;

namespace Stuntline.Engine.Tests.Replay;

public sealed class ReplayPlaybackTests
{
    /// <summary>
    /// Scene number given to both the player and the recorder, so that they begin with the ride and
    /// not with the menu before it.
    /// </summary>
    private const int Gameplay = 2;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Tick_k_of_playback_reads_frame_k_in_every_hook_then_all_keys_are_released(bool playerBeforeInput)
    {
        // Vertical steps run from 0 to 49, so no two frames are equal and a shift by one tick
        // fails the comparison.
        var replay = new ReplayFile(Enumerable.Range(0, 50).Select(i => Steps(i, keys: (uint)(i % 4))));
        var (engine, seen) = NewEngine();
        // The live device holds S and pulls down throughout. Playback must hide it, and it must
        // stay hidden once the frames are used up.
        var device = new FakeInputDevice { Vertical = -1f };
        device.Held.Add(KeyCode.S);
        // The two cases differ in whether the engine's input is first used before or after the
        // player is added; the result must not depend on that order.
        if (!playerBeforeInput)
        {
            engine.Input().Device = device;
        }

        var player = engine.AddSubsystem(new ReplayPlayer(replay, Gameplay));
        engine.Input().Device = device;
        int ranOutAt = -1;
        player.RanOut += p => ranOutAt = seen.Updates.Count;

        // The scene opens from inside a tick, as a level button opens it.
        engine.LoadSceneNow(1);
        engine.Tick();
        seen.Clear();
        // 60 ticks cover the rest of the menu's three updates, the 50 frames and a few ticks
        // beyond the end.
        for (int i = 0; i < 60; i++)
        {
            engine.Tick();
        }

        Assert.Equal(replay.Frames, seen.Updates.Take(50));
        // Fixed step 2k must read frame k, so step 6 reads frame 3: the test counts on two fixed
        // steps per tick.
        Assert.Equal(replay.Frames, seen.FixedSteps.Where((_, i) => i % 2 == 0).Take(50));
        Assert.All(seen.Updates.Skip(50), f => Assert.Equal(default, f));
        // The handler stored the number of ride updates seen when RanOut fired: after the 50th and
        // before the 51st.
        Assert.Equal(50, ranOutAt);
        Assert.True(player.HasRunOut);
        Assert.Equal(50, player.FramesPlayed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_recording_played_back_gives_every_tick_the_same_input_and_the_same_random_draws(bool recorderBeforeInput)
    {
        var (recording, recorded) = NewEngine(seed: 99);
        var device = new FakeInputDevice();
        if (!recorderBeforeInput)
        {
            recording.Input().Device = device;
        }

        var recorder = recording.AddSubsystem(new ReplayRecorder(Gameplay));
        recording.Input().Device = device;

        // The start-up scene draws before the ride: the ride must not depend on how much.
        recording.LoadSceneNow(1);
        recording.Random.Range(0, 100);
        for (int i = 0; i < 120; i++)
        {
            device.Held.Clear();
            if (i % 30 > 10)
            {
                device.Held.Add(KeyCode.W);
            }

            device.Vertical = i > 60 ? 0.5f : 0f;
            device.Tilt = (i % 17) / 17f;
            recording.Tick();
        }

        var replay = new ReplayFile(recorder.ToFrames()) { Seed = recorder.Seed };
        var rideFrames = recorded.Updates.Skip(recorded.UpdatesBeforeRide).ToArray();
        Assert.Equal(rideFrames, replay.Frames);

        // A different seed from the recording's 99, so equal draws can only come from the seed
        // carried by the replay.
        var (playback, played) = NewEngine(seed: 5);
        playback.AddSubsystem(new ReplayPlayer(replay, Gameplay));
        playback.LoadSceneNow(1);
        for (int i = 0; i < 120; i++)
        {
            playback.Tick();
        }

        Assert.Equal(rideFrames, played.Updates.Skip(played.UpdatesBeforeRide).Take(replay.TickCount));
        // The number of draws depends on the ticks with W held, so a wrong input frame would also
        // upset this list.
        Assert.Equal(recorded.Draws, played.Draws);
        Assert.Equal(99, replay.Seed);
    }

    [Fact]
    public void Playback_asks_to_quit_the_grace_after_its_frames_and_neither_side_allocates_per_tick()
    {
        var held = Steps(3, keys: 1);
        var replay = new ReplayFile(Enumerable.Repeat(held, 2000));
        var (engine, _) = NewEngine();
        var player = engine.AddSubsystem(new ReplayPlayer(replay) { QuitAfterRunOutSeconds = 1 });
        var recorder = engine.AddSubsystem(new ReplayRecorder());
        player.Start();
        recorder.Start();
        for (int i = 0; i < 600; i++)
        {
            engine.Tick();
        }

        int ticks = 600;
        Assert.Equal(0, Allocations.LeastAllocatedBy(() =>
        {
            for (int i = 0; i < 300; i++)
            {
                engine.Tick();
            }

            // Counted inside the measured action, so the total stays right however often the
            // helper runs it.
            ticks += 300;
        }));
        while (!engine.QuitRequested && ticks < 5000)
        {
            engine.Tick();
            ticks++;
        }

        // The one-second grace lasts 60 ticks after the 2000 frames. The bound of 5000 above only
        // keeps a missing quit request from looping forever.
        Assert.Equal(2000 + 60, ticks);
        Assert.Equal(Enumerable.Repeat(held, 2000), recorder.ToFrames().Take(2000));
    }

    [Fact]
    public void A_ride_longer_than_a_replay_holds_keeps_the_first_ten_hours_and_counts_the_rest()
    {
        var (engine, _) = NewEngine();
        var recorder = engine.AddSubsystem(new ReplayRecorder());
        recorder.Start();
        for (int i = 0; i < ReplayFile.MaxTicks + 90; i++)
        {
            engine.Tick();
        }

        // Ticks past the limit are counted but not stored, so the frame count stays at MaxTicks.
        Assert.Equal(ReplayFile.MaxTicks, recorder.TickCount);
        Assert.Equal(90, recorder.TicksNotKept);
    }

    /// <summary>
    /// The remainders keep both values inside an sbyte: 0 to 99 and -59 to 0. Steps(7, 3) gives
    /// keys 3, vertical 7 and tilt -7.
    /// </summary>
    private static InputFrame Steps(int i, uint keys) => new() { Keys = keys, VerticalSteps = (sbyte)(i % 100), TiltXSteps = (sbyte)-(i % 60) };

    private static (GameEngine Engine, Seen Seen) NewEngine(int seed = 1)
    {
        var engine = new GameEngine(new EngineOptions { RandomSeed = seed });
        var seen = new Seen();
        engine.RegisterScene(1, "menu", e => e.CreateObject("menu").AddComponent<OpensRide>());
        engine.RegisterScene(Gameplay, "ride", e =>
        {
            seen.UpdatesBeforeRide = seen.Updates.Count;
            // Seen is set only after AddComponent returns, while Probe.Awake already uses it, so
            // Awake must not run until this builder has made the assignment.
            e.CreateObject("ride").AddComponent<Probe>().Seen = seen;
        });
        return (engine, seen);
    }

    private sealed class Seen
    {
        public List<InputFrame> Updates { get; } = new();

        public List<InputFrame> FixedSteps { get; } = new();

        public List<float> Draws { get; } = new();

        public int UpdatesBeforeRide { get; set; }

        public void Clear()
        {
            Updates.Clear();
            FixedSteps.Clear();
            UpdatesBeforeRide = 0;
        }
    }

    private sealed class OpensRide : Component
    {
        private int ticks;

        protected internal override void Update()
        {
            // The menu itself reads input and draws random numbers for a few ticks.
            _ = Engine.Input().CurrentFrame;
            Engine.Random.Range(0f, 1f);
            // Equality, not a minimum, so the scene change is requested once even if the menu
            // updates again.
            if (++ticks == 3)
            {
                Engine.LoadScene(Gameplay);
            }
        }
    }

    private sealed class Probe : Component
    {
        public Seen Seen = null!;

        protected internal override void Awake() => Seen.Draws.Add(Engine.Random.Range(0f, 1f));

        protected internal override void Update()
        {
            Seen.Updates.Add(Engine.Input().CurrentFrame);
            if (Engine.Input().CurrentFrame.IsHeld(KeyCode.W))
            {
                Seen.Draws.Add(Engine.Random.Range(0f, 1f));
            }
        }

        protected internal override void FixedUpdate() => Seen.FixedSteps.Add(Engine.Input().CurrentFrame);
    }
}
