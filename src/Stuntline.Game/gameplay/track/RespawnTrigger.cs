/*
 * When the player enters, marks the checkpoint as reached and puts the shared Playerspawn of
 * Mobilebuttons at this object's position, then destroys thisCheckpoint if Destroyobg is set.
 */
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>A checkpoint: recolours its marker, plays its sound and moves the spawn point here.</summary>
public sealed class RespawnTrigger : Component
{
    public SceneObject? thisCheckpoint;
    public bool Destroyobg;
    public Color activatedColor = new(0, 1, 0, 1);
    public MeshRenderer? objectToChangeColor;
    public AudioSource? audioSource;

    protected override void Start() => audioSource = GetComponent<AudioSource>();

    protected override void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (!other.GameObject.CompareTag(Tags.Player))
        {
            return;
        }

        if (objectToChangeColor != null)
        {
            objectToChangeColor.Color = activatedColor;
        }

        audioSource?.Play();
        Log.Message("This must be new Spawn Point");
        var spawn = Mobilebuttons.Instance?.Playerspawn;
        if (spawn != null)
        {
            // Only the position changes here, and each new entry sets it again, so the checkpoint
            // passed last wins.
            spawn.Position = Transform.Position;
        }

        if (Destroyobg)
        {
            Engine.Destroy(thisCheckpoint);
            // Cleared so that a later entry doesn't ask for the destruction again.
            Destroyobg = false;
        }
    }
}
