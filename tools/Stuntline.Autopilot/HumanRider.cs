using Stuntline.Engine;

namespace Stuntline.Autopilot;

/// <summary>
/// A person on the bike, for telling how hard a level is: sees the bike a reaction time late (150 to 250 ms,
/// drawn once a ride), presses and lets go a few ticks later than meant, at random, and never taps a key for
/// less than 100 ms. Seeded, so the same seed gives the same ride.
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

    private static readonly KeyCode[] Keys = HumanHands.Keys;

    public HumanRider(int seed)
    {
        random = new Random(seed);
        ReactionTicks = 9 + random.Next(7);
        Anticipation = 0.5f + (0.4f * (float)random.NextDouble());
        seen = new BikeState[ReactionTicks + 1];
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
        seen[count % seen.Length] = now;
        count++;
        var late = count <= ReactionTicks ? seen[0] : seen[count % seen.Length];
        int behind = Math.Min(count, ReactionTicks);
        float lead = behind * EngineTime.TickSeconds * Anticipation;
        var moved = late.Velocity * lead;
        float pitch = late.Pitch + (late.Spin * MathUtil.Rad2Deg * lead);
        return late with
        {
            Position = late.Position + moved,
            RearWheel = late.RearWheel + moved,
            FrontWheel = late.FrontWheel + moved,
            Pitch = pitch > 180f ? pitch - 360f : pitch < -180f ? pitch + 360f : pitch,
        };
    }

    /// <summary>What the hands do with what the rider means to do: each change a random 0 to 3 ticks late, none shorter than 100 ms.</summary>
    public InputFrame Act(InputFrame wanted)
    {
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
        return hands.Apply(frame);
    }
}
