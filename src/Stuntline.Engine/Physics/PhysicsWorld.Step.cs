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

// The physics step: following moved transforms and statics, drives, the solver, syncing the transforms back.
public sealed partial class PhysicsWorld
{
    private long stepBytes;

    // The transform stamp as of the last look for moved static colliders.
    private long staticsFollowedAt;

    /// <summary>
    /// Whether to count the bytes Aether's solver allocates on this thread (its continuous collision makes a
    /// few arrays a step), so that a check of the game's own allocations can leave them out. Off by default.
    /// </summary>
    public bool CountSolverBytes
    {
        get => sensorContacts.CountAetherBytes;
        set => sensorContacts.CountAetherBytes = value;
    }

    /// <summary>
    /// Bytes Aether allocated on this thread (its step, its contact finding, the bodies and fixtures it makes and drops
    /// for colliders switched on and off, a body's type changed) while <see cref="CountSolverBytes"/> was on.
    /// </summary>
    public long SolverBytes => stepBytes + sensorContacts.AetherBytes;

    private long AetherBytesBefore() => CountSolverBytes ? GC.GetAllocatedBytesForCurrentThread() : 0;

    private void AetherBytesAfter(long before)
    {
        if (CountSolverBytes)
        {
            stepBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    protected internal override void OnPhysicsStep(float dt)
    {
        Flush();
        PreStep(dt);
        lock (AetherGate)
        {
            sensorContacts.BeforeStep();
            if (CountSolverBytes)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                world.Step(dt, ref iterations);
                stepBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            else
            {
                world.Step(dt, ref iterations);
            }

            sensorContacts.AfterStep();
        }

        RunDeferred();
        PostStep();
        Flush();
        DispatchTriggers();
    }

    protected internal override void OnComponentDestroyed(Component component)
    {
        switch (component)
        {
            case Collider c when ignoredPairs.Count > 0:
                // Pairs are keyed by Order, so the collider may stand on either side of a key.
                ignoredPairs.RemoveWhere(k => k.Item1 == c.Order || k.Item2 == c.Order);
                break;
            case Rigidbody:
                // Colliders that waited for this body now belong to the next one up, or stand static.
                Flush();
                break;
        }
    }

    private void PreStep(float dt)
    {
        FollowMovedStatics();
        foreach (var c in attached)
        {
            if (c.GameObject.Layer != c.AttachedLayer)
            {
                c.AttachedLayer = c.GameObject.Layer;
                Refilter(c);
            }
        }

        foreach (var rb in bodies)
        {
            var b = rb.Body!;
            var t = rb.Transform;
            var p = t.Position;
            var q = t.Rotation;
            if (p != rb.SyncedPosition || q != rb.SyncedRotation)
            {
                Teleport(rb, p, q);
            }

            if (b.BodyType != BodyType.Dynamic)
            {
                continue;
            }

            float scale = rb.GravityScale;
            // At scale 1 the world's own gravity acts; at any other scale the body ignores it and
            // gets its share here as a force. With scale 0.5, mass 2 and gravity −9.81 that is
            // −9.81 N. Sleeping bodies are skipped because a force would wake them.
            if (scale != 1f && scale != 0f && b.Awake)
            {
                var f = new AVector2(gravity.X * scale * b.Mass, gravity.Y * scale * b.Mass);
                b.ApplyForce(ref f);
            }

            rb.ClampAngularVelocity();
        }

        foreach (var j in joints)
        {
            if (j.Created)
            {
                j.PreStep(dt);
            }
        }
    }

    /// <summary>
    /// A collider without a rigid body stands on a static body of its own, placed once. Moved through its
    /// transform since (by code, or with a parent), it is placed again where it now is, keeping its trigger
    /// state; bodies it touched before or touches now are woken so that they feel the change.
    /// </summary>
    private void FollowMovedStatics()
    {
        // Nothing above a static collider has changed since the last look: none of them can have moved.
        var engine = Engine;
        if (engine.StaticsMovedStamp <= staticsFollowedAt)
        {
            return;
        }

        staticsFollowedAt = engine.TransformStamp;
        for (int i = 0; i < attached.Count; i++)
        {
            var c = attached[i];
            if (c.IsStatic && c.Transform.WorldStamp != c.AttachedStamp)
            {
                movedStatics.Add(c);
            }
        }

        if (movedStatics.Count == 0)
        {
            return;
        }

        foreach (var c in movedStatics)
        {
            WakeTouching(c.Body!);
            RebuildCollider(c, keepTriggerState: true);
            if (c.Body is { } body)
            {
                WakeOverlapping(body);
            }
        }

        movedStatics.Clear();
    }

    private static void WakeTouching(Body body)
    {
        for (var edge = body.ContactList; edge != null; edge = edge.Next)
        {
            if (edge.Other.BodyType == BodyType.Dynamic)
            {
                edge.Other.Awake = true;
            }
        }
    }

    private void WakeOverlapping(Body body)
    {
        foreach (var f in body.FixtureList)
        {
            for (int p = 0; p < f.ProxyCount; p++)
            {
                // Compares bounding boxes only, so a body that is near but not touching may be
                // woken too.
                var box = f.Proxies[p].AABB;
                world.QueryAABB(wakeCallback, ref box);
            }
        }
    }

    private bool WakeOne(Fixture f)
    {
        if (f.Body.BodyType == BodyType.Dynamic)
        {
            f.Body.Awake = true;
        }

        // True lets the query go on; false would end it at the first fixture.
        return true;
    }

    private void PostStep()
    {
        foreach (var rb in bodies)
        {
            var b = rb.Body!;
            if (b.BodyType == BodyType.Dynamic)
            {
                rb.ClampAngularVelocity();
            }

            bool awake = b.Awake;
            // A body that fell asleep in this step may still have moved in it, so it is synced
            // once more before being skipped.
            if (awake || rb.WasAwake)
            {
                SyncTransform(rb);
            }

            rb.WasAwake = awake;
        }

        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.Created && (j.BreakRequested || j.AetherJoint is { Enabled: false }))
            {
                DestroyJoint(j);
                j.IsBroken = true;
                Engine.Destroy(j);
            }
        }

        // Runs backwards so that RemoveAt does not shift keys still to be visited. A pair
        // suspended with Countdown 2 drops to 1 at the first PostStep and to 0 at the second,
        // where its exit is queued; if it touched again meanwhile, only the key is dropped.
        for (int i = suspendedPairs.Count - 1; i >= 0; i--)
        {
            var key = suspendedPairs[i];
            ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(triggerPairs, key);
            if (Unsafe.IsNullRef(ref pair) || !pair.Suspended)
            {
                suspendedPairs.RemoveAt(i);
                continue;
            }

            if (--pair.Countdown <= 0)
            {
                triggerEvents.Add(new TriggerEvent(pair.A, pair.B, false));
                triggerPairs.Remove(key);
                suspendedPairs.RemoveAt(i);
            }
        }
    }

    private static void SyncTransform(Rigidbody rb)
    {
        var b = rb.Body!;
        var p = b.Position;
        var q = RotationZ(b.Rotation);
        if (!rb.RestIsIdentity)
        {
            q *= rb.Rest;
        }

        var t = rb.Transform;
        t.Position = new Vector3(p.X, p.Y, rb.PlaneZ);
        t.Rotation = q;
        // Reads the pose back instead of storing the computed one: PreStep compares exactly, and
        // any rounding inside the transform would otherwise look like a move.
        rb.SyncedPosition = t.Position;
        rb.SyncedRotation = t.Rotation;
    }

    /// <summary>Puts a body where its transform now is (moved by code), keeping its velocity.</summary>
    private void Teleport(Rigidbody rb, Vector3 p, Quaternion q)
    {
        var b = rb.Body!;
        // In degrees: a body at 370 whose transform now says 20 differs by −350, which wraps to
        // 10, so it is set to 380.
        float angle = PlaneAngle(q, out var rest, out bool restIsIdentity);

        // Keep the body's accumulated turn so that joint angles do not jump by whole turns.
        angle = b.Rotation + WrapPi(angle - b.Rotation);
        var pos = new AVector2(p.X, p.Y);
        b.SetTransformIgnoreContacts(ref pos, angle);
        b.Awake = true;
        rb.PlaneZ = p.Z;
        rb.Rest = rest;
        rb.RestIsIdentity = restIsIdentity;
        rb.SyncedPosition = p;
        rb.SyncedRotation = q;
        if (rb.FreezeJoint != null)
        {
            // The joint still holds the axes at the old place; clearing this keeps them from
            // counting as already applied.
            rb.AppliedPositionFreeze = RigidbodyConstraints.None;
            rb.ConstraintsDirty = true;
            ApplyConstraints(rb);
        }
    }

    /// <summary>
    /// Called by the Position and Rotation setters after they write the transform, so the body
    /// follows at once instead of at the next PreStep.
    /// </summary>
    internal void TeleportFromTransform(Rigidbody rb)
    {
        if (rb.Body != null && !world.IsLocked)
        {
            Teleport(rb, rb.Transform.Position, rb.Transform.Rotation);
        }
    }
}
