/*
 * Follows input from its sources to what the game reads. Each engine tick builds one InputFrame
 * from the device, the on-screen controls and the key aliases, or takes an override frame instead,
 * and GetKey, GetAxisRaw and Accelerometer answer from that frame. Changes made between ticks
 * therefore show only after the next Tick, which is why the tests set state, tick, then assert.
 * Press and release edges come from comparing a frame with the one before it.
 */
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Input;

public class TouchControlsTests
{
    /// <summary>
    /// Joins a new engine's input to a fake device. The caller has to tick the returned engine
    /// before anything set on the device or the screen can be read.
    /// </summary>
    private static (GameEngine Engine, TouchControls Input, FakeInputDevice Device) Rig()
    {
        var engine = new GameEngine();
        var device = new FakeInputDevice();
        var input = engine.Input();
        input.Device = device;
        return (engine, input, device);
    }

    [Fact]
    public void An_on_screen_key_is_held_from_the_next_tick_and_pressed_for_one_tick_only()
    {
        var (engine, input, _) = Rig();
        input.SetVirtualKey(KeyCode.W, true);
        Assert.False(input.GetKey(KeyCode.W));

        engine.Tick();
        Assert.True(input.GetKey(KeyCode.W));
        Assert.True(input.GetKeyDown(KeyCode.W));

        engine.Tick();
        Assert.True(input.GetKey(KeyCode.W));
        Assert.False(input.GetKeyDown(KeyCode.W));

        // Letting go is also only noted here: the key reads up, and GetKeyUp true, after the
        // following tick, and GetKeyUp lasts for that one tick.
        input.SetVirtualKey(KeyCode.W, false);
        engine.Tick();
        Assert.False(input.GetKey(KeyCode.W));
        Assert.True(input.GetKeyUp(KeyCode.W));
        engine.Tick();
        Assert.False(input.GetKeyUp(KeyCode.W));
    }

    [Fact]
    public void The_game_reads_the_keys_by_their_engine_codes()
    {
        var (engine, input, device) = Rig();
        // The numbers are the character codes of d, a, w, s and space, so this pins the numeric
        // values of KeyCode and not just its names. UpArrow must stay up, because W is a key of
        // its own.
        device.Held.UnionWith([(KeyCode)100, (KeyCode)97, (KeyCode)119, (KeyCode)115, (KeyCode)32]);
        engine.Tick();

        Assert.All(new[] { KeyCode.D, KeyCode.A, KeyCode.W, KeyCode.S, KeyCode.Space }, k => Assert.True(input.GetKey(k)));
        Assert.False(input.GetKey(KeyCode.UpArrow));
    }

    /// <summary>
    /// Opposite arrows cancel to 0, and the combined value never leaves -1..1: a pad at 0.8 with
    /// the up arrow reads 1, not 1.8.
    /// </summary>
    [Theory]
    [InlineData(0f, false, false, false, false, 0f)]
    [InlineData(0.6f, false, false, false, false, 0.6f)]
    [InlineData(-1f, false, false, false, false, -1f)]
    [InlineData(0f, true, false, false, false, 1f)]
    [InlineData(0f, false, true, false, false, -1f)]
    [InlineData(0f, true, true, false, false, 0f)]
    [InlineData(0.8f, true, false, false, false, 1f)]
    [InlineData(0f, false, false, true, false, 1f)]
    [InlineData(-0.5f, false, false, false, true, -1f)]
    public void Vertical_combines_the_pad_the_arrow_keys_and_the_on_screen_axis(float pad, bool up, bool down, bool screenUp, bool screenDown, float expected)
    {
        var (engine, input, device) = Rig();
        device.Vertical = pad;
        if (up)
        {
            device.Held.Add(KeyCode.UpArrow);
        }

        if (down)
        {
            device.Held.Add(KeyCode.DownArrow);
        }

        input.SetVirtualAxis("Vertical", screenUp ? 1f : screenDown ? -1f : 0f);
        engine.Tick();

        // Compared to two decimals because the frame stores 127ths: 0.6 is kept as 76/127, about
        // 0.598.
        Assert.Equal(expected, input.GetAxisRaw("Vertical"), 2);
    }

    [Fact]
    public void Horizontal_reads_the_left_and_right_arrows_and_an_unknown_axis_reads_zero_with_one_warning()
    {
        var (engine, input, device) = Rig();
        device.Held.Add(KeyCode.LeftArrow);
        engine.Tick();
        Assert.Equal(-1f, input.GetAxisRaw("Horizontal"));

        // Read twice on purpose: both reads give zero, but the log may hold only one warning for
        // the name.
        Assert.Equal(0f, input.GetAxisRaw("Throttle"));
        Assert.Equal(0f, input.GetAxisRaw("Throttle"));
        Assert.Equal(1, engine.Log.Entries.Count(e => e.Text == "Input axis Throttle is not set up."));
    }

    [Fact]
    public void An_override_frame_wins_over_the_device_and_the_screen_until_cleared()
    {
        var (engine, input, device) = Rig();
        device.Held.Add(KeyCode.W);
        device.Vertical = 1f;
        input.SetVirtualKey(KeyCode.D, true);

        // Neither W from the device nor D from the screen is in this frame, so finding either one
        // held would mean that sources are merged instead of replaced.
        var replayed = new InputFrame { Vertical = -0.5f, TiltX = 0.25f };
        replayed.SetKey(KeyCode.S, true);
        input.OverrideFrame(replayed);
        engine.Tick();

        Assert.Equal(replayed, input.CurrentFrame);
        Assert.True(input.GetKey(KeyCode.S));
        Assert.False(input.GetKey(KeyCode.W));
        Assert.False(input.GetKey(KeyCode.D));
        Assert.Equal(-0.5f, input.GetAxisRaw("Vertical"), 2);
        Assert.Equal(0.25f, input.Accelerometer.X, 2);

        // Null ends the override. The on-screen D was set before the override and never released,
        // so it now shows up for the first time and counts as a fresh press.
        input.OverrideFrame(null);
        engine.Tick();
        Assert.True(input.GetKey(KeyCode.W));
        Assert.True(input.GetKeyDown(KeyCode.D));
        Assert.Equal(1f, input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void Recording_the_frames_and_feeding_them_back_reproduces_every_read()
    {
        var (engine, input, device) = Rig();
        var recorded = new List<InputFrame>();
        var live = new List<(bool, bool, float, float)>();
        for (int t = 0; t < 40; t++)
        {
            device.Vertical = MathF.Sin(t * 0.3f);
            device.Tilt = t / 40f;
            // A is held for two ticks out of every five, so the recording contains repeated
            // presses and releases, not just one long hold.
            input.SetVirtualKey(KeyCode.A, t % 5 < 2);
            engine.Tick();
            recorded.Add(input.CurrentFrame);
            live.Add((input.GetKey(KeyCode.A), input.GetKeyDown(KeyCode.A), input.GetAxisRaw("Vertical"), input.Accelerometer.X));
        }

        // The replay needs a new engine so that its first frame is compared with the same empty
        // past as in the live run. Only the serialized frames are fed in, which shows that edges
        // can be rebuilt from them.
        var (replayEngine, replayInput, _) = Rig();
        var bytes = new byte[InputFrame.SerializedSize];
        for (int t = 0; t < 40; t++)
        {
            recorded[t].Write(bytes);
            replayInput.OverrideFrame(InputFrame.Read(bytes));
            replayEngine.Tick();
            // Exact equality is possible because the live reads had already been rounded to 127ths
            // before they were recorded.
            Assert.Equal(live[t], (replayInput.GetKey(KeyCode.A), replayInput.GetKeyDown(KeyCode.A), replayInput.GetAxisRaw("Vertical"), replayInput.Accelerometer.X));
        }
    }

    [Fact]
    public void Tilt_comes_from_the_device_or_the_screen_and_reads_zero_headless()
    {
        // No device is assigned, and the tick must still work and give a level reading.
        var engine = new GameEngine();
        var input = engine.Input();
        engine.Tick();
        Assert.Equal(0f, input.Accelerometer.X);

        input.SetVirtualTilt(-0.4f);
        engine.Tick();
        Assert.Equal(-0.4f, input.Accelerometer.X, 2);

        // Null withdraws the on-screen tilt. A value of zero would instead be a tilt of its own.
        input.SetVirtualTilt(null);
        input.Device = new FakeInputDevice { Tilt = 0.7f };
        engine.Tick();
        Assert.Equal(0.7f, input.Accelerometer.X, 2);
    }

    [Fact]
    public void An_alias_holds_a_game_key_and_untracked_keys_read_up_with_a_warning_when_pressed()
    {
        var (engine, input, device) = Rig();
        // The alias adds a meaning and takes none away: the left arrow now holds A and still reads
        // as itself. F5 has no bit in the frame, so its press is lost and a warning takes its
        // place.
        input.AddKeyAlias(KeyCode.LeftArrow, KeyCode.A);
        device.Held.Add(KeyCode.LeftArrow);
        input.SetVirtualKey(KeyCode.F5, true);
        engine.Tick();

        Assert.True(input.GetKey(KeyCode.A));
        Assert.True(input.GetKey(KeyCode.LeftArrow));
        Assert.False(input.GetKey(KeyCode.F5));
        Assert.Contains(engine.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("F5", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_load_releases_the_on_screen_buttons()
    {
        var (engine, input, _) = Rig();
        engine.RegisterScene(2, "gameplay", _ => { });
        input.SetVirtualKey(KeyCode.W, true);
        input.SetVirtualAxis("Vertical", 1f);
        engine.Tick();
        Assert.True(input.GetKey(KeyCode.W));

        // The button and axis are never released by the test, so only the load can have cleared
        // them. They are checked after two more ticks, since reads answer from the last frame
        // built.
        engine.LoadScene(2);
        engine.Tick();
        engine.Tick();
        Assert.False(input.GetKey(KeyCode.W));
        Assert.Equal(0f, input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void The_device_is_sampled_once_per_tick()
    {
        var (engine, _, device) = Rig();
        // One second is 60 ticks. A second sample within a tick would show as a higher count.
        engine.RunSeconds(1);
        Assert.Equal(60, device.Samples);
    }

    [Fact]
    public void The_look_stick_is_read_each_tick_and_is_still_while_a_replay_drives_the_input()
    {
        var (engine, input, device) = Rig();
        device.Look = new System.Numerics.Vector2(0.5f, -1f);
        Assert.Equal(System.Numerics.Vector2.Zero, input.Look);
        engine.Tick();
        Assert.Equal(new System.Numerics.Vector2(0.5f, -1f), input.Look);

        // An all-zero frame is still an override, unlike null. The stick on the device has not
        // moved, so the zero comes from the override being active.
        input.OverrideFrame(default(InputFrame));
        engine.Tick();
        Assert.Equal(System.Numerics.Vector2.Zero, input.Look);
    }
}
