/*
 * Keeps the Aether bodies in step with the Rigidbody components. AddBody makes a body and
 * RemoveBody takes it away; both hand the colliders concerned to the pending list and end with
 * Flush, and either may first be put off by Defer, as may a kinematic switch. Mass and constraints
 * are marked dirty when a body is added, and ApplyMass and ApplyConstraints clear those marks as
 * they write the values to Aether. SortBodies orders the shared body list by depth in the object
 * tree.
 */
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

// Rigid bodies: their Aether bodies, mass, constraints, kinematic switches and teleports.
public sealed partial class PhysicsWorld
{
    internal void AddBody(Rigidbody rb)
    {
        rb.World = this;
        // World is set before this test, so it holds even when the rest of the work is put off. A
        // second call for a body that already exists ends here.
        if (Defer(DeferredKind.AddBody, rb) || rb.Body != null)
        {
            return;
        }

        var t = rb.Transform;
        var p = t.Position;
        var q = t.Rotation;
        // Aether knows only x, y and one angle, so z and the remaining rotation are kept on the
        // component below.
        float angle = PlaneAngle(q, out var rest, out bool restIsIdentity);
        var b = world.CreateBody(new AVector2(p.X, p.Y), angle, rb.IsKinematic ? BodyType.Kinematic : BodyType.Dynamic);
        b.Tag = rb;
        b.LinearDamping = rb.LinearDamping;
        b.AngularDamping = rb.AngularDamping;
        b.IsBullet = rb.UseCCD;
        // Aether's own gravity acts only at a scale of exactly 1; at 0.5, say, Aether adds none at
        // all to this body.
        b.IgnoreGravity = rb.GravityScale != 1f;
        b.LinearVelocity = ToAether(rb.PendingVelocity);
        b.AngularVelocity = rb.FreezeRotation ? 0 : rb.PendingAngularVelocity;
        rb.Body = b;
        rb.PlaneZ = p.Z;
        rb.Rest = rest;
        rb.RestIsIdentity = restIsIdentity;
        rb.SyncedPosition = p;
        rb.SyncedRotation = q;
        rb.WasAwake = true;
        rb.Sequence = nextSequence++;
        rb.MassDirty = true;
        rb.ConstraintsDirty = true;
        rb.AppliedPositionFreeze = RigidbodyConstraints.None;
        bodies.Add(rb);
        orderDirty = true;

        // Colliders below that stood static, or belonged to a body further up, now belong to this one.
        suppressTriggerEnds++;
        try
        {
            foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>())
            {
                // FindOwner decides which body a collider belongs to, so one under a nearer body
                // further down is left alone.
                if (c.Registered && c.Owner != rb && FindOwner(c) == rb)
                {
                    DetachCollider(c);
                    if (!pendingColliders.Contains(c))
                    {
                        pendingColliders.Add(c);
                    }
                }
            }

            Flush();
        }
        finally
        {
            suppressTriggerEnds--;
        }
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (Defer(DeferredKind.RemoveBody, rb) || rb.Body == null)
        {
            return;
        }

        // Joints go before the body, because removing an Aether body also drops the joints tied to
        // it. Unbroken ones are queued again; a broken one is not.
        foreach (var j in joints)
        {
            if (j.Created && (j.OwnBody == rb || j.Connected == rb))
            {
                DestroyJoint(j);
                if (!j.IsBroken && !pendingJoints.Contains(j))
                {
                    pendingJoints.Add(j);
                }
            }
        }

        RemoveFreezeJoint(rb);
        foreach (var c in rb.Colliders)
        {
            // The fixtures are only forgotten here; they leave Aether together with the body in
            // world.Remove below. Colliders still registered are queued for Flush to place again.
            ForgetShapes(c);
            c.Fixtures.Clear();
            c.Body = null;
            c.Owner = null;
            RemoveFirst(attached, c);
            ForgetSuspendedPairs(c);
            if (c.Registered && !pendingColliders.Contains(c))
            {
                pendingColliders.Add(c);
            }
        }

        rb.Colliders.Clear();
        world.Remove(rb.Body);
        rb.Body = null;
        bodies.Remove(rb);
        Flush();
    }

    internal void OnKinematicChanged(Rigidbody rb)
    {
        if (Defer(DeferredKind.Kinematic, rb) || rb.Body is not { } b)
        {
            return;
        }

        suppressTriggerEnds++;
        try
        {
            long before = AetherBytesBefore();
            b.BodyType = rb.IsKinematic ? BodyType.Kinematic : BodyType.Dynamic;
            AetherBytesAfter(before);
            if (rb.IsKinematic)
            {
                // Kinematic means moved by code alone: no leftover drift.
                b.LinearVelocity = AVector2.Zero;
                b.AngularVelocity = 0;
            }

            // Changing the body type makes Aether recompute mass from the shapes, so the
            // component's own values are written again. For a kinematic body this only clears the
            // dirty mark.
            ApplyMass(rb);
            b.Awake = true;

            // Re-finds its contacts now, so that triggers it stays inside keep their state.
            before = AetherBytesBefore();
            b.SetTransform(b.Position, b.Rotation);
            AetherBytesAfter(before);
        }
        finally
        {
            suppressTriggerEnds--;
        }
    }

    /// <summary>
    /// Spreads the body's mass over its solid shapes by area, using one density. With mass 6 and
    /// areas 1 and 2 the density is 2, and the shapes weigh 2 and 4. Triggers get density 0 and add
    /// nothing.
    /// </summary>
    private static void ApplyMass(Rigidbody rb)
    {
        rb.MassDirty = false;
        var b = rb.Body;
        if (b == null || b.BodyType != BodyType.Dynamic)
        {
            return;
        }

        float area = 0;
        foreach (var c in rb.Colliders)
        {
            if (c.IsTrigger)
            {
                continue;
            }

            foreach (var f in c.Fixtures)
            {
                area += f.Shape.MassData.Area;
            }
        }

        float density = area > 1e-9f ? rb.Mass / area : 0;
        foreach (var c in rb.Colliders)
        {
            float d = c.IsTrigger ? 0 : density;
            foreach (var f in c.Fixtures)
            {
                if (f.Shape.Density != d)
                {
                    f.Shape.Density = d;
                }
            }
        }

        // Recomputes mass, centre and inertia from the densities, so it must run before the
        // overrides below or it would wipe them out.
        b.ResetMassData();
        if (rb.CenterOfMass is { } com && density > 0)
        {
            b.LocalCenter = new AVector2(com.X, com.Y);
        }

        if (rb.Inertia > 0 && density > 0 && !b.FixedRotation)
        {
            // Aether takes inertia about the body's origin, while this value is about the centre
            // of mass, so mass times squared distance is added. Inertia 2, mass 3 and a centre at
            // (2, 0) give 2 + 3 * 4 = 14. The centre must therefore be set first.
            b.Inertia = rb.Inertia + (b.Mass * b.LocalCenter.LengthSquared());
        }

        if (density == 0)
        {
            // No solid area (edges only, or no collider): a small ball of that mass, so it can still turn.
            b.Mass = rb.Mass;
            if (!b.FixedRotation)
            {
                b.Inertia = rb.Mass * 0.05f;
            }
        }
    }

    private void ApplyConstraints(Rigidbody rb)
    {
        rb.ConstraintsDirty = false;
        var b = rb.Body;
        if (b == null)
        {
            return;
        }

        var c = rb.Constraints;
        bool fixedRotation = (c & RigidbodyConstraints.FreezeRotationZ) != 0;
        if (b.FixedRotation != fixedRotation)
        {
            // Aether resets the mass data when this flag changes, hence the ApplyMass call that
            // follows.
            b.FixedRotation = fixedRotation;
            ApplyMass(rb);
        }

        var freeze = c & (RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionY);
        // Nothing to do when the same axes are frozen and a joint exists exactly when one is
        // needed. Leaving early also keeps the existing pin point, since a new joint holds the
        // body where it is now.
        if (freeze == rb.AppliedPositionFreeze && (freeze == RigidbodyConstraints.None) == (rb.FreezeJoint == null))
        {
            return;
        }

        RemoveFreezeJoint(rb);
        rb.AppliedPositionFreeze = freeze;
        var at = b.Position;
        // Each joint leaves rotation free. The revolute joint pins the point fully; a wheel joint
        // lets the body slide along its axis only, so freezing x uses the y axis and the reverse.
        // With the ground as first body, that axis does not turn with the rigid body.
        AJoint? joint = freeze switch
        {
            RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionY => new RevoluteJoint(ground, b, at, useWorldCoordinates: true),
            RigidbodyConstraints.FreezePositionX => new WheelJoint(ground, b, at, new AVector2(0, 1), useWorldCoordinates: true),
            RigidbodyConstraints.FreezePositionY => new WheelJoint(ground, b, at, new AVector2(1, 0), useWorldCoordinates: true),
            _ => null,
        };

        if (joint != null)
        {
            world.Add(joint);
            rb.FreezeJoint = joint;
        }
    }

    private void RemoveFreezeJoint(Rigidbody rb)
    {
        // A joint that has already left its world is just forgotten, not removed a second time.
        if (rb.FreezeJoint is { } j && j.World != null)
        {
            world.Remove(j);
        }

        rb.FreezeJoint = null;
    }

    private void SortBodies()
    {
        orderDirty = false;
        foreach (var rb in bodies)
        {
            int depth = 0;
            for (var p = rb.Transform.Parent; p != null; p = p.Parent)
            {
                depth++;
            }

            rb.Depth = depth;
        }

        // Parents move before their children, so that a child's world pose is set last.
        for (int i = 1; i < bodies.Count; i++)
        {
            // Insertion sort in place, by depth and then by order of adding. Pairs of depth and
            // sequence (1,0), (0,1), (1,2) become (0,1), (1,0), (1,2).
            var x = bodies[i];
            int j = i - 1;
            while (j >= 0 && (bodies[j].Depth > x.Depth || (bodies[j].Depth == x.Depth && bodies[j].Sequence > x.Sequence)))
            {
                bodies[j + 1] = bodies[j];
                j--;
            }

            bodies[j + 1] = x;
        }
    }
}
