using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Stuntline.Engine;

/// <summary>
/// Decides Aether's sensor contacts without the two vertex arrays its own overlap test builds on every
/// call. Aether updates each sensor contact with overlapping bounds every step, and each update builds a
/// fresh distance proxy per side; the game's crash sensors lie along the ground all ride long, so that was
/// half the bytes of a step.
/// <para>
/// Aether still creates and destroys every sensor contact as before (pairs from its broadphase, bodies or
/// fixtures removed, filters changed). As soon as a sensor contact appears in the world's contact list it
/// moves to a list of its own here, in the same order, so Aether's contact update no longer sees it; at the
/// start of each step this class runs the contact update for those contacts exactly as Aether's does (same
/// order, same checks, same begin and end reports), with the overlap decided by Aether's own distance
/// routine on proxies built once per shape. Sensors take no part in islands or continuous collision, so the
/// solver sees the same world. Aether's own destroy unlinks a contact from whichever list holds it.
/// </para>
/// <para>
/// The one point where the order could differ: Aether interleaves sensor and solid contacts in one pass,
/// and a solid contact that starts or stops touching wakes its bodies, so a sensor later in that pass on a
/// body asleep until then is updated a step sooner there. A body asleep has not moved since its sensors
/// were last decided, so that update reports nothing new.
/// </para>
/// </summary>
internal sealed class SensorContacts
{
    /// <summary>Aether's own threshold: a distance under ten epsilons counts as overlapping.</summary>
    private const float OverlapDistance = 10f * Settings.Epsilon;

    private const int ShapesGrownAt = 64;
    private const int ShapesGrownBy = 1024;

    private readonly World world;
    private readonly ContactManager manager;
    private readonly ContactListHead sensors;
    // By shape, and let go of when its fixture leaves the world: a table that lets go by itself (a weak table) grows
    // its whole store in the middle of a ride when one more pickup is shown again after thousands of edges.
    private readonly Dictionary<Shape, ShapeProxies> proxies = new(ReferenceEqualityComparer.Instance);

    public SensorContacts(World world)
    {
        this.world = world;
        manager = world.ContactManager;
        sensors = NewListHead();
    }

    /// <summary>Before the world's step: what Aether's step does first (new pairs), then the sensor part of its contact update.</summary>
    /// <summary>Whether to count what Aether's own contact finding and removal allocate (see <see cref="PhysicsWorld.CountSolverBytes"/>).</summary>
    public bool CountAetherBytes { get; set; }

    public long AetherBytes { get; private set; }

    public void BeforeStep()
    {
        ref bool newFixture = ref WorldHasNewFixture(world);
        if (newFixture)
        {
            long before = CountAetherBytes ? GC.GetAllocatedBytesForCurrentThread() : 0;
            FindNewContacts(manager);
            newFixture = false;
            if (CountAetherBytes)
            {
                AetherBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        TakeNewSensors();
        Collide();
    }

    /// <summary>After the world's step: the sensor contacts the step created move to the sensor list.</summary>
    public void AfterStep() => TakeNewSensors();

    /// <summary>
    /// Moves the sensor contacts on the world's list (all new since the last call: Aether puts new contacts at
    /// the front) to the front of the sensor list, keeping their order.
    /// </summary>
    private void TakeNewSensors()
    {
        var head = manager.ContactList;
        Contact insertAfter = sensors;
        for (Contact c = head.Next; c != head;)
        {
            var next = c.Next;
            if (c.FixtureA.IsSensor || c.FixtureB.IsSensor)
            {
                // Out of the world's list...
                SetNext(c.Prev, next);
                SetPrev(next, c.Prev);

                // ...and into the sensor list after the ones moved before it in this call.
                var after = insertAfter.Next;
                SetPrev(c, insertAfter);
                SetNext(c, after);
                SetNext(insertAfter, c);
                SetPrev(after, c);
                insertAfter = c;
            }

            c = next;
        }
    }

    /// <summary>Aether's contact update, for the sensor list.</summary>
    private void Collide()
    {
        for (Contact c = sensors.Next; c != sensors;)
        {
            var fa = c.FixtureA;
            var fb = c.FixtureB;
            var ba = fa.Body;
            var bb = fb.Body;
            if (!ba.Enabled || !bb.Enabled)
            {
                c = c.Next;
                continue;
            }

            if (GetFilterFlag(c))
            {
                if (!BodiesCollide(bb, ba) || !FixturesCollide(fa, fb) || (manager.ContactFilter is { } filter && !filter(fa, fb)))
                {
                    c = Destroy(c);
                    continue;
                }

                SetFilterFlag(c, false);
            }

            bool activeA = ba.Awake && ba.BodyType != BodyType.Static;
            bool activeB = bb.Awake && bb.BodyType != BodyType.Static;
            if (!activeA && !activeB)
            {
                c = c.Next;
                continue;
            }

            if (!manager.BroadPhase.TestOverlap(fa.Proxies[c.ChildIndexA].ProxyId, fb.Proxies[c.ChildIndexB].ProxyId))
            {
                c = Destroy(c);
                continue;
            }

            Update(c, ba, bb);
            c = c.Next;
        }
    }

    private Contact Destroy(Contact c)
    {
        var next = c.Next;
        long before = CountAetherBytes ? GC.GetAllocatedBytesForCurrentThread() : 0;
        DestroyContact(manager, c);
        if (CountAetherBytes)
        {
            AetherBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        return next;
    }

    /// <summary>The sensor branch of Aether's contact update (the game sets no per-fixture or per-body collision handlers).</summary>
    private void Update(Contact c, Body ba, Body bb)
    {
        c.Enabled = true;
        bool wasTouching = c.IsTouching;
        var input = new DistanceInput
        {
            ProxyA = Proxy(c.FixtureA.Shape, c.ChildIndexA),
            ProxyB = Proxy(c.FixtureB.Shape, c.ChildIndexB),
            TransformA = ba.GetTransform(),
            TransformB = bb.GetTransform(),
            UseRadii = true,
        };
        Distance.ComputeDistance(out var output, out _, input);
        bool touching = output.Distance < OverlapDistance;
        c.Manifold.PointCount = 0;
        c.IsTouching = touching;
        if (!wasTouching)
        {
            if (touching)
            {
                c.Enabled = manager.BeginContact is not { } begin || begin(c);
                if (!c.Enabled)
                {
                    c.IsTouching = false;
                }
            }
        }
        else if (!touching)
        {
            manager.EndContact?.Invoke(c);
        }
    }

    /// <summary>Makes the overlap-test form of every child of a shape now (a trigger's, a moving body's).</summary>
    public void Prepare(Shape shape)
    {
        for (int child = 0; child < shape.ChildCount; child++)
        {
            _ = Proxy(shape, child);
        }
    }

    /// <summary>
    /// Grows the table well before it is full, and by a good step: a level's thousands of edges are added as it is
    /// built, and the shapes a ride adds later (a pickup shown again, a bike respawned) then find room already made.
    /// </summary>
    private void KeepRoom()
    {
        int room = proxies.EnsureCapacity(0) - proxies.Count;
        if (room < ShapesGrownAt)
        {
            proxies.EnsureCapacity(proxies.Count + ShapesGrownBy);
        }
    }

    /// <summary>Lets go of a shape's overlap-test form: its fixture is leaving the world.</summary>
    public void Forget(Shape shape) => proxies.Remove(shape);

    /// <summary>Takes a shape's overlap-test form away with its fixture, to be given to a copy of the same shape later.</summary>
    public object? Take(Shape shape) => proxies.Remove(shape, out var set) ? set : null;

    /// <summary>Gives a shape the overlap-test form taken from an earlier copy of it (see <see cref="Take"/>).</summary>
    public void Adopt(Shape shape, object taken)
    {
        KeepRoom();
        proxies[shape] = (ShapeProxies)taken;
    }

    private DistanceProxy Proxy(Shape shape, int child)
    {
        if (!proxies.TryGetValue(shape, out var set))
        {
            set = new ShapeProxies(shape.ChildCount);
            KeepRoom();
            proxies.Add(shape, set);
        }

        if (!set.Built[child])
        {
            set.Proxies[child] = new DistanceProxy(shape, child);
            set.Built[child] = true;
        }

        return set.Proxies[child];
    }

    /// <summary>Aether's body filter, from its public parts: one body at least is dynamic, and no joint between them keeps them apart.</summary>
    private static bool BodiesCollide(Body body, Body other)
    {
        if (body.BodyType != BodyType.Dynamic && other.BodyType != BodyType.Dynamic)
        {
            return false;
        }

        for (var edge = body.JointList; edge != null; edge = edge.Next)
        {
            if (edge.Other == other && !edge.Joint.CollideConnected)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Aether's fixture filter: the collision group first, then categories both ways.</summary>
    private static bool FixturesCollide(Fixture a, Fixture b)
    {
        if (a.CollisionGroup != 0 && a.CollisionGroup == b.CollisionGroup)
        {
            return a.CollisionGroup > 0;
        }

        return (a.CollidesWith & b.CollisionCategories) != Category.None && (b.CollidesWith & a.CollisionCategories) != Category.None;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Constructor)]
    private static extern ContactListHead NewListHead();

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_worldHasNewFixture")]
    private static extern ref bool WorldHasNewFixture(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "FindNewContacts")]
    private static extern void FindNewContacts(ContactManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Destroy")]
    private static extern void DestroyContact(ContactManager manager, Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Next")]
    private static extern void SetNext(Contact contact, Contact value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Prev")]
    private static extern void SetPrev(Contact contact, Contact value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_FilterFlag")]
    private static extern bool GetFilterFlag(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_FilterFlag")]
    private static extern void SetFilterFlag(Contact contact, bool value);

    private sealed class ShapeProxies(int children)
    {
        public readonly DistanceProxy[] Proxies = new DistanceProxy[children];
        public readonly bool[] Built = new bool[children];
    }
}
