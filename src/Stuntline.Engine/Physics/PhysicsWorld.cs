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
/// <para>The sections live in partial files beside this one: Step, Triggers, Filtering, Bodies, Colliders,
/// Joints, Structure and Raycasts.</para>
/// </summary>
public sealed partial class PhysicsWorld : EngineSubsystem
{
    /// <summary>Aether keeps scratch edge shapes in static fields, so two worlds must not step at once.</summary>
    private static readonly object AetherGate = new();

    private const float MaxRayDistance = 100000f;

    private World world;
    private Body ground;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> attached = new();
    private readonly List<Collider> pendingColliders = new();
    private readonly List<Collider> movedStatics = new();
    private readonly List<Joint> joints = new();
    private readonly List<Joint> pendingJoints = new();
    private readonly uint[] ignoredLayers = new uint[Layers.Count];
    private readonly HashSet<(long, long)> ignoredPairs = new();
    private readonly Dictionary<(long, long), int> jointPairs = new();
    // Room for far more overlaps than a ride has at once (every body of a bike in a zone, the sensors on the ground),
    // so that riding into one grows nothing in the middle of a step.
    private readonly Dictionary<(long, long), TriggerPair> triggerPairs = new(256);
    private readonly List<(long, long)> suspendedPairs = new(64);
    private readonly List<TriggerEvent> triggerEvents = new(128);
    private readonly List<DeferredOp> deferred = new();
    private readonly List<ShapeDef> shapeScratch = new();
    private SensorContacts sensorContacts;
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
        (world, ground, sensorContacts) = NewWorld();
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

    /// <summary>
    /// Called with the old scene gone and before the new one is built. With nothing left in the world (no
    /// object that persists across loads has a body or a collider), the world is made anew: a scene loaded
    /// again (R, a restart) then steps exactly as one loaded on a fresh engine, so a ride recorded after a
    /// restart replays as it was ridden. Aether's pools, its broad-phase tree and the order of its lists
    /// would otherwise carry the earlier ride into this one.
    /// </summary>
    protected internal override void OnSceneCleared()
    {
        if (bodies.Count > 0 || attached.Count > 0 || pendingColliders.Count > 0 || joints.Count > 0 || pendingJoints.Count > 0 || deferred.Count > 0)
        {
            return;
        }

        bool counting = CountSolverBytes;
        (world, ground, sensorContacts) = NewWorld();
        CountSolverBytes = counting;
        world.Gravity = new AVector2(gravity.X, gravity.Y);
        movedStatics.Clear();
        ignoredPairs.Clear();
        jointPairs.Clear();
        triggerPairs.Clear();
        suspendedPairs.Clear();
        triggerEvents.Clear();
        nextSequence = 0;
    }

    private (World World, Body Ground, SensorContacts Sensors) NewWorld()
    {
        var w = new World(new AVector2(gravity.X, gravity.Y));
        w.ContactManager.ContactFilter = ShouldCollide;
        w.ContactManager.BeginContact = OnBeginContact;
        w.ContactManager.EndContact = OnEndContact;
        var g = w.CreateBody(AVector2.Zero, 0, BodyType.Static);
        return (w, g, new SensorContacts(w));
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

    public bool GetIgnoreCollision(Collider a, Collider b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return ignoredPairs.Contains(PairKey(a, b));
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
