namespace Stuntline.Engine;

/// <summary>
/// A text label. With <see cref="RichText"/> on, &lt;color=#RRGGBB&gt;, &lt;b&gt; and &lt;size=N&gt; tags
/// style parts of the text (unknown or unmatched tags show as written). Text wraps at word
/// boundaries inside the rectangle and can shrink to fit it; a shadow or an outline keeps it readable
/// over the 3D world.
/// </summary>
public sealed class UIText : Component
{
    private string text = string.Empty;

    public string Text
    {
        get => text;
        set => text = value ?? string.Empty;
    }

    /// <summary>Font size in reference units: the height of one line box before line spacing.</summary>
    public float FontSize { get; set; } = 36f;

    public Color Color { get; set; } = Color.White;

    public TextAlign Alignment { get; set; } = TextAlign.TopLeft;

    public bool Bold { get; set; }

    public bool RichText { get; set; }

    public bool WordWrap { get; set; } = true;

    /// <summary>Shrinks the text (down to <see cref="MinFontSize"/>) until it fits its rectangle.</summary>
    public bool ShrinkToFit { get; set; }

    public float MinFontSize { get; set; } = 12f;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    public UIShadow? Shadow { get; set; }

    public UIOutline? Outline { get; set; }

    /// <summary>Labels let pointers through to what lies under them unless this is set.</summary>
    public bool RaycastTarget { get; set; }

    internal TextLayout Layout { get; } = new();

    /// <summary>Lays the text out for a rectangle size; the result is kept until something changes.</summary>
    internal TextLayout GetLayout(float width, float height, ITextMeasurer measurer)
    {
        Layout.Update(this, width, height, measurer);
        return Layout;
    }

    protected internal override void Awake() => UIRect.Ensure(this);
}
