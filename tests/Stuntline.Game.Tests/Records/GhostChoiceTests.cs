/*
 * Checks the choice of which ghost a ride races, from its text form in the store to the track in
 * the scene. The first tests store and read choices on an in-memory store: one line per level,
 * bounded in number and length, with damaged lines read as the best run. The later ones load real
 * rides through RideWith or a bare GameHarness and look at the GhostRider, its track and the
 * records kept. Reference rides serve as the known replays, so track lengths can be compared with
 * their tick counts.
 */
using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game.Tests.Records;

public sealed class GhostChoiceTests
{
    /// <summary>
    /// One choice of each kind. The board case uses place 10, the last valid one, and the file path
    /// contains spaces, which must not be cut where the other parts of the line are split.
    /// </summary>
    public static TheoryData<GhostChoice> Choices() => new()
    {
        new GhostChoice(1, 3, GhostKind.Best),
        new GhostChoice(1, 3, GhostKind.Board, 10),
        new GhostChoice(2, 14, GhostKind.Reference),
        new GhostChoice(1, 3, GhostKind.File, 0, "/tmp/a run with spaces.replay"),
        new GhostChoice(3, 1, GhostKind.None),
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Each_kind_of_choice_is_read_back_as_stored(GhostChoice choice)
    {
        using var log = new EngineLog(null, writeToConsole: false);
        using var store = PrefsStore.InMemory(log);
        GhostChoice.Store(store, choice);
        Assert.Equal(choice, GhostChoice.Read(store, log, choice.Mode, choice.Level));

        // Kept for its own level only: another level races its best run, and says nothing of it.
        Assert.Equal(GhostChoice.BestOf(choice.Mode, choice.Level + 1), GhostChoice.Read(store, log, choice.Mode, choice.Level + 1));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Each line breaks one rule: places 0 and 11 lie just outside 1 to 10 and x is no number, a
    /// file needs a path, the kind must be known, nothing may follow none, the mode may not be
    /// negative, and the level needs its colon.
    /// </summary>
    [Theory]
    [InlineData("1:3 board 0")]
    [InlineData("1:3 board 11")]
    [InlineData("1:3 board x")]
    [InlineData("1:3 file ")]
    [InlineData("1:3 fastest")]
    [InlineData("1:3 none extra")]
    [InlineData("-1:3 best")]
    [InlineData("13 best")]
    [InlineData("garbage")]
    public void A_damaged_choice_is_the_best_run_with_one_warning(string line)
    {
        using var log = new EngineLog(null, writeToConsole: false);
        using var store = PrefsStore.InMemory(log);
        store.SetString(PrefKeys.ghostChoice, line);
        Assert.Equal(GhostChoice.BestOf(1, 3), GhostChoice.Read(store, log, 1, 3));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("ghost chosen last cannot be read", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_level_keeps_its_own_choice_and_the_old_one_line_form_still_reads()
    {
        using var log = new EngineLog(null, writeToConsole: false);
        using var store = PrefsStore.InMemory(log);

        // The form kept before choices were per level: one line, for one level.
        store.SetString(PrefKeys.ghostChoice, "1:3 board 4");
        Assert.Equal(new GhostChoice(1, 3, GhostKind.Board, 4), GhostChoice.Read(store, log, 1, 3));

        GhostChoice.Store(store, new GhostChoice(2, 5, GhostKind.None));
        GhostChoice.Store(store, GhostChoice.BestOf("lvl-0123abcd") with { Kind = GhostKind.Board, Place = 2 });
        GhostChoice.Store(store, new GhostChoice(1, 3, GhostKind.Reference));
        Assert.Equal(new GhostChoice(1, 3, GhostKind.Reference), GhostChoice.Read(store, log, 1, 3));
        Assert.Equal(new GhostChoice(2, 5, GhostKind.None), GhostChoice.Read(store, log, 2, 5));
        // A level known by an id has mode 0 and level 0, and the id alone tells it apart.
        Assert.Equal(new GhostChoice(0, 0, GhostKind.Board, 2, null, "lvl-0123abcd"), GhostChoice.Read(store, log, "lvl-0123abcd"));
        Assert.Equal(GhostChoice.BestOf("lvl-ffff"), GhostChoice.Read(store, log, "lvl-ffff"));
        // Four stores leave three lines, because the second choice for 1:3 replaced the first
        // instead of being added.
        Assert.Equal(3, store.GetString(PrefKeys.ghostChoice).Split('\n').Length);

        // A damaged line of another level says nothing to this one, and the next choice drops it.
        store.SetString(PrefKeys.ghostChoice, store.GetString(PrefKeys.ghostChoice) + "\n2:6 board 99");
        Assert.Equal(new GhostChoice(2, 5, GhostKind.None), GhostChoice.Read(store, log, 2, 5));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Warning);
        // The damaged line is reported only when its own level is asked for, which is why the log
        // was still without warnings just before.
        Assert.Equal(GhostChoice.BestOf(2, 6), GhostChoice.Read(store, log, 2, 6));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        // Storing any choice rewrites the whole text and keeps only lines that can be read, so 2:6
        // goes although the choice is for 2:5.
        GhostChoice.Store(store, new GhostChoice(2, 5, GhostKind.Best));
        Assert.DoesNotContain("2:6", store.GetString(PrefKeys.ghostChoice), StringComparison.Ordinal);
    }

    [Fact]
    public void The_choices_kept_are_bounded_in_number_and_length()
    {
        using var log = new EngineLog(null, writeToConsole: false);
        using var store = PrefsStore.InMemory(log);
        for (int i = 1; i <= GhostChoice.MaxLevels + 6; i++)
        {
            // None is stored because a forgotten level reads as Best, so the two outcomes cannot
            // be confused.
            GhostChoice.Store(store, GhostChoice.BestOf("lvl-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)) with { Kind = GhostKind.None });
        }

        // The six chosen longest ago are forgotten; the newest are kept.
        Assert.Equal(GhostChoice.MaxLevels, store.GetString(PrefKeys.ghostChoice).Split('\n').Length);
        // With MaxLevels + 6 choices stored, levels 1 to 6 are dropped. Checking 6 and 7 tests
        // both sides of that border.
        Assert.Equal(GhostKind.Best, GhostChoice.Read(store, log, "lvl-6").Kind);
        Assert.Equal(GhostKind.None, GhostChoice.Read(store, log, "lvl-7").Kind);

        // A path longer than a choice may hold is a damaged line.
        string line = "1:1 file /" + new string('a', GhostChoice.MaxPathLength);
        // The slash and the repeated letter make a path of MaxPathLength + 1 characters, one too
        // many.
        Assert.Null(GhostChoice.Decode(line));
        store.SetString(PrefKeys.ghostChoice, line);
        Assert.Equal(GhostChoice.BestOf(1, 1), GhostChoice.Read(store, log, 1, 1));
        // The limit on the text shows that the warning does not repeat the overlong line in full.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Length < 300);
    }

    [Fact]
    public void A_replay_file_of_another_level_is_refused_with_one_line()
    {
        // The file belongs to level 1:2 but is asked for as the ghost of 1:1. The result is a
        // pair: a replay, or the reason for its refusal.
        var (replay, refusal) = GhostChoice.LoadFile(ReferenceRides.PathFor(1, 2), 1, 1);
        Assert.Null(replay);
        Assert.Equal("m1-l02.replay is a ride of level 1:2, not of level 1:1; it cannot be this level's ghost.", refusal);
        Assert.NotNull(GhostChoice.LoadFile(ReferenceRides.PathFor(1, 1), 1, 1).Replay);
        // A file that cannot be opened is refused with a message as well, not with an exception.
        // The message gives the file name without its folder.
        Assert.StartsWith("nothing.replay cannot be the ghost: ", GhostChoice.LoadFile("/nonexistent/nothing.replay", 1, 1).Refusal, StringComparison.Ordinal);
    }

    /// <summary>Loads level 1:1 with the given choice kept and rides until the ghost has a track, or for a while.</summary>
    private static (GhostRider Ghost, GameHarness Game) RideWith(GhostChoice choice, Action<GameHarness>? setUp = null)
    {
        var game = new GameHarness();
        // The level, the caller's set-up and the choice must all be in the store before the scene
        // loads, because the ride takes its ghost from there. The game is handed to the caller,
        // who disposes it.
        new RideSetup(1, 1).Select(game.Prefs);
        setUp?.Invoke(game);
        GhostChoice.Store(game.Prefs, choice);
        game.Load(SceneIndex.Gameplay);
        // This can only be set after the load, when the scene's recorder exists, and it comes
        // before the first tick.
        RunRecorder.Of(game.Engine)!.ReferenceGhosts = true;
        var ghost = game.Engine.FindObjectOfType<GhostRider>()!;
        var until = DateTime.UtcNow.AddSeconds(60);
        // A choice of None never gets a track, so that ride ends after 120 ticks. The other kinds
        // go on until a track appears or 60 seconds of real time are over, and the caller's checks
        // then fail on the missing track.
        for (int t = 0; ghost.Track == null && DateTime.UtcNow < until && (choice.Kind != GhostKind.None || t < 120); t++)
        {
            game.Tick();
            // After the first few ticks each round waits 5 milliseconds, so the loop does not race
            // through ticks while the track is still being made.
            Thread.Sleep(ghost.Track == null && t > 5 ? 5 : 0);
        }

        return (ghost, game);
    }

    [Fact]
    public void The_ride_races_the_chosen_board_run_or_file_and_none_rides_alone()
    {
        var replay = ReplayFile.Load(ReferenceRides.PathFor(1, 1));
        var date = new DateTime(2026, 12, 20, 10, 0, 0, DateTimeKind.Utc);
        // The stub has an empty replay and a time of 20 seconds. It takes place 1 before the real
        // run of 31 seconds, so a ride that raced the best place instead of place 2 would have
        // nothing to show.
        var stub = new RideRecord(1, 1, 20, 0, 0, 0, 0, date, new ReplayFile([]), null, Medal.Gold);
        var (ghost, game) = RideWith(new GhostChoice(1, 1, GhostKind.Board, 2), g =>
        {
            RunBoard.Offer(g.Prefs, g.Log, stub);
            RunBoard.Offer(g.Prefs, g.Log, stub with { Seconds = 31, Replay = replay });
        });
        using (game)
        {
            Assert.Equal(GhostKind.Board, ghost.Chosen);
            // The ghost's track need not match the replay tick for tick, so 60 ticks either way
            // are allowed.
            Assert.InRange(ghost.Track!.Ticks, replay.TickCount - 60, replay.TickCount + 60);
            // Racing a board run must not leave a reference ghost behind in the store.
            Assert.Null(game.Prefs.GetRecord(GhostRider.ReferenceKind, "1:1"));
        }

        (ghost, game) = RideWith(new GhostChoice(1, 1, GhostKind.File, 0, ReferenceRides.PathFor(1, 1)));
        using (game)
        {
            Assert.Equal(GhostKind.File, ghost.Chosen);
            Assert.InRange(ghost.Track!.Ticks, replay.TickCount - 60, replay.TickCount + 60);
        }

        (ghost, game) = RideWith(new GhostChoice(1, 1, GhostKind.None));
        using (game)
        {
            Assert.Equal(GhostKind.None, ghost.Chosen);
            Assert.Null(ghost.Track);
            // With None there is no ghost object in the scene at all, not just an empty one.
            Assert.Null(game.Engine.Find("GhostRun"));
        }
    }

    [Fact]
    public void A_board_place_with_no_run_or_a_file_of_another_level_falls_back_to_the_best_run_with_one_warning()
    {
        // Nothing was offered to the board, so place 4 is empty.
        var (ghost, game) = RideWith(new GhostChoice(1, 1, GhostKind.Board, 4));
        using (game)
        {
            Assert.Equal(GhostKind.Best, ghost.Chosen);
            Assert.Single(game.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("no run in place 4", StringComparison.Ordinal));

            // No best run yet: the reference ride is the ghost.
            Assert.NotNull(ghost.Track);
        }

        (ghost, game) = RideWith(new GhostChoice(1, 1, GhostKind.File, 0, ReferenceRides.PathFor(1, 2)));
        using (game)
        {
            // Chosen reports the kind really raced after the fallback, not the kind that was
            // stored.
            Assert.Equal(GhostKind.Best, ghost.Chosen);
            Assert.Single(game.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("m1-l02.replay is a ride of level 1:2", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_board_ghost_is_ridden_once_and_a_restart_races_the_same_poses()
    {
        var replay = ReplayFile.Load(ReferenceRides.PathFor(1, 1));
        var date = new DateTime(2026, 12, 20, 10, 0, 0, DateTimeKind.Utc);
        var run = new RideRecord(1, 1, 31, 0, 0, 0, 0, date, replay, null, Medal.Gold);
        var (ghost, game) = RideWith(new GhostChoice(1, 1, GhostKind.Board, 1), g => RunBoard.Offer(g.Prefs, g.Log, run));
        using (game)
        {
            var track = ghost.Track;
            Assert.NotNull(track);
            // The cache is reached through the engine, so it outlives the scene that a restart
            // loads again. Rides counts how many ghosts had to be ridden to make a track.
            var cache = GhostTrackCache.Of(game.Engine);
            Assert.Equal(1, cache.Rides);

            // R: the same ghost from the first tick, not ridden again.
            game.Engine.FindObjectOfType<Mobilebuttons>()!.A_Restart();
            game.Tick(3);
            var again = game.Engine.FindObjectOfType<GhostRider>()!;
            // A different GhostRider proves that the scene was rebuilt, and the same track object
            // proves that the poses came from the cache.
            Assert.NotSame(ghost, again);
            Assert.Same(track, again.Track);
            Assert.Equal(1, cache.Rides);

            // A faster finish takes place 1: the choice of place 1 is another run now, so it is ridden.
            RunBoard.Offer(game.Prefs, game.Log, run with { Seconds = 30, DateUtc = date.AddDays(1) });
            // The choice still says place 1, but 30 seconds beats 31 and another run now holds
            // that place. The cache therefore has to go by the run and not by its place.
            game.Engine.FindObjectOfType<Mobilebuttons>()!.A_Restart();
            game.Tick(3);
            Assert.Equal(2, cache.Rides);
        }
    }

    [Fact]
    public void A_reference_ghost_kept_from_another_recording_is_ridden_again()
    {
        var replay = ReplayFile.Load(ReferenceRides.PathFor(1, 1));
        var (ghost, game) = RideWith(new GhostChoice(1, 1, GhostKind.Reference));
        int bodies;
        using (game)
        {
            // The body count is taken from a real ghost, so the stale track made below has the
            // right shape and cannot be turned down for that.
            bodies = ghost.Track!.BodyCount;
            Assert.NotNull(game.Prefs.GetRecord(GhostRider.ReferenceKind, "1:1"));
        }

        // A short ghost of the right shape, kept as an older game kept it (no mark) and as one ridden from
        // another recording of the level (marked with that recording): neither may be shown for this one.
        var stale = new GhostTrack(bodies, 10, new float[bodies * 3 * 10]);
        byte[] Kept(bool marked)
        {
            using var bytes = new MemoryStream();
            using (var w = new BinaryWriter(bytes))
            {
                // An unmarked record starts with the track itself; a marked one has a number and
                // 32 bytes before it.
                if (marked)
                {
                    w.Write(-0x52474631);
                    w.Write(new byte[32]);
                }

                stale.Write(w);
            }

            return bytes.ToArray();
        }

        // Each round starts a new game with its own stale record, so the two forms cannot affect
        // one another.
        foreach (bool marked in new[] { false, true })
        {
            (ghost, game) = RideWith(new GhostChoice(1, 1, GhostKind.Reference), g => g.Prefs.PutRecord(GhostRider.ReferenceKind, "1:1", Kept(marked)));
            using (game)
            {
                Assert.InRange(ghost.Track!.Ticks, replay.TickCount - 60, replay.TickCount + 60);
                // The kept record must also be replaced, or the ghost would have to be ridden
                // again at the next start.
                Assert.NotEqual(Kept(marked), game.Prefs.GetRecord(GhostRider.ReferenceKind, "1:1"));
            }
        }
    }

    [Fact]
    public void Headless_the_chosen_ghost_is_there_from_the_first_tick_and_the_result_line_names_it()
    {
        var replay = ReplayFile.Load(ReferenceRides.PathFor(1, 1));
        var date = new DateTime(2026, 12, 20, 10, 0, 0, DateTimeKind.Utc);
        var stub = new RideRecord(1, 1, 20, 0, 0, 0, 0, date, new ReplayFile([]), null, Medal.Gold);
        // Each choice is paired with the name the result line must give, and null means that no
        // ghost was raced. The best-run choice finds nothing here although the board holds two
        // runs. A file is named without its folder.
        foreach (var (choice, says) in new[]
        {
            (new GhostChoice(1, 1, GhostKind.Board, 2), "board 2"),
            (new GhostChoice(1, 1, GhostKind.File, 0, ReferenceRides.PathFor(1, 1)), "file m1-l01.replay"),
            (new GhostChoice(1, 1, GhostKind.Reference), "reference"),
            (new GhostChoice(1, 1, GhostKind.None), (string?)null),
            (GhostChoice.BestOf(1, 1), null),
        })
        {
            using var game = new GameHarness();
            new RideSetup(1, 1).Select(game.Prefs);
            RunBoard.Offer(game.Prefs, game.Log, stub);
            RunBoard.Offer(game.Prefs, game.Log, stub with { Seconds = 31, Replay = replay });
            GhostChoice.Store(game.Prefs, choice);
            // The report joins the engine before the scene loads, so it is there for the whole
            // ride.
            var report = game.Engine.AddSubsystem(new RideReport());
            game.Load(SceneIndex.Gameplay);
            // One tick only: the track must be ready at once, without the waiting that RideWith
            // allows.
            game.Tick();
            var ghost = game.Engine.FindObjectOfType<GhostRider>()!;
            Assert.Equal(says, ghost.Raced);
            Assert.Equal(says != null, ghost.Track != null);
            using var json = System.Text.Json.JsonDocument.Parse(report.ToJson());
            // GetProperty throws when the name is missing, so the ghost entry must be written even
            // for a ride alone, with a JSON null as its value.
            Assert.Equal(says, json.RootElement.GetProperty("ghost").GetString());
        }
    }
}
