using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// The UI of one engine: its canvases and their layout, and the input that reaches them. Pointer and key
/// input is queued and handled at the start of the next tick, with the rest of the input, so a tick sees
/// the same UI input on a replay. Two halves handle it, each with its own state: <see cref="PointerRouter"/>
/// takes the mouse and touches to the element under them, and <see cref="FocusNavigator"/> moves the
/// keyboard and gamepad focus (<see cref="Navigate"/>) among the buttons and input fields of the top-most
/// active <see cref="UIScreen"/> and takes typed text to the focused field.
/// </summary>
public sealed class UiSystem : EngineSubsystem
{
    public const int MousePointerId = 0;

    /// <summary>The pointer id used by <see cref="Press"/> and <see cref="Release"/>.</summary>
    public const int ToolPointerId = -1;

    public const int MaxPointers = 16;

    private const int QueueCapacity = 256;

    private readonly List<Canvas> canvases = new();
    private readonly InputEvent[] queue = new InputEvent[QueueCapacity];
    private readonly PointerRouter pointers;
    private int queueHead;
    private int queueCount;
    private bool queueFullLogged;
    private bool canvasOrderDirty;
    private int screenWidth = 1920;
    private int screenHeight = 1080;

    public UiSystem()
    {
        pointers = new PointerRouter(this);
        Navigator = new FocusNavigator(this);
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

    public UIInputField? FocusedInputField => Navigator.FocusedInputField;

    /// <summary>The button or input field that keyboard and gamepad navigation acts on, or null.</summary>
    public Component? FocusedElement => Navigator.FocusedElement;

    /// <summary>Whether the focus mark is shown (the keyboard or gamepad was used after the mouse).</summary>
    public bool FocusVisible => Navigator.FocusVisible;

    /// <summary>The screen that navigation acts on: on the highest canvas, activated last; null when none is active.</summary>
    public UIScreen? TopScreen => Navigator.TopScreen;

    /// <summary>Whether the next key pressed goes to a key capture (see <see cref="CaptureNextKey"/>).</summary>
    public bool IsCapturingKey => Navigator.IsCapturingKey;

    /// <summary>Enabled canvases from bottom to top.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return canvases;
        }
    }

    internal FocusNavigator Navigator { get; }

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
        if (IsCapturingKey)
        {
            Enqueue(new InputEvent(InputKind.Key, 0, 0, 0, (int)key));
        }
    }

    /// <summary>
    /// Hands the next key that goes down to <paramref name="onKey"/> (Escape included: the receiver
    /// decides what it means), once; navigation commands are ignored until then. Null cancels.
    /// </summary>
    public void CaptureNextKey(Action<KeyCode>? onKey) => Navigator.CaptureNextKey(onKey);

    /// <summary>
    /// Moves the focus to an element of the top-most screen right away (a panel that opens picks its
    /// first button). False when the element cannot take the focus.
    /// </summary>
    public bool SetFocus(Component? element) => Navigator.SetFocus(element);

    /// <summary>Focuses the first focusable element under <paramref name="root"/> in hierarchy order; false when it has none.</summary>
    public bool FocusFirstIn(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return Navigator.FocusFirstIn(root);
    }

    /// <summary>
    /// The focus mark's rectangle in window pixels and its corner radius, when the mark is shown.
    /// </summary>
    public bool TryGetFocusMark(out Rect pixels, out float cornerRadiusPixels) => Navigator.TryGetFocusMark(out pixels, out cornerRadiusPixels);

    /// <summary>Whether the button shows as focused (the mark is on it).</summary>
    internal bool IsFocusMarked(UIButton button) => Navigator.IsFocusMarked(button);

    /// <summary>A button pressed from the keyboard shows as pressed for a few ticks.</summary>
    internal bool IsFlashing(UIButton button) => Navigator.IsFlashing(button);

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
    public void Focus(UIInputField? field) => Navigator.Focus(field);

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

        pointers.PressAsTool(events);
        return true;
    }

    public bool Release(string objectPath)
    {
        var events = FindPointerEvents(objectPath, "release");
        if (events == null)
        {
            return false;
        }

        if (!pointers.ReleaseAsTool(events))
        {
            Engine.Log.Warning($"UI release on {objectPath} ignored: it is not pressed.");
            return false;
        }

        return true;
    }

    /// <summary>The topmost object that pointers can hit at a window position, or null.</summary>
    public SceneObject? HitTest(float screenX, float screenY) => pointers.HitTest(new Vector2(screenX, screenY));

    /// <summary>Whether a pointer hovers the button (the mouse between presses, or a finger on it).</summary>
    public bool IsHovering(UIButton button) => pointers.IsHovering(button);

    /// <summary>Whether a pointer that went down on the button is still down over it.</summary>
    public bool IsPressing(UIButton button) => pointers.IsPressing(button);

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

        Navigator.Refresh();
    }

    protected internal override void OnTickEnd() => Navigator.Refresh();

    protected internal override void OnComponentDestroyed(Component component) => Navigator.OnComponentDestroyed(component);

    protected internal override void OnSceneUnloading()
    {
        Navigator.OnSceneUnloading();
        pointers.OnSceneUnloading();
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

    internal void AddScreen(UIScreen screen) => Navigator.AddScreen(screen);

    internal void RemoveScreen(UIScreen screen) => Navigator.RemoveScreen(screen);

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
                pointers.Down(e.Id, new Vector2(e.X, e.Y));
                break;
            case InputKind.Move:
                pointers.Move(e.Id, new Vector2(e.X, e.Y));
                break;
            case InputKind.Up:
                pointers.Up(e.Id, new Vector2(e.X, e.Y));
                break;
            case InputKind.Navigate:
                Navigator.Navigate((UINavigation)e.Code);
                break;
            case InputKind.Key:
                Navigator.DeliverKey((KeyCode)e.Code);
                break;
            case InputKind.Character:
                Navigator.Type(FocusNavigator.TypedKey.Character, e.Code);
                break;
            case InputKind.Backspace:
                Navigator.Type(FocusNavigator.TypedKey.Backspace, 0);
                break;
            case InputKind.Enter:
                Navigator.Type(FocusNavigator.TypedKey.Enter, 0);
                break;
        }
    }

    internal static bool IsAncestorOrSelf(SceneObject ancestor, SceneObject o)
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
        Navigate,
        Key,
    }

    private readonly record struct InputEvent(InputKind Kind, int Id, float X, float Y, int Code);
}
