using System.Numerics;
using Raylib_cs;
using Stuntline.Engine;

namespace Stuntline.Desktop;

/// <summary>
/// Feeds mouse and touch presses to the engine's UI (once per rendered frame, before its ticks):
/// the mouse is pointer 0, each touch point a pointer of its own; typed characters, Backspace and
/// Enter go to the focused input field.
/// </summary>
internal static class UiInput
{
    /// <summary>Touch ids are offset so they never meet the mouse (0) or the tool pointer (-1).</summary>
    private const int TouchPointerBase = 100;
    private const int MaxTouches = 10;

    private static readonly int[] LastTouchIds = new int[MaxTouches];
    private static readonly Vector2[] LastTouchPositions = new Vector2[MaxTouches];
    private static readonly int[] TouchIds = new int[MaxTouches];
    private static readonly Vector2[] TouchPositions = new Vector2[MaxTouches];
    private static int lastTouchCount;
    private static Vector2 lastMouse = new(float.NaN, float.NaN);
    private static bool mouseDown;

    public static void Update(GameEngine engine, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var ui = engine.GetSubsystem<UiSystem>();
        if (ui == null)
        {
            return;
        }

        ui.ScreenWidth = screenWidth;
        ui.ScreenHeight = screenHeight;
        UpdateMouse(ui);
        UpdateTouches(ui);
        UpdateKeys(ui);
    }

    private static void UpdateMouse(UiSystem ui)
    {
        var pos = Raylib.GetMousePosition();
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (pressed)
        {
            if (mouseDown)
            {
                // Released and pressed again within one frame (a quick double tap): end the first press.
                ui.PointerUp(UiSystem.MousePointerId, pos.X, pos.Y);
            }

            ui.PointerDown(UiSystem.MousePointerId, pos.X, pos.Y);
            mouseDown = true;
        }
        else if (pos != lastMouse)
        {
            ui.PointerMove(UiSystem.MousePointerId, pos.X, pos.Y);
        }

        if (released || (mouseDown && !pressed && !Raylib.IsMouseButtonDown(MouseButton.Left)))
        {
            if (!mouseDown)
            {
                // Pressed and released within one frame (a touchpad tap): raylib reports only the release.
                ui.PointerDown(UiSystem.MousePointerId, pos.X, pos.Y);
            }

            ui.PointerUp(UiSystem.MousePointerId, pos.X, pos.Y);
            mouseDown = false;
        }

        lastMouse = pos;
    }

    private static void UpdateTouches(UiSystem ui)
    {
        int count = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var pos = Raylib.GetTouchPosition(i);

            // On the desktop raylib reports the pressed mouse as touch 0: that one is the mouse already.
            if (count == 1 && mouseDown && Vector2.DistanceSquared(pos, lastMouse) < 1f)
            {
                continue;
            }

            TouchIds[kept] = TouchPointerBase + Raylib.GetTouchPointId(i);
            TouchPositions[kept] = pos;
            kept++;
        }

        for (int i = 0; i < kept; i++)
        {
            int previous = IndexOf(LastTouchIds, lastTouchCount, TouchIds[i]);
            if (previous < 0)
            {
                ui.PointerDown(TouchIds[i], TouchPositions[i].X, TouchPositions[i].Y);
            }
            else if (TouchPositions[i] != LastTouchPositions[previous])
            {
                ui.PointerMove(TouchIds[i], TouchPositions[i].X, TouchPositions[i].Y);
            }
        }

        for (int i = 0; i < lastTouchCount; i++)
        {
            if (IndexOf(TouchIds, kept, LastTouchIds[i]) < 0)
            {
                ui.PointerUp(LastTouchIds[i], LastTouchPositions[i].X, LastTouchPositions[i].Y);
            }
        }

        Array.Copy(TouchIds, LastTouchIds, kept);
        Array.Copy(TouchPositions, LastTouchPositions, kept);
        lastTouchCount = kept;
    }

    private static void UpdateKeys(UiSystem ui)
    {
        if (ui.FocusedInputField == null)
        {
            return;
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            ui.InputCharacter(c);
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            ui.InputBackspace();
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            ui.InputEnter();
        }
    }

    private static int IndexOf(int[] ids, int count, int id)
    {
        for (int i = 0; i < count; i++)
        {
            if (ids[i] == id)
            {
                return i;
            }
        }

        return -1;
    }
}
