using System.Numerics;

namespace Stuntline.Engine;

internal enum ShapeKind
{
    Circle,
    Polygon,
    Chain,
}

/// <summary>One primitive of a collider in its object's local space, before it is placed on a body.</summary>
internal readonly record struct ShapeDef(ShapeKind Kind, Vector2 Center, float Radius, Vector2[]? Points)
{
    public static ShapeDef Circle(Vector2 center, float radius) => new(ShapeKind.Circle, center, radius, null);

    public static ShapeDef Polygon(Vector2[] points) => new(ShapeKind.Polygon, default, 0, points);

    public static ShapeDef Chain(Vector2[] points) => new(ShapeKind.Chain, default, 0, points);
}
