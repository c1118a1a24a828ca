using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game.Tests.Records;

public sealed class WatchTests : IDisposable
{
    private const string Panel = MenuHarness.Panels + "ReplaysPanel/";

    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("stuntline-watch-");

    public void Dispose() => dir.Delete(recursive: true);

    private static ReplayFile Reference(int mode, int level) => ReplayFile.Load(ReferenceRides.PathFor(mode, level));

    /// <summary>Every key with its value and every record of the store, as text.</summary>
    private static List<string> Snapshot(PrefsStore prefs)
    {
        var all = prefs.Keys.Select(k => $"{k}={prefs.GetString(k, "")}/{prefs.GetInt(k, int.MinValue)}").ToList();
        foreach (string kind in new[] { RideRecords.Kind, RunBoard.Kind })
        {
            foreach (string key in prefs.RecordKeys(kind))
            {
                all.Add($"record {kind} {key} {Convert.ToHexString(prefs.GetRecord(kind, key)!)}");
            }
        }

        return all;
    }

    private static Vector3 BikePose(WatchSession s)
    {
        var body = s.Engine.FindObjectOfType<Motorcycle_Controller>()!.body!;
        return new Vector3(body.Position.X, body.Position.Y, body.Rotation);
    }

    [Fact]
    public void Watching_a_best_run_from_the_menu_plays_it_to_the_finish_and_writes_nothing()
    {
        var replay = Reference(1, 2);
        var finish = ReplayRun.Play(replay).Finish!;
        var record = new RideRecord(1, 2, finish.Seconds, 100, 0, 0, 0, new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc), replay, null, Medal.Gold);
        using var log = new EngineLog(null, writeToConsole: false);
        using var menu = new MenuHarness(prefs: p =>
        {
            // The best run, and the board of the level with it and a slower run kept (wrongly) with the same recording.
            p.PutRecord(RideRecords.Kind, record.LevelName, record.ToBytes());
            RunBoard.Offer(p, log, record);
            RunBoard.Offer(p, log, record with { Seconds = finish.Seconds + 1, Medal = Medal.Silver, Rider = 1 });
            new RideSetup(2, 4, Rider: 2, Bike: 1).Select(p);
            p.SetInt(PrefKeys.golds, 777);
        });
        menu.Click(MenuHarness.Panels + "MainMenu/Buttons/Replays");
        Assert.Equal("ReplaysPanel", menu.ShownPanel());
        var list = menu.Game.Object(Panel.TrimEnd('/')).GetComponent<WatchMenu>()!;
        Assert.Equal(WatchList.BestRun, list.Entries[0].Kind);
        Assert.Equal((1, 2, finish.Seconds, Medal.Gold), (list.Entries[0].Mode, list.Entries[0].Level, list.Entries[0].Seconds, list.Entries[0].Medal));
        Assert.Equal(("YOUR #2", finish.Seconds + 1, Medal.Silver, 1), (list.Entries[1].Kind, list.Entries[1].Seconds, list.Entries[1].Medal, list.Entries[1].Rider));
        Assert.Equal(WatchList.ReferenceRide, list.Entries[2].Kind);
        Assert.Contains(list.Entries, e => e.Kind == WatchList.ReferenceRide && e.Mode == 3 && e.Level == 10);
        var before = Snapshot(menu.Prefs);

        // As a keyboard player does: the focus starts on the first run's WATCH, and Enter presses it.
        Assert.Equal(menu.Game.Object(Panel + "List/Row0/Watch").GetComponent<UIButton>(), menu.Ui.FocusedElement);
        menu.Nav(UINavigation.Submit);
        var view = WatchView.Of(menu.Engine)!;
        var session = view.Session!;
        Assert.Same(session.Engine, menu.Engine.ShownWorld);
        Assert.False(menu.Active("Canvas"));

        // The world holds the keys (the arrows look round); Enter on it takes them to the bar, as a gamepad's A does.
        Assert.Equal(view.View, menu.Ui.FocusedElement);
        menu.Nav(UINavigation.Down);
        Assert.Equal(view.View, menu.Ui.FocusedElement);
        menu.Nav(UINavigation.Submit);
        Assert.Equal(view.PlayButton, menu.Ui.FocusedElement);

        // x4 for a while, then the bar's buttons: pause, a tick on and back, a jump back (played again from the start).
        menu.Click("WatchCanvas/Watch/Bar/Buttons/Faster");
        menu.Click("WatchCanvas/Watch/Bar/Buttons/Faster");
        Assert.Equal(4f, view.Speed);
        menu.Game.Tick(100);
        Assert.InRange(session.Tick, 400, 412);

        // Each speed, slowest to fastest: ticks of the ride over 8 ticks of the menu.
        for (int i = 0; i < 4; i++)
        {
            menu.Click("WatchCanvas/Watch/Bar/Buttons/Slower");
        }

        foreach (int expected in new[] { 2, 4, 8, 16, 32 })
        {
            int start = session.Tick;
            menu.Game.Tick(8);
            Assert.Equal(expected, session.Tick - start);
            menu.Click("WatchCanvas/Watch/Bar/Buttons/Faster");
        }

        menu.Click("WatchCanvas/Watch/Bar/Buttons/Play");
        Assert.True(view.Paused);
        int at = session.Tick;
        menu.Click("WatchCanvas/Watch/Bar/Buttons/TickOn");
        menu.Click("WatchCanvas/Watch/Bar/Buttons/TickOn");
        menu.Click("WatchCanvas/Watch/Bar/Buttons/TickBack");
        Assert.Equal(at + 1, session.Tick);
        menu.Click("WatchCanvas/Watch/Bar/Buttons/Back5");
        Assert.Equal(at + 1 - WatchView.JumpTicks, view.Session!.Tick);

        // To the end: the ride finishes at the recorded time, and the screen says nothing of a departure.
        view.Seek(session.Length);
        Assert.Equal(finish.Seconds, view.Session!.Finish!.Seconds);
        Assert.Null(view.Session.Departure);
        Assert.False(menu.Active("WatchCanvas/Watch/Departure"));

        // Escape comes back to the panel, on the button that opened the ride.
        menu.Nav(UINavigation.Back);
        Assert.False(view.IsWatching);
        Assert.Null(menu.Engine.ShownWorld);
        Assert.Equal("ReplaysPanel", menu.ShownPanel());
        Assert.Equal("Watch", menu.Ui.FocusedElement!.GameObject.Name);
        Assert.Equal(before, Snapshot(menu.Prefs));

        // The board's second run rides to the best run's time: the screen says it departs from what was kept.
        list.Watch(list.Entries[1]);
        view.Seek(view.Session!.Length);
        Assert.Contains("recorded as " + RideOverlay.FormatTime(finish.Seconds + 1), view.Session.Departure, StringComparison.Ordinal);
        Assert.True(menu.Active("WatchCanvas/Watch/Departure"));
        view.End();
        Assert.Equal(before, Snapshot(menu.Prefs));
        Assert.Equal((2, 1), (menu.Prefs.GetInt(PrefKeys.playerindex), menu.Prefs.GetInt(PrefKeys.Playerbikes)));
    }

    [Fact]
    public void A_jump_back_plays_the_ride_again_to_the_same_pose_and_the_speeds_run_from_a_quarter_to_four()
    {
        using var s = new WatchSession(Reference(1, 1));
        s.JumpTo(900);
        var pose = BikePose(s);
        s.JumpTo(1500);
        Assert.NotEqual(pose, BikePose(s));
        s.JumpTo(900);
        Assert.Equal(900, s.Tick);
        Assert.Equal(pose, BikePose(s));
        s.JumpTo(-5);
        Assert.Equal(0, s.Tick);
        s.JumpTo(int.MaxValue);
        Assert.True(s.AtEnd);
        Assert.Equal([0.25f, 0.5f, 1f, 2f, 4f], WatchView.Speeds);
    }

    [Fact]
    public void A_run_that_departs_from_its_recording_says_where()
    {
        // The same recording with the throttle let go from tick 600 on: its pose checks no longer hold.
        var reference = Reference(1, 1);
        var frames = reference.Frames.Select((f, i) => i < 600 ? f : default).ToList();
        var altered = new ReplayFile(frames) { Seed = reference.Seed, Fields = reference.Fields, GameVersion = reference.GameVersion }.WithPoseHashes(reference.PoseHashes);
        using (var s = new WatchSession(altered))
        {
            s.JumpTo(s.Length);
            int at = s.DivergedAtTick!.Value;
            Assert.InRange(at, 600, 720);
            Assert.StartsWith("This run departs from its recording at 0:1", s.Departure, StringComparison.Ordinal);

            // Known once, it is still said after a jump back to before it.
            s.JumpTo(300);
            Assert.Equal(at, s.DivergedAtTick);
        }

        // A run kept with another finish time than the one it rides to.
        using var kept = new WatchSession(reference, recordedSeconds: 12.5);
        kept.JumpTo(kept.Length);
        Assert.Null(kept.DivergedAtTick);
        Assert.Equal("This run departs from its recording: it finishes in " + RideOverlay.FormatTime(kept.Finish!.Seconds) + ", recorded as 0:12.50", kept.Departure);
    }

    [Fact]
    public void A_replay_file_by_path_is_checked_before_it_is_watched()
    {
        string good = Path.Combine(dir.FullName, "good.replay");
        Reference(2, 3).Save(good);
        string junk = Path.Combine(dir.FullName, "junk.replay");
        File.WriteAllText(junk, "not a replay");
        string huge = Path.Combine(dir.FullName, "huge.replay");
        using (var f = File.Create(huge))
        {
            f.SetLength(ReplayFile.MaxFileBytes + 1L);
        }

        var (entry, replay, problem) = WatchList.OpenFile(" " + good + " ");
        Assert.Null(problem);
        Assert.Equal((WatchList.ReplayFileKind, 2, 3), (entry!.Kind, entry.Mode, entry.Level));
        Assert.Equal(replay!.TickCount * EngineTime.TickSeconds, entry.LengthSeconds);

        foreach (var (path, says) in new[]
        {
            ("", "Give the path"),
            (Path.Combine(dir.FullName, "missing.replay"), "does not exist"),
            (dir.FullName, "is a folder"),
            (junk, "junk.replay"),
            (huge, "is larger than"),
        })
        {
            var (e, r, p) = WatchList.OpenFile(path);
            Assert.Null(e);
            Assert.Null(r);
            Assert.Contains(says, p, StringComparison.Ordinal);
        }

        // The panel's path field says the same on its status line.
        using var menu = new MenuHarness();
        menu.Click(MenuHarness.Panels + "MainMenu/Buttons/Replays");
        menu.Game.Object(Panel + "Tools/FilePath").GetComponent<UIInputField>()!.Text = junk;
        menu.Click(Panel + "Tools/OpenFile");
        Assert.False(WatchView.Of(menu.Engine)!.IsWatching);
        Assert.Contains("junk.replay", menu.Game.Object(Panel + "Status").GetComponent<UIText>()!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_replay_files_in_the_games_folders_are_listed_to_watch_newest_first()
    {
        string replays = Path.Combine(dir.FullName, ReplayFolders.ReplaysFolderName);
        Directory.CreateDirectory(replays);
        string older = Path.Combine(replays, "older.replay");
        string newer = Path.Combine(replays, "newer.stlreplay");
        Reference(2, 3).Save(older);
        Reference(1, 4).Save(newer);
        File.SetLastWriteTimeUtc(older, new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc));
        File.WriteAllText(Path.Combine(replays, "junk.replay"), "not a replay");

        using var log = new EngineLog(null, writeToConsole: false);
        using var store = PrefsStore.Open(Path.Combine(dir.FullName, "prefs.db"), log);
        var files = WatchList.Runs(store, log, null).Where(e => e.FilePath != null).ToList();
        Assert.Equal([("newer.stlreplay", 1, 4), ("older.replay", 2, 3)], files.Select(e => (e.Kind, e.Mode, e.Level)));
        Assert.Equal(Reference(1, 4).TickCount, WatchList.Recording(files[0], store, log).Replay!.TickCount);

        // A store in memory has no folders beside it.
        using var memory = PrefsStore.InMemory(log);
        Assert.DoesNotContain(WatchList.Runs(memory, log, null), e => e.FilePath != null);
    }
}
