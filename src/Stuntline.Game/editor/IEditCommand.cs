using System.Diagnostics.CodeAnalysis;
using Stuntline.Game.Levels;

namespace Stuntline.Game.Editor;

/// <summary>One edit of a level document that can be done and undone; undone, the document is exactly as before.</summary>
[SuppressMessage("Naming", "CA1716", Justification = "Do and next are the plain words for a command; the game is C# only, where neither is a keyword.")]
public interface IEditCommand
{
    /// <summary>What the edit is called in the editor's undo list ("Move point").</summary>
    string Name { get; }

    void Do(LevelDocument document);

    void Undo(LevelDocument document);

    /// <summary>Folds the next command into this one (the steps of one drag); false when they stay apart.</summary>
    bool TryMerge(IEditCommand next);
}
