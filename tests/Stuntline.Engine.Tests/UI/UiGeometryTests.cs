/*
 * Checks the polygon maths behind UI shapes by comparing areas: outlines, radial and rectangular
 * cuts, and the split into triangles. The UiGeometry methods write into arrays supplied by the
 * caller and return how much they wrote, so only the part up to that count is valid. Outlines have
 * positive signed area, and later steps build on that winding.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.UI;

public sealed class UiGeometryTests
{
    private static readonly Rect Box = new(100, 50, 200, 100);

    /// <summary>
    /// The box is 200x100, so its area is 20000 and the circle in it is an ellipse with half axes
    /// 100 and 50. Six segments need 7 points per corner, hence 28 for four corners. Curves are
    /// made of straight pieces, so areas may differ by 1%.
    /// </summary>
    [Theory]
    [InlineData(UIShape.Rectangle, 0, 0, 4, 20000)]
    [InlineData(UIShape.RoundedRectangle, 30, 6, 28, 20000 - ((4 - MathF.PI) * 900))] // four corners of radius 30 cut off
    [InlineData(UIShape.RoundedRectangle, 500, 6, 28, 20000 - ((4 - MathF.PI) * 2500))] // the radius stops at half the short side
    [InlineData(UIShape.Circle, 0, 256, 256, MathF.PI * 100 * 50)]
    public void Outlines_have_the_shapes_area_and_run_clockwise_on_screen(UIShape shape, float radius, int segments, int points, float area)
    {
        var outline = new Vector2[UiGeometry.MaxPoints];
        int n = UiGeometry.Outline(shape, Box, radius, segments, outline);

        Assert.Equal(points, n);
        // y runs down on screen, so clockwise as seen is counter-clockwise in the maths.
        Assert.Equal(area, Polygon2D.SignedArea(outline[..n]), area * 0.01f);
        Assert.All(outline[..n], p => Assert.True(Box.Contains(p), $"{p} outside the box"));
    }

    /// <summary>
    /// On an ellipse equal angles do not cut equal areas in general. A quarter starting on an axis
    /// and a half turn from any angle do, by symmetry, so new cases need the same care.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0f, 0.25f, 0.25f)]
    [InlineData(MathF.PI / 4, 0.5f, 0.5f)]
    [InlineData(0f, 0f, 0f)]
    public void A_radial_fill_covers_its_share_of_the_shape(float start, float turns, float share)
    {
        var outline = new Vector2[UiGeometry.MaxPoints];
        var cut = new Vector2[UiGeometry.MaxPoints];
        int n = UiGeometry.Outline(UIShape.Circle, Box, 0, 256, outline);
        float whole = Polygon2D.SignedArea(outline[..n]);

        int m = UiGeometry.RadialWedge(outline, n, Box.Center, start, turns * MathF.Tau, clockwise: true, cut);

        Assert.Equal(share * whole, MathF.Abs(Polygon2D.SignedArea(cut[..m])), whole * 0.01f);
    }

    [Fact]
    public void Clipping_to_a_rectangle_keeps_the_part_inside_it()
    {
        var outline = new Vector2[UiGeometry.MaxPoints];
        var cut = new Vector2[UiGeometry.MaxPoints];
        int n = UiGeometry.Outline(UIShape.Rectangle, Box, 0, 0, outline);

        int m = UiGeometry.ClipToRect(outline, n, new Rect(0, 0, 150, 75), cut);

        // The box spans x 100..300 and y 50..150, so what is left is x 100..150 by y 50..75. The
        // positive sign shows that the winding survives the cut.
        Assert.Equal(50f * 25f, Polygon2D.SignedArea(cut[..m]), 0.01f);
        Assert.Equal(0, UiGeometry.ClipToRect(outline, n, new Rect(400, 0, 10, 10), cut));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(28)]
    [InlineData(165)]
    [InlineData(UiGeometry.MaxPoints)]
    public void Balanced_triangles_fill_a_convex_outline_exactly_once_with_one_big_triangle_inside(int points)
    {
        var outline = new Vector2[UiGeometry.MaxPoints];
        int n = UiGeometry.Outline(UIShape.Circle, Box, 0, points, outline);
        var triangles = new int[3 * UiGeometry.MaxPoints];

        int written = UiGeometry.BalancedTriangles(n, triangles);

        // A convex polygon of n points splits into n - 2 triangles with three indices each: 5
        // points give 9 indices.
        Assert.Equal(3 * (n - 2), written);
        float whole = Polygon2D.SignedArea(outline[..n]);
        float sum = 0f;
        float largest = 0f;
        for (int t = 0; t < written; t += 3)
        {
            Assert.All(triangles[t..(t + 3)], i => Assert.InRange(i, 0, n - 1));
            float area = Polygon2D.SignedArea(new[] { outline[triangles[t]], outline[triangles[t + 1]], outline[triangles[t + 2]] });

            // Wound as the outline and never flat: same-signed pieces that add up to the whole cover it once.
            Assert.True(area > 0f, $"triangle {t / 3} has area {area}");
            sum += area;
            largest = MathF.Max(largest, area);
        }

        Assert.Equal(whole, sum, whole * 1e-4f);
        // A plain fan from one corner would pass the checks above as well, but with 165 points it
        // has only slivers. This bound demands one large triangle.
        Assert.True(n < 5 || largest >= 0.35f * whole, $"the largest triangle covers {largest / whole:P0} of the shape");
    }

    [Fact]
    public void Too_few_points_give_no_triangles() => Assert.Equal(0, UiGeometry.BalancedTriangles(2, new int[6]));
}
