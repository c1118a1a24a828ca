/*
 * Checks the JSON summary of a ride, once for a ride that crashes, revives and finishes, and once
 * for one that never reaches the line. Each test chooses its level through the preferences, starts
 * the report by hand on a running harness, drives the ride and reads the JSON. The tick totals are
 * sums of the harness calls made after Start, so changing a step changes the expected number.
 */
using System.Text.Json;
using Stuntline.Engine;

namespace Stuntline.Game.Tests.Replay;

public sealed class RideReportTests
{
    [Fact]
    public void A_finished_ride_reports_its_time_score_crashes_gold_and_the_keys_it_unlocked()
    {
        using var ride = new RideHarness(prefs: p =>
        {
            // Mode and level are stored from zero: 0 and 2 here are reported as 1:3, and 1 and 3
            // in the other test as 2:4.
            p.SetInt(PrefKeys.modeindex, 0);
            p.SetInt(PrefKeys.Mode1Spawner, 2);
            p.SetInt(PrefKeys.LevelNumberUIMode1, 2);
            p.SetInt(PrefKeys.golds, 100);
            // Keys already set before the ride must not be reported; only LEVEL03, written by this
            // finish, is.
            p.SetInt("LEVEL02", 1);
            p.SetInt("LEVEL05", 2);
        });
        var report = ride.Engine.AddSubsystem(new RideReport());
        report.Start();
        ride.Hold(KeyCode.W);
        ride.Run(1f);
        ride.Crash();
        // Long enough for the revive offer to open, as the click below needs its button.
        ride.Run(3.1f);
        Assert.True(ride.Engine.Ui().Click("Canvas/freeRevive/Card/Revive"));
        ride.Tick();
        ride.Run(1f);
        ride.Finish();
        double finishedAt = RunRecorder.Of(ride.Engine)!.LastFinish!.Seconds;

        // The run's clock: not the ticks the revive offer waited for its answer.
        double sceneTime = ride.Engine.Time.Time - ride.Engine.Time.SceneLoadTime;
        // The scene's time ran on while the offer waited, so it is ahead by about that tenth of a
        // second.
        Assert.InRange(sceneTime - finishedAt, 0.05, 0.2);
        // Set after the line is crossed and still reported, so the score is read in a later tick.
        Motorcycle_Controller.score = 250;
        ride.Tick(3);

        using var json = JsonDocument.Parse(report.ToJson());
        var root = json.RootElement;

        Assert.Equal(["finished", "finishTime", "medal", "best", "newBest", "score", "crashes", "goldPaid", "unlockKeys", "level", "ghost", "ticks", "divergedAt", "saved"], root.EnumerateObject().Select(p => p.Name));
        Assert.True(root.GetProperty("finished").GetBoolean());
        // Halves round away from zero: 0.125 gives 0.13, where the default rounding gives 0.12.
        Assert.Equal(Math.Round(finishedAt, 2, MidpointRounding.AwayFromZero), root.GetProperty("finishTime").GetDouble());
        Assert.Equal(root.GetProperty("finishTime").GetDouble(), root.GetProperty("best").GetDouble());
        Assert.True(root.GetProperty("newBest").GetBoolean());
        Assert.Equal(JsonValueKind.String, root.GetProperty("medal").ValueKind);
        Assert.Equal(250, root.GetProperty("score").GetInt32());
        Assert.Equal(1, root.GetProperty("crashes").GetInt32());
        Assert.Equal(1500, root.GetProperty("goldPaid").GetInt32());
        Assert.Equal(["LEVEL03"], root.GetProperty("unlockKeys").EnumerateArray().Select(k => k.GetString()));
        Assert.Equal("1:3", root.GetProperty("level").GetString());
        // In order: the first second, 2 ticks in Crash, 3.1 s, the tick after the click, another
        // second, 1 in Finish and the last 3, 313 in all. The wait on the offer counts here,
        // though not in the finish time.
        Assert.Equal(60 + 2 + 186 + 1 + 60 + 1 + 3, root.GetProperty("ticks").GetInt64());
    }

    [Fact]
    public void A_ride_that_runs_out_of_time_reports_no_finish_and_counts_a_long_crash_once()
    {
        using var ride = new RideHarness(prefs: p =>
        {
            p.SetInt(PrefKeys.modeindex, 1);
            p.SetInt(PrefKeys.Mode2Spawner, 3);
            p.SetInt(PrefKeys.golds, 100);
        });
        var report = ride.Engine.AddSubsystem(new RideReport());
        report.Start();
        ride.Run(0.5f);
        ride.Crash();
        ride.Run(2f);

        // The whole text is compared, so values that do not apply must be written as null, not
        // left out. The crash lasts 120 more ticks and counts once, and the 100 gold already held
        // is not reported as paid.
        Assert.Equal(
            $"{{\"finished\":false,\"finishTime\":null,\"medal\":null,\"best\":null,\"newBest\":false,\"score\":0,\"crashes\":1,\"goldPaid\":0,\"unlockKeys\":[],\"level\":\"2:4\",\"ghost\":null,\"ticks\":{30 + 2 + 120},\"divergedAt\":null,\"saved\":false}}",
            report.ToJson());
    }
}
