using Stuntline.Game.Levels;

namespace Stuntline.Autopilot;

/// <summary>
/// A lift in a gap of the ground: a deck that rises and falls between the gap's sides, to be crossed while it is
/// about level with the near edge. Its motion counts physics steps from the level's start, so the pilot can
/// tell from the time of the ride when the deck will be up.
/// </summary>
internal sealed record Gate(float From, float To, float EdgeY, MovingPlatform Lift)
{
    // The deck still carries a bike a little under the edge (a drop onto it); over the edge it is a kerb.
    private const float Under = 0.35f;
    private const float Over = 0.08f;

    public float Width => To - From;

    /// <summary>Whether the deck is near enough level with the edge at this time of the ride.</summary>
    public bool Open(double seconds)
    {
        float top = Lift.Board.Top + Lift.OffsetAt(seconds).Y;
        return top >= EdgeY - Under && top <= EdgeY + Over;
    }

    /// <summary>The lifts of a level that stand in a gap of its ground, left to right.</summary>
    public static List<Gate> Find(LevelFile level)
    {
        var gates = new List<Gate>();
        foreach (var p in level.Platforms)
        {
            if (p.Travel.X != 0f || p.Travel.Y == 0f || level.Ground.Any(c => c.StartX <= p.Board.CenterX && c.EndX >= p.Board.CenterX))
            {
                continue;
            }

            var near = level.Ground.Where(c => c.EndX <= p.Board.CenterX).MaxBy(c => c.EndX);
            if (near != null)
            {
                gates.Add(new Gate(p.Board.Left, p.Board.Right, near.End.Y, p));
            }
        }

        gates.Sort((a, b) => a.From.CompareTo(b.From));
        return gates;
    }
}
