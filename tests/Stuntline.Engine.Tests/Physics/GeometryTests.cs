/*
 * Checks how outlines become collision shapes: open chains are cut where they fold back, and
 * closed polygons are divided into convex parts with at most eight corners. The first tests call
 * PhysicsGeometry directly and look at piece lengths, convexity and area. The later ones go
 * through PolygonCollider, to see that a bad outline is reported and that a hollow shape stays
 * hollow in the simulation.
 */
using System.Numerics;
using Stuntline.Engine;
using static Stuntline.Engine.Tests.Physics.PhysicsTestKit;

namespace Stuntline.Engine.Tests.Physics;

public class GeometryTests
{
    /// <summary>
    /// A piece ends at a sharp turn back, and the corner belongs to both neighbours: three points
    /// with one fold give 2 and 2. Points a millimetre apart are merged, so four points can give a
    /// piece of 3, and two such points alone give no piece.
    /// </summary>
    public static TheoryData<Vector2[], int[]> Chains => new()
    {
        // points, lengths of the pieces
        { [new(0, 0), new(1, 0), new(2, 0.5f), new(3, 1.5f)], [4] },
        { [new(0, 0), new(2, 2), new(2.2f, 0)], [2, 2] },
        { [new(0, 0), new(1, 0), new(1.001f, 0), new(2, 0)], [3] },
        { [new(0, 0), new(2, 0), new(1, 0.1f), new(3, 0.2f), new(2, 0.3f)], [2, 2, 2, 2] },
        { [new(0, 0), new(0.001f, 0)], [] },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void ChainIsSplitWhereTheOutlineFoldsBack(Vector2[] points, int[] pieces)
    {
        var parts = PhysicsGeometry.SplitChain(points);
        Assert.Equal(pieces, parts.ConvertAll(p => p.Length));
    }

    [Fact]
    public void ConcaveAndManyCorneredOutlinesBecomeConvexPartsOfAtMostEight()
    {
        Vector2[] lShape = [new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3)];
        var parts = PhysicsGeometry.ConvexParts(lShape, out var error);
        Assert.Null(error);
        Assert.True(parts.Count >= 2);
        Assert.All(parts, p => Assert.True(Polygon2D.IsConvex(p) && p.Length <= 8));
        // The L is a 3 by 1 bar plus a 1 by 2 bar, so its area is 5. An equal sum shows that the
        // parts neither overlap nor leave gaps.
        Assert.Equal(5f, parts.Sum(p => Polygon2D.SignedArea(p)), 3);

        // The negated sine makes this outline clockwise, yet each part must come out with positive
        // area. The expected total is therefore taken from the reversed outline.
        var circle = Enumerable.Range(0, 20).Select(i => new Vector2(MathF.Cos(i * MathF.Tau / 20), MathF.Sin(-i * MathF.Tau / 20))).ToArray();
        parts = PhysicsGeometry.ConvexParts(circle, out error);
        Assert.Null(error);
        Assert.All(parts, p => Assert.True(p.Length <= 8 && Polygon2D.SignedArea(p) > 0));
        Assert.Equal(Polygon2D.SignedArea(circle.Reverse().ToArray()), parts.Sum(p => Polygon2D.SignedArea(p)), 3);
    }

    [Theory]
    [InlineData("bow tie", "the outline crosses itself")]
    [InlineData("line", "the outline has no area")]
    [InlineData("two points", "the outline needs at least three distinct points")]
    public void UnusableOutlineMakesNoColliderAndSaysWhy(string name, string reason)
    {
        // The bow tie's diagonals cross at (0.5, 0.5). In the last case the third point lies a
        // millimetre from the second and merges with it, which leaves two.
        Vector2[] points = name switch
        {
            "bow tie" => [new(0, 0), new(1, 1), new(1, 0), new(0, 1)],
            "line" => [new(0, 0), new(1, 0), new(2, 0)],
            _ => [new(0, 0), new(1, 0), new(1, 0.001f)],
        };

        using var engine = new GameEngine();
        var collider = engine.Build(() =>
        {
            var o = engine.CreateObject("Rock");
            var p = o.AddComponent<PolygonCollider>();
            p.Points = points;
            return p;
        });

        Assert.Empty(collider.Fixtures);
        Assert.Contains(engine.Log.Entries, e => e.Level == LogLevel.Error && e.Text == $"PolygonCollider on Rock: {reason}; no collider was made.");
    }

    [Fact]
    public void BallRestsInTheNotchOfAConcaveStaticPolygon()
    {
        using var engine = new GameEngine();
        engine.Build(() =>
        {
            var o = engine.CreateObject("Cup");
            // A cup with its floor at y = 0.5 and its inner walls at x = -1 and 1. A ball of
            // radius 0.4 must rest at 0.9 with its centre within 0.6 of the middle. If the notch
            // were filled in, the ball would stop on top, above y = 2.
            o.AddComponent<PolygonCollider>().Points = [new(-2, 0), new(2, 0), new(2, 2), new(1, 2), new(1, 0.5f), new(-1, 0.5f), new(-1, 2), new(-2, 2)];
        });
        var ball = Ball(engine, "Ball", new Vector3(0, 3, 0), radius: 0.4f);

        engine.RunSeconds(3);

        Assert.InRange(ball.Position.Y, 0.88f, 0.92f);
        Assert.InRange(ball.Position.X, -0.6f, 0.6f);
    }
}
