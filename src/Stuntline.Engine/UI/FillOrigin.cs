namespace Stuntline.Engine;

/// <summary>
/// Where the filled part of an image starts: Left or Right for a horizontal fill, Bottom or Top for
/// a vertical one, and the starting direction (seen from the centre) of a radial fill.
/// </summary>
public enum FillOrigin
{
    Left,
    Right,
    Bottom,
    Top,
}
