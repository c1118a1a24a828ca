/*
 * Checks how finished runs are ranked and kept per level, first in a store in memory, then through
 * a ridden finish. Offer returns the place a run took, or 0 when it is left off, and Load reads
 * the board back. The first test's steps build on one another: each offer meets the board that the
 * earlier ones left.
 */
using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game.Tests.Records;

public sealed class RunBoardTests
{
    /// <summary>
    /// The score doubles as the run's identity: it also sets the rider, the bike and the date, so
    /// equal times can be told apart and run 1 is dated 2 December.
    /// </summary>
    private static RideRecord Run(double seconds, int score) =>
        new(1, 4, seconds, score, 0, score % 3, score % 4, new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc).AddDays(score), new ReplayFile([]), null, Medal.None);

    [Fact]
    public void The_board_keeps_the_ten_fastest_in_order_and_a_tie_goes_after_the_earlier_run()
    {
        using var log = new EngineLog(null, writeToConsole: false);
        using var store = PrefsStore.InMemory(log);
        double[] times = [40, 35, 45, 35, 50, 38, 60, 41, 39, 37, 70];
        var places = new List<int>();
        for (int i = 0; i < times.Length; i++)
        {
            places.Add(RunBoard.Offer(store, log, Run(times[i], i)));
        }

        // 35 (run 3) ties 35 (run 1) and goes after it; 70 comes eleventh and is left off.
        Assert.Equal([1, 1, 3, 2, 5, 3, 7, 5, 4, 3, 0], places);
        var board = RunBoard.Load(store, log, 1, 4);
        Assert.Equal([35, 35, 37, 38, 39, 40, 41, 45, 50, 60], board.Select(r => r.Seconds));
        Assert.Equal([1, 3], board.Take(2).Select(r => r.Score));
        Assert.Equal(new DateTime(2026, 12, 2, 0, 0, 0, DateTimeKind.Utc), board[0].DateUtc);

        Assert.Equal(1, RunBoard.Offer(store, log, Run(20, 11)));
        // The 20 pushed the 60 off, so the slowest run kept is now 50; before that, 59 would have
        // come tenth.
        Assert.Equal(0, RunBoard.Offer(store, log, Run(59, 12)));
        board = RunBoard.Load(store, log, 1, 4);
        Assert.Equal(10, board.Count);
        Assert.Equal(50, board[^1].Seconds);
        Assert.Empty(RunBoard.Load(store, log, 1, 5));

        // Bytes that do not read as a board give an empty one and one warning, not an exception.
        store.PutRecord(RunBoard.Kind, "1:4", [9, 9, 9]);
        Assert.Empty(RunBoard.Load(store, log, 1, 4));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("board of level 1:4", StringComparison.Ordinal));
    }

    [Fact]
    public void A_finish_that_is_not_the_best_still_takes_its_place_on_the_board_with_its_recording()
    {
        // Seeds a best of 1 s, which the ride cannot beat, for the level ridden here. Only the
        // best run is seeded, so the slower finish still comes first on the board.
        using var ride = new RideHarness(prefs: p => RideRecords.Offer(p, new EngineLog(null, writeToConsole: false), Run(1, 0) with { Level = 1 }));
        ride.Run(1f);
        ride.Finish();
        ride.Tick(2);
        var runs = RunRecorder.Of(ride.Engine)!;
        Assert.False(runs.LastFinish!.NewBest);
        Assert.Equal(1, runs.BoardPlace);
        var board = RunBoard.Load(ride.Game.Prefs, ride.Game.Log, 1, 1);
        Assert.Equal(runs.LastFinish.Seconds, Assert.Single(board).Seconds);
        Assert.True(board[0].Replay.TickCount > 0);
        Assert.Equal(1, RideRecords.Load(ride.Game.Prefs, ride.Game.Log, 1, 1)!.Seconds);
    }
}
