/*
 * Times the hiding from OnEnable, not Start, so an object that is shown again is hidden again.
 */
using System.Collections;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Hides its object 4 seconds after each enable.</summary>
public sealed class SecondsToFalse : Component
{
    protected override void OnEnable() => StartCoroutine(HideLater());

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(4f);
        GameObject.SetActive(false);
    }
}
