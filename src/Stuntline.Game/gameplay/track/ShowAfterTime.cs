using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Shows hidden objects again a moment after <see cref="ShowObjects"/> is called.</summary>
public sealed class ShowAfterTime : Component
{
    public float delay = 0.15f;
    public SceneObject?[] pickups = Array.Empty<SceneObject?>();

    public void ShowObjects() => Invoke(nameof(Show), delay);

    private void Show()
    {
        foreach (var o in pickups)
        {
            if (o != null && !o.ActiveSelf)
            {
                o.SetActive(true);
            }
        }
    }
}
