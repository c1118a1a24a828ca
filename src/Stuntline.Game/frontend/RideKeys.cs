using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The ride keys a player can move: each action is one of the game's own keys (what the bike reads
/// and what replays record) held by a physical key kept in the store. The arrow keys keep riding as
/// well, as long as no action takes them.
/// </summary>
public static class RideKeys
{
    public static readonly RideKeyAction[] Actions =
    {
        new("THROTTLE", KeyCode.W, PrefKeys.keyThrottle),
        new("BRAKE", KeyCode.S, PrefKeys.keyBrake),
        new("LEAN BACK", KeyCode.A, PrefKeys.keyLeanBack),
        new("LEAN FORWARD", KeyCode.D, PrefKeys.keyLeanForward),
        new("HOP", KeyCode.Space, PrefKeys.keyHop),
    };

    /// <summary>Binds every action to its stored key; a stored value that is no usable key means the default.</summary>
    public static void Load(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var controls = engine.Input();
        foreach (var a in Actions)
        {
            controls.BindKey(a.GameKey, Stored(engine.Prefs, a));
        }
    }

    /// <summary>The physical key of an action, from the store.</summary>
    public static KeyCode Stored(PrefsStore prefs, RideKeyAction action)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(action);
        var key = (KeyCode)prefs.GetInt(action.PrefKey, (int)action.GameKey);
        return IsBindable(key) && Name(key) != null ? key : action.GameKey;
    }

    /// <summary>
    /// Binds an action to a physical key and keeps it. Refused, with the reason, when another action
    /// has the key or the key belongs to the game (Escape pauses and goes back, F11 switches fullscreen).
    /// </summary>
    public static bool TryBind(GameEngine engine, int action, KeyCode key, out string message)
    {
        ArgumentNullException.ThrowIfNull(engine);
        message = string.Empty;
        if (action < 0 || action >= Actions.Length)
        {
            return false;
        }

        string name = Name(key) ?? "That key";
        if (!IsBindable(key) || Name(key) == null)
        {
            message = key switch
            {
                KeyCode.Escape => "Escape is kept for pause and back.",
                KeyCode.F11 => "F11 is kept for fullscreen.",
                _ => name + " cannot be used for riding.",
            };
            return false;
        }

        for (int i = 0; i < Actions.Length; i++)
        {
            if (i != action && Stored(engine.Prefs, Actions[i]) == key)
            {
                message = $"{name} is already bound to {Actions[i].Label}.";
                return false;
            }
        }

        var a = Actions[action];
        engine.Prefs.SetInt(a.PrefKey, (int)key);
        engine.Input().BindKey(a.GameKey, key);
        message = $"{a.Label} is now {name}.";
        return true;
    }

    /// <summary>Every action back on its own key.</summary>
    public static void ResetDefaults(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (var a in Actions)
        {
            engine.Prefs.SetInt(a.PrefKey, (int)a.GameKey);
        }

        Load(engine);
    }

    private static bool IsBindable(KeyCode key) => key is not (KeyCode.None or KeyCode.Escape or KeyCode.F11);

    /// <summary>The key's name as a player reads it, or null for a value that is no key.</summary>
    public static string? Name(KeyCode key) => key switch
    {
        >= KeyCode.A and <= KeyCode.Z => ((char)('A' + (key - KeyCode.A))).ToString(),
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (key - KeyCode.Alpha0))).ToString(),
        >= KeyCode.Keypad0 and <= KeyCode.Keypad9 => "Keypad " + (char)('0' + (key - KeyCode.Keypad0)),
        >= KeyCode.F1 and <= KeyCode.F12 => "F" + (1 + (key - KeyCode.F1)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        KeyCode.Space => "Space",
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        KeyCode.LeftShift => "Left Shift",
        KeyCode.RightShift => "Right Shift",
        KeyCode.LeftControl => "Left Ctrl",
        KeyCode.RightControl => "Right Ctrl",
        KeyCode.LeftAlt => "Left Alt",
        KeyCode.RightAlt => "Right Alt",
        KeyCode.Return => "Enter",
        KeyCode.KeypadEnter => "Keypad Enter",
        KeyCode.Tab => "Tab",
        KeyCode.Backspace => "Backspace",
        KeyCode.Delete => "Delete",
        KeyCode.Insert => "Insert",
        KeyCode.Home => "Home",
        KeyCode.End => "End",
        KeyCode.PageUp => "Page Up",
        KeyCode.PageDown => "Page Down",
        KeyCode.Comma => "Comma",
        KeyCode.Period => "Period",
        KeyCode.Slash => "Slash",
        KeyCode.Semicolon => "Semicolon",
        KeyCode.Quote => "Quote",
        KeyCode.Minus => "Minus",
        KeyCode.Equals => "Equals",
        KeyCode.LeftBracket => "Left Bracket",
        KeyCode.RightBracket => "Right Bracket",
        KeyCode.Backslash => "Backslash",
        KeyCode.BackQuote => "Back Quote",
        KeyCode.KeypadPeriod => "Keypad .",
        KeyCode.KeypadDivide => "Keypad /",
        KeyCode.KeypadMultiply => "Keypad *",
        KeyCode.KeypadMinus => "Keypad -",
        KeyCode.KeypadPlus => "Keypad +",
        KeyCode.Escape => "Escape",
        _ => null,
    };
}

/// <summary>One rebindable ride action: its label, the game's key for it and the store key of its physical key.</summary>
public sealed record RideKeyAction(string Label, KeyCode GameKey, string PrefKey);
