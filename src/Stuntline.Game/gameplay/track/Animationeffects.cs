using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>A scenery trigger: shows and hides objects on enter; on exit drops this object or sets off a bomb.</summary>
public sealed class Animationeffects : Component
{
    public bool isGameobject = true;
    public bool isFalingDown;
    public bool isBomb;
    public SceneObject?[] Objtoshow = Array.Empty<SceneObject?>();
    public SceneObject?[] ObjtoHide = Array.Empty<SceneObject?>();
    public Transform? BombSpawner;
    public SceneObject? Mainobj;

    /// <summary>The explosion to spawn; after the first exit it holds the spawned copy.</summary>
    public SceneObject? ExplosionPrefebs;

    /// <summary>Template of the explosion for the first exit, when no copy exists yet.</summary>
    public Template? ExplosionTemplate;

    // Most blasts a ride keeps ready: bombs in a row go off less than a blast's life apart.
    private const int MostBlastsKept = 8;

    // Each bomb's blast is built with the level, so that setting a row of them off mid-ride builds nothing.
    protected override void Start()
    {
        if (isBomb && ExplosionTemplate != null)
        {
            EffectPool.PrewarmMore(Engine, ExplosionTemplate, 1, MostBlastsKept);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (!other.GameObject.CompareTag(Tags.Player) || !isGameobject)
        {
            return;
        }

        foreach (var o in Objtoshow)
        {
            o?.SetActive(true);
        }

        foreach (var o in ObjtoHide)
        {
            o?.SetActive(false);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (!other.GameObject.CompareTag(Tags.Player))
        {
            return;
        }

        if (isFalingDown)
        {
            var rb = GetComponent<Rigidbody>();
            if (rb != null)
            {
                rb.IsKinematic = false;
            }

            AudioManager.InstanceAudio?.PlayWoodFall();
        }

        if (isBomb)
        {
            var at = BombSpawner ?? Transform;

            // A copy whose original has been destroyed meanwhile is spawned from its template again.
            SceneObject? copy = null;
            if (ExplosionPrefebs?.Origin is { } origin)
            {
                copy = EffectPool.Spawn(Engine, origin, at.Position, at.Rotation);
            }
            else if (ExplosionPrefebs != null)
            {
                copy = Engine.Instantiate(ExplosionPrefebs, at.Position, at.Rotation);
            }
            else if (ExplosionTemplate != null)
            {
                copy = EffectPool.Spawn(Engine, ExplosionTemplate, at.Position, at.Rotation);
            }

            if (copy != null)
            {
                ExplosionPrefebs = copy;
            }

            Mainobj?.SetActive(false);
            AudioManager.InstanceAudio?.PlayBlast();
        }
    }
}
