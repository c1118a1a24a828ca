using Stuntline.Engine;

namespace Stuntline.Game.Tests.Replay;

/// <summary>
/// The shipped reference rides, one per level, made by the autopilot (tools/Stuntline.Autopilot): played back
/// through the replay player, each must still ride its level to the finish without a crash and unlock the next
/// level. A change to the bike, the physics or a level that breaks one shows up here; make the replay again.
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
        string path = Path.Combine(AppContext.BaseDirectory, "content", "replays", new RideSetup(mode, level).ReplayFileName);
        var replay = ReplayFile.Load(path);
        var ride = RideSetup.FromReplay(replay, path);
        Assert.Equal((mode, level), (ride.Mode, ride.Level));
        string key = ride.UnlockKey;

        // The level as the level selection chooses an unlocked one; another engine seed than the replay's, which
        // the player puts in place.
        using var game = new GameHarness(seed: replay.Seed + 1, prefs: ride.Select);
        var player = game.Engine.AddSubsystem(new ReplayPlayer(replay, SceneIndex.Gameplay));
        var report = game.Engine.AddSubsystem(new RideReport());
        game.Load(SceneIndex.Gameplay);
        game.RunUntil(() => player.HasRunOut, (replay.TickCount / 60f) + 1f, "the replay to play out");

        string where = player.DivergedAtTick is { } tick ? $"; it departed from its recording by tick {tick}" : string.Empty;
        Assert.True(report.Finished, $"the ride of {path} should reach the finish; it ended at x = {BikeX(game)} m{where}");
        Assert.True(report.Crashes == 0, $"the ride of {path} should not crash{where}");
        Assert.Equal([key], report.UnlockKeys());
    }

    private static string BikeX(GameHarness game) =>
        game.Engine.FindObjectOfType<Motorcycle_Controller>()?.body?.Position.X.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) ?? "?";
}
