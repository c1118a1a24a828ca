namespace Stuntline.Engine;

/// <summary>How a 3D source fades with distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full volume up to the minimum distance, then minimum ÷ distance (no further fall beyond the maximum).</summary>
    Logarithmic,

    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum.</summary>
    Linear,

    /// <summary>No fall with distance.</summary>
    None,
}
