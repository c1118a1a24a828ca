namespace Stuntline.Engine;

/// <summary>
/// A coloured shape or procedural icon filling its element's rectangle, optionally cut by a fill
/// amount (a progress bar or a countdown ring), shaded by a vertical gradient and framed by an outline.
/// </summary>
public sealed class UIImage : Component
{
    private float fillAmount = 1f;

    public Color Color { get; set; } = Color.White;

    public UIShape Shape { get; set; } = UIShape.Rectangle;

    /// <summary>The picture shown; sprites are the named procedural shapes and icons.</summary>
    public UIShape Sprite
    {
        get => Shape;
        set => Shape = value;
    }

    /// <summary>Corner radius of a rounded rectangle, in reference units (capped at half the shorter side).</summary>
    public float CornerRadius { get; set; } = 16f;

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>Visible part, 0 to 1; only used with a fill method other than None.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
    }

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>Direction of a radial fill as seen on screen.</summary>
    public bool FillClockwise { get; set; } = true;

    public UIGradient? Gradient { get; set; }

    public UIOutline? Outline { get; set; }

    /// <summary>False draws the outline alone, a frame round the element (a selection mark).</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>Whether pointers hit this image; a hit image hides whatever lies under it from the pointer.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The button that tints this image, if it is a button's target graphic.</summary>
    internal UIButton? TintSource { get; set; }

    /// <summary>The colour after the tint of the button that targets this image.</summary>
    public Color EffectiveColor => TintSource is { IsDestroyed: false } button ? UIColors.Multiply(Color, button.CurrentTint) : Color;

    public bool IsIcon => Shape >= UIShape.IconPause;

    protected internal override void Awake() => UIRect.Ensure(this);
}
