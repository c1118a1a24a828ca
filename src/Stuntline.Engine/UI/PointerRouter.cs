/*
 * Turns raw pointer positions into hover, press, drag, click and slider calls on UI elements. Down
 * binds a pointer id to a slot, hit-tests and records what was pressed. Move hit-tests again,
 * updates position and hover, and feeds drags and sliders. Up runs one last move, then ends the
 * press and decides on the click. What was pressed stays fixed in the slot until release, while
 * the hovered element follows the pointer. Hit-testing and slider lookup refill one shared layout
 * list, so results are copied out of it before the next search.
 */
using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// The pointer half of the UI: the mouse and touches, each in a slot of its own. Positions come in window
/// pixels and are converted to each canvas's reference units; the topmost element that pointers can hit
/// takes the event (higher canvas sort order first, then later siblings and children over earlier ones),
/// and the nearest interactive element at or above it handles it: hover, press, drag, click and slider
/// moves. Pointer 0 is the mouse, which hovers between presses; other pointers exist while down.
/// </summary>
internal sealed class PointerRouter
{
    private readonly UiSystem ui;
    /// <summary>
    /// Allocated once and reused. The mouse takes a slot on its first move or press and keeps it;
    /// other pointers give theirs back on release, so the array length caps how many can be down
    /// together.
    /// </summary>
    private readonly PointerSlot[] slots = new PointerSlot[UiSystem.MaxPointers];
    /// <summary>
    /// Refilled by each layout build in Hit and TryLocate, so its items must not be relied on
    /// across a call to either.
    /// </summary>
    private readonly List<UIElementItem> scratch = new();
    private readonly PointerEventData toolData = new();

    public PointerRouter(UiSystem ui)
    {
        this.ui = ui;
        for (int i = 0; i < slots.Length; i++)
        {
            slots[i] = new PointerSlot();
        }
    }

    /// <summary>The topmost object that pointers can hit at a window position, or null.</summary>
    public SceneObject? HitTest(Vector2 screen) => Hit(screen).Graphic?.GameObject;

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
        // Both the pressed button and the hovered one must match, so sliding off a held button
        // makes this false and sliding back makes it true again.
        foreach (var s in slots)
        {
            if (s.InUse && s.IsDown && s.Button == button && s.Hover?.ButtonPeer == button)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Presses a pointer-event element as a tool does, with the tool pointer at its centre.</summary>
    public void PressAsTool(UIPointerEvents events)
    {
        // A tool press goes straight to the element, without a hit test or a slot, so IsHovering
        // and IsPressing do not reflect it.
        FillToolData(events);
        events.BeginPress(UiSystem.ToolPointerId, toolData);
    }

    /// <summary>Ends a tool's press; false when the element was not pressed by it.</summary>
    public bool ReleaseAsTool(UIPointerEvents events)
    {
        FillToolData(events);
        return events.EndPress(UiSystem.ToolPointerId, toolData);
    }

    /// <summary>The old scene's elements go; presses and hovers on them end with it.</summary>
    public void OnSceneUnloading()
    {
        foreach (var s in slots)
        {
            // Listeners that still exist get the end of their press here, because clearing the
            // slot drops the reference that a later Up would need. A release arriving afterwards
            // finds no press and clicks nothing.
            if (s.Events is { IsDestroyed: false } events)
            {
                events.EndPress(s.Id, s.Data);
            }

            s.ClearPress();
            s.Hover = null;
            if (s.Id != UiSystem.MousePointerId)
            {
                s.InUse = false;
            }
        }
    }

    public void Down(int id, Vector2 screen)
    {
        var slot = FindSlot(id) ?? AcquireSlot(id);
        if (slot == null)
        {
            return;
        }

        // Up may run click and drag listeners and frees the slot of a touch but not of the mouse,
        // hence the second lookup below.
        if (slot.IsDown)
        {
            // A lost release: end the old press before starting a new one.
            Up(id, screen);
            slot = FindSlot(id) ?? AcquireSlot(id);
            if (slot == null)
            {
                return;
            }
        }

        var hit = Hit(screen);
        // The position is stored before the hover changes because enter and exit listeners receive
        // the same data object. The delta is reset since a reused slot still holds the last
        // position of an earlier pointer.
        SetPosition(slot, screen, hit.Canvas, resetDelta: true);
        UpdateHover(slot, hit);
        var target = hit.Handler;
        // Called for an empty target too, so that pressing the background ends text editing. It
        // comes before the slider and press callbacks, so a field's end-of-edit event runs ahead
        // of them.
        ui.Navigator.PointerPressed(target);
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

        // The three checks are independent: an element with several of these peers gets a press on
        // all of them.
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

    public void Move(int id, Vector2 screen)
    {
        // A touch that is not down has no slot and its moves are ignored; the mouse may claim one
        // here because it hovers without being pressed.
        var slot = FindSlot(id) ?? (id == UiSystem.MousePointerId ? AcquireSlot(id) : null);
        if (slot == null)
        {
            return;
        }

        // The limit is 2 pixels (squared, 4) from the last stored position, so a tiny jitter does
        // not hide the focus mark. The flag keeps a newly claimed slot from being compared with a
        // stale position.
        if (slot.HasScreenPosition && Vector2.DistanceSquared(slot.Data.ScreenPosition, screen) > 4f)
        {
            ui.Navigator.HideMark();
        }

        MoveSlot(slot, screen);
    }

    private HitInfo MoveSlot(PointerSlot slot, Vector2 screen)
    {
        var hit = Hit(screen);
        // While down, positions stay in the units of the canvas that was pressed. Otherwise
        // dragging over a canvas with another scale would make the position and delta jump.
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
                // Checked before dragging starts, so a first movement that already leaves the
                // element releases it without a begin-drag. Once released this way, the press
                // sends no more drags even if the pointer returns.
                if (events.ReleaseOnExit && events.IsHeldBy(slot.Id) && !IsOver(hit, events.GameObject))
                {
                    events.EndPress(slot.Id, data);
                    slot.ReleasedByExit = true;
                }

                // Enabled is tested again because listeners run by EndPress or by the hover change
                // can switch the element off.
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

        // The slider keeps following after the pointer leaves it, so the point passed on can lie
        // outside its layout. The layout is built anew because the listeners above may have moved
        // things.
        if (slot.Slider is { } slider && slider.IsActiveAndEnabled && slider.Interactable && slot.PressCanvas != null
            && TryLocate(slot.PressCanvas, slider.GameObject, screen, out var local, out var layout))
        {
            slider.SetFromPointer(local, layout);
        }

        return hit;
    }

    public void Up(int id, Vector2 screen)
    {
        var slot = FindSlot(id);
        if (slot == null)
        {
            return;
        }

        if (!slot.IsDown)
        {
            if (id != UiSystem.MousePointerId)
            {
                ReleaseSlot(slot);
            }

            return;
        }

        // The release position is handled as a move first, so sliders and drags receive the final
        // point before the press ends.
        var hit = MoveSlot(slot, screen);
        var data = slot.Data;
        if (slot.Events is { } events && events.IsActiveAndEnabled)
        {
            events.EndPress(id, data);
            // A drag cut short by release-on-exit still gets its end-drag here, at the real
            // release, not at the moment of leaving.
            if (slot.Dragging)
            {
                data.Dragging = false;
                events.OnEndDrag.Invoke(data);
            }
        }

        var button = slot.Button;
        // Compares handlers, not graphics: pressing a button's label and releasing on its
        // background still clicks. Must be worked out before ClearPress wipes the target, and
        // after the callbacks above, which may have disabled the button.
        bool click = button != null && button.IsActiveAndEnabled && button.Interactable && hit.Handler != null && hit.Handler == slot.Target;
        // Cleared before the click runs, so a click listener that asks IsPressing already sees the
        // button as up.
        slot.ClearPress();
        if (click)
        {
            button!.OnClick.Invoke();
        }

        if (id != UiSystem.MousePointerId)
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
        // Updated before the events fire, so listeners that query the hover see the new state.
        // Exit comes before enter.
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
        // With the default reference, a 1280x720 window has scale 2/3, so pixel (640, 360) becomes
        // (960, 540). Without a canvas under the pointer or in use, the default reference sets the
        // scale.
        float scale = canvas?.GetScale(ui.ScreenWidth, ui.ScreenHeight) ?? Canvas.ComputeScale(ui.ScreenWidth, ui.ScreenHeight, new Vector2(Canvas.DefaultReferenceWidth, Canvas.DefaultReferenceHeight), 0.5f);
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
        // Starts from the graphic that was hit and walks up, so being over a child counts as being
        // over the element, even when that child handles events itself.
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
        var canvases = ui.Canvases;
        Canvas? topmost = null;
        // Walks from the end of both lists because later entries lie on top.
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = canvases[ci];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }

            topmost ??= canvas;
            ui.BuildLayout(canvas, scratch);
            var point = screen / canvas.GetScale(ui.ScreenWidth, ui.ScreenHeight);
            for (int k = scratch.Count - 1; k >= 0; k--)
            {
                var item = scratch[k];
                if (item.Rect is not { Enabled: true } rect || !rect.IsRaycastTarget || !Contains(item, point, out _))
                {
                    continue;
                }

                var hit = new HitInfo { Canvas = canvas, Graphic = rect };
                // Parents precede their children in the list, so the first interactive ancestor
                // met going backwards is the nearest. If there is none, the graphic is still
                // returned without a handler and blocks whatever lies beneath it.
                for (int j = k; j >= 0; j--)
                {
                    var candidate = scratch[j];
                    if (candidate.Rect is { Enabled: true } r && r.IsInteractive && UiSystem.IsAncestorOrSelf(candidate.Object, item.Object))
                    {
                        hit.Handler = r;
                        hit.HandlerLayout = candidate.Layout;
                        // Called just for the local point; the result is ignored because a child
                        // can stick out of the parent that handles it.
                        Contains(candidate, point, out hit.HandlerLocal);
                        break;
                    }
                }

                return hit;
            }
        }

        // Nothing was hit, but the topmost canvas still gives the pointer position its units.
        return new HitInfo { Canvas = topmost };
    }

    private bool TryLocate(Canvas canvas, SceneObject element, Vector2 screen, out Vector2 local, out Rect layout)
    {
        ui.BuildLayout(canvas, scratch);
        var point = screen / canvas.GetScale(ui.ScreenWidth, ui.ScreenHeight);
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
            // Layout is stored before scaling and turning, so the point is mapped back instead:
            // under a doubling about the origin, (200, 100) is tested as (100, 50). An element
            // scaled to zero has no inverse and cannot be hit.
            if (!Matrix3x2.Invert(item.ToCanvas, out var inverse))
            {
                return false;
            }

            local = Vector2.Transform(canvasPoint, inverse);
        }

        return item.Layout.Contains(local);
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

        // With all slots taken the press is dropped, and later moves and the release of that id
        // find no slot either.
        return null;
    }

    private void FillToolData(UIPointerEvents events)
    {
        var rect = events.GetComponent<UIRect>();
        var center = rect?.GetCanvasRect(ui.ScreenWidth, ui.ScreenHeight).Center ?? Vector2.Zero;
        toolData.PointerId = UiSystem.ToolPointerId;
        toolData.Position = center;
        toolData.PressPosition = center;
        toolData.Delta = Vector2.Zero;
        toolData.Dragging = false;
    }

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

        /// <summary>
        /// Leaves the hover, id and position alone, since the mouse goes on hovering after a
        /// release.
        /// </summary>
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
