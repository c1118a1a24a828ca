namespace Stuntline.Autopilot;

/// <summary>The outcome of a search: the best plan, its recorded ride, and what it cost.</summary>
internal sealed record SearchResult(RidePlan Plan, CourseMap Course, RideOutcome Ride, int Rides, TimeSpan Elapsed)
{
    /// <summary>How the recorded line held up with its timing shaken; null when that was not tried.</summary>
    public Jitter.Result? Timing { get; init; }
}
