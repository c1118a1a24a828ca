namespace Stuntline.Game.Levels;

/// <summary>Which way a ramp rises: Up climbs toward the finish (a kicker), Down falls toward it (a landing).</summary>
public enum RampDirection
{
    None,
    Up,
    Down,
}
