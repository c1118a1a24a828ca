using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Levels;

/// <summary>
/// A launch pad: when the bike rides onto it, every body of the bike and its rider gets the same change of
/// speed, so the bike leaves as one piece — a spring throws it up to at least its power, a boost adds its
/// power along the pad. It fires once per visit and waits for the bike to leave before it fires again.
/// </summary>
public sealed class PadKick : Component
{
    public PadKind kind;

    /// <summary>Speed in m/s: upward for a spring, along the track for a boost.</summary>
    public float power = 8f;

    // Room for every body of a bike and its rider, so the first kick of a ride grows nothing.
    private readonly List<Rigidbody> parts = new(32);
    private int touching;
    private int cooldown;

    /// <summary>How many times the pad has fired.</summary>
    public int Kicks { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (!other.GameObject.CompareTag(Tags.Player))
        {
            return;
        }

        touching++;
        if (touching > 1 || cooldown > 0)
        {
            return;
        }

        var bike = other.GameObject.GetComponentInParent<Motorcycle_Controller>();
        if (bike == null)
        {
            return;
        }

        bike.GameObject.GetComponentsInChildren(parts);
        var body = other.AttachedRigidbody;
        if (body == null || parts.Count == 0)
        {
            return;
        }

        Vector3 change = kind == PadKind.Spring
            ? new Vector3(0, MathF.Max(0, power - body.Velocity.Y), 0)
            : new Vector3(power, 0, 0);
        foreach (var rb in parts)
        {
            if (!rb.IsKinematic)
            {
                rb.AddForce(change, ForceMode.VelocityChange);
            }
        }

        Kicks++;
        cooldown = 30;
        AudioManager.InstanceAudio?.PlayBlast();
    }

    protected override void OnTriggerExit(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.GameObject.CompareTag(Tags.Player) && touching > 0)
        {
            touching--;
        }
    }

    protected override void FixedUpdate()
    {
        if (cooldown > 0)
        {
            cooldown--;
        }
    }
}
