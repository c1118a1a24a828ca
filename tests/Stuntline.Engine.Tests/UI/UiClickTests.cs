/*
 * Checks how clicks reach buttons, by two routes: Ui.Click with an object path, which acts at once
 * and returns whether it was accepted, and pointer input in screen pixels, which waits for an
 * engine tick. The scene's Button helper adds a listener that writes the button's name into a
 * shared clicks list, so the list shows which buttons ran and in what order. Tap, Down, Up and
 * Move on the scene return with the input handled, whereas PointerDown and PointerUp on Ui only
 * queue it. The default scene is 1920x1080, where pixels and canvas units match.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.UI;

public class UiClickTests
{
    [Fact]
    public void Click_by_path_calls_each_listener_once()
    {
        using var scene = new UiTestScene();
        var panel = UiBuilder.Panel(scene.Canvas, "PausePanel", Anchor.Center, Vector2.Zero, new Vector2(600, 400), Color.Black);
        var clicks = new List<string>();
        var resume = scene.Button("Resume", new Vector2(10, 10), new Vector2(200, 80), clicks, panel);
        // The helper has already added a listener that records "Resume", so this one is second and
        // the expected list also fixes the calling order.
        resume.OnClick.AddListener(() => clicks.Add("second"));

        Assert.True(scene.Ui.Click("Canvas/PausePanel/Resume"));

        Assert.Equal(["Resume", "second"], clicks);
        Assert.Equal(0, scene.Warnings);
    }

    [Fact]
    public void Click_by_path_refuses_inactive_missing_and_non_interactable_buttons()
    {
        using var scene = new UiTestScene();
        var panel = UiBuilder.Panel(scene.Canvas, "Panel", Anchor.Center, Vector2.Zero, new Vector2(600, 400), Color.Black);
        var clicks = new List<string>();
        var locked = scene.Button("Locked", Vector2.Zero, new Vector2(100, 50), clicks, panel);
        locked.Interactable = false;
        var hidden = scene.Button("Hidden", new Vector2(0, 100), new Vector2(100, 50), clicks, panel);
        hidden.GameObject.SetActive(false);
        var inHiddenParent = UiBuilder.Panel(scene.Canvas, "Closed", Anchor.Center, Vector2.Zero, new Vector2(10, 10), Color.Black);
        scene.Button("Inner", Vector2.Zero, new Vector2(10, 10), clicks, inHiddenParent);
        // Inner itself stays active and only its parent is switched off, so the refusal must come
        // from the state of the whole parent chain.
        inHiddenParent.SetActive(false);

        Assert.False(scene.Ui.Click("Canvas/Panel/Locked"));
        Assert.False(scene.Ui.Click("Canvas/Panel/Hidden"));
        Assert.False(scene.Ui.Click("Canvas/Closed/Inner"));
        Assert.False(scene.Ui.Click("Canvas/Panel/Nothing"));
        // The panel exists and is active but carries no button, which is refused just like a
        // missing path.
        Assert.False(scene.Ui.Click("Canvas/Panel"));

        Assert.Empty(clicks);
        // One warning for each of the five refused clicks above, so a refusal is never silent.
        Assert.Equal(5, scene.Warnings);
        Assert.True(scene.Engine.Log.Contains("UI click on Canvas/Panel/Hidden ignored: the object is inactive.", LogLevel.Warning));
        Assert.True(scene.Engine.Log.Contains("UI click on Canvas/Panel/Locked ignored: its button is not interactable.", LogLevel.Warning));
    }

    [Fact]
    public void A_pointer_press_and_release_on_a_button_clicks_it_once()
    {
        // At 1280x720 one canvas unit is 2/3 of a pixel, so a hit test that skipped the conversion
        // would look for the button in the wrong place.
        using var scene = new UiTestScene(1280, 720);
        var clicks = new List<string>();
        scene.Button("Play", new Vector2(300, 300), new Vector2(300, 120), clicks);

        // (450, 360) in reference units is (300, 240) pixels at 1280x720.
        scene.Tap(300, 240);
        Assert.Equal(["Play"], clicks);

        // Released somewhere else: no click.
        scene.Down(300, 240);
        scene.Up(10, 10);
        Assert.Single(clicks);

        // Nothing happens until the tick that handles the input.
        scene.Ui.PointerDown(0, 300, 240);
        scene.Ui.PointerUp(0, 300, 240);
        Assert.Single(clicks);
        scene.Engine.Tick();
        // The press and the release were queued together and handled in one tick, yet still count
        // as a full click: one from the first tap plus this one.
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void The_topmost_element_takes_the_pointer()
    {
        using var scene = new UiTestScene();
        var clicks = new List<string>();
        scene.Button("Under", new Vector2(100, 100), new Vector2(400, 400), clicks);
        scene.Button("Over", new Vector2(200, 200), new Vector2(400, 400), clicks);
        var overlay = UiBuilder.Canvas(scene.Engine, "Overlay", sortOrder: 5);
        // This canvas is made after the other two but has the lowest sort order, so the test tells
        // sort order apart from creation order.
        var createdFirst = UiBuilder.Canvas(scene.Engine, "Bottom", sortOrder: -1);
        scene.Button("Low", new Vector2(0, 0), new Vector2(1920, 1080), clicks, createdFirst);
        scene.Button("Top", new Vector2(1200, 100), new Vector2(200, 200), clicks, overlay);

        scene.Tap(300, 300);   // overlap of Under and Over: the later sibling is on top
        scene.Tap(150, 150);   // only Under
        scene.Tap(1300, 200);  // the higher sort order wins over the full-screen button of a lower canvas
        scene.Tap(1800, 1000); // nothing else there: the low canvas gets it

        Assert.Equal(["Over", "Under", "Top", "Low"], clicks);
    }

    [Fact]
    public void Inactive_and_non_raycast_elements_let_the_pointer_through_but_a_locked_button_swallows_it()
    {
        using var scene = new UiTestScene();
        var clicks = new List<string>();
        scene.Button("Back", new Vector2(0, 0), new Vector2(1000, 1000), clicks);
        var hidden = scene.Button("Hidden", new Vector2(0, 0), new Vector2(300, 300), clicks);
        hidden.GameObject.SetActive(false);
        var ghost = scene.Button("Ghost", new Vector2(300, 0), new Vector2(300, 300), clicks);
        ghost.TargetGraphic!.RaycastTarget = false;
        var locked = scene.Button("Locked", new Vector2(600, 0), new Vector2(300, 300), clicks);
        locked.Interactable = false;
        var label = UiBuilder.Text(scene.Canvas, "Label", "over the back", 40, Anchor.TopLeft, new Vector2(0, 600), new Vector2(300, 100), Color.White);

        // Hidden is inactive, so Back gets this tap. The next goes through Ghost, which takes no
        // raycasts, the third stops at Locked and reaches nobody, and the last passes through the
        // label: three clicks on Back from four taps.
        scene.Tap(100, 100);
        scene.Tap(400, 100);
        scene.Tap(700, 100);
        scene.Tap(100, 650);

        Assert.Equal(["Back", "Back", "Back"], clicks);
        Assert.False(label.RaycastTarget);
    }

    [Fact]
    public void Rotated_and_scaled_elements_are_hit_where_they_are_drawn()
    {
        using var scene = new UiTestScene();
        var clicks = new List<string>();
        // Unrotated, the button spans x 860..1060 and y 490..590. Each tap below is chosen to give
        // a different answer for the plain and the transformed rectangle.
        var wide = UiBuilder.Button(scene.Canvas, "Wide", "Wide", Anchor.Center, Vector2.Zero, new Vector2(200, 100), Color.Gray, () => clicks.Add("Wide"));

        // Turned a quarter about its centre (960, 540): it now spans y 440..640 and x 910..1010.
        wide.Transform.LocalRotation = MathUtil.RotationZ(90);
        scene.Tap(960, 460);
        // Inside the unrotated button but left of the turned one, so it must miss.
        scene.Tap(880, 540);
        Assert.Equal(["Wide"], clicks);

        // Scaled to half about the same centre.
        wide.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        wide.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // At half size the button spans x 910..1010 and y 515..565: 880 is now outside and 1000
        // still inside, which adds one click.
        scene.Tap(880, 540);
        scene.Tap(1000, 540);
        Assert.Equal(["Wide", "Wide"], clicks);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        using var scene = new UiTestScene();
        var clicks = new List<string>();
        var button = scene.Button("Boom", Vector2.Zero, new Vector2(100, 100), clicks);
        // Drops the helper's own listener, so "Boom" is not recorded and the list holds only what
        // the listeners below add.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener fault"));
        button.OnClick.AddListener(() => clicks.Add("after"));

        // The click still counts as accepted when a listener throws: the exception goes to the log
        // as one error and does not reach the caller.
        Assert.True(scene.Ui.Click("Canvas/Boom"));

        Assert.Equal(["after"], clicks);
        Assert.Equal(1, scene.Engine.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void Button_tint_follows_hover_press_and_the_interactable_flag()
    {
        using var scene = new UiTestScene();
        var button = scene.Button("B", Vector2.Zero, new Vector2(200, 200), []);
        var image = button.TargetGraphic!;
        image.Color = new Color(1, 0.5f, 0);

        Assert.Equal(image.Color, image.EffectiveColor);
        scene.Move(100, 100);
        Assert.True(button.IsHovered);
        // The hover tint multiplies the image's own colour by 0.92: 1 becomes 0.92 and 0.5 becomes
        // 0.46. Color itself stays as set; only EffectiveColor changes.
        Assert.Equal(new Color(0.92f, 0.46f, 0), image.EffectiveColor);
        scene.Down(100, 100);
        Assert.True(button.IsPressed);
        scene.Up(100, 100);
        Assert.False(button.IsPressed);
        button.Interactable = false;
        Assert.Equal(button.DisabledColor.A, image.EffectiveColor.A, 4);
        // Hover is still tracked while the button is not interactable, so moving away must clear
        // the flag.
        scene.Move(500, 500);
        Assert.False(button.IsHovered);
    }
}
