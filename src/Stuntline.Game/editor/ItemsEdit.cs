using Stuntline.Game.Levels;

namespace Stuntline.Game.Editor;

/// <summary>
/// An edit of a document's items: each change puts an item in at an index, takes one out, or swaps one
/// for another, in order; undo runs the changes back in reverse. Items never change, so undo puts the
/// very items back. Edits with the same merge key that follow each other fold into one (a drag).
/// </summary>
public sealed class ItemsEdit : IEditCommand
{
    private readonly List<Change> changes;

    public ItemsEdit(string name, IEnumerable<Change> changes, string? mergeKey = null)
    {
        Name = name;
        this.changes = changes.ToList();
        MergeKey = mergeKey;
    }

    public string Name { get; }

    /// <summary>Edits with the same key that follow each other merge; null never merges.</summary>
    public string? MergeKey { get; }

    public IReadOnlyList<Change> Changes => changes;

    public static ItemsEdit Replace(string name, int index, LevelDocItem before, LevelDocItem after, string? mergeKey = null) =>
        new(name, [new Change(index, before, after)], mergeKey);

    public void Do(LevelDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        foreach (var c in changes)
        {
            Apply(document.Items, c.Index, c.Before, c.After);
        }
    }

    public void Undo(LevelDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        for (int i = changes.Count - 1; i >= 0; i--)
        {
            var c = changes[i];
            Apply(document.Items, c.Index, c.After, c.Before);
        }
    }

    public bool TryMerge(IEditCommand next)
    {
        // Only swaps at the same indices merge: the first state stays, the last one wins.
        if (next is not ItemsEdit edit || MergeKey == null || edit.MergeKey != MergeKey || edit.changes.Count != changes.Count)
        {
            return false;
        }

        for (int i = 0; i < changes.Count; i++)
        {
            if (changes[i].Before == null || changes[i].After == null || edit.changes[i].Index != changes[i].Index || edit.changes[i].Before != changes[i].After)
            {
                return false;
            }
        }

        for (int i = 0; i < changes.Count; i++)
        {
            changes[i] = changes[i] with { After = edit.changes[i].After };
        }

        return true;
    }

    private static void Apply(List<LevelDocItem> items, int index, LevelDocItem? from, LevelDocItem? to)
    {
        if (from == null && to != null)
        {
            items.Insert(index, to);
        }
        else if (from != null && to == null)
        {
            if (!ReferenceEquals(items[index], from))
            {
                throw new InvalidOperationException("The document is not in the state this edit was made in.");
            }

            items.RemoveAt(index);
        }
        else if (from != null && to != null)
        {
            if (!ReferenceEquals(items[index], from))
            {
                throw new InvalidOperationException("The document is not in the state this edit was made in.");
            }

            items[index] = to;
        }
    }

    /// <summary>At <paramref name="Index"/>: insert After (Before null), remove Before (After null), or swap Before for After.</summary>
    public sealed record Change(int Index, LevelDocItem? Before, LevelDocItem? After);
}
