/*
 * Checks how UI elements anchored to a canvas turn into rectangles, both in reference units of
 * 1920x1080 and in window pixels. The tests build a UiTestScene of a given window size, place
 * elements through UiBuilder and read the result back with GetCanvasRect or GetScreenRect, without
 * running an engine tick. One test calls Canvas.ComputeScale directly, which covers the factor
 * that links the two unit systems.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.UI;

public class UiLayoutTests
{
    /// <summary>
    /// Positions are offsets from the anchor point to the matching point of the element, with y
    /// growing downwards. BottomRight at (-10, -10) with size 200x100 gives x = 1920 - 200 - 10 =
    /// 1710 and y = 1080 - 100 - 10 = 970. The 1280x720 rows expect the same numbers because the
    /// canvas keeps its reference size there.
    /// </summary>
    public static TheoryData<int, int, Anchor, float, float, float, float, float, float> AnchoredRects => new()
    {
        // screen, anchor, position, size -> expected rectangle in canvas units (x, y)
        { 1920, 1080, Anchor.TopLeft, 20, 30, 200, 100, 20, 30 },
        { 1920, 1080, Anchor.TopRight, -20, 30, 200, 100, 1700, 30 },
        { 1920, 1080, Anchor.Center, 0, 0, 200, 100, 860, 490 },
        { 1920, 1080, Anchor.Bottom, 0, -40, 200, 100, 860, 940 },
        { 1920, 1080, Anchor.BottomRight, -10, -10, 200, 100, 1710, 970 },
        { 1280, 720, Anchor.TopLeft, 20, 30, 200, 100, 20, 30 },
        { 1280, 720, Anchor.TopRight, -20, 30, 200, 100, 1700, 30 },
        { 1280, 720, Anchor.Left, 0, 0, 200, 100, 0, 490 },
        { 1280, 720, Anchor.BottomRight, -10, -10, 200, 100, 1710, 970 },
    };

    [Theory]
    [MemberData(nameof(AnchoredRects))]
    public void Anchored_elements_keep_their_place_in_reference_units(int w, int h, Anchor anchor, float px, float py, float sw, float sh, float ex, float ey)
    {
        using var scene = new UiTestScene(w, h);
        var rect = UiBuilder.Element(scene.Canvas, "E", anchor, new Vector2(px, py), new Vector2(sw, sh));

        var r = rect.GetCanvasRect();
        Assert.Equal(ex, r.X, 3);
        Assert.Equal(ey, r.Y, 3);
        Assert.Equal(sw, r.Width, 3);
        Assert.Equal(sh, r.Height, 3);

        // In pixels the same layout is scaled by the window's size against 1920x1080.
        float s = w / 1920f;
        // One factor serves both axes only because the window sizes in the data are 16:9. At 1280
        // wide it is 2/3, so x 1700 lands at pixel 1133.33.
        var screen = rect.GetScreenRect();
        Assert.Equal(ex * s, screen.X, 2);
        Assert.Equal(ey * s, screen.Y, 2);
        Assert.Equal(sw * s, screen.Width, 2);
    }

    [Fact]
    public void Stretch_fills_the_parent_and_children_follow_it()
    {
        using var scene = new UiTestScene(1280, 720);
        var panel = UiBuilder.Panel(scene.Canvas, "Panel", Anchor.Center, new Vector2(100, 0), new Vector2(800, 400), Color.Black);
        // For a stretched element the size is added to the parent's, so (-40, -20) leaves 760x380,
        // centred in the 800x400 panel.
        var inset = UiBuilder.Element(panel, "Inset", Anchor.Stretch, Vector2.Zero, new Vector2(-40, -20));
        var corner = UiBuilder.Element(inset.GameObject, "Corner", Anchor.BottomRight, new Vector2(-5, -5), new Vector2(50, 50));

        Assert.Equal(new Rect(660, 340, 800, 400), panel.GetComponent<UIRect>()!.GetCanvasRect());
        Assert.Equal(new Rect(680, 350, 760, 380), inset.GetCanvasRect());
        // The corner is placed against the inset, not the canvas: 680 + 760 - 50 - 5 = 1385 and
        // 350 + 380 - 50 - 5 = 675.
        Assert.Equal(new Rect(1385, 675, 50, 50), corner.GetCanvasRect());
    }

    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(3840, 2160, 2f)]
    [InlineData(1000, 1000, 0.694444f)] // sqrt(1000/1920 * 1000/1080): halfway between width and height in log space
    [InlineData(2560, 1080, 1.154701f)] // ultra-wide: sqrt(2560/1920)
    public void Scale_matches_width_and_height_halfway_in_log_space(int w, int h, float expected)
    {
        Assert.Equal(expected, Canvas.ComputeScale(w, h, new Vector2(1920, 1080), 0.5f), 4);
    }

    [Fact]
    public void On_an_odd_window_shape_edge_anchored_elements_stay_on_the_window_edges()
    {
        using var scene = new UiTestScene(1000, 1000);
        // At scale 0.694444 the square window is 1440 units on each side, so an element laid out
        // against a fixed 1920x1080 would miss the edges.
        var bottomRight = UiBuilder.Element(scene.Canvas, "BR", Anchor.BottomRight, Vector2.Zero, new Vector2(100, 100));

        var px = bottomRight.GetScreenRect();
        Assert.Equal(1000f, px.XMax, 2);
        Assert.Equal(1000f, px.YMax, 2);
        Assert.Equal(100 * 0.694444f, px.Width, 2);
    }

    [Fact]
    public void Anchored_position_is_the_transform_local_position()
    {
        using var scene = new UiTestScene();
        var rect = UiBuilder.Element(scene.Canvas, "E", Anchor.TopLeft, new Vector2(10, 20), new Vector2(100, 100));

        // A tween of the transform's local x moves the element.
        rect.Transform.LocalPosition = new Vector3(300, 20, 0);

        Assert.Equal(new Vector2(300, 20), rect.AnchoredPosition);
        Assert.Equal(300f, rect.GetCanvasRect().X);
    }
}
