using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// The mouse and the whole keyboard as a desktop has them, for tools such as a level editor: the pointer's
/// position in screen pixels, its three buttons, the wheel, any key (not only the ride's tracked keys),
/// the modifiers and files dropped on the window. None of it is part of the ride's input, so replays hold
/// none of it. The desktop program feeds it once per rendered frame, before that frame's ticks; the first
/// tick after a feed sees its presses, releases, wheel turns and drops, and later ticks see only what is held.
/// Tests feed it the same way.
/// </summary>
public sealed class PointerKeyboard : EngineSubsystem
{
    private readonly HashSet<KeyCode> held = [];
    private readonly List<KeyCode> pressed = [];
    private readonly List<string> dropped = [];
    private readonly bool[] buttons = new bool[3];
    private readonly bool[] buttonsPressed = new bool[3];
    private readonly bool[] buttonsReleased = new bool[3];

    /// <summary>Pointer position in screen pixels (top-left origin).</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Wheel turns since the last tick (positive away from the user).</summary>
    public float Wheel { get; private set; }

    /// <summary>Frames the desktop has fed (see <see cref="BeginFrame"/>): a tick that sees a new count runs after a frame was drawn.</summary>
    public int Frames { get; private set; }

    /// <summary>A desktop has fed it at least once.</summary>
    public bool HasDevice { get; private set; }

    public bool Ctrl => held.Contains(KeyCode.LeftControl) || held.Contains(KeyCode.RightControl);

    public bool Shift => held.Contains(KeyCode.LeftShift) || held.Contains(KeyCode.RightShift);

    public bool Alt => held.Contains(KeyCode.LeftAlt) || held.Contains(KeyCode.RightAlt);

    /// <summary>Keys that went down since the last tick, in order (a tap shorter than a frame included).</summary>
    public IReadOnlyList<KeyCode> Pressed => pressed;

    /// <summary>Files dropped on the window since the last tick.</summary>
    public IReadOnlyList<string> DroppedFiles => dropped;

    public static PointerKeyboard Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddSubsystem<PointerKeyboard>();
    }

    public bool IsHeld(KeyCode key) => held.Contains(key);

    public bool WasPressed(KeyCode key) => pressed.Contains(key);

    public bool IsHeld(PointerButton button) => buttons[(int)button];

    public bool WasPressed(PointerButton button) => buttonsPressed[(int)button];

    public bool WasReleased(PointerButton button) => buttonsReleased[(int)button];

    /// <summary>The desktop starts feeding a new frame (the one before it has been drawn).</summary>
    public void BeginFrame() => Frames++;

    /// <summary>The pointer moved to a spot (screen pixels).</summary>
    public void Move(Vector2 position)
    {
        HasDevice = true;
        Position = position;
    }

    public void Button(PointerButton button, bool down)
    {
        HasDevice = true;
        int i = (int)button;
        if (down && !buttons[i])
        {
            buttonsPressed[i] = true;
        }
        else if (!down && buttons[i])
        {
            buttonsReleased[i] = true;
        }

        buttons[i] = down;
    }

    public void Scroll(float turns)
    {
        HasDevice = true;
        Wheel += turns;
    }

    /// <summary>A key went down (tap: down and up in one frame); it reads as held until <see cref="KeyUp"/>.</summary>
    public void KeyDown(KeyCode key)
    {
        HasDevice = true;
        pressed.Add(key);
        held.Add(key);
    }

    public void KeyUp(KeyCode key) => held.Remove(key);

    /// <summary>Sets the held state of a key without a press (the desktop's poll of the keyboard).</summary>
    public void SetHeld(KeyCode key, bool down)
    {
        if (down)
        {
            held.Add(key);
        }
        else
        {
            held.Remove(key);
        }
    }

    public void Drop(string path)
    {
        HasDevice = true;
        dropped.Add(path ?? throw new ArgumentNullException(nameof(path)));
    }

    protected internal override void OnTickEnd()
    {
        pressed.Clear();
        dropped.Clear();
        Wheel = 0;
        Array.Clear(buttonsPressed);
        Array.Clear(buttonsReleased);
    }
}
