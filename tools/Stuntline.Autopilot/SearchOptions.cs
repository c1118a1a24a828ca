namespace Stuntline.Autopilot;

/// <summary>Limits of a search.</summary>
internal sealed record SearchOptions
{
    /// <summary>Length of the stretches the plan is cut into, metres.</summary>
    public float StretchLength { get; init; } = 10f;

    /// <summary>Wall time after which the search stops and keeps the best ride so far.</summary>
    public TimeSpan Budget { get; init; } = TimeSpan.FromSeconds(150);

    /// <summary>How far before a failure the stretches that are varied reach, metres.</summary>
    public float Window { get; init; } = 45f;

    /// <summary>Rides of random changes tried when no single change gets further.</summary>
    public int Shakes { get; init; } = 60;

    /// <summary>Rides spent looking for a flip when the finished ride has none.</summary>
    public int FlipTries { get; init; } = 24;

    /// <summary>Ride through <see cref="HumanHands"/>: no key pressed or let go for less than 100 ms.</summary>
    public bool HumanTiming { get; init; }

    /// <summary>Tries of the finished line with its timing shaken (0: none), and how many must finish.</summary>
    public int JitterTries { get; init; }

    public int JitterNeeded { get; init; } = 9;

    /// <summary>Most ticks each press and release is moved by in those tries.</summary>
    public int JitterShift { get; init; } = 2;

    /// <summary>Finished variants of a fragile line whose timing is tried, at most, each time it is hardened.</summary>
    public int HardenCandidates { get; init; } = 16;

    /// <summary>Wall time spent making a finished, shaken line faster (zero: none).</summary>
    public TimeSpan PolishBudget { get; init; }
}
