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
        input.SetVirtualKey(KeyCode.W, false);
        input.SetVirtualKey(KeyCode.A, false);
        game.Engine.FindObjectOfType<Mobilebuttons>()!.A_Restart();
        game.Tick();

        var player = game.Engine.AddSubsystem(new ReplayPlayer(reference));
        player.Start();
        var runs = RunRecorder.Of(game.Engine)!;
        game.RunUntil(() => runs.LastFinish != null, (reference.TickCount / 60f) + 2f, "the ride after the restart to finish");
        game.Tick(2);
        var best = RideRecords.Load(game.Prefs, game.Log, 1, 2)!;
        Assert.Equal(runs.LastFinish!.Seconds, best.Seconds);

        var again = ReplayRun.Play(best.Replay);
        Assert.Null(again.DivergedAt);
        Assert.Equal(best.Seconds, again.Finish!.Seconds);
        Assert.Equal(runs.RideTick, again.Ticks);
    }
}
