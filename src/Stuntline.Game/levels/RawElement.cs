namespace Stuntline.Game.Levels;

/// <summary>One element of a level file as written, before its fields are read: keyword, words, points and name=value fields.</summary>
internal sealed class RawElement(string keyword, int line)
{
    public string Keyword { get; } = keyword;

    public int Line { get; } = line;

    /// <summary>Bare words after the keyword, such as "box" in "crash box" or "COIN" in "pickup COIN".</summary>
    public List<string> Words { get; } = [];

    public List<RawToken> Points { get; } = [];

    public Dictionary<string, RawToken> Fields { get; } = new(StringComparer.Ordinal);

    /// <summary>Set once any field of this element is at fault, so that checks built on it stay quiet.</summary>
    public bool Failed { get; set; }

    public bool Has(string field) => Fields.ContainsKey(field);
}
