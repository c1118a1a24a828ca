/*
 * Pins down two things scene code relies on in what UiBuilder makes: the names of the child
 * objects under a control and the label colour picked for a button. A UiTestScene supplies the
 * engine and a root canvas named Canvas, so every lookup path here begins with that name. Renaming
 * a child such as Fill Area breaks lookups by path, and these tests show it first.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.UI;

public class UiBuilderTests
{
    [Fact]
    public void Built_elements_have_the_children_that_scene_code_finds_by_path()
    {
        using var scene = new UiTestScene();
        var c = scene.Canvas;
        var button = UiBuilder.Button(c, "Resume", "Resume", Anchor.Center, Vector2.Zero, new Vector2(300, 100), Color.White);
        UiBuilder.IconButton(c, "Pause", UIShape.IconPause, Anchor.TopRight, new Vector2(-20, 20), new Vector2(120, 120), Color.Black, Color.White);
        var slider = UiBuilder.Slider(c, "Filler", Anchor.Top, Vector2.Zero, new Vector2(800, 30), Color.Black, Color.Green, handle: true);
        var bar = UiBuilder.ProgressBar(c, "Loading", Anchor.Bottom, Vector2.Zero, new Vector2(800, 30), Color.Black, Color.Green);
        var field = UiBuilder.InputField(c, "Name", "Your name", Anchor.Center, Vector2.Zero, new Vector2(600, 90));

        Assert.Equal("Resume", scene.Engine.Find("Canvas/Resume/Text")!.GetComponent<UIText>()!.Text);
        Assert.Equal(button.TargetGraphic, button.GetComponent<UIImage>());
        Assert.Equal(UIShape.IconPause, scene.Engine.Find("Canvas/Pause/Icon")!.GetComponent<UIImage>()!.Shape);
        Assert.NotNull(scene.Engine.Find("Canvas/Filler/Background"));
        // Assert.Same compares references: the rect the slider holds must be the very component
        // found by path, so that moving one moves the other. An equal copy would not pass.
        Assert.Same(slider.FillRect, scene.Engine.Find("Canvas/Filler/Fill Area/Fill")!.GetComponent<UIRect>());
        Assert.Same(slider.HandleRect, scene.Engine.Find("Canvas/Filler/Handle Slide Area/Handle")!.GetComponent<UIRect>());
        Assert.Same(bar, scene.Engine.Find("Canvas/Loading/Fill")!.GetComponent<UIImage>());
        Assert.Same(field.PlaceholderComponent, scene.Engine.Find("Canvas/Name/Placeholder")!.GetComponent<UIText>());
        Assert.Equal("Your name", field.PlaceholderComponent!.Text);
        Assert.Same(field.TextComponent, scene.Engine.Find("Canvas/Name/Text")!.GetComponent<UIText>());
    }

    [Fact]
    public void Button_labels_are_dark_on_light_backgrounds_and_light_on_dark_ones()
    {
        using var scene = new UiTestScene();
        // The label colour follows the background's brightness: this yellow (1, 0.85, 0.3) must
        // give near-black text with red below 0.2, while the navy (0.1, 0.2, 0.4) below must give
        // exactly white.
        var light = UiBuilder.Button(scene.Canvas, "Light", "OK", Anchor.Center, Vector2.Zero, new Vector2(300, 100), new Color(1f, 0.85f, 0.3f));
        var dark = UiBuilder.Button(scene.Canvas, "Dark", "OK", Anchor.Center, Vector2.Zero, new Vector2(300, 100), new Color(0.1f, 0.2f, 0.4f));

        Assert.True(light.GameObject.FindChild("Text")!.GetComponent<UIText>()!.Color.R < 0.2f);
        Assert.Equal(Color.White, dark.GameObject.FindChild("Text")!.GetComponent<UIText>()!.Color);
    }
}
