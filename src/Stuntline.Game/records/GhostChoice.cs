using System.Globalization;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Which run a ride's ghost races.</summary>
public enum GhostKind
{
    /// <summary>The level's best run (the reference ride while there is none).</summary>
    Best,

    /// <summary>One run of the level's board, by its place (1 to 10).</summary>
    Board,

    /// <summary>The level's reference ride.</summary>
    Reference,

    /// <summary>A replay file of the same level.</summary>
    File,

    /// <summary>No ghost.</summary>
    None,
}

/// <summary>
/// The ghost the player picked on a level's panel, kept in the store as one line ("1:3 board 4",
/// "1:3 file /path/run.replay", "1:3 none" …) for the level it names. Read back it is checked: a choice
/// for another level is the best run; a damaged one is the best run with one warning.
/// </summary>
public readonly record struct GhostChoice(int Mode, int Level, GhostKind Kind, int Place = 0, string? FilePath = null)
{
    public static GhostChoice BestOf(int mode, int level) => new(mode, level, GhostKind.Best);

    /// <summary>The line kept in the store.</summary>
    public string Encode()
    {
        string head = string.Create(CultureInfo.InvariantCulture, $"{Mode}:{Level} {Kind.ToString().ToLowerInvariant()}");
        return Kind switch
        {
            GhostKind.Board => head + " " + Place.ToString(CultureInfo.InvariantCulture),
            GhostKind.File => head + " " + FilePath,
            _ => head,
        };
    }

    /// <summary>A stored line read back, or null when it is not one of ours.</summary>
    public static GhostChoice? Decode(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var parts = line.Split(' ', 3);
        if (parts.Length < 2)
        {
            return null;
        }

        var slot = parts[0].Split(':');
        if (slot.Length != 2
            || !int.TryParse(slot[0], NumberStyles.None, CultureInfo.InvariantCulture, out int mode)
            || !int.TryParse(slot[1], NumberStyles.None, CultureInfo.InvariantCulture, out int level)
            || mode < 1 || level < 1)
        {
            return null;
        }

        string arg = parts.Length == 3 ? parts[2] : string.Empty;
        return parts[1] switch
        {
            "best" when arg.Length == 0 => new GhostChoice(mode, level, GhostKind.Best),
            "reference" when arg.Length == 0 => new GhostChoice(mode, level, GhostKind.Reference),
            "none" when arg.Length == 0 => new GhostChoice(mode, level, GhostKind.None),
            "board" when int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out int place) && place is >= 1 and <= RunBoard.Size
                => new GhostChoice(mode, level, GhostKind.Board, place),
            "file" when arg.Trim().Length > 0 => new GhostChoice(mode, level, GhostKind.File, 0, arg),
            _ => null,
        };
    }

    /// <summary>Keeps the choice for its level (the one the next ride of that level races).</summary>
    public static void Store(PrefsStore prefs, GhostChoice choice)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        prefs.SetString(PrefKeys.ghostChoice, choice.Encode());
    }

    /// <summary>
    /// The choice kept for the level: the best run when none is kept or the one kept is for another level;
    /// the best run with one warning when the kept line is damaged.
    /// </summary>
    public static GhostChoice Read(PrefsStore prefs, EngineLog log, int mode, int level)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(log);
        string line = prefs.GetString(PrefKeys.ghostChoice, string.Empty);
        if (line.Length == 0)
        {
            return BestOf(mode, level);
        }

        if (Decode(line) is not { } choice)
        {
            log.Warning($"The ghost chosen last cannot be read (\"{line}\"); the best run is the ghost.");
            return BestOf(mode, level);
        }

        return choice.Mode == mode && choice.Level == level ? choice : BestOf(mode, level);
    }

    /// <summary>
    /// Loads a replay file chosen as the ghost of the level: the replay, or null with the one line that
    /// says why it is refused (it does not load, or it is a ride of another level).
    /// </summary>
    public static (ReplayFile? Replay, string? Refusal) LoadFile(string path, int mode, int level)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            var replay = ReplayFile.Load(path);
            var ride = RideSetup.FromReplay(replay, Path.GetFileName(path));
            if (ride.Mode != mode || ride.Level != level)
            {
                return (null, $"{Path.GetFileName(path)} is a ride of level {ride.LevelName}, not of level {new RideSetup(mode, level).LevelName}; it cannot be this level's ghost.");
            }

            return (replay, null);
        }
        catch (ReplayFormatException e)
        {
            return (null, $"{Path.GetFileName(path)} cannot be the ghost: {e.Message}");
        }
    }
}
