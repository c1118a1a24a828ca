using System.Numerics;
using Stuntline.Game.Levels;

namespace Stuntline.Autopilot;

/// <summary>
/// What the pilot knows of a level before riding it, from its file: where the bike leaves the ground (the lips
/// of ramps, the edges of drops and gaps, the crests of steep bumps) and, for each, the speeds at the lip whose
/// flight keeps the rider clear of every crash surface and comes down on something to ride.
/// </summary>
internal sealed class CourseMap
{
    public const float NoLimit = StretchPlan.NoLimit;

    private const float Step = 0.1f;

    // Rider's body over the ground point of the bike: hips to the top of the helmet, and a little either side.
    private const float RiderLow = 1.0f;
    private const float RiderHigh = 2.05f;
    private const float RiderHalfWidth = 0.35f;

    // Metres of riding after a landing that must be clear too (landing just short of spikes is no landing).
    private const float RunOut = 3f;

    private const float FlightSeconds = 4f;
    private const float StuntGravity = 9.81f;
    private const float Gravity = 8.2f;

    private static readonly float[] LipSpeeds = BuildSpeeds();

    private readonly LevelFile level;
    private readonly List<Lip> lips = new();
    private readonly List<Gate> gates;
    private readonly LevelRect[] dangers;

    private CourseMap(LevelFile level)
    {
        this.level = level;
        dangers = level.Crashes.Select(c => c.Bounds).ToArray();
        gates = Gate.Find(level);
        FindLips();
    }

    public IReadOnlyList<Lip> Lips => lips;

    public static CourseMap From(LevelFile level) => new(level);

    /// <summary>The first lip past x within the given distance, if any.</summary>
    public Lip? NextLip(float x, float within)
    {
        foreach (var lip in lips)
        {
            if (lip.X > x)
            {
                return lip.X - x <= within ? lip : null;
            }
        }

        return null;
    }

    /// <summary>The first lift in a gap whose far side is past x, within the given distance of x, if any.</summary>
    public Gate? NextGate(float x, float within)
    {
        foreach (var gate in gates)
        {
            if (gate.To > x)
            {
                return gate.From - x <= within ? gate : null;
            }
        }

        return null;
    }

    /// <summary>The riding surface at x (the highest), or null over a gap.</summary>
    public float? Surface(float x) => level.SurfaceHeightAt(x);

    private static float[] BuildSpeeds()
    {
        var speeds = new List<float>();
        for (float v = 4f; v <= 20.01f; v += 0.5f)
        {
            speeds.Add(v);
        }

        return speeds.ToArray();
    }

    private void FindLips()
    {
        float from = level.Spawn.Position.X;
        float to = level.Finish.Trigger.CenterX;
        for (float x = from + 2f; x < to; x += Step)
        {
            if (Surface(x) is not { } h)
            {
                continue;
            }

            float before = SlopeDegrees(x - 1f, x);
            var ahead = Surface(x + 0.3f);
            bool drop = ahead == null || ahead.Value < h - 0.25f;
            // A crest, not the last metre of a ramp before its lip (there the drop is the lip).
            float after = SlopeDegrees(x, x + 1f);
            bool crest = before > 8f && before - after > 15f && after > -30f;
            if (!drop && !crest)
            {
                continue;
            }

            float angle = drop ? before : MathF.Max(before, 0f);
            bool stunt = StuntAt(x);
            var (min, max) = SafeSpeeds(new Vector2(x, h), angle, stunt ? StuntGravity : Gravity);
            lips.Add(new Lip(x, h, angle, stunt, min, max));
            x += drop ? 1f : 2f;
        }
    }

    private float SlopeDegrees(float a, float b) =>
        Surface(a) is { } ha && Surface(b) is { } hb ? MathF.Atan2(hb - ha, b - a) * (180f / MathF.PI) : 0f;

    /// <summary>Whether the stunt view is on at x: the last camera zone before it is the zoomed-out one.</summary>
    private bool StuntAt(float x)
    {
        float best = float.NegativeInfinity;
        bool stunt = false;
        foreach (var z in level.Zones)
        {
            if (z.Kind is ZoneKind.ZoomOut or ZoneKind.CamLeft or ZoneKind.CamRight && z.Box.Left < x && z.Box.Left > best)
            {
                best = z.Box.Left;
                stunt = z.Kind == ZoneKind.ZoomOut;
            }
        }

        return stunt;
    }

    /// <summary>
    /// The widest run of lip speeds whose flights are clear, with two metres a second of margin on the fast side;
    /// <see cref="NoLimit"/> above when the fastest is clear. An empty window (min above max) when none is.
    /// </summary>
    private (float Min, float Max) SafeSpeeds(Vector2 lip, float angleDeg, float g)
    {
        var clear = new bool[LipSpeeds.Length];
        for (int i = 0; i < LipSpeeds.Length; i++)
        {
            clear[i] = ClearFlight(lip, angleDeg, LipSpeeds[i], g);
        }

        int top = Array.LastIndexOf(clear, true);
        if (top < 0)
        {
            return (NoLimit, 0f);
        }

        int bottom = top;
        while (bottom > 0 && clear[bottom - 1])
        {
            bottom--;
        }

        float min = LipSpeeds[bottom];
        if (top == LipSpeeds.Length - 1)
        {
            return (min, NoLimit);
        }

        return (min, MathF.Max(min, LipSpeeds[top] - 2f));
    }

    private bool ClearFlight(Vector2 lip, float angleDeg, float speed, float g)
    {
        float a = angleDeg * (MathF.PI / 180f);
        var p = lip;
        var v = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed;
        const float dt = 1f / 60f;
        for (float t = 0; t < FlightSeconds; t += dt)
        {
            p += v * dt;
            v.Y -= g * dt;
            if (HitsDanger(p))
            {
                return false;
            }

            if (t > 0.05f && Surface(p.X) is { } h && p.Y <= h)
            {
                for (float run = 0; run <= RunOut; run += 0.5f)
                {
                    if (Surface(p.X + run) is { } hr && HitsDanger(new Vector2(p.X + run, hr)))
                    {
                        return false;
                    }
                }

                return true;
            }
        }

        return false;
    }

    private bool HitsDanger(Vector2 ground)
    {
        foreach (var d in dangers)
        {
            if (ground.X + RiderHalfWidth >= d.Left && ground.X - RiderHalfWidth <= d.Right
                && ground.Y + RiderHigh >= d.Bottom && ground.Y + RiderLow <= d.Top)
            {
                return true;
            }
        }

        return false;
    }
}
