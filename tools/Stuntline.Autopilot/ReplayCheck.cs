using Stuntline.Engine;
using Stuntline.Game;

namespace Stuntline.Autopilot;

/// <summary>What playing a replay back did, and the pose checks that playback makes (for the replay's file).</summary>
internal readonly record struct PlaybackResult(bool Finished, bool Crashed, bool UnlockKeyWritten, int Ticks, int Score, IReadOnlyList<uint> PoseHashes);

/// <summary>Plays a replay file back through the game's replay player on a fresh engine, as the tests do.</summary>
internal static class ReplayCheck
{
    // The completion writes the unlock key the tick after the finish; a little slack on top.
    private const int TicksAfterRunOut = 30;

    public static PlaybackResult Play(ReplayFile replay)
    {
        var setup = RideSetup.FromReplay(replay);

        // Another engine seed than the replay's: the player must put the replay's own in place.
        using var engine = RideSim.CreateEngine(replay.Seed + 1);
        setup.Select(engine.Prefs);
        var player = engine.AddSubsystem(new ReplayPlayer(replay, GameSetup.GameplayScene));
        var recorder = engine.AddSubsystem(new ReplayRecorder(GameSetup.GameplayScene));
        Motorcycle_Controller.score = 0;
        engine.LoadSceneNow(GameSetup.GameplayScene);
        bool crashed = false;
        int ticks = 0;
        int limit = replay.TickCount + TicksAfterRunOut;
        while (ticks < limit)
        {
            engine.Tick();
            ticks++;
            crashed |= Motorcycle_Controller.crash;
            // A level of one's own opens nothing: its finish is the whole of the check.
            if (RideSim.Finished && (RideSim.OwnLevel != null || engine.Prefs.GetInt(setup.UnlockKey) == 1) && player.HasRunOut)
            {
                break;
            }
        }

        var poses = recorder.PoseHashes.Take(replay.TickCount / ReplayFile.PoseInterval).ToArray();
        return new PlaybackResult(RideSim.Finished, crashed, RideSim.OwnLevel != null || engine.Prefs.GetInt(setup.UnlockKey) == 1, ticks, Motorcycle_Controller.score, poses);
    }
}
