using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The display settings the store keeps beside the graphics level: fullscreen (the same switch as
/// F11). Read when the game starts; the window follows the engine's render settings.
/// </summary>
public static class DisplaySettings
{
    /// <summary>Applies the stored graphics level (only 0 to 2) and the fullscreen switch to the engine.</summary>
    public static void Load(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var prefs = engine.Prefs;
        // Another value keeps the engine's own level, with one warning naming the key.
        if (prefs.GetIntInRange(PrefKeys.gfxGraphics, 0, 2, -1) is >= 0 and var level)
        {
            engine.RenderSettings.QualityLevel = level;
        }

        engine.RenderSettings.Fullscreen = prefs.GetInt(PrefKeys.fullscreen) == 1;
    }

    /// <summary>What each graphics level does, as the settings show it under the choice.</summary>
    public static string QualityNote(int level) => level switch
    {
        0 => "Fastest: simple fog, less scenery and particles, half-size 3D on a GPU",
        1 => "Balanced: simple fog, most scenery, three-quarter-size 3D on a GPU",
        _ => "Best: full resolution, fine fog, all scenery and particles",
    };

    public static void ToggleFullscreen() => SetFullscreen(GameContext.Engine, !GameContext.Engine.RenderSettings.Fullscreen);

    public static void SetFullscreen(GameEngine engine, bool on)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.RenderSettings.Fullscreen = on;
        engine.Prefs.SetInt(PrefKeys.fullscreen, on ? 1 : 0);
    }
}
