using Stuntline.Engine;

namespace Stuntline.Game.Tests.Replay;

/// <summary>
/// The shipped reference rides, one per level, made by the autopilot (tools/Stuntline.Autopilot): played back
/// through the replay player, each must still ride its level to the finish without a crash, unlock the next
/// level and ride exactly as recorded (its pose checks). A change to the bike, the physics or a level that moves
/// one shows up here; make the replay again.
/// </summary>
public sealed class ReferenceReplayTests
{
    public static TheoryData<int, int> Levels
    {
        get
        {
            var data = new TheoryData<int, int>();
            for (int mode = 1; mode <= 3; mode++)
            {
                for (int level = 1; level <= 10; level++)
                {
                    data.Add(mode, level);
                }
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheReferenceRideFinishesItsLevelCleanAndWritesTheUnlockKey(int mode, int level)
    {
        var (path, replay) = Reference(mode, level);
        var ride = RideSetup.FromReplay(replay, path);
        Assert.Equal((mode, level), (ride.Mode, ride.Level));
        Assert.True(
            replay.PoseHashes.Count >= replay.TickCount / ReplayFile.PoseInterval,
            $"{path} holds {replay.PoseHashes.Count} pose checks for {replay.TickCount} ticks: without them a departure cannot show");
        Assert.Null(Check(path, replay).Problem);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheReferenceRideEarnsGoldAndGoldIsAnExpertsTime(int mode, int level)
    {
        var (path, replay) = Reference(mode, level);
        var medals = Stuntline.Game.Levels.LevelCatalog.Load(mode, level).Level!.Medals!;
        var finish = ReplayRun.Play(replay).Finish;
        Assert.True(finish != null, $"{path} does not finish");
        Assert.InRange(finish.Seconds, 0, medals.Gold);
        Assert.True(medals.Gold <= (finish.Seconds * ReferenceRides.GoldSlack) + 0.05, $"gold {medals.Gold} s is more than 3 % over the reference ride's {finish.Seconds:0.00} s");
        Assert.True(medals.Gold < medals.Silver && medals.Silver < medals.Bronze, $"medals {medals.Gold} {medals.Silver} {medals.Bronze} rise");
    }

    [Fact]
    public void A_reference_ride_that_departs_from_its_recording_fails_even_when_it_still_finishes()
    {
        // The throttle let go for a few ticks early on: the bike rides on to the finish, a little otherwise.
        var (path, replay) = Reference(1, 1);
        var frames = replay.Frames.ToArray();
        int from = Enumerable.Range(90, frames.Length - 90).First(t => (frames[t].Keys & InputFrame.MaskOf(KeyCode.W)) != 0);
        for (int t = from; t < from + 4; t++)
        {
            frames[t] = frames[t] with { Keys = frames[t].Keys & ~InputFrame.MaskOf(KeyCode.W) };
        }

        var altered = new ReplayFile(frames) { Seed = replay.Seed, Fields = replay.Fields, PoseHashes = replay.PoseHashes };
        var (finished, problem) = Check(path, altered);
        Assert.True(finished, "the altered ride should still finish, so that only its departure can fail it");
        Assert.NotNull(problem);
        Assert.StartsWith($"the ride of {path} should ride as recorded; it departed from its recording by tick ", problem, StringComparison.Ordinal);
    }

    private static (string Path, ReplayFile Replay) Reference(int mode, int level)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "content", "replays", new RideSetup(mode, level).ReplayFileName);
        return (path, ReplayFile.Load(path));
    }

    /// <summary>Plays a reference ride; the first way it falls short (no finish, a crash, another unlock, a departure), or null.</summary>
    private static (bool Finished, string? Problem) Check(string path, ReplayFile replay)
    {
        var ride = RideSetup.FromReplay(replay, path);

        // The level as the level selection chooses an unlocked one; another engine seed than the replay's, which
        // the player puts in place.
        using var game = new GameHarness(seed: replay.Seed + 1, prefs: ride.Select);
        var player = game.Engine.AddSubsystem(new ReplayPlayer(replay, SceneIndex.Gameplay));
        var report = game.Engine.AddSubsystem(new RideReport());
        game.Load(SceneIndex.Gameplay);
        game.RunUntil(() => player.HasRunOut, (replay.TickCount / 60f) + 1f, "the replay to play out");

        string where = player.DivergedAtTick is { } tick ? $"; it departed from its recording by tick {tick}" : string.Empty;
        string? problem = !report.Finished ? $"the ride of {path} should reach the finish; it ended at x = {BikeX(game)} m{where}"
            : report.Crashes != 0 ? $"the ride of {path} should not crash{where}"
            : !report.UnlockKeys().SequenceEqual([ride.UnlockKey]) ? $"the ride of {path} should write {ride.UnlockKey} alone, not {string.Join(", ", report.UnlockKeys())}{where}"

            // Finishing is not enough: the ride must be the recorded one, tick for tick. A change meant to move
            // the rides makes the replays again (or stamps their checks anew) in the same commit.
            : player.DivergedAtTick != null ? $"the ride of {path} should ride as recorded{where}"
            : null;
        return (report.Finished, problem);
    }

    private static string BikeX(GameHarness game) =>
        game.Engine.FindObjectOfType<Motorcycle_Controller>()?.body?.Position.X.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) ?? "?";
}
