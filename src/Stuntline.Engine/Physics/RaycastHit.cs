using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// What a ray cast hit: the nearest non-trigger collider along the ray. Filled only when the cast
/// returned true; a default value has no collider.
/// </summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The rigid body the hit collider belongs to; null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}
