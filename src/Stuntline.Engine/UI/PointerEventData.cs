using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// One pointer's state handed to pointer listeners. Positions are in the reference units of the
/// canvas the element belongs to (x right, y down). The UI system reuses one instance per pointer,
/// so a listener that keeps values must copy them.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>0 is the mouse; touch points and tools use other ids.</summary>
    public int PointerId { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Position in window pixels.</summary>
    public Vector2 ScreenPosition { get; internal set; }

    /// <summary>Whether the pointer has moved since it went down.</summary>
    public bool Dragging { get; internal set; }
}
