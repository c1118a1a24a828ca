namespace Stuntline.Game;

/// <summary>Every preferences-store key the game uses. No key string is written anywhere else.</summary>
public static class PrefKeys
{
    // Settings and profile
    public const string mastervol = "mastervol";
    public const string music = "music";
    public const string controller = "controller";
    public const string gfxGraphics = "gfxGraphics";
    public const string username = "username";
    public const string firsttime = "firsttime";
    public const string playerlvl = "playerlvl";
    public const string LevelNumber = "LevelNumber";
    public const string playerlevels = "playerlevels";

    // Desktop settings beside the game's own
    public const string fullscreen = "fullscreen";

    // Ride key bindings: the physical key (the engine's key code) of each ride action
    public const string keyThrottle = "keyThrottle";
    public const string keyBrake = "keyBrake";
    public const string keyLeanBack = "keyLeanBack";
    public const string keyLeanForward = "keyLeanForward";
    public const string keyHop = "keyHop";

    // Currencies
    public const string golds = "golds";
    public const string diamonds = "diamonds";

    // Riders and bikes
    public const string playerindex = "playerindex";
    public const string Playerbikes = "Playerbikes";
    public const string player2locking = "player2locking";
    public const string player3locking = "player3locking";
    public const string carlock2 = "carlock2";
    public const string carlock3 = "carlock3";
    public const string carlock4 = "carlock4";
    public const string carlock2video = "carlock2video";
    public const string carlock3video = "carlock3video";
    public const string carlock4video = "carlock4video";

    // Mode and level progress
    public const string modeindex = "modeindex";
    public const string Mode1Spawner = "Mode1Spawner";
    public const string Mode2Spawner = "Mode2Spawner";
    public const string Mode3Spawner = "Mode3Spawner";
    public const string LevelNumberUIMode1 = "LevelNumberUIMode1";
    public const string LevelNumberUIMode2 = "LevelNumberUIMode2";
    public const string LevelNumberUIMode3 = "LevelNumberUIMode3";

    // Daily reward
    public const string Next_Reward_Index = "Next_Reward_Index";
    public const string Reward_Claim_Datetime = "Reward_Claim_Datetime";

    /// <summary>1 (the default) shows the ghost of the best run in a ride, 0 hides it.</summary>
    public const string ghost = "ghost";

    /// <summary>The ghosts picked on the levels' panels, one line a level (see <c>GhostChoice</c>).</summary>
    public const string ghostChoice = "ghostChoice";

    /// <summary>1 once the player has ridden with the first ride's card of the controls on screen.</summary>
    public const string firstRideHelp = "firstRideHelp";

    /// <summary>Spawner key of mode 0..2 ("Mode1Spawner" …), or null for any other mode.</summary>
    public static string? SpawnerKey(int modeIndex) => modeIndex switch
    {
        0 => Mode1Spawner,
        1 => Mode2Spawner,
        2 => Mode3Spawner,
        _ => null,
    };

    /// <summary>Level-number key of mode 0..2 ("LevelNumberUIMode1" …), or null.</summary>
    public static string? LevelNumberKey(int modeIndex) => modeIndex switch
    {
        0 => LevelNumberUIMode1,
        1 => LevelNumberUIMode2,
        2 => LevelNumberUIMode3,
        _ => null,
    };

    /// <summary>Unlock keys written at completion: 11 for mode 1, 10 each for modes 2 and 3.</summary>
    public static readonly string[] Mode1CompletionKeys =
    {
        "LEVEL01", "LEVEL02", "LEVEL03", "LEVEL04", "LEVEL05", "LEVEL06", "LEVEL07", "LEVEL08", "LEVEL09", "LEVEL10", "LEVEL11",
    };

    public static readonly string[] Mode2CompletionKeys =
    {
        "LEVELM201", "LEVELM202", "LEVELM203", "LEVELM204", "LEVELM205", "LEVELM206", "LEVELM207", "LEVELM208", "LEVELM209", "LEVELM210",
    };

    public static readonly string[] Mode3CompletionKeys =
    {
        "LEVELM301", "LEVELM302", "LEVELM303", "LEVELM304", "LEVELM305", "LEVELM306", "LEVELM307", "LEVELM308", "LEVELM309", "LEVELM310",
    };

    /// <summary>Keys read by the level selection that no completion ever writes.</summary>
    public static readonly string[] NeverWrittenKeys =
    {
        "LEVEL12", "LEVEL13", "LEVEL14", "LEVELM211", "LEVELM212", "LEVELM213", "LEVELM214",
    };

    /// <summary>The completion key list of mode 0..2, or null.</summary>
    public static string[]? CompletionKeys(int modeIndex) => modeIndex switch
    {
        0 => Mode1CompletionKeys,
        1 => Mode2CompletionKeys,
        2 => Mode3CompletionKeys,
        _ => null,
    };

    /// <summary>
    /// Every key the game reads or writes (the store reads these whatever else a file holds): the
    /// constants above, the completion keys, the keys no completion writes and the advert consent.
    /// </summary>
    public static IReadOnlyList<string> All { get; } =
        typeof(PrefKeys).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Concat(Mode1CompletionKeys).Concat(Mode2CompletionKeys).Concat(Mode3CompletionKeys).Concat(NeverWrittenKeys)
            .Append(AdConfig.ConsentKey)
            .Distinct(StringComparer.Ordinal)
            .ToArray();

    /// <summary>"LEVEL" followed by a mode-1 level number in two digits (1..14), as the level selection builds it.</summary>
    public static string Mode1LevelKey(int levelNumber) => "LEVEL" + levelNumber.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
}
