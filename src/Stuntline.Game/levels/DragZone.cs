using Stuntline.Engine;

namespace Stuntline.Game.Levels;

/// <summary>
/// Slows every loose body inside its trigger: a force against its velocity in proportion to its mass (mud
/// at the wheels, water round the bike). Water also splashes where a body enters it fast.
/// </summary>
public sealed class DragZone : Component
{
    /// <summary>Drag per second: a body loses about this fraction of its speed each second it spends inside.</summary>
    public float drag = 1f;

    /// <summary>How much of the drag acts upward and downward (mud holds mostly along the track).</summary>
    public float verticalShare = 1f;

    /// <summary>Spawned where a body enters fast; null for none.</summary>
    public Template? splash;

    /// <summary>Height of the surface a splash starts from.</summary>
    public float splashY;

    // Each body with how many of its colliders are inside; kept in a list as well so a step walks it without allocating,
    // both with room for a whole bike and rider so that riding in grows neither.
    private readonly Dictionary<Rigidbody, int> inside = new(32);
    private readonly List<Rigidbody> bodies = new(32);
    private int splashCooldown;

    /// <summary>How many bodies are inside now.</summary>
    public int Count => bodies.Count;

    // Splashes are built with the level, so that riding through water builds nothing: as many as one pool shows at
    // once (one every 20 ticks at most, each living 1.2 s), up to two pools in play together.
    protected override void Start()
    {
        if (splash != null)
        {
            EffectPool.PrewarmMore(Engine, splash, 4, 8);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var rb = other.AttachedRigidbody;
        if (rb == null || rb.IsKinematic)
        {
            return;
        }

        inside.TryGetValue(rb, out int n);
        inside[rb] = n + 1;
        if (n == 0)
        {
            bodies.Add(rb);
            if (splash != null && splashCooldown <= 0 && MathF.Abs(rb.Velocity.X) + MathF.Abs(rb.Velocity.Y) > 2.5f)
            {
                var p = rb.Position;
                EffectPool.Spawn(Engine, splash, new System.Numerics.Vector3(p.X, splashY, -0.4f), System.Numerics.Quaternion.Identity);
                splashCooldown = 20;
            }
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var rb = other.AttachedRigidbody;
        if (rb == null || !inside.TryGetValue(rb, out int n))
        {
            return;
        }

        if (n <= 1)
        {
            inside.Remove(rb);
            bodies.Remove(rb);
        }
        else
        {
            inside[rb] = n - 1;
        }
    }

    protected override void FixedUpdate()
    {
        if (splashCooldown > 0)
        {
            splashCooldown--;
        }

        for (int i = bodies.Count - 1; i >= 0; i--)
        {
            var rb = bodies[i];

            // A body taken out of the world (a bike replaced at a respawn) leaves without an exit.
            if (!rb.IsInWorld || rb.IsKinematic)
            {
                inside.Remove(rb);
                bodies.RemoveAt(i);
                continue;
            }

            var v = rb.Velocity;
            rb.AddForce(new System.Numerics.Vector3(-v.X, -v.Y * verticalShare, 0) * (drag * rb.Mass));
        }
    }
}
