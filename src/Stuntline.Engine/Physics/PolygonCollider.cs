using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// A polygon from an outline of local points (either winding). A concave outline is split into
/// convex parts, as is one with more than eight corners; an outline that crosses itself, or has
/// fewer than three distinct points or no area, makes no collider and logs an error naming the object.
/// </summary>
public sealed class PolygonCollider : Collider
{
    private Vector2[] points = [];

    public IReadOnlyList<Vector2> Points
    {
        get => points;
        set
        {
            points = value.ToArray();
            ShapeChanged();
        }
    }

    internal override void AppendShapes(List<ShapeDef> shapes)
    {
        if (points.Length == 0)
        {
            return;
        }

        var parts = PhysicsGeometry.ConvexParts(points, out string? error);
        if (error != null)
        {
            Log.Error($"PolygonCollider on {GameObject.Name}: {error}; no collider was made.");
            return;
        }

        foreach (var part in parts)
        {
            shapes.Add(ShapeDef.Polygon(part));
        }
    }
}
