/*
 * Turns level text into a level in two passes that share one error list: Lex cuts the lines into
 * header tokens and raw elements, each with its line number, and LevelBuilder then makes the
 * LevelFile from them. Lex records a mistake and carries on, so one run can report many; only
 * passing the point limit ends it early. The builder runs even after lexing errors, but a level is
 * handed out only if it was built and the list is still empty.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Stuntline.Game.Levels;

/// <summary>
/// Reads the text of a level file (format in content/levels/FORMAT.md) into a <see cref="LevelFile"/>,
/// or gives every error found, each naming the file, the line, the element and the field. It never throws.
/// </summary>
public static partial class LevelParser
{
    /// <summary>
    /// Lex compares these exactly with the first word of a line, so a keyword in capitals is
    /// unknown.
    /// </summary>
    internal static readonly string[] Keywords = [.. LevelElementKinds.Keywords];

    public static LevelParseResult Parse(string fileName, string text)
    {
        fileName ??= "(unnamed)";
        var errors = new List<LevelError>();
        if (text == null)
        {
            errors.Add(new LevelError(fileName, 0, "file", null, "has no text"));
            return LevelParseResult.Failure(errors);
        }

        try
        {
            var headers = new Dictionary<string, RawToken>(StringComparer.Ordinal);
            var elements = new List<RawElement>();
            Lex(fileName, text, headers, elements, errors);
            (int mode, int number) = ModeAndNumber(Path.GetFileName(fileName));
            // The builder gets the same list, so an error from Lex alone turns even a built level
            // into a failure.
            LevelFile? level = new LevelBuilder(fileName, mode, number, headers, elements, errors).Build();
            return level != null && errors.Count == 0 ? LevelParseResult.Success(level) : LevelParseResult.Failure(errors);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A fault of the parser itself must still come out as an error, never as a crash of the caller.
            errors.Add(new LevelError(fileName, 0, "file", null, $"could not be read ({ex.GetType().Name}: {ex.Message})"));
            return LevelParseResult.Failure(errors);
        }
    }

    /// <summary>
    /// Takes a bare file name, as the pattern is anchored at both ends; Parse strips the directory
    /// first. "m2-l05.level" gives (2, 5), while "m2-l5.level" gives (0, 0).
    /// </summary>
    internal static (int Mode, int Number) ModeAndNumber(string fileName)
    {
        Match m = FileNamePattern().Match(fileName);
        return m.Success
            ? (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))
            : (0, 0);
    }

    [GeneratedRegex(@"^m(\d)-l(\d\d)\.level$")]
    internal static partial Regex FileNamePattern();

    [GeneratedRegex(@"^[a-z]+$")]
    internal static partial Regex HeaderKeyPattern();

    private static void Lex(string file, string text, Dictionary<string, RawToken> headers, List<RawElement> elements, List<LevelError> errors)
    {
        string[] lines = text.Split('\n');
        // The element that a following line of points extends, or null when such a line has
        // nothing to join.
        RawElement? pointOwner = null;
        // Counted over the whole text, not per element, because MaxPoints bounds the level's
        // total.
        int points = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            // Lines may end in CR LF; the CR must go before the check below, which would report it
            // as a control character.
            string raw = lines[i].TrimEnd('\r');
            if (ControlCharacter(raw) is { } control)
            {
                // A NUL after a number would otherwise pass for the number; a level file is plain text.
                errors.Add(new LevelError(file, lineNo, "text", null, string.Create(CultureInfo.InvariantCulture, $"holds the control character U+{(int)control:X4}; a level file is plain text")));
                pointOwner = null;
                continue;
            }

            string line = StripComment(raw).Trim();
            if (line.Length == 0)
            {
                // Leaves pointOwner alone, so blank and comment lines may stand between the lines
                // of one point list.
                continue;
            }

            // Only the first colon splits, so a header's value may hold more of them. A key with a
            // space, digit or capital is no header, and the line is then read as an element.
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && HeaderKeyPattern().IsMatch(line[..colon].TrimEnd()))
            {
                string key = line[..colon].TrimEnd();
                if (headers.TryGetValue(key, out RawToken first))
                {
                    // The first value stays in force; the second is only reported.
                    errors.Add(new LevelError(file, lineNo, "header", key, $"is given twice (first on line {first.Line})"));
                }
                else
                {
                    headers[key] = new RawToken(line[(colon + 1)..].Trim(), lineNo);
                }

                pointOwner = null;
                continue;
            }

            // Splits at any white space. The line is trimmed and not empty, so tokens[0] exists
            // and has a first character, which IsPoint reads.
            string[] tokens = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            RawElement element;
            int start;
            if (IsPoint(tokens[0]))
            {
                if (pointOwner == null)
                {
                    errors.Add(new LevelError(file, lineNo, "points", null, "must follow a ground or poly line"));
                    continue;
                }

                element = pointOwner;
                start = 0;
            }
            else
            {
                if (Array.IndexOf(Keywords, tokens[0]) < 0)
                {
                    errors.Add(new LevelError(file, lineNo, tokens[0], null, $"is not a known element ({string.Join(", ", Keywords)})"));
                    // Otherwise the points under the unknown element would join the element before
                    // it.
                    pointOwner = null;
                    continue;
                }

                // Added before its fields are read, so an element that fails below still reaches
                // the builder, marked Failed.
                element = new RawElement(tokens[0], lineNo);
                elements.Add(element);
                start = 1;
            }

            // Plain words may stand only between the keyword and the first field or point. A line
            // that starts with a point continues an earlier element and may hold no words, though
            // it may add fields.
            bool wordsAllowed = start == 1;
            for (int t = start; t < tokens.Length; t++)
            {
                string tok = tokens[t];
                // Splits at the first "=", so "a=b=c" is field "a" with value "b=c", and "a="
                // stores an empty value.
                int eq = tok.IndexOf('=', StringComparison.Ordinal);
                if (eq >= 0)
                {
                    wordsAllowed = false;
                    string name = tok[..eq];
                    string value = tok[(eq + 1)..];
                    if (name.Length == 0)
                    {
                        errors.Add(new LevelError(file, lineNo, element.Keyword, null, $"\"{tok}\" has no field name before \"=\""));
                        element.Failed = true;
                    }
                    else if (element.Fields.TryGetValue(name, out RawToken first))
                    {
                        errors.Add(new LevelError(file, lineNo, element.Keyword, name, $"is given twice (first on line {first.Line})"));
                        element.Failed = true;
                    }
                    else
                    {
                        element.Fields[name] = new RawToken(value, lineNo);
                    }
                }
                else if (IsPoint(tok))
                {
                    wordsAllowed = false;
                    // Counts before comparing: point 20000 is still accepted, point 20001 is
                    // reported and the remaining text stays unread.
                    if (++points > LevelRules.MaxPoints)
                    {
                        errors.Add(new LevelError(file, lineNo, element.Keyword, "points", string.Create(CultureInfo.InvariantCulture, $"make the level hold more than {LevelRules.MaxPoints} points, the most a level may have")));
                        element.Failed = true;
                        return;
                    }

                    element.Points.Add(new RawToken(tok, lineNo));
                }
                else if (wordsAllowed)
                {
                    element.Words.Add(tok);
                }
                else
                {
                    errors.Add(new LevelError(file, lineNo, element.Keyword, null, $"\"{tok}\" is neither a field (name=value) nor a point (x,y)"));
                    element.Failed = true;
                }
            }

            // Decided after the whole line is read, since whether an element takes points can
            // depend on its first word.
            pointOwner = AcceptsPoints(element) ? element : null;
        }
    }

    /// <summary>
    /// Gives the first control character, or null. Tabs pass as white space. Lex asks before it
    /// strips comments, so one inside a comment counts too.
    /// </summary>
    internal static char? ControlCharacter(string line)
    {
        foreach (char c in line)
        {
            if ((c < ' ' && c != '\t') || c == '\u007F')
            {
                return c;
            }
        }

        return null;
    }

    internal static bool AcceptsPoints(RawElement e) =>
        LevelElementKinds.Find(e.Keyword, e.Words.Count > 0 ? e.Words[0] : null) is { TakesPoints: true };

    // A point is "x,y". Anything without "=" that holds a comma or starts like a number is taken for one,
    // so that "12;5" or "12" is reported as a bad point rather than as an unknown word.
    internal static bool IsPoint(string token) =>
        !token.Contains('=', StringComparison.Ordinal)
        && (token.Contains(',', StringComparison.Ordinal) || char.IsAsciiDigit(token[0]) || token[0] is '-' or '+' or '.');

    // "#" starts a comment at the start of a line or after a space, so colours such as color=#7a5c3e stay intact.
    internal static string StripComment(string line)
    {
        // In "color=#7a5c3e # brown" the first "#" follows "=" and stays; the second follows a
        // space and cuts the line there.
        for (int i = 0; i < line.Length; i++)
        {
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1])))
            {
                return line[..i];
            }
        }

        return line;
    }
}
