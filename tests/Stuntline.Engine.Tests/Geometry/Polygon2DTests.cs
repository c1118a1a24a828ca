/*
 * Tests the 2D outline helpers: segment contact, area and winding, containment, triangulation,
 * splitting and cleaning. Most outline checks share the L shape, whose notch separates it from its
 * bounding square and makes it concave.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Geometry;

public sealed class Polygon2DTests
{
    // An L, counter-clockwise: the notch at the top right is outside.
    private static readonly Vector2[] L = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];

    [Theory]
    [InlineData(0, 0, 2, 2, 0, 2, 2, 0, true)] // crossing
    [InlineData(0, 0, 2, 0, 1, 0, 1, 5, true)] // an end on the other segment
    [InlineData(0, 0, 2, 0, 1, 0, 3, 0, true)] // overlapping on one line
    [InlineData(0, 0, 2, 0, 3, 0, 4, 0, false)] // on one line, apart
    [InlineData(0, 0, 2, 0, 0, 1, 2, 1, false)] // parallel
    [InlineData(0, 0, 2, 2, 3, 0, 2.1f, 0.9f, false)] // would cross if longer
    public void Segments_touch_when_they_cross_or_meet(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy, bool touch)
    {
        Assert.Equal(touch, Polygon2D.SegmentsTouch(new(ax, ay), new(bx, by), new(cx, cy), new(dx, dy)));
        // Swapping the two segments must not change the answer.
        Assert.Equal(touch, Polygon2D.SegmentsTouch(new(cx, cy), new(dx, dy), new(ax, ay), new(bx, by)));
    }

    [Fact]
    public void An_outline_knows_its_area_winding_inside_simplicity_and_convexity()
    {
        // The 2 by 2 square less the 1 by 1 notch gives 3; reversing the order of the points flips
        // the sign.
        Assert.Equal(3f, Polygon2D.SignedArea(L));
        Assert.Equal(-3f, Polygon2D.SignedArea(L.Reverse().ToArray()));
        Assert.True(Polygon2D.Contains(L, new(0.5f, 1.5f)));
        Assert.False(Polygon2D.Contains(L, new(1.5f, 1.5f)));
        Assert.True(Polygon2D.IsSimple(L));
        Assert.False(Polygon2D.IsConvex(L));
        Assert.True(Polygon2D.IsConvex([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]));

        Vector2[] bowTie = [new(0, 0), new(2, 2), new(2, 0), new(0, 2)];
        Assert.False(Polygon2D.IsSimple(bowTie));
        // The two lobes wind in opposite directions and cancel out.
        Assert.Equal(0f, Polygon2D.SignedArea(bowTie));

        var tris = Polygon2D.Triangulate(L);
        // Six corners give four triangles, stored as 12 indices into the outline.
        Assert.Equal(3 * (L.Length - 2), tris.Count);
        float covered = 0;
        for (int i = 0; i < tris.Count; i += 3)
        {
            // The area is signed, so a triangle wound clockwise would lower the sum.
            covered += Polygon2D.SignedArea([L[tris[i]], L[tris[i + 1]], L[tris[i + 2]]]);
        }

        Assert.Equal(3f, covered, 4);
    }

    [Fact]
    public void A_line_is_split_where_it_folds_back_and_cleaning_drops_repeats()
    {
        Vector2[] zigzag = [new(0, 0), new(4, 0), new(1, 1), new(5, 1)];
        var parts = Polygon2D.SplitAtFolds(zigzag);
        // The line turns back sharply at (4, 0) and (1, 1), and neighbouring parts share the fold
        // point.
        Assert.Equal([[zigzag[0], zigzag[1]], [zigzag[1], zigzag[2]], [zigzag[2], zigzag[3]]], parts);
        // A right-angle turn is not a fold, so the line stays whole.
        Assert.Single(Polygon2D.SplitAtFolds([new(0, 0), new(1, 1), new(2, 0)]));

        // Drops the repeated (1, 0) and also the last point, which equals the first.
        Assert.Equal([new(0, 0), new(1, 0), new(1, 1)], Polygon2D.Clean([new(0, 0), new(1, 0), new(1, 0), new(1, 1), new(0, 0)]));
        Assert.Throws<ArgumentException>(() => Polygon2D.Clean([new(0, 0), new(float.NaN, 0)]));
    }
}
