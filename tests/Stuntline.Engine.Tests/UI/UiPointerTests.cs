/*
 * Checks how pointer presses, drags and hovering reach UI controls, one UiTestScene per test.
 * Input goes in as window pixels, through the scene's helpers or its Ui object, and listeners
 * append what they receive to a list, so the asserts cover the order and number of events as well
 * as the final held state. Controls builds the throttle and brake areas that several tests share.
 * The last test compares memory allocated with and without input.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.UI;

public class UiPointerTests
{
    /// <summary>
    /// Each log entry names the control and the pointer, so an event sent to the wrong control or
    /// with the wrong id shows up in the comparison.
    /// </summary>
    private static (UIPointerEvents Throttle, UIPointerEvents Brake, List<string> Log) Controls(UiTestScene scene)
    {
        var log = new List<string>();
        var throttle = UiBuilder.PointerArea(scene.Canvas, "Throttle", Anchor.BottomRight, new Vector2(-50, -50), new Vector2(300, 300), Color.Gray);
        var brake = UiBuilder.PointerArea(scene.Canvas, "Brake", Anchor.BottomLeft, new Vector2(50, -50), new Vector2(300, 300), Color.Gray);
        foreach (var (name, c) in new[] { ("throttle", throttle), ("brake", brake) })
        {
            c.OnPointerDown.AddListener(e => log.Add($"{name} down {e.PointerId}"));
            c.OnPointerUp.AddListener(e => log.Add($"{name} up {e.PointerId}"));
        }

        return (throttle, brake, log);
    }

    [Fact]
    public void Two_fingers_hold_two_controls_independently()
    {
        using var scene = new UiTestScene(1280, 720);
        var (throttle, brake, log) = Controls(scene);

        // Throttle spans reference x 1570..1870, y 730..1030: pixels 1046..1246, 486..686.
        scene.Ui.PointerDown(3, 1150, 600);
        // Brake spans reference x 50..350 and the same y as the throttle: pixels 33..233,
        // 486..686. Both presses go in before a single tick, so two fingers must be handled in the
        // same frame.
        scene.Ui.PointerDown(7, 200, 600);
        scene.Engine.Tick();
        Assert.True(throttle.IsHeld);
        Assert.True(brake.IsHeld);

        scene.Up(200, 600, pointer: 7);
        Assert.True(throttle.IsHeld);
        Assert.False(brake.IsHeld);

        scene.Up(1150, 600, pointer: 3);
        Assert.False(throttle.IsHeld);
        // The fingers lift in the opposite order to their presses, so each release must be matched
        // by pointer id and not by press order.
        Assert.Equal(["throttle down 3", "brake down 7", "brake up 7", "throttle up 3"], log);
    }

    [Fact]
    public void Sliding_off_a_held_control_releases_it_once()
    {
        using var scene = new UiTestScene();
        var (throttle, _, log) = Controls(scene);

        scene.Down(1700, 900, pointer: 1);
        // (1000, 500) is left of and above the throttle, which starts at x 1570, y 730. Leaving
        // already releases it, so the real lift afterwards must add no second entry.
        scene.Move(1000, 500, pointer: 1);
        Assert.False(throttle.IsHeld);
        scene.Up(1000, 500, pointer: 1);

        Assert.Equal(["throttle down 1", "throttle up 1"], log);
    }

    [Fact]
    public void Hiding_a_held_control_releases_it()
    {
        using var scene = new UiTestScene();
        var (throttle, _, log) = Controls(scene);
        scene.Down(1700, 900, pointer: 2);

        // The control goes away with the finger still down. It must send its own release, with the
        // id of the pointer that held it, and the later lift must not repeat it.
        throttle.GameObject.SetActive(false);
        scene.Up(1700, 900, pointer: 2);

        Assert.False(throttle.IsHeld);
        Assert.Equal(["throttle down 2", "throttle up 2"], log);
    }

    [Fact]
    public void Drags_report_position_and_movement_in_reference_units_until_the_pointer_lifts()
    {
        using var scene = new UiTestScene(1280, 720);
        var surface = UiBuilder.PointerArea(scene.Canvas, "GarageDrag", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.Clear);
        // Without this, leaving the area would count as a release, as it does for the throttle,
        // and the move past the window edge could not go on as a drag.
        surface.ReleaseOnExit = false;
        var events = new List<string>();
        surface.OnBeginDrag.AddListener(_ => events.Add("begin"));
        surface.OnDrag.AddListener(e => events.Add($"drag {e.Position.X:0} {e.Delta.X:0} {e.Delta.Y:0}"));
        surface.OnEndDrag.AddListener(_ => events.Add("end"));

        scene.Down(100, 100);
        scene.Move(200, 80);
        scene.Move(1300, 80); // off the window: the drag goes on
        scene.Up(1300, 80);

        // A 1280-wide window is scaled by 1.5 to reference units: moving from (100, 100) to (200,
        // 80) gives x 300 and a movement of 150, -30. The next move ends at 1300 * 1.5 = 1950,
        // beyond the reference width of 1920.
        Assert.Equal(["begin", "drag 300 150 -30", "drag 1950 1650 0", "end"], events);
    }

    [Fact]
    public void Press_and_release_by_path_hold_a_control_for_tests()
    {
        using var scene = new UiTestScene();
        var (throttle, _, log) = Controls(scene);

        Assert.True(scene.Ui.Press("Canvas/Throttle"));
        Assert.True(throttle.IsHeld);
        Assert.True(scene.Ui.Release("Canvas/Throttle"));
        // Nothing is held any more, so this returns false, as does the unknown path below. These
        // two failures are the two warnings counted at the end, and neither adds to the log.
        Assert.False(scene.Ui.Release("Canvas/Throttle"));
        Assert.False(scene.Ui.Press("Canvas/Nowhere"));

        Assert.Equal(["throttle down -1", "throttle up -1"], log);
        Assert.Equal(2, scene.Warnings);
    }

    [Fact]
    public void The_mouse_hover_enters_and_exits_elements()
    {
        using var scene = new UiTestScene();
        var area = UiBuilder.PointerArea(scene.Canvas, "Area", Anchor.TopLeft, Vector2.Zero, new Vector2(200, 200), Color.Gray);
        var events = new List<string>();
        area.OnPointerEnter.AddListener(_ => events.Add("enter"));
        area.OnPointerExit.AddListener(_ => events.Add("exit"));

        scene.Move(100, 100);
        // Still inside the 200 x 200 area, so no second enter may follow.
        scene.Move(150, 150);
        scene.Move(500, 500);

        Assert.Equal(["enter", "exit"], events);
    }

    [Fact]
    public void Idle_ticks_and_steady_pointer_input_do_not_allocate()
    {
        using var scene = new UiTestScene();
        var clicks = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            scene.Button("B" + i, new Vector2(i * 150, 100), new Vector2(140, 80), clicks);
        }

        var throttle = UiBuilder.PointerArea(scene.Canvas, "Throttle", Anchor.BottomRight, new Vector2(-50, -50), new Vector2(300, 300), Color.Gray);
        int presses = 0;
        // Only counts: building a log string here would allocate and be charged to the UI.
        throttle.OnPointerDown.AddListener(_ => presses++);
        UiBuilder.Slider(scene.Canvas, "S", Anchor.Center, Vector2.Zero, new Vector2(600, 40), Color.Black, Color.Green);
        // Pointer 0 moves on every call without pressing, while pointer 4 holds the throttle for
        // ten frames out of each twenty.
        void Frame(int i)
        {
            scene.Ui.PointerMove(0, 100 + (i % 50), 140);
            if (i % 20 == 0)
            {
                scene.Ui.PointerDown(4, 1700, 900);
            }
            else if (i % 20 == 10)
            {
                scene.Ui.PointerUp(4, 1700, 900);
            }

            scene.Engine.Tick();
        }

        // Warm-up, so that one-time costs such as compiling methods fall outside the measured
        // windows.
        for (int i = 0; i < 200; i++)
        {
            Frame(i);
        }

        // Measured against idle ticks, so that only the UI's own cost is counted. Each figure is the least of
        // three windows: something once in a while on a loaded machine (the runtime's own work on this thread)
        // must not pass for the UI's cost, and a cost of the UI's own shows in every window.
        long idle = long.MaxValue, withInput = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 600; i++)
            {
                scene.Engine.Tick();
            }

            idle = Math.Min(idle, GC.GetAllocatedBytesForCurrentThread() - before);
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 600; i++)
            {
                Frame(i);
            }

            withInput = Math.Min(withInput, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(idle, withInput);
        Assert.False(throttle.IsHeld);
        // One press per 20 frames: 10 in the warm-up and 30 in each of three rounds. The last
        // release falls on frame 590 of a round, so the throttle ends up free.
        Assert.Equal(100, presses);
        Assert.Empty(clicks);
    }
}
