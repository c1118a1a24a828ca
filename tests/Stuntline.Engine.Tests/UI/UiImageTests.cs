/*
 * Checks the image values that widgets depend on: the clamped fill amount, the set-up of a
 * progress bar's fill, and the link between Sprite and Shape. The progress bar needs a scene for
 * layout and taps, while the other tests use bare UIImage objects.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.UI;

public class UiImageTests
{
    /// <summary>
    /// NaN needs its own case because it fails every comparison, so an ordinary clamp would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0.42f, 0.42f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_kept_between_0_and_1(float set, float expected)
    {
        var image = new UIImage { FillAmount = set };

        Assert.Equal(expected, image.FillAmount);
    }

    [Fact]
    public void Progress_bar_is_a_horizontal_fill_from_the_left_that_takes_no_pointers()
    {
        using var scene = new UiTestScene();
        var clicks = new List<string>();
        scene.Button("Under", Vector2.Zero, new Vector2(1920, 1080), clicks);
        var fill = UiBuilder.ProgressBar(scene.Canvas, "Loading", Anchor.Bottom, new Vector2(0, -100), new Vector2(1200, 60), Color.Black, Color.Green, 0.25f);

        Assert.Equal(FillMethod.Horizontal, fill.FillMethod);
        Assert.Equal(FillOrigin.Left, fill.FillOrigin);
        Assert.Equal(0.25f, fill.FillAmount);
        // Centred, x is (1920 - 1200) / 2 = 360, and y is 1080 - 100 - 60 = 920. The rect keeps
        // its full width at a fill of 0.25.
        Assert.Equal(new Rect(360, 920, 1200, 60), fill.GetComponent<UIRect>()!.GetCanvasRect());

        scene.Tap(960, 950);
        Assert.Equal(["Under"], clicks);
    }

    [Fact]
    public void Sprite_names_the_procedural_shape()
    {
        var image = new UIImage { Sprite = UIShape.IconCoin };

        Assert.Equal(UIShape.IconCoin, image.Shape);
        Assert.True(image.IsIcon);
        Assert.False(new UIImage { Shape = UIShape.Circle }.IsIcon);
    }
}
