using Stuntline.Engine;

namespace Stuntline.Autopilot;

/// <summary>
/// A person on the bike, for telling how hard a level is: sees the bike a reaction time late (150 to 250 ms,
/// drawn once a ride), presses and lets go a few ticks later than meant, at random, and never taps a key for
/// less than 100 ms. In the air it corrects and waits to see the answer rather than chasing the bike, and in the
/// stunt view it leans back only to save a plainly short landing or to flip. Seeded, so the same seed gives the
/// same ride.
/// </summary>
internal sealed class HumanRider
{
    private readonly Random random;
    private readonly BikeState[] seen;
    private readonly HumanHands hands = new();
    private readonly int[] lateBy = new int[4];
    private InputFrame meant;
    private InputFrame acting;
    private int count;
    private bool stuntFlight;
    private bool flying;
    private int leanHeld;
    private int sinceLean = int.MaxValue / 2;
    private float seenPitch;

    private static readonly KeyCode[] Keys = HumanHands.Keys;

    // A rider judges the bike's turn from how its pitch has moved over a tenth of a second or so, not from the
    // body's twitch of the moment (which swings with the rider's weight and with every bump).
    private const int TurnWindow = 6;

    // How far under the slope it is falling to the nose must be before a rider leans back in the stunt view.
    private const float NoseUnder = 20f;

    // The longest lean a rider holds in the air before letting go to see what it did: the shortest tap, for a
    // bike that turns quickly in the air.
    private const int AirPulseTicks = HumanHands.MinTicks;

    public HumanRider(int seed)
    {
        random = new Random(seed);
        ReactionTicks = 9 + random.Next(7);
        Anticipation = 0.5f + (0.4f * (float)random.NextDouble());
        seen = new BikeState[ReactionTicks + TurnWindow + 1];
    }

    public int ReactionTicks { get; }

    /// <summary>
    /// How much of the reaction time the rider leads the bike by: a rider who has ridden a little reads where the
    /// bike is going, not only where it was, though never all the way (drawn once a ride).
    /// </summary>
    public float Anticipation { get; }

    /// <summary>
    /// The bike as the rider sees it now: as it was a reaction time ago (as it is, before that much has passed),
    /// carried on along its way for part of that time, as a rider judges where it has got to since.
    /// </summary>
    public BikeState See(in BikeState now)
    {
        var view = Look(now);
        stuntFlight = view.Stunt && view.InAir;
        flying = view.InAir;
        seenPitch = view.Pitch;
        return view;
    }

    private BikeState Look(in BikeState now)
    {
        seen[count % seen.Length] = now;
        count++;
        int behind = Math.Min(count - 1, ReactionTicks);
        var late = At(behind);
        int window = Math.Min(TurnWindow, count - 1 - behind);
        float turn = 0f;
        if (window > 0)
        {
            float d = late.Pitch - At(behind + window).Pitch;
            d = d > 180f ? d - 360f : d < -180f ? d + 360f : d;
            turn = d / (window * EngineTime.TickSeconds);
        }

        float lead = behind * EngineTime.TickSeconds * Anticipation;
        var moved = late.Velocity * lead;
        float pitch = late.Pitch + (turn * lead);
        return late with
        {
            Position = late.Position + moved,
            RearWheel = late.RearWheel + moved,
            FrontWheel = late.FrontWheel + moved,
            Pitch = pitch > 180f ? pitch - 360f : pitch < -180f ? pitch + 360f : pitch,
        };
    }

    /// <summary>The bike as it was this many ticks ago (at most the history kept).</summary>
    private BikeState At(int ago) => seen[(count - 1 - ago) % seen.Length];

    /// <summary>What the hands do with what the rider means to do: each change a random 0 to 3 ticks late, none shorter than 100 ms.</summary>
    /// <param name="landingSlope">The slope of the ground the bike is falling to, as the rider judges it.</param>
    /// <param name="flipping">The rider has set out to flip off this jump.</param>
    public InputFrame Act(InputFrame wanted, float landingSlope = 0f, bool flipping = false)
    {
        // In the stunt view a lean back starts a turn that goes on when let go: with a rider's timing it is a
        // backflip whether meant or not. A person who has not set out to flip leaves the bike be unless its nose
        // is plainly going under, and a flip the pilot asks for is still taken.
        if (stuntFlight && wanted.IsHeld(KeyCode.A) && !acting.IsHeld(KeyCode.A) && !flipping && seenPitch > landingSlope - NoseUnder)
        {
            wanted.SetKey(KeyCode.A, false);
        }

        // In the air a rider corrects, then waits to see what the correction did: a lean is held for at most a
        // reaction time and, once let go, none is pressed again until the rider has seen the bike answer. Chasing
        // the bike a reaction time late only rocks it from one side to the other.
        if (flying && !flipping)
        {
            bool leaning = acting.IsHeld(KeyCode.A) || acting.IsHeld(KeyCode.D);
            if (leaning ? leanHeld >= AirPulseTicks : sinceLean < ReactionTicks)
            {
                wanted.SetKey(KeyCode.A, false);
                wanted.SetKey(KeyCode.D, false);
            }
        }

        var frame = wanted;
        for (int i = 0; i < Keys.Length; i++)
        {
            bool want = wanted.IsHeld(Keys[i]);
            if (want != meant.IsHeld(Keys[i]))
            {
                lateBy[i] = random.Next(4);
            }

            bool now = acting.IsHeld(Keys[i]);
            if (want != now)
            {
                if (lateBy[i] <= 0)
                {
                    now = want;
                }
                else
                {
                    lateBy[i]--;
                }
            }

            frame.SetKey(Keys[i], now);
        }

        meant = wanted;
        acting = frame;
        if (frame.IsHeld(KeyCode.A) || frame.IsHeld(KeyCode.D))
        {
            leanHeld++;
            sinceLean = 0;
        }
        else
        {
            leanHeld = 0;
            sinceLean++;
        }

        return hands.Apply(frame);
    }
}
