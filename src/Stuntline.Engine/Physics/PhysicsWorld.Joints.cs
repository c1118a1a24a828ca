/*
 * Turns Joint components into Aether joints between two bodies, or between a body and the ground.
 * RegisterJoint and RebuildJoint put a joint in pendingJoints and call Flush; TryCreateJoint
 * builds it once the needed bodies exist, and DestroyJoint takes it down but leaves it in the
 * joints list. Created tells whether a joint is currently built.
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

// Joints: their Aether joints between two bodies or a body and the world.
public sealed partial class PhysicsWorld
{
    internal void RegisterJoint(Joint j)
    {
        j.World = this;
        if (Defer(DeferredKind.RegisterJoint, j))
        {
            return;
        }

        if (!joints.Contains(j))
        {
            joints.Add(j);
        }

        // A broken joint stays listed but is not queued, so registering does not mend it.
        if (!j.Created && !j.IsBroken && !pendingJoints.Contains(j))
        {
            pendingJoints.Add(j);
        }

        Flush();
    }

    internal void UnregisterJoint(Joint j)
    {
        if (Defer(DeferredKind.UnregisterJoint, j))
        {
            return;
        }

        DestroyJoint(j);
        joints.Remove(j);
        pendingJoints.Remove(j);
    }

    /// <summary>Re-creates a joint after its bodies or anchors changed.</summary>
    internal void RebuildJoint(Joint j)
    {
        // Works only on a listed, unbroken joint, and only while the world is not locked.
        if (!joints.Contains(j) || j.IsBroken || world.IsLocked)
        {
            return;
        }

        DestroyJoint(j);
        if (!pendingJoints.Contains(j))
        {
            pendingJoints.Add(j);
        }

        Flush();
    }

    /// <summary>
    /// Returns true when there is nothing left to wait for, including a destroyed or broken joint,
    /// and false when a body is still missing.
    /// </summary>
    private bool TryCreateJoint(Joint j)
    {
        if (j.IsDestroyed || j.IsBroken)
        {
            return true;
        }

        var own = j.GetComponent<Rigidbody>();
        // The flag limits the warning to once per joint, however often creation is tried.
        if (own == null && !j.MissingBodyReported)
        {
            j.MissingBodyReported = true;
            Engine.Log.Warning($"{j.GetType().Name} on {j.GameObject.Name} needs a Rigidbody on the same object; it holds nothing until it has one.");
        }

        var connected = j.ConnectedBody;
        // No connected body means the world and is fine; one that is destroyed, has no Aether body
        // yet or is the joint's own body is not.
        if (own?.Body == null || (connected != null && (connected.IsDestroyed || connected.Body == null)) || connected == own)
        {
            return false;
        }

        var bodyA = connected?.Body ?? ground;
        var bodyB = own.Body;
        var anchorWorld = j.Transform.TransformPoint(j.Anchor);
        // Puts the connected anchor where the own anchor is now, so the joint starts without
        // pulling. With no connected body it is a world position.
        if (j.AutoConfigureConnectedAnchor)
        {
            j.SetConnectedAnchorAuto(connected != null ? connected.Transform.InverseTransformPoint(anchorWorld) : anchorWorld);
        }

        var connectedWorld = connected != null ? connected.Transform.TransformPoint(j.ConnectedAnchor) : j.ConnectedAnchor;
        j.LocalAnchorOwn = bodyB.GetLocalPoint(new AVector2(anchorWorld.X, anchorWorld.Y));
        j.LocalAnchorConnected = bodyA.GetLocalPoint(new AVector2(connectedWorld.X, connectedWorld.Y));
        // The angle between the bodies at creation is the joint's zero.
        j.ReferenceAngle = bodyB.Rotation - bodyA.Rotation;
        j.OwnBody = own;
        j.Connected = connected;
        j.BodyA = bodyA;
        j.BodyB = bodyB;
        var aj = j.CreateAetherJoint(bodyA, bodyB);
        // Without an Aether joint the component still counts as created, with its bodies and
        // anchors set.
        if (aj != null)
        {
            aj.CollideConnected = j.EnableCollision;
            // An infinite force leaves Aether's own default breakpoint; a negative one counts as
            // 0.
            if (float.IsFinite(j.BreakForce))
            {
                aj.Breakpoint = MathF.Max(0, j.BreakForce);
            }

            aj.Tag = j;
            world.Add(aj);
        }

        j.AetherJoint = aj;
        j.Created = true;
        j.BreakRequested = false;
        // PairAdded records that this joint raised the pair count, so DestroyJoint lowers it
        // exactly once.
        if (connected != null && !j.EnableCollision && !j.CollisionHandledByAether)
        {
            AddJointPair(own, connected);
            j.PairAdded = true;
        }

        // A sleeping body would not react to the new joint.
        bodyB.Awake = true;
        bodyA.Awake = true;
        return true;
    }

    private void DestroyJoint(Joint j)
    {
        if (!j.Created)
        {
            return;
        }

        // Aether may already have dropped the joint together with a body.
        if (j.AetherJoint is { } aj && aj.World != null)
        {
            world.Remove(aj);
        }

        // Uses the bodies stored at creation, since ConnectedBody may have changed since then.
        if (j.PairAdded && j.OwnBody != null && j.Connected != null)
        {
            RemoveJointPair(j.OwnBody, j.Connected);
        }

        j.PairAdded = false;
        j.AetherJoint = null;
        j.Created = false;
        j.BodyA = null;
        j.BodyB = null;
    }
}
