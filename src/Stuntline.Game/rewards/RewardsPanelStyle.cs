using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The pieces the two reward panels share: backdrop, title, gold pill, back button.</summary>
internal static class RewardsPanelStyle
{
    public static readonly Color Violet = new(0.42f, 0.3f, 0.8f);
    public static readonly Color DeepViolet = new(0.22f, 0.14f, 0.46f);

    /// <summary>Makes the panel fill the screen (when it has no layout yet) and covers it with an opaque backdrop.</summary>
    public static void Backdrop(SceneObject panel)
    {
        if (panel.GetComponent<UIRect>() == null)
        {
            var rect = panel.AddComponent<UIRect>();
            rect.SetAnchor(Anchor.Stretch);
            rect.SizeDelta = Vector2.Zero;
        }

        var back = UiBuilder.Image(panel, "Backdrop", UIShape.Rectangle, Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.White);
        back.Gradient = new UIGradient(new Color(0.2f, 0.12f, 0.3f), Theme.Night);
        back.RaycastTarget = true;
    }

    public static void Title(SceneObject panel, string title, string subtitle)
    {
        var t = UiBuilder.Text(panel, "Title", title, 84f, Anchor.Top, new Vector2(0, 40), new Vector2(1100, 110), Theme.Gold);
        t.Bold = true;
        t.Shadow = new UIShadow(new Color(0, 0, 0, 0.6f), new Vector2(4, 4));
        UiBuilder.Text(panel, "Subtitle", subtitle, 36f, Anchor.Top, new Vector2(0, 150), new Vector2(1300, 50), Theme.SubText);
    }

    /// <summary>A dark pill at the top right with a coin and a gold amount label; returns the label.</summary>
    public static UIText GoldPill(SceneObject panel)
    {
        var pill = UiBuilder.Panel(panel, "Gold", Anchor.TopRight, new Vector2(-50, 50), new Vector2(380, 90), new Color(0, 0, 0, 0.45f));
        var image = pill.GetComponent<UIImage>()!;
        image.Shape = UIShape.RoundedRectangle;
        image.CornerRadius = 45f;
        image.Outline = new UIOutline(new Color(1f, 0.8f, 0.2f, 0.5f), 3f);
        image.RaycastTarget = false;
        UiBuilder.Image(pill, "Coin", UIShape.IconCoin, Anchor.Left, new Vector2(16, 0), new Vector2(64, 64), Theme.Gold);
        var label = UiBuilder.Text(pill, "Amount", "0", 50f, Anchor.Right, new Vector2(-30, 0), new Vector2(260, 70), Theme.Gold, TextAlign.Right);
        label.Bold = true;
        label.RichText = true;
        label.ShrinkToFit = true;
        label.WordWrap = false;
        return label;
    }

    public static UIButton BackButton(SceneObject panel, Action? onClick = null) =>
        UiBuilder.IconButton(panel, "Back", UIShape.IconArrowLeft, Anchor.TopLeft, new Vector2(50, 45), new Vector2(110, 110), new Color(0, 0, 0, 0.45f), Theme.Text, onClick);

    /// <summary>A rounded card with a soft border.</summary>
    public static SceneObject Card(SceneObject parent, string name, Anchor anchor, Vector2 pos, Vector2 size, Color color)
    {
        var card = UiBuilder.Panel(parent, name, anchor, pos, size, color);
        var image = card.GetComponent<UIImage>()!;
        image.Shape = UIShape.RoundedRectangle;
        image.CornerRadius = 28f;
        image.Outline = new UIOutline(new Color(1, 1, 1, 0.14f), 3f);
        return card;
    }
}
