using System.Globalization;
using System.Text;

namespace Stuntline.Engine;

/// <summary>Outside text (file contents, links, keys) made safe to put in one log line.</summary>
public static class LogText
{
    /// <summary>
    /// The text in double quotes, with quotes, backslashes, line breaks and other control characters
    /// escaped, and cut after <paramref name="longest"/> characters (marked with "…").
    /// </summary>
    public static string Quoted(string? text, int longest = 120)
    {
        text ??= string.Empty;
        bool cut = text.Length > longest;
        var sb = new StringBuilder(Math.Min(text.Length, longest) + 3);
        sb.Append('"');
        foreach (char ch in cut ? text.AsSpan(0, longest) : text.AsSpan())
        {
            _ = ch switch
            {
                '"' => sb.Append("\\\""),
                '\\' => sb.Append("\\\\"),
                '\n' => sb.Append("\\n"),
                '\r' => sb.Append("\\r"),
                '\t' => sb.Append("\\t"),
                _ when char.IsControl(ch) || ch is '\u2028' or '\u2029' => sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)ch:x4}"),
                _ => sb.Append(ch),
            };
        }

        sb.Append(cut ? "\"…" : "\"");
        return sb.ToString();
    }
}
