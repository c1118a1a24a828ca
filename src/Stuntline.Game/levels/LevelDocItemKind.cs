namespace Stuntline.Game.Levels;

/// <summary>What a run of lines of a level document is.</summary>
public enum LevelDocItemKind
{
    /// <summary>A blank line, a comment, or a line the reader cannot take for a header or an element (kept as written).</summary>
    Text,

    /// <summary>"key: value".</summary>
    Header,

    /// <summary>An element: its keyword line and the point lines that continue it.</summary>
    Element,
}
