/*
 * Sets what an OverlayShape's B and Size mean.
 */
namespace Stuntline.Engine;

public enum OverlayShapeKind
{
    Line,
    Rect,
    RectLines,
    /// <summary>
    /// Size carries the radius; B is zero.
    /// </summary>
    Circle,
    Text,
}
