namespace Stuntline.Engine;

/// <summary>Copy-on-write listener arrays: invoking needs no copy, so it never allocates.</summary>
internal static class UIEventListeners
{
    public static TDelegate[] Append<TDelegate>(TDelegate[] current, TDelegate listener)
    {
        var next = new TDelegate[current.Length + 1];
        Array.Copy(current, next, current.Length);
        next[^1] = listener;
        return next;
    }

    /// <summary>Removes the last registration of the listener, like a multicast delegate does.</summary>
    public static TDelegate[] Remove<TDelegate>(TDelegate[] current, TDelegate? listener)
        where TDelegate : Delegate
    {
        if (listener == null)
        {
            return current;
        }

        for (int i = current.Length - 1; i >= 0; i--)
        {
            if (current[i].Equals(listener))
            {
                var next = new TDelegate[current.Length - 1];
                Array.Copy(current, 0, next, 0, i);
                Array.Copy(current, i + 1, next, i, current.Length - i - 1);
                return next;
            }
        }

        return current;
    }

    public static void LogFailure(Component owner, Exception e)
    {
        // A fault in one listener must not stop the UI: log it like a failing hook.
        if (owner.GameObject == null)
        {
            throw new InvalidOperationException("UI event listener failed.", e);
        }

        owner.Log.Error($"{owner.GetType().Name} on {owner.GameObject.Name}: {e}");
    }
}
