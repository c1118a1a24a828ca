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
/// The ghost the player picked on a level's panel. The store keeps one line per level in one key, newest
/// last ("1:3 board 4", "2:7 file /path/run.replay", "lvl-… none" …): a built-in level by its mode and level,
/// a level of the player's own by its content key. Read back it is checked: a level with no line races
/// its best run; a damaged line is the best run with one warning.
/// </summary>
public readonly record struct GhostChoice(int Mode, int Level, GhostKind Kind, int Place = 0, string? FilePath = null, string? OwnLevel = null)
{
    /// <summary>Levels whose choice is kept; choosing on one more forgets the one chosen longest ago.</summary>
    public const int MaxLevels = 64;

    /// <summary>The longest line kept (a replay file's path with room to spare); a longer one is damaged.</summary>
    public const int MaxLineLength = 1100;

    /// <summary>The longest replay path that may be chosen.</summary>
    public const int MaxPathLength = 1024;

    public static GhostChoice BestOf(int mode, int level) => new(mode, level, GhostKind.Best);

    /// <summary>The best run of a level of the player's own (by its content key).</summary>
    public static GhostChoice BestOf(string ownLevel) => new(0, 0, GhostKind.Best, 0, null, ownLevel);

    /// <summary>Which level the choice is for: "M:L", or the content key of a level of one's own.</summary>
    public string Slot => OwnLevel ?? SlotOf(Mode, Level);

    public static string SlotOf(int mode, int level) => string.Create(CultureInfo.InvariantCulture, $"{mode}:{level}");

    /// <summary>The line kept in the store.</summary>
    public string Encode()
    {
        string head = Slot + " " + Kind.ToString().ToLowerInvariant();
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
        if (line.Length > MaxLineLength)
        {
            return null;
        }

        var parts = line.Split(' ', 3);
        if (parts.Length < 2)
        {
            return null;
        }

        int mode = 0, level = 0;
        string? own = null;
        if (IsOwnKey(parts[0]))
        {
            own = parts[0];
        }
        else
        {
            var slot = parts[0].Split(':');
            if (slot.Length != 2
                || !int.TryParse(slot[0], NumberStyles.None, CultureInfo.InvariantCulture, out mode)
                || !int.TryParse(slot[1], NumberStyles.None, CultureInfo.InvariantCulture, out level)
                || mode < 1 || level < 1)
            {
                return null;
            }
        }

        string arg = parts.Length == 3 ? parts[2] : string.Empty;
        return parts[1] switch
        {
            "best" when arg.Length == 0 => new GhostChoice(mode, level, GhostKind.Best, 0, null, own),
            "reference" when arg.Length == 0 && own == null => new GhostChoice(mode, level, GhostKind.Reference),
            "none" when arg.Length == 0 => new GhostChoice(mode, level, GhostKind.None, 0, null, own),
            "board" when int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out int place) && place is >= 1 and <= RunBoard.Size
                => new GhostChoice(mode, level, GhostKind.Board, place, null, own),
            "file" when arg.Trim().Length > 0 && arg.Length <= MaxPathLength && own == null => new GhostChoice(mode, level, GhostKind.File, 0, arg),
            _ => null,
        };
    }

    // A content key as the level code makes them: the prefix, then a short run of letters, digits and dashes.
    private static bool IsOwnKey(string text) =>
        text.StartsWith(Levels.LevelContentKey.Prefix, StringComparison.Ordinal) && text.Length is > 4 and <= 80
        && text.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    /// <summary>
    /// Keeps the choice for its level (the one the next ride of that level races), beside the other levels'
    /// choices; damaged lines are dropped, and past <see cref="MaxLevels"/> the oldest choice goes.
    /// </summary>
    public static void Store(PrefsStore prefs, GhostChoice choice)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        string slot = choice.Slot;
        var kept = new List<string>();
        foreach (var line in Lines(prefs))
        {
            if (Decode(line) is { } other && other.Slot != slot)
            {
                kept.Add(line);
            }
        }

        kept.Add(choice.Encode());
        if (kept.Count > MaxLevels)
        {
            kept.RemoveRange(0, kept.Count - MaxLevels);
        }

        prefs.SetString(PrefKeys.ghostChoice, string.Join('\n', kept));
    }

    /// <summary>
    /// The choice kept for the level: the best run when none is kept for it; the best run with one warning
    /// when its line is damaged (or a line cannot even say which level it is for).
    /// </summary>
    public static GhostChoice Read(PrefsStore prefs, EngineLog log, int mode, int level) => Read(prefs, log, BestOf(mode, level));

    /// <summary>The same for a level of the player's own, by its content key.</summary>
    public static GhostChoice Read(PrefsStore prefs, EngineLog log, string ownLevel) => Read(prefs, log, BestOf(ownLevel));

    private static GhostChoice Read(PrefsStore prefs, EngineLog log, GhostChoice best)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(log);
        string slot = best.Slot;
        string? damaged = null;
        GhostChoice? found = null;
        foreach (var line in Lines(prefs))
        {
            if (Decode(line) is { } choice)
            {
                if (choice.Slot == slot)
                {
                    found = choice;
                }

                continue;
            }

            // A damaged line counts against this level when it names it, or when it names no level at all.
            string head = line.Split(' ', 2)[0];
            if (damaged == null && (head == slot || !LooksLikeSlot(head)))
            {
                damaged = line.Length > 80 ? line[..80] + "…" : line;
            }
        }

        if (found is { } kept)
        {
            return kept;
        }

        if (damaged != null)
        {
            log.Warning($"The ghost chosen last cannot be read (\"{damaged}\"); the best run is the ghost.");
        }

        return best;
    }

    private static bool LooksLikeSlot(string head) => IsOwnKey(head) || Decode(head + " best") != null;

    private static string[] Lines(PrefsStore prefs) =>
        prefs.GetString(PrefKeys.ghostChoice, string.Empty).Split('\n', StringSplitOptions.RemoveEmptyEntries);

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
