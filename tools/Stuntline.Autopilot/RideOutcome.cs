using System.Globalization;
using Stuntline.Engine;

namespace Stuntline.Autopilot;

/// <summary>One ride of a plan: how it ended, how far it got, and the input of every tick when asked for.</summary>
/// <param name="JumpX">Where the jump the ride ended in (or just after) took off; null when it ended on the ground well past any jump.</param>
/// <param name="LandingX">Where that jump came down; null when the ride ended in the air.</param>
internal sealed record RideOutcome(RideEnd End, float Progress, float EndX, float? JumpX, float? LandingX, IReadOnlyList<Jump> Jumps, int Ticks, int Score, InputFrame[]? Frames)
{
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"{End} at {EndX:0.0} m after {Ticks / 60f:0.0} s (furthest {Progress:0.0} m, score {Score})");
}
