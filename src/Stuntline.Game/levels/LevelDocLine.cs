namespace Stuntline.Game.Levels;

/// <summary>
/// One line of a level file as a document holds it: its indent, its words as written, and its comment
/// with the spaces before it. A line read from a file keeps its text, so it is written back byte for
/// byte until an edit changes it; an edited line is written from its words.
/// </summary>
public sealed class LevelDocLine
{
    public LevelDocLine(string? original, string indent, IReadOnlyList<string> tokens, string comment)
    {
        Original = original;
        Indent = indent;
        Tokens = tokens;
        Comment = comment;
    }

    /// <summary>The text as read (with a trailing carriage return when the file has one); null once edited.</summary>
    public string? Original { get; }

    public string Indent { get; }

    /// <summary>The words of the line: keyword, words, points x,y and fields name=value, in the file's order.</summary>
    public IReadOnlyList<string> Tokens { get; }

    /// <summary>"# ..." with the spaces before it, or empty.</summary>
    public string Comment { get; }

    /// <summary>The same line with other words; the indent and the comment stay.</summary>
    public LevelDocLine WithTokens(IReadOnlyList<string> tokens) => new(null, Indent, tokens, Comment);

    public string Text(string newLine)
    {
        if (Original != null)
        {
            return Original;
        }

        string body = Indent + string.Join(' ', Tokens);
        string comment = Tokens.Count == 0 ? Comment.TrimStart() : Comment;
        if (Tokens.Count > 0 && comment.Length > 0 && !char.IsWhiteSpace(comment[0]))
        {
            comment = " " + comment;
        }

        return body + comment + (newLine == "\r\n" ? "\r" : "");
    }

    /// <summary>Splits a line of a file into indent, words and comment, as the level reader sees it.</summary>
    public static LevelDocLine Read(string raw)
    {
        ArgumentNullException.ThrowIfNull(raw);
        string line = raw.EndsWith('\r') ? raw[..^1] : raw;
        string body = LevelParser.StripComment(line);
        string comment = line[body.Length..];
        string trimmed = body.TrimEnd();
        comment = body[trimmed.Length..] + comment;
        int indentLength = trimmed.Length - trimmed.TrimStart().Length;
        string[] tokens = trimmed.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        return new LevelDocLine(raw, trimmed[..indentLength], tokens, comment);
    }
}
