using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game.Editor;

/// <summary>
/// The level editor's model: one level document, its undo history, the selection and the clipboard, and
/// the level check run after every change. Every editing operation of the editor is a method here that
/// makes one command (so it can be undone); the editor's view only calls these and draws the result.
/// </summary>
public sealed class LevelEditor
{
    /// <summary>The x a pasted copy lands to the right of the original, when no spot is given.</summary>
    public const float PasteOffset = 5f;

    private static readonly string[] MovedAlongX = ["x", "from", "to"];

    private readonly List<string> clipboard = [];
    private List<ItemShape> shapes = [];

    public LevelEditor(LevelDocument document, string fileName)
    {
        Document = document ?? throw new ArgumentNullException(nameof(document));
        FileName = fileName ?? throw new ArgumentNullException(nameof(fileName));
        History = new EditHistory(document);
        Check = Document.Check(FileName);
        Refresh();
    }

    public LevelDocument Document { get; }

    public EditHistory History { get; }

    /// <summary>The name errors are reported under.</summary>
    public string FileName { get; set; }

    /// <summary>What the level reader made of the document after the last change.</summary>
    public LevelDocumentCheck Check { get; private set; }

    /// <summary>How long the last check took, in milliseconds.</summary>
    public double LastCheckMilliseconds { get; private set; }

    /// <summary>The level as the game would build it, when the last check found no error.</summary>
    public LevelFile? Level => Check.Result.Level;

    public IReadOnlyList<ItemShape> Shapes => shapes;

    /// <summary>Selected items, by index.</summary>
    public SortedSet<int> Selection { get; } = [];

    /// <summary>The selected point of a chain or an outline, when one is.</summary>
    public (int Item, int Point)? SelectedPoint { get; set; }

    public int ClipboardCount => clipboard.Count;

    /// <summary>Counts the changes of the document (edits, undos, redos), so a view or an autosave can tell it moved on.</summary>
    public int Version { get; private set; }

    /// <summary>Raised after every change of the document (an edit, an undo, a redo).</summary>
    public event Action? Changed;

    /// <summary>A new level that can be ridden at once: a flat run with a spawn, a checkpoint, a finish and limit zones off both ends.</summary>
    public static LevelEditor CreateNew(string name, LevelTheme theme, string fileName)
    {
        var doc = LevelDocument.Read(string.Join(
            "\n",
            $"name: {name}",
            $"theme: {theme.ToString().ToLowerInvariant()}",
            "ground -20,0 140,0",
            "spawn x=0",
            "finish x=100",
            "checkpoint x=50",
            "limit from=-40 to=-19 y=-10",
            "limit from=139 to=160 y=-10",
            ""));
        return new LevelEditor(doc, fileName);
    }

    public static LevelEditor Open(string text, string fileName) => new(LevelDocument.Read(text), fileName);

    // ---- undo

    public bool Undo() => After(History.Undo());

    public bool Redo() => After(History.Redo());

    /// <summary>The steps of a drag are checked at most this often (the last one always, when the drag ends).</summary>
    public const double DragCheckMilliseconds = 100;

    private readonly Stopwatch sinceCheck = Stopwatch.StartNew();
    private bool checkDeferred;

    /// <summary>Ends a drag: the next move is a step of its own, and the level is checked as the drag left it.</summary>
    public void EndDrag()
    {
        History.Seal();
        if (checkDeferred)
        {
            RunCheck();
            Changed?.Invoke();
        }
    }

    // ---- the ground

    /// <summary>A new ground chain starting at the spot; its index.</summary>
    public int NewChain(Vector2 at) => Place(KindOf("ground"), null, at);

    /// <summary>Adds a point to a chain or outline where its x falls (so inserting on a segment and extending both ends are one operation).</summary>
    public bool AddPoint(int item, Vector2 p)
    {
        if (!TryPoints(item, out var points))
        {
            return false;
        }

        int at = points.Count;
        if (IsChain(item))
        {
            at = points.FindIndex(q => q.X > p.X);
            at = at < 0 ? points.Count : at;
            if (points.Any(q => MathF.Abs(q.X - p.X) < 1e-3f))
            {
                return false;
            }
        }
        else if (NearestSegment(points, p, closed: true) is { } seg)
        {
            at = seg + 1;
        }

        points.Insert(at, p);
        SetPoints(item, points, "Add point", null);
        SelectedPoint = (item, at);
        return true;
    }

    /// <summary>Moves one point; the steps of one drag make one undo step.</summary>
    public bool MovePoint(int item, int index, Vector2 p, bool drag = true)
    {
        if (!TryPoints(item, out var points) || index < 0 || index >= points.Count || points[index] == p)
        {
            return false;
        }

        points[index] = p;
        SetPoints(item, points, "Move point", drag ? $"point {item} {index}" : null);
        SelectedPoint = (item, index);
        return true;
    }

    /// <summary>Deletes a point, keeping the least a chain (2) or outline (3) needs.</summary>
    public bool DeletePoint(int item, int index)
    {
        if (!TryPoints(item, out var points) || index < 0 || index >= points.Count || points.Count <= Document.Items[item].ElementKind!.MinPoints)
        {
            return false;
        }

        points.RemoveAt(index);
        SetPoints(item, points, "Delete point", null);
        SelectedPoint = null;
        return true;
    }

    /// <summary>Rounds off the points strictly between from and to (each moves halfway to the middle of its neighbours).</summary>
    public bool Smooth(int item, int from, int to)
    {
        if (!TryPoints(item, out var points) || !Stretch(points, ref from, ref to))
        {
            return false;
        }

        var old = points.ToList();
        for (int i = from + 1; i < to; i++)
        {
            points[i] = Round((old[i - 1] + (2 * old[i]) + old[i + 1]) / 4f);
        }

        return SetPointsIfChanged(item, points, old, "Smooth");
    }

    /// <summary>Puts the points strictly between from and to on the straight line between those two.</summary>
    public bool Straighten(int item, int from, int to)
    {
        if (!TryPoints(item, out var points) || !Stretch(points, ref from, ref to))
        {
            return false;
        }

        var old = points.ToList();
        Vector2 a = points[from];
        Vector2 b = points[to];
        for (int i = from + 1; i < to; i++)
        {
            float t = b.X == a.X ? 0 : (points[i].X - a.X) / (b.X - a.X);
            points[i] = Round(new Vector2(points[i].X, a.Y + ((b.Y - a.Y) * t)));
        }

        return SetPointsIfChanged(item, points, old, "Straighten");
    }

    /// <summary>Splits a chain at a point into two that meet there, so each stretch can have a surface of its own; the new chain's index.</summary>
    public int SplitChain(int item, int index)
    {
        if (!IsChain(item) || !TryPoints(item, out var points) || index <= 0 || index >= points.Count - 1)
        {
            return -1;
        }

        var before = Document.Items[item];
        var left = before.WithPoints(points.Take(index + 1).ToList());
        var right = LevelDocItem.Element("ground " + string.Join(' ', points.Skip(index).Select(LevelDocItem.PointText).Concat(before.Fields.Select(f => f.Name + "=" + f.Value))));
        Run(new ItemsEdit("Split ground", [new(item, before, left), new(item + 1, null, right)]));
        Select(item + 1);
        return item + 1;
    }

    // ---- pieces

    /// <summary>Places a new element of a kind at the spot (after the last one of its keyword, so the file keeps its layout); its index.</summary>
    public int Place(LevelElementKind kind, string? word, Vector2 at)
    {
        ArgumentNullException.ThrowIfNull(kind);
        var item = LevelDocItem.Element(kind.NewLine(word, Round(at.X), Round(at.Y)));
        int index = Document.Items.FindLastIndex(i => i.Kind == LevelDocItemKind.Element && i.Keyword == kind.Keyword);
        if (index < 0)
        {
            index = Document.Items.FindLastIndex(i => i.Kind != LevelDocItemKind.Text || i.Lines[0].Tokens.Count > 0);
        }

        index++;
        Run(new ItemsEdit("Place " + kind.Id, [new(index, null, item)]));
        Select(index);
        return index;
    }

    /// <summary>Moves the selected elements; the steps of one drag make one undo step.</summary>
    public bool MoveSelection(Vector2 delta, bool drag = true)
    {
        if (Selection.Count == 0 || delta == Vector2.Zero)
        {
            return false;
        }

        var changes = new List<ItemsEdit.Change>();
        foreach (int i in Selection)
        {
            var before = Document.Items[i];
            var after = Moved(before, delta);
            if (!ReferenceEquals(after, before))
            {
                changes.Add(new(i, before, after));
            }
        }

        if (changes.Count == 0)
        {
            return false;
        }

        Run(new ItemsEdit("Move", changes, drag ? "move " + string.Join(',', Selection) : null));
        return true;
    }

    /// <summary>Turns an element: an outline about its middle, a ramp round to face the other way. False for what does not turn.</summary>
    public bool Rotate(int item, float degrees)
    {
        var before = Document.Items[item];
        var kind = before.ElementKind;
        LevelDocItem after;
        if (kind is { TakesPoints: true } && kind.Keyword != "ground")
        {
            var points = before.Points;
            var middle = points.Aggregate(Vector2.Zero, (s, p) => s + p) / points.Count;
            float r = degrees * MathUtil.Deg2Rad;
            var turn = Matrix3x2.CreateRotation(r, middle);
            after = before.WithPoints(points.Select(p => Round(Vector2.Transform(p, turn))).ToList());
        }
        else if (kind?.Field("dir") is { } dir)
        {
            string now = before.Field("dir") ?? dir.Default ?? dir.Choices[0];
            after = before.WithField("dir", dir.Choices[(dir.Choices.ToList().IndexOf(now) + 1) % dir.Choices.Count]);
        }
        else
        {
            return false;
        }

        Run(ItemsEdit.Replace("Rotate", item, before, after));
        return true;
    }

    /// <summary>Sets a field to a value the format takes for it (null or empty removes it); the reason when the value is refused.</summary>
    public string? SetField(int item, string name, string? value)
    {
        var before = Document.Items[item];
        var spec = before.ElementKind?.Field(name);
        if (spec == null)
        {
            return $"{before.Keyword} has no field {name}";
        }

        value = string.IsNullOrWhiteSpace(value) ? null : value.Trim();
        if (value == null && spec.Required && !(before.ElementKind!.Span && name is "x" or "w" && before.Has("from")))
        {
            return $"{name} is required";
        }

        if (value != null && spec.Problem(value) is { } problem)
        {
            return $"{name} {problem}";
        }

        var after = before.WithField(name, value);
        if (before.ElementKind!.Span && value != null)
        {
            // x/w and from/to are never both: setting one pair drops the other.
            after = name is "from" or "to" ? after.WithField("x", null).WithField("w", null)
                : name is "x" or "w" ? after.WithField("from", null).WithField("to", null) : after;
        }

        if (after.Text("\n") != before.Text("\n"))
        {
            Run(ItemsEdit.Replace("Set " + name, item, before, after));
        }

        return null;
    }

    /// <summary>Sets the word after the keyword (a zone's tag, a pickup's or scenery's kind); the reason when refused.</summary>
    public string? SetWord(int item, string word)
    {
        var before = Document.Items[item];
        var kind = before.ElementKind;
        if (kind?.WordName == null)
        {
            return $"{before.Keyword} has no {kind?.WordName ?? "word"} to choose";
        }

        if (!kind.WordChoices.Contains(word))
        {
            return $"{kind.WordName} is not known (\"{word}\"; use {string.Join(", ", kind.WordChoices)})";
        }

        if (before.Words.Count > 0 && before.Words[0] == word)
        {
            return null;
        }

        Run(ItemsEdit.Replace("Set " + kind.WordName, item, before, before.WithWord(0, word)));
        return null;
    }

    public void Select(int item, bool add = false)
    {
        if (!add)
        {
            Selection.Clear();
        }

        if (item >= 0 && item < Document.Items.Count)
        {
            Selection.Add(item);
        }

        SelectedPoint = null;
    }

    public void ClearSelection()
    {
        Selection.Clear();
        SelectedPoint = null;
    }

    /// <summary>Selects every element whose shape meets the box (world coordinates).</summary>
    public int SelectBox(Vector2 a, Vector2 b, bool add = false)
    {
        if (!add)
        {
            Selection.Clear();
        }

        SelectedPoint = null;
        foreach (var s in shapes)
        {
            if (s.Overlaps(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)))
            {
                Selection.Add(s.Item);
            }
        }

        return Selection.Count;
    }

    public int Copy()
    {
        clipboard.Clear();
        foreach (int i in Selection)
        {
            clipboard.Add(Document.Items[i].Text("\n"));
        }

        return clipboard.Count;
    }

    /// <summary>Pastes the copied elements moved by the offset (after the last element); the pasted ones are selected.</summary>
    public int Paste(Vector2? offset = null)
    {
        if (clipboard.Count == 0)
        {
            return 0;
        }

        var delta = offset ?? new Vector2(PasteOffset, 0);
        int at = Document.Items.FindLastIndex(i => i.Kind == LevelDocItemKind.Element) + 1;
        if (at == 0)
        {
            at = Document.Items.Count;
        }

        var changes = new List<ItemsEdit.Change>();
        foreach (string text in clipboard)
        {
            var copy = LevelDocument.Read(text).Items.First(i => i.Kind == LevelDocItemKind.Element);
            changes.Add(new(at + changes.Count, null, Moved(Fresh(copy), delta)));
        }

        Run(new ItemsEdit("Paste", changes));
        Selection.Clear();
        for (int i = 0; i < changes.Count; i++)
        {
            Selection.Add(at + i);
        }

        return changes.Count;
    }

    public bool DeleteSelection()
    {
        if (Selection.Count == 0)
        {
            return false;
        }

        // From the last to the first, so each index still names its item when it is taken out.
        var changes = Selection.Reverse().Select(i => new ItemsEdit.Change(i, Document.Items[i], null)).ToList();
        Run(new ItemsEdit(changes.Count == 1 ? "Delete" : $"Delete {changes.Count}", changes));
        ClearSelection();
        return true;
    }

    // ---- level settings

    /// <summary>Sets a header (null or empty removes one that may be left out); the reason when the value is refused.</summary>
    public string? SetHeader(string key, string? value)
    {
        var spec = LevelElementKinds.Headers.FirstOrDefault(h => h.Key == key);
        if (spec.Key == null)
        {
            return $"{key} is not a header of the level format";
        }

        value = string.IsNullOrWhiteSpace(value) ? null : value.Trim();
        if (value == null && spec.Required)
        {
            return $"{key} is required";
        }

        if (value != null && HeaderProblem(key, value) is { } problem)
        {
            return $"{key} {problem}";
        }

        int index = Document.HeaderIndex(key);
        if (index >= 0 && Document.Items[index].HeaderValue == value)
        {
            return null;
        }

        var after = value == null ? null : LevelDocItem.Header(key, value);
        if (index < 0 && after == null)
        {
            return null;
        }

        var change = index >= 0 ? new ItemsEdit.Change(index, Document.Items[index], after) : new ItemsEdit.Change(Document.NewHeaderIndex(), null, after);
        Run(new ItemsEdit("Set " + key, [change]));
        return null;
    }

    /// <summary>Sets the medal times, checked to rise and, when the level has a proof, gold no faster than it.</summary>
    public string? SetMedals(MedalTimes? medals, double? proofSeconds = null)
    {
        if (medals is { } m)
        {
            if (!(m.Gold > 0 && m.Gold < m.Silver && m.Silver < m.Bronze))
            {
                return "medal times must rise from gold to silver to bronze";
            }

            if (proofSeconds is { } proof && m.Gold < proof)
            {
                return string.Create(CultureInfo.InvariantCulture, $"gold cannot be faster than the proof ride ({proof:0.00} s)");
            }
        }

        return SetHeader("medals", medals is { } t ? $"{LevelDocItem.NumberText(t.Gold)} {LevelDocItem.NumberText(t.Silver)} {LevelDocItem.NumberText(t.Bronze)}" : null);
    }

    /// <summary>Medal times for a proof ride: gold, silver and bronze 8, 30 and 65 % over it, each rounded up to the half second.</summary>
    public static MedalTimes ProposeMedals(double proofSeconds)
    {
        static float Up(double s) => (float)(Math.Ceiling(s * 2) / 2);
        float gold = Up(proofSeconds * 1.08);
        float silver = Math.Max(Up(proofSeconds * 1.30), gold + 0.5f);
        float bronze = Math.Max(Up(proofSeconds * 1.65), silver + 0.5f);
        return new MedalTimes(gold, silver, bronze);
    }

    // ---- picking

    /// <summary>The point of a chain or outline nearest the spot within the radius, chains of the selection first.</summary>
    public (int Item, int Point)? PickPoint(Vector2 at, float radius)
    {
        (int, int)? best = null;
        float bestDistance = radius;
        foreach (var s in shapes)
        {
            for (int i = 0; i < s.Points.Count; i++)
            {
                float d = Vector2.Distance(s.Points[i], at) - (Selection.Contains(s.Item) ? radius * 0.5f : 0);
                if (d <= bestDistance)
                {
                    bestDistance = d;
                    best = (s.Item, i);
                }
            }
        }

        return best;
    }

    /// <summary>The segment of a chain nearest the spot within the distance: the chain and the index of the segment's first point.</summary>
    public (int Item, int Segment)? PickSegment(Vector2 at, float distance)
    {
        (int, int)? best = null;
        float bestDistance = distance;
        foreach (var s in shapes)
        {
            if (s.Points.Count < 2)
            {
                continue;
            }

            bool closed = !IsChain(s.Item);
            int n = closed ? s.Points.Count : s.Points.Count - 1;
            for (int i = 0; i < n; i++)
            {
                float d = SegmentDistance(at, s.Points[i], s.Points[(i + 1) % s.Points.Count]);
                if (d <= bestDistance)
                {
                    bestDistance = d;
                    best = (s.Item, i);
                }
            }
        }

        return best;
    }

    /// <summary>The topmost element under the spot (the last in the file wins, as it is drawn last), or -1.</summary>
    public int PickItem(Vector2 at, float margin)
    {
        for (int i = shapes.Count - 1; i >= 0; i--)
        {
            var s = shapes[i];
            if (!s.Contains(at, margin))
            {
                continue;
            }

            if (IsChain(s.Item) && (PickSegment(at, margin * 2) is not { } seg || seg.Item != s.Item))
            {
                continue;
            }

            return s.Item;
        }

        return -1;
    }

    /// <summary>The errors of the last check that name this item.</summary>
    public IEnumerable<LevelError> ErrorsOf(int item) => Check.Errors.Where(e => e.Item == item).Select(e => e.Error);

    public bool IsChain(int item) => item >= 0 && item < Document.Items.Count && Document.Items[item] is { Kind: LevelDocItemKind.Element, Keyword: "ground" };

    // ---- the work under every operation

    /// <summary>Does a command through the history, then checks the level again.</summary>
    public void Run(IEditCommand command)
    {
        History.Do(command);

        // A drag moves something every frame: its steps are checked a few times a second, and at its end.
        After(true, deferCheck: command is ItemsEdit { MergeKey: not null } && sinceCheck.Elapsed.TotalMilliseconds < DragCheckMilliseconds);
    }

    private bool After(bool changed, bool deferCheck = false)
    {
        if (!changed)
        {
            return false;
        }

        Version++;
        if (deferCheck)
        {
            checkDeferred = true;
        }
        else
        {
            RunCheck();
        }

        Refresh();
        Selection.RemoveWhere(i => i >= Document.Items.Count || Document.Items[i].Kind != LevelDocItemKind.Element);
        if (SelectedPoint is { } p && (!TryPoints(p.Item, out var points) || p.Point >= points.Count))
        {
            SelectedPoint = null;
        }

        Changed?.Invoke();
        return true;
    }

    private void Refresh() => shapes = ItemShape.Of(Document);

    private void RunCheck()
    {
        var watch = Stopwatch.StartNew();
        Check = Document.Check(FileName);
        LastCheckMilliseconds = watch.Elapsed.TotalMilliseconds;
        checkDeferred = false;
        sinceCheck.Restart();
    }

    private bool TryPoints(int item, out List<Vector2> points)
    {
        points = [];
        if (item < 0 || item >= Document.Items.Count || Document.Items[item].ElementKind is not { TakesPoints: true })
        {
            return false;
        }

        points = Document.Items[item].Points.ToList();
        return points.All(p => float.IsFinite(p.X) && float.IsFinite(p.Y));
    }

    private void SetPoints(int item, List<Vector2> points, string name, string? mergeKey)
    {
        var before = Document.Items[item];
        Run(ItemsEdit.Replace(name, item, before, before.WithPoints(points), mergeKey));
    }

    private bool SetPointsIfChanged(int item, List<Vector2> points, List<Vector2> old, string name)
    {
        if (points.SequenceEqual(old))
        {
            return false;
        }

        SetPoints(item, points, name, null);
        return true;
    }

    private static bool Stretch(List<Vector2> points, ref int from, ref int to)
    {
        if (from > to)
        {
            (from, to) = (to, from);
        }

        from = Math.Max(0, from);
        to = Math.Min(points.Count - 1, to);
        return to - from >= 2;
    }

    /// <summary>The element moved: x, from and to by delta.X, y (when written) by delta.Y, and its points by both.</summary>
    private static LevelDocItem Moved(LevelDocItem item, Vector2 delta)
    {
        var result = item;
        foreach (string name in MovedAlongX)
        {
            if (item.Number(name) is { } v && delta.X != 0)
            {
                result = result.WithField(name, LevelDocItem.NumberText(v + delta.X));
            }
        }

        if (item.Number("y") is { } y && delta.Y != 0)
        {
            result = result.WithField("y", LevelDocItem.NumberText(y + delta.Y));
        }

        if (item.ElementKind is { TakesPoints: true })
        {
            result = result.WithPoints(item.Points.Select(p => Round(p + delta)).ToList());
        }

        return result;
    }

    /// <summary>A copy with every line written from its words (the copy is a new element, not the file's line).</summary>
    private static LevelDocItem Fresh(LevelDocItem item) =>
        new(item.Kind, item.Lines.Select(l => l.WithTokens(l.Tokens)).ToList());

    private static int? NearestSegment(List<Vector2> points, Vector2 p, bool closed)
    {
        int? best = null;
        float bestDistance = float.MaxValue;
        int n = closed ? points.Count : points.Count - 1;
        for (int i = 0; i < n; i++)
        {
            float d = SegmentDistance(p, points[i], points[(i + 1) % points.Count]);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return best;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float len = ab.LengthSquared();
        float t = len == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0, 1);
        return Vector2.Distance(p, a + (ab * t));
    }

    private static string? HeaderProblem(string key, string value) => key switch
    {
        "theme" => value is "greenland" or "industrial" or "desert" ? null : $"is not a known theme (\"{value}\"; use greenland, industrial, desert)",
        "music" => value is "1" or "2" or "3" ? null : $"is not a piece of music (\"{value}\"; use 1, 2 or 3)",
        "fog" => value is "on" or "off" ? null : $"must be on or off (\"{value}\")",
        "floor" => LevelBuilder.TryNumber(value, out _) ? null : $"is not a number (\"{value}\")",
        "medals" => value.Split(' ', StringSplitOptions.RemoveEmptyEntries) is [var g, var s, var b]
            && LevelBuilder.TryNumber(g, out float gold) && LevelBuilder.TryNumber(s, out float silver) && LevelBuilder.TryNumber(b, out float bronze)
            && gold > 0 && gold < silver && silver < bronze ? null : $"must be three times rising from gold to silver to bronze (\"{value}\")",
        _ when value.Contains('#', StringComparison.Ordinal) => "cannot hold # (it starts a comment)",
        _ => null,
    };

    private static LevelElementKind KindOf(string id) => LevelElementKinds.All.First(k => k.Id == id);

    private static Vector2 Round(Vector2 p) => new(Round(p.X), Round(p.Y));

    private static float Round(float v) => MathF.Round(v, 3);
}
