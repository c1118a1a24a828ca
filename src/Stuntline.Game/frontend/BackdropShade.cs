using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Dims the turning bike behind every panel but those that show it off (the main menu and the garage).</summary>
public sealed class BackdropShade : Component
{
    public UIImage? shade;
    public SceneObject?[] clearOn = Array.Empty<SceneObject?>();

    /// <summary>What stands on the backdrop (the bike and rider): hidden while the shade is on, so none of it shows round a panel's cards.</summary>
    public SceneObject? models;

    protected override void Update()
    {
        if (shade == null)
        {
            return;
        }

        bool clear = false;
        foreach (var o in clearOn)
        {
            clear |= o is { ActiveSelf: true };
        }

        shade.Enabled = !clear;
        if (models is { IsDestroyed: false } && models.ActiveSelf != clear)
        {
            models.SetActive(clear);
        }
    }
}
