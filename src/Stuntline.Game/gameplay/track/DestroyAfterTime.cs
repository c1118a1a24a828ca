using System.Collections;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Destroys its object a while after each enable (effects clean themselves up).</summary>
public sealed class DestroyAfterTime : Component
{
    public float delay = 0.5f;

    protected override void OnEnable() => StartCoroutine(DestroyLater());

    private IEnumerator DestroyLater()
    {
        yield return new WaitForSeconds(delay);
        Engine.Destroy(GameObject);
    }
}
