using System.Numerics;
using Stuntline.Desktop;
using Stuntline.Engine;

namespace Stuntline.Desktop.Tests;

public sealed class RendererFrustumTests
{
    // The camera 10 m in front of the track looking at it (+z), 60° high, 16:9, 0.3 to 100 m.
    private static readonly RendererFrustum View = new(new Vector3(0, 0, -10), Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 60f, 16f / 9f, 0.3f, 100f);

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f, true)] // straight ahead
    [InlineData(30f, 0f, 0f, 1f, 1f, 1f, false)] // past the right edge (half-width at 10 m is 10.3 m)
    [InlineData(-30f, 0f, 0f, 1f, 1f, 1f, false)] // past the left edge
    [InlineData(0f, 12f, 0f, 1f, 1f, 1f, false)] // above (half-height at 10 m is 5.8 m)
    [InlineData(0f, -12f, 0f, 1f, 1f, 1f, false)] // below
    [InlineData(0f, 0f, -20f, 1f, 1f, 1f, false)] // behind the camera
    [InlineData(0f, 0f, 95f, 1f, 1f, 1f, false)] // beyond the far plane
    [InlineData(0f, 0f, -10f, 1f, 1f, 1f, true)] // around the eye itself
    [InlineData(40f, 0f, 0f, 35f, 1f, 1f, true)] // a long strip reaching into the view from the right
    [InlineData(0f, 9f, 0f, 20f, 0.5f, 0.5f, false)] // a long strip just above the view: its bounding sphere (r 20) would reach well into it
    public void A_box_is_drawn_only_when_part_of_it_is_in_view(float x, float y, float z, float halfX, float halfY, float halfZ, bool visible)
    {
        Assert.Equal(visible, View.IsVisible(new Vector3(x, y, z), new Vector3(halfX, halfY, halfZ)));
    }

    [Fact]
    public void A_turned_and_scaled_mesh_gets_the_box_around_its_corners()
    {
        var bounds = new MeshBounds(new Vector3(-1, -0.5f, -0.5f), new Vector3(3, 0.5f, 0.5f));
        var m = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 5);

        RendererFrustum.WorldBox(bounds, m, out var centre, out var extent);

        // Turned a quarter about z: the long side now runs up y; scaled twice; then moved.
        AssertNear(new Vector3(10, 2, 5), centre);
        AssertNear(new Vector3(1, 4, 1), extent);
    }

    [Fact]
    public void Nearest_depth_is_the_distance_along_the_view_to_the_near_face()
    {
        Assert.Equal(19f, View.NearestDepth(new Vector3(3, 0, 10), new Vector3(2, 2, 1)), 4);
        Assert.True(View.NearestDepth(new Vector3(0, 0, -10), Vector3.One) < 0);
    }

    [Fact]
    public void The_farthest_visible_corner_is_never_nearer_than_a_corner_of_a_triangle_that_shows()
    {
        // Boxes of all sizes about the view; points in each box and in the view stand for pixels, and
        // a corner of their triangle may be up to the span away along each axis (and still in the box).
        var rng = new Random(7);
        for (int b = 0; b < 400; b++)
        {
            var centre = new Vector3(Next(rng, -60, 60), Next(rng, -20, 20), Next(rng, -15, 80));
            var extent = new Vector3(Next(rng, 0.1f, 60), Next(rng, 0.1f, 10), Next(rng, 0.1f, 30));
            var span = new Vector3(Next(rng, 0f, 8f), Next(rng, 0f, 20f), Next(rng, 0f, 3f));
            float bound = View.FarthestVisibleCorner(centre, extent, span);
            for (int p = 0; p < 200; p++)
            {
                var pixel = centre + (extent * new Vector3(Next(rng, -1, 1), Next(rng, -1, 1), Next(rng, -1, 1)));
                if (!View.IsVisible(pixel, Vector3.Zero))
                {
                    continue;
                }

                var corner = Vector3.Clamp(pixel + (span * new Vector3(Sign(rng), Sign(rng), Sign(rng))), centre - extent, centre + extent);
                float distance = Vector3.Distance(corner, new Vector3(0, 0, -10));
                Assert.True(distance <= bound + 1e-3f, $"box {centre} ± {extent}, span {span}: corner {distance} m away, bound {bound}");
            }
        }
    }

    [Fact]
    public void A_long_strip_beside_the_view_counts_only_as_far_as_it_shows()
    {
        // 200 m of ground along the track 2 m below the eye: its own far corners are 100 m away; what
        // shows of it is within the view's width at its depth.
        float bound = View.FarthestVisibleCorner(new Vector3(0, -2, 0), new Vector3(100, 0.5f, 1), new Vector3(0.5f));
        Assert.InRange(bound, 10f, 25f);
    }

    [Fact]
    public void Depth_keys_sort_by_depth_then_by_place_in_the_scene()
    {
        float[] depths = [5f, -3f, 0f, float.NaN, 5f, -0.001f, 1e6f, 4.9999f, -1e6f];
        var keys = depths.Select((d, i) => (Key: Renderer.DepthKey(d, i), Depth: float.IsNaN(d) ? float.MaxValue : d, Index: i)).ToArray();
        var byKey = keys.OrderBy(k => k.Key).Select(k => k.Index);
        var byDepth = keys.OrderBy(k => k.Depth).ThenBy(k => k.Index).Select(k => k.Index);
        Assert.Equal(byDepth, byKey);
    }

    private static float Next(Random rng, float lo, float hi) => lo + ((hi - lo) * rng.NextSingle());

    private static float Sign(Random rng) => rng.Next(2) == 0 ? -1f : 1f;

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
