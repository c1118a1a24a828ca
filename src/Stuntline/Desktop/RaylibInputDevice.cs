using Raylib_cs;
using Stuntline.Engine;

namespace Stuntline.Desktop;

/// <summary>
/// Feeds the keyboard and the first gamepad to the engine's touch controls, sampled at the start of each tick.
/// Gamepad: A = Space, B and Start = Escape, Back = R (restart), left and right shoulders = A and D (lean), d-pad = arrows, triggers
/// and left stick = the axes; the right stick is also the look stick of menu cameras. The accelerometer stand-in is the right stick's x while it is pushed, otherwise
/// <see cref="TouchControls.TiltSetting"/>.
/// </summary>
internal static class RaylibInputDevice
{
    private const int Gamepad = 0;
    private const float StickDeadZone = 0.2f;
    private const float TiltDeadZone = 0.15f;

    private static readonly (GamepadButton Button, KeyCode Key)[] Buttons =
    [
        (GamepadButton.RightFaceDown, KeyCode.Space),
        (GamepadButton.RightFaceRight, KeyCode.Escape),
        (GamepadButton.MiddleRight, KeyCode.Escape),
        (GamepadButton.MiddleLeft, KeyCode.R),
        (GamepadButton.LeftTrigger1, KeyCode.A),
        (GamepadButton.RightTrigger1, KeyCode.D),
        (GamepadButton.LeftFaceUp, KeyCode.UpArrow),
        (GamepadButton.LeftFaceDown, KeyCode.DownArrow),
        (GamepadButton.LeftFaceLeft, KeyCode.LeftArrow),
        (GamepadButton.LeftFaceRight, KeyCode.RightArrow),
    ];

    /// <summary>Connects raylib's keyboard and gamepad to the engine (after the window exists).</summary>
    public static void Attach(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);

        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        var controls = engine.Input();
        controls.Device = new Device(controls);
    }

    /// <summary>The raylib key for one of the game's keys; Null when raylib has none.</summary>
    internal static KeyboardKey ToRaylib(KeyCode key) => key switch
    {
        >= KeyCode.A and <= KeyCode.Z => (KeyboardKey)((int)KeyboardKey.A + (key - KeyCode.A)),
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => (KeyboardKey)((int)KeyboardKey.Zero + (key - KeyCode.Alpha0)),
        >= KeyCode.F1 and <= KeyCode.F12 => (KeyboardKey)((int)KeyboardKey.F1 + (key - KeyCode.F1)),
        >= KeyCode.Keypad0 and <= KeyCode.Keypad9 => (KeyboardKey)((int)KeyboardKey.Kp0 + (key - KeyCode.Keypad0)),
        KeyCode.Space => KeyboardKey.Space,
        KeyCode.Escape => KeyboardKey.Escape,
        KeyCode.Return => KeyboardKey.Enter,
        KeyCode.Tab => KeyboardKey.Tab,
        KeyCode.Backspace => KeyboardKey.Backspace,
        KeyCode.Delete => KeyboardKey.Delete,
        KeyCode.Insert => KeyboardKey.Insert,
        KeyCode.Home => KeyboardKey.Home,
        KeyCode.End => KeyboardKey.End,
        KeyCode.PageUp => KeyboardKey.PageUp,
        KeyCode.PageDown => KeyboardKey.PageDown,
        KeyCode.Pause => KeyboardKey.Pause,
        KeyCode.UpArrow => KeyboardKey.Up,
        KeyCode.DownArrow => KeyboardKey.Down,
        KeyCode.LeftArrow => KeyboardKey.Left,
        KeyCode.RightArrow => KeyboardKey.Right,
        KeyCode.LeftShift => KeyboardKey.LeftShift,
        KeyCode.RightShift => KeyboardKey.RightShift,
        KeyCode.LeftControl => KeyboardKey.LeftControl,
        KeyCode.RightControl => KeyboardKey.RightControl,
        KeyCode.LeftAlt => KeyboardKey.LeftAlt,
        KeyCode.RightAlt => KeyboardKey.RightAlt,
        KeyCode.KeypadEnter => KeyboardKey.KpEnter,
        KeyCode.KeypadPeriod => KeyboardKey.KpDecimal,
        KeyCode.KeypadDivide => KeyboardKey.KpDivide,
        KeyCode.KeypadMultiply => KeyboardKey.KpMultiply,
        KeyCode.KeypadMinus => KeyboardKey.KpSubtract,
        KeyCode.KeypadPlus => KeyboardKey.KpAdd,
        KeyCode.KeypadEquals => KeyboardKey.KpEqual,
        KeyCode.Quote => KeyboardKey.Apostrophe,
        KeyCode.Comma => KeyboardKey.Comma,
        KeyCode.Minus => KeyboardKey.Minus,
        KeyCode.Period => KeyboardKey.Period,
        KeyCode.Slash => KeyboardKey.Slash,
        KeyCode.Semicolon => KeyboardKey.Semicolon,
        KeyCode.Equals => KeyboardKey.Equal,
        KeyCode.LeftBracket => KeyboardKey.LeftBracket,
        KeyCode.Backslash => KeyboardKey.Backslash,
        KeyCode.RightBracket => KeyboardKey.RightBracket,
        KeyCode.BackQuote => KeyboardKey.Grave,
        _ => KeyboardKey.Null,
    };

    private sealed class Device : IInputDevice
    {
        private readonly TouchControls controls;
        private (KeyboardKey Key, KeyCode Code)[] keys = [];
        private IReadOnlyList<KeyCode>? keysFor;

        // Triggers rest at −1 on most pads but read 0 until first moved on some; trust one only after seeing it rest.
        private bool leftTriggerSeen;
        private bool rightTriggerSeen;

        public Device(TouchControls controls)
        {
            this.controls = controls;
        }

        public void Sample(ref InputFrame frame)
        {
            // Physical keys are polled and the touch controls turn them into the game's keys (bindings).
            if (!ReferenceEquals(keysFor, controls.PhysicalKeys))
            {
                keysFor = controls.PhysicalKeys;
                var list = new List<(KeyboardKey, KeyCode)>();
                foreach (var code in keysFor)
                {
                    var key = ToRaylib(code);
                    if (key != KeyboardKey.Null)
                    {
                        list.Add((key, code));
                    }
                }

                keys = list.ToArray();
            }

            // A key tapped between two frames is down for this one tick (see KeyTapLatch).
            foreach (var (key, code) in keys)
            {
                if (Raylib.IsKeyDown(key) || KeyTapLatch.Has(key))
                {
                    controls.PressPhysicalKey(code, ref frame);
                }
            }

            KeyTapLatch.Clear();

            float tilt = controls.TiltSetting;
            if (Raylib.IsGamepadAvailable(Gamepad))
            {
                foreach (var (button, code) in Buttons)
                {
                    if (Raylib.IsGamepadButtonDown(Gamepad, button))
                    {
                        frame.SetKey(code, true);
                    }
                }

                float vertical = Trigger(GamepadAxis.RightTrigger, ref rightTriggerSeen) - Trigger(GamepadAxis.LeftTrigger, ref leftTriggerSeen);
                float stickY = -Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftY);
                float stickX = Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftX);
                if (MathF.Abs(stickY) > StickDeadZone)
                {
                    vertical += stickY;
                }

                frame.Vertical = vertical;
                frame.Horizontal = MathF.Abs(stickX) > StickDeadZone ? stickX : 0f;

                float rightX = Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.RightX);
                if (MathF.Abs(rightX) > TiltDeadZone)
                {
                    tilt = rightX;
                }
            }

            frame.TiltX = tilt;
        }

        public System.Numerics.Vector2 SampleLook()
        {
            if (!Raylib.IsGamepadAvailable(Gamepad))
            {
                return System.Numerics.Vector2.Zero;
            }

            float x = Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.RightX);
            float y = -Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.RightY);
            return new System.Numerics.Vector2(MathF.Abs(x) > StickDeadZone ? x : 0f, MathF.Abs(y) > StickDeadZone ? y : 0f);
        }

        private static float Trigger(GamepadAxis axis, ref bool seen)
        {
            float raw = Raylib.GetGamepadAxisMovement(Gamepad, axis);
            if (raw < -0.9f)
            {
                seen = true;
            }

            float pressed = (raw + 1f) * 0.5f;
            return seen && pressed > 0.1f ? pressed : 0f;
        }
    }
}
