/*
 * Turns four local-space settings into primitives: each setter stores its value as given and asks
 * the base class to rebuild, while AppendShapes takes absolute sizes and emits either one circle
 * or a box with two end circles.
 */
using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// A capsule: a rectangle with round ends, <see cref="Height"/> long in all (ends included) along
/// <see cref="Direction"/>; a height of at most twice the radius makes a circle.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleDirection direction = CapsuleDirection.Y;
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

    public float Height
    {
        get => height;
        set
        {
            height = value;
            ShapeChanged();
        }
    }

    public CapsuleDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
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
        float r = MathF.Abs(radius);
        // Distance from the centre to each cap's centre: height 2 and radius 0.5 give 1 - 0.5 =
        // 0.5. Negative when the height is under twice the radius.
        float half = MathF.Abs(height) / 2 - r;
        var c = Planar(center);
        // Also catches negative values, so no sliver or inverted box is built; the circle keeps
        // the full radius even if the height is smaller.
        if (half <= 0.005f)
        {
            shapes.Add(ShapeDef.Circle(c, r));
            return;
        }

        var axis = direction == CapsuleDirection.X ? Vector2.UnitX : Vector2.UnitY;
        // The axis turned 90° counter-clockwise, which keeps the corners below in
        // counter-clockwise order for both directions.
        var side = new Vector2(-axis.Y, axis.X) * r;
        var along = axis * half;
        shapes.Add(ShapeDef.Polygon([c - along - side, c + along - side, c + along + side, c - along + side]));
        shapes.Add(ShapeDef.Circle(c + along, r));
        shapes.Add(ShapeDef.Circle(c - along, r));
    }
}
