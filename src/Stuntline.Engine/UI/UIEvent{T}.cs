namespace Stuntline.Engine;

/// <summary>A list of listeners that take one argument (a new value, or pointer event data).</summary>
public sealed class UIEvent<T>
{
    private readonly Component? owner;
    private Action<T>[] listeners = [];

    public UIEvent()
    {
    }

    internal UIEvent(Component owner) => this.owner = owner;

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = UIEventListeners.Append(listeners, listener);
    }

    public void RemoveListener(Action<T> listener) => listeners = UIEventListeners.Remove(listeners, listener);

    public void RemoveAllListeners() => listeners = [];

    public void Invoke(T value)
    {
        // A listener runs as part of its button's engine, whoever clicks (a test, a tool).
        using var scope = owner != null ? owner.Engine.MakeCurrent() : default;
        var current = listeners;
        for (int i = 0; i < current.Length; i++)
        {
            try
            {
                current[i](value);
            }
            catch (Exception e) when (owner != null && e is not OutOfMemoryException)
            {
                UIEventListeners.LogFailure(owner, e);
            }
        }
    }
}
