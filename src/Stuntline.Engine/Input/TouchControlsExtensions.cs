namespace Stuntline.Engine;

public static class TouchControlsExtensions
{
    /// <summary>The engine's touch controls (keys, axes, accelerometer), added on first use.</summary>
    public static TouchControls Input(this GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddSubsystem<TouchControls>();
    }
}
