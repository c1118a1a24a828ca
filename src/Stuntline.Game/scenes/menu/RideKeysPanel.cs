/*
 * Adds a RideKeyRebinder to the card and lays out its controls around it: the rebinder gets the
 * key captions and the message text, and the buttons call its Begin and Reset.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The ride keys card of the settings: a row per action with its key, a line for messages, and a reset.</summary>
internal static class RideKeysPanel
{
    public static void Build(SceneObject card)
    {
        MenuUi.Title(card, "Caption", "RIDE KEYS", 44f, Anchor.Top, new Vector2(0, 28), new Vector2(680, 60));
        var rebind = card.AddComponent<RideKeyRebinder>();
        rebind.captions = new UIText[RideKeys.Actions.Length];
        for (int i = 0; i < RideKeys.Actions.Length; i++)
        {
            // A for loop has one i for all its lambdas, so without this copy a later click on any
            // key would pass Actions.Length to Begin.
            int action = i;
            // Rows are 72 apart and keys 68 high: a fifth row ends at 456, just above the message
            // at 470.
            float y = 100 + (i * 72);
            MenuUi.Body(card, "Label" + i, RideKeys.Actions[i].Label, 32f, Anchor.TopLeft, new Vector2(50, y + 14), new Vector2(330, 50), TextAlign.Left).Color = Theme.Text;
            var key = MenuUi.Btn(card, "Key" + i, string.Empty, Anchor.TopRight, new Vector2(-50, y), new Vector2(300, 68), MenuUi.Button, () => rebind.Begin(action));
            rebind.captions[i] = key.GameObject.FindChild("Text")!.GetComponent<UIText>()!;
        }

        rebind.message = MenuUi.Body(card, "Message", "Arrow keys ride too.", 28f, Anchor.Top, new Vector2(0, 470), new Vector2(680, 40), TextAlign.Center);
        MenuUi.Btn(card, "Reset", "RESET TO DEFAULTS", Anchor.Bottom, new Vector2(0, -22), new Vector2(440, 70), MenuUi.Button, rebind.Reset);
    }
}
