/*
 * Checks keyboard focus: which element has it, how arrows, tab, submit and back move or use it,
 * and when its mark is shown. Commands given to Ui.Navigate are queued and take effect in
 * Engine.Tick, so the tests send them through Nav and then read the focus. A panel becomes a focus
 * scope by getting a UIScreen, and the top screen receives the commands. Setup also needs a tick
 * before the first focus can be read. As elsewhere, the scene's Button helper logs clicks by name,
 * which shows that moving the focus presses nothing.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.UI;

public class UiFocusTests
{
    /// <summary>
    /// Turns an object into a screen, the unit that holds focus and answers Back. Without it the
    /// panel's buttons would have no screen of their own to be navigated in.
    /// </summary>
    private static UIScreen Screen(SceneObject o) => o.AddComponent<UIScreen>();

    /// <summary>
    /// Queues the commands in order and then runs a single tick, so several passed together are
    /// handled in the same frame.
    /// </summary>
    private static void Nav(UiTestScene scene, params UINavigation[] commands)
    {
        foreach (var c in commands)
        {
            scene.Ui.Navigate(c);
        }

        scene.Engine.Tick();
    }

    /// <summary>
    /// Null when nothing has the focus, so a failed case shows an empty name instead of throwing.
    /// </summary>
    private static string? FocusedName(UiTestScene scene) => scene.Ui.FocusedElement?.GameObject.Name;

    [Fact]
    public void Arrows_move_by_geometry_and_tab_by_hierarchy_skipping_what_cannot_be_pressed()
    {
        using var scene = new UiTestScene();
        var panel = UiBuilder.Panel(scene.Canvas, "Panel", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.Black);
        Screen(panel);
        var clicks = new List<string>();

        // A 3x2 grid: row 0 = a b c, row 1 = d e f; e cannot be pressed, f is hidden.
        string[] names = ["a", "b", "c", "d", "e", "f"];
        var buttons = new Dictionary<string, UIButton>();
        for (int i = 0; i < names.Length; i++)
        {
            // Column is i % 3 and row is i / 3, so "e" (i = 4) lands at (400, 300) and "d" (i = 3)
            // at (100, 300), straight below "a".
            buttons[names[i]] = scene.Button(names[i], new Vector2(100 + (300 * (i % 3)), 100 + (200 * (i / 3))), new Vector2(200, 100), clicks, panel);
        }

        buttons["e"].Interactable = false;
        buttons["f"].GameObject.SetActive(false);
        scene.Engine.Tick();
        // The tick alone gave the focus to the first usable button, with no key pressed.
        Assert.Equal("a", FocusedName(scene));

        // The steps run on from one another. Right at "c" stays, since arrows do not wrap. Down
        // from "c" finds "f" hidden and "e" locked, so it goes to "d" far to the left. Next and
        // Previous do wrap: "d" to "a" and back.
        var cases = new (UINavigation Move, string Expected)[]
        {
            (UINavigation.Right, "b"), (UINavigation.Right, "c"), (UINavigation.Right, "c"),
            (UINavigation.Down, "d"), (UINavigation.Up, "a"), (UINavigation.Left, "a"),
            (UINavigation.Next, "b"), (UINavigation.Next, "c"), (UINavigation.Next, "d"), (UINavigation.Next, "a"),
            (UINavigation.Previous, "d"),
        };
        foreach (var (move, expected) in cases)
        {
            Nav(scene, move);
            Assert.True(expected == FocusedName(scene), $"{move} should reach {expected}, got {FocusedName(scene)}");
        }

        Nav(scene, UINavigation.Submit);
        Assert.Equal(["d"], clicks);
        Assert.True(buttons["d"].IsFocused);
        Assert.True(buttons["d"].IsPressed, "a key press shows the button pressed for a moment");
    }

    [Fact]
    public void Sideways_moves_prefer_the_button_in_line_over_a_nearer_one_off_it()
    {
        // The consent dialog's shape: a narrow button in the middle above two wide ones side by side.
        using var scene = new UiTestScene();
        var panel = UiBuilder.Panel(scene.Canvas, "Panel", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.Black);
        Screen(panel);
        var clicks = new List<string>();
        scene.Button("Decline", new Vector2(100, 400), new Vector2(320, 72), clicks, panel);
        scene.Button("Info", new Vector2(380, 300), new Vector2(370, 46), clicks, panel);
        scene.Button("Accept", new Vector2(760, 400), new Vector2(320, 72), clicks, panel);
        scene.Engine.Tick();
        // Starts at Accept so that the first move is the telling one. Info's right edge (750) is
        // only 10 units from Accept, while Decline's (420) is 340 away but shares its row, y
        // 400..472. Info spans y 300..346, outside that row.
        scene.Ui.SetFocus(panel.FindChild("Accept")!.GetComponent<UIButton>());

        var cases = new (UINavigation Move, string Expected)[]
        {
            (UINavigation.Left, "Decline"), (UINavigation.Right, "Accept"), (UINavigation.Up, "Info"),
        };
        foreach (var (move, expected) in cases)
        {
            Nav(scene, move);
            Assert.True(expected == FocusedName(scene), $"{move} should reach {expected}, got {FocusedName(scene)}");
        }
    }

    [Fact]
    public void A_dialog_over_a_panel_takes_the_focus_and_back_and_gives_it_back_when_it_closes()
    {
        using var scene = new UiTestScene();
        var clicks = new List<string>();
        var panel = UiBuilder.Panel(scene.Canvas, "Panel", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.Black);
        var panelScreen = Screen(panel);
        panelScreen.OnBack.AddListener(() => clicks.Add("panel back"));
        scene.Button("One", new Vector2(100, 100), new Vector2(200, 100), clicks, panel);
        scene.Button("Two", new Vector2(100, 300), new Vector2(200, 100), clicks, panel);
        var dialog = UiBuilder.Panel(scene.Canvas, "Dialog", Anchor.Center, Vector2.Zero, new Vector2(800, 500), Color.Gray);
        var dialogScreen = Screen(dialog);
        var cancel = scene.Button("Cancel", new Vector2(50, 50), new Vector2(200, 100), clicks, dialog);
        dialogScreen.BackButton = cancel;
        // Closed before the first tick, so the panel is the top screen at first and its first
        // button takes the focus.
        dialog.SetActive(false);
        scene.Engine.Tick();

        // Moves off the default button, so that the return to "Two" later shows a remembered focus
        // and not a fresh start at "One".
        Nav(scene, UINavigation.Down);
        Assert.Equal("Two", FocusedName(scene));
        dialog.SetActive(true);
        scene.Engine.Tick();
        Assert.Same(dialogScreen, scene.Ui.TopScreen);
        Assert.Equal("Cancel", FocusedName(scene));

        // Back on the dialog clicks its back button; nothing on the panel under it runs.
        cancel.OnClick.AddListener(() => dialog.SetActive(false));
        Nav(scene, UINavigation.Back);
        Assert.Equal(["Cancel"], clicks);
        Assert.Equal("Two", FocusedName(scene));
        // With the dialog gone the same command reaches the panel, whose screen has no BackButton
        // set here, and its OnBack listener runs.
        Nav(scene, UINavigation.Back);
        Assert.Equal(["Cancel", "panel back"], clicks);

        // A screen on a higher canvas is on top whatever was activated last.
        var overlay = UiBuilder.Canvas(scene.Engine, "Overlay", sortOrder: 5);
        var high = Screen(UiBuilder.Panel(overlay, "High", Anchor.Center, Vector2.Zero, new Vector2(100, 100), Color.Gray));
        dialog.SetActive(true);
        scene.Engine.Tick();
        Assert.Same(high, scene.Ui.TopScreen);
        // High has nothing that can be focused. The focus is then null rather than falling back to
        // a screen below, and the Submit and Down that follow must not reach the dialog or the
        // panel.
        Assert.Null(scene.Ui.FocusedElement);
        Nav(scene, UINavigation.Submit, UINavigation.Down);
        Assert.Equal(["Cancel", "panel back"], clicks);
    }

    [Fact]
    public void The_mouse_hides_the_mark_and_the_next_key_only_shows_it_again()
    {
        using var scene = new UiTestScene();
        var panel = UiBuilder.Panel(scene.Canvas, "Panel", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.Black);
        Screen(panel);
        var clicks = new List<string>();
        scene.Button("One", new Vector2(100, 100), new Vector2(200, 100), clicks, panel);
        scene.Button("Two", new Vector2(100, 300), new Vector2(200, 100), clicks, panel);
        scene.Engine.Tick();
        Assert.True(scene.Ui.FocusVisible);
        Assert.True(scene.Ui.TryGetFocusMark(out var mark, out _));
        Assert.Equal(new Rect(100, 100, 200, 100), mark);

        // A click focuses what it pressed, without the mark.
        scene.Tap(200, 350);
        Assert.Equal(["Two"], clicks);
        Assert.Equal("Two", FocusedName(scene));
        Assert.False(scene.Ui.FocusVisible);
        // The mark was hidden by the tap, so this Up is spent on showing it and the focus stays on
        // "Two". Only the second Up moves to "One".
        Nav(scene, UINavigation.Up);
        Assert.Equal("Two", FocusedName(scene));
        Assert.True(scene.Ui.FocusVisible);
        Nav(scene, UINavigation.Up);
        Assert.Equal("One", FocusedName(scene));

        scene.Move(900, 900);
        scene.Move(950, 900);
        Assert.False(scene.Ui.FocusVisible);
        // The same rule protects Submit: with the mark hidden, the first press only reveals which
        // button is focused, and the second one clicks it.
        Nav(scene, UINavigation.Submit);
        Assert.Equal(["Two"], clicks);
        Nav(scene, UINavigation.Submit);
        Assert.Equal(["Two", "One"], clicks);
    }

    [Fact]
    public void The_mark_follows_a_parent_scaled_to_fit_and_arrows_use_the_drawn_places()
    {
        using var scene = new UiTestScene();

        // A panel at the top-left quarter, drawn at half size about its top-left corner.
        var panel = UiBuilder.Panel(scene.Canvas, "Panel", Anchor.TopLeft, Vector2.Zero, new Vector2(800, 400), Color.Black);
        // With the pivot in the top-left corner the panel shrinks towards that corner, so
        // positions inside it simply halve: (100, 100, 200, 100) is drawn at (50, 50, 100, 50).
        panel.GetComponent<UIRect>()!.Pivot = Vector2.Zero;
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        Screen(panel);
        var clicks = new List<string>();
        scene.Button("One", new Vector2(100, 100), new Vector2(200, 100), clicks, panel);
        scene.Button("Two", new Vector2(500, 100), new Vector2(200, 100), clicks, panel);
        scene.Engine.Tick();

        Assert.True(scene.Ui.TryGetFocusMark(out var mark, out _));
        Assert.Equal(new Rect(50, 50, 100, 50), mark);
        Nav(scene, UINavigation.Right);
        Assert.True(scene.Ui.TryGetFocusMark(out mark, out _));
        // "Two" starts at x 500 inside the panel, drawn at 250. The mark must use the scaled
        // place, not the layout one.
        Assert.Equal(new Rect(250, 50, 100, 50), mark);
    }

    [Fact]
    public void Landing_on_a_text_box_starts_typing_and_enter_moves_on()
    {
        using var scene = new UiTestScene();
        var panel = UiBuilder.Panel(scene.Canvas, "Panel", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.Black);
        Screen(panel);
        var clicks = new List<string>();
        scene.Button("Back", new Vector2(100, 100), new Vector2(200, 100), clicks, panel);
        var field = UiBuilder.InputField(panel, "Name", "name", Anchor.TopLeft, new Vector2(100, 300), new Vector2(600, 100));
        scene.Button("Submit", new Vector2(100, 500), new Vector2(200, 100), clicks, panel);
        scene.Engine.Tick();

        Nav(scene, UINavigation.Down);
        // Reaching the box with an arrow is enough to open it for typing; no Submit or tap is
        // needed.
        Assert.Same(field, scene.Ui.FocusedInputField);
        scene.Ui.TypeText("Ada");
        // Queued after the text, so one tick types "Ada", ends the edit and moves the focus on to
        // the button below.
        scene.Ui.InputEnter();
        scene.Engine.Tick();
        Assert.Equal("Ada", field.Text);
        Assert.Null(scene.Ui.FocusedInputField);
        Assert.Equal("Submit", FocusedName(scene));
    }

    [Fact]
    public void A_key_capture_takes_the_next_key_and_navigation_waits_for_it()
    {
        using var scene = new UiTestScene();
        var panel = UiBuilder.Panel(scene.Canvas, "Panel", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.Black);
        var screen = Screen(panel);
        var backs = 0;
        screen.OnBack.AddListener(() => backs++);
        var clicks = new List<string>();
        scene.Button("One", new Vector2(100, 100), new Vector2(200, 100), clicks, panel);
        scene.Engine.Tick();
        var keys = new List<KeyCode>();

        // The order of these calls is what is tested, as one tick handles them all in sequence. J
        // comes before the capture and is not taken, Back is swallowed while the capture waits, K
        // ends it, and L arrives too late.
        scene.Ui.InputKey(KeyCode.J);
        scene.Ui.CaptureNextKey(keys.Add);
        scene.Ui.Navigate(UINavigation.Back);
        scene.Ui.InputKey(KeyCode.K);
        scene.Ui.InputKey(KeyCode.L);
        scene.Engine.Tick();

        Assert.Equal([KeyCode.K], keys);
        Assert.Equal(0, backs);
        Assert.False(scene.Ui.IsCapturingKey);
    }

    [Fact]
    public void A_view_that_takes_the_arrows_is_reached_by_tab_and_left_by_tab_not_by_arrows()
    {
        using var scene = new UiTestScene();
        var panel = UiBuilder.Panel(scene.Canvas, "Panel", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.Black);
        Screen(panel);
        var clicks = new List<string>();
        // The view is first in the hierarchy and lies between the other two, x 400..600, so it
        // would be the natural target of both the initial focus and the arrows if they did not
        // pass it over.
        scene.Button("view", new Vector2(400, 100), new Vector2(200, 100), clicks, panel).TakesArrowKeys = true;
        scene.Button("a", new Vector2(100, 100), new Vector2(200, 100), clicks, panel);
        scene.Button("c", new Vector2(700, 100), new Vector2(200, 100), clicks, panel);
        scene.Engine.Tick();
        Assert.Equal("a", FocusedName(scene));

        // Right and Left jump between "a" and "c" across the view. Previous enters it, arrows then
        // leave the focus alone because the view keeps them for itself, and Next gets out.
        var cases = new (UINavigation Move, string Expected)[]
        {
            (UINavigation.Right, "c"), (UINavigation.Left, "a"), (UINavigation.Previous, "view"),
            (UINavigation.Left, "view"), (UINavigation.Right, "view"), (UINavigation.Up, "view"), (UINavigation.Next, "a"),
        };
        foreach (var (move, expected) in cases)
        {
            Nav(scene, move);
            Assert.True(expected == FocusedName(scene), $"{move} should reach {expected}, got {FocusedName(scene)}");
        }
    }
}
