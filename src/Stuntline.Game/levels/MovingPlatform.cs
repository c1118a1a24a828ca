using System.Numerics;

namespace Stuntline.Game.Levels;

/// <summary>
/// A board that travels from <see cref="Board"/> to <see cref="Board"/> moved by <see cref="Travel"/> and back,
/// once every <see cref="PeriodSeconds"/>, easing at both ends. <see cref="Phase"/> (0 to 1) is how far
/// through its cycle it is when the level starts. Its motion counts physics steps, never the clock.
/// </summary>
public sealed record MovingPlatform(LevelRect Board, Vector2 Travel, float PeriodSeconds, float Phase, SolidKind Kind, int Line)
{
    /// <summary>The board's offset from its start after the given time: 0 at phase 0, the whole travel half a period later.</summary>
    public Vector2 OffsetAt(double seconds)
    {
        double cycle = (seconds / PeriodSeconds) + Phase;
        float ease = (float)((1 - Math.Cos(2 * Math.PI * (cycle - Math.Floor(cycle)))) / 2);
        return Travel * ease;
    }
}
