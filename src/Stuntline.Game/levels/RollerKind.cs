namespace Stuntline.Game.Levels;

/// <summary>What a loose roller on the track is: a log (wood, heavier) or an oil drum (steel, lighter, bouncier).</summary>
public enum RollerKind
{
    Log,
    Barrel,
}
