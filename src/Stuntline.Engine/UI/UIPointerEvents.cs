namespace Stuntline.Engine;

/// <summary>
/// Pointer down, up, drag, enter and exit events of an element, and its held state for on-screen
/// controls that act while pressed. Each pointer (finger) holds it separately, so several can press
/// at once. A press ends when its pointer lifts or, with <see cref="ReleaseOnExit"/>, when it slides
/// off the element; the element going inactive ends every press. Drags go on until the pointer lifts.
/// </summary>
public sealed class UIPointerEvents : Component
{
    public const int MaxHeldPointers = 16;

    private readonly int[] heldPointers = new int[MaxHeldPointers];
    private readonly PointerEventData releaseData = new();
    private int heldCount;

    public UIPointerEvents()
    {
        OnPointerDown = new UIEvent<PointerEventData>(this);
        OnPointerUp = new UIEvent<PointerEventData>(this);
        OnPointerEnter = new UIEvent<PointerEventData>(this);
        OnPointerExit = new UIEvent<PointerEventData>(this);
        OnBeginDrag = new UIEvent<PointerEventData>(this);
        OnDrag = new UIEvent<PointerEventData>(this);
        OnEndDrag = new UIEvent<PointerEventData>(this);
    }

    public UIEvent<PointerEventData> OnPointerDown { get; }

    /// <summary>A press ended: its pointer lifted, slid off (with <see cref="ReleaseOnExit"/>), or the element went inactive.</summary>
    public UIEvent<PointerEventData> OnPointerUp { get; }

    public UIEvent<PointerEventData> OnPointerEnter { get; }

    public UIEvent<PointerEventData> OnPointerExit { get; }

    public UIEvent<PointerEventData> OnBeginDrag { get; }

    /// <summary>A pointer that went down here moved; the data carries the position and the movement.</summary>
    public UIEvent<PointerEventData> OnDrag { get; }

    public UIEvent<PointerEventData> OnEndDrag { get; }

    /// <summary>Whether a press ends when its pointer slides off the element (on for held controls).</summary>
    public bool ReleaseOnExit { get; set; } = true;

    /// <summary>True while at least one pointer presses the element.</summary>
    public bool IsHeld => heldCount > 0;

    public int HeldPointerCount => heldCount;

    public bool IsHeldBy(int pointerId) => IndexOf(pointerId) >= 0;

    internal bool BeginPress(int pointerId, PointerEventData data)
    {
        if (IndexOf(pointerId) >= 0 || heldCount == MaxHeldPointers)
        {
            return false;
        }

        heldPointers[heldCount++] = pointerId;
        OnPointerDown.Invoke(data);
        return true;
    }

    internal bool EndPress(int pointerId, PointerEventData data)
    {
        int i = IndexOf(pointerId);
        if (i < 0)
        {
            return false;
        }

        heldPointers[i] = heldPointers[--heldCount];
        OnPointerUp.Invoke(data);
        return true;
    }

    private int IndexOf(int pointerId)
    {
        for (int i = 0; i < heldCount; i++)
        {
            if (heldPointers[i] == pointerId)
            {
                return i;
            }
        }

        return -1;
    }

    protected internal override void Awake() => UIRect.Ensure(this);

    protected internal override void OnDisable()
    {
        // Hidden controls must not stay pressed: end every press with an up event.
        while (heldCount > 0)
        {
            int id = heldPointers[--heldCount];
            releaseData.PointerId = id;
            releaseData.Delta = default;
            OnPointerUp.Invoke(releaseData);
        }
    }
}
