/*
 * Plays whole runs of the gameplay scene and checks spawning, crashes, revives, pausing,
 * finishing, respawning and unreadable levels. Most tests build their own RideHarness, act on it
 * through keys, button clicks or tagged zones, let game time pass with Run or Tick, and then read
 * panels, stored preferences, the log and the controller's flags. Many depend on two delays: about
 * 3 s from a crash to its panel, and about 5.9 s from the finish to the level-complete panel. The
 * tests step to either side of these moments, so changing a delay in the game means changing the
 * run times here. The bad-level test uses GameHarness directly, because no bike may spawn there.
 */
using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game.Tests;

public sealed class GameplayControllerTests
{
    [Fact]
    public void SpawnsTheChosenRiderAndBikeAtTheSpawnPointAndLogsTheRider()
    {
        using var ride = new RideHarness(rider: 1, bike: 3);
        var bike = Assert.Single(ride.Engine.FindObjectsOfType<Motorcycle_Controller>());
        // Origin is compared with the template to show which prefab was spawned. Indexes count
        // from zero, so rider 1 takes its bikes from Player2_Bikes, and the log entry checked
        // below is the same "1".
        Assert.Same(ride.Controls.Player2_Bikes[3], bike.GameObject.Origin);
        Assert.True(ride.Controls.isgameStarted);
        var spawn = ride.Controls.Playerspawn!.Position;
        Assert.Equal(spawn.X, bike.Transform.Position.X, 3);
        Assert.Equal(System.Numerics.Quaternion.Identity, bike.Transform.Rotation);
        Assert.Contains(ride.Game.Log.Entries, e => e.Text == "1" && e.Level == LogLevel.Message);
    }

    [Fact]
    public void WithoutTheControllerTheRidersSensorsStillDoTheirOwnPartAndNothingFails()
    {
        using var ride = new RideHarness();
        ride.Run(0.5f);
        ride.Engine.Destroy(ride.Controls);
        ride.Tick();
        // The baseline is taken after the controller has been destroyed and a tick has passed, so
        // only errors raised by the zones below can change the count.
        int errors = ride.Game.Log.Count(LogLevel.Error);

        // Every tag the sensors and track pieces act on through the controller, then the finish.
        foreach (var tag in new[] { Tags.CamRight, Tags.CamLeft, Tags.ZoomOut, Tags.LimitRespawner, Tags.Finish })
        {
            var zone = ride.TouchRider(tag, "Torso");
            ride.Tick(2);
            // Each zone is removed, and a tick allowed for it, before the next one is placed, so
            // every tag is met alone.
            ride.Engine.Destroy(zone);
            ride.Tick();
        }

        Assert.Equal(errors, ride.Game.Log.Count(LogLevel.Error));
        using (ride.Engine.MakeCurrent())
        {
            Assert.Null(Mobilebuttons.Instance);
            Assert.True(BodyTrigger.finish, "the finish should have been raised");
        }
    }

    /// <summary>
    /// The columns are the stored rider and bike, the rider and bike actually ridden, and the
    /// warning. Only the bad index falls back to zero: stored 3 and 2 ride as rider 0 on bike 2,
    /// while 0 and 4 ride as rider 0 on bike 0.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 0, 0, "\"Playerbikes\" holds 4, outside 0 to 3")]
    [InlineData(0, -1, 0, 0, "\"Playerbikes\" holds -1, outside 0 to 3")]
    [InlineData(3, 2, 0, 2, "\"playerindex\" holds 3, outside 0 to 2")]
    [InlineData(7, 1, 0, 1, "\"playerindex\" holds 7, outside 0 to 2")]
    [InlineData(-1, 2, 0, 2, "\"playerindex\" holds -1, outside 0 to 2")]
    public void AnUnknownRiderOrBikeRidesRiderOrBikeZeroWithOneWarningAndTheStoreKeepsIt(int rider, int bike, int riddenRider, int riddenBike, string warning)
    {
        using var ride = new RideHarness(rider, bike);
        ride.Run(1f);
        var spawned = Assert.Single(ride.Engine.FindObjectsOfType<Motorcycle_Controller>());
        var templates = new[] { ride.Controls.Player1_Bikes, ride.Controls.Player2_Bikes, ride.Controls.Player3_Bikes }[riddenRider];
        Assert.Same(templates[riddenBike], spawned.GameObject.Origin);
        Assert.True(ride.Controls.isgameStarted);
        // Exactly one range warning may appear, and the next check ties its wording to the
        // preference key and the value that was rejected.
        Assert.Single(ride.Game.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("outside", StringComparison.Ordinal));
        Assert.Contains(ride.Game.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains(warning, StringComparison.Ordinal));
        // The fallback applies to this ride only; the stored values must come through unchanged.
        Assert.Equal((rider, bike), (ride.Game.Prefs.GetInt(PrefKeys.playerindex), ride.Game.Prefs.GetInt(PrefKeys.Playerbikes)));
    }

    [Fact]
    public void TheProgressBarFollowsTheBikeTowardTheFinish()
    {
        using var ride = new RideHarness();
        ride.Hold(KeyCode.W);
        ride.Run(3f);
        float p = ride.Bike!.body!.Transform.Position.X;
        float f = ride.Controls.FinishLine!.Position.X;
        // Without real movement the next check would prove little, since at p = 0 the formula
        // gives 0.1 wherever the finish is.
        Assert.True(p > 5f, "the bike should have moved forward");
        // The bar shows a point one tenth of the way from the bike to the finish, as a share of
        // the finish's x. With the bike at 20 and the finish at 200 that is (20 + 18) / 200 =
        // 0.19.
        Assert.Equal((p + (0.1f * (f - p))) / f, ride.Controls.Filler!.Value, 2);
    }

    [Fact]
    public void CrashesOfferAFreeReviveThenAVideoReviveOnlineAndAfterAReviveTheBarFollowsTheNewBike()
    {
        using var ride = new RideHarness(online: true);
        ride.Controls.retryLeft = 1;
        ride.Crash();
        Assert.True(ride.Controls.isgameOver);
        // 2.9 s and then 0.2 s more bracket the 3 s wait: no offer before it, the offer just
        // after.
        ride.Run(2.9f);
        Assert.False(ride.Active("Canvas/freeRevive"));
        ride.Run(0.2f);
        Assert.True(ride.Active("Canvas/freeRevive"));
        // The free revive is used up when the offer appears, before the button is clicked.
        Assert.Equal(0, ride.Controls.retryLeft);

        // The old bike is kept in a variable because the revive replaces it, and ride.Bike then
        // gives the new one.
        var old = ride.Bike!;
        Assert.True(ride.Engine.Ui().Click("Canvas/freeRevive/Card/Revive"));
        ride.Tick();
        Assert.True(old.GameObject.IsDestroyed);
        Assert.False(ride.Controls.isgameOver);
        Assert.False(ride.Active("Canvas/freeRevive"));
        Assert.Single(ride.Engine.FindObjectsOfType<Motorcycle_Controller>());
        Assert.False(Motorcycle_Controller.crash);

        // With the free revive spent and the game online, this second crash must lead to the video
        // offer and not to game over.
        ride.Crash();
        ride.Run(3.1f);
        Assert.True(ride.Active("Canvas/videoRevive"));
        Assert.False(ride.Active("Canvas/GameFinshedPanel"));
    }

    [Fact]
    public void OfflineWithNoFreeReviveLeftTheGameOverPanelShows()
    {
        using var ride = new RideHarness(online: false);
        // No free revive and no connection rule out both offers, which leaves game over as the
        // only panel to show.
        ride.Controls.retryLeft = 0;
        ride.Crash();
        ride.Run(3.1f);
        Assert.True(ride.Active("Canvas/GameFinshedPanel"));
        Assert.False(ride.Active("Canvas/videoRevive"));
        Assert.False(ride.Active("Canvas/freeRevive"));
    }

    [Fact]
    public void PausingHoldsTheWaitAfterACrashAndResumingContinuesIt()
    {
        using var ride = new RideHarness();
        ride.Controls.retryLeft = 1;
        ride.Crash();
        ride.Run(1f);
        Assert.True(ride.Engine.Ui().Click("Canvas/PauseButton"));
        Assert.Equal(0f, ride.Engine.Time.TimeScale);
        Assert.True(ride.Active("Canvas/PausePanel"));
        // Five seconds would be far more than the wait needs, so a timer that ignored the zero
        // time scale would show the panel here.
        ride.Run(5f);
        Assert.False(ride.Active("Canvas/freeRevive"));
        Assert.True(ride.Engine.Ui().Click("Canvas/PausePanel/Card/Resume"));
        Assert.Equal(1f, ride.Engine.Time.TimeScale);
        // The wait has now counted 1 + 1.8 = 2.8 s, still short of 3 s; the next 0.4 s brings it
        // to 3.2 s and the offer appears.
        ride.Run(1.8f);
        Assert.False(ride.Active("Canvas/freeRevive"));
        ride.Run(0.4f);
        Assert.True(ride.Active("Canvas/freeRevive"));
    }

    [Fact]
    public void EscapePausesAndResumes()
    {
        using var ride = new RideHarness();
        ride.Hold(KeyCode.Escape);
        ride.Tick();
        // The key has to be seen released for a tick, or the second Hold would be the same long
        // press and not a new one.
        ride.Hold(KeyCode.Escape, false);
        ride.Tick();
        Assert.Equal(0f, ride.Engine.Time.TimeScale);
        ride.Hold(KeyCode.Escape);
        ride.Tick();
        Assert.Equal(1f, ride.Engine.Time.TimeScale);
        Assert.False(ride.Active("Canvas/PausePanel"));
    }

    /// <summary>
    /// Taps Escape once: a tick with the key down, then one with it up, so that a later tap counts
    /// as a new press.
    /// </summary>
    private static void PressEscape(RideHarness ride)
    {
        ride.Hold(KeyCode.Escape);
        ride.Tick();
        ride.Hold(KeyCode.Escape, false);
        ride.Tick();
    }

    [Theory]
    [InlineData("free revive")]
    [InlineData("video revive")]
    [InlineData("game over")]
    [InlineData("after the finish")]
    [InlineData("level complete")]
    public void EscapeNeverPausesBehindAnEndOfRunPanelOrAfterTheFinish(string state)
    {
        // Only the game over case is offline. Together with retryLeft below, this picks the panel:
        // one retry gives the free revive, none gives the video revive online and game over
        // offline.
        using var ride = new RideHarness(online: state != "game over");
        string? panel = null;
        switch (state)
        {
            case "free revive" or "video revive" or "game over":
                ride.Controls.retryLeft = state == "free revive" ? 1 : 0;
                ride.Crash();
                ride.Run(3.1f);
                panel = state switch { "free revive" => "freeRevive", "video revive" => "videoRevive", _ => "GameFinshedPanel" };
                break;
            // One second after the finish no panel is up yet, so panel stays null and only the
            // pause checks apply.
            case "after the finish":
                ride.Finish();
                ride.Run(1f);
                break;
            default:
                ride.Finish();
                // Six seconds is just past the 5.9 s at which the level-complete panel opens.
                ride.Run(6f);
                panel = "GameCompletedPanel";
                break;
        }

        if (panel != null)
        {
            Assert.True(ride.Active("Canvas/" + panel));
        }

        PressEscape(ride);
        Assert.Equal(1f, ride.Engine.Time.TimeScale);
        Assert.False(ride.Active("Canvas/PausePanel"));
        // Escape must not close the end-of-run panel either, so it is checked again after the key
        // press.
        if (panel != null)
        {
            Assert.True(ride.Active("Canvas/" + panel));
        }
    }

    [Fact]
    public void AReviveAfterEscapeRidesOnUnpaused()
    {
        using var ride = new RideHarness();
        ride.Controls.retryLeft = 1;
        ride.Crash();
        ride.Run(3.1f);
        // Escape is pressed while the offer is up; if it paused the game out of sight, the revived
        // bike would start with time stopped.
        PressEscape(ride);
        Assert.True(ride.Engine.Ui().Click("Canvas/freeRevive/Card/Revive"));
        ride.Tick();
        Assert.Equal(1f, ride.Engine.Time.TimeScale);
        Assert.False(ride.Active("Canvas/PausePanel"));
        ride.Hold(KeyCode.W);
        // The position is read from ride.Bike after the revive, so the distance is measured on the
        // new bike and not on the crashed one.
        float x = ride.Bike!.body!.Position.X;
        ride.Run(1f);
        Assert.True(ride.Bike!.body!.Position.X > x + 1f, "the revived bike should ride");

        // And Escape pauses the new ride as usual.
        PressEscape(ride);
        Assert.Equal(0f, ride.Engine.Time.TimeScale);
    }

    /// <summary>
    /// Gives the name of the focused element's object, or "(none)" when nothing has the focus, so a
    /// test can compare plain strings in both cases.
    /// </summary>
    private static string Focused(RideHarness ride) => ride.Engine.Ui().FocusedElement?.GameObject.Name ?? "(none)";

    /// <summary>
    /// Sends one navigation command and lets a tick pass, so that its effects are in place before
    /// the next check.
    /// </summary>
    private static void Key(RideHarness ride, UINavigation command)
    {
        ride.Engine.Ui().Navigate(command);
        ride.Tick();
    }

    [Fact]
    public void AKeyboardOnlyRunGoesFromCrashToReviveToPauseToFinishToTheNextLevel()
    {
        using var ride = new RideHarness();
        ride.Controls.retryLeft = 1;

        // While riding no panel holds the focus, so the arrows and Space stay the ride's.
        Assert.Equal("(none)", Focused(ride));
        ride.Crash();
        ride.Run(3.5f);
        Assert.Equal("Revive", Focused(ride));
        // Down must leave Revive and Up must come back to it, since the Submit that follows acts
        // on whichever button has the focus.
        Key(ride, UINavigation.Down);
        Assert.NotEqual("Revive", Focused(ride));
        Key(ride, UINavigation.Up);
        Key(ride, UINavigation.Submit);
        Assert.False(ride.Controls.isgameOver);
        Assert.False(ride.Active("Canvas/freeRevive"));

        PressEscape(ride);
        Assert.Equal("Resume", Focused(ride));
        Key(ride, UINavigation.Next);
        Assert.Equal("Restart", Focused(ride));
        // Previous returns the focus from Restart to Resume, so Submit continues the ride and does
        // not reload it.
        Key(ride, UINavigation.Previous);
        Key(ride, UINavigation.Submit);
        Assert.Equal(1f, ride.Engine.Time.TimeScale);
        Assert.False(ride.Active("Canvas/PausePanel"));

        ride.Finish();
        ride.Run(6.5f);
        Assert.Equal("Next", Focused(ride));
        // Counted just before Submit, so the check below shows that pressing Next causes exactly
        // one scene load.
        int loads = ride.Engine.SceneLoadCount;
        Key(ride, UINavigation.Submit);
        ride.Run(0.3f);
        Assert.Equal(loads + 1, ride.Engine.SceneLoadCount);
        Assert.Equal(1, ride.Game.Prefs.GetInt(PrefKeys.Mode1Spawner));
    }

    /// <summary>
    /// Each row lists the buttons in the order the focus visits them, beginning with the one
    /// focused when the panel opens; null means the panel's third stop is not checked.
    /// </summary>
    [Theory]
    [InlineData("videoRevive", "WatchVideo", "Restart", "Home")]
    [InlineData("GameFinshedPanel", "Restart", "Home", null)]
    public void TheOtherEndOfRunPanelsStartOnTheirMainButtonAndTabThroughTheRest(string panel, string first, string second, string? third)
    {
        // With no retries left, being online alone decides between the two panels.
        using var ride = new RideHarness(online: panel == "videoRevive");
        ride.Controls.retryLeft = 0;
        ride.Crash();
        ride.Run(3.1f);
        Assert.True(ride.Active("Canvas/" + panel));
        Assert.Equal(first, Focused(ride));
        Key(ride, UINavigation.Next);
        Assert.Equal(second, Focused(ride));
        if (third != null)
        {
            Key(ride, UINavigation.Next);
            Assert.Equal(third, Focused(ride));
        }

        // Back does nothing here: the panel stays and nothing is clicked.
        Key(ride, UINavigation.Back);
        Assert.True(ride.Active("Canvas/" + panel));
        Assert.Equal(1f, ride.Engine.Time.TimeScale);
    }

    [Fact]
    public void RestartFromThePausePanelZeroesTheScoreAndReloadsAtTimeScaleOne()
    {
        using var ride = new RideHarness();
        // A score other than zero is set first, so that the zero checked at the end must come from
        // the restart.
        Motorcycle_Controller.score = 250;
        ride.Controls.A_Pause();
        Assert.True(ride.Engine.Ui().Click("Canvas/PausePanel/Card/Restart"));
        // The count is read after the click but before the tick, so the test also requires that
        // the click only asks for the reload and the tick carries it out.
        int loads = ride.Engine.SceneLoadCount;
        ride.Tick();
        Assert.Equal(loads + 1, ride.Engine.SceneLoadCount);
        Assert.Equal(SceneIndex.Gameplay, ride.Engine.ActiveSceneIndex);
        Assert.Equal(0, Motorcycle_Controller.score);
        Assert.Equal(1f, ride.Engine.Time.TimeScale);
    }

    [Fact]
    public void HomeLoadsTheMenu()
    {
        using var ride = new RideHarness();
        Motorcycle_Controller.score = 100;
        // Calls the controller's method directly, without a button; the menu scene becomes active
        // on the tick, and the score must be cleared as it is on a restart.
        ride.Controls.A_Home();
        ride.Tick();
        Assert.Equal(SceneIndex.Menu, ride.Engine.ActiveSceneIndex);
        Assert.Equal(0, Motorcycle_Controller.score);
    }

    [Fact]
    public void FinishingPaysAndUnlocksOnTheNextFrameAndShowsTheCelebrationThenThePanelAtFivePointNineSeconds()
    {
        using var ride = new RideHarness();
        // Gold is compared with this starting amount, so the test does not depend on how much a
        // new game gives.
        int gold = ride.Game.Prefs.GetInt(PrefKeys.golds);
        ride.TouchRider(Tags.Finish, "Torso");
        double finishedAt = -1;
        ride.Game.RunUntil(() => ride.Controls.isgameCompleted, 0.5f, "finish");
        // Both later delays are measured from this moment, when the controller reports the run
        // complete, and not from when the zone was placed.
        finishedAt = ride.Game.GameTime;
        Assert.False(ride.Active("Canvas/MobileController"));
        Assert.True(ride.Active("FinishEffects/Firework"));
        Assert.False(Motorcycle_Controller.isControllable);
        // The reward and the unlock are written one frame after completion, so reading them before
        // this tick would be too early.
        ride.Tick();
        Assert.Equal(1, ride.Game.Prefs.GetInt("LEVEL01"));
        Assert.Equal(gold + 1000, ride.Game.Prefs.GetInt(PrefKeys.golds));
        Assert.Equal("1000", ride.Game.Object("Canvas/GameCompletedPanel/Card/TotalReward").GetComponent<UIText>()!.Text);

        ride.Game.RunUntil(() => ride.Active("FinishEffects/CharacterMain"), 4f, "celebration");
        // The celebration starts about 3.5 s after the finish, and by then the ridden bike has
        // been removed from the scene.
        Assert.InRange(ride.Game.GameTime - finishedAt, 3.45, 3.6);
        Assert.Empty(ride.Engine.FindObjectsOfType<Motorcycle_Controller>());
        Assert.True(ride.Active("FinishEffects/CameraEffect"));
        ride.Game.RunUntil(() => ride.Active("Canvas/GameCompletedPanel"), 3f, "level-complete panel");
        // This is also counted from the finish and not from the celebration, so the panel follows
        // the celebration by about 2.4 s.
        Assert.InRange(ride.Game.GameTime - finishedAt, 5.85, 6.0);

        Assert.True(ride.Engine.Ui().Click("Canvas/GameCompletedPanel/Card/Next"));
        ride.Run(0.2f);
        Assert.Equal(1, ride.Game.Prefs.GetInt(PrefKeys.Mode1Spawner));
        Assert.Equal(1, ride.Game.Prefs.GetInt(PrefKeys.LevelNumberUIMode1));
        Assert.Equal(1, ride.Game.Prefs.GetInt(PrefKeys.playerlvl));
        Assert.Equal(SceneIndex.Gameplay, ride.Engine.ActiveSceneIndex);
        // Gold is checked again after Next to show that moving on to the next level does not pay
        // the reward a second time.
        Assert.Equal(gold + 1000, ride.Game.Prefs.GetInt(PrefKeys.golds));
    }

    [Fact]
    public void ACrashJustBeforeTheFinishIgnoresTheFinishAndEndsInTheGameOverSequence()
    {
        using var ride = new RideHarness(online: false);
        ride.Controls.retryLeft = 0;
        ride.Crash();
        ride.Run(1f);
        ride.TouchRider(Tags.Finish, "Torso");
        // Together with the 1 s above this makes 3.3 s since the crash, so the game over panel is
        // due even though the finish was touched in between.
        ride.Run(2.3f);
        Assert.False(ride.Controls.isgameCompleted);
        Assert.Equal(0, ride.Game.Prefs.GetInt("LEVEL01"));
        Assert.True(ride.Active("Canvas/GameFinshedPanel"));
    }

    [Fact]
    public void ACrashAfterTheFinishIsSilentAndTheRunStaysWon()
    {
        using var ride = new RideHarness();
        ride.Finish();
        var recorder = ride.Engine.Audio().Recorder;
        // Events recorded up to now are skipped in the check below, so that only sounds from the
        // late crash are judged.
        int before = recorder.Events.Count;
        ride.TouchRider(Tags.CrashedObj);
        ride.Tick(2);
        // The crash flag does get set, so the crash was noticed; what must not follow is the
        // sound, the game over state or the loss of the win.
        Assert.True(Motorcycle_Controller.crash);
        Assert.True(ride.Controls.isgameCompleted);
        Assert.False(ride.Controls.isgameOver);
        Assert.DoesNotContain(recorder.Events.Skip(before), e => e.Clip == "bonescrack");
        ride.Run(6f);
        Assert.True(ride.Active("Canvas/GameCompletedPanel"));
    }

    [Fact]
    public void ALimitZoneRespawnsTheBikeAtTheSpawnPointThroughAFade()
    {
        using var ride = new RideHarness();
        var old = ride.Bike!;
        // The zone is placed on the bike's own body, so they overlap at once without any riding.
        ride.Zone(Tags.LimitRespawner, old.body!.Transform.Position, new System.Numerics.Vector3(3, 3, 2));
        ride.Tick(2);
        Assert.Contains(ride.Game.Log.Entries, e => e.Text == "Limited");
        // The steps follow the fade: after about 1 s the screen fades in, by 1.4 s the old bike is
        // gone and the fade out is running, and by 1.9 s the whole fade is switched off.
        ride.Run(1.05f);
        Assert.True(ride.Active("Canvas/FadeMain/FadeIn"));
        ride.Run(0.35f);
        Assert.True(old.GameObject.IsDestroyed);
        Assert.True(ride.Active("Canvas/FadeMain/FadeOut"));
        ride.Run(0.5f);
        Assert.False(ride.Active("Canvas/FadeMain"));
        Assert.Single(ride.Engine.FindObjectsOfType<Motorcycle_Controller>());
    }
    [Theory]
    [InlineData("Booston")]
    [InlineData("Boostoff")]
    [InlineData("SpeedLimits")]
    [InlineData("gravityMin")]
    [InlineData("gravityMax")]
    [InlineData("CamRight")]
    [InlineData("CamLeft")]
    [InlineData("ZoomOut")]
    public void ABikeRespawnedInsideAZoneStartsBeforeItFeelsTheZone(string tag)
    {
        // The spawn point stands inside the zone, as a checkpoint can; a limit zone sends the bike back there.
        using var ride = new RideHarness();
        var old = ride.Bike!;
        var spawn = ride.Engine.FindWithTag(Tags.PlayerSpawn)!.Transform.Position;
        ride.Run(0.5f);
        ride.Zone(tag, spawn, new System.Numerics.Vector3(8, 8, 2));
        ride.Zone(Tags.LimitRespawner, old.body!.Transform.Position, new System.Numerics.Vector3(3, 3, 2));
        // 1.5 s covers the respawn, which is complete by about 1.4 s, and NotSame below confirms
        // that the bike was replaced.
        ride.Run(1.5f);
        var bike = ride.Bike!;
        Assert.NotSame(old, bike);
        ride.Tick();

        var trigger = bike.GameObject.GetComponentInChildren<BodyTrigger>()!;
        var c = ride.Controls;
        // The messages are selected, not just counted, so a failure prints the errors themselves.
        Assert.Empty(ride.Game.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text));
        // The speed and gravity cases are read from the respawned bike, and the camera cases from
        // the controller's flags. CamRight and CamLeft each set one side only, while ZoomOut, the
        // default case, sets isStunt and neither side.
        switch (tag)
        {
            case "Booston": Assert.Equal(trigger.MaxSpeed, bike.speed); break;
            case "Boostoff": Assert.Equal(trigger.BikeSpeed, bike.speed); break;
            case "SpeedLimits": Assert.Equal(trigger.MinSpeed, bike.speed); break;
            case "gravityMin": Assert.Equal(0f, bike.groundedWeightFactor); break;
            case "gravityMax": Assert.Equal(70f, bike.groundedWeightFactor); break;
            case "CamRight": Assert.True(c.isCameraEffect && c.IsRight && !c.IsLeft); break;
            case "CamLeft": Assert.True(c.isCameraEffect && c.IsLeft && !c.IsRight); break;
            default: Assert.True(c.isCameraEffect && c.isStunt && !c.IsLeft && !c.IsRight); break;
        }
    }
    /// <summary>
    /// The first value names the case; it appears in a failure message and decides which way back
    /// to the menu is tried. The second is the whole text of the level file.
    /// </summary>
    public static TheoryData<string, string> BadLevels => new()
    {
        { "no finish", Levels.LevelFixture.With("finish x=200\n", string.Empty) },
        { "empty", string.Empty },
        { "cut short", Levels.LevelFixture.Text[..120] },
        { "garbage", "\u0001\u0002 not a level at all \uFFFD\uFFFD" },
    };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void ALevelThatFailsItsCheckIsNeverRiddenAndTheSceneSaysWhyWithAWayBack(string kind, string contents)
    {
        // Each case gets a folder of its own, deleted in the finally block. The game is declared
        // inside the try, so it is disposed before the folder goes.
        var dir = Directory.CreateTempSubdirectory("stuntline-badlevel-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "m1-l01.level"), contents);
            using var game = new GameHarness(prefs: p => p.SetInt(PrefKeys.Playerbikes, 0));
            using (game.Engine.MakeCurrent())
            {
                // The folder has to be set before the gameplay scene loads, or the scene would
                // look for its level elsewhere; it is set while this game's engine is current.
                LevelSlot.LevelsFolder = dir.FullName;
            }

            game.Load(SceneIndex.Gameplay);
            game.Run(4f);

            var errors = game.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
            // The failure must be logged once and cause no further errors during the four seconds
            // just run.
            var error = Assert.Single(errors);
            Assert.StartsWith("The level file m1-l01.level cannot be ridden: m1-l01.level", error, StringComparison.Ordinal);
            Assert.True(game.Object("Canvas/LevelError").ActiveSelf, kind);
            // The panel shows the reason alone, beginning with the file name, whereas the log puts
            // "The level file ... cannot be ridden:" in front of it.
            Assert.StartsWith("m1-l01.level", game.Object("Canvas/LevelError/Card/Message").GetComponent<UIText>()!.Text, StringComparison.Ordinal);
            Assert.Empty(game.Engine.FindObjectsOfType<Motorcycle_Controller>());
            Assert.False(game.Object("Canvas/PausePanel").ActiveSelf);

            // The button leads back to the menu, and so does the back key (Escape, gamepad B).
            if (kind is "empty" or "garbage")
            {
                game.Engine.Ui().Navigate(UINavigation.Back);
            }
            else
            {
                Assert.True(game.Engine.Ui().Click("Canvas/LevelError/Card/Back"));
            }

            game.Tick(2);
            Assert.Equal(SceneIndex.Menu, game.Engine.ActiveSceneIndex);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
