/*
 * Drives whole rides through RideHarness to check restarting, the panels that end a ride and the
 * help card of a first ride. Tests bring the ride into a state with held keys, Crash, Finish or
 * A_Pause, let game time pass until the panel is due, then act and look at the scene. A restart
 * replaces the controls object, so tests keep the old reference and ask whether it was destroyed,
 * while the run recorder stays with the engine and starts its tick count again.
 */
using Stuntline.Engine;

namespace Stuntline.Game.Tests.Records;

/// <summary>
/// Covers the R key in each ride state, answering the panels by button or Enter, and the text of
/// the results card.
/// </summary>
public sealed class QuickRestartTests
{
    [Theory]
    [InlineData("riding", true)]
    [InlineData("crashed", true)]
    [InlineData("game over", true)]
    [InlineData("paused", true)]
    [InlineData("celebrating", false)]
    [InlineData("level complete", true)]
    public void R_rides_the_level_again_except_between_the_line_and_the_results(string state, bool restarts)
    {
        // Game over needs the ride offline and with no retries left; the panel is then up 3.1 s
        // after the crash.
        using var ride = new RideHarness(online: state != "game over");
        ride.Hold(KeyCode.W);
        ride.Run(1f);
        ride.Hold(KeyCode.W, false);
        switch (state)
        {
            case "crashed":
                ride.Crash();
                break;
            case "game over":
                ride.Controls.retryLeft = 0;
                ride.Crash();
                ride.Run(3.1f);
                Assert.True(ride.Active("Canvas/GameFinshedPanel"));
                break;
            case "paused":
                ride.Controls.A_Pause();
                break;
            case "celebrating":
                ride.Finish();
                ride.Run(2f);
                break;
            case "level complete":
                ride.Finish();
                ride.Run(6f);
                Assert.True(ride.Active("Canvas/GameCompletedPanel"));
                break;
        }

        // Read after the state is reached, so anything a finish stores is already in it, and the
        // later comparison sees just what R changes.
        int spawner = ride.Game.Prefs.GetInt("Mode1Spawner");

        var before = ride.Controls;
        var runs = RunRecorder.Of(ride.Engine)!;
        // The second's ride before this makes the count large enough that a restarted ride, a few
        // ticks old, is clearly below it.
        int tickBefore = runs.RideTick;
        ride.Hold(KeyCode.R);
        ride.Tick();
        ride.Hold(KeyCode.R, false);
        ride.Tick(2);

        Assert.Equal(restarts, before.IsDestroyed);
        Assert.Equal(restarts, runs.RideTick < tickBefore);

        // A retry from the results rides the same level: the finish's level is not advanced.
        Assert.Equal(spawner, ride.Game.Prefs.GetInt("Mode1Spawner"));
        // Matters most for the paused case: a restart must also bring time back to normal speed,
        // or the new ride would stand still.
        if (restarts)
        {
            Assert.Equal(1f, ride.Engine.Time.TimeScale);
            Assert.False(ride.Active("Canvas/GameFinshedPanel"));
        }
    }

    [Theory]
    [InlineData("Canvas/GameCompletedPanel", "RETRY")]
    [InlineData("Canvas/freeRevive", "ENTER")]
    public void The_first_enter_on_a_rides_panel_answers_it_once_the_panel_has_settled(string panel, string how)
    {
        using var ride = new RideHarness();
        ride.Run(1f);
        var before = ride.Controls;
        if (panel.EndsWith("GameCompletedPanel", StringComparison.Ordinal))
        {
            ride.Finish();
            ride.Run(6f);
        }
        else
        {
            ride.Crash();
            // The revive panel is up after 3.05 s, so the Enter sent right below falls within its
            // settling time; half a second later it counts.
            ride.Run(3.05f);
        }

        Assert.True(ride.Active(panel));
        if (how == "RETRY")
        {
            Assert.True(ride.Engine.Ui().Click(panel + "/Card/Retry"));
            ride.Tick(2);
            Assert.True(before.IsDestroyed);
            Assert.False(ride.Controls.isgameCompleted);
            return;
        }

        // Enter at once does nothing (a key held from the ride); once settled the first Enter revives.
        ride.Engine.Ui().Navigate(UINavigation.Submit);
        ride.Tick();
        Assert.True(ride.Active(panel));
        ride.Run(0.5f);
        ride.Engine.Ui().Navigate(UINavigation.Submit);
        ride.Tick();
        Assert.False(ride.Active(panel));
    }

    [Fact]
    public void The_finish_panel_shows_time_and_medal()
    {
        using var ride = new RideHarness();
        ride.Run(2.5f);
        ride.Finish();
        ride.Run(6f);
        Assert.True(ride.Active("Canvas/GameCompletedPanel"));
        var card = "Canvas/GameCompletedPanel/Card/";
        // Only the whole seconds are compared, since the hundredths depend on the tick at which
        // the finish is taken.
        Assert.StartsWith("TIME  0:02.", ride.Game.Object(card + "RunTime").GetComponent<UIText>()!.Text, StringComparison.Ordinal);
        Assert.Equal("GOLD", ride.Game.Object(card + "Medal").GetComponent<UIText>()!.Text);
        Assert.Equal("NEW BEST!", ride.Game.Object(card + "Best").GetComponent<UIText>()!.Text);
    }
}

/// <summary>
/// Follows the help card from its first showing to the stored flag that keeps it away, and checks
/// the cases where it must stay hidden or name other keys.
/// </summary>
public sealed class FirstRideHelpTests
{
    [Theory]
    [InlineData(null, "W throttle")]
    [InlineData(0, "Hold the up arrow to ride")]
    [InlineData(1, "W throttle")]
    [InlineData(2, "RT throttle")]
    public void The_first_ride_shows_the_controls_of_the_scheme_until_the_bike_moves_and_never_again(int? scheme, string starts)
    {
        using var ride = new RideHarness(prefs: p =>
        {
            // A null scheme leaves the pref unwritten, and the expected text is then the same as
            // for scheme 1.
            if (scheme is { } s)
            {
                p.SetInt(PrefKeys.controller, s);
            }
        });
        ride.Tick(2);
        var help = ride.Engine.FindObjectOfType<FirstRideHelp>()!;
        Assert.True(help.Card is { ActiveInHierarchy: true });
        Assert.StartsWith(starts, help.Card!.FindChild("Text")!.GetComponent<UIText>()!.Text, StringComparison.Ordinal);
        ride.Run(1f);
        Assert.True(help.Card is { ActiveInHierarchy: true }, "standing still keeps the card up");

        // The pause panel is not covered by it.
        ride.Controls.A_Pause();
        ride.Tick();
        Assert.False(help.Card!.ActiveInHierarchy);
        ride.Controls.A_Resume();
        ride.Tick();
        Assert.True(help.Card!.ActiveInHierarchy);
        // Showing or hiding the card does not count as having seen it; the flag turns to 1 once
        // the bike has moved.
        Assert.Equal(0, ride.Game.Prefs.GetInt(PrefKeys.firstRideHelp));

        ride.Hold(KeyCode.W);
        ride.Run(2f);
        Assert.Null(help.Card);
        Assert.Equal(1, ride.Game.Prefs.GetInt(PrefKeys.firstRideHelp));

        // The restart builds a new help object, which reads the stored flag and makes no card.
        ride.Controls.A_Restart();
        ride.Tick(3);
        Assert.Null(ride.Engine.FindObjectOfType<FirstRideHelp>()!.Card);
    }

    [Fact]
    public void No_card_covers_the_error_of_a_level_that_cannot_be_ridden()
    {
        var dir = Directory.CreateTempSubdirectory("stuntline-help-");
        try
        {
            // A name and a theme alone do not make a level that can be ridden, so the scene loads
            // without a bike.
            File.WriteAllText(Path.Combine(dir.FullName, "m1-l01.level"), "name: Broken\ntheme: greenland\n");
            using var ride = new RideHarness(levels: dir.FullName);
            ride.Tick(2);
            Assert.Null(ride.Bike);
            // The pattern is false both for a missing card and for a hidden one, so either passes.
            Assert.False(ride.Engine.FindObjectOfType<FirstRideHelp>()!.Card is { ActiveInHierarchy: true });
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_keyboard_card_names_the_keys_as_they_are_bound()
    {
        using var game = new GameHarness(prefs: p => p.SetInt(PrefKeys.keyThrottle, (int)KeyCode.I));
        Assert.StartsWith("I throttle", FirstRideHelp.TextFor(1, game.Prefs), StringComparison.Ordinal);
    }
}
