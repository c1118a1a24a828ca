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

/// <summary>
/// The physics of the x-y plane, over an Aether world (gravity (0, −9.81) by default). Each physics
/// step it follows transforms moved by code, applies the joints' drive forces, steps the world, moves
/// the transforms of the bodies, and then delivers the trigger enters and exits of the step, one at a
/// time in the order they happened: each to the components of both objects (and of each collider's
/// rigid body's object), the trigger's side first. A collider that is destroyed, disabled or
/// deactivated hears and causes no further hooks, not even the exit of a zone it was in. Triggers need
/// a dynamic body on one side: a kinematic or static collider in a static zone reports nothing. Nothing of the game runs inside the solver: structural changes
/// asked for while the world is locked wait until the step is over. The same inputs give the same poses.
/// </summary>
public sealed class PhysicsWorld : EngineSubsystem
{
    /// <summary>Aether keeps scratch edge shapes in static fields, so two worlds must not step at once.</summary>
    private static readonly object AetherGate = new();

    private const float MaxRayDistance = 100000f;

    private readonly World world;
    private readonly Body ground;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> attached = new();
    private readonly List<Collider> pendingColliders = new();
    private readonly List<Collider> movedStatics = new();
    private readonly List<Joint> joints = new();
    private readonly List<Joint> pendingJoints = new();
    private readonly uint[] ignoredLayers = new uint[Layers.Count];
    private readonly HashSet<(long, long)> ignoredPairs = new();
    private readonly Dictionary<(long, long), int> jointPairs = new();
    private readonly Dictionary<(long, long), TriggerPair> triggerPairs = new();
    private readonly List<(long, long)> suspendedPairs = new();
    private readonly List<TriggerEvent> triggerEvents = new();
    private readonly List<DeferredOp> deferred = new();
    private readonly List<ShapeDef> shapeScratch = new();
    private readonly RayCastReportFixtureDelegate rayCallback;
    private readonly QueryReportFixtureDelegate wakeCallback;
    private SolverIterations iterations;
    private Vector3 gravity = new(0, -9.81f, 0);
    private int suppressTriggerEnds;
    private bool flushing;
    private bool flushRequested;
    private bool orderDirty;
    private long nextSequence;
    private int rayMask;
    private Collider? rayCollider;
    private AVector2 rayPoint;
    private AVector2 rayNormal;
    private float rayFraction;

    public PhysicsWorld()
    {
        world = new World(new AVector2(gravity.X, gravity.Y));
        world.ContactManager.ContactFilter = ShouldCollide;
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
        ground = world.CreateBody(AVector2.Zero, 0, BodyType.Static);
        iterations = new SolverIterations
        {
            VelocityIterations = nkast.Aether.Physics2D.Settings.VelocityIterations,
            PositionIterations = nkast.Aether.Physics2D.Settings.PositionIterations,
            TOIVelocityIterations = nkast.Aether.Physics2D.Settings.TOIVelocityIterations,
            TOIPositionIterations = nkast.Aether.Physics2D.Settings.TOIPositionIterations,
            AutoClearForces = true,
        };
        rayCallback = RayCallback;
        wakeCallback = WakeOne;
    }

    private enum DeferredKind
    {
        AddBody,
        RemoveBody,
        RegisterCollider,
        UnregisterCollider,
        RebuildCollider,
        RebuildColliderKeepTriggers,
        Kinematic,
        RegisterJoint,
        UnregisterJoint,
    }

    /// <summary>World gravity in m/s² (z is ignored).</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = new Vector3(value.X, value.Y, 0);
            world.Gravity = new AVector2(value.X, value.Y);
            foreach (var rb in bodies)
            {
                if (rb.Body is { BodyType: BodyType.Dynamic } b)
                {
                    b.Awake = true;
                }
            }
        }
    }

    /// <summary>Velocity iterations of the solver per step (default 8).</summary>
    public int VelocityIterations
    {
        get => iterations.VelocityIterations;
        set => iterations.VelocityIterations = Math.Max(1, value);
    }

    /// <summary>Position iterations of the solver per step (default 3).</summary>
    public int PositionIterations
    {
        get => iterations.PositionIterations;
        set => iterations.PositionIterations = Math.Max(1, value);
    }

    /// <summary>Rigid bodies in the world now.</summary>
    public int BodyCount => bodies.Count;

    internal World AetherWorld => world;

    // ---- collision switches -----------------------------------------------------------------

    /// <summary>Switches collisions between two layers off (or back on), both ways, at once for existing contacts too.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (GetIgnoreLayerCollision(layerA, layerB) == ignore)
        {
            return;
        }

        if (ignore)
        {
            ignoredLayers[layerA] |= 1u << layerB;
            ignoredLayers[layerB] |= 1u << layerA;
        }
        else
        {
            ignoredLayers[layerA] &= ~(1u << layerB);
            ignoredLayers[layerB] &= ~(1u << layerA);
        }

        foreach (var c in attached)
        {
            int layer = LayerOf(c);
            if (layer == layerA || layer == layerB)
            {
                Refilter(c);
            }
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (ignoredLayers[layerA] & (1u << layerB)) != 0;
    }

    /// <summary>Switches collisions between two colliders off (or back on), at once for existing contacts too.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var key = PairKey(a, b);
        bool changed = ignore ? ignoredPairs.Add(key) : ignoredPairs.Remove(key);
        if (changed)
        {
            Refilter(a);
            Refilter(b);
        }
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => ignoredPairs.Contains(PairKey(a, b));

    // ---- ray casts --------------------------------------------------------------------------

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

    // ---- the step ---------------------------------------------------------------------------

    protected internal override void OnPhysicsStep(float dt)
    {
        Flush();
        PreStep(dt);
        lock (AetherGate)
        {
            world.Step(dt, ref iterations);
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
        rb.SyncedPosition = t.Position;
        rb.SyncedRotation = t.Rotation;
    }

    /// <summary>Puts a body where its transform now is (moved by code), keeping its velocity.</summary>
    private void Teleport(Rigidbody rb, Vector3 p, Quaternion q)
    {
        var b = rb.Body!;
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
            rb.AppliedPositionFreeze = RigidbodyConstraints.None;
            rb.ConstraintsDirty = true;
            ApplyConstraints(rb);
        }
    }

    internal void TeleportFromTransform(Rigidbody rb)
    {
        if (rb.Body != null && !world.IsLocked)
        {
            Teleport(rb, rb.Transform.Position, rb.Transform.Rotation);
        }
    }

    // ---- triggers ---------------------------------------------------------------------------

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

    // ---- filtering --------------------------------------------------------------------------

    private bool ShouldCollide(Fixture fa, Fixture fb)
    {
        if (fa.Tag is not Collider ca || fb.Tag is not Collider cb)
        {
            return true;
        }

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
        CollectionsMarshal.GetValueRefOrAddDefault(jointPairs, key, out _)++;
        RefilterBody(a);
        RefilterBody(b);
    }

    internal void RemoveJointPair(Rigidbody a, Rigidbody b)
    {
        var key = PairKey(a, b);
        ref int count = ref CollectionsMarshal.GetValueRefOrNullRef(jointPairs, key);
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

    // ---- rigid bodies -----------------------------------------------------------------------

    internal void AddBody(Rigidbody rb)
    {
        rb.World = this;
        if (Defer(DeferredKind.AddBody, rb) || rb.Body != null)
        {
            return;
        }

        var t = rb.Transform;
        var p = t.Position;
        var q = t.Rotation;
        float angle = PlaneAngle(q, out var rest, out bool restIsIdentity);
        var b = world.CreateBody(new AVector2(p.X, p.Y), angle, rb.IsKinematic ? BodyType.Kinematic : BodyType.Dynamic);
        b.Tag = rb;
        b.LinearDamping = rb.LinearDamping;
        b.AngularDamping = rb.AngularDamping;
        b.IsBullet = rb.UseCCD;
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
            c.Fixtures.Clear();
            c.Body = null;
            c.Owner = null;
            attached.Remove(c);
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
            b.BodyType = rb.IsKinematic ? BodyType.Kinematic : BodyType.Dynamic;
            if (rb.IsKinematic)
            {
                // Kinematic means moved by code alone: no leftover drift.
                b.LinearVelocity = AVector2.Zero;
                b.AngularVelocity = 0;
            }

            ApplyMass(rb);
            b.Awake = true;

            // Re-finds its contacts now, so that triggers it stays inside keep their state.
            b.SetTransform(b.Position, b.Rotation);
        }
        finally
        {
            suppressTriggerEnds--;
        }
    }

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

        b.ResetMassData();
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
            b.FixedRotation = fixedRotation;
            ApplyMass(rb);
        }

        var freeze = c & (RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionY);
        if (freeze == rb.AppliedPositionFreeze && (freeze == RigidbodyConstraints.None) == (rb.FreezeJoint == null))
        {
            return;
        }

        RemoveFreezeJoint(rb);
        rb.AppliedPositionFreeze = freeze;
        var at = b.Position;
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

    // ---- colliders --------------------------------------------------------------------------

    internal static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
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
        pendingColliders.Remove(c);
        DetachCollider(c);
        ForgetSuspendedPairs(c);
        Flush();
    }

    internal void RebuildCollider(Collider c, bool keepTriggerState)
    {
        if (Defer(keepTriggerState ? DeferredKind.RebuildColliderKeepTriggers : DeferredKind.RebuildCollider, c) || c.Body == null)
        {
            return;
        }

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

        c.Fixtures.Clear();
        c.Body = null;
        c.Owner = null;
        c.IsStatic = false;
        attached.Remove(c);
    }

    private void AttachCollider(Collider c, Rigidbody? owner)
    {
        shapeScratch.Clear();
        c.AppendShapes(shapeScratch);
        Body body;
        if (owner?.Body != null)
        {
            body = owner.Body;
        }
        else
        {
            owner = null;
            var p = c.Transform.Position;
            body = world.CreateBody(new AVector2(p.X, p.Y), 0, BodyType.Static);
        }

        var frame = body.GetTransform();
        foreach (var def in shapeScratch)
        {
            var shape = MakeShape(def, c.Transform, ref frame);
            if (shape == null)
            {
                continue;
            }

            var f = body.CreateFixture(shape);
            f.Tag = c;
            f.IsSensor = c.IsTrigger;
            f.Friction = c.Friction;
            f.Restitution = c.Bounciness;
            c.Fixtures.Add(f);
        }

        shapeScratch.Clear();
        c.Body = body;
        c.Owner = owner;
        c.IsStatic = owner == null;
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
                float r = def.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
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

                pts = PhysicsGeometry.Weld(pts, closed: true);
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

                pts = PhysicsGeometry.Weld(pts, closed: false);
                return pts.Count < 2 ? null : new ChainShape(ToVertices(pts));
            }
        }
    }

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

    // ---- joints -----------------------------------------------------------------------------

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

    private bool TryCreateJoint(Joint j)
    {
        if (j.IsDestroyed || j.IsBroken)
        {
            return true;
        }

        var own = j.GetComponent<Rigidbody>();
        if (own == null && !j.MissingBodyReported)
        {
            j.MissingBodyReported = true;
            Engine.Log.Warning($"{j.GetType().Name} on {j.GameObject.Name} needs a Rigidbody on the same object; it holds nothing until it has one.");
        }

        var connected = j.ConnectedBody;
        if (own?.Body == null || (connected != null && (connected.IsDestroyed || connected.Body == null)) || connected == own)
        {
            return false;
        }

        var bodyA = connected?.Body ?? ground;
        var bodyB = own.Body;
        var anchorWorld = j.Transform.TransformPoint(j.Anchor);
        if (j.AutoConfigureConnectedAnchor)
        {
            j.SetConnectedAnchorAuto(connected != null ? connected.Transform.InverseTransformPoint(anchorWorld) : anchorWorld);
        }

        var connectedWorld = connected != null ? connected.Transform.TransformPoint(j.ConnectedAnchor) : j.ConnectedAnchor;
        j.LocalAnchorOwn = bodyB.GetLocalPoint(new AVector2(anchorWorld.X, anchorWorld.Y));
        j.LocalAnchorConnected = bodyA.GetLocalPoint(new AVector2(connectedWorld.X, connectedWorld.Y));
        j.ReferenceAngle = bodyB.Rotation - bodyA.Rotation;
        j.OwnBody = own;
        j.Connected = connected;
        j.BodyA = bodyA;
        j.BodyB = bodyB;
        var aj = j.CreateAetherJoint(bodyA, bodyB);
        if (aj != null)
        {
            aj.CollideConnected = j.EnableCollision;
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
        if (connected != null && !j.EnableCollision && !j.CollisionHandledByAether)
        {
            AddJointPair(own, connected);
            j.PairAdded = true;
        }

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

        if (j.AetherJoint is { } aj && aj.World != null)
        {
            world.Remove(aj);
        }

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

    // ---- structure --------------------------------------------------------------------------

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
                flushRequested = false;
                FlushOnce();
            }
            while (flushRequested);
        }
        finally
        {
            flushing = false;
        }
    }

    private void FlushOnce()
    {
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
                i++;
            }
        }

        if (orderDirty)
        {
            SortBodies();
        }
    }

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

    // ---- helpers ----------------------------------------------------------------------------

    internal static AVector2 ToAether(Vector3 v) => new(v.X, v.Y);

    internal static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);

    internal static Vector2 ToNumerics(AVector2 v) => new(v.X, v.Y);

    internal static Quaternion RotationZ(float radians)
    {
        float h = radians * 0.5f;
        return new Quaternion(0, 0, MathF.Sin(h), MathF.Cos(h));
    }

    /// <summary>The turn about world z of a rotation, and what is left of it (q = Rz(angle) · rest).</summary>
    internal static float PlaneAngle(Quaternion q, out Quaternion rest, out bool restIsIdentity)
    {
        q = Quaternion.Normalize(q);
        if (MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f)
        {
            rest = Quaternion.Identity;
            restIsIdentity = true;
            return 2f * MathF.Atan2(q.Z, q.W);
        }

        var x = Vector3.Transform(Vector3.UnitX, q);
        float angle;
        if ((x.X * x.X) + (x.Y * x.Y) > 1e-6f)
        {
            angle = MathF.Atan2(x.Y, x.X);
        }
        else
        {
            var up = Vector3.Transform(Vector3.UnitY, q);
            angle = MathF.Atan2(-up.X, up.Y);
        }

        rest = Quaternion.Normalize(Quaternion.Conjugate(RotationZ(angle)) * q);
        restIsIdentity = false;
        return angle;
    }

    private static float WrapPi(float a)
    {
        a %= 2 * MathF.PI;
        if (a > MathF.PI)
        {
            a -= 2 * MathF.PI;
        }
        else if (a < -MathF.PI)
        {
            a += 2 * MathF.PI;
        }

        return a;
    }

    private static int LayerOf(Collider c) => c.GameObject.Layer & (Layers.Count - 1);

    private static (long, long) PairKey(Component a, Component b) => a.Order <= b.Order ? (a.Order, b.Order) : (b.Order, a.Order);

    private static void CheckLayer(int layer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Layers.Count);
    }

    private struct TriggerPair
    {
        public Collider A;
        public Collider B;
        public int Count;
        public bool Suspended;
        public int Countdown;
    }

    private readonly record struct TriggerEvent(Collider A, Collider B, bool Enter);

    private readonly record struct DeferredOp(DeferredKind Kind, Component Component);
}
