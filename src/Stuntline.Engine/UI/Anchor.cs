namespace Stuntline.Engine;

/// <summary>
/// Where an element sits in its parent. The pivot goes with the anchor, so the position is an
/// offset from that corner or edge (x right, y down); <see cref="Stretch"/> fills the parent and
/// the size is then added to the parent's size (0, 0 fills it exactly, negative values inset it).
/// </summary>
public enum Anchor
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
    Stretch,
}
