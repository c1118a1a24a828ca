namespace Stuntline.Engine;

/// <summary>
/// What a game hashes of its state for replay checks (a subsystem of the engine that implements this):
/// recorders store the hash every <see cref="ReplayFile.PoseInterval"/> ticks, players compare it.
/// </summary>
public interface IReplayPoseSource
{
    /// <summary>A hash of the pose at the end of this tick; equal poses give equal hashes.</summary>
    uint PoseHash();
}
