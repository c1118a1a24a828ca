namespace Stuntline.Engine;

public static class UiEngineExtensions
{
    /// <summary>The engine's UI system, added on first use.</summary>
    public static UiSystem Ui(this GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddSubsystem<UiSystem>();
    }
}
