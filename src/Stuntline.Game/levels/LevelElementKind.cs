namespace Stuntline.Game.Levels;

/// <summary>
/// One kind of element of the level format: its keyword, the shape word that picks it (as "box" in
/// "solid box"), or the word that names its kind or tag and the words that may stand there, its fields,
/// whether it takes points, and how a new one is written when an editor places it. The reader checks
/// fields against this, and the level editor's palette and property panel are made from it.
/// </summary>
public sealed record LevelElementKind
{
    private string[]? fieldNames;

    public required string Keyword { get; init; }

    /// <summary>The fixed word after the keyword that picks this kind ("box", "ramp", "poly"), or null.</summary>
    public string? Shape { get; init; }

    /// <summary>What the word after the keyword names when it is a choice ("tag", "kind"), or null.</summary>
    public string? WordName { get; init; }

    /// <summary>The words that may stand after the keyword when <see cref="WordName"/> is set.</summary>
    public IReadOnlyList<string> WordChoices { get; init; } = [];

    public IReadOnlyList<LevelFieldSpec> Fields { get; init; } = [];

    /// <summary>Least number of x,y points; 0 when the element takes none.</summary>
    public int MinPoints { get; init; }

    /// <summary>Its extent along x is x (middle) and w (width), or from and to; never both.</summary>
    public bool Span { get; init; }

    /// <summary>A level has exactly one of it (the spawn, the finish).</summary>
    public bool Unique { get; init; }

    /// <summary>The palette's group: "Ground", "Track", "Zones", "Dangers", "Props", "Pickups", "Scenery".</summary>
    public required string Group { get; init; }

    /// <summary>What a new one is written with, after its position ("h=1", or the points of an outline round the spot).</summary>
    public string Place { get; init; } = "";

    public string Help { get; init; } = "";

    /// <summary>"solid box", "pickup", "ground": the keyword and the shape word.</summary>
    public string Id => Shape == null ? Keyword : Keyword + " " + Shape;

    public bool TakesPoints => MinPoints > 0;

    internal string[] FieldNames => fieldNames ??= Fields.Select(f => f.Name).ToArray();

    public LevelFieldSpec? Field(string name) => Fields.FirstOrDefault(f => f.Name == name);

    /// <summary>
    /// The line of a new element of this kind placed at (x, y): the keyword and its word, then x= (and y=
    /// where the kind needs it) and <see cref="Place"/>; an outline's points are <see cref="Place"/>'s moved to (x, y).
    /// </summary>
    public string NewLine(string? word, float x, float y)
    {
        var tokens = new List<string> { Keyword };
        if ((Shape ?? word ?? (WordChoices.Count > 0 ? WordChoices[0] : null)) is { } w)
        {
            tokens.Add(w);
        }

        foreach (string t in Place.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (TakesPoints && LevelParser.IsPoint(t) && t.Split(',') is [var px, var py]
                && LevelBuilder.TryNumber(px, out float dx) && LevelBuilder.TryNumber(py, out float dy))
            {
                tokens.Add(LevelDocItem.PointText(new System.Numerics.Vector2(x + dx, y + dy)));
            }
        }

        if (Field("x") != null)
        {
            tokens.Add("x=" + LevelDocItem.NumberText(x));
        }

        if (Field("y") is { Required: true })
        {
            tokens.Add("y=" + LevelDocItem.NumberText(y));
        }

        tokens.AddRange(Place.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(t => t.Contains('=', StringComparison.Ordinal)));
        return string.Join(' ', tokens);
    }
}
