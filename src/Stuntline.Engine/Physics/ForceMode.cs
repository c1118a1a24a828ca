namespace Stuntline.Engine;

/// <summary>How a force or torque given to a <see cref="Rigidbody"/> is applied.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (N, N·m), accumulated and integrated over the next physics step.</summary>
    Force,

    /// <summary>A continuous acceleration (m/s², rad/s²): a force scaled by the mass (or inertia).</summary>
    Acceleration,

    /// <summary>An instant change of momentum (N·s, N·m·s), applied at once.</summary>
    Impulse,

    /// <summary>An instant change of velocity (m/s, rad/s), whatever the mass.</summary>
    VelocityChange,
}
