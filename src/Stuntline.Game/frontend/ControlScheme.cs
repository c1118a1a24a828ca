using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The ride's control schemes as the store keeps them ("controller").</summary>
public static class ControlScheme
{
    public const int OnScreen = 0;
    public const int Keyboard = 1;
    public const int Gamepad = 2;

    /// <summary>
    /// The stored scheme. A store that never chose one plays with the keyboard: this is a desktop game,
    /// so the on-screen buttons are one setting away rather than drawn over a first ride.
    /// </summary>
    public static int Stored(PrefsStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return prefs.GetInt(PrefKeys.controller, Keyboard);
    }
}
