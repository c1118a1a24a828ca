using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// Routes pointers and typed text to the UI. Positions come in window pixels and are converted to
/// each canvas's reference units; the topmost element that pointers can hit takes the event (higher
/// canvas sort order first, then later siblings and children over earlier ones), and the nearest
/// interactive element at or above it handles it. Pointer and key input is queued and handled at the
/// start of the next tick, with the rest of the input, so a tick sees the same UI input on a replay.
/// Pointer 0 is the mouse, which hovers between presses; other pointers (touches) exist while down.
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
    }

    protected internal override void OnComponentDestroyed(Component component)
    {
        if (component == FocusedInputField)
        {
            FocusedInputField = null;
        }
    }

    protected internal override void OnSceneUnloading()
    {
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
            Visit(children[i].SceneObject, rect, Matrix3x2.Identity, false, 1, items);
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
            Visit(children[i].SceneObject, layout, matrix, transformed, depth + 1, items);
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

    private void UpdateHover(PointerSlot slot, HitInfo hit)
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

    private void ReleaseSlot(PointerSlot slot)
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
        data.Position = pos;
        data.Delta = delta;
        return delta != Vector2.Zero;
    }

    private static bool IsOver(HitInfo hit, SceneObject element)
    {
        for (var t = hit.Graphic?.GameObject.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject == element)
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
            if (t.SceneObject == ancestor)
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

    private enum InputKind : byte
    {
        Down,
        Move,
        Up,
        Character,
        Backspace,
        Enter,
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
