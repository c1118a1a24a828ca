using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Dims the turning bike behind every panel but those that show it off (the main menu and the garage).</summary>
public sealed class BackdropShade : Component
{
    public UIImage? shade;
    public SceneObject?[] clearOn = Array.Empty<SceneObject?>();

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
    }
}
