using System.Globalization;
using Stuntline.Engine;

namespace Stuntline.Autopilot;

/// <summary>One ride of a plan: how it ended, how far it got, and the input of every tick when asked for.</summary>
internal sealed record RideOutcome(RideEnd End, float Progress, float EndX, float LastTakeoffX, IReadOnlyList<Jump> Jumps, int Ticks, int Score, InputFrame[]? Frames)
{
    public bool Failed => End is not (RideEnd.Passed or RideEnd.Finished);

    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"{End} at {EndX:0.0} m after {Ticks / 60f:0.0} s (furthest {Progress:0.0} m, score {Score})");
}
