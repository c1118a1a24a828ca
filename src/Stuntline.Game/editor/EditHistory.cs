using Stuntline.Game.Levels;

namespace Stuntline.Game.Editor;

/// <summary>
/// The done and undone edits of one document, newest last, up to <see cref="Limit"/> steps (the oldest
/// go first). Knows whether the document differs from what was last saved.
/// </summary>
public sealed class EditHistory(LevelDocument document, int limit = EditHistory.DefaultLimit)
{
    public const int DefaultLimit = 500;

    private readonly LinkedList<IEditCommand> done = new();
    private readonly Stack<IEditCommand> undone = new();

    // The number of steps from the saved state: 0 is saved; null when the saved state can no longer be reached.
    private int? savedAt = 0;
    private bool sealedLast;

    public int Limit { get; } = Math.Max(1, limit);

    public int UndoCount => done.Count;

    public int RedoCount => undone.Count;

    public bool CanUndo => done.Count > 0;

    public bool CanRedo => undone.Count > 0;

    public string? UndoName => done.Last?.Value.Name;

    public string? RedoName => undone.Count > 0 ? undone.Peek().Name : null;

    /// <summary>The document differs from the one last saved (or opened).</summary>
    public bool IsDirty => savedAt != 0;

    /// <summary>Does the command and keeps it, folded into the last one when they merge (and the last was not sealed).</summary>
    public void Do(IEditCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        command.Do(document);
        undone.Clear();
        if (savedAt < 0)
        {
            // The saved state was among the undone steps: it can no longer be reached.
            savedAt = null;
        }

        if (!sealedLast && savedAt != 0 && done.Last is { } last && last.Value.TryMerge(command))
        {
            return;
        }

        sealedLast = false;
        done.AddLast(command);
        savedAt++;
        if (done.Count > Limit)
        {
            done.RemoveFirst();
            if (savedAt > done.Count)
            {
                savedAt = null;
            }
        }
    }

    /// <summary>The next command starts a step of its own (the end of a drag).</summary>
    public void Seal() => sealedLast = true;

    public bool Undo()
    {
        if (done.Last is not { } last)
        {
            return false;
        }

        done.RemoveLast();
        last.Value.Undo(document);
        undone.Push(last.Value);
        savedAt--;
        sealedLast = true;
        return true;
    }

    public bool Redo()
    {
        if (undone.Count == 0)
        {
            return false;
        }

        var command = undone.Pop();
        command.Do(document);
        done.AddLast(command);
        savedAt++;
        sealedLast = true;
        return true;
    }

    /// <summary>The document as it stands is the saved one.</summary>
    public void MarkSaved()
    {
        savedAt = 0;
        sealedLast = true;
    }
}
