/*
 * Decides whether two fixtures may collide, by layer, by ignored collider pair and by joints
 * between their bodies. TryCreateJoint and DestroyJoint keep the joint pairs up to date through
 * AddJointPair and RemoveJointPair, which then refilter both bodies so that existing contacts are
 * tested again.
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

// Which fixtures collide: layers, ignored pairs and joined bodies.
public sealed partial class PhysicsWorld
{
    private bool ShouldCollide(Fixture fa, Fixture fb)
    {
        // Fixtures without a Collider tag are not filtered.
        if (fa.Tag is not Collider ca || fb.Tag is not Collider cb)
        {
            return true;
        }

        // With layers 3 and 5 this tests bit 5 (value 32) of entry 3. Only one entry is read, so
        // an ignored pair must be stored both ways for the fixture order not to matter.
        if ((ignoredLayers[LayerOf(ca)] & (1u << LayerOf(cb))) != 0)
        {
            return false;
        }

        if (ignoredPairs.Count != 0 && ignoredPairs.Contains(PairKey(ca, cb)))
        {
            return false;
        }

        return jointPairs.Count == 0 || ca.Owner == null || cb.Owner == null || !jointPairs.ContainsKey(PairKey(ca.Owner, cb.Owner));
    }

    /// <summary>Makes Aether test this collider's contacts against the filter again (at the next step).</summary>
    private static void Refilter(Collider c)
    {
        foreach (var f in c.Fixtures)
        {
            // The group setter is the public way to flag contacts and touch proxies; the value is restored.
            short g = f.CollisionGroup;
            // The value has to differ for the setter to act; 32767 steps down because adding 1
            // would overflow a short.
            f.CollisionGroup = (short)(g == short.MaxValue ? g - 1 : g + 1);
            f.CollisionGroup = g;
        }
    }

    private static void RefilterBody(Rigidbody rb)
    {
        foreach (var c in rb.Colliders)
        {
            Refilter(c);
        }
    }

    internal void AddJointPair(Rigidbody a, Rigidbody b)
    {
        var key = PairKey(a, b);
        // Counts joints per pair, starting from 0 for a new key. With two joints between the same
        // bodies, removing one leaves 1 and the pair stays ignored.
        CollectionsMarshal.GetValueRefOrAddDefault(jointPairs, key, out _)++;
        RefilterBody(a);
        RefilterBody(b);
    }

    internal void RemoveJointPair(Rigidbody a, Rigidbody b)
    {
        var key = PairKey(a, b);
        ref int count = ref CollectionsMarshal.GetValueRefOrNullRef(jointPairs, key);
        // An unknown key yields a null reference, which must not be read.
        if (Unsafe.IsNullRef(ref count))
        {
            return;
        }

        if (--count <= 0)
        {
            jointPairs.Remove(key);
        }

        RefilterBody(a);
        RefilterBody(b);
    }
}
