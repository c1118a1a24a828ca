using System.Numerics;

namespace Stuntline.Engine;

/// <summary>A circle (the game's wheel or sphere collider) of a radius around a local centre.</summary>
public sealed class CircleCollider : Collider
{
    private float radius = 0.5f;
    private Vector3 center;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    internal override void AppendShapes(List<ShapeDef> shapes) => shapes.Add(ShapeDef.Circle(Planar(center), MathF.Abs(radius)));
}
