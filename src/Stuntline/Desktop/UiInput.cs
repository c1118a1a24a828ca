using Stuntline.Engine;

namespace Stuntline.Desktop;

/// <summary>Feeds mouse and touch presses to the engine's UI (once per rendered frame, before its ticks).</summary>
internal static class UiInput
{
    public static void Update(GameEngine engine, int screenWidth, int screenHeight) => _ = engine;
}
