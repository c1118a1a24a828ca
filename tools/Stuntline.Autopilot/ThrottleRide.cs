using System.Globalization;
using Stuntline.Engine;
using Stuntline.Game;

namespace Stuntline.Autopilot;

/// <summary>
/// A ride that holds only the throttle from the first tick: the baseline every level's medals are measured
/// against (it must earn bronze at best), and a quick look at where a bike left alone loses time.
/// </summary>
internal static class ThrottleRide
{
    public enum End
    {
        Finished,
        Crashed,
        Respawned,
        OutOfTime,
    }

    private const int MaxTicks = 60 * 240;

    /// <summary>Rides the level on the throttle alone; with a trace span, writes the bike's state every tick inside it.</summary>
    public static (End End, float X, double Seconds) Ride(RideSetup level, (float From, float To)? trace = null, TextWriter? output = null)
    {
        Motorcycle_Controller.score = 0;
        using var sim = new RideSim(level);
        var first = sim.Bike;
        var frame = new InputFrame { TiltX = Pilot.Tilt };
        frame.SetKey(KeyCode.W, true);
        for (int t = 0; t < MaxTicks; t++)
        {
            sim.Step(frame);
            var bike = sim.Bike;
            if (bike == null || !ReferenceEquals(bike, first))
            {
                return (End.Respawned, first?.body?.Position.X ?? 0, sim.Engine.Time.Time);
            }

            var s = BikeState.Read(bike);
            if (trace is { } span && output != null && s.Position.X >= span.From && s.Position.X <= span.To)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"t={sim.Tick / 60.0:0.00} x={s.Position.X:0.00} y={s.Position.Y:0.00} v={s.Velocity.Length():0.0} vx={s.Velocity.X:0.0} pitch={s.Pitch:0} {(s.InAir ? "air" : s.OnGround ? "ground" : "-")}"));
            }

            if (RideSim.Crashed)
            {
                return (End.Crashed, s.Position.X, sim.Engine.Time.Time);
            }

            if (RideSim.Finished)
            {
                return (End.Finished, s.Position.X, sim.Engine.Time.Time);
            }
        }

        return (End.OutOfTime, first?.body?.Position.X ?? 0, sim.Engine.Time.Time);
    }

    /// <summary>The ride's one line, for the console.</summary>
    public static string Line(RideSetup level, (End End, float X, double Seconds) ride) =>
        string.Create(CultureInfo.InvariantCulture, $"[{level}] throttle alone: {ride.End} at {ride.X:0.0} m after {ride.Seconds:0.00} s");
}
