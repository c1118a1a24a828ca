using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>What the two reward panels share: a dimmed backdrop, the title, a gold pill and a close button.</summary>
internal static class RewardsPanelStyle
{
    public static readonly Color Violet = new(0.42f, 0.3f, 0.8f);
    public static readonly Color DeepViolet = new(0.22f, 0.14f, 0.46f);

    /// <summary>Makes the panel fill its parent (when it has no layout yet) and dims what lies behind it.</summary>
    public static void Backdrop(SceneObject panel)
    {
        if (panel.GetComponent<UIRect>() == null)
        {
            var rect = panel.AddComponent<UIRect>();
            rect.SetAnchor(Anchor.Stretch);
            rect.SizeDelta = Vector2.Zero;
        }

        var back = UiBuilder.Image(panel, "Backdrop", UIShape.RoundedRectangle, Anchor.Stretch, Vector2.Zero, new Vector2(-40, -10), Color.White);
        back.CornerRadius = 28f;
        back.Gradient = new UIGradient(new Color(0.16f, 0.1f, 0.26f, 0.9f), new Color(0.05f, 0.05f, 0.09f, 0.9f));
        back.Outline = new UIOutline(MenuUi.CardEdge, 2f);
        back.RaycastTarget = true;
    }

    public static void Title(SceneObject panel, string title, string subtitle)
    {
        MenuUi.Title(panel, "Title", title, 64f, Anchor.Top, new Vector2(0, 18), new Vector2(1000, 80), Theme.Gold);
        MenuUi.Body(panel, "Subtitle", subtitle, 32f, Anchor.Top, new Vector2(0, 96), new Vector2(1200, 44), TextAlign.Center);
    }

    /// <summary>A dark pill with a coin and a gold amount label; returns the label.</summary>
    public static UIText GoldPill(SceneObject parent, Anchor anchor, Vector2 pos)
    {
        var pill = UiBuilder.Panel(parent, "Gold", anchor, pos, new Vector2(340, 84), new Color(0, 0, 0, 0.45f));
        var image = pill.GetComponent<UIImage>()!;
        image.Shape = UIShape.RoundedRectangle;
        image.CornerRadius = 42f;
        image.Outline = new UIOutline(new Color(1f, 0.8f, 0.2f, 0.5f), 3f);
        image.RaycastTarget = false;
        UiBuilder.Image(pill, "Coin", UIShape.IconCoin, Anchor.Left, new Vector2(14, 0), new Vector2(60, 60), Theme.Gold);
        var label = UiBuilder.Text(pill, "Amount", "0", 48f, Anchor.Right, new Vector2(-28, 0), new Vector2(230, 66), Theme.Gold, TextAlign.Right);
        label.Bold = true;
        label.RichText = true;
        label.ShrinkToFit = true;
        label.WordWrap = false;
        return label;
    }

    public static UIButton CloseButton(SceneObject panel) =>
        MenuUi.Btn(panel, "Close", "CLOSE", Anchor.TopRight, new Vector2(-50, 28), new Vector2(200, 76), MenuUi.Button, static () => { });

    /// <summary>Shows the main menu when a panel closed itself and left no main panel on show.</summary>
    public static void BackToMainMenu()
    {
        if (MenuController.Instance is { MainMenu: { ActiveSelf: false } main } menu)
        {
            menu.ShowPanel(main);
        }
    }
}
