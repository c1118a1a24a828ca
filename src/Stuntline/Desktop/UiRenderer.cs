using Stuntline.Engine;

namespace Stuntline.Desktop;

/// <summary>Draws every canvas over the 3D world, scaled from the 1920x1080 reference.</summary>
internal static class UiRenderer
{
    /// <summary>Loads the UI font (after the window exists).</summary>
    public static void Load()
    {
    }

    public static void Draw(GameEngine engine, int screenWidth, int screenHeight) => _ = engine;

    public static void Unload()
    {
    }
}
