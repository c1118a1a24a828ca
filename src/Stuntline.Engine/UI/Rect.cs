using System.Numerics;

namespace Stuntline.Engine;

/// <summary>An axis-aligned rectangle in UI space: x right, y down, (X, Y) is the top-left corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    /// <summary>Edges count as inside, so a press on the border of a button still hits it.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X <= XMax && point.Y >= Y && point.Y <= YMax;

    public Rect Scaled(float factor) => new(X * factor, Y * factor, Width * factor, Height * factor);
}
