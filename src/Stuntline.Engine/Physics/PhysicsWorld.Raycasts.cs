using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Stuntline.Engine;

// Ray casts in the plane.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Casts a ray in the plane (z of origin and direction is ignored) and reports the nearest collider
    /// it hits within maxDistance on a layer of the mask. Triggers are never hit, nor a collider the ray
    /// starts inside. The hit point keeps the origin's z.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        hit = default;
        var dir = new Vector2(direction.X, direction.Y);
        float len = dir.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance > 0) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y))
        {
            return false;
        }

        if (world.IsLocked)
        {
            return false;
        }

        Flush();
        FollowMovedStatics();
        float distance = MathF.Min(maxDistance, MaxRayDistance);
        dir /= len;
        var p1 = new AVector2(origin.X, origin.Y);
        var p2 = new AVector2(origin.X + (dir.X * distance), origin.Y + (dir.Y * distance));
        rayMask = layerMask;
        rayCollider = null;
        rayFraction = float.MaxValue;
        lock (AetherGate)
        {
            world.RayCast(rayCallback, p1, p2);
        }

        var found = rayCollider;
        rayCollider = null;
        if (found == null)
        {
            return false;
        }

        hit = new RaycastHit(
            found,
            new Vector3(rayPoint.X, rayPoint.Y, origin.Z),
            new Vector3(rayNormal.X, rayNormal.Y, 0),
            rayFraction * distance);
        return true;
    }

    private float RayCallback(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fixture.IsSensor || fixture.Tag is not Collider c || !LayerMask.Contains(rayMask, LayerOf(c)))
        {
            return -1;
        }

        if (fraction < rayFraction)
        {
            rayFraction = fraction;
            rayCollider = c;
            rayPoint = point;
            rayNormal = normal;
        }

        return fraction;
    }
}
