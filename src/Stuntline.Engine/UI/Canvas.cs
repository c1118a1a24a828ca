using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// Root of a screen-space UI tree, drawn over the 3D world. Layouts are made for a reference
/// resolution (1920x1080); the scale to the window matches width and height halfway on a log scale,
/// so a layout holds at 1280x720, 1920x1080 and odd window shapes alike. Higher sort orders draw
/// on top; equal orders draw in the order the canvases were enabled.
/// </summary>
public sealed class Canvas : Component
{
    public const float DefaultReferenceWidth = 1920f;
    public const float DefaultReferenceHeight = 1080f;

    private int sortOrder;

    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder != value)
            {
                sortOrder = value;
                Engine.Ui().MarkCanvasOrderDirty();
            }
        }
    }

    public Vector2 ReferenceResolution { get; set; } = new(DefaultReferenceWidth, DefaultReferenceHeight);

    /// <summary>0 matches the width only, 1 the height only; 0.5 is the halfway blend in log space.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Window pixels per reference unit for a window of this size.</summary>
    public float GetScale(int screenWidth, int screenHeight) =>
        ComputeScale(screenWidth, screenHeight, ReferenceResolution, MatchWidthOrHeight);

    /// <summary>The whole canvas in reference units (its width and height follow the window's shape).</summary>
    public Rect GetCanvasRect(int screenWidth, int screenHeight)
    {
        float s = GetScale(screenWidth, screenHeight);
        return new Rect(0, 0, Math.Max(1, screenWidth) / s, Math.Max(1, screenHeight) / s);
    }

    public Vector2 ScreenToCanvas(Vector2 screenPoint, int screenWidth, int screenHeight) =>
        screenPoint / GetScale(screenWidth, screenHeight);

    public static float ComputeScale(int screenWidth, int screenHeight, Vector2 reference, float match)
    {
        float refW = reference.X > 0 ? reference.X : DefaultReferenceWidth;
        float refH = reference.Y > 0 ? reference.Y : DefaultReferenceHeight;
        float logW = MathF.Log2(Math.Max(1, screenWidth) / refW);
        float logH = MathF.Log2(Math.Max(1, screenHeight) / refH);
        float t = float.IsFinite(match) ? MathUtil.Clamp01(match) : 0.5f;
        return MathF.Pow(2f, logW + ((logH - logW) * t));
    }

    /// <summary>True when no ancestor carries a canvas: such a canvas is drawn on its own.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is { Enabled: true })
                {
                    return false;
                }
            }

            return true;
        }
    }

    protected internal override void Awake()
    {
        if (GetComponent<UIRect>() == null)
        {
            var rect = AddComponent<UIRect>();
            rect.SetAnchor(Anchor.Stretch);
            rect.SizeDelta = Vector2.Zero;
        }
    }

    protected internal override void OnEnable() => Engine.Ui().AddCanvas(this);

    protected internal override void OnDisable() => Engine.Ui().RemoveCanvas(this);
}
