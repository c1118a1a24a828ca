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

// Colliders: attaching their fixtures to a rigid body or a static body of their own, and their shapes.
public sealed partial class PhysicsWorld
{
    internal static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null)
            {
                return rb;
            }
        }

        return null;
    }

    internal void RegisterCollider(Collider c)
    {
        c.World = this;
        if (Defer(DeferredKind.RegisterCollider, c) || c.Registered)
        {
            return;
        }

        // Registered means the collider wants fixtures, not that it has them: Body stays null
        // until it is attached.
        c.Registered = true;
        pendingColliders.Add(c);
        Flush();
    }

    internal void UnregisterCollider(Collider c)
    {
        if (Defer(DeferredKind.UnregisterCollider, c) || !c.Registered)
        {
            return;
        }

        c.Registered = false;
        RemoveFirst(pendingColliders, c);
        DetachCollider(c);
        ForgetSuspendedPairs(c);
        Flush();
    }

    internal void RebuildCollider(Collider c, bool keepTriggerState)
    {
        // The trigger choice is part of the deferred kind, so it is not lost by waiting. A
        // collider without a body needs no rebuild, as attaching reads its shapes then.
        if (Defer(keepTriggerState ? DeferredKind.RebuildColliderKeepTriggers : DeferredKind.RebuildCollider, c) || c.Body == null)
        {
            return;
        }

        // Read first, because DetachCollider clears Owner.
        var owner = c.Owner;
        if (keepTriggerState)
        {
            suppressTriggerEnds++;
        }

        try
        {
            DetachCollider(c);
            AttachCollider(c, owner);
        }
        finally
        {
            if (keepTriggerState)
            {
                suppressTriggerEnds--;
            }
        }

        Flush();
    }

    internal void ApplyMaterial(Collider c)
    {
        if (c.Body == null || world.IsLocked)
        {
            return;
        }

        foreach (var f in c.Fixtures)
        {
            f.Friction = c.Friction;
            f.Restitution = c.Bounciness;
        }

        // Contacts keep the friction and restitution mixed when they were made, so existing ones
        // must be reset. The body's list also holds contacts of its other colliders, hence the tag
        // test.
        for (var edge = c.Body.ContactList; edge != null; edge = edge.Next)
        {
            var contact = edge.Contact;
            if (contact.FixtureA.Tag == c || contact.FixtureB.Tag == c)
            {
                contact.ResetFriction();
                contact.ResetRestitution();
            }
        }
    }

    private void DetachCollider(Collider c)
    {
        var body = c.Body;
        if (body == null)
        {
            return;
        }

        long before = AetherBytesBefore();
        if (c.IsStatic)
        {
            if (body.World != null)
            {
                world.Remove(body);
            }
        }
        else
        {
            if (body.World != null)
            {
                foreach (var f in c.Fixtures)
                {
                    body.Remove(f);
                }
            }

            if (c.Owner != null)
            {
                c.Owner.Colliders.Remove(c);
                c.Owner.MassDirty = true;
            }
        }

        AetherBytesAfter(before);
        if (c.IsStatic)
        {
            // Kept with the shapes, for the copies Aether makes of them when the collider is switched on again.
            c.KeptProxies.Clear();
            foreach (var f in c.Fixtures)
            {
                if (sensorContacts.Take(f.Shape) is { } taken)
                {
                    c.KeptProxies.Add(taken);
                }
            }

            c.Transform.CountStaticCollider(-1);
        }
        else
        {
            ForgetShapes(c);
            c.Shapes.Clear();
        }

        c.Fixtures.Clear();
        c.Body = null;
        c.Owner = null;
        c.IsStatic = false;
        RemoveFirst(attached, c);
    }

    /// <summary>
    /// As <see cref="List{T}.Remove"/> does, by reference: the list's own search makes its element comparer the first
    /// time a process uses it, which would be the first pickup taken.
    /// </summary>
    private static void RemoveFirst<T>(List<T> list, T item)
        where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    private void ForgetShapes(Collider c)
    {
        foreach (var f in c.Fixtures)
        {
            sensorContacts.Forget(f.Shape);
        }
    }

    private void AttachCollider(Collider c, Rigidbody? owner)
    {
        Body body;
        if (owner?.Body != null)
        {
            body = owner.Body;
        }
        else
        {
            owner = null;
            var p = c.Transform.Position;
            long before = AetherBytesBefore();
            body = world.CreateBody(new AVector2(p.X, p.Y), 0, BodyType.Static);
            AetherBytesAfter(before);
        }

        // A static collider switched on again where it was, as it was (a pickup shown again), takes the shapes it had:
        // the same values, made again, would only be built anew in the middle of a ride.
        var frame = body.GetTransform();
        var made = (c.Transform.WorldStamp, c.ShapeVersion);
        bool reuse = owner == null && c.Shapes.Count > 0 && c.ShapesMadeFor == made;
        if (!reuse)
        {
            shapeScratch.Clear();
            c.AppendShapes(shapeScratch);
            c.Shapes.Clear();
            c.KeptProxies.Clear();
            foreach (var def in shapeScratch)
            {
                if (MakeShape(def, c.Transform, ref frame) is { } fresh)
                {
                    c.Shapes.Add(fresh);
                }
            }

            c.ShapesMadeFor = owner == null ? made : (-1, -1);
        }

        bool adopt = reuse && c.KeptProxies.Count == c.Shapes.Count;
        for (int i = 0; i < c.Shapes.Count; i++)
        {
            long before = AetherBytesBefore();
            var f = body.CreateFixture(c.Shapes[i]);
            AetherBytesAfter(before);
            f.Tag = c;
            f.IsSensor = c.IsTrigger;
            f.Friction = c.Friction;
            f.Restitution = c.Bounciness;
            c.Fixtures.Add(f);

            // A trigger's overlap test needs the shapes of both sides (a rider's trigger meets the ground's
            // edges): made now, not mid-ride; a copy of a kept shape takes the form kept with it.
            if (adopt)
            {
                sensorContacts.Adopt(f.Shape, c.KeptProxies[i]);
            }
            else
            {
                sensorContacts.Prepare(f.Shape);
            }
        }

        c.KeptProxies.Clear();
        if (owner == null)
        {
            // Room to keep them in when it is switched off, made now rather than then.
            c.KeptProxies.EnsureCapacity(c.Fixtures.Count);
        }

        shapeScratch.Clear();
        c.Body = body;
        c.Owner = owner;
        c.IsStatic = owner == null;
        if (c.IsStatic)
        {
            c.Transform.CountStaticCollider(1);
        }

        c.AttachedLayer = c.GameObject.Layer;
        c.AttachedStamp = c.Transform.WorldStamp;
        attached.Add(c);
        if (owner != null)
        {
            owner.Colliders.Add(c);
            owner.MassDirty = true;
        }
    }

    /// <summary>
    /// An Aether shape for a local primitive, placed in a body's frame through the collider's transform.
    /// Density starts at 1 so that Aether works out the area; the body's mass sets the real density.
    /// </summary>
    private static Shape? MakeShape(ShapeDef def, Transform t, ref nkast.Aether.Physics2D.Common.Transform frame)
    {
        switch (def.Kind)
        {
            case ShapeKind.Circle:
                {
                    var s = t.LossyScale;
                    // A circle cannot become an ellipse, so the larger scale wins: radius 0.5 at
                    // scale (2, -3) gives 1.5.
                    float r = def.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
                    // Written as a negated test so that NaN is refused too.
                    if (!(r >= PhysicsGeometry.WeldDistance))
                    {
                        return null;
                    }

                    return new CircleShape(r, 1) { Position = ToFrame(t, def.Center, ref frame) };
                }

            case ShapeKind.Polygon:
                {
                    var pts = new List<Vector2>(def.Points!.Length);
                    foreach (var p in def.Points)
                    {
                        pts.Add(ToNumerics(ToFrame(t, p, ref frame)));
                    }

                    // Welding comes after the transform, because a small scale can bring distinct
                    // points together.
                    pts = PhysicsGeometry.Weld(pts, closed: true);
                    // The area is taken without its sign, as a mirrored scale turns the winding
                    // round.
                    if (pts.Count < 3 || MathF.Abs(Polygon2D.SignedArea(pts)) < 1e-5f)
                    {
                        return null;
                    }

                    return new PolygonShape(ToVertices(pts), 1);
                }

            default:
                {
                    var pts = new List<Vector2>(def.Points!.Length);
                    foreach (var p in def.Points)
                    {
                        pts.Add(ToNumerics(ToFrame(t, p, ref frame)));
                    }

                    // Left open, so a last point equal to the first is kept and a loop stays
                    // closed.
                    pts = PhysicsGeometry.Weld(pts, closed: false);
                    return pts.Count < 2 ? null : new ChainShape(ToVertices(pts));
                }
        }
    }

    /// <summary>
    /// Goes from local to world space, drops z, then undoes the body's position and rotation. For a
    /// body at (10, 0) turned by 90 degrees, the world point (10, 2) becomes (2, 0).
    /// </summary>
    private static AVector2 ToFrame(Transform t, Vector2 local, ref nkast.Aether.Physics2D.Common.Transform frame)
    {
        var w = t.TransformPoint(new Vector3(local, 0));
        var wp = new AVector2(w.X, w.Y);
        return nkast.Aether.Physics2D.Common.Transform.Divide(ref wp, ref frame);
    }

    private static Vertices ToVertices(List<Vector2> pts)
    {
        var v = new Vertices(pts.Count);
        foreach (var p in pts)
        {
            v.Add(new AVector2(p.X, p.Y));
        }

        return v;
    }
}
