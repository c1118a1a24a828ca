namespace Stuntline.Engine;

/// <summary>The store's keys, and a copy of its preferences into another store (a store in memory that a run may write freely).</summary>
public sealed partial class PrefsStore
{
    /// <summary>Every key the store holds, sorted.</summary>
    public IReadOnlyList<string> Keys => [.. values.Keys.Order(StringComparer.Ordinal)];

    /// <summary>Writes every preference of this store into <paramref name="target"/> (records are not copied).</summary>
    public void CopyPreferencesTo(PrefsStore target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (ReferenceEquals(target, this))
        {
            return;
        }

        using (target.Batch())
        {
            foreach (var (key, entry) in values)
            {
                if (entry.Text is { } text)
                {
                    target.SetString(key, text);
                }
                else
                {
                    target.SetInt(key, entry.Number);
                }
            }
        }
    }
}
