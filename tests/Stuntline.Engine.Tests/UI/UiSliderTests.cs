/*
 * Checks the slider's value rules, its visuals and its response to dragging. Values are set from
 * code or through pointer input sent by UiTestScene, then read back from the slider, its change
 * event or the rectangles of its fill and handle.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.UI;

public class UiSliderTests
{
    [Theory]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 1f, false, -3f, 0f)]
    [InlineData(0f, 1f, false, 7f, 1f)]
    [InlineData(0f, 1f, false, float.PositiveInfinity, 1f)]
    [InlineData(0f, 1f, false, float.NaN, 0.5f)] // not a number: the value stays
    [InlineData(10f, 2f, false, 20f, 10f)]       // a reversed range still clamps into it
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    public void Value_stays_in_range(float min, float max, bool whole, float set, float expected)
    {
        using var scene = new UiTestScene();
        // The starting value 0.5 is what the not-a-number case must still read afterwards. The
        // range and rounding are set before the value, so the assignment is judged by the final
        // limits.
        var slider = UiBuilder.Slider(scene.Canvas, "S", Anchor.Center, Vector2.Zero, new Vector2(400, 40), Color.Black, Color.Green, value: 0.5f);
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;

        slider.Value = set;

        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void Fill_follows_the_value_and_changes_are_reported_once()
    {
        using var scene = new UiTestScene();
        var slider = UiBuilder.Slider(scene.Canvas, "Progress", Anchor.Top, new Vector2(0, 40), new Vector2(1000, 40), Color.Black, Color.Green, handle: true);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        slider.Value = 0.3f;
        slider.Value = 0.3f;
        // The silent setter still moves the fill and handle, but adds nothing to the reported
        // values.
        slider.SetValueWithoutNotify(0.6f);

        Assert.Equal([0.3f], values);
        var fill = slider.FillRect!.GetCanvasRect();
        // The slider is 1000 wide and centred, so it starts at 960 - 500 = 460. At 0.6 the fill is
        // 600 wide and the handle's centre sits at 460 + 600 = 1060.
        Assert.Equal(460f, fill.X, 3);
        Assert.Equal(600f, fill.Width, 3);
        Assert.Equal(1060f, slider.HandleRect!.GetCanvasRect().Center.X, 3);
    }

    [Fact]
    public void Dragging_sets_the_value_only_when_interactable()
    {
        using var scene = new UiTestScene(1280, 720);
        var slider = UiBuilder.Slider(scene.Canvas, "Volume", Anchor.TopLeft, new Vector2(0, 0), new Vector2(1000, 100), Color.Black, Color.Green, 0, 100, 0);

        // Reference x 250 is pixel 166.7 at 1280x720.
        scene.Down(250 * 2 / 3f, 30);
        Assert.Equal(25f, slider.Value, 1);
        scene.Move(800 * 2 / 3f, 300); // dragging off the slider keeps following the pointer's x
        Assert.Equal(80f, slider.Value, 1);
        scene.Up(800 * 2 / 3f, 300);

        slider.Interactable = false;
        // If the slider still took input, this tap at reference x 100 would set the value to 10.
        scene.Tap(100 * 2 / 3f, 30);
        Assert.Equal(80f, slider.Value, 1);
    }
}
