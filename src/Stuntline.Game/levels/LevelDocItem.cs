using System.Globalization;
using System.Numerics;

namespace Stuntline.Game.Levels;

/// <summary>
/// One header, element or line of text of a level document. Items never change: an edit makes a new
/// item, so an edit's undo puts the very item back and the file is written as it was.
/// </summary>
public sealed class LevelDocItem
{
    public LevelDocItem(LevelDocItemKind kind, IReadOnlyList<LevelDocLine> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        if (lines.Count == 0)
        {
            throw new ArgumentException("An item has at least one line.", nameof(lines));
        }

        Kind = kind;
        Lines = lines;
    }

    // Read once: an item never changes, and views ask for these every frame.
    private List<string>? words;
    private List<Vector2>? points;
    private LevelElementKind? kind;
    private bool kindRead;

    public LevelDocItemKind Kind { get; }

    public IReadOnlyList<LevelDocLine> Lines { get; }

    /// <summary>The element's keyword, or the header's key; empty for text.</summary>
    public string Keyword => Kind switch
    {
        LevelDocItemKind.Element => Lines[0].Tokens[0],
        LevelDocItemKind.Header => Lines[0].Tokens[0].TrimEnd(':'),
        _ => "",
    };

    /// <summary>A header's value.</summary>
    public string HeaderValue => Kind == LevelDocItemKind.Header && Lines[0].Tokens.Count > 1 ? Lines[0].Tokens[1] : "";

    /// <summary>Bare words after the keyword ("box", "COIN").</summary>
    public IReadOnlyList<string> Words
    {
        get
        {
            if (words != null)
            {
                return words;
            }

            words = [];
            if (Kind == LevelDocItemKind.Element)
            {
                var tokens = Lines[0].Tokens;
                for (int i = 1; i < tokens.Count && !IsField(tokens[i]) && !LevelParser.IsPoint(tokens[i]); i++)
                {
                    words.Add(tokens[i]);
                }
            }

            return words;
        }
    }

    /// <summary>The kind of element from the table of kinds, or null (text, a header, an unknown keyword or shape).</summary>
    public LevelElementKind? ElementKind
    {
        get
        {
            if (!kindRead)
            {
                kind = Kind == LevelDocItemKind.Element ? LevelElementKinds.Find(Keyword, Words is [var first, ..] ? first : null) : null;
                kindRead = true;
            }

            return kind;
        }
    }

    /// <summary>The fields as written, in order.</summary>
    public IEnumerable<(string Name, string Value)> Fields
    {
        get
        {
            foreach (var line in Lines)
            {
                foreach (string t in line.Tokens)
                {
                    int eq = t.IndexOf('=', StringComparison.Ordinal);
                    if (eq > 0)
                    {
                        yield return (t[..eq], t[(eq + 1)..]);
                    }
                }
            }
        }
    }

    /// <summary>The points as written; a point that is not two numbers reads as NaN.</summary>
    public IReadOnlyList<Vector2> Points
    {
        get
        {
            if (points != null)
            {
                return points;
            }

            points = [];
            if (Kind != LevelDocItemKind.Element)
            {
                return points;
            }

            for (int l = 0; l < Lines.Count; l++)
            {
                var tokens = Lines[l].Tokens;
                for (int t = l == 0 ? 1 : 0; t < tokens.Count; t++)
                {
                    if (!IsField(tokens[t]) && LevelParser.IsPoint(tokens[t]))
                    {
                        points.Add(ParsePoint(tokens[t]));
                    }
                }
            }

            return points;
        }
    }

    public static LevelDocItem Header(string key, string value) =>
        new(LevelDocItemKind.Header, [new LevelDocLine(null, "", [key + ":", value], "")]);

    /// <summary>A new element from the words of one line ("solid box x=4 w=2 h=1").</summary>
    public static LevelDocItem Element(string line) => new(LevelDocItemKind.Element, [LevelDocLine.Read(line).WithTokens(LevelDocLine.Read(line).Tokens)]);

    public string? Field(string name)
    {
        foreach ((string n, string v) in Fields)
        {
            if (n == name)
            {
                return v;
            }
        }

        return null;
    }

    public bool Has(string name) => Field(name) != null;

    /// <summary>The number in a field, or null when it is missing or not a number.</summary>
    public float? Number(string name) => Field(name) is { } v && LevelBuilder.TryNumber(v, out float f) ? f : null;

    /// <summary>The element with the field set (in place when it is there, at the end of the keyword line otherwise), or removed when value is null.</summary>
    public LevelDocItem WithField(string name, string? value)
    {
        var lines = Lines.ToList();
        for (int l = 0; l < lines.Count; l++)
        {
            var tokens = lines[l].Tokens;
            for (int t = 0; t < tokens.Count; t++)
            {
                if (tokens[t].StartsWith(name + "=", StringComparison.Ordinal))
                {
                    var changed = tokens.ToList();
                    if (value == null)
                    {
                        changed.RemoveAt(t);
                    }
                    else
                    {
                        changed[t] = name + "=" + value;
                    }

                    lines[l] = lines[l].WithTokens(changed);
                    return new LevelDocItem(Kind, lines);
                }
            }
        }

        if (value == null)
        {
            return this;
        }

        lines[0] = lines[0].WithTokens([.. lines[0].Tokens, name + "=" + value]);
        return new LevelDocItem(Kind, lines);
    }

    /// <summary>The element with the word at index (0 is the first after the keyword) replaced.</summary>
    public LevelDocItem WithWord(int index, string word)
    {
        var tokens = Lines[0].Tokens.ToList();
        if (index + 1 < tokens.Count && index < Words.Count)
        {
            tokens[index + 1] = word;
        }
        else
        {
            tokens.Insert(Math.Min(Words.Count + 1, tokens.Count), word);
        }

        return new LevelDocItem(Kind, [Lines[0].WithTokens(tokens), .. Lines.Skip(1)]);
    }

    /// <summary>
    /// The element with these points. Each line keeps as many points as it had (so comments stay by their
    /// stretch); more points go on the line of the last one, fewer are taken from the end.
    /// </summary>
    public LevelDocItem WithPoints(IReadOnlyList<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var lines = Lines.ToList();
        var slots = new List<(int Line, int Token)>();
        for (int l = 0; l < lines.Count; l++)
        {
            var tokens = lines[l].Tokens;
            for (int t = l == 0 ? 1 : 0; t < tokens.Count; t++)
            {
                if (!IsField(tokens[t]) && LevelParser.IsPoint(tokens[t]))
                {
                    slots.Add((l, t));
                }
            }
        }

        var old = Points;
        var edits = lines.Select(l => l.Tokens.ToList()).ToList();
        var changed = new bool[lines.Count];
        for (int i = 0; i < Math.Min(slots.Count, points.Count); i++)
        {
            if (old[i] != points[i])
            {
                (int l, int t) = slots[i];
                edits[l][t] = PointText(points[i]);
                changed[l] = true;
            }
        }

        if (points.Count > slots.Count)
        {
            // After the last point, or after the keyword and words of a line with none yet.
            (int l, int t) = slots.Count > 0 ? slots[^1] : (0, Words.Count);
            edits[l].InsertRange(t + 1, points.Skip(slots.Count).Select(PointText));
            changed[l] = true;
        }

        for (int i = slots.Count - 1; i >= points.Count; i--)
        {
            (int l, int t) = slots[i];
            edits[l].RemoveAt(t);
            changed[l] = true;
        }

        var result = new List<LevelDocLine>();
        for (int l = 0; l < lines.Count; l++)
        {
            // A continuation line left with no words goes, unless it holds a comment.
            if (l > 0 && changed[l] && edits[l].Count == 0 && lines[l].Comment.Trim().Length == 0)
            {
                continue;
            }

            result.Add(changed[l] ? lines[l].WithTokens(edits[l]) : lines[l]);
        }

        return new LevelDocItem(Kind, result);
    }

    /// <summary>The text of the item's lines.</summary>
    public string Text(string newLine) => string.Join("\n", Lines.Select(l => l.Text(newLine)));

    public override string ToString() => Text("\n");

    /// <summary>A number as the level format writes it: a point for decimals, at most three of them, no "-0".</summary>
    public static string NumberText(float v)
    {
        float rounded = MathF.Round(v, 3);
        return (rounded == 0 ? 0f : rounded).ToString("0.###", CultureInfo.InvariantCulture);
    }

    public static string PointText(Vector2 p) => NumberText(p.X) + "," + NumberText(p.Y);

    internal static bool IsField(string token) => token.IndexOf('=', StringComparison.Ordinal) > 0;

    private static Vector2 ParsePoint(string token)
    {
        string[] parts = token.Split(',');
        return parts.Length == 2 && LevelBuilder.TryNumber(parts[0], out float x) && LevelBuilder.TryNumber(parts[1], out float y)
            ? new Vector2(x, y)
            : new Vector2(float.NaN, float.NaN);
    }
}
