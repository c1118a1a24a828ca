using Stuntline.Engine;

namespace Stuntline.Game.Tests.Replay;

/// <summary>
/// A real reference ride, played as a player's ride runs (the run recorder, the HUD, the ghost of a best run
/// beside it): the game's and the engine's own code allocate nothing in a tick of riding. Aether's solver makes
/// a few arrays a step (its continuous collision), which are counted apart and left out. What a tick does
/// because something happened in it (a pickup's sparkle spawned, a zone's camera timer started, a spent effect
/// destroyed, a flip scored, a split shown or put away) may allocate; every other tick must not.
/// </summary>
public sealed class RideAllocationTests
{
    [Fact]
    public void Riding_a_reference_ride_with_a_ghost_allocates_nothing_in_a_tick_where_nothing_happens()
    {
        var replay = ReplayFile.Load(ReferenceRides.PathFor(1, 1));
        var first = ReplayRun.Play(replay);
        var ride = RideSetup.FromReplay(replay);
        var best = new RideRecord(ride.Mode, ride.Level, first.Finish!.Seconds + 1, 0, 0, ride.Rider, ride.Bike, DateTime.UtcNow, replay, first.Ghost);

        // The runtime's own one-off work (tiering up a method on a busy machine) can land in any tick of one ride;
        // the game's own allocation comes back at the same tick of every ride of the same recording. So the ride
        // is tried up to three times, and a tick fails when it allocated in each.
        Dictionary<long, long>? loud = null;
        int quiet = 0;
        for (int attempt = 0; attempt < 3 && (loud == null || loud.Count > 0); attempt++)
        {
            var again = Ride(replay, ride, best, out quiet);
            loud = loud == null ? again : loud.Where(p => again.ContainsKey(p.Key)).ToDictionary(p => p.Key, p => again[p.Key]);
        }

        Assert.True(loud!.Count == 0, $"{loud.Count} of {quiet} quiet ticks allocated outside the solver in every ride: {string.Join(", ", loud.Take(8).Select(p => $"tick {p.Key}: {p.Value} B"))}");
    }

    /// <summary>Plays the ride; the quiet ticks that allocated, with their bytes.</summary>
    private static Dictionary<long, long> Ride(ReplayFile replay, RideSetup ride, RideRecord best, out int quiet)
    {
        using var game = new GameHarness(seed: replay.Seed + 1, prefs: ride.Select);
        game.Prefs.SetInt(PrefKeys.firstRideHelp, 1);
        RideRecords.Offer(game.Prefs, game.Log, best);
        var player = game.Engine.AddSubsystem(new ReplayPlayer(replay, SceneIndex.Gameplay));
        game.Load(SceneIndex.Gameplay);
        game.Run(3f);
        Assert.NotNull(game.Engine.FindObjectOfType<GhostRider>()!.Track);
        using var scope = game.Engine.MakeCurrent();

        var controls = game.Engine.FindObjectOfType<Mobilebuttons>()!;
        var ghost = game.Engine.FindObjectOfType<GhostRider>()!;
        var physics = game.Engine.Physics();
        physics.CountSolverBytes = true;
        quiet = 0;
        int eventful = 0;
        var loud = new Dictionary<long, long>();
        while (!player.HasRunOut)
        {
            long triggers = physics.TriggerEventsDelivered;
            int objects = game.Engine.Objects.Count;
            int score = Motorcycle_Controller.score;
            double? split = ghost.LastSplit;
            bool splitUp = game.Engine.Find("Canvas/GhostSplit") != null;
            long solver = physics.SolverBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Tick();
            long ours = GC.GetAllocatedBytesForCurrentThread() - before - (physics.SolverBytes - solver);
            if (controls.isgameCompleted)
            {
                // The finish keeps the record: not a tick of riding.
                break;
            }

            if (physics.TriggerEventsDelivered != triggers || game.Engine.Objects.Count != objects
                || Motorcycle_Controller.score != score || ghost.LastSplit != split || (game.Engine.Find("Canvas/GhostSplit") != null) != splitUp)
            {
                eventful++;
                continue;
            }

            quiet++;
            if (ours > 0)
            {
                loud[game.Engine.Time.TickCount] = ours;
            }
        }

        Assert.True(controls.isgameCompleted, "the reference ride should reach the finish");
        // Water, pads and the like raise trigger events while the bike is in them: still most of the ride is checked.
        Assert.True(quiet > 5 * eventful, $"{quiet} quiet ticks against {eventful} with an event: the check should hold most of the ride");
        return loud;
    }
}
