namespace Stuntline.Game.Levels;

/// <summary>What the level reader made of a document: the result, and each error with the index of the item at fault (-1 for the level as a whole).</summary>
public sealed record LevelDocumentCheck(LevelParseResult Result, IReadOnlyList<(LevelError Error, int Item)> Errors, string Text)
{
    public bool Sound => Result.Succeeded;
}
