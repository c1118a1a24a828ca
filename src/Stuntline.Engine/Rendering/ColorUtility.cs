/*
 * Turns colour text into a Color, and a Color back into hex digits. Parsing trims the text, then
 * takes one of two paths: text without a leading '#' is looked up in a fixed name table, while hex
 * text has its digits checked before its length picks the short or long form. The digit helpers
 * check nothing themselves, so they rely on that order. The formatters leave out the '#', so a
 * caller must put it back before their output can be parsed as hex.
 */
using System.Globalization;

namespace Stuntline.Engine;

/// <summary>Parses colours written in HTML notation.</summary>
public static class ColorUtility
{
    /// <summary>
    /// Keys ignore case, so "Red" and "RED" find the same entry.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new Color(1, 0, 0),
        ["cyan"] = new Color(0, 1, 1),
        ["blue"] = new Color(0, 0, 1),
        ["darkblue"] = FromHex(0x0000A0),
        ["lightblue"] = FromHex(0xADD8E6),
        ["purple"] = FromHex(0x800080),
        ["yellow"] = new Color(1, 1, 0),
        ["lime"] = new Color(0, 1, 0),
        ["fuchsia"] = new Color(1, 0, 1),
        ["white"] = new Color(1, 1, 1),
        ["silver"] = FromHex(0xC0C0C0),
        ["grey"] = FromHex(0x808080),
        ["gray"] = FromHex(0x808080),
        ["black"] = new Color(0, 0, 0),
        ["orange"] = FromHex(0xFFA500),
        ["brown"] = FromHex(0xA52A2A),
        ["maroon"] = FromHex(0x800000),
        ["green"] = FromHex(0x008000),
        ["olive"] = FromHex(0x808000),
        ["navy"] = FromHex(0x000080),
        ["teal"] = FromHex(0x008080),
        ["aqua"] = new Color(0, 1, 1),
        ["magenta"] = new Color(1, 0, 1),
    };

    /// <summary>
    /// Reads "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a basic colour name. On failure the result is
    /// transparent black and false is returned, so callers can keep the colour they had.
    /// </summary>
    public static bool TryParseHtmlString(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        // The blank check above guarantees at least one character here, so s[0] exists.
        var s = text.Trim();
        if (s[0] != '#')
        {
            return Named.TryGetValue(s, out color);
        }

        var hex = s.AsSpan(1);
        // Must run before decoding: Nibble would turn a stray character into a wrong number. A
        // lone "#" passes with no digits and fails on its length below.
        foreach (char c in hex)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        switch (hex.Length)
        {
            case 3:
            case 4:
                {
                    // Short form: each digit is doubled ("#F80" is "#FF8800").
                    byte r = Nibble(hex[0]);
                    byte g = Nibble(hex[1]);
                    byte b = Nibble(hex[2]);
                    byte a = hex.Length == 4 ? Nibble(hex[3]) : (byte)15;
                    // Multiplying by 17 repeats the digit: 8 becomes 136 (0x88), and the default
                    // alpha of 15 becomes 255.
                    color = Color.FromBytes((byte)(r * 17), (byte)(g * 17), (byte)(b * 17), (byte)(a * 17));
                    return true;
                }

            case 6:
            case 8:
                {
                    byte r = Byte(hex[..2]);
                    byte g = Byte(hex.Slice(2, 2));
                    byte b = Byte(hex.Slice(4, 2));
                    byte a = hex.Length == 8 ? Byte(hex.Slice(6, 2)) : (byte)255;
                    color = Color.FromBytes(r, g, b, a);
                    return true;
                }

            default:
                return false;
        }
    }

    /// <summary>"RRGGBB" in upper case, without the '#'.</summary>
    public static string ToHtmlStringRGB(Color color) => string.Create(CultureInfo.InvariantCulture, $"{color.R8:X2}{color.G8:X2}{color.B8:X2}");

    /// <summary>"RRGGBBAA" in upper case, without the '#'.</summary>
    public static string ToHtmlStringRGBA(Color color) => string.Create(CultureInfo.InvariantCulture, $"{color.R8:X2}{color.G8:X2}{color.B8:X2}{color.A8:X2}");

    /// <summary>
    /// Expects a hex digit. OR with 0x20 lowers a letter's case, so 'F' and 'f' both give 15.
    /// </summary>
    private static byte Nibble(char c) => (byte)(c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10);

    private static byte Byte(ReadOnlySpan<char> two) => byte.Parse(two, NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    /// <summary>
    /// Each cast keeps the low eight bits: 0xFFA500 gives 255, 165, 0.
    /// </summary>
    private static Color FromHex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
