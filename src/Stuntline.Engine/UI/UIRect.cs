using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// The rectangle of a UI element, laid out in its parent's rectangle (the parent is the scene
/// object's parent). UI space runs x right and y DOWN, in reference units of the canvas (1920x1080
/// by default): anchors and pivot are fractions of the parent's and the element's own rectangle,
/// with (0, 0) at the top-left corner and (1, 1) at the bottom-right one.
/// <para>
/// The anchored position lives in the transform's local position (x right, y down), so moving the
/// transform (a tween, say) moves the element. The transform's local scale (x, y) scales the element
/// and its children about the pivot, and its rotation about z turns them, positive counter-clockwise
/// on screen as in the world. Layout rectangles are computed before that scale and rotation.
/// </para>
/// </summary>
public sealed class UIRect : Component
{
    private int peerComponentCount = -1;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size added to the anchors' span: with both anchors at one point this is the element's size.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Offset of the pivot from the anchor point, x right, y down.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }

        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    internal UIImage? ImagePeer { get; private set; }

    internal UIText? TextPeer { get; private set; }

    internal UIButton? ButtonPeer { get; private set; }

    internal UISlider? SliderPeer { get; private set; }

    internal UIInputField? InputPeer { get; private set; }

    internal UIPointerEvents? PointerPeer { get; private set; }

    /// <summary>Sets anchors and pivot together (see <see cref="Anchor"/>).</summary>
    public void SetAnchor(Anchor anchor)
    {
        var (min, max, pivot) = AnchorValues(anchor);
        AnchorMin = min;
        AnchorMax = max;
        Pivot = pivot;
    }

    public static (Vector2 Min, Vector2 Max, Vector2 Pivot) AnchorValues(Anchor anchor)
    {
        if (anchor == Anchor.Stretch)
        {
            return (Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f));
        }

        int i = (int)anchor;
        var p = new Vector2((i % 3) * 0.5f, (i / 3) * 0.5f);
        return (p, p, p);
    }

    /// <summary>This element's rectangle inside the given parent rectangle (same space as the parent's).</summary>
    public Rect ComputeRect(Rect parentRect)
    {
        float x0 = parentRect.X + (AnchorMin.X * parentRect.Width);
        float x1 = parentRect.X + (AnchorMax.X * parentRect.Width);
        float y0 = parentRect.Y + (AnchorMin.Y * parentRect.Height);
        float y1 = parentRect.Y + (AnchorMax.Y * parentRect.Height);
        float w = x1 - x0 + SizeDelta.X;
        float h = y1 - y0 + SizeDelta.Y;
        var pos = AnchoredPosition;
        float px = x0 + ((x1 - x0) * Pivot.X) + pos.X;
        float py = y0 + ((y1 - y0) * Pivot.Y) + pos.Y;
        return new Rect(px - (Pivot.X * w), py - (Pivot.Y * h), w, h);
    }

    /// <summary>The layout rectangle in its root canvas's reference units, for the UI system's screen size.</summary>
    public Rect GetCanvasRect()
    {
        var ui = Engine.Ui();
        return GetCanvasRect(ui.ScreenWidth, ui.ScreenHeight);
    }

    public Rect GetCanvasRect(int screenWidth, int screenHeight) => LayoutOf(GameObject, screenWidth, screenHeight, out _);

    /// <summary>The layout rectangle in window pixels, for the UI system's screen size.</summary>
    public Rect GetScreenRect()
    {
        var ui = Engine.Ui();
        return GetScreenRect(ui.ScreenWidth, ui.ScreenHeight);
    }

    public Rect GetScreenRect(int screenWidth, int screenHeight)
    {
        var r = LayoutOf(GameObject, screenWidth, screenHeight, out float scale);
        return r.Scaled(scale);
    }

    private static Rect LayoutOf(SceneObject o, int w, int h, out float scale)
    {
        var canvas = o.GetComponent<Canvas>();
        if (canvas is { Enabled: true } && canvas.IsRootCanvas)
        {
            scale = canvas.GetScale(w, h);
            return canvas.GetCanvasRect(w, h);
        }

        Rect parentRect;
        var parent = o.Transform.Parent;
        if (parent != null)
        {
            parentRect = LayoutOf(parent.GameObject, w, h, out scale);
        }
        else
        {
            // Outside any canvas: lay out against a default canvas of the window.
            scale = Canvas.ComputeScale(w, h, new Vector2(Canvas.DefaultReferenceWidth, Canvas.DefaultReferenceHeight), 0.5f);
            parentRect = new Rect(0, 0, Math.Max(1, w) / scale, Math.Max(1, h) / scale);
        }

        var rect = o.GetComponent<UIRect>();
        return rect != null ? rect.ComputeRect(parentRect) : parentRect;
    }

    /// <summary>Whether a pointer can hit this element: a graphic that is a raycast target, or a bare interactive element.</summary>
    internal bool IsRaycastTarget
    {
        get
        {
            bool anyGraphic = false;
            if (ImagePeer is { Enabled: true } image)
            {
                anyGraphic = true;
                if (image.RaycastTarget)
                {
                    return true;
                }
            }

            if (TextPeer is { Enabled: true } text)
            {
                anyGraphic = true;
                if (text.RaycastTarget)
                {
                    return true;
                }
            }

            return !anyGraphic && IsInteractive;
        }
    }

    /// <summary>Whether an enabled button, slider, input field or pointer handler sits on this element.</summary>
    internal bool IsInteractive =>
        ButtonPeer is { Enabled: true } || SliderPeer is { Enabled: true } || InputPeer is { Enabled: true } || PointerPeer is { Enabled: true };

    /// <summary>Looks the other UI components of the object up again when the component list changed.</summary>
    internal void RefreshPeers()
    {
        var comps = GameObject.Components;
        if (comps.Count == peerComponentCount && !AnyPeerDestroyed())
        {
            return;
        }

        peerComponentCount = comps.Count;
        ImagePeer = null;
        TextPeer = null;
        ButtonPeer = null;
        SliderPeer = null;
        InputPeer = null;
        PointerPeer = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            switch (c)
            {
                case UIImage image when ImagePeer == null:
                    ImagePeer = image;
                    break;
                case UIText text when TextPeer == null:
                    TextPeer = text;
                    break;
                case UIButton button when ButtonPeer == null:
                    ButtonPeer = button;
                    break;
                case UISlider slider when SliderPeer == null:
                    SliderPeer = slider;
                    break;
                case UIInputField input when InputPeer == null:
                    InputPeer = input;
                    break;
                case UIPointerEvents pointer when PointerPeer == null:
                    PointerPeer = pointer;
                    break;
            }
        }
    }

    private bool AnyPeerDestroyed() =>
        (ImagePeer?.IsDestroyed ?? false) || (TextPeer?.IsDestroyed ?? false) || (ButtonPeer?.IsDestroyed ?? false)
        || (SliderPeer?.IsDestroyed ?? false) || (InputPeer?.IsDestroyed ?? false) || (PointerPeer?.IsDestroyed ?? false);

    /// <summary>The element's rect component, added when missing (every UI object has one).</summary>
    internal static UIRect Ensure(Component c) => c.GetComponent<UIRect>() ?? c.AddComponent<UIRect>();
}
