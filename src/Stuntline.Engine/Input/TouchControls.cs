using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// The game's input: held and pressed keys, the "Vertical" and "Horizontal" axes and the accelerometer,
/// sampled once at the start of each tick from the physical device (keyboard and gamepad; none headless) and
/// the on-screen buttons. A replay can put its own frame in place of both.
/// </summary>
public sealed class TouchControls : EngineSubsystem
{
    public const string VerticalAxis = "Vertical";
    public const string HorizontalAxis = "Horizontal";

    private readonly List<(uint Source, uint Target)> aliases = new();
    private HashSet<string>? unknownAxes;
    private uint virtualKeys;
    private float virtualVertical;
    private float virtualHorizontal;
    private float? virtualTilt;
    private InputFrame? overrideFrame;
    private readonly List<(KeyCode Game, KeyCode Physical)> bindings = new();
    private KeyCode[] physicalKeys = Tracked();

    /// <summary>The physical input; null when there is none (headless).</summary>
    public IInputDevice? Device { get; set; }

    /// <summary>The frame the game reads during this tick.</summary>
    public InputFrame CurrentFrame { get; private set; }

    /// <summary>The frame of the tick before (for presses and releases).</summary>
    public InputFrame PreviousFrame { get; private set; }

    /// <summary>Several touches at once; a switch the pointer input of the window honours.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>
    /// Sideways tilt a desktop device reports when it has no accelerometer (and no stick deflected in its place):
    /// a phone held up in landscape reads about this much.
    /// </summary>
    public float TiltSetting { get; set; } = 0.7f;

    /// <summary>The look stick this tick (x right, y up, −1..1); zero while a replay drives the input.</summary>
    public Vector2 Look { get; private set; }

    /// <summary>The device's acceleration in g; only x, the sideways tilt, is measured.</summary>
    public Vector3 Accelerometer => new(CurrentFrame.TiltX, 0f, 0f);

    /// <summary>The key is held this tick. Keys outside <see cref="InputFrame.TrackedKeys"/> always read up.</summary>
    public bool GetKey(KeyCode key) => CurrentFrame.IsHeld(key);

    /// <summary>The key went down in this tick (true for one tick per press).</summary>
    public bool GetKeyDown(KeyCode key) => CurrentFrame.IsHeld(key) && !PreviousFrame.IsHeld(key);

    /// <summary>The key came up in this tick.</summary>
    public bool GetKeyUp(KeyCode key) => !CurrentFrame.IsHeld(key) && PreviousFrame.IsHeld(key);

    /// <summary>"Vertical" or "Horizontal", −1..1, unsmoothed; any other name reads 0 and is logged once.</summary>
    public float GetAxisRaw(string name)
    {
        if (name == VerticalAxis)
        {
            return CurrentFrame.Vertical;
        }

        if (name == HorizontalAxis)
        {
            return CurrentFrame.Horizontal;
        }

        WarnUnknownAxis(name);
        return 0f;
    }

    /// <summary>An on-screen button holds or releases a key; takes effect at the next tick.</summary>
    public void SetVirtualKey(KeyCode key, bool held)
    {
        uint mask = InputFrame.MaskOf(key);
        if (mask == 0)
        {
            Engine.Log.Warning($"Key {key} cannot be pressed: it is not one of the keys the game reads.");
            return;
        }

        virtualKeys = held ? virtualKeys | mask : virtualKeys & ~mask;
    }

    /// <summary>An on-screen control moves an axis ("Vertical" or "Horizontal"); takes effect at the next tick.</summary>
    public void SetVirtualAxis(string name, float value)
    {
        value = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
        if (name == VerticalAxis)
        {
            virtualVertical = value;
        }
        else if (name == HorizontalAxis)
        {
            virtualHorizontal = value;
        }
        else
        {
            WarnUnknownAxis(name);
        }
    }

    /// <summary>Sets the accelerometer x in place of the device's (null gives it back to the device).</summary>
    public void SetVirtualTilt(float? x) => virtualTilt = x is { } v ? Math.Clamp(float.IsNaN(v) ? 0f : v, -1f, 1f) : null;

    /// <summary>Releases every on-screen key and axis.</summary>
    public void ClearVirtualInput()
    {
        virtualKeys = 0;
        virtualVertical = 0f;
        virtualHorizontal = 0f;
        virtualTilt = null;
    }

    /// <summary>
    /// From the next tick on, the game reads this frame instead of the device and the on-screen input, until
    /// called with null (a replay sets one before every tick).
    /// </summary>
    public void OverrideFrame(InputFrame? frame) => overrideFrame = frame;

    /// <summary>
    /// The physical keys a keyboard device polls: every tracked key and every key bound to one (see
    /// <see cref="BindKey"/>). The list is replaced, never changed, when a binding changes.
    /// </summary>
    public IReadOnlyList<KeyCode> PhysicalKeys => physicalKeys;

    /// <summary>
    /// A physical key stands in for one of the game's keys: pressing <paramref name="physicalKey"/>
    /// holds <paramref name="gameKey"/>, and the game key's own physical key no longer does (unless
    /// bound back). Frames, and so replays, keep the game's key codes whatever the keyboard.
    /// </summary>
    public void BindKey(KeyCode gameKey, KeyCode physicalKey)
    {
        if (InputFrame.MaskOf(gameKey) == 0 || physicalKey == KeyCode.None)
        {
            Engine.Log.Warning($"Key binding of {gameKey} to {physicalKey} ignored: the first must be a key the game reads.");
            return;
        }

        bindings.RemoveAll(b => b.Game == gameKey);
        if (physicalKey != gameKey)
        {
            bindings.Add((gameKey, physicalKey));
        }

        RebuildPhysicalKeys();
    }

    /// <summary>Every game key back on its own physical key.</summary>
    public void ClearKeyBindings()
    {
        bindings.Clear();
        RebuildPhysicalKeys();
    }

    /// <summary>The physical key that holds a game key.</summary>
    public KeyCode BoundKey(KeyCode gameKey)
    {
        foreach (var (game, physical) in bindings)
        {
            if (game == gameKey)
            {
                return physical;
            }
        }

        return gameKey;
    }

    /// <summary>A keyboard device reports a physical key held: the frame gets the game key(s) it stands for.</summary>
    public void PressPhysicalKey(KeyCode physicalKey, ref InputFrame frame)
    {
        bool bound = false;
        bool ownRebound = false;
        foreach (var (game, physical) in bindings)
        {
            if (physical == physicalKey)
            {
                frame.SetKey(game, true);
                bound = true;
            }

            if (game == physicalKey)
            {
                ownRebound = true;
            }
        }

        if (!bound && !ownRebound && InputFrame.IsTracked(physicalKey))
        {
            frame.SetKey(physicalKey, true);
        }
    }

    private void RebuildPhysicalKeys()
    {
        var keys = new List<KeyCode>(Tracked());
        foreach (var (_, physical) in bindings)
        {
            if (!keys.Contains(physical))
            {
                keys.Add(physical);
            }
        }

        physicalKeys = keys.ToArray();
    }

    private static KeyCode[] Tracked()
    {
        var tracked = InputFrame.TrackedKeys;
        var keys = new KeyCode[tracked.Count];
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = tracked[i];
        }

        return keys;
    }

    /// <summary>Holding <paramref name="source"/> also holds <paramref name="target"/> (say, the left arrow leans like A).</summary>
    public void AddKeyAlias(KeyCode source, KeyCode target)
    {
        uint s = InputFrame.MaskOf(source);
        uint t = InputFrame.MaskOf(target);
        if (s == 0 || t == 0)
        {
            Engine.Log.Warning($"Key alias {source} to {target} ignored: both keys must be keys the game reads.");
            return;
        }

        if (!aliases.Contains((s, t)))
        {
            aliases.Add((s, t));
        }
    }

    protected internal override void OnTickStart()
    {
        PreviousFrame = CurrentFrame;
        Look = overrideFrame == null && Device != null ? Device.SampleLook() : Vector2.Zero;
        if (overrideFrame is { } replayed)
        {
            CurrentFrame = replayed;
            return;
        }

        var device = default(InputFrame);
        Device?.Sample(ref device);

        uint keys = device.Keys | virtualKeys;
        foreach (var (source, target) in aliases)
        {
            if ((keys & source) != 0)
            {
                keys |= target;
            }
        }

        var frame = new InputFrame { Keys = keys };
        frame.Vertical = device.Vertical + virtualVertical + KeyAxis(keys, KeyCode.UpArrow, KeyCode.DownArrow);
        frame.Horizontal = device.Horizontal + virtualHorizontal + KeyAxis(keys, KeyCode.RightArrow, KeyCode.LeftArrow);
        frame.TiltX = virtualTilt ?? device.TiltX;
        CurrentFrame = frame;
    }

    // A button released while its scene unloads never reports the release.
    protected internal override void OnSceneUnloading() => ClearVirtualInput();

    private static float KeyAxis(uint keys, KeyCode positive, KeyCode negative) =>
        ((keys & InputFrame.MaskOf(positive)) != 0 ? 1f : 0f) - ((keys & InputFrame.MaskOf(negative)) != 0 ? 1f : 0f);

    private void WarnUnknownAxis(string name)
    {
        unknownAxes ??= new HashSet<string>(StringComparer.Ordinal);
        if (unknownAxes.Add(name))
        {
            Engine.Log.Warning($"Input axis {name} is not set up.");
        }
    }
}
