/*
 * Holds the tag names, layer names and scene indices as compile-time constants, so code can also
 * use them in switch cases. Scene content carries the same strings, so a value changed only here
 * stops matching without any compile error.
 */
namespace Stuntline.Game;

/// <summary>Tags shared by scene content and code.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string PlayerSpawn = "PlayerSpawn";
    public const string Finish = "Finish";
    public const string CrashedObj = "CrashedObj";
    /// <summary>
    /// C# compares strings by case, so the spelling counts as it stands: "BoostOn" would not equal
    /// "Booston".
    /// </summary>
    public const string Booston = "Booston";
    public const string Boostoff = "Boostoff";
    public const string SpeedLimits = "SpeedLimits";
    public const string gravityMin = "gravityMin";
    public const string gravityMax = "gravityMax";
    public const string CamRight = "CamRight";
    public const string CamLeft = "CamLeft";
    public const string ZoomOut = "ZoomOut";
    public const string LimitRespawner = "LimitRespawner";
    public const string Ground = "Ground";
    public const string CamPos = "CamPos";
    public const string MainCamera = "MainCamera";
}

/// <summary>Layer names shared by scene content and code.</summary>
public static class LayerNames
{
    public const string Motorcycle = "Motorcycle";
    public const string Ragdoll = "Ragdoll";
}

/// <summary>Scene build indices.</summary>
public static class SceneIndex
{
    /// <summary>
    /// Reordering the scenes in the build means changing these numbers too.
    /// </summary>
    public const int Startup = 0;
    public const int Menu = 1;
    public const int Gameplay = 2;
}
