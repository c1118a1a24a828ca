namespace Stuntline.Engine;

/// <summary>
/// A clickable element: a press and release over it calls the click listeners. The target image is
/// tinted for hover, press and the non-interactable state; a non-interactable button still takes the
/// pointer (nothing under it is clicked) but does nothing.
/// </summary>
public sealed class UIButton : Component
{
    private UIImage? targetGraphic;

    public UIButton() => OnClick = new UIEvent(this);

    public UIEvent OnClick { get; }

    public bool Interactable { get; set; } = true;

    /// <summary>
    /// A view that the arrow keys act on while it has the focus (a camera they turn): arrow moves neither
    /// land on it nor leave it, and the focus does not start on it; Tab, Shift+Tab, Back and the pointer move it there and away.
    /// </summary>
    public bool TakesArrowKeys { get; set; }

    /// <summary>The image tinted by the button's state; the image on the same object unless set.</summary>
    public UIImage? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            if (targetGraphic != null && targetGraphic.TintSource == this)
            {
                targetGraphic.TintSource = null;
            }

            targetGraphic = value;
            if (value != null)
            {
                value.TintSource = this;
            }
        }
    }

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f);

    public Color PressedColor { get; set; } = new(0.72f, 0.72f, 0.72f);

    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.55f);

    public bool IsHovered => !IsDestroyed && Engine.Ui().IsHovering(this);

    public bool IsPressed => !IsDestroyed && (Engine.Ui().IsPressing(this) || Engine.Ui().IsFlashing(this));

    /// <summary>Whether the keyboard and gamepad focus mark is on this button.</summary>
    public bool IsFocused => !IsDestroyed && Engine.Ui().IsFocusMarked(this);

    /// <summary>The tint for the current state, multiplied into the target image's colour.</summary>
    public Color CurrentTint => !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered || IsFocused ? HighlightedColor : NormalColor;

    protected internal override void Awake()
    {
        UIRect.Ensure(this);
        if (targetGraphic == null)
        {
            TargetGraphic = GetComponent<UIImage>();
        }
    }
}
