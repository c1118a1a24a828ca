using Stuntline.Game.Levels;

namespace Stuntline.Game.Editor;

/// <summary>One edit of a level document that can be done and undone; undone, the document is exactly as before.</summary>
public interface IEditCommand
{
    /// <summary>What the edit is called in the editor's undo list ("Move point").</summary>
    string Name { get; }

    void Do(LevelDocument document);

    void Undo(LevelDocument document);

    /// <summary>Folds the next command into this one (the steps of one drag); false when they stay apart.</summary>
    bool TryMerge(IEditCommand next);
}
