/*
 * Covers how the player's controls are chosen and then obeyed. Keys are rebound through the
 * settings panel, which stores them and updates the engine's bindings; a fake keyboard then feeds
 * physical keys through those bindings in a real ride. Ride code asks for the default key of an
 * action, so after a rebind the new key appears in the input frame under the old name. The second
 * class checks which on-screen controls a stored scheme shows.
 */
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

public sealed class RideKeyTests
{
    private const string Keys = MenuHarness.Panels + "SettingsPanel/RideKeys/";

    /// <summary>A keyboard whose held physical keys go through the bindings, as the window's does.</summary>
    private sealed class Keyboard(TouchControls controls) : IInputDevice
    {
        public HashSet<KeyCode> Held { get; } = new();

        public void Sample(ref InputFrame frame)
        {
            foreach (var key in Held)
            {
                controls.PressPhysicalKey(key, ref frame);
            }
        }
    }

    private static string Caption(MenuHarness m, int row) => m.Game.Object(Keys + "Key" + row + "/Text").GetComponent<UIText>()!.Text;

    private static string Message(MenuHarness m) => m.Game.Object(Keys + "Message").GetComponent<UIText>()!.Text;

    /// <summary>
    /// The row must first show its prompt, since the next key goes to the row that waits for one.
    /// The key is sent to the UI and not through the input device, so no keyboard is needed here.
    /// Callers check the outcome, because a key may be refused.
    /// </summary>
    private static void Rebind(MenuHarness m, int row, KeyCode key)
    {
        m.Click(Keys + "Key" + row);
        Assert.Equal("PRESS A KEY", Caption(m, row));
        m.Ui.InputKey(key);
        m.Game.Tick();
    }

    [Fact]
    public void A_key_bound_twice_is_refused_and_a_rebound_key_rides_while_the_old_one_does_not()
    {
        using var m = new MenuHarness();
        m.Click(MenuHarness.Panels + "MainMenu/Buttons/Settings");
        Assert.Equal(["W", "S", "A", "D", "SPACE"], Enumerable.Range(0, 5).Select(i => Caption(m, i)));

        Rebind(m, 0, KeyCode.J);
        Assert.Equal("J", Caption(m, 0));
        Assert.Equal((int)KeyCode.J, m.Prefs.GetInt(PrefKeys.keyThrottle));
        Assert.Equal("THROTTLE is now J.", Message(m));

        Rebind(m, 1, KeyCode.J);
        Assert.Equal("J is already bound to THROTTLE.", Message(m));
        Assert.Equal("S", Caption(m, 1));
        // A refused key writes nothing, so brake still has no entry of its own and keeps its
        // default S.
        Assert.False(m.Prefs.HasKey(PrefKeys.keyBrake));

        // Escape ends the wait without binding anything.
        Rebind(m, 4, KeyCode.Escape);
        Assert.Equal("SPACE", Caption(m, 4));
        Rebind(m, 4, KeyCode.F11);
        Assert.Equal("F11 is kept for fullscreen.", Message(m));

        // The controls text is built from the bindings in force: throttle shows J, while brake
        // keeps S after the refusal.
        m.Menu.ShowPanel(m.Menu.InfoSelection);
        Assert.StartsWith("Throttle  J or Up\nBrake  S or Down", m.Game.Object(MenuHarness.Panels + "InfoScreen/Controls/Text").GetComponent<UIText>()!.Text, StringComparison.Ordinal);

        // In the ride J throttles (the frame holds the game's W) and W alone does nothing.
        var keyboard = new Keyboard(m.Engine.Input());
        m.Engine.Input().Device = keyboard;
        m.Game.Load(SceneIndex.Gameplay);
        m.Game.Tick();
        // W is held first and alone. Throttle now listens to J, so the frame must not contain W.
        keyboard.Held.Add(KeyCode.W);
        m.Game.Tick();
        Assert.False(m.Engine.Input().GetKey(KeyCode.W));
        keyboard.Held.Clear();
        keyboard.Held.Add(KeyCode.J);
        // The start position is taken after the scene has loaded and before the bike runs on J;
        // more than one unit of travel is asked for, so small settling movements do not pass.
        float x0 = Mobilebuttons.Instance!.player!.Position.X;
        m.Game.Run(2f);
        Assert.True(m.Engine.Input().GetKey(KeyCode.W));
        Assert.True(Mobilebuttons.Instance.player!.Position.X > x0 + 1f, "the bike should move on J");
    }

    [Fact]
    public void Bindings_survive_a_restart_and_reset_puts_the_defaults_back()
    {
        using var m = new MenuHarness(prefs: p =>
        {
            p.SetInt(PrefKeys.keyHop, (int)KeyCode.K);
            // This number is no usable key, so brake must fall back to S while the valid hop
            // binding beside it is kept.
            p.SetInt(PrefKeys.keyBrake, 99999);
        });
        var controls = m.Engine.Input();
        // BoundKey is asked by the default key of an action and answers with the key now bound to
        // it.
        Assert.Equal(KeyCode.K, controls.BoundKey(KeyCode.Space));
        Assert.Equal(KeyCode.S, controls.BoundKey(KeyCode.S));
        m.Click(MenuHarness.Panels + "MainMenu/Buttons/Settings");
        Assert.Equal("K", Caption(m, 4));
        m.Click(Keys + "Reset");
        Assert.Equal(KeyCode.Space, controls.BoundKey(KeyCode.Space));
        // Reset writes the default into the store instead of only changing the live binding.
        Assert.Equal((int)KeyCode.Space, m.Prefs.GetInt(PrefKeys.keyHop));
        Assert.Equal("SPACE", Caption(m, 4));
    }
}

public sealed class ControlSchemeTests
{
    /// <summary>
    /// With nothing stored the ride shows neither buttons nor hints, the same as scheme 1. A value
    /// out of range, such as 9, shows the touch buttons like scheme 0.
    /// </summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData(0, true, false)]
    [InlineData(1, false, false)]
    [InlineData(2, false, true)]
    [InlineData(9, true, false)]
    public void The_ride_shows_the_controls_of_the_stored_scheme(int? scheme, bool buttons, bool hints)
    {
        using var ride = new RideHarness(prefs: p =>
        {
            // A null case leaves the key unwritten, which is not the same as storing 0.
            if (scheme is { } s)
            {
                p.SetInt(PrefKeys.controller, s);
            }
        });
        ride.Tick(5);
        Assert.Equal(buttons, ride.Game.Object("Canvas/MobileController/Throttle").ActiveSelf);
        Assert.Equal(buttons, ride.Game.Object("Canvas/MobileController/LeanBack").ActiveSelf);
        Assert.Equal(hints, ride.Game.Object("Canvas/MobileController/GamepadHints").ActiveSelf);
    }
}
