using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The menu's building blocks: cards, titles, buttons and marks in the menu's colours.</summary>
internal static class MenuUi
{
    public static readonly Color CardColor = new(0.07f, 0.08f, 0.12f, 0.97f);
    public static readonly Color CardEdge = new(1f, 1f, 1f, 0.10f);
    public static readonly Color Button = new(0.2f, 0.22f, 0.3f);
    public static readonly Color Diamond = new(0.35f, 0.85f, 1f);
    public static readonly Color Lock = new(0.03f, 0.03f, 0.05f, 0.8f);

    /// <summary>A rounded, dark, slightly see-through card that holds other elements.</summary>
    public static SceneObject Card(SceneObject parent, string name, Anchor anchor, Vector2 pos, Vector2 size, Color? color = null)
    {
        // A null colour means CardColor. A Color cannot be written as a constant default, so the
        // parameter is nullable and is resolved here.
        var card = UiBuilder.Panel(parent, name, anchor, pos, size, color ?? CardColor);
        var image = card.GetComponent<UIImage>()!;
        image.Shape = UIShape.RoundedRectangle;
        image.CornerRadius = 22f;
        image.Outline = new UIOutline(CardEdge, 2f);
        return card;
    }

    public static UIText Title(SceneObject parent, string name, string text, float size, Anchor anchor, Vector2 pos, Vector2 box, Color? color = null, TextAlign align = TextAlign.Center)
    {
        var label = UiBuilder.Text(parent, name, text, size, anchor, pos, box, color ?? Theme.Text, align);
        label.Bold = true;
        label.ShrinkToFit = true;
        // The lower limit must not exceed the wanted size: a 64 point title may shrink to 16,
        // while a 12 point one keeps 12.
        label.MinFontSize = Math.Min(size, 16f);
        label.Shadow = new UIShadow(new Color(0, 0, 0, 0.55f), new Vector2(0, 3));
        return label;
    }

    public static UIText Body(SceneObject parent, string name, string text, float size, Anchor anchor, Vector2 pos, Vector2 box, TextAlign align = TextAlign.TopLeft)
    {
        // Body text has no colour parameter; a caller that needs another colour sets it on the
        // returned label.
        var label = UiBuilder.Text(parent, name, text, size, anchor, pos, box, Theme.SubText, align);
        label.ShrinkToFit = true;
        label.MinFontSize = Math.Min(size, 14f);
        return label;
    }

    public static UIButton Btn(SceneObject parent, string name, string label, Anchor anchor, Vector2 pos, Vector2 size, Color color, Action onClick)
    {
        var button = UiBuilder.Button(parent, name, label, anchor, pos, size, color, onClick);
        // Hover lifts the colour, a press sinks it; the focus frame marks the keyboard's choice.
        button.HighlightedColor = new Color(1.22f, 1.22f, 1.22f);
        button.PressedColor = new Color(0.72f, 0.72f, 0.74f);
        var image = button.TargetGraphic!;
        image.Gradient = new UIGradient(new Color(1.12f, 1.12f, 1.12f), new Color(0.82f, 0.82f, 0.86f));
        image.Outline = new UIOutline(new Color(1f, 1f, 1f, 0.14f), 2f);
        if (button.GameObject.FindChild("Text")?.GetComponent<UIText>() is { } text)
        {
            text.Shadow = new UIShadow(new Color(0, 0, 0, 0.35f), new Vector2(0, 2));

            // A long label shrinks, on one line, before it comes near the button's ends.
            text.WordWrap = false;
            if (text.GetComponent<UIRect>() is { } box && box.SizeDelta.X > -40f)
            {
                box.SizeDelta = new Vector2(-40f, box.SizeDelta.Y);
            }
        }

        return button;
    }

    /// <summary>A selection mark: a bright frame drawn round its parent, shown for the chosen entry.</summary>
    public static SceneObject Mark(SceneObject parent, string name = "Selected", Color? color = null, float inset = -6f)
    {
        // A negative inset makes the frame larger than its parent: -6 adds 12 to width and height,
        // so it reaches 6 beyond each side. A positive value would draw it inside.
        var image = UiBuilder.Image(parent, name, UIShape.RoundedRectangle, Anchor.Stretch, Vector2.Zero, new Vector2(-2 * inset, -2 * inset), Color.White);
        image.CornerRadius = 24f;
        // Only the outline may be drawn. A filled centre would cover the parent's content in
        // white.
        image.FillCenter = false;
        image.Outline = new UIOutline(color ?? Theme.Orange, 6f);
        return image.GameObject;
    }

    /// <summary>A tick in a coloured circle at the top right of its parent.</summary>
    public static SceneObject Check(SceneObject parent, string name = "Check")
    {
        // Offsets run left and down from the top right corner, so the circle lies 12 inside both
        // edges of its parent.
        var dot = UiBuilder.Image(parent, name, UIShape.Circle, Anchor.TopRight, new Vector2(-12, 12), new Vector2(44, 44), Theme.Green);
        dot.Outline = new UIOutline(Color.White, 3f);
        var tick = UiBuilder.Text(dot.GameObject, "Tick", "✓", 30f, Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.White);
        tick.Bold = true;
        return dot.GameObject;
    }
}
