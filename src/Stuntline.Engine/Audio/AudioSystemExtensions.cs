namespace Stuntline.Engine;

public static class AudioSystemExtensions
{
    /// <summary>The engine's audio system (listener and sounding voices), added on first use.</summary>
    public static AudioSystem Audio(this GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddSubsystem<AudioSystem>();
    }
}
