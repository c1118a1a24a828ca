using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The ride keys card of the settings.</summary>
internal static class RideKeysPanel
{
    public static void Build(SceneObject card)
    {
        MenuUi.Title(card, "Caption", "RIDE KEYS", 44f, Anchor.Top, new Vector2(0, 30), new Vector2(680, 60));
    }
}
