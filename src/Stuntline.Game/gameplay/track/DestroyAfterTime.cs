using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Destroys its object a while after each enable (effects clean themselves up); a pooled effect is put away
/// inactive instead, to be woken for its next spawn.
/// </summary>
public sealed class DestroyAfterTime : Component
{
    public float delay = 0.5f;

    /// <summary>Set by <see cref="EffectPool"/>: at the end of its time the object is deactivated, not destroyed.</summary>
    internal bool putAway;

    private float left;

    protected override void OnEnable() => left = delay;

    protected override void Update()
    {
        left -= Time.DeltaTime;
        if (left > 0)
        {
            return;
        }

        if (putAway)
        {
            GameObject.SetActive(false);
        }
        else
        {
            Engine.Destroy(GameObject);
        }
    }
}
