using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// An open chain of edges through local points, such as a ground line. Bodies slide across its inner
/// corners without snagging; where the outline turns back on itself by more than a right angle the
/// chain is split there, so the two sides do not act as one smooth surface. Points closer than 5 mm
/// to the previous one are dropped; fewer than two distinct points make no collider.
/// </summary>
public sealed class EdgeChainCollider : Collider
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
        var parts = PhysicsGeometry.SplitChain(points);
        if (parts.Count == 0 && points.Length > 0)
        {
            Log.Error($"EdgeChainCollider on {GameObject.Name}: the chain needs at least two distinct points; no collider was made.");
        }

        foreach (var part in parts)
        {
            shapes.Add(ShapeDef.Chain(part));
        }
    }
}
