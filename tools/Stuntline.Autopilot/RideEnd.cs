namespace Stuntline.Autopilot;

/// <summary>How a ride ended.</summary>
internal enum RideEnd
{
    Finished,

    /// <summary>The rider touched a crash surface.</summary>
    Crashed,

    /// <summary>A limit zone (or anything else) put a new bike at the last checkpoint.</summary>
    Respawned,

    /// <summary>No headway for several seconds.</summary>
    Stuck,

    OutOfTime,
}
