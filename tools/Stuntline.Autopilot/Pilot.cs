using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Autopilot;

/// <summary>
/// Rides the bike from what it reads off it each tick, in the ways of the stretch it is on: throttle up to the
/// stretch's speed (brake well above it), on the ground keep the pitch within a light wheelie, in the air turn
/// the bike so it lands parallel to the ground under the predicted landing point, going once round first for a
/// backflip when asked to or when the bike is turning too far to land otherwise. Decides only from the bike's
/// state and the track, so the same plan always gives the same ride.
/// </summary>
internal sealed class Pilot
{
    /// <summary>Sideways tilt the desktop reports; it scales the wheelie lift.</summary>
    public const float Tilt = 0.7f;

    // Where the bike settles in the air with no lean held, outside the stunt view; it is pulled there hard
    // from anywhere short of upside down, through a full turn from beyond it.
    private const float AutoLevelPitch = -11.3f;
    private const float AutoLevelFlipsPast = 195f;

    // Height of the body's origin over flat ground when both wheels stand on it.
    private const float RideHeight = 0.75f;

    // The bike falls a little slower than free fall when nothing is leaned outside the stunt view.
    private const float Gravity = 9.81f;
    private const float FloatGravity = 7.1f;

    // Pitch added by leaning back in the air for a time t is about half this times t squared (degrees).
    private const float AirLeanAcceleration = 700f;

    // The turn rate the pilot plans a held lean to reach, degrees per second; the bike turns faster than this
    // (a held lean settles near 500, the self-levelling near 860), so plans made with it are on the safe side.
    private const float TopSpin = 400f;

    // A landing this far nose up past the ground's slope still rolls away on the rear wheel.
    private const float OverRotation = 30f;

    // Pitch under the ground's slope that is no longer riding but going over the bars.
    private const float NoseDown = 18f;

    // How far ahead the pilot looks for the next lip to set its speed for.
    private const float LookAhead = 50f;

    // A wheel whose centre is this close over a surface is on it, or as good as.
    private const float WheelReach = 0.47f;

    // Shorter hops off bumps are not jumps.
    private const int MinJumpTicks = 20;

    // A step up ahead of the front wheel at least this tall is met with the front lifted this far.
    private const float StepHeight = 0.25f;
    private const float StepLift = 25f;

    // Landings this far under to over the ground's slope ride away; where the bike's own level pitch falls
    // among them, nothing is held in the air and the bike settles by itself, whatever the timing.
    private const float CoastLow = -25f;
    private const float CoastHigh = 20f;

    private const float WheelieHysteresis = 5f;

    // Coming up to a lift in a gap, the pilot times its crossing from this far out: it looks for the first moment
    // the deck will be level through the whole crossing and, when that is later than the bike would get there,
    // stops short of the edge and waits with the brake held until it is time to go. The pace it can keep, how
    // hard it gathers speed and brakes, where it stands to wait, and the slack on either side of the deck's level span.
    private const float GateLookAhead = 90f;
    private const float GatePace = 15f;
    private const float GateSlack = 0.15f;
    private const float GateHorizon = 40f;
    private const float GateAcceleration = 4f;
    private const float GateStandOff = 8f;
    private const float GateBrake = 4f;

    private const float StuntSlack = 10f;

    private const float PredictStep = 1f / 30f;
    private const float PredictHorizon = 4f;

    // The body's own spin swings with the rider's weight; the turn of the last few ticks is steadier.
    private const int SpinWindow = 6;

    private readonly RidePlan plan;
    private readonly TerrainProbe terrain;
    private readonly CourseMap? course;
    private readonly float[] pitchHistory = new float[SpinWindow];

    private bool airborne;
    private StretchPlan flight;
    private int turns;
    private float pitch;
    private float lastRaw;
    private int ticks;
    private bool heldD;
    private bool wheelieDown;
    private bool gateBraking;
    private int airTicks;
    private readonly List<Jump> jumps = new();

    public Pilot(RidePlan plan, TerrainProbe terrain, CourseMap? course)
    {
        this.plan = plan;
        this.terrain = terrain;
        this.course = course;
    }

    /// <summary>Predicted time to the landing and the slope there, as of the last decision in the air.</summary>
    public float LandingIn { get; private set; }

    public float LandingSlope { get; private set; }

    /// <summary>Where the bike last left the ground (negative infinity before its first jump).</summary>
    public float LastTakeoffX { get; private set; } = float.NegativeInfinity;

    /// <summary>Where the bike last came down (negative infinity before its first jump).</summary>
    public float LastLandingX { get; private set; } = float.NegativeInfinity;

    /// <summary>In the air off a jump the plan flips from.</summary>
    public bool Flipping => airborne && flight.Flip;

    /// <summary>Holding back (or waiting at the edge) to meet a lift when its deck is up: no headway here is not stuck.</summary>
    public bool HoldingForLift { get; private set; }

    /// <summary>In the air as the pilot sees it: neither wheel on or just over a surface.</summary>
    public bool Airborne => airborne;

    /// <summary>The jumps so far: where each took off and how long it stayed in the air.</summary>
    public IReadOnlyList<Jump> Jumps => jumps;

    /// <summary>Pitch in degrees, counted on through full turns (a backflip adds 360).</summary>
    public float Pitch => pitch;

    /// <summary>The input for the next tick.</summary>
    public InputFrame Decide(in BikeState s)
    {
        TrackPitch(s);
        bool latched = s.Stunt && heldD && s.LeaningForward;
        bool left;
        bool right;
        bool throttle = true;
        bool brake = false;
        bool rearDown = terrain.Below(s.RearWheel, WheelReach, out float rearGround, out _);
        bool frontDown = terrain.Below(s.FrontWheel, WheelReach, out float frontGround, out _);
        if (s.InAir && !rearDown && !frontDown)
        {
            if (!airborne)
            {
                airborne = true;
                airTicks = 0;
                LastTakeoffX = s.Position.X;
                flight = plan.At(s.Position.X);
                turns = flight.Flip ? 1 : int.MinValue;
            }

            airTicks++;
            (left, right) = AirLean(s, latched);
        }
        else
        {
            if (airborne)
            {
                LastLandingX = s.Position.X;
                if (airTicks >= MinJumpTicks)
                {
                    jumps.Add(new Jump(LastTakeoffX, airTicks * EngineTime.TickSeconds));
                }
            }

            airborne = false;
            var stretch = plan.At(s.Position.X);
            float chord = rearDown && frontDown
                ? MathF.Atan2(frontGround - rearGround, s.FrontWheel.X - s.RearWheel.X) * MathUtil.Rad2Deg
                : s.Pitch;
            (left, right, throttle) = frontDown && StepAhead(s, frontGround) && s.Pitch - chord < StepLift && s.GroundLean
                ? (true, false, true)
                : GroundLean(s, stretch, latched, chord);
            float speed = s.Velocity.Length();
            float limit = MathF.Min(SpeedLimit(s, stretch), GateSpeed(s, speed));
            if (!HoldingForLift)
            {
                gateBraking = false;
            }
            else if (speed > limit)
            {
                gateBraking = true;
            }

            if (gateBraking)
            {
                // Once braking for a lift, no throttle until it is time to go.
                throttle = false;
                brake = speed > limit - 0.5f || speed < 0.5f;
            }
            else if (speed > limit)
            {
                throttle = false;
                brake = speed > limit + 2.5f;
            }
        }

        // A lean forward held since before the stunt view keeps working there; once let go it cannot start again.
        // Leaning back over it (back wins when both are held) keeps it for later.
        if (s.Stunt && !latched)
        {
            right = false;
        }

        heldD = left ? latched : right;
        var frame = new InputFrame { TiltX = Tilt };
        frame.SetKey(KeyCode.W, throttle);
        frame.SetKey(KeyCode.S, brake);
        frame.SetKey(KeyCode.A, left);
        frame.SetKey(KeyCode.D, heldD);
        return frame;
    }

    private void TrackPitch(in BikeState s)
    {
        if (ticks == 0)
        {
            pitch = s.Pitch;
            Array.Fill(pitchHistory, pitch);
        }
        else
        {
            float d = s.Pitch - lastRaw;
            if (d > 180f)
            {
                d -= 360f;
            }
            else if (d < -180f)
            {
                d += 360f;
            }

            pitch += d;
        }

        lastRaw = s.Pitch;
        pitchHistory[ticks % SpinWindow] = pitch;
        ticks++;
    }

    /// <summary>Turn rate over the last few ticks, degrees per second.</summary>
    private float SteadySpin()
    {
        if (ticks < SpinWindow)
        {
            return 0f;
        }

        float oldest = pitchHistory[ticks % SpinWindow];
        return (pitch - oldest) / ((SpinWindow - 1) * EngineTime.TickSeconds);
    }

    /// <summary>
    /// The stretch's own speed when it has one; else, coming up to a lip that is only clear up to some speed, the
    /// speed here that leaves the lip at that (the climb up to it costs about half again its height's worth).
    /// </summary>
    private float SpeedLimit(in BikeState s, in StretchPlan stretch)
    {
        if (stretch.Speed < StretchPlan.NoLimit || course?.NextLip(s.Position.X, LookAhead) is not { HasWindow: true } lip || lip.MaxSpeed >= CourseMap.NoLimit)
        {
            return stretch.Speed;
        }

        float here = course.Surface(s.Position.X) ?? lip.Y;
        float climb = MathF.Max(0f, lip.Y - here);
        return MathF.Sqrt((lip.MaxSpeed * lip.MaxSpeed) + (2f * Gravity * climb * 1.5f));
    }

    /// <summary>
    /// The speed to hold now for the next lift in a gap: no limit when the bike crosses on a level deck at its own
    /// pace (or is already on it), else the speed from which it stops short of the edge to wait there.
    /// </summary>
    private float GateSpeed(in BikeState s, float speed)
    {
        HoldingForLift = false;
        if (course?.NextGate(s.FrontWheel.X, GateLookAhead) is not { } gate)
        {
            return StretchPlan.NoLimit;
        }

        // The front wheel over the deck: committed.
        float dist = gate.From - s.FrontWheel.X;
        if (dist < -0.3f)
        {
            return StretchPlan.NoLimit;
        }

        dist = MathF.Max(dist, 0.05f);
        double now = ticks * EngineTime.TickSeconds;
        float reach = MathF.Max(speed, MathF.Min(GatePace, MathF.Sqrt((speed * speed) + (2f * GateAcceleration * dist))));
        double earliest = now + (dist / MathF.Max(0.5f, 0.5f * (speed + reach)));
        for (double at = earliest; at < now + GateHorizon; at += 1.0 / 30)
        {
            float arrive = MathF.Min((float)(dist / (at - now)), GatePace);
            // Across the deck from the speed it arrives at, still gathering speed.
            double cross = (-arrive + MathF.Sqrt((arrive * arrive) + (2f * GateAcceleration * gate.Width))) / GateAcceleration;
            if (gate.Open(at - GateSlack) && gate.Open(at) && gate.Open(at + (cross / 2)) && gate.Open(at + cross + GateSlack))
            {
                HoldingForLift = at - earliest >= 1.0 / 20;
                if (!HoldingForLift)
                {
                    return StretchPlan.NoLimit;
                }

                // Stop short of the edge and wait there, brake held, until the crossing fits: a stop and a start
                // are the same whatever the timing of the keys, where riding slower to arrive in time is not.
                return MathF.Sqrt(2f * GateBrake * MathF.Max(0f, dist - GateStandOff));
            }
        }

        return StretchPlan.NoLimit;
    }

    /// <param name="slope">The ground's slope under the bike: the line from the ground under one wheel to the other's.</param>
    private (bool Left, bool Right, bool Throttle) GroundLean(in BikeState s, in StretchPlan stretch, bool latched, float slope)
    {
        if (stretch.Kick && slope > 6f)
        {
            return (true, false, true);
        }

        // Some spin counts as pitch to come: stop a wheelie before it gets there. Bumps shake the bike too
        // much to read more into it.
        float ahead = s.Pitch - slope + (SteadySpin() * 0.06f);
        // Once leaning the wheelie down, keep at it until the front is a few degrees lower: one steady press in
        // place of a flutter of short ones.
        if (ahead > stretch.Wheelie - (wheelieDown ? WheelieHysteresis : 0f))
        {
            bool canLean = s.GroundLean && (!s.Stunt || latched);
            wheelieDown = canLean;
            return (false, canLean, canLean && ahead < stretch.Wheelie + 15f);
        }

        wheelieDown = false;

        // Nose down on the front wheel with the rear up: lean back to bring it down before it goes over.
        if (ahead < -NoseDown && s.GroundLean)
        {
            return (true, false, true);
        }

        return (false, false, true);
    }

    /// <summary>A face rising over the ground under the front wheel a little ahead of it: a log or a kerb to wheelie onto.</summary>
    private bool StepAhead(in BikeState s, float frontGround)
    {
        for (float d = 0.4f; d <= 1.6f; d += 0.4f)
        {
            var probe = new Vector2(s.FrontWheel.X + d, frontGround + 1.5f);
            if (terrain.Below(probe, 2f, out float h, out _) && h - frontGround > StepHeight && h - frontGround < 1.2f)
            {
                return true;
            }
        }

        return false;
    }

    private (bool Left, bool Right) AirLean(in BikeState s, bool latched)
    {
        PredictLanding(s, out float t, out float slope);
        LandingIn = t;
        LandingSlope = slope;
        float level = slope + flight.Landing;
        float spin = SteadySpin();
        float predicted = pitch + (spin * t);

        if (s.Stunt && !latched)
        {
            // Only leaning back works here and the bike keeps its spin when let go. Land on the first turn it can
            // still make without turning past it; that is a backflip when it is turning too far anyway.
            int least = (int)MathF.Ceiling((predicted - OverRotation - level) / 360f);
            if (least > turns && (turns == int.MinValue || CanAdd(spin, t, level + (360f * least) - predicted)))
            {
                turns = least;
            }

            // A landing some way under the planned pitch still rides away: lean only when it would come out
            // well short of it, so that a press more or less does not matter.
            float target = level + (360f * turns);
            return (predicted < target - StuntSlack, false);
        }

        float nearest = level + (360f * MathF.Round((pitch - level) / 360f));
        if (flight.Flip && turns >= 1)
        {
            float goal = level + 360f;
            if (pitch < goal - 360f + AutoLevelFlipsPast && !latched)
            {
                // Lean back over the top; once past upside down the bike is pulled on round by itself.
                return (t > 0.35f, false);
            }

            nearest = goal;
        }

        float autoLevel = AutoLevelPitch + (360f * MathF.Round((pitch - AutoLevelPitch) / 360f));
        bool coast = !(flight.Flip && turns >= 1) && flight.Landing == StretchPlan.Default.Landing
            && autoLevel - (slope + (360f * MathF.Round((pitch - slope) / 360f))) is >= CoastLow and <= CoastHigh;
        if (!latched && (coast || MathF.Abs(nearest - autoLevel) < 4f) && MathF.Abs(pitch - autoLevel) < 120f)
        {
            return (false, false);
        }

        float wanted = Math.Clamp((nearest - pitch) / MathF.Max(t, 0.3f) * 1.3f, -320f, 320f);
        return spin < wanted ? (true, false) : (false, true);
    }

    /// <summary>Whether leaning back from now on can add this much pitch (degrees) before the landing.</summary>
    private static bool CanAdd(float spin, float time, float more)
    {
        // Leaning back speeds the spin up to the bike's top spin and no further.
        float rise = MathF.Max(0f, TopSpin - spin);
        float toTop = rise / AirLeanAcceleration;
        float reach = time <= toTop
            ? 0.5f * AirLeanAcceleration * time * time
            : (0.5f * AirLeanAcceleration * toTop * toTop) + (rise * (time - toTop));
        return more <= reach * 0.6f;
    }

    /// <summary>Follows the fall of the bike from here until its wheels would meet a surface.</summary>
    private void PredictLanding(in BikeState s, out float time, out float slope)
    {
        float g = s.Stunt ? Gravity : FloatGravity;
        var start = s.Position - new Vector2(0, RideHeight);
        var p = start;
        for (float t = PredictStep; t <= PredictHorizon; t += PredictStep)
        {
            var next = start + (s.Velocity * t) - new Vector2(0, 0.5f * g * t * t);
            if (terrain.Sweep(p, next, out var hit, out slope))
            {
                float along = Vector2.Distance(p, hit) / MathF.Max(Vector2.Distance(p, next), 1e-5f);
                time = t - PredictStep + (along * PredictStep);
                return;
            }

            p = next;
        }

        time = PredictHorizon;
        slope = 0f;
    }
}
