using System.Globalization;

namespace Stuntline.Cli;

/// <summary>A level as the command line names it: mode 1 to 3 and level 1 to 10, written "M:L".</summary>
public readonly record struct LevelChoice(int Mode, int Level)
{
    public const int Modes = 3;
    public const int LevelsPerMode = 10;

    public bool Exists => Mode is >= 1 and <= Modes && Level is >= 1 and <= LevelsPerMode;

    /// <summary>"M:L" with both numbers plain digits in range; anything else is not a level.</summary>
    public static bool TryParse(string? text, out LevelChoice choice)
    {
        choice = default;
        if (text == null)
        {
            return false;
        }

        int colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0
            || !int.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out int mode)
            || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int level))
        {
            return false;
        }

        choice = new LevelChoice(mode, level);
        return choice.Exists;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Mode}:{Level}");
}
