namespace Stuntline.Engine;

public static class TweenerEngineExtensions
{
    /// <summary>The engine's tweener, added on first use.</summary>
    public static Tweener Tweener(this GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddSubsystem<Tweener>();
    }
}
