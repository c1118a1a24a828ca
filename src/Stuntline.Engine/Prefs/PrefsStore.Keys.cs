namespace Stuntline.Engine;

/// <summary>The store's keys, for a look at everything it holds (a check that a run wrote nothing).</summary>
public sealed partial class PrefsStore
{
    /// <summary>Every key the store holds, sorted.</summary>
    public IReadOnlyList<string> Keys => [.. values.Keys.Order(StringComparer.Ordinal)];
}
