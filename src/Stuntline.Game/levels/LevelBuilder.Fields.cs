/*
 * Turns the raw text of one level element into typed, checked values, and holds the word tables
 * those values are looked up in. ForEach hands each element of a keyword to a build method, which
 * passes it through Allowed and then through readers such as Span, Required, Int and Kind. A
 * reader that meets a fault adds to the shared error list, sets the element's Failed flag and
 * returns null or some fallback, so the remaining fields are still read and reported in the same
 * run. Callers must therefore test Failed before they use what they read.
 */
using System.Globalization;
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Levels;

// Reading the fields of an element: words, numbers, spans, points, kinds and colours, each fault an error naming the field.
internal sealed partial class LevelBuilder
{
    // ---- field readers

    private void ForEach(string keyword, Action<RawElement> build)
    {
        foreach (RawElement e in elements)
        {
            // The keyword is tested first, so Room counts an element once, in the pass for its own
            // keyword, and not in the passes for the others.
            if (e.Keyword == keyword && Room(e, 1))
            {
                build(e);
            }
        }
    }

    /// <summary>Counts <paramref name="more"/> objects toward the level's bound; false (once with an error) past it.</summary>
    private bool Room(RawElement e, int more)
    {
        // The flag decides from here on, not the count: a refused request leaves objects
        // unchanged, so a smaller one could otherwise still fit in.
        if (tooManyObjects)
        {
            return false;
        }

        if (objects + more > LevelRules.MaxObjects)
        {
            tooManyObjects = true;
            e.Failed = true;
            Error(e.Line, e.Keyword, null, string.Create(CultureInfo.InvariantCulture, $"makes the level hold more than {LevelRules.MaxObjects} objects, the most a level may have"));
            return false;
        }

        // ForEach has already counted the element as one object, so a builder that makes several
        // asks only for the rest: a bridge of 5 planks asks for 4 more.
        objects += more;
        return true;
    }

    /// <summary>The kind of element from the table of kinds; every keyword the reader builds is there.</summary>
    private static LevelElementKind KindOf(string keyword, string? shape) =>
        LevelElementKinds.All.First(k => k.Keyword == keyword && k.Shape == shape);

    /// <summary>Reports fields the element's kind does not know, and points or extra words where it takes none.</summary>
    private bool Allowed(RawElement e, int words, LevelElementKind kind)
    {
        string[] fields = kind.FieldNames;
        bool ok = true;
        // The loop runs on after a fault, so every unknown field gets its own error.
        foreach ((string name, RawToken tok) in e.Fields)
        {
            if (Array.IndexOf(fields, name) < 0)
            {
                Error(tok.Line, e.Keyword, name, $"is not a field of {Describe(e)} (fields: {string.Join(", ", fields)})");
                ok = false;
            }
        }

        // The parameter is the number of words the kind may have after its keyword. With 1
        // allowed, Words[1] is the first one too many, and only that one is named.
        if (e.Words.Count > words)
        {
            Error(e.Line, e.Keyword, null, $"\"{e.Words[words]}\" is neither a field (name=value) nor a point (x,y)");
            ok = false;
        }

        if (e.Points.Count > 0 && !kind.TakesPoints)
        {
            Error(e.Points[0].Line, e.Keyword, null, $"takes no points (\"{e.Points[0].Text}\"; only ground and poly lines do)");
            ok = false;
        }

        // An earlier failure stays set, but it does not make the result false: the result covers
        // only the checks made here.
        e.Failed |= !ok;
        return ok;
    }

    /// <summary>The word after the keyword, checked against the accepted ones; empty after an error.</summary>
    private string Word(RawElement e, string what, params string[] accepted)
    {
        // At least one accepted word must be passed in, since the message uses the first as its
        // example.
        if (e.Words.Count == 0)
        {
            Error(e.Line, e.Keyword, what, $"is missing (write \"{e.Keyword} {accepted[0]} ...\"; one of {string.Join(", ", accepted)})");
            e.Failed = true;
            return "";
        }

        // A word that passes is exactly one of the accepted ones, so callers that pass a table's
        // keys can index the table with the result.
        if (Array.IndexOf(accepted, e.Words[0]) < 0)
        {
            Error(e.Line, e.Keyword, what, $"is not known (\"{e.Words[0]}\"; use {string.Join(", ", accepted)})");
            e.Failed = true;
            return "";
        }

        return e.Words[0];
    }

    /// <summary>The element's extent along x: x (centre) and w, or from and to.</summary>
    private (float Left, float Right)? Span(RawElement e, float? defaultWidth)
    {
        // One field of a pair is enough to choose the form, so x together with to is refused. With
        // none of the four given, the centred form is read and the error names x as missing.
        bool centred = e.Has("x") || e.Has("w");
        bool edges = e.Has("from") || e.Has("to");
        if (centred && edges)
        {
            Error(e.Line, e.Keyword, null, "gives both x/w and from/to (use one pair)");
            e.Failed = true;
            return null;
        }

        if (edges)
        {
            float from = Required(e, "from");
            float to = Required(e, "to");
            // Failed may also stem from a field read before this call, so null means that the
            // element is unusable, not that its extent was wrong.
            if (e.Failed)
            {
                return null;
            }

            // Equal edges are refused too, so a span that is returned has a width above 0 and
            // callers can divide it up.
            if (to <= from)
            {
                Error(e.Fields["to"].Line, e.Keyword, "to", $"must be greater than from ({F(to)} is not after {F(from)})");
                e.Failed = true;
                return null;
            }

            return (from, to);
        }

        float x = Required(e, "x");
        float w = Positive(e, "w", defaultWidth);
        // For example, x=10 and w=4 give 8 to 12.
        return e.Failed ? null : (x - (w / 2f), x + (w / 2f));
    }

    /// <summary>
    /// Null has two meanings: the field is left out, which is no error here, or its text is bad,
    /// which is reported and sets Failed. Callers that must tell them apart ask Has.
    /// </summary>
    private float? Number(RawElement e, string field)
    {
        if (!e.Fields.TryGetValue(field, out RawToken tok))
        {
            return null;
        }

        if (TryNumber(tok.Text, out float v))
        {
            return v;
        }

        Error(tok.Line, e.Keyword, field, tok.Text.Length == 0 ? "has no value" : NotANumber(tok.Text));
        e.Failed = true;
        return null;
    }

    private float Required(RawElement e, string field)
    {
        float? v = Number(e, field);
        if (v.HasValue)
        {
            return v.Value;
        }

        // A field that is present but bad was already reported by Number, so only an absent one
        // gets an error here. The 0 returned below is meaningless once Failed is set.
        if (!e.Has(field))
        {
            Error(e.Line, e.Keyword, field, "is missing");
            e.Failed = true;
        }

        return 0;
    }

    /// <summary>A size: greater than 0; required when there is no default.</summary>
    private float Positive(RawElement e, string field, float? fallback)
    {
        float? v = Number(e, field);
        if (v == null)
        {
            // Bad text also arrives here as null, but Number has reported it, hence the test that
            // the field is really absent.
            if (!e.Has(field) && fallback == null)
            {
                Error(e.Line, e.Keyword, field, "is missing");
                e.Failed = true;
            }

            return fallback ?? 1f;
        }

        if (v.Value <= 0)
        {
            Error(e.Fields[field].Line, e.Keyword, field, $"must be greater than 0 ({F(v.Value)})");
            e.Failed = true;
            return 1f;
        }

        return v.Value;
    }

    /// <summary>
    /// Reads a whole number from min to max, both included. A null fallback makes the field
    /// required; a given fallback is returned without a range check.
    /// </summary>
    private int Int(RawElement e, string field, int? fallback, int min, int max = int.MaxValue)
    {
        if (!e.Fields.TryGetValue(field, out RawToken tok))
        {
            if (fallback == null)
            {
                Error(e.Line, e.Keyword, field, "is missing");
                e.Failed = true;
            }

            return fallback ?? min;
        }

        // Accepts an optional minus followed by ASCII digits only, so "+5", "1.5" and "-" are
        // refused. The length is tested first because an empty text has no first character, and
        // the part after the sign is tested too because an empty span holds no wrong character.
        bool digits = tok.Text.Length > 0 && tok.Text.AsSpan(tok.Text[0] == '-' ? 1 : 0).Length > 0
            && tok.Text.AsSpan(tok.Text[0] == '-' ? 1 : 0).IndexOfAnyExceptInRange('0', '9') < 0;
        // Parsing as long lets 3000000000 reach the range checks and be reported as too large, not
        // as malformed. When digits is true, the parse can fail only by overflow.
        if (!digits || !long.TryParse(tok.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v))
        {
            // A whole number too long even for 64 bits is still a whole number: past any bound.
            Error(tok.Line, e.Keyword, field, digits ? (tok.Text[0] == '-' ? $"must be at least {min} ({tok.Text})" : $"must be at most {max} ({tok.Text})") : $"is not a whole number (\"{tok.Text}\")");
            e.Failed = true;
            return min;
        }

        if (v < min)
        {
            Error(tok.Line, e.Keyword, field, $"must be at least {min} ({v})");
            e.Failed = true;
            return min;
        }

        if (v > max)
        {
            Error(tok.Line, e.Keyword, field, $"must be at most {max} ({v})");
            e.Failed = true;
            return min;
        }

        // The value lies between two int bounds here, so the cast loses nothing.
        return (int)v;
    }

    private T Kind<T>(RawElement e, string field, Dictionary<string, T> table, T fallback)
    {
        if (!e.Fields.TryGetValue(field, out RawToken tok))
        {
            return fallback;
        }

        // The vocabularies below compare ordinally, so "Wood" does not match "wood".
        if (table.TryGetValue(tok.Text, out T? v))
        {
            return v;
        }

        Error(tok.Line, e.Keyword, field, $"is not known (\"{tok.Text}\"; use {Names(table)})");
        e.Failed = true;
        return fallback;
    }

    private Color? ColorField(RawElement e)
    {
        if (!e.Fields.TryGetValue("color", out RawToken tok))
        {
            return null;
        }

        string s = tok.Text;
        // Seven characters are # and six digits, nine are # and eight. Eight hex digits are the
        // most a uint holds, so the parse fails only on a wrong character.
        if (s.Length is 7 or 9 && s[0] == '#'
            && uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
        {
            if (s.Length == 7)
            {
                // Six digits carry no alpha, so full opacity is appended: #FF8000 becomes
                // FF8000FF, which unpacks to red 255, green 128, blue 0 and alpha 255.
                v = (v << 8) | 0xFF;
            }

            return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }

        Error(tok.Line, e.Keyword, "color", $"is not a colour #RRGGBB or #RRGGBBAA (\"{s}\")");
        e.Failed = true;
        return null;
    }

    private string? GroupName(RawElement e)
    {
        if (!e.Fields.TryGetValue("group", out RawToken tok))
        {
            return null;
        }

        // All is true for an empty text, so the length needs its own test.
        if (tok.Text.Length > 0 && tok.Text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
        {
            return tok.Text;
        }

        Error(tok.Line, e.Keyword, "group", $"is not a name of letters, digits, - and _ (\"{tok.Text}\")");
        e.Failed = true;
        return null;
    }

    /// <summary>
    /// Returns null if a single point is bad. A returned list thus has the same indexes as
    /// e.Points, which BuildGround relies on to find the line of a faulty point.
    /// </summary>
    private List<Vector2>? ReadPoints(RawElement e, int min, string what)
    {
        var points = new List<Vector2>(e.Points.Count);
        for (int i = 0; i < e.Points.Count; i++)
        {
            RawToken tok = e.Points[i];
            // Exactly two parts are needed: "1,2,3" gives three, and "1," gives an empty second
            // part that is no number.
            string[] parts = tok.Text.Split(',');
            if (parts.Length != 2 || !TryNumber(parts[0], out float x) || !TryNumber(parts[1], out float y))
            {
                Error(tok.Line, e.Keyword, $"point {i + 1}", $"is not a point x,y of two numbers (\"{tok.Text}\")");
                e.Failed = true;
                continue;
            }

            points.Add(new Vector2(x, y));
        }

        // Leaving before the count is tested avoids a second, misleading error about too few
        // points when some were merely unreadable.
        if (e.Failed)
        {
            return null;
        }

        if (points.Count < min)
        {
            Error(e.Line, e.Keyword, null, $"has {points.Count} point{(points.Count == 1 ? "" : "s")}; {what} needs at least {min}");
            e.Failed = true;
            return null;
        }

        return points;
    }

    private List<Vector2>? ReadPolygon(RawElement e)
    {
        List<Vector2>? points = ReadPoints(e, 3, "a polygon");
        if (points == null)
        {
            return null;
        }

        // The count must exceed 3 so that at least three corners remain after the removal.
        if (points.Count > 3 && points[0] == points[^1])
        {
            // Writing the first corner again at the end closes the outline explicitly; it is one corner.
            points.RemoveAt(points.Count - 1);
        }

        float area = Polygon2D.SignedArea(points);
        if (MathF.Abs(area) < 0.01f)
        {
            Error(e.Line, e.Keyword, "points", "enclose no area (the corners lie on one line)");
            e.Failed = true;
            return null;
        }

        if (!Polygon2D.IsSimple(points))
        {
            Error(e.Line, e.Keyword, "points", "make an outline that crosses itself");
            e.Failed = true;
            return null;
        }

        // The sign of the area tells which way round the corners run. Reversing makes every
        // returned outline have a positive signed area, whichever way the file listed it.
        if (area < 0)
        {
            points.Reverse();
        }

        return points;
    }

    /// <summary>
    /// Only records the fault and does not touch the element's Failed flag, so callers working on
    /// an element must set that themselves.
    /// </summary>
    private void Error(int line, string element, string? field, string message) => errors.Add(new LevelError(file, line, element, field, message));

    /// <summary>
    /// A solid or crash without a word falls back to its bare keyword, so Words[0] is not read from
    /// an empty list.
    /// </summary>
    private static string Describe(RawElement e) => e.Words.Count > 0 && e.Keyword is "solid" or "crash" ? $"\"{e.Keyword} {e.Words[0]}\"" : $"\"{e.Keyword}\"";

    /// <summary>
    /// White space and thousands separators are refused, and the decimal sign is a point whatever
    /// the machine's culture. Texts such as "NaN" parse but are not finite, so the result is false
    /// and v must not be used.
    /// </summary>
    internal static bool TryNumber(string s, out float v) =>
        float.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out v)
        && float.IsFinite(v);

    /// <summary>
    /// Parses the text again to choose the wording: "NaN" is called not finite, "abc" not a number.
    /// </summary>
    private static string NotANumber(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && !float.IsFinite(v)
            ? $"is not a finite number (\"{text}\")"
            : $"is not a number (\"{text}\")";

    /// <summary>
    /// For messages only, as it rounds to two decimals and drops trailing zeros: 12.346 gives 12.35
    /// and 3 gives 3.
    /// </summary>
    internal static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    private static bool Lookup<T>(Dictionary<string, T> table, string key, out T value)
    {
        if (table.TryGetValue(key, out T? v))
        {
            value = v;
            return true;
        }

        value = default!;
        return false;
    }

    /// <summary>
    /// Errors list the words straight from the table, so a word added to a table shows up in its
    /// messages as well.
    /// </summary>
    private static string Names<T>(Dictionary<string, T> table) => string.Join(", ", table.Keys);

    // ---- vocabularies: names in files are lower case, except the game's own tags and pickup kinds

    internal static readonly Dictionary<string, LevelTheme> Themes = new(StringComparer.Ordinal)
    {
        ["greenland"] = LevelTheme.Greenland,
        ["industrial"] = LevelTheme.Industrial,
        ["desert"] = LevelTheme.Desert,
    };

    internal static readonly Dictionary<string, SurfaceKind> Surfaces = EnumTable<SurfaceKind>();

    internal static readonly Dictionary<string, SolidKind> SolidKinds = EnumTable<SolidKind>();

    /// <summary>
    /// A chosen part of SolidKind: a new solid kind is not accepted for bridges until it is added
    /// here.
    /// </summary>
    internal static readonly Dictionary<string, SolidKind> PlankKinds = new(StringComparer.Ordinal)
    {
        ["wood"] = SolidKind.Wood,
        ["steel"] = SolidKind.Steel,
    };

    internal static readonly Dictionary<string, CrashKind> CrashKinds = EnumTable<CrashKind>();

    internal static readonly Dictionary<string, SceneryKind> SceneryKinds = EnumTable<SceneryKind>();

    internal static readonly Dictionary<string, RampDirection> RampDirections = new(StringComparer.Ordinal)
    {
        ["up"] = RampDirection.Up,
        ["down"] = RampDirection.Down,
    };

    internal static readonly Dictionary<string, bool> Curves = new(StringComparer.Ordinal)
    {
        ["arc"] = true,
        ["straight"] = false,
    };

    internal static readonly Dictionary<string, PickupKind> Pickups = new(StringComparer.Ordinal)
    {
        ["COIN"] = PickupKind.COIN,
        ["NOS"] = PickupKind.NOS,
        ["Box"] = PickupKind.Box,
    };

    /// <summary>
    /// ToDictionary throws on a repeated key, so two zone kinds must not share a tag, or this class
    /// fails to initialise.
    /// </summary>
    internal static readonly Dictionary<string, ZoneKind> ZoneTags = Enum.GetValues<ZoneKind>().ToDictionary(TrackZone.TagOf, k => k, StringComparer.Ordinal);

    /// <summary>
    /// The words come from the member names, Sandstone giving "sandstone", so renaming an enum
    /// member changes what level files must say. Members whose lower-case names coincide would
    /// throw here.
    /// </summary>
    internal static Dictionary<string, T> EnumTable<T>()
        where T : struct, Enum =>
        Enum.GetValues<T>().ToDictionary(v => v.ToString().ToLowerInvariant(), v => v, StringComparer.Ordinal);
}
