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

    /// <summary>Thinnest and thickest board of a plank bridge, seesaw or platform.</summary>
    public const float MinBoardThickness = 0.1f;

    public const float MaxBoardThickness = 1f;

    /// <summary>Narrowest plank of a bridge: narrower ones would drop under a wheel before it crossed them.</summary>
    public const float MinBridgePlank = 0.5f;

    /// <summary>Most planks one bridge line makes.</summary>
    public const int MaxBridgePlanks = 40;

    /// <summary>Seconds a bridge plank holds after it is first ridden before it drops.</summary>
    public const float MinBridgeDelay = 0.05f;

    public const float MaxBridgeDelay = 5f;

    /// <summary>Length of a seesaw's board, and how far it tips either way, in degrees.</summary>
    public const float MinSeesawLength = 3f;

    public const float MaxSeesawLength = 20f;

    public const float MinSeesawTilt = 3f;

    public const float MaxSeesawTilt = 25f;

    /// <summary>Highest a seesaw's resting end may stand above the ground: the bike must roll onto it.</summary>
    public const float MaxSeesawStep = 0.2f;

    /// <summary>Thickest board of a moving platform, and its longest board.</summary>
    public const float MaxPlatformThickness = 2f;

    public const float MaxPlatformLength = 20f;

    /// <summary>Shortest and longest path of a moving platform, in metres, and its period, in seconds.</summary>
    public const float MinPlatformTravel = 0.5f;

    public const float MaxPlatformTravel = 40f;

    public const float MinPlatformPeriod = 1f;

    public const float MaxPlatformPeriod = 60f;

    /// <summary>Radius of a log or drum, and most of them one line makes.</summary>
    public const float MinRollerRadius = 0.15f;

    public const float MaxRollerRadius = 1f;

    public const int MaxRollers = 50;

    /// <summary>Shallowest and deepest water a bike wades through; deeper water is a crash surface.</summary>
    public const float MinWaterDepth = 0.1f;

    public const float MaxWaterDepth = 1.5f;

    /// <summary>Width of a launch pad, and the speed a spring or a boost pad gives, in m/s.</summary>
    public const float MinPadWidth = 0.5f;

    public const float MaxPadWidth = 8f;

    public const float MinSpringPower = 2f;

    public const float MaxSpringPower = 25f;

    public const float MinBoostPower = 1f;

    public const float MaxBoostPower = 20f;

    /// <summary>Steepest lip of a quarter-pipe (a solid pipe), in degrees; a pipe is steeper than a ramp may be.</summary>
    public const float MaxPipeDegrees = 85f;
}
