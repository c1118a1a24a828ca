using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// A value between a minimum and a maximum, shown by a fill element whose width follows the value
/// and an optional handle. Dragging it sets the value when it is interactable.
/// </summary>
public sealed class UISlider : Component
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private bool wholeNumbers;
    private SliderDirection direction = SliderDirection.LeftToRight;
    private UIRect? fillRect;
    private UIRect? handleRect;

    public UISlider() => OnValueChanged = new UIEvent<float>(this);

    /// <summary>Called with the new value whenever it changes (by code or by a drag).</summary>
    public UIEvent<float> OnValueChanged { get; }

    public bool Interactable { get; set; } = true;

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = float.IsFinite(value) ? value : 0f;
            Set(this.value, notify: true);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = float.IsFinite(value) ? value : 1f;
            Set(this.value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, notify: true);
        }
    }

    public SliderDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>The value, always inside the range; a value that is not a number is ignored.</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1 (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get
        {
            float span = maxValue - minValue;
            return span == 0 ? 0f : MathUtil.Clamp01((value - minValue) / span);
        }

        set => Value = minValue + ((maxValue - minValue) * MathUtil.Clamp01(value));
    }

    /// <summary>The fill element; its anchors are set so that it covers the filled part of its parent.</summary>
    public UIRect? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>The handle element; its horizontal anchors follow the value.</summary>
    public UIRect? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    /// <summary>Sets the value from a pointer position in the slider's own layout rectangle.</summary>
    internal void SetFromPointer(Vector2 localPoint, Rect layout)
    {
        if (layout.Width <= 0)
        {
            return;
        }

        float t = MathUtil.Clamp01((localPoint.X - layout.X) / layout.Width);
        NormalizedValue = direction == SliderDirection.RightToLeft ? 1f - t : t;
    }

    private void Set(float newValue, bool notify)
    {
        if (float.IsNaN(newValue))
        {
            newValue = value;
        }

        float lo = Math.Min(minValue, maxValue);
        float hi = Math.Max(minValue, maxValue);
        newValue = Math.Clamp(newValue, lo, hi);
        if (wholeNumbers)
        {
            newValue = Math.Clamp(MathF.Round(newValue), MathF.Ceiling(lo), MathF.Floor(hi));
        }

        bool changed = newValue != value;
        value = newValue;
        UpdateVisuals();
        if (changed && notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        bool rtl = direction == SliderDirection.RightToLeft;
        if (fillRect != null)
        {
            fillRect.AnchorMin = new Vector2(rtl ? 1f - n : 0f, 0f);
            fillRect.AnchorMax = new Vector2(rtl ? 1f : n, 1f);
        }

        if (handleRect != null)
        {
            float x = rtl ? 1f - n : n;
            handleRect.AnchorMin = new Vector2(x, 0f);
            handleRect.AnchorMax = new Vector2(x, 1f);
        }
    }

    protected internal override void Awake()
    {
        UIRect.Ensure(this);
        UpdateVisuals();
    }
}
