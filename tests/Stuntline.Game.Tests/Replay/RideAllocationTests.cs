using Stuntline.Engine;

namespace Stuntline.Game.Tests.Replay;

/// <summary>
/// Real reference rides, played as a player's ride runs (the run recorder, the HUD, the ghost of a best run beside
/// it): the game's and the engine's own code allocate nothing in any tick up to the finish, the ticks where things
/// happen included (pickups taken, a bomb set off, a pad's kick, a zone ridden into, a checkpoint, a flip's popup, a
/// split shown). Aether's solver makes a few arrays a step (its continuous collision), which are counted apart and
/// left out. The rides are whatever the shipped recordings hold, so they stay checked when those are made again.
/// </summary>
public sealed class RideAllocationTests
{
    private const int OpeningTicks = 60;

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 7)]
    [InlineData(2, 7)]
    public void Riding_a_reference_ride_with_a_ghost_allocates_nothing_in_any_tick(int mode, int level)
    {
        var replay = ReplayFile.Load(ReferenceRides.PathFor(mode, level));
        var first = ReplayRun.Play(replay);
        Assert.True(first.Finish != null, "the reference ride should reach the finish");
        var ride = RideSetup.FromReplay(replay);
        var best = new RideRecord(ride.Mode, ride.Level, first.Finish!.Seconds + 1, 0, 0, ride.Rider, ride.Bike, DateTime.UtcNow, replay, first.Ghost);

        // The runtime's own one-off work (tiering up a method on a busy machine) can land in any tick of one ride;
        // the game's own allocation comes back at the same tick of every ride of the same recording. So the ride
        // is played three times in this process, and a tick fails when it allocated in each.
        Dictionary<long, long>? loud = null;
        long ticks = 0;
        for (int attempt = 0; attempt < 3 && (loud == null || loud.Count > 0); attempt++)
        {
            var again = Ride(replay, ride, best, out ticks);
            loud = loud == null ? again : loud.Where(p => again.ContainsKey(p.Key)).ToDictionary(p => p.Key, p => again[p.Key]);
        }

        Assert.True(loud!.Count == 0, $"{loud.Count} of {ticks} ticks allocated outside the solver in every ride: {string.Join(", ", loud.Take(8).Select(p => $"tick {p.Key}: {p.Value} B"))}");
    }

    /// <summary>Plays the ride to its finish; the ticks that allocated outside the solver, with their bytes.</summary>
    private static Dictionary<long, long> Ride(ReplayFile replay, RideSetup ride, RideRecord best, out long ticks)
    {
        using var game = new GameHarness(seed: replay.Seed + 1, prefs: ride.Select);
        game.Prefs.SetInt(PrefKeys.firstRideHelp, 1);
        RideRecords.Offer(game.Prefs, game.Log, best);
        var player = game.Engine.AddSubsystem(new ReplayPlayer(replay, SceneIndex.Gameplay));
        game.Load(SceneIndex.Gameplay);

        // The scene's opening second (the level built, the bike placed, the advertising services starting up, the
        // camera's start move) is set-up, as in `bench ridebytes`; every tick from there to the finish is checked.
        using var scope = game.Engine.MakeCurrent();
        var controls = game.Engine.FindObjectOfType<Mobilebuttons>()!;
        var ghost = game.Engine.FindObjectOfType<GhostRider>()!;
        var physics = game.Engine.Physics();
        physics.CountSolverBytes = true;
        var loud = new Dictionary<long, long>();
        ticks = 0;
        while (!player.HasRunOut)
        {
            long solver = physics.SolverBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Tick();
            long ours = GC.GetAllocatedBytesForCurrentThread() - before - (physics.SolverBytes - solver);
            if (controls.isgameCompleted)
            {
                // The finish keeps the record: not a tick of riding.
                break;
            }

            if (game.Engine.Time.TickCount <= OpeningTicks)
            {
                continue;
            }

            ticks++;
            if (ours > 0)
            {
                loud[game.Engine.Time.TickCount] = ours;
            }
        }

        Assert.True(controls.isgameCompleted, "the reference ride should reach the finish");
        Assert.NotNull(ghost.Track);
        Assert.True(ticks > 600, $"only {ticks} ticks of riding were checked");
        return loud;
    }
}
