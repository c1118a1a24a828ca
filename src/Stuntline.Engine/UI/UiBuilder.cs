/*
 * Builds ready-made UI elements out of scene objects and components, keeping no state of its own.
 * Each public method checks its first argument, does its work inside a callback passed to the
 * engine's Build, and returns what that callback returns. Apart from the canvas, which is created
 * without a parent, elements are made by NewElement, which creates the child object and places its
 * UIRect; NewButton adds the background, button component and click listener shared by both button
 * kinds. Typical use starts with Canvas and passes the returned object, or one below it, as the
 * parent of further elements.
 */
using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// Short-hands that build UI elements the way a scene file would: each makes one object (with
/// children where the element needs them) under a parent and returns the object or its main
/// component. Positions and sizes are in reference units; see <see cref="Anchor"/> for how the
/// position is measured.
/// </summary>
public static class UiBuilder
{
    /// <summary>
    /// The returned object serves as the parent for the other builders. While its canvas is an
    /// enabled root canvas, UIRect takes the layout rectangle from the canvas itself; the stretched
    /// UIRect set up here counts in the other cases, where it fills the parent's rectangle.
    /// </summary>
    public static SceneObject Canvas(GameEngine engine, string name, int sortOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Build(() =>
        {
            var o = engine.CreateObject(name);
            var rect = o.AddComponent<UIRect>();
            rect.SetAnchor(Anchor.Stretch);
            // SetAnchor leaves SizeDelta alone, and its default of 100 by 100 would make the
            // stretched rectangle that much larger than its parent.
            rect.SizeDelta = Vector2.Zero;
            var canvas = o.AddComponent<Canvas>();
            canvas.SortOrder = sortOrder;
            return o;
        });
    }

    /// <summary>An empty element, to group and place others.</summary>
    public static UIRect Element(SceneObject parent, string name, Anchor anchor, Vector2 pos, Vector2 size)
    {
        // Checked before parent.Engine is read, so a null parent gives an ArgumentNullException
        // and no object is created.
        ArgumentNullException.ThrowIfNull(parent);
        return parent.Engine.Build(() => NewElement(parent, name, anchor, pos, size));
    }

    /// <summary>A plain coloured rectangle that holds other elements and blocks pointers to what lies under it.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Anchor anchor, Vector2 pos, Vector2 size, Color color)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return parent.Engine.Build(() =>
        {
            var rect = NewElement(parent, name, anchor, pos, size);
            var image = rect.AddComponent<UIImage>();
            image.Color = color;
            // The object is returned rather than the image so that it can be passed straight on as
            // the parent of the panel's contents.
            return rect.GameObject;
        });
    }

    /// <summary>A decorative shape or icon; it lets pointers through (set <see cref="UIImage.RaycastTarget"/> to block them).</summary>
    public static UIImage Image(SceneObject parent, string name, UIShape shape, Anchor anchor, Vector2 pos, Vector2 size, Color color)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return parent.Engine.Build(() =>
        {
            var image = NewElement(parent, name, anchor, pos, size).AddComponent<UIImage>();
            image.Shape = shape;
            image.Color = color;
            image.RaycastTarget = false;
            return image;
        });
    }

    /// <summary>
    /// Centres the text unless told otherwise, although a bare UIText starts at the top left. A
    /// null text becomes an empty string in the UIText setter. Word wrap stays on and the label
    /// lets pointers through, as both are UIText defaults.
    /// </summary>
    public static UIText Text(SceneObject parent, string name, string text, float fontSize, Anchor anchor, Vector2 pos, Vector2 size, Color color, TextAlign align = TextAlign.Center)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return parent.Engine.Build(() =>
        {
            var label = NewElement(parent, name, anchor, pos, size).AddComponent<UIText>();
            label.Text = text;
            label.FontSize = fontSize;
            label.Color = color;
            label.Alignment = align;
            return label;
        });
    }

    /// <summary>A rounded button with a centred label (child "Text"), dark or light to suit the background.</summary>
    public static UIButton Button(SceneObject parent, string name, string label, Anchor anchor, Vector2 pos, Vector2 size, Color bg, Action? onClick = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return parent.Engine.Build(() =>
        {
            var button = NewButton(parent, name, anchor, pos, size, bg, onClick);
            // With stretched anchors the size is added to the button's own, so negative numbers
            // make a margin: a 200 by 80 button gets a 176 by 72 label, 12 units in at each side
            // and 4 at top and bottom. The label is no raycast target, so it does not take the
            // pointer from the button's background.
            var text = NewElement(button.GameObject, "Text", Anchor.Stretch, Vector2.Zero, new Vector2(-24f, -8f)).AddComponent<UIText>();
            text.Text = label;
            // Derived from the size argument, not from the laid-out rectangle, so it matches the
            // real height only when the anchors meet at one point. A height of 80 gives 36; 120
            // would give 54 and is capped at 48.
            text.FontSize = Math.Min(size.Y * 0.45f, 48f);
            // Keeps the shrink limit from exceeding the starting size: a button 20 high starts at
            // 9, so its minimum is 9 as well, not 14.
            text.MinFontSize = Math.Min(text.FontSize, 14f);
            text.Bold = true;
            text.Alignment = TextAlign.Center;
            text.ShrinkToFit = true;
            text.Color = UIColors.Luminance(bg) > 0.6f ? new Color(0.08f, 0.08f, 0.1f) : Color.White;
            return button;
        });
    }

    /// <summary>A button showing a procedural icon (child "Icon") on a rounded background.</summary>
    public static UIButton IconButton(SceneObject parent, string name, UIShape icon, Anchor anchor, Vector2 pos, Vector2 size, Color bg, Color iconColor, Action? onClick = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return parent.Engine.Build(() =>
        {
            var button = NewButton(parent, name, anchor, pos, size, bg, onClick);
            // The shorter side decides, so the icon stays square and inside the button: 100 by 80
            // gives 49.6.
            float side = Math.Min(size.X, size.Y) * 0.62f;
            var image = NewElement(button.GameObject, "Icon", Anchor.Center, Vector2.Zero, new Vector2(side, side)).AddComponent<UIImage>();
            image.Shape = icon;
            image.Color = iconColor;
            // Keeps the icon out of hit tests, leaving the pointer to the button's background
            // behind it.
            image.RaycastTarget = false;
            return button;
        });
    }

    /// <summary>
    /// A slider with children "Background", "Fill Area/Fill" and, when asked, "Handle Slide Area/Handle".
    /// </summary>
    public static UISlider Slider(SceneObject parent, string name, Anchor anchor, Vector2 pos, Vector2 size, Color background, Color fill, float min = 0f, float max = 1f, float value = 0f, bool handle = false)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return parent.Engine.Build(() =>
        {
            var rect = NewElement(parent, name, anchor, pos, size);
            float radius = size.Y * 0.5f;
            var back = NewElement(rect.GameObject, "Background", Anchor.Stretch, Vector2.Zero, Vector2.Zero).AddComponent<UIImage>();
            back.Shape = UIShape.RoundedRectangle;
            back.CornerRadius = radius;
            back.Color = background;
            // The fill's anchors are fractions of this area, so resizing the area changes the
            // whole travel of the fill, not just its current length.
            var area = NewElement(rect.GameObject, "Fill Area", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
            var fillRect = NewElement(area.GameObject, "Fill", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
            var fillImage = fillRect.AddComponent<UIImage>();
            fillImage.Shape = UIShape.RoundedRectangle;
            fillImage.CornerRadius = radius;
            fillImage.Color = fill;
            fillImage.RaycastTarget = false;
            // The slider sits on the root, which has no graphic of its own, so
            // UIRect.IsRaycastTarget accepts it as a bare interactive element. An enabled image or
            // text added to the root would make the hit depend on that graphic's RaycastTarget
            // instead.
            var slider = rect.AddComponent<UISlider>();
            // The range has to be set before the value, because each setter clamps to the current
            // range. With a range of 5 to 10 and a value of 7, assigning the value first would
            // clamp it to the default maximum of 1, and it would end up at 5.
            slider.MinValue = min;
            slider.MaxValue = max;
            slider.Value = value;
            // Assigning the rectangle moves its anchors at once, replacing the stretched ones: 7
            // in a range of 5 to 10 fills from 0 to 0.4 of the area's width.
            slider.FillRect = fillRect;
            if (handle)
            {
                var slideArea = NewElement(rect.GameObject, "Handle Slide Area", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
                // The slider later puts both horizontal anchors at the value, so the width is the
                // size delta alone, while the height is still added to the parent's. For a slider
                // 40 high that is 60 wide and 40 + 20 = 60 high, a square for the round knob.
                // Changing one factor alone would distort it.
                var handleRect = NewElement(slideArea.GameObject, "Handle", Anchor.Stretch, Vector2.Zero, new Vector2(size.Y * 1.5f, size.Y * 0.5f));
                var knob = handleRect.AddComponent<UIImage>();
                knob.Shape = UIShape.Circle;
                knob.Color = Color.White;
                knob.Outline = new UIOutline(new Color(0, 0, 0, 0.35f), 3f);
                slider.HandleRect = handleRect;
            }

            return slider;
        });
    }

    /// <summary>
    /// A bar with a background (the object itself) and a child "Fill" image cut horizontally from the
    /// left by its fill amount; returns the fill image. Neither part takes pointers.
    /// </summary>
    public static UIImage ProgressBar(SceneObject parent, string name, Anchor anchor, Vector2 pos, Vector2 size, Color background, Color fill, float fillAmount = 0f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return parent.Engine.Build(() =>
        {
            var rect = NewElement(parent, name, anchor, pos, size);
            float radius = size.Y * 0.5f;
            var back = rect.AddComponent<UIImage>();
            back.Shape = UIShape.RoundedRectangle;
            back.CornerRadius = radius;
            back.Color = background;
            back.RaycastTarget = false;
            // The fill keeps the full rectangle of the bar and only its drawing is cut, unlike the
            // slider's fill, whose anchors move. Callers advance the bar through FillAmount on the
            // returned image.
            var image = NewElement(rect.GameObject, "Fill", Anchor.Stretch, Vector2.Zero, Vector2.Zero).AddComponent<UIImage>();
            image.Shape = UIShape.RoundedRectangle;
            image.CornerRadius = radius;
            image.Color = fill;
            image.FillMethod = FillMethod.Horizontal;
            image.FillOrigin = FillOrigin.Left;
            image.FillAmount = fillAmount;
            image.RaycastTarget = false;
            return image;
        });
    }

    /// <summary>A white text box with children "Placeholder" and "Text".</summary>
    public static UIInputField InputField(SceneObject parent, string name, string placeholder, Anchor anchor, Vector2 pos, Vector2 size, float fontSize = 40f, int characterLimit = 0)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return parent.Engine.Build(() =>
        {
            var rect = NewElement(parent, name, anchor, pos, size);
            var back = rect.AddComponent<UIImage>();
            back.Shape = UIShape.RoundedRectangle;
            back.CornerRadius = 12f;
            back.Color = Color.White;
            back.Outline = new UIOutline(new Color(0.55f, 0.57f, 0.62f), 3f);
            // Shared by both labels so that the hint and the typed text occupy the same place. A
            // 400 by 80 box leaves 360 by 68, which is 20 units in at the sides and 6 at top and
            // bottom.
            var inset = new Vector2(-40f, -12f);
            var hint = NewElement(rect.GameObject, "Placeholder", Anchor.Stretch, Vector2.Zero, inset).AddComponent<UIText>();
            hint.FontSize = fontSize;
            hint.Color = new Color(0.5f, 0.52f, 0.56f);
            hint.Alignment = TextAlign.Left;
            hint.WordWrap = false;
            var text = NewElement(rect.GameObject, "Text", Anchor.Stretch, Vector2.Zero, inset).AddComponent<UIText>();
            text.FontSize = fontSize;
            text.Color = new Color(0.08f, 0.08f, 0.1f);
            text.Alignment = TextAlign.Left;
            text.WordWrap = false;
            var field = rect.AddComponent<UIInputField>();
            field.TextComponent = text;
            field.PlaceholderComponent = hint;
            field.Placeholder = placeholder;
            field.CharacterLimit = characterLimit;
            return field;
        });
    }

    /// <summary>An element that reports pointer down, up and drags (an on-screen control or a drag surface).</summary>
    public static UIPointerEvents PointerArea(SceneObject parent, string name, Anchor anchor, Vector2 pos, Vector2 size, Color color)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return parent.Engine.Build(() =>
        {
            var rect = NewElement(parent, name, anchor, pos, size);
            // With an enabled image on the element, hits depend on that image's RaycastTarget;
            // switching it off would stop the area from being hit even though its pointer handler
            // is enabled.
            var image = rect.AddComponent<UIImage>();
            image.Shape = UIShape.RoundedRectangle;
            image.Color = color;
            return rect.AddComponent<UIPointerEvents>();
        });
    }

    /// <summary>
    /// Creates the child and places it; callers have already checked the parent. SetAnchor also
    /// moves the pivot, so pos runs from the anchor point to the matching point of the element.
    /// With anchors and pivot at (1, 1) in a 1920 by 1080 parent, pos (-20, -20) and size (200, 80)
    /// give a rectangle starting at (1700, 980). With Anchor.Stretch, size is added to the parent's
    /// size instead.
    /// </summary>
    private static UIRect NewElement(SceneObject parent, string name, Anchor anchor, Vector2 pos, Vector2 size)
    {
        var o = parent.Engine.CreateObject(name, parent);
        var rect = o.AddComponent<UIRect>();
        rect.SetAnchor(anchor);
        rect.AnchoredPosition = pos;
        rect.SizeDelta = size;
        return rect;
    }

    private static UIButton NewButton(SceneObject parent, string name, Anchor anchor, Vector2 pos, Vector2 size, Color bg, Action? onClick)
    {
        var rect = NewElement(parent, name, anchor, pos, size);
        var image = rect.AddComponent<UIImage>();
        image.Shape = UIShape.RoundedRectangle;
        // Scales the corners down on small buttons: a shorter side of 40 gives 12, and from 60
        // upwards the radius stays at 18.
        image.CornerRadius = Math.Min(18f, Math.Min(size.X, size.Y) * 0.3f);
        image.Color = bg;
        var button = rect.AddComponent<UIButton>();
        button.TargetGraphic = image;
        if (onClick != null)
        {
            button.OnClick.AddListener(onClick);
        }

        return button;
    }
}
