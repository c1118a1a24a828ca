namespace Stuntline.Game;

/// <summary>
/// The level choice as the store holds it, read by <see cref="RideSetup.Stored"/>: the mode index
/// ("modeindex", 0-based), and for a mode that exists its spawner (the current level, 0-based) and its
/// level number (which decides the unlock key a finish writes). A mode that does not exist has neither:
/// both read −1. Every reader asks here and tests the bounds it needs by name.
/// </summary>
public readonly record struct LevelChoice(int ModeIndex, int Spawner, int LevelNumber)
{
    /// <summary>The stored mode is one of the game's modes.</summary>
    public bool HasMode => RideSetup.IsModeIndex(ModeIndex);

    /// <summary>The stored mode exists and its spawner names a level with content (index 0 to 9).</summary>
    public bool HasLevel => HasMode && RideSetup.IsLevelIndex(Spawner);

    /// <summary>The mode, one-based (1 to 3 for a mode that exists).</summary>
    public int Mode => ModeIndex + 1;

    /// <summary>The current level, one-based (1 to 10 for a level with content).</summary>
    public int Level => Spawner + 1;
}
