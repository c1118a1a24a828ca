/*
 * Follows one time from the ride to every place that shows or stores it. The first test reads the
 * recorder's clock as the ride goes through a crash, a revive, a pause and the finish, comparing
 * it with the timer label, the completion panel and the stored best. The theory pins how a time is
 * written. The last test puts a store on disk under the ride and counts its commits around the
 * tick that completes the level.
 */
using Stuntline.Engine;

namespace Stuntline.Game.Tests.Records;

/// <summary>The run's clock counts riding only, stops at the line, and is the one number shown, kept and given.</summary>
public sealed class RunClockTests
{
    private static string Hud(RideHarness ride)
    {
        ride.Engine.PrepareFrame();
        return ride.Game.Object("Canvas/RunTimer").GetComponent<UIText>()!.Text;
    }

    [Fact]
    public void The_clock_stands_still_on_the_crash_panel_and_pause_and_stops_at_the_line_with_hundredths()
    {
        using var ride = new RideHarness();
        var runs = RunRecorder.Of(ride.Engine)!;
        // The harness may have ridden a little already, so the times below are measured from here.
        double start = runs.RideSeconds;
        ride.Run(2f);
        Assert.Equal(start + 2, runs.RideSeconds, 6);
        Assert.Equal(RideOverlay.FormatTime(start + 2), Hud(ride));

        // The tumble after a crash is riding; the revive offer waiting for an answer is not.
        ride.Crash();
        // The offer opens about 3 s after the crash, so of these 3.5 s roughly the last half
        // second is not counted: 2 s ridden and 3 s of tumble give the 5.0 to 5.1 below.
        ride.Run(3.5f);
        Assert.True(ride.Active("Canvas/freeRevive"));
        double onPanel = runs.RideSeconds;
        Assert.InRange(onPanel - start, 5.0, 5.1);
        ride.Run(30f);
        Assert.Equal(onPanel, runs.RideSeconds);
        ride.Controls.FreeRevivePress();
        ride.Run(1f);
        Assert.Equal(onPanel + 1, runs.RideSeconds, 6);

        ride.Controls.A_Pause();
        ride.Run(5f);
        Assert.Equal(onPanel + 1, runs.RideSeconds, 6);
        ride.Controls.A_Resume();
        // Seven ticks are 0.1167 s, so the label has to show a part of a second.
        ride.Tick(7);
        Assert.Equal(RideOverlay.FormatTime(onPanel + 1 + (7 / 60.0)), Hud(ride));

        ride.Finish();
        ride.Tick();
        double finish = runs.LastFinish!.Seconds;
        Assert.Equal(finish, runs.RideSeconds);
        ride.Run(8f);
        Assert.Equal(finish, runs.RideSeconds);
        Assert.Equal(RideOverlay.FormatTime(finish), Hud(ride));
        Assert.Equal("TIME  " + RideOverlay.FormatTime(finish), ride.Game.Object("Canvas/GameCompletedPanel/Card/RunTime").GetComponent<UIText>()!.Text);
        Assert.Equal(finish, RideRecords.Load(ride.Game.Prefs, ride.Game.Log, 1, 1)!.Seconds);
    }

    /// <summary>
    /// The time is rounded to hundredths before the minutes are split off: 59.996 becomes 60.00 and
    /// so 1:00.00, not 0:60.00. A negative time shows as zero.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0:00.00")]
    [InlineData(59.994, "0:59.99")]
    [InlineData(59.996, "1:00.00")]
    [InlineData(61.5, "1:01.50")]
    [InlineData(3599.99, "59:59.99")]
    [InlineData(-1.0, "0:00.00")]
    public void Clock_texts(double seconds, string text) => Assert.Equal(text, RunTimerLabel.Format(seconds));

    [Fact]
    public void The_record_the_unlock_and_the_gold_of_a_finish_commit_in_one_transaction()
    {
        var dir = Directory.CreateTempSubdirectory("stuntline-finish-");
        try
        {
            string path = Path.Combine(dir.FullName, "prefs.db");
            // Both are declared inside the try, so they are disposed before the finally deletes
            // the folder that holds the database.
            using var ride = new RideHarness();
            using var file = PrefsStore.Open(path, ride.Game.Log);
            // The store is swapped before the restart, so the ride that is checked starts with the
            // file in place.
            ride.Engine.Prefs = file;
            ride.Controls.A_Restart();
            ride.Tick(2);
            int gold = file.GetInt(PrefKeys.golds);
            ride.Run(1f);
            ride.Finish();
            var runs = RunRecorder.Of(ride.Engine)!;
            // Crossing the line only leaves the record pending; the store holds neither the best
            // run nor the unlock until the next tick.
            Assert.NotNull(runs.PendingRecord);
            Assert.Null(RideRecords.Load(file, ride.Game.Log, 1, 1));
            Assert.Equal(0, file.GetInt("LEVEL01"));

            // The level completion's step: one transaction holds the best run, the board, the unlock and the gold (a kill before its commit leaves
            // none of them, as the store's batch test shows).
            int commits = file.Commits;
            int recordCommits = file.RecordCommits;
            ride.Tick();
            Assert.Null(runs.PendingRecord);
            // One commit carries two records, the best run and the board; the unlock and the gold
            // go in the same commit.
            Assert.Equal((commits + 1, recordCommits + 2), (file.Commits, file.RecordCommits));
            Assert.Single(RunBoard.Load(file, ride.Game.Log, 1, 1));
            Assert.NotNull(RideRecords.Load(file, ride.Game.Log, 1, 1));
            Assert.Equal(1, file.GetInt("LEVEL01"));
            Assert.Equal(gold + 1000, file.GetInt(PrefKeys.golds));
            Assert.True(file.IsSaved);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
