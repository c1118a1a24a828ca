using System.Globalization;
using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game;

/// <summary>
/// What a ride is set up with: the mode and level (one-based, as "M:L" names them), the rider, the bike and
/// the random seed. The one place that knows how a chosen level is stored ("modeindex", the mode's spawner
/// and level number), how many riders and bikes there are, and how a replay file's header names the ride.
/// The command line (<c>--level</c>, <c>--replay</c>), the autopilot and the tests choose rides through it,
/// and so does the level-selection screen: a level button calls <see cref="SelectLevel"/>.
/// </summary>
public sealed record RideSetup(int Mode, int Level, int Rider = 0, int Bike = 0, int Seed = RideSetup.DefaultSeed)
{
    public const int Modes = LevelCatalog.ModeCount;
    public const int LevelsPerMode = LevelCatalog.LevelsPerMode;
    public const int Riders = 3;
    public const int Bikes = 4;

    /// <summary>The seed an engine starts with unless told otherwise (a headless ride).</summary>
    public const int DefaultSeed = 12345;

    // The replay header's keys for the ride.
    private const string ModeField = "mode";
    private const string LevelField = "level";
    private const string RiderField = "rider";
    private const string BikeField = "bike";

    /// <summary>Stored mode index, 0 to 2 for a level that exists.</summary>
    public int ModeIndex => Mode - 1;

    /// <summary>Stored spawner value (and level number of an open level), 0 to 9 for a level that exists.</summary>
    public int LevelIndex => Level - 1;

    public bool LevelExists => IsLevel(Mode, Level);

    public bool RiderExists => Rider is >= 0 and < Riders;

    public bool BikeExists => Bike is >= 0 and < Bikes;

    /// <summary>The completion key a finish of this level writes.</summary>
    public string UnlockKey => PrefKeys.CompletionKeys(ModeIndex)![LevelIndex];

    /// <summary>The completion key that opens this level (the previous level's), null for a first level.</summary>
    public string? OpenedBy => LevelIndex == 0 ? null : PrefKeys.CompletionKeys(ModeIndex)![LevelIndex - 1];

    /// <summary>"M:L".</summary>
    public string LevelName => string.Create(CultureInfo.InvariantCulture, $"{Mode}:{Level}");

    public static bool IsLevel(int mode, int level) => IsModeIndex(mode - 1) && IsLevelIndex(level - 1);

    /// <summary>A stored mode index that names a mode (0 to <see cref="Modes"/> − 1).</summary>
    public static bool IsModeIndex(int modeIndex) => modeIndex >= 0 && modeIndex < Modes;

    /// <summary>A stored spawner value that names a level with content (0 to <see cref="LevelsPerMode"/> − 1).</summary>
    public static bool IsLevelIndex(int levelIndex) => levelIndex >= 0 && levelIndex < LevelsPerMode;

    /// <summary>
    /// "M:L" with both numbers plain digits naming a level that exists; anything else is not a level. The
    /// set-up carries the default rider, bike and seed: <see cref="SelectLevel"/> writes the level alone.
    /// </summary>
    public static bool TryParseLevel(string? text, out RideSetup setup)
    {
        setup = null!;
        if (text == null)
        {
            return false;
        }

        int colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0
            || !int.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out int mode)
            || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int level)
            || !IsLevel(mode, level))
        {
            return false;
        }

        setup = new RideSetup(mode, level);
        return true;
    }

    /// <summary>
    /// Stores the level as the level selection does: the mode index and the spawner, and the level number
    /// when the level is open (its previous level completed, or <paramref name="open"/>: ride it as an open
    /// level, as a replay does, so its unlock key is its own). False when the level is locked: the level
    /// number is left as it was.
    /// </summary>
    public bool SelectLevel(PrefsStore prefs, bool open)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        SelectMode(prefs, ModeIndex);
        return SelectLevelIndex(prefs, ModeIndex, LevelIndex, OpenedBy, open);
    }

    /// <summary>Stores the mode the player chose, as the mode selection does (any value: a mode that does not exist makes the level steps do nothing).</summary>
    public static void SelectMode(PrefsStore prefs, int modeIndex)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        prefs.SetInt(PrefKeys.modeindex, modeIndex);
    }

    /// <summary>
    /// Stores the current level of a mode (0-based, levels past the tenth included, which have a
    /// selection button but no content): the spawner, and the level number when the level is open:
    /// <paramref name="open"/>, a first level (<paramref name="openedBy"/> null) or its opening key set.
    /// False, with the level number left as it was, for a locked level; nothing for a mode that does not exist.
    /// </summary>
    public static bool SelectLevelIndex(PrefsStore prefs, int modeIndex, int levelIndex, string? openedBy, bool open)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (PrefKeys.SpawnerKey(modeIndex) is not { } spawner || PrefKeys.LevelNumberKey(modeIndex) is not { } number)
        {
            return false;
        }

        prefs.SetInt(spawner, levelIndex);
        if (open || openedBy == null || prefs.GetInt(openedBy) == 1)
        {
            prefs.SetInt(number, levelIndex);
            return true;
        }

        return false;
    }

    /// <summary>
    /// After a finish, makes the next level of a mode its current one: a spawner naming a level with
    /// content moves on by one, and the level number follows it (so the two agree again). Any other
    /// spawner, or a mode that does not exist, is left as it is.
    /// </summary>
    public static void AdvanceLevel(PrefsStore prefs, int modeIndex)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (PrefKeys.SpawnerKey(modeIndex) is not { } spawner || PrefKeys.LevelNumberKey(modeIndex) is not { } number)
        {
            return;
        }

        int s = prefs.GetInt(spawner);
        if (IsLevelIndex(s))
        {
            prefs.SetInt(spawner, s + 1);
            prefs.SetInt(number, s + 1);
        }
    }

    /// <summary>The level choice the store holds; its bounds are for each reader to test (<see cref="LevelChoice.HasLevel"/> and the like).</summary>
    public static LevelChoice Stored(PrefsStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return Stored(prefs, prefs.GetInt(PrefKeys.modeindex));
    }

    /// <summary>What the store holds for a mode (its spawner and level number), chosen or not.</summary>
    public static LevelChoice Stored(PrefsStore prefs, int mode)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (PrefKeys.SpawnerKey(mode) is not { } spawner || PrefKeys.LevelNumberKey(mode) is not { } number)
        {
            return new LevelChoice(mode, -1, -1);
        }

        return new LevelChoice(mode, prefs.GetInt(spawner), prefs.GetInt(number));
    }

    /// <summary>Stores the rider and the bike as the garage does.</summary>
    public void SelectRiderAndBike(PrefsStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        prefs.SetInt(PrefKeys.playerindex, Rider);
        prefs.SetInt(PrefKeys.Playerbikes, Bike);
    }

    /// <summary>The level (as an open one), the rider and the bike, all stored.</summary>
    public void Select(PrefsStore prefs)
    {
        SelectLevel(prefs, open: true);
        SelectRiderAndBike(prefs);
    }

    /// <summary>
    /// The ride the store has chosen, with the given seed. A stored mode index out of range gives mode
    /// index + 1 and level 0, which is no level.
    /// </summary>
    public static RideSetup FromStore(PrefsStore prefs, int seed = DefaultSeed)
    {
        var choice = Stored(prefs);
        return new RideSetup(choice.Mode, choice.Level, StoredChoice.Rider(prefs), StoredChoice.Bike(prefs), seed);
    }

    /// <summary>The ride a replay file was recorded with; its seed is the file's own.</summary>
    /// <exception cref="ReplayFormatException">The header lacks a ride field or gives one that is not a whole number.</exception>
    public static RideSetup FromReplay(ReplayFile replay, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(replay);
        string subject = name == null ? "The replay" : $"The replay file {name}";
        return new RideSetup(
            FieldInt(replay, ModeField, subject),
            FieldInt(replay, LevelField, subject),
            FieldInt(replay, RiderField, subject),
            FieldInt(replay, BikeField, subject),
            replay.Seed);
    }

    /// <summary>The ride fields of a replay file's header.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> HeaderFields =>
    [
        new(ModeField, Text(Mode)),
        new(LevelField, Text(Level)),
        new(RiderField, Text(Rider)),
        new(BikeField, Text(Bike)),
    ];

    /// <summary>A replay of this ride: its frames, this seed and the ride fields in the header.</summary>
    public ReplayFile ToReplay(IEnumerable<InputFrame> frames, string gameVersion, string note) => new(frames)
    {
        GameVersion = gameVersion,
        Seed = Seed,
        Fields = HeaderFields,
        Note = note,
    };

    /// <summary>What a recorder took of this ride (its frames, seed and pose checks), with the ride fields.</summary>
    public ReplayFile ToReplay(ReplayRecorder recorder, string gameVersion, string note)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        return recorder.ToReplay(gameVersion, HeaderFields, note);
    }

    /// <summary>The file name of the level's reference replay among the game's content ("m1-l03.replay").</summary>
    public string ReplayFileName => string.Create(CultureInfo.InvariantCulture, $"m{Mode}-l{Level:00}.replay");

    /// <summary>"M:L", as messages name a ride.</summary>
    public override string ToString() => LevelName;

    private static int FieldInt(ReplayFile replay, string key, string subject)
    {
        if (replay.Field(key) is not { } text)
        {
            throw new ReplayFormatException($"{subject} is damaged: its header has no \"{key}\".");
        }

        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            throw new ReplayFormatException($"{subject} is damaged: its header gives \"{key}\" as \"{text}\", not a whole number.");
        }

        return value;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
