using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Stuntline.Engine;

/// <summary>One live particle, in world space.</summary>
[SuppressMessage("Design", "CA1051", Justification = "Plain data, updated in place by the particle system's loop over an array.")]
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1f;
}
