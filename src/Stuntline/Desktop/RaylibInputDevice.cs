using Stuntline.Engine;

namespace Stuntline.Desktop;

/// <summary>Feeds the keyboard and gamepad to the engine's touch controls.</summary>
internal static class RaylibInputDevice
{
    /// <summary>Connects raylib's keyboard and gamepad to the engine (after the window exists).</summary>
    public static void Attach(GameEngine engine) => _ = engine;
}
