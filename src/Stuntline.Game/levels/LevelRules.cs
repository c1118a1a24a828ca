namespace Stuntline.Game.Levels;

/// <summary>The bounds the validator holds every level to, in metres and degrees. FORMAT.md explains each one.</summary>
public static class LevelRules
{
    /// <summary>Steepest slope of a ground chain segment or a ramp's lip that a bike can still ride.</summary>
    public const float MaxSlopeDegrees = 45f;

    /// <summary>Closest two points of a ground chain may be along x; shorter edges make the wheels snag.</summary>
    public const float MinPointSpacing = 0.1f;

    /// <summary>Widest gap between ground chains that a bike is expected to jump.</summary>
    public const float MaxGap = 12f;

    /// <summary>A chain may start at the very x where the previous one ends only if it is no higher than this above it.</summary>
    public const float MaxStepUp = 0.05f;

    /// <summary>Height above the riding surface of a spawn point or checkpoint when the file leaves y out.</summary>
    public const float SpawnClearance = 1f;

    /// <summary>Highest a spawn point or checkpoint may be above the riding surface.</summary>
    public const float MaxSpawnHeight = 4f;

    /// <summary>A limit zone's top must stay at least this far under the surface above it, so riding never touches it.</summary>
    public const float LimitClearance = 0.5f;

    /// <summary>Limit zones under a gap must reach this far under the ground on both sides of it.</summary>
    public const float LimitOverlap = 1f;

    /// <summary>Limit zones off either end of the track must reach at least this far out.</summary>
    public const float LimitEndReach = 10f;

    /// <summary>Ground needed beyond the finish so that the finished bike rolls out on it.</summary>
    public const float FinishRunOut = 20f;

    /// <summary>A bridge of falling planks over a gap needs a checkpoint no farther than this past the gap.</summary>
    public const float BridgeCheckpointReach = 20f;

    /// <summary>A trigger standing across the track must reach this high above the surface so the rider passes through it.</summary>
    public const float MinTriggerClearance = 2f;

    /// <summary>Scenery must stand at least this far from the track plane in z (the track itself is about 3 m deep).</summary>
    public const float SceneryTrackClearance = 2f;

    /// <summary>Nearest z toward the viewer a scenery piece may stand: the closest camera sits 3 m in front of the track.</summary>
    public const float SceneryNearestZ = -2.5f;

    /// <summary>Default extent in z of solids and crash surfaces: the depth of the track.</summary>
    public const float DefaultDepth = 3f;

    /// <summary>How far under the lowest ground the terrain reaches when the file sets no floor.</summary>
    public const float DefaultFloorDepth = 10f;

    /// <summary>Most pieces one pickup or scenery line may make with count=.</summary>
    public const int MaxCount = 500;

    /// <summary>Most objects a level may make, every piece of a count= counted.</summary>
    public const int MaxObjects = 5000;

    /// <summary>Most x,y points a level's ground and polygon lines may hold together.</summary>
    public const int MaxPoints = 20000;

    /// <summary>Largest level file read, in bytes; a longer one is refused unread.</summary>
    public const int MaxFileBytes = 1 << 20;
}
