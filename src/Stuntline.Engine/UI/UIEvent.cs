namespace Stuntline.Engine;

/// <summary>
/// A list of parameterless listeners (a button's click). Listeners added or removed while the
/// event runs take effect from the next call. A listener that throws is logged and the rest still run.
/// </summary>
public sealed class UIEvent
{
    private readonly Component? owner;
    private Action[] listeners = [];

    public UIEvent()
    {
    }

    internal UIEvent(Component owner) => this.owner = owner;

    public int ListenerCount => listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = UIEventListeners.Append(listeners, listener);
    }

    public void RemoveListener(Action listener) => listeners = UIEventListeners.Remove(listeners, listener);

    public void RemoveAllListeners() => listeners = [];

    public void Invoke()
    {
        // A listener runs as part of its button's engine, whoever clicks (a test, a tool).
        using var scope = owner != null ? owner.Engine.MakeCurrent() : default;
        var current = listeners;
        for (int i = 0; i < current.Length; i++)
        {
            try
            {
                current[i]();
            }
            catch (Exception e) when (owner != null && e is not OutOfMemoryException)
            {
                UIEventListeners.LogFailure(owner, e);
            }
        }
    }
}
