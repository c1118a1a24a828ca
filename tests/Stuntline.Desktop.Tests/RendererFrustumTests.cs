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

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
