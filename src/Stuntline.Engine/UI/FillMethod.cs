namespace Stuntline.Engine;

/// <summary>How an image's fill amount cuts it.</summary>
public enum FillMethod
{
    None,
    Horizontal,
    Vertical,
    Radial360,
}
