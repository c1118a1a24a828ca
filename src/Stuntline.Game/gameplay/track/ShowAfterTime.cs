using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Shows hidden objects again a moment after <see cref="ShowObjects"/> is called.</summary>
public sealed class ShowAfterTime : Component
{
    public float delay = 0.15f;
    public SceneObject?[] pickups = Array.Empty<SceneObject?>();

    // Kept, so that a checkpoint passed again and again asks for the call without making anything.
    private readonly Action show;

    public ShowAfterTime() => show = Show;

    public void ShowObjects() => Invoke(show, delay);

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
