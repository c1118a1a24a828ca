/*
 * Formats one line per tick from the bike state, the pilot's figures and the input frame, and
 * leaves flushing and disposing the writer to its owner.
 */
using System.Globalization;
using Stuntline.Engine;

namespace Stuntline.Autopilot;

/// <summary>Writes what the pilot saw and did, tick by tick, while the bike is within a stretch of track.</summary>
internal sealed class RideTrace(TextWriter output, float fromX, float toX)
{
    /// <summary>
    /// Called after the input is chosen but before the step, so a line pairs a state with the input
    /// about to act on it.
    /// </summary>
    public void Write(int tick, in BikeState s, Pilot pilot, InputFrame frame)
    {
        if (s.Position.X < fromX || s.Position.X > toX)
        {
            return;
        }

        // Joined in fixed order: W and D held give "WD", none gives an empty string.
        string keys = string.Concat(
            frame.IsHeld(KeyCode.W) ? "W" : "",
            frame.IsHeld(KeyCode.S) ? "S" : "",
            frame.IsHeld(KeyCode.A) ? "A" : "",
            frame.IsHeld(KeyCode.D) ? "D" : "");
        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"t={tick} x={s.Position.X:0.00} y={s.Position.Y:0.00} pitch={pilot.Pitch:0.0} spin={s.Spin:0.00} v={s.Velocity.X:0.0},{s.Velocity.Y:0.0} {(s.InAir ? "air" : "ground")}{(s.Stunt ? " stunt" : "")} land={pilot.LandingIn:0.00}s@{pilot.LandingSlope:0} keys={keys}"));
    }
}
