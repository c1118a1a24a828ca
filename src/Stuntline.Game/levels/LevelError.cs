using System.Globalization;

namespace Stuntline.Game.Levels;

/// <summary>
/// One fault found in a level file. <see cref="Line"/> is 1-based; 0 means the file as a whole.
/// <see cref="Field"/> names the field at fault, or is null when the whole element is.
/// </summary>
public sealed record LevelError(string File, int Line, string Element, string? Field, string Message)
{
    public override string ToString()
    {
        string where = Line > 0 ? string.Create(CultureInfo.InvariantCulture, $"{File}:{Line}") : File;
        return Field == null ? $"{where}: {Element}: {Message}" : $"{where}: {Element}: {Field} {Message}";
    }
}
