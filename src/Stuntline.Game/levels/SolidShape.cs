namespace Stuntline.Game.Levels;

public enum SolidShape
{
    Box,
    Ramp,
    Poly,

    /// <summary>A ramp whose arc rises steeper than a kicker may, toward a vertical wall: a quarter-pipe.</summary>
    Pipe,
}
