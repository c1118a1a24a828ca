/*
 * Checks that a kept run and its replay agree, both after a restart in the same engine and when
 * the stored finish time is altered. Reference recordings are ridden by a ReplayPlayer in a
 * harness that has their seed and ride selection. The outcome is then read from the run recorder,
 * the stored record or the ride report.
 */
using Stuntline.Engine;

namespace Stuntline.Game.Tests.Records;

/// <summary>A best run ridden after an R restart is kept so that it replays to the same ticks and time.</summary>
public sealed class RestartRecordTests
{
    [Fact]
    public void A_best_run_after_a_restart_replays_as_it_was_ridden()
    {
        var reference = ReplayFile.Load(ReferenceRides.PathFor(1, 2));
        var ride = RideSetup.FromReplay(reference);
        using var game = new GameHarness(seed: reference.Seed, prefs: ride.Select);
        game.Load(SceneIndex.Gameplay);

        // A first try that crashes into things, then R: the same engine rides again.
        var input = game.Engine.Input();
        input.SetVirtualKey(KeyCode.W, true);
        input.SetVirtualKey(KeyCode.A, true);
        game.Run(7f);
        // The keys are let go before the restart so that they do not mix with the recording's
        // input in the second ride.
        input.SetVirtualKey(KeyCode.W, false);
        input.SetVirtualKey(KeyCode.A, false);
        game.Engine.FindObjectOfType<Mobilebuttons>()!.A_Restart();
        game.Tick();

        // Added after the restart and started by hand, so the recording's first frame meets the
        // new ride and not the crashed one.
        var player = game.Engine.AddSubsystem(new ReplayPlayer(reference));
        player.Start();
        var runs = RunRecorder.Of(game.Engine)!;
        game.RunUntil(() => runs.LastFinish != null, (reference.TickCount / 60f) + 2f, "the ride after the restart to finish");
        // The record is stored shortly after the finish, so loading it needs these ticks.
        game.Tick(2);
        var best = RideRecords.Load(game.Prefs, game.Log, 1, 2)!;
        Assert.Equal(runs.LastFinish!.Seconds, best.Seconds);

        var again = ReplayRun.Play(best.Replay);
        Assert.Null(again.DivergedAt);
        Assert.Equal(best.Seconds, again.Finish!.Seconds);
        Assert.Equal(runs.RideTick, again.Ticks);
    }

    [Fact]
    public void A_kept_run_played_back_to_another_finish_time_is_reported_as_departing()
    {
        var reference = ReplayFile.Load(ReferenceRides.PathFor(1, 1));
        double finish = ReplayRun.Play(reference).Finish!.Seconds;
        // The true time must pass without a warning; 2.1 s more must be reported.
        foreach (double said in new[] { finish, finish + 2.1 })
        {
            // The pose hashes are not carried over, which leaves the finish time to show a
            // departure. The old field is filtered out so that it appears once, and the R format
            // keeps the exact double.
            var kept = new ReplayFile(reference.Frames)
            {
                GameVersion = reference.GameVersion,
                Seed = reference.Seed,
                Fields = [.. reference.Fields.Where(f => f.Key != RunRecorder.FinishTimeField), new(RunRecorder.FinishTimeField, said.ToString("R", System.Globalization.CultureInfo.InvariantCulture))],
            };
            var ride = RideSetup.FromReplay(kept);
            using var game = new GameHarness(seed: kept.Seed, prefs: ride.Select);
            var player = game.Engine.AddSubsystem(new ReplayPlayer(kept, SceneIndex.Gameplay));
            var report = game.Engine.AddSubsystem(new RideReport());
            game.Load(SceneIndex.Gameplay);
            game.RunUntil(() => report.Finished, (kept.TickCount / 60f) + 2f, "the kept run to finish");
            bool departs = said != finish;
            Assert.Equal(departs, report.DivergedAtTick != null);
            Assert.Equal(departs, game.Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Text.Contains("it was recorded finishing in", StringComparison.Ordinal)));
        }
    }
}
