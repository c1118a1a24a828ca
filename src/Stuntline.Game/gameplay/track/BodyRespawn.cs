using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>On the spawned bike: entering a limit zone asks for a quick respawn, once per bike.</summary>
public sealed class BodyRespawn : Component
{
    public bool once;

    protected override void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.GameObject.CompareTag(Tags.LimitRespawner) && !Motorcycle_Controller.crash && !once)
        {
            once = true;
            Log.Message("Limited");
            Mobilebuttons.Instance?.LimitRespawner();
        }
    }
}
