namespace Stuntline.Engine;

/// <summary>Puts the engine that was <see cref="GameEngine.Current"/> before back when disposed (a default scope does nothing).</summary>
public readonly struct CurrentEngineScope : IDisposable
{
    private readonly GameEngine? previous;
    private readonly bool entered;

    internal CurrentEngineScope(GameEngine? previous)
    {
        this.previous = previous;
        entered = true;
    }

    public void Dispose()
    {
        if (entered)
        {
            GameEngine.RestoreCurrent(previous);
        }
    }
}
