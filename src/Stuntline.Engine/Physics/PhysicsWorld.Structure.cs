/*
 * Keeps changes to bodies, colliders and joints out of the solver by two routes. State that can be
 * worked out later, such as pending colliders, pending joints and dirty flags, is settled by
 * Flush, which repeats until no new request comes in. Operations that must be replayed one by one
 * are queued by Defer while the world is locked, and RunDeferred carries them out after the step,
 * just before the step's second Flush.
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

// Structure: changes asked for while the world is locked wait here until the step is over.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Rigidbody setters raise their dirty flag before calling this, so a call that comes while the
    /// world is locked loses nothing: the flag waits for the next flush.
    /// </summary>
    internal void RequestFlush() => Flush();

    /// <summary>Attaches waiting colliders and joints and applies mass and constraint changes, unless the world is stepping.</summary>
    private void Flush()
    {
        if (world.IsLocked || flushing)
        {
            flushRequested = true;
            return;
        }

        flushing = true;
        try
        {
            do
            {
                // Cleared before the pass, not after, so that a nested request made during
                // FlushOnce survives and causes another round.
                flushRequested = false;
                FlushOnce();
            }
            while (flushRequested);
        }
        finally
        {
            // Without the finally, one exception would leave every later Flush merely noting a
            // request.
            flushing = false;
        }
    }

    private void FlushOnce()
    {
        // The index advances only past colliders that stay; after a removal the next one has moved
        // into the same slot.
        for (int i = 0; i < pendingColliders.Count;)
        {
            var c = pendingColliders[i];
            if (!c.Registered || c.IsDestroyed)
            {
                pendingColliders.RemoveAt(i);
                continue;
            }

            var owner = FindOwner(c);
            if (owner == null || owner.Body != null)
            {
                pendingColliders.RemoveAt(i);
                AttachCollider(c, owner);
            }
            else
            {
                // Waits for its rigid body to enter the world.
                i++;
            }
        }

        foreach (var rb in bodies)
        {
            if (rb.ConstraintsDirty)
            {
                ApplyConstraints(rb);
            }

            if (rb.MassDirty)
            {
                ApplyMass(rb);
            }
        }

        for (int i = 0; i < pendingJoints.Count;)
        {
            if (TryCreateJoint(pendingJoints[i]))
            {
                pendingJoints.RemoveAt(i);
            }
            else
            {
                // A joint that cannot be created yet stays queued and is tried again at each later
                // flush.
                i++;
            }
        }

        if (orderDirty)
        {
            SortBodies();
        }
    }

    /// <summary>
    /// True means the change was queued and the caller must not carry it out now; false means the
    /// world is free.
    /// </summary>
    private bool Defer(DeferredKind kind, Component c)
    {
        if (!world.IsLocked)
        {
            return false;
        }

        deferred.Add(new DeferredOp(kind, c));
        return true;
    }

    private void RunDeferred()
    {
        if (deferred.Count == 0)
        {
            return;
        }

        // Works on a copy with the queue already emptied, so an operation that defers again
        // neither breaks the loop nor gets lost. Request order is kept: a body added and then
        // removed ends up outside the world.
        var ops = deferred.ToArray();
        deferred.Clear();
        foreach (var op in ops)
        {
            switch (op.Kind)
            {
                case DeferredKind.AddBody:
                    AddBody((Rigidbody)op.Component);
                    break;
                case DeferredKind.RemoveBody:
                    RemoveBody((Rigidbody)op.Component);
                    break;
                case DeferredKind.RegisterCollider:
                    RegisterCollider((Collider)op.Component);
                    break;
                case DeferredKind.UnregisterCollider:
                    UnregisterCollider((Collider)op.Component);
                    break;
                case DeferredKind.RebuildCollider:
                    RebuildCollider((Collider)op.Component, false);
                    break;
                case DeferredKind.RebuildColliderKeepTriggers:
                    RebuildCollider((Collider)op.Component, true);
                    break;
                case DeferredKind.Kinematic:
                    OnKinematicChanged((Rigidbody)op.Component);
                    break;
                case DeferredKind.RegisterJoint:
                    RegisterJoint((Joint)op.Component);
                    break;
                case DeferredKind.UnregisterJoint:
                    UnregisterJoint((Joint)op.Component);
                    break;
            }
        }
    }
}
