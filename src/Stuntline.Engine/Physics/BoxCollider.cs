using System.Numerics;

namespace Stuntline.Engine;

/// <summary>A box (rectangle in the plane) of a size around a centre, both in local space; z is ignored.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;
    private Vector3 center;

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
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

    internal override void AppendShapes(List<ShapeDef> shapes)
    {
        float hx = MathF.Abs(size.X) / 2, hy = MathF.Abs(size.Y) / 2;
        var c = Planar(center);
        shapes.Add(ShapeDef.Polygon(
        [
            c + new Vector2(-hx, -hy),
            c + new Vector2(hx, -hy),
            c + new Vector2(hx, hy),
            c + new Vector2(-hx, hy),
        ]));
    }
}
