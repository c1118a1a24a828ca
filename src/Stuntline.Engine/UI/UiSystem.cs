using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// Routes pointers and typed text to the UI. Positions come in window pixels and are converted to
/// each canvas's reference units; the topmost element that pointers can hit takes the event (higher
/// canvas sort order first, then later siblings and children over earlier ones), and the nearest
/// interactive element at or above it handles it. Pointer and key input is queued and handled at the
/// start of the next tick, with the rest of the input, so a tick sees the same UI input on a replay.
/// Pointer 0 is the mouse, which hovers between presses; other pointers (touches) exist while down.
/// <para>
/// Keyboard and gamepad navigation (<see cref="Navigate"/>) moves a focus among the visible,
/// interactable buttons and input fields of the top-most active <see cref="UIScreen"/>: arrows by
/// geometry, Tab in hierarchy order; Submit presses the focused element and Back runs the screen's
/// back action. The focus is marked while the keyboard or gamepad is in use; moving the mouse hides
/// the mark, and the next navigation command only shows it again.
/// </para>
/// </summary>
public sealed class UiSystem : EngineSubsystem
{
    public const int MousePointerId = 0;

    /// <summary>The pointer id used by <see cref="Press"/> and <see cref="Release"/>.</summary>
    public const int ToolPointerId = -1;

    public const int MaxPointers = 16;

    private const int QueueCapacity = 256;

    private readonly List<Canvas> canvases = new();
    private readonly List<UIElementItem> scratch = new();
    private readonly PointerSlot[] slots = new PointerSlot[MaxPointers];
    private readonly InputEvent[] queue = new InputEvent[QueueCapacity];
    private readonly PointerEventData toolData = new();
    private readonly List<UIScreen> screens = new();
    private readonly List<UIElementItem> focusScratch = new();
    private readonly List<UIElementItem> markScratch = new();
    private long screenStamp;
    private UIScreen? focusScreen;
    private Component? focused;
    private bool focusVisible = true;
    private UIButton? flashButton;
    private long flashUntilTick;
    private Action<KeyCode>? keyCapture;
    private int queueHead;
    private int queueCount;
    private bool queueFullLogged;
    private bool canvasOrderDirty;
    private int screenWidth = 1920;
    private int screenHeight = 1080;

    public UiSystem()
    {
        for (int i = 0; i < slots.Length; i++)
        {
            slots[i] = new PointerSlot();
        }
    }

    /// <summary>Window size in pixels; the desktop sets it every frame, headless runs keep 1920x1080.</summary>
    public int ScreenWidth
    {
        get => screenWidth;
        set => screenWidth = Math.Max(1, value);
    }

    public int ScreenHeight
    {
        get => screenHeight;
        set => screenHeight = Math.Max(1, value);
    }

    /// <summary>Font metrics for text layout; the desktop renderer installs the real font's.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    public UIInputField? FocusedInputField { get; private set; }

    /// <summary>The button or input field that keyboard and gamepad navigation acts on, or null.</summary>
    public Component? FocusedElement
    {
        get
        {
            RefreshFocus();
            return focused;
        }
    }

    /// <summary>Whether the focus mark is shown (the keyboard or gamepad was used after the mouse).</summary>
    public bool FocusVisible => focusVisible && FocusedElement != null;

    /// <summary>The screen that navigation acts on: on the highest canvas, activated last; null when none is active.</summary>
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

    /// <summary>Whether the next key pressed goes to a key capture (see <see cref="CaptureNextKey"/>).</summary>
    public bool IsCapturingKey => keyCapture != null;

    /// <summary>Enabled canvases from bottom to top.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return canvases;
        }
    }

    // ---- input from the host -----------------------------------------------------------------

    public void PointerDown(int pointerId, float screenX, float screenY) => Enqueue(new InputEvent(InputKind.Down, pointerId, screenX, screenY, 0));

    public void PointerMove(int pointerId, float screenX, float screenY) => Enqueue(new InputEvent(InputKind.Move, pointerId, screenX, screenY, 0));

    public void PointerUp(int pointerId, float screenX, float screenY) => Enqueue(new InputEvent(InputKind.Up, pointerId, screenX, screenY, 0));

    /// <summary>A typed character for the focused input field (dropped when none has the focus).</summary>
    public void InputCharacter(int codepoint)
    {
        if (FocusedInputField != null)
        {
            Enqueue(new InputEvent(InputKind.Character, 0, 0, 0, codepoint));
        }
    }

    public void InputBackspace()
    {
        if (FocusedInputField != null)
        {
            Enqueue(new InputEvent(InputKind.Backspace, 0, 0, 0, 0));
        }
    }

    public void InputEnter()
    {
        if (FocusedInputField != null)
        {
            Enqueue(new InputEvent(InputKind.Enter, 0, 0, 0, 0));
        }
    }

    /// <summary>A keyboard or gamepad navigation command, handled at the start of the next tick.</summary>
    public void Navigate(UINavigation command) => Enqueue(new InputEvent(InputKind.Navigate, 0, 0, 0, (int)command));

    /// <summary>A key went down (any key); it goes to a pending key capture and is dropped otherwise.</summary>
    public void InputKey(KeyCode key)
    {
        if (keyCapture != null)
        {
            Enqueue(new InputEvent(InputKind.Key, 0, 0, 0, (int)key));
        }
    }

    /// <summary>
    /// Hands the next key that goes down to <paramref name="onKey"/> (Escape included: the receiver
    /// decides what it means), once; navigation commands are ignored until then. Null cancels.
    /// </summary>
    public void CaptureNextKey(Action<KeyCode>? onKey) => keyCapture = onKey;

    /// <summary>
    /// Moves the focus to an element of the top-most screen right away (a panel that opens picks its
    /// first button). False when the element cannot take the focus.
    /// </summary>
    public bool SetFocus(Component? element)
    {
        RefreshFocus();
        if (element == null || focusScreen == null || !IsFocusable(element, focusScreen))
        {
            return false;
        }

        MoveFocusTo(element);
        return true;
    }

    /// <summary>Focuses the first focusable element under <paramref name="root"/> in hierarchy order; false when it has none.</summary>
    public bool FocusFirstIn(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        RefreshFocus();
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

    /// <summary>
    /// The focus mark's rectangle in window pixels and its corner radius, when the mark is shown.
    /// </summary>
    public bool TryGetFocusMark(out Rect pixels, out float cornerRadiusPixels)
    {
        pixels = default;
        cornerRadiusPixels = 0f;
        if (!FocusVisible || focused == null || RootCanvasOf(focused.GameObject) is not { } canvas)
        {
            return false;
        }

        // The element as drawn: its layout through the scales and turns of it and its parents.
        BuildLayout(canvas, markScratch);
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

            float scale = canvas.GetScale(screenWidth, screenHeight);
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

    /// <summary>Whether the button shows as focused (the mark is on it).</summary>
    internal bool IsFocusMarked(UIButton button) => focusVisible && focused == button;

    /// <summary>A button pressed from the keyboard shows as pressed for a few ticks.</summary>
    internal bool IsFlashing(UIButton button) => flashButton == button && Engine.Time.TickCount < flashUntilTick;

    /// <summary>Types a whole text into the focused input field (for tests and tools).</summary>
    public void TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            InputCharacter(cp);
        }
    }

    /// <summary>Gives the keyboard focus to a field (or takes it away); the field losing it ends its edit.</summary>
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

    // ---- tools and tests ----------------------------------------------------------------------

    /// <summary>
    /// Clicks the button of the object at a slash path from a root object ("Canvas/PausePanel/Resume"),
    /// right away. False, with a warning in the log, when the object is missing or inactive or its
    /// button is missing, disabled or not interactable.
    /// </summary>
    public bool Click(string objectPath)
    {
        var o = FindActive(objectPath, "click");
        if (o == null)
        {
            return false;
        }

        var button = o.GetComponent<UIButton>();
        string? problem = button == null ? "it has no button"
            : !button.Enabled ? "its button is disabled"
            : !button.Interactable ? "its button is not interactable"
            : null;
        if (problem != null)
        {
            Engine.Log.Warning($"UI click on {objectPath} ignored: {problem}.");
            return false;
        }

        button!.OnClick.Invoke();
        return true;
    }

    /// <summary>Presses the pointer-event element at a path and keeps it held until <see cref="Release"/>.</summary>
    public bool Press(string objectPath)
    {
        var events = FindPointerEvents(objectPath, "press");
        if (events == null)
        {
            return false;
        }

        FillToolData(events);
        events.BeginPress(ToolPointerId, toolData);
        return true;
    }

    public bool Release(string objectPath)
    {
        var events = FindPointerEvents(objectPath, "release");
        if (events == null)
        {
            return false;
        }

        FillToolData(events);
        if (!events.EndPress(ToolPointerId, toolData))
        {
            Engine.Log.Warning($"UI release on {objectPath} ignored: it is not pressed.");
            return false;
        }

        return true;
    }

    /// <summary>The topmost object that pointers can hit at a window position, or null.</summary>
    public SceneObject? HitTest(float screenX, float screenY) => Hit(new Vector2(screenX, screenY)).Graphic?.GameObject;

    /// <summary>Whether a pointer hovers the button (the mouse between presses, or a finger on it).</summary>
    public bool IsHovering(UIButton button)
    {
        foreach (var s in slots)
        {
            if (s.InUse && s.Hover?.ButtonPeer == button)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a pointer that went down on the button is still down over it.</summary>
    public bool IsPressing(UIButton button)
    {
        foreach (var s in slots)
        {
            if (s.InUse && s.IsDown && s.Button == button && s.Hover?.ButtonPeer == button)
            {
                return true;
            }
        }

        return false;
    }

    // ---- engine hooks -------------------------------------------------------------------------

    protected internal override void OnTickStart()
    {
        int n = queueCount;
        for (int i = 0; i < n && queueCount > 0; i++)
        {
            var e = queue[queueHead];
            queueHead = (queueHead + 1) % QueueCapacity;
            queueCount--;
            Dispatch(e);
        }

        RefreshFocus();
    }

    protected internal override void OnTickEnd() => RefreshFocus();

    protected internal override void OnComponentDestroyed(Component component)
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

    protected internal override void OnSceneUnloading()
    {
        focused = null;
        focusScreen = null;
        keyCapture = null;
        flashButton = null;

        // The old scene's elements go; presses and hovers on them end with it.
        foreach (var s in slots)
        {
            if (s.Events is { IsDestroyed: false } events)
            {
                events.EndPress(s.Id, s.Data);
            }

            s.ClearPress();
            s.Hover = null;
            if (s.Id != MousePointerId)
            {
                s.InUse = false;
            }
        }
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
            canvasOrderDirty = true;
        }
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    internal void AddScreen(UIScreen screen)
    {
        screen.ActivationStamp = ++screenStamp;
        if (!screens.Contains(screen))
        {
            screens.Add(screen);
        }
    }

    internal void RemoveScreen(UIScreen screen)
    {
        screens.Remove(screen);
        if (focusScreen == screen)
        {
            screen.LastFocus = focused;
            focusScreen = null;
            focused = null;
        }
    }

    internal void MarkCanvasOrderDirty() => canvasOrderDirty = true;

    /// <summary>Lays out the active objects of a canvas tree in drawing order.</summary>
    internal void BuildLayout(Canvas canvas, List<UIElementItem> items)
    {
        items.Clear();
        var root = canvas.GameObject;
        var rect = canvas.GetCanvasRect(screenWidth, screenHeight);
        var rootRect = root.GetComponent<UIRect>();
        rootRect?.RefreshPeers();
        items.Add(new UIElementItem(root, rootRect, rect, Matrix3x2.Identity, false, 0));
        var children = root.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i].GameObject, rect, Matrix3x2.Identity, false, 1, items);
        }
    }

    private static void Visit(SceneObject o, Rect parentRect, Matrix3x2 parentMatrix, bool parentTransformed, int depth, List<UIElementItem> items)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }

        var rect = o.GetComponent<UIRect>();
        rect?.RefreshPeers();
        var layout = rect != null ? rect.ComputeRect(parentRect) : parentRect;
        var matrix = parentMatrix;
        bool transformed = parentTransformed;
        var t = o.Transform;
        var scale = t.LocalScale;
        var rotation = t.LocalRotation;
        if (scale.X != 1f || scale.Y != 1f || rotation != Quaternion.Identity)
        {
            var pivot = rect != null
                ? new Vector2(layout.X + (rect.Pivot.X * layout.Width), layout.Y + (rect.Pivot.Y * layout.Height))
                : layout.Center;

            // y runs down on screen, so a counter-clockwise turn is a negative angle here.
            var local = Matrix3x2.CreateScale(scale.X, scale.Y, pivot) * Matrix3x2.CreateRotation(-MathUtil.ZAngleRadians(rotation), pivot);
            matrix = local * parentMatrix;
            transformed = true;
        }

        items.Add(new UIElementItem(o, rect, layout, matrix, transformed, depth));
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i].GameObject, layout, matrix, transformed, depth + 1, items);
        }
    }

    // ---- dispatch -----------------------------------------------------------------------------

    private void Enqueue(InputEvent e)
    {
        if (e.Kind == InputKind.Move && queueCount > 0)
        {
            // Only the latest position of a moving pointer matters between two ticks.
            int last = (queueHead + queueCount - 1) % QueueCapacity;
            if (queue[last].Kind == InputKind.Move && queue[last].Id == e.Id)
            {
                queue[last] = e;
                return;
            }
        }

        if (queueCount == QueueCapacity)
        {
            if (!queueFullLogged)
            {
                queueFullLogged = true;
                Engine.Log.Warning("UI input queue is full; further input is dropped until the next tick.");
            }

            return;
        }

        queue[(queueHead + queueCount) % QueueCapacity] = e;
        queueCount++;
    }

    private void Dispatch(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputKind.Down:
                HandleDown(e.Id, new Vector2(e.X, e.Y));
                break;
            case InputKind.Move:
                HandleMove(e.Id, new Vector2(e.X, e.Y));
                break;
            case InputKind.Up:
                HandleUp(e.Id, new Vector2(e.X, e.Y));
                break;
            case InputKind.Navigate:
                HandleNavigate((UINavigation)e.Code);
                break;
            case InputKind.Key:
                if (keyCapture is { } capture)
                {
                    keyCapture = null;
                    capture((KeyCode)e.Code);
                }

                break;
            default:
                HandleKey(e);
                break;
        }
    }

    private void HandleKey(InputEvent e)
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

        switch (e.Kind)
        {
            case InputKind.Character:
                field.AppendCharacter(e.Code);
                break;
            case InputKind.Backspace:
                field.DeleteLastCharacter();
                break;
            case InputKind.Enter:
                Focus(null);
                if (focused == field)
                {
                    // Enter moves on from the field, as Tab would (to the submit button of a form, say).
                    Step(forward: true, beginEdit: false);
                }

                break;
        }
    }

    private void HandleDown(int id, Vector2 screen)
    {
        var slot = FindSlot(id) ?? AcquireSlot(id);
        if (slot == null)
        {
            return;
        }

        if (slot.IsDown)
        {
            // A lost release: end the old press before starting a new one.
            HandleUp(id, screen);
            slot = FindSlot(id) ?? AcquireSlot(id);
            if (slot == null)
            {
                return;
            }
        }

        var hit = Hit(screen);
        SetPosition(slot, screen, hit.Canvas, resetDelta: true);
        UpdateHover(slot, hit);
        var target = hit.Handler;
        Focus(target?.InputPeer is { Enabled: true, Interactable: true } field ? field : null);
        focusVisible = false;
        RefreshFocus();
        Component? pressed = target?.ButtonPeer ?? (Component?)target?.InputPeer;
        if (pressed != null && focusScreen != null && IsFocusable(pressed, focusScreen))
        {
            focused = pressed;
        }
        slot.IsDown = true;
        slot.Dragging = false;
        slot.PressCanvas = hit.Canvas;
        slot.Target = target;
        var data = slot.Data;
        data.PressPosition = data.Position;
        data.Dragging = false;
        if (target == null)
        {
            return;
        }

        if (target.ButtonPeer is { Enabled: true, Interactable: true } button)
        {
            slot.Button = button;
        }

        if (target.SliderPeer is { Enabled: true, Interactable: true } slider)
        {
            slot.Slider = slider;
            slider.SetFromPointer(hit.HandlerLocal, hit.HandlerLayout);
        }

        if (target.PointerPeer is { Enabled: true } events)
        {
            slot.Events = events;
            events.BeginPress(id, data);
        }
    }

    private void HandleMove(int id, Vector2 screen)
    {
        var slot = FindSlot(id) ?? (id == MousePointerId ? AcquireSlot(id) : null);
        if (slot == null)
        {
            return;
        }

        if (slot.HasScreenPosition && Vector2.DistanceSquared(slot.Data.ScreenPosition, screen) > 4f)
        {
            focusVisible = false;
        }

        MoveSlot(slot, screen);
    }

    private HitInfo MoveSlot(PointerSlot slot, Vector2 screen)
    {
        var hit = Hit(screen);
        bool moved = SetPosition(slot, screen, slot.IsDown ? slot.PressCanvas ?? hit.Canvas : hit.Canvas, resetDelta: false);
        UpdateHover(slot, hit);
        if (!slot.IsDown || !moved)
        {
            return hit;
        }

        var data = slot.Data;
        if (slot.Events is { } events)
        {
            if (!events.IsActiveAndEnabled)
            {
                slot.Events = null;
            }
            else
            {
                if (events.ReleaseOnExit && events.IsHeldBy(slot.Id) && !IsOver(hit, events.GameObject))
                {
                    events.EndPress(slot.Id, data);
                    slot.ReleasedByExit = true;
                }

                if (!slot.ReleasedByExit && events.IsActiveAndEnabled)
                {
                    if (!slot.Dragging)
                    {
                        slot.Dragging = true;
                        data.Dragging = true;
                        events.OnBeginDrag.Invoke(data);
                    }

                    events.OnDrag.Invoke(data);
                }
            }
        }

        if (slot.Slider is { } slider && slider.IsActiveAndEnabled && slider.Interactable && slot.PressCanvas != null
            && TryLocate(slot.PressCanvas, slider.GameObject, screen, out var local, out var layout))
        {
            slider.SetFromPointer(local, layout);
        }

        return hit;
    }

    private void HandleUp(int id, Vector2 screen)
    {
        var slot = FindSlot(id);
        if (slot == null)
        {
            return;
        }

        if (!slot.IsDown)
        {
            if (id != MousePointerId)
            {
                ReleaseSlot(slot);
            }

            return;
        }

        var hit = MoveSlot(slot, screen);
        var data = slot.Data;
        if (slot.Events is { } events && events.IsActiveAndEnabled)
        {
            events.EndPress(id, data);
            if (slot.Dragging)
            {
                data.Dragging = false;
                events.OnEndDrag.Invoke(data);
            }
        }

        var button = slot.Button;
        bool click = button != null && button.IsActiveAndEnabled && button.Interactable && hit.Handler != null && hit.Handler == slot.Target;
        slot.ClearPress();
        if (click)
        {
            button!.OnClick.Invoke();
        }

        if (id != MousePointerId)
        {
            ReleaseSlot(slot);
        }
    }

    private static void UpdateHover(PointerSlot slot, HitInfo hit)
    {
        var next = hit.Handler;
        if (slot.Hover == next)
        {
            return;
        }

        var old = slot.Hover;
        slot.Hover = next;
        if (old?.PointerPeer is { } oldEvents && oldEvents.IsActiveAndEnabled)
        {
            oldEvents.OnPointerExit.Invoke(slot.Data);
        }

        if (next?.PointerPeer is { Enabled: true } newEvents)
        {
            newEvents.OnPointerEnter.Invoke(slot.Data);
        }
    }

    private static void ReleaseSlot(PointerSlot slot)
    {
        if (slot.Hover?.PointerPeer is { } events && events.IsActiveAndEnabled)
        {
            events.OnPointerExit.Invoke(slot.Data);
        }

        slot.Hover = null;
        slot.ClearPress();
        slot.InUse = false;
    }

    /// <summary>Stores the pointer's position in the reference units of a canvas; true when it moved.</summary>
    private bool SetPosition(PointerSlot slot, Vector2 screen, Canvas? canvas, bool resetDelta)
    {
        float scale = canvas?.GetScale(screenWidth, screenHeight) ?? Canvas.ComputeScale(screenWidth, screenHeight, new Vector2(Canvas.DefaultReferenceWidth, Canvas.DefaultReferenceHeight), 0.5f);
        var pos = screen / scale;
        var data = slot.Data;
        var delta = resetDelta ? Vector2.Zero : pos - data.Position;
        data.PointerId = slot.Id;
        data.ScreenPosition = screen;
        slot.HasScreenPosition = true;
        data.Position = pos;
        data.Delta = delta;
        return delta != Vector2.Zero;
    }

    private static bool IsOver(HitInfo hit, SceneObject element)
    {
        for (var t = hit.Graphic?.GameObject.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject == element)
            {
                return true;
            }
        }

        return false;
    }

    private HitInfo Hit(Vector2 screen)
    {
        SortCanvases();
        Canvas? topmost = null;
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = canvases[ci];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }

            topmost ??= canvas;
            BuildLayout(canvas, scratch);
            var point = screen / canvas.GetScale(screenWidth, screenHeight);
            for (int k = scratch.Count - 1; k >= 0; k--)
            {
                var item = scratch[k];
                if (item.Rect is not { Enabled: true } rect || !rect.IsRaycastTarget || !Contains(item, point, out _))
                {
                    continue;
                }

                var hit = new HitInfo { Canvas = canvas, Graphic = rect };
                for (int j = k; j >= 0; j--)
                {
                    var candidate = scratch[j];
                    if (candidate.Rect is { Enabled: true } r && r.IsInteractive && IsAncestorOrSelf(candidate.Object, item.Object))
                    {
                        hit.Handler = r;
                        hit.HandlerLayout = candidate.Layout;
                        Contains(candidate, point, out hit.HandlerLocal);
                        break;
                    }
                }

                return hit;
            }
        }

        return new HitInfo { Canvas = topmost };
    }

    private bool TryLocate(Canvas canvas, SceneObject element, Vector2 screen, out Vector2 local, out Rect layout)
    {
        BuildLayout(canvas, scratch);
        var point = screen / canvas.GetScale(screenWidth, screenHeight);
        foreach (var item in scratch)
        {
            if (item.Object == element)
            {
                Contains(item, point, out local);
                layout = item.Layout;
                return true;
            }
        }

        local = default;
        layout = default;
        return false;
    }

    private static bool Contains(in UIElementItem item, Vector2 canvasPoint, out Vector2 local)
    {
        local = canvasPoint;
        if (item.Transformed)
        {
            if (!Matrix3x2.Invert(item.ToCanvas, out var inverse))
            {
                return false;
            }

            local = Vector2.Transform(canvasPoint, inverse);
        }

        return item.Layout.Contains(local);
    }

    private static bool IsAncestorOrSelf(SceneObject ancestor, SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    private void SortCanvases()
    {
        if (!canvasOrderDirty)
        {
            return;
        }

        // Insertion sort keeps canvases of equal order in the order they were enabled.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = c;
        }

        canvasOrderDirty = false;
    }

    private PointerSlot? FindSlot(int id)
    {
        foreach (var s in slots)
        {
            if (s.InUse && s.Id == id)
            {
                return s;
            }
        }

        return null;
    }

    private PointerSlot? AcquireSlot(int id)
    {
        foreach (var s in slots)
        {
            if (!s.InUse)
            {
                s.InUse = true;
                s.HasScreenPosition = false;
                s.Id = id;
                s.IsDown = false;
                s.Hover = null;
                s.ClearPress();
                s.Data.PointerId = id;
                return s;
            }
        }

        return null;
    }

    private void FillToolData(UIPointerEvents events)
    {
        var rect = events.GetComponent<UIRect>();
        var center = rect?.GetCanvasRect(screenWidth, screenHeight).Center ?? Vector2.Zero;
        toolData.PointerId = ToolPointerId;
        toolData.Position = center;
        toolData.PressPosition = center;
        toolData.Delta = Vector2.Zero;
        toolData.Dragging = false;
    }

    private UIPointerEvents? FindPointerEvents(string objectPath, string action)
    {
        var o = FindActive(objectPath, action);
        if (o == null)
        {
            return null;
        }

        var events = o.GetComponent<UIPointerEvents>();
        if (events is not { Enabled: true })
        {
            Engine.Log.Warning($"UI {action} on {objectPath} ignored: it has no enabled pointer events.");
            return null;
        }

        return events;
    }

    private SceneObject? FindActive(string objectPath, string action)
    {
        ArgumentNullException.ThrowIfNull(objectPath);
        var o = Engine.Find(objectPath);
        if (o != null)
        {
            return o;
        }

        bool exists = Engine.FindIncludingInactive(objectPath) != null;
        Engine.Log.Warning($"UI {action} on {objectPath} ignored: {(exists ? "the object is inactive" : "no such object")}.");
        return null;
    }

    // ---- keyboard and gamepad focus -----------------------------------------------------------

    private void HandleNavigate(UINavigation command)
    {
        if (keyCapture != null)
        {
            return;
        }

        RefreshFocus();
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
            // After the mouse, the first key only shows where the focus is.
            focusVisible = true;
            return;
        }

        switch (command)
        {
            case UINavigation.Submit:
                Submit();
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
        flashUntilTick = Engine.Time.TickCount + 6;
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

    private const float OffLinePenalty = 1e6f;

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

    /// <summary>Keeps the focus on the top-most screen, restoring what that screen had focused before.</summary>
    private void RefreshFocus()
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

    private static bool IsFocusable(Component element, UIScreen screen)
    {
        bool usable = element switch
        {
            UIButton b => b.IsActiveAndEnabled && b.Interactable,
            UIInputField f => f.IsActiveAndEnabled && f.Interactable,
            _ => false,
        };
        return usable && IsAncestorOrSelf(screen.GameObject, element.GameObject);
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

        BuildLayout(canvas, scratch);
        foreach (var item in scratch)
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

    private enum InputKind : byte
    {
        Down,
        Move,
        Up,
        Character,
        Backspace,
        Enter,
        Navigate,
        Key,
    }

    private readonly record struct InputEvent(InputKind Kind, int Id, float X, float Y, int Code);

    private struct HitInfo
    {
        public Canvas? Canvas;
        public UIRect? Graphic;
        public UIRect? Handler;
        public Vector2 HandlerLocal;
        public Rect HandlerLayout;
    }

    private sealed class PointerSlot
    {
        public int Id;
        public bool InUse;
        public bool IsDown;
        public bool Dragging;
        public bool ReleasedByExit;
        public bool HasScreenPosition;
        public Canvas? PressCanvas;
        public UIRect? Target;
        public UIRect? Hover;
        public UIButton? Button;
        public UISlider? Slider;
        public UIPointerEvents? Events;

        public PointerEventData Data { get; } = new();

        public void ClearPress()
        {
            IsDown = false;
            Dragging = false;
            ReleasedByExit = false;
            PressCanvas = null;
            Target = null;
            Button = null;
            Slider = null;
            Events = null;
        }
    }
}
