using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

public enum PickupType
{
    COIN = 0,
    NOS = 1,
    Box = 2,
}

/// <summary>A collectible: spawns its effect, may play a sound, and hides itself.</summary>
public sealed class Pickup : Component
{
    public PickupType pickupType;
    public Template? pickupEffect;

    // Most bursts of one kind that a ride keeps ready: far more than a row of coins taken at full speed shows at once.
    private const int MostBurstsKept = 24;

    // Each pickup has its burst built with the level (it is taken once), so that taking a row of them mid-ride builds nothing.
    protected override void Start()
    {
        if (pickupEffect != null)
        {
            EffectPool.PrewarmMore(Engine, pickupEffect, 1, MostBurstsKept);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (!other.GameObject.CompareTag(Tags.Player))
        {
            return;
        }

        var audio = AudioManager.InstanceAudio;
        switch (pickupType)
        {
            case PickupType.COIN:
                SpawnEffect();
                audio?.PlayClip(audio.coinpickupClip);
                break;
            case PickupType.NOS:
                SpawnEffect();
                break;
            case PickupType.Box:
                SpawnEffect();
                audio?.PlayClip(audio.blastclip);
                break;
        }

        GameObject.SetActive(false);
    }

    private void SpawnEffect()
    {
        if (pickupEffect != null)
        {
            EffectPool.Spawn(Engine, pickupEffect, Transform.Position, Quaternion.Identity);
        }
    }
}
