namespace Stuntline.Game.Levels;

/// <summary>
/// A level file as an editor holds it: every line in order, comments and blank lines included, read
/// into headers, elements (with the point lines that continue them) and text. Written back unchanged it
/// gives the very text it was read from; an edit rewrites only the lines it touches. The level reader
/// (<see cref="LevelParser"/>) stays the one judge of what the text means: <see cref="Check"/> reads the
/// written text with it and ties each error to the item whose line it names.
/// </summary>
public sealed class LevelDocument
{
    private LevelDocument(List<LevelDocItem> items, string newLine)
    {
        Items = items;
        NewLine = newLine;
    }

    /// <summary>The items in file order. Edits replace, insert and remove items here (see the editor's commands).</summary>
    public List<LevelDocItem> Items { get; }

    /// <summary>"\n", or "\r\n" when the file was written so; edited lines follow it.</summary>
    public string NewLine { get; }

    /// <summary>An empty level with the headers a level needs.</summary>
    public static LevelDocument Create(string name, LevelTheme theme) => Read(
        $"name: {name}\ntheme: {theme.ToString().ToLowerInvariant()}\n");

    /// <summary>Reads a level's text; never fails: lines it cannot take for a header or an element are kept as text.</summary>
    public static LevelDocument Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string[] raw = text.Split('\n');
        string newLine = raw.Length > 1 && raw[0].EndsWith('\r') ? "\r\n" : "\n";
        var items = new List<LevelDocItem>();

        // An element open for point lines, and the blank or comment lines seen since its last line:
        // they belong to it when a point line follows, to the file otherwise.
        List<LevelDocLine>? open = null;
        var pending = new List<LevelDocLine>();

        void Close()
        {
            if (open != null)
            {
                items.Add(new LevelDocItem(LevelDocItemKind.Element, open));
                open = null;
            }

            foreach (var p in pending)
            {
                items.Add(new LevelDocItem(LevelDocItemKind.Text, [p]));
            }

            pending.Clear();
        }

        foreach (string r in raw)
        {
            var line = LevelDocLine.Read(r);
            string bare = r.TrimEnd('\r');
            if (LevelParser.ControlCharacter(bare) != null)
            {
                Close();
                items.Add(new LevelDocItem(LevelDocItemKind.Text, [line]));
                continue;
            }

            if (line.Tokens.Count == 0)
            {
                pending.Add(line);
                continue;
            }

            string body = LevelParser.StripComment(bare).Trim();
            int colon = body.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && LevelParser.HeaderKeyPattern().IsMatch(body[..colon].TrimEnd()))
            {
                Close();
                string key = body[..colon].TrimEnd();
                string value = body[(colon + 1)..].Trim();
                items.Add(new LevelDocItem(LevelDocItemKind.Header, [new LevelDocLine(r, line.Indent, [key + ":", value], line.Comment)]));
                continue;
            }

            if (LevelParser.IsPoint(line.Tokens[0]))
            {
                if (open != null)
                {
                    open.AddRange(pending);
                    pending.Clear();
                    open.Add(line);
                }
                else
                {
                    // Points with nothing to continue: the reader reports them; the editor keeps them as text.
                    Close();
                    items.Add(new LevelDocItem(LevelDocItemKind.Text, [line]));
                }

                continue;
            }

            Close();
            var element = new List<LevelDocLine> { line };
            var item = new LevelDocItem(LevelDocItemKind.Element, element);
            if (item.ElementKind is { TakesPoints: true })
            {
                open = element;
            }
            else
            {
                items.Add(item);
            }
        }

        Close();
        return new LevelDocument(items, newLine);
    }

    /// <summary>The text of the level: exactly what was read until an edit.</summary>
    public string Write() => string.Join("\n", Items.Select(i => i.Text(NewLine)));

    /// <summary>The value of a header, or null when the file has none.</summary>
    public string? Header(string key) => Items.FirstOrDefault(i => i.Kind == LevelDocItemKind.Header && i.Keyword == key)?.HeaderValue;

    /// <summary>The index of the header's item, or -1.</summary>
    public int HeaderIndex(string key) => Items.FindIndex(i => i.Kind == LevelDocItemKind.Header && i.Keyword == key);

    /// <summary>Where a new header goes: after the last one (at the top when there is none).</summary>
    public int NewHeaderIndex() => Items.FindLastIndex(i => i.Kind == LevelDocItemKind.Header) + 1;

    /// <summary>The first line of each item, 1-based, in item order.</summary>
    public int[] FirstLines()
    {
        var first = new int[Items.Count];
        int line = 1;
        for (int i = 0; i < Items.Count; i++)
        {
            first[i] = line;
            line += Items[i].Lines.Count;
        }

        return first;
    }

    /// <summary>Reads the level's text with the level reader and ties each error to the item whose line it names.</summary>
    public LevelDocumentCheck Check(string fileName)
    {
        string text = Write();
        var result = LevelParser.Parse(fileName, text);
        int[] first = FirstLines();
        var errors = new List<(LevelError Error, int Item)>(result.Errors.Count);
        foreach (var e in result.Errors)
        {
            errors.Add((e, ItemAt(first, e.Line)));
        }

        return new LevelDocumentCheck(result, errors, text);
    }

    /// <summary>The item holding 1-based line, or -1 for 0 (the file as a whole) or beyond the end.</summary>
    public static int ItemAt(int[] firstLines, int line)
    {
        ArgumentNullException.ThrowIfNull(firstLines);
        if (line <= 0 || firstLines.Length == 0)
        {
            return -1;
        }

        int i = Array.BinarySearch(firstLines, line);
        return i >= 0 ? i : ~i - 1;
    }
}
