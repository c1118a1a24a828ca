namespace Stuntline.Engine;

/// <summary>The three buttons of a mouse.</summary>
public enum PointerButton
{
    Left,
    Right,
    Middle,
}
