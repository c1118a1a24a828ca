using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// The keyboard and gamepad half of the UI: the focus among the visible, interactable buttons and input
/// fields of the top-most active <see cref="UIScreen"/>, moved by arrows (by geometry) and Tab (in
/// hierarchy order); Submit presses the focused element and Back runs the screen's back action. It also
/// owns the input field that typed text goes to, a pending key capture and the focus mark, which shows
/// while the keyboard or gamepad is in use and hides when the pointer moves.
/// </summary>
internal sealed class FocusNavigator
{
    private const float OffLinePenalty = 1e6f;

    private readonly UiSystem ui;
    private readonly List<UIScreen> screens = new();
    private readonly List<UIElementItem> layoutScratch = new();
    private readonly List<UIElementItem> focusScratch = new();
    private readonly List<UIElementItem> markScratch = new();
    private long screenStamp;
    private UIScreen? focusScreen;
    private Component? focused;
    private bool focusVisible = true;
    private UIButton? flashButton;
    private long flashUntilTick;
    private Action<KeyCode>? keyCapture;

    public FocusNavigator(UiSystem ui) => this.ui = ui;

    public UIInputField? FocusedInputField { get; private set; }

    public Component? FocusedElement
    {
        get
        {
            Refresh();
            return focused;
        }
    }

    public bool FocusVisible => focusVisible && FocusedElement != null;

    public UIScreen? TopScreen
    {
        get
        {
            UIScreen? best = null;
            int bestOrder = int.MinValue;
            foreach (var s in screens)
            {
                if (!s.IsActiveAndEnabled)
                {
                    continue;
                }

                int order = CanvasOrderOf(s.GameObject);
                if (best == null || order > bestOrder || (order == bestOrder && s.ActivationStamp > best.ActivationStamp))
                {
                    best = s;
                    bestOrder = order;
                }
            }

            return best;
        }
    }

    public bool IsCapturingKey => keyCapture != null;

    public void CaptureNextKey(Action<KeyCode>? onKey) => keyCapture = onKey;

    public bool SetFocus(Component? element)
    {
        Refresh();
        if (element == null || focusScreen == null || !IsFocusable(element, focusScreen))
        {
            return false;
        }

        MoveFocusTo(element);
        return true;
    }

    public bool FocusFirstIn(SceneObject root)
    {
        Refresh();
        if (focusScreen == null)
        {
            return false;
        }

        var first = FirstFocusable(root, focusScreen);
        if (first == null)
        {
            return false;
        }

        MoveFocusTo(first);
        return true;
    }

    public bool TryGetFocusMark(out Rect pixels, out float cornerRadiusPixels)
    {
        pixels = default;
        cornerRadiusPixels = 0f;
        if (!FocusVisible || focused == null || RootCanvasOf(focused.GameObject) is not { } canvas)
        {
            return false;
        }

        // The element as drawn: its layout through the scales and turns of it and its parents.
        ui.BuildLayout(canvas, markScratch);
        foreach (var item in markScratch)
        {
            if (item.Object != focused.GameObject)
            {
                continue;
            }

            var r = item.Layout;
            float fit = 1f;
            if (item.Transformed)
            {
                var a = Vector2.Transform(new Vector2(r.X, r.Y), item.ToCanvas);
                var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), item.ToCanvas);
                var c = Vector2.Transform(new Vector2(r.XMax, r.Y), item.ToCanvas);
                var d = Vector2.Transform(new Vector2(r.X, r.YMax), item.ToCanvas);
                var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
                var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
                fit = r.Width > 0 ? (max.X - min.X) / r.Width : 1f;
                r = new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
            }

            float scale = canvas.GetScale(ui.ScreenWidth, ui.ScreenHeight);
            pixels = r.Scaled(scale);
            var image = focused is UIButton button ? button.TargetGraphic : focused.GetComponent<UIImage>();
            if (image is { Shape: UIShape.RoundedRectangle })
            {
                cornerRadiusPixels = image.CornerRadius * scale * fit;
            }
            else if (image is { Shape: UIShape.Circle })
            {
                cornerRadiusPixels = Math.Min(pixels.Width, pixels.Height) * 0.5f;
            }

            return pixels.Width > 0 && pixels.Height > 0;
        }

        return false;
    }

    public bool IsFocusMarked(UIButton button) => focusVisible && focused == button;

    public bool IsFlashing(UIButton button) => flashButton == button && ui.Engine.Time.TickCount < flashUntilTick;

    public void Focus(UIInputField? field)
    {
        if (field != null && (field.IsDestroyed || !field.Interactable))
        {
            field = null;
        }

        if (FocusedInputField == field)
        {
            return;
        }

        var old = FocusedInputField;
        FocusedInputField = field;
        if (old != null && !old.IsDestroyed)
        {
            old.OnEndEdit.Invoke(old.Text);
        }
    }

    /// <summary>A pointer went down on <paramref name="target"/> (or on nothing): the focus follows it and the mark hides.</summary>
    public void PointerPressed(UIRect? target)
    {
        Focus(target?.InputPeer is { Enabled: true, Interactable: true } field ? field : null);
        focusVisible = false;
        Refresh();
        Component? pressed = target?.ButtonPeer ?? (Component?)target?.InputPeer;
        if (pressed != null && focusScreen != null && IsFocusable(pressed, focusScreen))
        {
            focused = pressed;
        }
    }

    /// <summary>The pointer moved: the mark hides until the next navigation command.</summary>
    public void HideMark() => focusVisible = false;

    /// <summary>A key for a pending capture, which it ends.</summary>
    public void DeliverKey(KeyCode key)
    {
        if (keyCapture is { } capture)
        {
            keyCapture = null;
            capture(key);
        }
    }

    /// <summary>Typed text for the focused input field: a character, a backspace or Enter.</summary>
    public void Type(TypedKey kind, int codepoint)
    {
        var field = FocusedInputField;
        if (field == null)
        {
            return;
        }

        if (!field.IsActiveAndEnabled || !field.Interactable)
        {
            Focus(null);
            return;
        }

        switch (kind)
        {
            case TypedKey.Character:
                field.AppendCharacter(codepoint);
                break;
            case TypedKey.Backspace:
                field.DeleteLastCharacter();
                break;
            case TypedKey.Enter:
                Focus(null);
                if (focused == field)
                {
                    // Enter moves on from the field, as Tab would (to the submit button of a form, say).
                    Step(forward: true, beginEdit: false);
                }

                break;
        }
    }

    public void Navigate(UINavigation command)
    {
        if (keyCapture != null)
        {
            return;
        }

        Refresh();
        if (command == UINavigation.Back)
        {
            focusVisible = true;
            Back(focusScreen ?? TopScreen);
            return;
        }

        if (focusScreen == null)
        {
            return;
        }

        if (!focusVisible)
        {
            // After the mouse, the first key only shows where the focus is (on most screens).
            focusVisible = true;
            if (command != UINavigation.Submit || !focusScreen.SubmitOnFirstPress)
            {
                return;
            }
        }

        switch (command)
        {
            case UINavigation.Submit:
                if (!focusScreen.IsSettling)
                {
                    Submit();
                }

                break;
            case UINavigation.Next:
                Step(forward: true, beginEdit: true);
                break;
            case UINavigation.Previous:
                Step(forward: false, beginEdit: true);
                break;
            default:
                MoveByGeometry(command);
                break;
        }
    }

    public void AddScreen(UIScreen screen)
    {
        screen.ActivationStamp = ++screenStamp;
        if (!screens.Contains(screen))
        {
            screens.Add(screen);
        }
    }

    public void RemoveScreen(UIScreen screen)
    {
        screens.Remove(screen);
        if (focusScreen == screen)
        {
            screen.LastFocus = focused;
            focusScreen = null;
            focused = null;
        }
    }

    public void OnComponentDestroyed(Component component)
    {
        if (component == FocusedInputField)
        {
            FocusedInputField = null;
        }

        if (component == focused)
        {
            focused = null;
        }

        if (component is UIScreen screen)
        {
            screens.Remove(screen);
            if (focusScreen == screen)
            {
                focusScreen = null;
            }
        }
    }

    public void OnSceneUnloading()
    {
        focused = null;
        focusScreen = null;
        keyCapture = null;
        flashButton = null;
    }

    /// <summary>Keeps the focus on the top-most screen, restoring what that screen had focused before.</summary>
    public void Refresh()
    {
        var top = TopScreen;
        if (top != focusScreen)
        {
            if (focusScreen is { IsDestroyed: false } old)
            {
                old.LastFocus = focused;
            }

            focusScreen = top;
            focused = null;
            if (top == null)
            {
                return;
            }

            if (top.LastFocus is { } last && IsFocusable(last, top))
            {
                focused = last;
            }
        }

        if (top == null || (focused != null && IsFocusable(focused, top)))
        {
            return;
        }

        focused = top.DefaultSelection is { } preferred && IsFocusable(preferred, top) ? preferred : FirstFocusable(top.GameObject, top);
    }

    private void Back(UIScreen? screen)
    {
        if (FocusedInputField != null)
        {
            Focus(null);
        }

        if (screen == null)
        {
            return;
        }

        if (screen.OnBack.ListenerCount > 0)
        {
            screen.OnBack.Invoke();
        }
        else if (screen.BackButton is { } back && back.IsActiveAndEnabled && back.Interactable)
        {
            Flash(back);
            back.OnClick.Invoke();
        }
    }

    private void Submit()
    {
        switch (focused)
        {
            case UIButton button when button.IsActiveAndEnabled && button.Interactable:
                Flash(button);
                button.OnClick.Invoke();
                break;
            case UIInputField field:
                Focus(field);
                break;
        }
    }

    private void Flash(UIButton button)
    {
        flashButton = button;
        flashUntilTick = ui.Engine.Time.TickCount + 6;
    }

    /// <summary>Tab order: focusable elements of the screen in hierarchy order, wrapping round.</summary>
    private void Step(bool forward, bool beginEdit)
    {
        if (focusScreen == null || !CollectFocusables(focusScreen))
        {
            return;
        }

        int n = focusScratch.Count;
        int at = IndexOfFocused();
        int next = at < 0 ? (forward ? 0 : n - 1) : (at + (forward ? 1 : n - 1)) % n;
        MoveFocusTo(ElementOf(focusScratch[next]), beginEdit);
    }

    /// <summary>Arrows: the nearest element whose centre lies that way, favouring ones in line with the focus.</summary>
    private void MoveByGeometry(UINavigation direction)
    {
        if (focusScreen == null || !CollectFocusables(focusScreen))
        {
            return;
        }

        int at = IndexOfFocused();
        if (at < 0)
        {
            MoveFocusTo(ElementOf(focusScratch[0]));
            return;
        }

        // A view that takes the arrows keeps the focus until Tab, Back or the pointer moves it on.
        if (focused is UIButton { TakesArrowKeys: true })
        {
            return;
        }

        var dir = direction switch
        {
            UINavigation.Up => new Vector2(0, -1),
            UINavigation.Down => new Vector2(0, 1),
            UINavigation.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var from = focusScratch[at];
        var origin = CentreOf(from);
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < focusScratch.Count; i++)
        {
            if (i == at)
            {
                continue;
            }

            var item = focusScratch[i];
            if (ElementOf(item) is UIButton { TakesArrowKeys: true })
            {
                continue;
            }

            var c = CentreOf(item);
            var d = c - origin;
            float along = Vector2.Dot(d, dir);
            float across = MathF.Abs((d.X * dir.Y) - (d.Y * dir.X));

            // Only what lies ahead; a rectangle that overlaps the focus across the move counts as in line.
            if (along <= 1f)
            {
                continue;
            }

            float overlap = dir.X != 0
                ? Math.Min(item.Layout.YMax, from.Layout.YMax) - Math.Max(item.Layout.Y, from.Layout.Y)
                : Math.Min(item.Layout.XMax, from.Layout.XMax) - Math.Max(item.Layout.X, from.Layout.X);
            // Anything in line beats anything off it, however near: Left from the right one of two
            // buttons side by side reaches its neighbour, not a nearer button above them both.
            float score = overlap > 0 ? along + (across * 0.25f) : OffLinePenalty + along + (across * 2f);
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }

        if (best >= 0)
        {
            MoveFocusTo(ElementOf(focusScratch[best]));
        }
    }

    private static Vector2 CentreOf(in UIElementItem item) =>
        item.Transformed ? Vector2.Transform(item.Layout.Center, item.ToCanvas) : item.Layout.Center;

    private static Component ElementOf(in UIElementItem item) =>
        (Component?)item.Rect!.ButtonPeer ?? item.Rect!.InputPeer!;

    private int IndexOfFocused()
    {
        for (int i = 0; i < focusScratch.Count; i++)
        {
            if (ElementOf(focusScratch[i]) == focused)
            {
                return i;
            }
        }

        return -1;
    }

    private void MoveFocusTo(Component element, bool beginEdit = true)
    {
        if (FocusedInputField != null && FocusedInputField != element)
        {
            Focus(null);
        }

        focused = element;
        if (beginEdit && element is UIInputField field)
        {
            // Landing on a text box starts typing into it.
            Focus(field);
        }
    }

    private static bool IsFocusable(Component element, UIScreen screen)
    {
        bool usable = element switch
        {
            UIButton b => b.IsActiveAndEnabled && b.Interactable,
            UIInputField f => f.IsActiveAndEnabled && f.Interactable,
            _ => false,
        };
        return usable && UiSystem.IsAncestorOrSelf(screen.GameObject, element.GameObject);
    }

    private static Component? FirstFocusable(SceneObject root, UIScreen screen)
    {
        if (!root.ActiveInHierarchy)
        {
            return null;
        }

        // The focus does not start on a view that takes the arrows: they would turn it instead of moving on.
        Component? own = root.GetComponent<UIButton>();
        if (own is UIButton { TakesArrowKeys: false } && IsFocusable(own, screen))
        {
            return own;
        }

        own = root.GetComponent<UIInputField>();
        if (own != null && IsFocusable(own, screen))
        {
            return own;
        }

        var children = root.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FirstFocusable(children[i].GameObject, screen);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The screen's focusable elements with their layout, in hierarchy order; false when there are none.</summary>
    private bool CollectFocusables(UIScreen screen)
    {
        focusScratch.Clear();
        var canvas = RootCanvasOf(screen.GameObject);
        if (canvas == null)
        {
            return false;
        }

        ui.BuildLayout(canvas, layoutScratch);
        foreach (var item in layoutScratch)
        {
            if (item.Rect is not { } rect)
            {
                continue;
            }

            Component? element = rect.ButtonPeer ?? (Component?)rect.InputPeer;
            if (element != null && IsFocusable(element, screen) && item.Layout.Width > 0 && item.Layout.Height > 0)
            {
                focusScratch.Add(item);
            }
        }

        return focusScratch.Count > 0;
    }

    private static Canvas? RootCanvasOf(SceneObject o)
    {
        Canvas? root = null;
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { Enabled: true } c)
            {
                root = c;
            }
        }

        return root;
    }

    private static int CanvasOrderOf(SceneObject o) => RootCanvasOf(o)?.SortOrder ?? int.MinValue;

    /// <summary>What typing sends to the focused input field.</summary>
    public enum TypedKey : byte
    {
        Character,
        Backspace,
        Enter,
    }
}
