namespace Stuntline.Engine;

/// <summary>The shape of a tween's progress over its duration.</summary>
public enum TweenEase
{
    Linear,

    /// <summary>Fast start, gentle stop (cubic).</summary>
    OutCubic,

    /// <summary>
    /// A spring released toward the target: it passes the target, swings back and settles. The
    /// overshoot is how far the first swing passes the target, as a fraction of the distance; the
    /// period is the length of one swing, as a fraction of the duration.
    /// </summary>
    OutElastic,
}
