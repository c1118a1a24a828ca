/*
 * Checks what the player sees over a ride: flip popups, run times, the finish banner and
 * celebration, and the panel after a mode's last level. The text tests call the overlay's
 * formatting functions directly. The others start a harness, some with stored progress set up
 * first, then step it and look up canvas objects by path. Steps and checks alternate, so the order
 * of ticks and assertions within a test matters.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

public sealed class RideOverlayTests
{
    /// <summary>
    /// The third argument is the score of a single flip, 100 for a backflip and 150 for a
    /// frontflip, and it picks the name. A mixed jump ignores it and shows the sum: 100 + 150 gives
    /// a combo of 250.
    /// </summary>
    [Theory]
    [InlineData(1, 100, 100, false, "BACKFLIP +100")]
    [InlineData(1, 150, 150, false, "FRONTFLIP +150")]
    [InlineData(2, 200, 100, false, "DOUBLE BACKFLIP +200")]
    [InlineData(3, 450, 150, false, "TRIPLE FRONTFLIP +450")]
    [InlineData(4, 400, 100, false, "4x BACKFLIP +400")]
    [InlineData(2, 250, 100, true, "2x FLIP COMBO +250")]
    public void FlipPopupTexts(int count, int points, int kind, bool mixed, string expected) =>
        Assert.Equal(expected, RideOverlay.FlipText(count, points, kind, mixed));

    /// <summary>
    /// Rounding must carry into the seconds: 600.999 becomes 601.00 and reads 10:01.00. A negative
    /// time reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00.00")]
    [InlineData(43.52, "0:43.52")]
    [InlineData(61.237, "1:01.24")]
    [InlineData(600.999, "10:01.00")]
    [InlineData(-1, "0:00.00")]
    public void RunTimesReadAsMinutesSecondsAndHundredths(double seconds, string expected) =>
        Assert.Equal(expected, RideOverlay.FormatTime(seconds));

    [Fact]
    public void TwoFlipsInOneJumpShowAsADoubleOverTheBikeAndThePopupGoes()
    {
        using var ride = new RideHarness();
        var body = ride.Bike!.body!;
        // All the bike's bodies rise by the same 30 m, so its parts keep their places relative to
        // each other, and it has room to turn before it lands.
        foreach (var rb in ride.Bike.GameObject.GetComponentsInChildren<Rigidbody>())
        {
            rb.Position += new Vector3(0, 30f, 0);
            rb.Velocity = Vector3.Zero;
        }

        ride.Tick();
        var popup = ride.Game.Object("Canvas/FlipPopup");
        var label = popup.GetComponent<UIText>()!;
        Assert.False(popup.ActiveSelf);

        void Turn(params float[] angles)
        {
            foreach (float a in angles)
            {
                // Sets the angle outright and clears the spin, so the tick sees the given angle
                // and not one that physics has carried further.
                body.Rotation = a;
                body.AngularVelocity = Vector3.Zero;
                ride.Tick();
            }
        }

        // Upside down at 215 and then on to 330 counts as one backflip. The second pair comes in
        // the same jump, so the popup changes to a double with the total of both.
        Turn(215f, 330f);
        Assert.True(popup.ActiveSelf);
        Assert.Equal("BACKFLIP +100", label.Text);
        Turn(215f, 330f);
        Assert.Equal("DOUBLE BACKFLIP +200", label.Text);
        Assert.Equal(200, Motorcycle_Controller.score);

        // Over the bike: the bike rides in the left half of the frame.
        ride.Tick();
        var at = popup.GetComponent<UIRect>()!.AnchoredPosition;
        // Between 12 and 50 percent of a 1920 wide canvas, that is from 230 to 960.
        Assert.InRange(at.X, 1920 * 0.12f, 1920 * 0.5f);

        // Held level meanwhile: the frame set upside down on its own swings the rest of the bike round, and a
        // third flip would rightly bring the popup back.
        Turn(Enumerable.Repeat(0f, 90).ToArray());
        Assert.False(popup.ActiveSelf);
    }

    [Fact]
    public void TheFinishShowsTheBannerWithTheRunTimeAndTheCelebrationPutsTheTopBarAway()
    {
        using var ride = new RideHarness();
        ride.Hold(KeyCode.W);
        ride.Run(2f);
        Assert.False(ride.Active("Canvas/FinishBanner"));
        ride.Finish();

        // The same clock as the result line's finish time: game time since the scene opened.
        double expected = ride.Engine.Time.Time - ride.Engine.Time.SceneLoadTime;
        Assert.True(ride.Active("Canvas/FinishBanner"));
        Assert.Equal("TIME  " + RideOverlay.FormatTime(expected), ride.Game.Object("Canvas/FinishBanner/Time").GetComponent<UIText>()!.Text);
        Assert.False(ride.Active("Canvas/PauseButton"));
        Assert.True(ride.Active("Canvas/ScoreText"));

        // The score stays up with the banner and goes when the celebration starts, here checked
        // 3.6 s after the finish. The completed panel replaces the banner by 6.1 s.
        ride.Run(3.6f);
        Assert.True(ride.Active("FinishEffects/CharacterMain"));
        foreach (var hidden in new[] { "Canvas/ScoreText", "Canvas/Progress", "Canvas/FinishFlag" })
        {
            Assert.False(ride.Active(hidden), hidden + " should be hidden at the celebration");
        }

        ride.Run(2.5f);
        Assert.True(ride.Active("Canvas/GameCompletedPanel"));
        Assert.False(ride.Active("Canvas/FinishBanner"));
    }
}

/// <summary>
/// Stored levels count from 0, so 9 is the tenth level and 10 means the mode is finished.
/// </summary>
public sealed class EndOfModeTests
{
    [Fact]
    public void PastTheTenthLevelTheEndOfTheModeShowsAndLeadsToTheNextMode()
    {
        using var ride = new RideHarness(prefs: p =>
        {
            p.SetInt(PrefKeys.Mode1Spawner, 10);
            p.SetInt(PrefKeys.LevelNumberUIMode1, 10);
            // A stored 3 is the fourth level, which is why the message names level 4.
            p.SetInt(PrefKeys.Mode2Spawner, 3);
        });
        Assert.True(ride.Active("Canvas/EndOfMode"));
        Assert.Equal("MODE 1 COMPLETE!", ride.Game.Object("Canvas/EndOfMode/Card/Title").GetComponent<UIText>()!.Text);
        Assert.Contains("Mode 2 is next, level 4", ride.Game.Object("Canvas/EndOfMode/Card/Message").GetComponent<UIText>()!.Text, StringComparison.Ordinal);
        Assert.Equal("NextMode", ride.Engine.Ui().FocusedElement?.GameObject.Name);

        // Escape must not open the pause panel on top of the end panel.
        ride.Hold(KeyCode.Escape);
        ride.Tick();
        Assert.False(ride.Active("Canvas/PausePanel"));

        // Counted before the click, so the check below proves that exactly one scene load
        // followed.
        int loads = ride.Engine.SceneLoadCount;
        Assert.True(ride.Engine.Ui().Click("Canvas/EndOfMode/Card/NextMode"));
        ride.Tick();
        Assert.Equal(loads + 1, ride.Engine.SceneLoadCount);
        // Modes also count from 0, so 1 is mode 2. The progress of both modes must survive the
        // change.
        Assert.Equal(1, ride.Game.Prefs.GetInt(PrefKeys.modeindex));
        Assert.Equal(10, ride.Game.Prefs.GetInt(PrefKeys.Mode1Spawner));
        Assert.Equal(3, ride.Game.Prefs.GetInt(PrefKeys.Mode2Spawner));
        ride.Tick();
        Assert.False(ride.Active("Canvas/EndOfMode"));
        Assert.Equal(1f, ride.Engine.Time.TimeScale);
    }

    [Fact]
    public void AfterTheLastModeThereIsNoNextModeAndRidingAgainPutsThePanelAway()
    {
        using var ride = new RideHarness(prefs: p =>
        {
            p.SetInt(PrefKeys.modeindex, 2);
            p.SetInt(PrefKeys.Mode3Spawner, 10);
        });
        Assert.True(ride.Active("Canvas/EndOfMode"));
        Assert.False(ride.Active("Canvas/EndOfMode/Card/NextMode"));
        // The panel goes within the click itself, without a tick. Escape then opens the pause
        // panel again, which shows that normal play is back.
        Assert.True(ride.Engine.Ui().Click("Canvas/EndOfMode/Card/RideAgain"));
        Assert.False(ride.Active("Canvas/EndOfMode"));
        ride.Hold(KeyCode.Escape);
        ride.Tick();
        Assert.True(ride.Active("Canvas/PausePanel"));
    }

    /// <summary>
    /// Level 9 still exists, so the ride goes on. Mode 3 is past the last mode, and a finished mode
    /// 1 must not bring up the panel there.
    /// </summary>
    [Theory]
    [InlineData(0, 9)]
    [InlineData(3, 10)]
    public void AStoredLevelOfTheModeOrAnUnknownModeShowsNoEndPanel(int mode, int spawner)
    {
        using var ride = new RideHarness(prefs: p =>
        {
            p.SetInt(PrefKeys.modeindex, mode);
            p.SetInt(PrefKeys.Mode1Spawner, spawner);
        });
        Assert.False(ride.Active("Canvas/EndOfMode"));
    }
}
