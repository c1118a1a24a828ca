namespace Stuntline.Autopilot;

/// <summary>How a ride ended.</summary>
internal enum RideEnd
{
    /// <summary>Went past the point the search asked for, still riding.</summary>
    Passed,

    Finished,

    /// <summary>The rider touched a crash surface.</summary>
    Crashed,

    /// <summary>A limit zone (or anything else) put a new bike at the last checkpoint.</summary>
    Respawned,

    /// <summary>No headway for several seconds.</summary>
    Stuck,

    OutOfTime,
}
