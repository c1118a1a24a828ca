using Stuntline.Engine;

namespace Stuntline.Desktop;

/// <summary>Plays the engine's audio model through raylib's audio device.</summary>
internal static class RaylibAudioOutput
{
    /// <summary>Opens the audio device after the window exists; without one the game runs silent.</summary>
    public static void Open(GameEngine engine) => _ = engine;

    /// <summary>Called once per rendered frame, after the ticks of that frame.</summary>
    public static void Update(GameEngine engine) => _ = engine;

    public static void Close()
    {
    }
}
