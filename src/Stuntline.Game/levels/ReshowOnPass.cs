using Stuntline.Engine;

namespace Stuntline.Game.Levels;

/// <summary>
/// Shows collected pickups again when the bike passes: it sits on a checkpoint (or at the spawn point),
/// and a bike that respawns there after a crash appears inside it, so the coins ahead come back for the next try.
/// </summary>
public sealed class ReshowOnPass : Component
{
    public ShowAfterTime?[] reshow = Array.Empty<ShowAfterTime?>();

    protected override void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (!other.GameObject.CompareTag(Tags.Player))
        {
            return;
        }

        foreach (var r in reshow)
        {
            r?.ShowObjects();
        }
    }
}
