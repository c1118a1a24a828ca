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

// Trigger contacts: collected in the step, delivered after it in the order they happened.
public sealed partial class PhysicsWorld
{
    /// <summary>Trigger enters and exits dispatched so far (each pair's event once).</summary>
    public long TriggerEventsDelivered { get; private set; }

    private bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if ((!fa.IsSensor && !fb.IsSensor) || fa.Tag is not Collider ca || fb.Tag is not Collider cb)
        {
            return true;
        }

        // The trigger side hears first; between two triggers (or two solids) the older collider does.
        if (ca.IsTrigger == cb.IsTrigger ? cb.Order < ca.Order : cb.IsTrigger)
        {
            (ca, cb) = (cb, ca);
        }

        var key = PairKey(ca, cb);
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(triggerPairs, key, out bool exists);
        if (!exists)
        {
            pair.A = ca;
            pair.B = cb;
        }

        pair.Count++;
        if (pair.Count == 1)
        {
            if (pair.Suspended)
            {
                // The contact was rebuilt (a shape or body type changed) while the two still overlap.
                pair.Suspended = false;
            }
            else
            {
                triggerEvents.Add(new TriggerEvent(pair.A, pair.B, true));
            }
        }

        return true;
    }

    private void OnEndContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if ((!fa.IsSensor && !fb.IsSensor) || fa.Tag is not Collider ca || fb.Tag is not Collider cb)
        {
            return;
        }

        var key = PairKey(ca, cb);
        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(triggerPairs, key);
        if (Unsafe.IsNullRef(ref pair) || pair.Count == 0)
        {
            return;
        }

        if (--pair.Count > 0)
        {
            return;
        }

        if (suppressTriggerEnds > 0)
        {
            // Wait a little: the rebuilt contact normally touches again within a step.
            pair.Suspended = true;
            pair.Countdown = 2;
            suspendedPairs.Add(key);
            return;
        }

        triggerEvents.Add(new TriggerEvent(pair.A, pair.B, false));
        triggerPairs.Remove(key);
    }

    private void DispatchTriggers()
    {
        // Handlers may switch colliders off; what that ends is appended and then dropped as dead.
        for (int i = 0; i < triggerEvents.Count; i++)
        {
            TriggerEventsDelivered++;
            var e = triggerEvents[i];
            if (!Deliver(e.A, e.B, e.Enter))
            {
                continue;
            }

            Deliver(e.B, e.A, e.Enter);
        }

        triggerEvents.Clear();
    }

    /// <summary>Sends one side of an event to the collider's object and its rigid body's object; false once either is gone.</summary>
    private bool Deliver(Collider self, Collider other, bool enter)
    {
        if (!self.IsLive || !other.IsLive)
        {
            return false;
        }

        Send(self.GameObject, other, enter);
        var owner = self.Owner;
        if (owner != null && owner.GameObject != self.GameObject && self.IsLive && other.IsLive)
        {
            Send(owner.GameObject, other, enter);
        }

        return self.IsLive && other.IsLive;
    }

    private void Send(SceneObject target, Collider other, bool enter)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled || !c.Awoken || !target.ActiveInHierarchy)
            {
                continue;
            }

            try
            {
                if (enter)
                {
                    c.OnTriggerEnter(other);
                }
                else
                {
                    c.OnTriggerExit(other);
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A fault in one handler must not stop the others, as with every other hook.
                Engine.Log.Error($"{c.GetType().Name} on {target.Name}: {e}");
            }
        }
    }

    private void ForgetSuspendedPairs(Collider c)
    {
        for (int i = suspendedPairs.Count - 1; i >= 0; i--)
        {
            var key = suspendedPairs[i];
            if (key.Item1 == c.Order || key.Item2 == c.Order)
            {
                ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(triggerPairs, key);
                if (!Unsafe.IsNullRef(ref pair) && pair.Count == 0)
                {
                    triggerPairs.Remove(key);
                }

                suspendedPairs.RemoveAt(i);
            }
        }
    }
}
