/*
 * Records a scripted ride and plays it back, to show that a replay gives the same ride and that a
 * differing one is noticed. Record loads the level with a recorder, feeds it fixed input and
 * returns the poses, the report and the replay. Play runs a replay on a new harness with another
 * seed and returns poses and report plus the tick of the first failed pose check, if one failed.
 * BodyTrack collects one pose per tick on both sides, so entry i of one list belongs to entry i of
 * the other.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Tests.Replay;

public sealed class RideReplayTests
{
    /// <summary>
    /// 16 s at 60 ticks a second, 960 ticks; a pose check every 60 ticks makes 16 of them.
    /// </summary>
    private const int Ticks = 60 * 16;

    [Fact]
    public void A_recorded_ride_played_back_rides_the_same_tick_by_tick()
    {
        var (recorded, recordedJson, replay) = Record();
        Assert.Equal(Ticks, replay.TickCount);
        Assert.True(recorded.Max(p => p.Position.X) > 30f, "the scripted ride should have gone some way");

        // A different engine seed and a round trip through the file: the replay carries what matters.
        using var bytes = new MemoryStream();
        replay.Write(bytes);
        // Read gets a new stream over the written bytes, since the old one stands at its end.
        var loaded = ReplayFile.Read(new MemoryStream(bytes.ToArray()));
        var (played, playedJson, diverged) = Play(loaded, engineSeed: 1);

        Assert.Equal(Ticks / ReplayFile.PoseInterval, loaded.PoseHashes.Count);
        Assert.Null(diverged);
        Assert.Equal(recorded.Count, played.Count);
        for (int i = 0; i < recorded.Count; i++)
        {
            Assert.True(recorded[i] == played[i], $"tick {i}: recorded {recorded[i]}, played back {played[i]}");
        }

        Assert.Equal(recordedJson, playedJson);
    }

    [Fact]
    public void A_ride_that_departs_from_its_recording_says_by_which_tick()
    {
        var (recorded, _, replay) = Record();

        // Throttle let go for 20 ticks from tick 500: every check up to tick 480 holds, the one at 540 fails.
        var frames = replay.Frames.ToArray();
        for (int t = 500; t < 520; t++)
        {
            // Changes the copy made by ToArray, so the recorded replay stays whole for the tuned
            // run below. The mask clears the W bit and leaves other held keys alone.
            frames[t] = frames[t] with { Keys = frames[t].Keys & ~InputFrame.MaskOf(KeyCode.W) };
        }

        // The altered input carries the pose hashes of the unaltered ride, which is what makes the
        // check at 540 fail.
        var altered = new ReplayFile(frames) { Seed = replay.Seed, Fields = replay.Fields, PoseHashes = replay.PoseHashes };
        var (_, json, diverged) = Play(altered, engineSeed: 1, log: out var log);
        Assert.Equal(540, diverged);
        Assert.Contains("\"divergedAt\":540", json, StringComparison.Ordinal);
        Assert.True(log.Contains("The replay departs from its recording by tick 540 (9.0 s): the pose there is not the recorded one."));

        // A stronger engine in the bike: the first check after the bike's frame first moves otherwise fails.
        var (tuned, _, early) = Play(replay, engineSeed: 1, log: out _, tune: bike => bike.speed *= 1.2f);
        int firstDifferent = Enumerable.Range(0, recorded.Count).First(i => recorded[i] != tuned[i]);
        // The upper bound is the next check after the first differing entry: with an interval of
        // 60, a difference at 130 must be noticed by (130 / 60 + 1) * 60 = 180.
        Assert.InRange(early!.Value, ReplayFile.PoseInterval, ((firstDifferent / ReplayFile.PoseInterval) + 1) * ReplayFile.PoseInterval);

        // A replay without checks (an older file) plays without any.
        var (_, _, none) = Play(new ReplayFile(frames) { Seed = replay.Seed, Fields = replay.Fields }, engineSeed: 1, log: out _);
        Assert.Null(none);
    }

    private static (List<BodyPose> Poses, string Json, ReplayFile Replay) Record()
    {
        using var game = new GameHarness(seed: 4242, prefs: Level);
        var recorder = game.Engine.AddSubsystem(new ReplayRecorder(SceneIndex.Gameplay));
        var report = game.Engine.AddSubsystem(new RideReport());
        var track = game.Engine.AddSubsystem(new BodyTrack());

        // The menu would have drawn numbers before the ride: the ride must not depend on them.
        game.Engine.Random.Range(0f, 1f);
        game.Load(SceneIndex.Gameplay);
        var input = game.Engine.Input();
        input.SetVirtualTilt(0.7f);
        for (int t = 0; t < Ticks; t++)
        {
            // The script has gaps and overlaps: the throttle is off from tick 300 to 330
            // inclusive, and Space is down for two ticks at 60 and for one at 400.
            input.SetVirtualKey(KeyCode.W, t is < 300 or > 330);
            input.SetVirtualKey(KeyCode.A, t is (> 120 and < 160) or (> 500 and < 545));
            input.SetVirtualKey(KeyCode.D, t is > 200 and < 222);
            input.SetVirtualKey(KeyCode.Space, t is 60 or 61 or 400);
            input.SetVirtualAxis(TouchControls.VerticalAxis, t is > 700 and < 760 ? 0.5f : 0f);
            game.Tick();
        }

        var replay = Ride.ToReplay(recorder, string.Empty, string.Empty);
        return (track.Poses, report.ToJson(), replay);
    }

    private static (List<BodyPose> Poses, string Json, int? DivergedAt) Play(ReplayFile replay, int engineSeed) => Play(replay, engineSeed, out _);

    private static (List<BodyPose> Poses, string Json, int? DivergedAt) Play(ReplayFile replay, int engineSeed, out EngineLog log, Action<Motorcycle_Controller>? tune = null)
    {
        using var game = new GameHarness(seed: engineSeed, prefs: Level);
        log = game.Log;
        var player = game.Engine.AddSubsystem(new ReplayPlayer(replay, SceneIndex.Gameplay));
        var report = game.Engine.AddSubsystem(new RideReport());
        var track = game.Engine.AddSubsystem(new BodyTrack());
        game.Load(SceneIndex.Gameplay);
        if (tune != null)
        {
            // Done after the load, when the bike exists, and before the ride's first tick.
            tune(game.Engine.FindObjectOfType<Motorcycle_Controller>()!);
        }

        game.Tick(Ticks);
        return (track.Poses, report.ToJson(), player.DivergedAtTick);
    }

    /// <summary>
    /// Shared by both sides through Level, because a replay recorded with one level, rider and bike
    /// need not match on another.
    /// </summary>
    private static readonly RideSetup Ride = new(1, 1, Rider: 1, Bike: 2);

    private static void Level(PrefsStore prefs) => Ride.Select(prefs);

    private readonly record struct BodyPose(Vector3 Position, Quaternion Rotation, int Score);

    /// <summary>The bike body's pose at the end of every tick (NaN while there is no bike).</summary>
    private sealed class BodyTrack : EngineSubsystem
    {
        public List<BodyPose> Poses { get; } = new();

        protected override void OnTickEnd()
        {
            // Adds an entry even without a bike, so the lists stay in step with the ticks. The
            // static score goes into each entry and is compared along with the pose.
            var body = Engine.FindObjectOfType<Motorcycle_Controller>()?.body;
            Poses.Add(body == null
                ? new BodyPose(new Vector3(float.NaN), default, Motorcycle_Controller.score)
                : new BodyPose(body.Transform.Position, body.Transform.Rotation, Motorcycle_Controller.score));
        }
    }
}
