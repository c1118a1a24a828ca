using Stuntline.Engine;
using Stuntline.Game;

namespace Stuntline.Autopilot;

/// <summary>Rides plans on fresh engines.</summary>
internal static class RideRunner
{
    // No headway of a metre in this many ticks is stuck.
    private const int StuckTicks = 240;

    // A failure this soon after a landing is the jump's doing.
    private const float AfterLanding = 20f;

    // Four minutes: longer than any level takes.
    private const int MaxTicks = 60 * 60 * 4;

    // Ticks run after the finish so that the completion has written the unlock key.
    private const int FinishTailTicks = 3;

    /// <summary>Rides the plan from the spawn until the finish or a failure; records the input of every tick when asked.</summary>
    /// <param name="person">Rides as this person would (late and imprecise) instead of the pilot's own exact timing.</param>
    public static RideOutcome Ride(RideSetup setup, RidePlan plan, CourseMap? course, bool record = false, RideTrace? trace = null, bool human = true, HumanRider? person = null)
    {
        Motorcycle_Controller.score = 0;
        using var sim = new RideSim(setup);
        var pilot = new Pilot(plan, new TerrainProbe(sim.Engine.Physics()), course);
        var hands = human ? new HumanHands() : null;
        var frames = record ? new List<InputFrame>(8192) : null;
        var history = new float[StuckTicks];
        var first = sim.Bike;
        float progress = float.NegativeInfinity;
        int finishedAt = -1;
        while (true)
        {
            var bike = sim.Bike;
            if (bike == null || !ReferenceEquals(bike, first))
            {
                return End(RideEnd.Respawned);
            }

            var state = BikeState.Read(bike);
            var frame = finishedAt >= 0 ? new InputFrame { TiltX = Pilot.Tilt } : pilot.Decide(person != null ? person.See(state) : state);
            if (person != null)
            {
                frame = person.Act(frame, pilot.LandingSlope, pilot.Flipping);
            }
            else if (hands != null)
            {
                frame = hands.Apply(frame);
            }

            trace?.Write(sim.Tick, state, pilot, frame);
            frames?.Add(frame);
            sim.Step(frame);

            float x = bike.body!.Position.X;
            progress = MathF.Max(progress, x);
            if (finishedAt >= 0)
            {
                if (sim.Tick - finishedAt >= FinishTailTicks)
                {
                    return End(RideEnd.Finished);
                }

                continue;
            }

            if (RideSim.Finished)
            {
                finishedAt = sim.Tick;
                continue;
            }

            if (RideSim.Crashed)
            {
                return End(RideEnd.Crashed);
            }

            int slot = sim.Tick % StuckTicks;
            if (sim.Tick > StuckTicks && x - history[slot] < 1f)
            {
                return End(RideEnd.Stuck);
            }

            // Waiting at the edge for a lift is not being stuck: the wait is forgotten once the bike goes on.
            history[slot] = pilot.HoldingForLift ? float.NegativeInfinity : x;
            if (sim.Tick >= MaxTicks)
            {
                return End(RideEnd.OutOfTime);
            }
        }

        RideOutcome End(RideEnd end)
        {
            float at = sim.Bike?.body?.Position.X ?? progress;
            float? jump = pilot.Airborne || at - pilot.LastLandingX < AfterLanding ? pilot.LastTakeoffX : null;
            float? landing = jump != null && !pilot.Airborne ? pilot.LastLandingX : null;
            return new RideOutcome(end, progress, at, jump, landing, pilot.Jumps, sim.Tick, Motorcycle_Controller.score, frames?.ToArray());
        }
    }
}
