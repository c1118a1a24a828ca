namespace Stuntline.Game.Levels;

/// <summary>
/// One field of a level element as the format defines it: its name, what it holds, its default as written
/// in a file (null when there is none, or when it depends on the ground), whether it must be given, and
/// its bounds or choices.
/// </summary>
public sealed record LevelFieldSpec(string Name, LevelFieldType Type, string? Default = null, bool Required = false)
{
    /// <summary>The words a <see cref="LevelFieldType.Choice"/> field takes.</summary>
    public IReadOnlyList<string> Choices { get; init; } = [];

    /// <summary>Bounds of a <see cref="LevelFieldType.WholeNumber"/> (and the least value of a number, when set).</summary>
    public double Min { get; init; } = double.NegativeInfinity;

    public double Max { get; init; } = double.PositiveInfinity;

    /// <summary>One line for a property panel.</summary>
    public string Help { get; init; } = "";

    /// <summary>Why <paramref name="text"/> is not a value of this field, or null when it is.</summary>
    public string? Problem(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        switch (Type)
        {
            case LevelFieldType.Number:
            case LevelFieldType.Size:
                if (!LevelBuilder.TryNumber(text, out float v))
                {
                    return $"is not a number (\"{text}\")";
                }

                if (Type == LevelFieldType.Size && v <= 0)
                {
                    return $"must be greater than 0 ({text})";
                }

                if (v < Min || v > Max)
                {
                    return double.IsPositiveInfinity(Max)
                        ? $"must be at least {Min.ToString(System.Globalization.CultureInfo.InvariantCulture)} ({text})"
                        : $"must be from {Min.ToString(System.Globalization.CultureInfo.InvariantCulture)} to {Max.ToString(System.Globalization.CultureInfo.InvariantCulture)} ({text})";
                }

                return null;

            case LevelFieldType.WholeNumber:
                if (!long.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long n))
                {
                    return $"is not a whole number (\"{text}\")";
                }

                return n < Min || n > Max ? $"must be from {Min} to {Max} ({text})" : null;

            case LevelFieldType.Choice:
                return Choices.Contains(text, StringComparer.Ordinal) ? null : $"is not known (\"{text}\"; use {string.Join(", ", Choices)})";

            case LevelFieldType.Colour:
                return text.Length is 7 or 9 && text[0] == '#' && uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out _)
                    ? null
                    : $"is not a colour #RRGGBB or #RRGGBBAA (\"{text}\")";

            default:
                return text.Length > 0 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')
                    ? null
                    : $"is not a name of letters, digits, - and _ (\"{text}\")";
        }
    }
}
