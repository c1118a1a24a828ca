/*
 * Checks the life of a best run: earning it, storing it, replaying it, racing its ghost and
 * showing it in the menu. The Ride helper plays a reference recording over a store file and
 * returns the finish, the ghost track and the bike's end pose. It closes that file before
 * returning, so a test can open the same path again, as a new start of the game would. The menu
 * tests offer made-up records directly, before the menu scene loads.
 */
using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game.Tests.Records;

/// <summary>
/// The test runner makes a new instance for each test, so each has its own temporary directory and
/// store file, removed in Dispose.
/// </summary>
public sealed class RideRecordTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("stuntline-records-");

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>
    /// Rides within one test share this path, which is how a second ride finds the first one's
    /// record and ghost.
    /// </summary>
    private string StorePath => Path.Combine(dir.FullName, "prefs.db");

    private static ReplayFile Reference(int mode, int level) => ReplayFile.Load(ReferenceRides.PathFor(mode, level));

    /// <summary>Rides a recording to its finish on a harness over the given store file.</summary>
    private static (FinishResult Finish, GhostTrack Ghost, Vector3Pose End) Ride(string storePath, ReplayFile replay, bool ghostOn = false, Action<GameHarness, int>? eachTick = null)
    {
        var ride = RideSetup.FromReplay(replay);
        // The seed differs from the recording's, so the harness does not supply the right one; a
        // ride that matches must get by without it.
        using var game = new GameHarness(seed: replay.Seed + 1);
        var file = PrefsStore.Open(storePath, game.Log);
        // The file store must take the place of the harness prefs before the selection is written
        // and the scene loads, or the ride would be set up from, and saved to, another store.
        game.Engine.Prefs = file;
        ride.Select(file);
        file.SetInt(PrefKeys.ghost, ghostOn ? 1 : 0);
        game.Engine.AddSubsystem(new ReplayPlayer(replay, SceneIndex.Gameplay));
        game.Load(SceneIndex.Gameplay);
        var runs = RunRecorder.Of(game.Engine)!;
        for (int t = 0; t < replay.TickCount + 60 && runs.LastFinish == null; t++)
        {
            eachTick?.Invoke(game, runs.RideTick);
            game.Tick();
        }

        Assert.NotNull(runs.LastFinish);

        // The level completion commits the record with the unlock and the gold at its next step.
        game.Tick(2);
        Assert.Null(runs.PendingRecord);
        var ghost = runs.CurrentTrack()!;
        var body = game.Engine.FindObjectOfType<Motorcycle_Controller>()!.body!;
        var end = new Vector3Pose(body.Position.X, body.Position.Y, body.Rotation);
        // Closed after the last read, so the caller can reopen the path.
        file.Dispose();
        return (runs.LastFinish!, ghost, end);
    }

    [Fact]
    public void A_finish_becomes_the_record_a_slower_one_keeps_it_a_faster_one_replaces_it_and_it_survives_a_restart()
    {
        var replay = Reference(1, 1);
        var (finish, ghost, _) = Ride(StorePath, replay);
        Assert.True(finish.NewBest);
        Assert.Null(finish.PreviousBest);
        Assert.Equal(Medal.Gold, finish.Medal);

        using var log = new EngineLog(null, writeToConsole: false);
        using (var store = PrefsStore.Open(StorePath, log))
        {
            var best = RideRecords.Load(store, log, 1, 1)!;
            Assert.Equal(finish.Seconds, best.Seconds);
            Assert.Equal((0, 0, 0), (best.Crashes, best.Rider, best.Bike));
            Assert.Equal(replay.TickCount > 0, best.Replay.TickCount > 0);
            Assert.Equal(ghost.Ticks, best.Ghost!.Ticks);

            // The scores 1, 2 and 3 mark the three offers, so the one read back at the end tells
            // which was kept.
            var slower = best with { Seconds = best.Seconds + 1, Score = 1 };
            Assert.False(RideRecords.Offer(store, log, slower));
            Assert.Equal(best.Seconds, RideRecords.Load(store, log, 1, 1)!.Seconds);
            // An equal time is refused too: a new record has to be strictly faster.
            var same = best with { Score = 2 };
            Assert.False(RideRecords.Offer(store, log, same));
            var faster = best with { Seconds = best.Seconds - 1, Score = 3 };
            Assert.True(RideRecords.Offer(store, log, faster));
        }

        // Opened anew, so the score of 3 must come from the file and not from memory.
        using (var store = PrefsStore.Open(StorePath, log))
        {
            Assert.Equal(3, RideRecords.Load(store, log, 1, 1)!.Score);
        }
    }

    [Fact]
    public void The_recorded_best_run_plays_back_to_the_same_finish_time()
    {
        var (finish, _, _) = Ride(StorePath, Reference(1, 2));
        using var log = new EngineLog(null, writeToConsole: false);
        using var store = PrefsStore.Open(StorePath, log);
        var best = RideRecords.Load(store, log, 1, 2)!;

        // The recording carries its pose checks, so a later build that rides it differently says where.
        Assert.Equal(best.Replay.TickCount / ReplayFile.PoseInterval, best.Replay.PoseHashes.Count);
        var again = ReplayRun.Play(best.Replay);
        Assert.Equal(finish.Seconds, again.Finish!.Seconds, 6);
    }

    [Fact]
    public void The_ghost_shows_the_best_runs_pose_at_every_tick_and_changes_nothing_in_the_ride()
    {
        var replay = Reference(1, 1);
        var (_, bestGhost, endFirst) = Ride(StorePath, replay, ghostOn: false);

        // Second ride of the same recording, now with the first as its ghost: the ghost's frame at tick k
        // stands where the best run's frame stood at tick k, and the ride ends where it did without it.
        int checkedTicks = 0;
        var (_, _, endWithGhost) = Ride(StorePath, replay, ghostOn: true, eachTick: (game, tick) =>
        {
            var ghost = game.Engine.FindObjectOfType<GhostRider>()!;
            // Samples each 97th tick. Tick 0 is left out because the pose compared is that of tick
            // - 1, which would not exist.
            if (tick == 0 || tick % 97 != 0 || ghost.Body(0) is not { } frame)
            {
                return;
            }

            // The ghost moved at the end of the previous tick to that tick's pose.
            var (x, y, _) = bestGhost.Pose(tick - 1, 0);
            Assert.Equal(x, frame.Position.X, 4);
            Assert.Equal(y, frame.Position.Y, 4);
            checkedTicks++;
        });
        // Guards against a pass with nothing compared, as the callback returns early when there is
        // no ghost body. Eleven samples need the ride to reach tick 1067, near 18 s.
        Assert.True(checkedTicks > 10);
        // Exact equality of floats: even the smallest push from the ghost on the bike would show.
        Assert.Equal(endFirst, endWithGhost);
    }

    /// <summary>
    /// Each limit belongs to its medal: 33.0 is gold and 33.0001 is silver, while past 50 there is
    /// none.
    /// </summary>
    [Theory]
    [InlineData(33.0, Medal.Gold)]
    [InlineData(33.0001, Medal.Silver)]
    [InlineData(39.5, Medal.Silver)]
    [InlineData(50.0, Medal.Bronze)]
    [InlineData(50.01, Medal.None)]
    [InlineData(0, Medal.Gold)]
    public void Medals_are_earned_at_their_exact_limits(double seconds, Medal expected) =>
        Assert.Equal(expected, new MedalTimes(33f, 39.5f, 50f).For(seconds));

    [Fact]
    public void The_level_check_wants_medals_and_a_reference_ride_that_earns_gold()
    {
        var levels = Directory.CreateDirectory(Path.Combine(dir.FullName, "levels"));
        // Works on copies, since the test rewrites level files; the replays are still read from
        // the content directory.
        foreach (var f in LevelCatalog.FindFiles())
        {
            File.Copy(f, Path.Combine(levels.FullName, Path.GetFileName(f)));
        }

        Assert.Empty(LevelCatalog.CheckAll(levels.FullName));
        Assert.Empty(ReferenceRides.CheckGold(levels.FullName, ReferenceRides.ContentDirectory, [(1, 1)]));

        string l01 = Path.Combine(levels.FullName, "m1-l01.level");
        string l02 = Path.Combine(levels.FullName, "m1-l02.level");
        // The reference ride takes longer than 20 s, so this gold time is out of its reach.
        File.WriteAllText(l01, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(l01), @"(?m)^medals: .*$", "medals: 20 25 30"));
        // The pattern takes the line break as well, so the header loses the whole line and no
        // blank one stays behind.
        File.WriteAllText(l02, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(l02), @"(?m)^medals: .*$\n", string.Empty));

        // Level 3 is unchanged and adds no finding, so the single one must be about level 1.
        var gold = Assert.Single(ReferenceRides.CheckGold(levels.FullName, ReferenceRides.ContentDirectory, [(1, 1), (1, 3)]));
        Assert.StartsWith("m1-l01.level: reference ride: medals m1-l01.replay finishes in ", gold.ToString(), StringComparison.Ordinal);
        Assert.EndsWith("over the gold time of 20 s", gold.ToString(), StringComparison.Ordinal);

        // A gold time far slower than the reference ride is no expert's time either.
        File.WriteAllText(l01, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(l01), @"(?m)^medals: .*$", "medals: 60 70 80"));
        // With 3 % allowed, a gold time of 60 s would need a reference ride of about 58.25 s or
        // slower.
        var lax = Assert.Single(ReferenceRides.CheckGold(levels.FullName, ReferenceRides.ContentDirectory, [(1, 1)]));
        Assert.Contains("the gold time of 60 s is more than 3 % over the reference ride's", lax.ToString(), StringComparison.Ordinal);
        File.WriteAllText(l01, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(l01), @"(?m)^medals: .*$", "medals: 20 25 30"));
        // A gold of 20 s is well formed, so this check accepts level 1 although CheckGold refused
        // it; the missing line of level 2 is what remains.
        var missing = Assert.Single(LevelCatalog.CheckAll(levels.FullName));
        Assert.Equal("m1-l02.level: header: medals is missing (write \"medals: GOLD SILVER BRONZE\", the three times in seconds)", missing.ToString());
    }

    [Fact]
    public void A_damaged_record_is_read_as_none_with_one_warning()
    {
        using var log = new EngineLog(null, writeToConsole: false);
        using var store = PrefsStore.InMemory(log);
        // Five bytes cannot hold a record. The key is mode and level, and the warning must name it
        // so that the damaged entry can be found.
        store.PutRecord(RideRecords.Kind, "2:4", [1, 2, 3, 4, 5]);
        Assert.Null(RideRecords.Load(store, log, 2, 4));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("2:4", StringComparison.Ordinal));
    }

    /// <summary>
    /// A record struct compares by value, which lets two end poses be checked in one assertion.
    /// </summary>
    public readonly record struct Vector3Pose(float X, float Y, float Angle);
}

/// <summary>
/// Covers what the menu makes of stored records: times, star colours and the medal count.
/// </summary>
public sealed class RecordsInTheMenuTests
{
    [Fact]
    public void The_level_grid_shows_each_best_time_in_its_medals_colour_and_the_profile_counts_the_medals()
    {
        using var game = new GameHarness();
        var date = new DateTime(2026, 12, 20, 10, 0, 0, DateTimeKind.Utc);
        RideRecords.Offer(game.Prefs, game.Log, new RideRecord(1, 1, 31.42, 100, 0, 0, 0, date, new Stuntline.Engine.ReplayFile([]), null, Stuntline.Game.Levels.Medal.Gold));
        // 75.5 s is over a minute and must read 1:15.50. Having no medal, it leaves the star white
        // and out of the count.
        RideRecords.Offer(game.Prefs, game.Log, new RideRecord(1, 3, 75.5, 100, 2, 0, 0, date, new Stuntline.Engine.ReplayFile([]), null, Stuntline.Game.Levels.Medal.None));
        RideRecords.Offer(game.Prefs, game.Log, new RideRecord(2, 1, 40, 100, 0, 0, 0, date, new Stuntline.Engine.ReplayFile([]), null, Stuntline.Game.Levels.Medal.Silver));
        game.Load(SceneIndex.Menu);
        game.Tick();
        var menu = MenuController.Instance!;
        menu.ShowPanel(menu.CareerLevelSelection);
        game.Tick();

        const string grid = "Canvas/Frame/Panels/CareerLevelSelection/Grid/";
        var first = game.Object(grid + "Level01/BestTime");
        Assert.True(first.ActiveSelf);
        Assert.Equal("0:31.42", first.GetComponent<Stuntline.Engine.UIText>()!.Text);
        Assert.Equal(FinishRecordLabel.ColorOf(Stuntline.Game.Levels.Medal.Gold), first.GetComponent<Stuntline.Engine.UIText>()!.Color);
        // Level 2 has no record, so its time label is switched off rather than left empty.
        Assert.False(game.Object(grid + "Level02/BestTime").ActiveSelf);
        Assert.Equal("1:15.50", game.Object(grid + "Level03/BestTime").GetComponent<Stuntline.Engine.UIText>()!.Text);

        // The finished-level star takes the medal's colour too: a silver run shows no gold star.
        Assert.Equal(FinishRecordLabel.ColorOf(Stuntline.Game.Levels.Medal.Gold), game.Object(grid + "Level01/Star").GetComponent<Stuntline.Engine.UIImage>()!.Color);
        Assert.Equal(Stuntline.Engine.Color.White, game.Object(grid + "Level03/Star").GetComponent<Stuntline.Engine.UIImage>()!.Color);
        menu.ShowPanel(menu.M2LevelSelection);
        game.Tick();
        Assert.Equal(FinishRecordLabel.ColorOf(Stuntline.Game.Levels.Medal.Silver), game.Object("Canvas/Frame/Panels/M2LevelSelection/Grid/Level01/Star").GetComponent<Stuntline.Engine.UIImage>()!.Color);

        // One gold and one silver, counted over both modes; the third run earned nothing.
        Assert.Equal((1, 1, 0), PlayerMedals.Count(game.Prefs));
    }
}

/// <summary>
/// Clicks the settings button twice, so both directions of the switch are seen in its caption and
/// in the prefs.
/// </summary>
public sealed class GhostSettingTests
{
    [Fact]
    public void The_settings_ghost_button_flips_the_stored_setting_and_says_so()
    {
        using var game = new GameHarness();
        game.Load(SceneIndex.Menu);
        game.Tick();
        var menu = MenuController.Instance!;
        menu.ShowPanel(menu.SettingPanel);
        game.Tick();
        // Single also fails if the scene holds a second toggle, so the path below is unambiguous.
        var button = game.Engine.FindObjectsOfType<GhostToggle>().Single();
        var path = button.Transform.Path;
        Assert.Equal("GHOST ON", button.caption!.Text);
        Assert.True(game.Engine.Ui().Click(path));
        game.Tick();
        // The fallback is 1, so reading 0 proves that the click wrote the setting.
        Assert.Equal(0, game.Prefs.GetInt(PrefKeys.ghost, 1));
        Assert.Equal("GHOST OFF", button.caption!.Text);
        Assert.True(game.Engine.Ui().Click(path));
        game.Tick();
        Assert.True(GhostRider.IsOn(game.Prefs));
    }
}
