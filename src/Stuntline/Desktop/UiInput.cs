using System.Numerics;
using Raylib_cs;
using Stuntline.Engine;

namespace Stuntline.Desktop;

/// <summary>
/// Feeds mouse and touch presses to the engine's UI (once per rendered frame, before its ticks):
/// the mouse is pointer 0, each touch point a pointer of its own; typed characters, Backspace and
/// Enter go to the focused input field. Arrows, Tab, Enter, Space and Escape, and the first
/// gamepad's d-pad, left stick, A and B, move and use the UI focus.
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
    private const int Gamepad = 0;
    private const float StickPush = 0.5f;
    private const double StickFirstRepeat = 0.4;
    private const double StickRepeat = 0.13;

    private static readonly Dictionary<KeyboardKey, KeyCode> KeyCodes = BuildKeyCodes();
    private const int MaxKeysPerFrame = 32;

    // The frame's key presses in order, from raylib's queue: a key pressed and released within one
    // frame (a quick tap) is there even though its held state never shows.
    private static readonly KeyboardKey[] Pressed = new KeyboardKey[MaxKeysPerFrame];
    private static int pressedCount;
    private static int lastTouchCount;
    private static UINavigation? stickDirection;
    private static double stickNextRepeat;
    private static Vector2 lastMouse = new(float.NaN, float.NaN);
    private static bool mouseDown;

    public static void Update(GameEngine engine, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // The queue is drained every frame, UI or not: the ride's keys and F11 read it too.
        pressedCount = 0;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (pressedCount < MaxKeysPerFrame)
            {
                Pressed[pressedCount++] = (KeyboardKey)k;
            }

            KeyTapLatch.Note((KeyboardKey)k);
        }

        FeedPointerKeyboard(engine);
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
        UpdateNavigation(ui);
    }

    /// <summary>True when the key was pressed during this frame (read from the queue, so a tap within the frame counts).</summary>
    public static bool PressedThisFrame(KeyboardKey key)
    {
        for (int i = 0; i < pressedCount; i++)
        {
            if (Pressed[i] == key)
            {
                return true;
            }
        }

        return false;
    }

    private static void UpdateMouse(UiSystem ui)
    {
        var pos = Raylib.GetMousePosition();
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        var (tapsDown, tapsUp) = X11ClickLatch.Take();
        if (!pressed && !released && !mouseDown && tapsDown > 0 && tapsUp > 0 && Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen())
        {
            // A tap that began and ended between two frames: raylib saw neither half.
            if (pos != lastMouse)
            {
                ui.PointerMove(UiSystem.MousePointerId, pos.X, pos.Y);
            }

            ui.PointerDown(UiSystem.MousePointerId, pos.X, pos.Y);
            ui.PointerUp(UiSystem.MousePointerId, pos.X, pos.Y);
            lastMouse = pos;
            return;
        }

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

        for (int i = 0; i < pressedCount; i++)
        {
            if (Pressed[i] == KeyboardKey.Backspace)
            {
                ui.InputBackspace();
            }
            else if (Pressed[i] is KeyboardKey.Enter or KeyboardKey.KpEnter)
            {
                ui.InputEnter();
            }
        }

        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            ui.InputBackspace();
        }
    }

    private static void UpdateNavigation(UiSystem ui)
    {
        bool pad = Raylib.IsGamepadAvailable(Gamepad);
        if (ui.IsCapturingKey)
        {
            // A key binding waits for a key: it gets the key, not the focus.
            for (int i = 0; i < pressedCount; i++)
            {
                if (KeyCodes.TryGetValue(Pressed[i], out var code))
                {
                    ui.InputKey(code);
                }
            }

            if (pad && Raylib.IsGamepadButtonPressed(Gamepad, GamepadButton.RightFaceRight))
            {
                ui.InputKey(KeyCode.Escape);
            }

            return;
        }

        bool typing = ui.FocusedInputField != null;
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        for (int i = 0; i < pressedCount; i++)
        {
            Key(ui, Pressed[i], typing, shift);
        }

        // Held keys repeat at the system's rate.
        foreach (var key in RepeatKeys)
        {
            if (Raylib.IsKeyPressedRepeat(key))
            {
                Key(ui, key, typing, shift);
            }
        }

        if (!pad)
        {
            stickDirection = null;
            return;
        }

        PadButton(ui, GamepadButton.LeftFaceUp, UINavigation.Up);
        PadButton(ui, GamepadButton.LeftFaceDown, UINavigation.Down);
        PadButton(ui, GamepadButton.LeftFaceLeft, UINavigation.Left);
        PadButton(ui, GamepadButton.LeftFaceRight, UINavigation.Right);
        PadButton(ui, GamepadButton.RightFaceDown, UINavigation.Submit);
        PadButton(ui, GamepadButton.RightFaceRight, UINavigation.Back);
        UpdateStick(ui);
    }

    private static readonly KeyboardKey[] RepeatKeys = [KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Tab];

    /// <summary>One key press as a navigation command; in a text box Enter ends the edit (see UpdateKeys), Space and the side arrows type.</summary>
    private static void Key(UiSystem ui, KeyboardKey key, bool typing, bool shift)
    {
        UINavigation? command = key switch
        {
            KeyboardKey.Up => UINavigation.Up,
            KeyboardKey.Down => UINavigation.Down,
            KeyboardKey.Left when !typing => UINavigation.Left,
            KeyboardKey.Right when !typing => UINavigation.Right,
            KeyboardKey.Tab => shift ? UINavigation.Previous : UINavigation.Next,
            KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Space when !typing => UINavigation.Submit,
            KeyboardKey.Escape => UINavigation.Back,
            _ => null,
        };
        if (command is { } c)
        {
            ui.Navigate(c);
        }
    }

    private static void PadButton(UiSystem ui, GamepadButton button, UINavigation command)
    {
        if (Raylib.IsGamepadButtonPressed(Gamepad, button))
        {
            ui.Navigate(command);
        }
    }

    /// <summary>The left stick pushed past half way moves the focus once, then repeats while held.</summary>
    private static void UpdateStick(UiSystem ui)
    {
        float x = Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftX);
        float y = Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftY);
        UINavigation? direction = null;
        if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) >= StickPush)
        {
            direction = MathF.Abs(x) > MathF.Abs(y) ? (x > 0 ? UINavigation.Right : UINavigation.Left) : (y > 0 ? UINavigation.Down : UINavigation.Up);
        }

        double now = Raylib.GetTime();
        if (direction != stickDirection)
        {
            stickDirection = direction;
            if (direction is { } d)
            {
                ui.Navigate(d);
                stickNextRepeat = now + StickFirstRepeat;
            }
        }
        else if (direction is { } held && now >= stickNextRepeat)
        {
            ui.Navigate(held);
            stickNextRepeat = now + StickRepeat;
        }
    }

    /// <summary>The whole mouse and keyboard for tools (the level editor): buttons, wheel, every key, dropped files.</summary>
    private static void FeedPointerKeyboard(GameEngine engine)
    {
        var pk = PointerKeyboard.Of(engine);
        pk.BeginFrame();
        pk.Move(Raylib.GetMousePosition());
        Feed(pk, PointerButton.Left, MouseButton.Left);
        Feed(pk, PointerButton.Right, MouseButton.Right);
        Feed(pk, PointerButton.Middle, MouseButton.Middle);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            pk.Scroll(wheel);
        }

        for (int i = 0; i < pressedCount; i++)
        {
            if (KeyCodes.TryGetValue(Pressed[i], out var code))
            {
                pk.KeyDown(code);
            }
        }

        foreach (var (key, code) in KeyCodes)
        {
            pk.SetHeld(code, Raylib.IsKeyDown(key));
        }

        if (Raylib.IsFileDropped())
        {
            foreach (string path in Raylib.GetDroppedFiles())
            {
                pk.Drop(path);
            }
        }
    }

    private static void Feed(PointerKeyboard pk, PointerButton button, MouseButton mouse)
    {
        if (Raylib.IsMouseButtonPressed(mouse))
        {
            pk.Button(button, true);
        }

        pk.Button(button, Raylib.IsMouseButtonDown(mouse));
    }

    private static Dictionary<KeyboardKey, KeyCode> BuildKeyCodes()
    {
        var map = new Dictionary<KeyboardKey, KeyCode>();
        foreach (var code in Enum.GetValues<KeyCode>())
        {
            var key = RaylibInputDevice.ToRaylib(code);
            if (key != KeyboardKey.Null)
            {
                map.TryAdd(key, code);
            }
        }

        return map;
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
