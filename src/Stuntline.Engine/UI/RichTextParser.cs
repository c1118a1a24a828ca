/*
 * Turns marked-up text into a flat list of runs, each a start and length in the source string with
 * the colour, weight and size in force there. Parse scans from left to right and asks TryReadTag
 * about each '<'. An accepted tag ends the current run; an opening one saves the style on a stack
 * and changes it, and a closing one restores what was saved. TryParseColor serves colour tags and
 * can also be called by itself. Nothing is kept between calls.
 */
namespace Stuntline.Engine;

/// <summary>
/// Splits rich text into styled runs. Known tags: &lt;b&gt;…&lt;/b&gt;, &lt;color=#RGB|#RRGGBB|#RRGGBBAA|name&gt;…&lt;/color&gt;
/// and &lt;size=N&gt; or &lt;size=N%&gt;…&lt;/size&gt;. A tag that is unknown, malformed, or closes something
/// other than the innermost open tag is kept as literal text; tags left open run to the end.
/// </summary>
public static class RichTextParser
{
    /// <summary>
    /// Also the size of the stack in Parse: an opening tag met with 32 already open stays literal,
    /// so the push can't run past the end.
    /// </summary>
    private const int MaxDepth = 32;
    /// <summary>
    /// Counts both angle brackets, and limits how far a stray '&lt;' makes the parser look ahead.
    /// </summary>
    private const int MaxTagLength = 40;

    /// <summary>
    /// Searched in order, ignoring case. As in HTML, "green" is the half-bright 0, 128, 0 and
    /// "lime" is the full one.
    /// </summary>
    private static readonly (string Name, Color Value)[] NamedColors =
    [
        ("black", Color.Black), ("white", Color.White), ("red", Color.Red), ("green", Color.FromBytes(0, 128, 0)),
        ("lime", Color.Green), ("blue", Color.Blue), ("yellow", Color.FromBytes(255, 255, 0)), ("orange", Color.FromBytes(255, 165, 0)),
        ("cyan", Color.FromBytes(0, 255, 255)), ("magenta", Color.FromBytes(255, 0, 255)), ("purple", Color.FromBytes(128, 0, 128)),
        ("grey", Color.Gray), ("gray", Color.Gray), ("brown", Color.FromBytes(165, 42, 42)),
    ];

    private enum TagKind : byte
    {
        Bold,
        Color,
        Size,
    }

    public static List<RichTextRun> Parse(string text, float baseSize = 1f, bool baseBold = false)
    {
        var runs = new List<RichTextRun>();
        Parse(text, baseSize, baseBold, runs);
        return runs;
    }

    /// <summary>Fills <paramref name="runs"/> (cleared first) without allocating beyond the list's growth.</summary>
    public static void Parse(string text, float baseSize, bool baseBold, List<RichTextRun> runs)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(runs);
        runs.Clear();
        Span<Frame> stack = stackalloc Frame[MaxDepth];
        int depth = 0;
        // Null means that no colour tag is in force, which a run keeps distinct from any real
        // colour.
        Color? color = null;
        bool bold = baseBold;
        float size = baseSize;
        int runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryReadTag(text, i, out var tag))
            {
                if (!tag.Closing && depth < MaxDepth)
                {
                    // The text before the tag must go out before the style changes. The frame then
                    // stores the old style, which the closing tag brings back.
                    Flush(runs, runStart, i, color, bold, size);
                    stack[depth++] = new Frame(tag.Kind, color, bold, size);
                    switch (tag.Kind)
                    {
                        case TagKind.Bold:
                            bold = true;
                            break;
                        case TagKind.Color:
                            color = tag.Color;
                            break;
                        case TagKind.Size:
                            // A percentage applies to the size in force, so nested ones multiply:
                            // from 20, two nested 50% tags give 10 and then 5. A plain number
                            // replaces the size.
                            size = tag.SizeIsPercent ? size * tag.Size / 100f : tag.Size;
                            break;
                    }

                    // Skipping past the tag keeps it out of every run: "a<b>b</b>" gives runs (0,
                    // 1) and (4, 1), the second bold.
                    i = runStart = tag.End;
                    continue;
                }

                if (tag.Closing && depth > 0 && stack[depth - 1].Kind == tag.Kind)
                {
                    Flush(runs, runStart, i, color, bold, size);
                    var f = stack[--depth];
                    color = f.Color;
                    bold = f.Bold;
                    size = f.Size;
                    i = runStart = tag.End;
                    continue;
                }
            }

            // Literal characters, rejected tags included, only move the scan on; runStart stays,
            // so they join the current run.
            i++;
        }

        Flush(runs, runStart, text.Length, color, bold, size);
    }

    /// <summary>Parses a colour value as rich text and HTML write it: #RGB, #RRGGBB, #RRGGBBAA or a common name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        // Strips one pair of matching quotes. The length test keeps a lone quote from being sliced
        // as if it were a pair.
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
        {
            value = value[1..^1];
        }

        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            Span<int> d = stackalloc int[8];
            // Checked before the digits are read, so they fit the eight slots. Four digits are
            // accepted too, the last being alpha.
            if (hex.Length is not (3 or 4 or 6 or 8))
            {
                return false;
            }

            for (int k = 0; k < hex.Length; k++)
            {
                d[k] = HexValue(hex[k]);
                if (d[k] < 0)
                {
                    return false;
                }
            }

            if (hex.Length <= 4)
            {
                // Multiplying by 17 repeats the digit: 8 becomes 136, the same as 88 in hex, and F
                // becomes 255. Without an alpha digit the colour is opaque.
                color = Color.FromBytes((byte)(d[0] * 17), (byte)(d[1] * 17), (byte)(d[2] * 17), hex.Length == 4 ? (byte)(d[3] * 17) : (byte)255);
            }
            else
            {
                color = Color.FromBytes(
                    (byte)((d[0] * 16) + d[1]),
                    (byte)((d[2] * 16) + d[3]),
                    (byte)((d[4] * 16) + d[5]),
                    hex.Length == 8 ? (byte)((d[6] * 16) + d[7]) : (byte)255);
            }

            return true;
        }

        return TryNamedColor(value, out color);
    }

    private static bool TryNamedColor(ReadOnlySpan<char> name, out Color color)
    {
        foreach (var (n, v) in NamedColors)
        {
            if (name.Equals(n, StringComparison.OrdinalIgnoreCase))
            {
                color = v;
                return true;
            }
        }

        color = default;
        return false;
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>
    /// Skips empty stretches, such as those between adjacent tags or before a tag that opens the
    /// text.
    /// </summary>
    private static void Flush(List<RichTextRun> runs, int start, int end, Color? color, bool bold, float size)
    {
        if (end > start)
        {
            runs.Add(new RichTextRun(start, end - start, color, bold, size));
        }
    }

    /// <summary>
    /// On false the tag may be partly filled, so its fields count only when the result is true.
    /// </summary>
    private static bool TryReadTag(string text, int open, out Tag tag)
    {
        tag = default;
        int limit = Math.Min(text.Length, open + MaxTagLength);
        int close = -1;
        for (int k = open + 1; k < limit; k++)
        {
            if (text[k] == '>')
            {
                close = k;
                break;
            }

            // Another '<' before any '>' ends the attempt, so in "a < b <b>x" the first one stays
            // literal and the real tag is still found.
            if (text[k] == '<')
            {
                return false;
            }
        }

        if (close < 0)
        {
            return false;
        }

        var body = text.AsSpan(open + 1, close - open - 1);
        bool closing = body.Length > 0 && body[0] == '/';
        if (closing)
        {
            body = body[1..];
        }

        int eq = body.IndexOf('=');
        var name = eq < 0 ? body : body[..eq];
        // Only the value is trimmed: "color= red" works, while "color =red" has a name with a
        // trailing space and matches nothing.
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : body[(eq + 1)..].Trim();
        tag.End = close + 1;
        tag.Closing = closing;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            tag.Kind = TagKind.Bold;
            // Bold takes no value, so a '=' makes the tag literal; closing tags below follow the
            // same rule.
            return eq < 0;
        }

        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            tag.Kind = TagKind.Color;
            if (closing)
            {
                return eq < 0;
            }

            if (TryParseColor(value, out var c))
            {
                tag.Color = c;
                return true;
            }

            return false;
        }

        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            tag.Kind = TagKind.Size;
            if (closing)
            {
                return eq < 0;
            }

            if (value.Length > 0 && value[^1] == '%')
            {
                tag.SizeIsPercent = true;
                value = value[..^1];
            }

            // The invariant culture makes '.' the decimal separator on every machine. Zero,
            // negative, NaN and infinite sizes are refused, leaving the tag literal.
            if (float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float s) && s > 0 && float.IsFinite(s))
            {
                tag.Size = s;
                return true;
            }

            return false;
        }

        return false;
    }

    /// <summary>
    /// The style from before the tag opened, with the kind its closing tag must match. It must hold
    /// no references, because Parse allocates the frames with stackalloc.
    /// </summary>
    private readonly record struct Frame(TagKind Kind, Color? Color, bool Bold, float Size);

    private struct Tag
    {
        /// <summary>
        /// Index just past the '&gt;', where scanning resumes.
        /// </summary>
        public int End;
        public bool Closing;
        public TagKind Kind;
        public Color Color;
        public float Size;
        public bool SizeIsPercent;
    }
}
