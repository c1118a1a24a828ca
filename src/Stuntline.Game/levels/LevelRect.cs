using System.Numerics;

namespace Stuntline.Game.Levels;

/// <summary>An axis-aligned box in the track plane, in metres: left edge, bottom edge, width and height.</summary>
public readonly record struct LevelRect(float Left, float Bottom, float Width, float Height)
{
    public float Right => Left + Width;

    public float Top => Bottom + Height;

    public float CenterX => Left + (Width / 2f);

    public Vector2 Center => new(Left + (Width / 2f), Bottom + (Height / 2f));

    public Vector2 Size => new(Width, Height);

    public static LevelRect FromEdges(float left, float bottom, float right, float top) => new(left, bottom, right - left, top - bottom);

    public bool Contains(Vector2 p) => p.X >= Left && p.X <= Right && p.Y >= Bottom && p.Y <= Top;
}
