using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The element the keyboard and gamepad focus starts on when its panel shows (a level grid's current level).</summary>
public sealed class PanelFocus : Component
{
    public Component? preferred;
}
