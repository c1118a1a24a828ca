using Stuntline.Engine;

namespace Stuntline.Autopilot;

/// <summary>
/// Keys as a person's hands press them: a key once pressed stays down, and once let go stays up, for at least
/// <see cref="MinTicks"/> ticks (100 ms at 60 ticks a second), whatever the pilot would like each tick. A line
/// ridden through these hands asks for no tap or gap shorter than a player can make.
/// </summary>
internal sealed class HumanHands
{
    public const int MinTicks = 6;

    /// <summary>The ride keys a rider's hands work: throttle, brake and the two leans.</summary>
    internal static readonly KeyCode[] Keys = [KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D];

    private readonly int[] sinceChange = new int[Keys.Length];
    private InputFrame held;

    public HumanHands()
    {
        Array.Fill(sinceChange, MinTicks);
    }

    /// <summary>What the hands hold this tick, given what the pilot wants.</summary>
    public InputFrame Apply(InputFrame wanted)
    {
        var frame = wanted;
        for (int i = 0; i < Keys.Length; i++)
        {
            bool now = held.IsHeld(Keys[i]);
            bool want = wanted.IsHeld(Keys[i]);
            if (want != now && sinceChange[i] >= MinTicks)
            {
                now = want;
                sinceChange[i] = 0;
            }

            sinceChange[i]++;
            frame.SetKey(Keys[i], now);
        }

        held = frame;
        return frame;
    }

    /// <summary>How many times each key changes in a recorded ride, as "W 3, S 0, A 12, D 9".</summary>
    public static string Changes(IReadOnlyList<InputFrame> frames) => string.Join(", ", Keys.Select(key =>
    {
        int n = 0;
        for (int t = 1; t < frames.Count; t++)
        {
            n += frames[t].IsHeld(key) != frames[t - 1].IsHeld(key) ? 1 : 0;
        }

        return $"{key} {n}";
    }));

    /// <summary>The shortest press or gap of any key in a recorded ride, in ticks (the ride's length when a key never changes).</summary>
    public static int ShortestRun(IReadOnlyList<InputFrame> frames)
    {
        int shortest = frames.Count;
        foreach (var key in Keys)
        {
            int start = 0;
            for (int t = 1; t < frames.Count; t++)
            {
                if (frames[t].IsHeld(key) != frames[t - 1].IsHeld(key))
                {
                    // The first run starts with the ride, so only runs after a change count.
                    if (start > 0)
                    {
                        shortest = Math.Min(shortest, t - start);
                    }

                    start = t;
                }
            }
        }

        return shortest;
    }
}
