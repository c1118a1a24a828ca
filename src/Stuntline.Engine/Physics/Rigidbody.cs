using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;

namespace Stuntline.Engine;

/// <summary>
/// A rigid body in the x-y plane. It moves its object's transform after each physics step (position
/// x and y, rotation about z; z and any rotation about x or y of the object are kept), and follows the
/// transform when code moves the object. Its colliders are those on its object and on child objects
/// that have no rigid body of their own. Values set before the body is in the world (in a scene
/// builder) are applied when it enters. Disabling the component or deactivating the object takes the
/// body, its colliders' fixtures and its joints out of the world (the colliders wait for it rather than
/// turning static); destroying the component leaves its colliders static where they are.
/// Defaults follow common engines: mass 1, angular damping 0.05, maximum angular speed 7 rad/s.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private float inertia;
    private Vector2? centerOfMass;
    private float linearDamping;
    private float angularDamping = 0.05f;
    private float gravityScale = 1f;
    private float maxAngularVelocity = 7f;
    private bool isKinematic;
    private bool useCcd;
    private RigidbodyConstraints constraints;
    private Vector2 pendingVelocity;
    private float pendingAngularVelocity;

    /// <summary>Mass in kg, spread over the colliders by their area (triggers carry none).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = value > 1e-6f && float.IsFinite(value) ? value : 1e-6f;
            MassDirty = true;
            World?.RequestFlush();
        }
    }

    /// <summary>
    /// Rotational inertia about the centre of mass in kg·m²; 0 (the default) takes it from the colliders' areas.
    /// A part whose colliders are a shell round heavier unseen insides (a bike's frame and engine) sets its own.
    /// </summary>
    public float Inertia
    {
        get => inertia;
        set
        {
            inertia = value > 0 && float.IsFinite(value) ? value : 0;
            MassDirty = true;
            World?.RequestFlush();
        }
    }

    /// <summary>
    /// Centre of mass in the body's own frame (x, y); null (the default) takes it from the colliders' areas.
    /// A part whose heavy insides sit low in its collider (an engine under a frame) sets its own.
    /// </summary>
    public Vector3? CenterOfMass
    {
        get => centerOfMass is { } c ? new Vector3(c, 0) : null;
        set
        {
            centerOfMass = value is { } v && float.IsFinite(v.X) && float.IsFinite(v.Y) ? new Vector2(v.X, v.Y) : null;
            MassDirty = true;
            World?.RequestFlush();
        }
    }

    /// <summary>Fraction of linear velocity lost per second.</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set
        {
            linearDamping = MathF.Max(0, value);
            if (Body != null)
            {
                Body.LinearDamping = linearDamping;
            }
        }
    }

    /// <summary>Fraction of angular velocity lost per second.</summary>
    public float AngularDamping
    {
        get => angularDamping;
        set
        {
            angularDamping = MathF.Max(0, value);
            if (Body != null)
            {
                Body.AngularDamping = angularDamping;
            }
        }
    }

    /// <summary>Multiplies the world's gravity for this body (0 floats).</summary>
    public float GravityScale
    {
        get => gravityScale;
        set
        {
            gravityScale = float.IsFinite(value) ? value : 1f;
            if (Body != null)
            {
                Body.IgnoreGravity = gravityScale != 1f;
            }
        }
    }

    /// <summary>Largest angular speed in rad/s; the body's spin is clamped to it every step (default 7).</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set
        {
            maxAngularVelocity = MathF.Max(0, float.IsNaN(value) ? 0 : value);
            ClampAngularVelocity();
        }
    }

    /// <summary>A kinematic body is moved only by code (its velocity or its transform); forces do nothing to it.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }

            isKinematic = value;
            World?.OnKinematicChanged(this);
        }
    }

    /// <summary>Continuous collision against other moving bodies (fast wheels): no tunnelling through thin parts.</summary>
    public bool UseCCD
    {
        get => useCcd;
        set
        {
            useCcd = value;
            if (Body != null)
            {
                Body.IsBullet = value;
            }
        }
    }

    /// <summary>Frozen degrees of freedom; see <see cref="RigidbodyConstraints"/> for what each means in the plane.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            if (constraints == value)
            {
                return;
            }

            constraints = value;
            ConstraintsDirty = true;
            World?.RequestFlush();
        }
    }

    /// <summary>The rotation lock: a locked body cannot turn relative to the world (a locked wheel skids).</summary>
    public bool FreezeRotation
    {
        get => (constraints & RigidbodyConstraints.FreezeRotationZ) != 0;
        set => Constraints = value
            ? constraints | RigidbodyConstraints.FreezeRotation
            : constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>World position of the body's origin (its object's position); z is the object's.</summary>
    public Vector3 Position
    {
        get => Body != null ? new Vector3(Body.Position.X, Body.Position.Y, PlaneZ) : Transform.Position;
        set
        {
            Transform.Position = new Vector3(value.X, value.Y, Transform.Position.Z);
            World?.TeleportFromTransform(this);
        }
    }

    /// <summary>Rotation about z in degrees, in [0, 360). The full rotation is the transform's.</summary>
    public float Rotation
    {
        get => Body != null ? MathUtil.WrapDegrees(Body.Rotation * MathUtil.Rad2Deg) : Transform.EulerAngles.Z;
        set
        {
            var e = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(e.X, e.Y, value);
            World?.TeleportFromTransform(this);
        }
    }

    /// <summary>Velocity of the centre of mass in m/s (z is always 0).</summary>
    public Vector3 Velocity
    {
        get
        {
            var v = Body != null ? PhysicsWorld.ToNumerics(Body.LinearVelocity) : pendingVelocity;
            return new Vector3(v, 0);
        }

        set
        {
            pendingVelocity = new Vector2(value.X, value.Y);
            if (Body != null)
            {
                Body.LinearVelocity = PhysicsWorld.ToAether(pendingVelocity);
            }
        }
    }

    /// <summary>Angular velocity; z is the spin in rad/s (counter-clockwise positive), x and y are always 0.</summary>
    public Vector3 AngularVelocity
    {
        get => new(0, 0, Body != null ? Body.AngularVelocity : pendingAngularVelocity);
        set
        {
            pendingAngularVelocity = FreezeRotation ? 0 : value.Z;
            if (Body != null && !Body.FixedRotation)
            {
                Body.AngularVelocity = value.Z;
                ClampAngularVelocity();
            }
        }
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Body != null ? new Vector3(PhysicsWorld.ToNumerics(Body.WorldCenter), PlaneZ) : Transform.Position;

    /// <summary>A sleeping body is at rest and costs nothing until something wakes it.</summary>
    public bool IsSleeping => Body != null && !Body.Awake;

    /// <summary>In the world now (enabled, on an active object).</summary>
    public bool IsInWorld => Body != null;

    internal PhysicsWorld? World { get; set; }

    internal Body? Body { get; set; }

    internal List<Collider> Colliders { get; } = new();

    internal bool MassDirty { get; set; }

    internal bool ConstraintsDirty { get; set; }

    /// <summary>The joint holding frozen position axes to the world, if any.</summary>
    internal AJoint? FreezeJoint { get; set; }

    /// <summary>The position axes the freeze joint holds now.</summary>
    internal RigidbodyConstraints AppliedPositionFreeze { get; set; }

    internal float PlaneZ { get; set; }

    /// <summary>The object's rotation apart from the body's turn about z (identity for a plain 2D object).</summary>
    internal Quaternion Rest { get; set; } = Quaternion.Identity;

    internal bool RestIsIdentity { get; set; } = true;

    internal Vector3 SyncedPosition { get; set; }

    internal Quaternion SyncedRotation { get; set; }

    internal bool WasAwake { get; set; }

    internal int Depth { get; set; }

    internal long Sequence { get; set; }

    internal Vector2 PendingVelocity => pendingVelocity;

    internal float PendingAngularVelocity => pendingAngularVelocity;

    /// <summary>Adds a force (or impulse, acceleration, velocity change) at the centre of mass; z is ignored.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var b = Body;
        if (b == null || b.BodyType != BodyType.Dynamic || !IsFinite(force))
        {
            return;
        }

        var f = PhysicsWorld.ToAether(force);
        switch (mode)
        {
            case ForceMode.Force:
                b.ApplyForce(ref f);
                break;
            case ForceMode.Acceleration:
                f *= b.Mass;
                b.ApplyForce(ref f);
                break;
            case ForceMode.Impulse:
                b.ApplyLinearImpulse(ref f);
                break;
            case ForceMode.VelocityChange:
                f *= b.Mass;
                b.ApplyLinearImpulse(ref f);
                break;
        }
    }

    /// <summary>Adds a torque about z (the z component; x and y are ignored).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        var b = Body;
        if (b == null || b.BodyType != BodyType.Dynamic || !float.IsFinite(torque.Z))
        {
            return;
        }

        float t = torque.Z;
        switch (mode)
        {
            case ForceMode.Force:
                b.ApplyTorque(t);
                break;
            case ForceMode.Acceleration:
                b.ApplyTorque(t * b.Inertia);
                break;
            case ForceMode.Impulse:
                b.ApplyAngularImpulse(t);
                break;
            case ForceMode.VelocityChange:
                b.ApplyAngularImpulse(t * b.Inertia);
                break;
        }
    }

    /// <summary>Adds a force at a world point: it pushes the body and turns it about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        var b = Body;
        if (b == null || b.BodyType != BodyType.Dynamic || !IsFinite(force) || !IsFinite(worldPoint))
        {
            return;
        }

        var f = PhysicsWorld.ToAether(force);
        var p = PhysicsWorld.ToAether(worldPoint);
        if (mode is ForceMode.Acceleration or ForceMode.VelocityChange)
        {
            f *= b.Mass;
        }

        if (mode is ForceMode.Force or ForceMode.Acceleration)
        {
            b.ApplyForce(ref f, ref p);
        }
        else
        {
            b.ApplyLinearImpulse(ref f, ref p);
        }
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Body == null ? Vector3.Zero : new Vector3(PhysicsWorld.ToNumerics(Body.GetLinearVelocityFromWorldPoint(PhysicsWorld.ToAether(worldPoint))), 0);

    public void WakeUp()
    {
        if (Body != null)
        {
            Body.Awake = true;
        }
    }

    public void Sleep()
    {
        if (Body != null)
        {
            Body.Awake = false;
        }
    }

    protected internal override void OnEnable() => Engine.Physics().AddBody(this);

    protected internal override void OnDisable() => World?.RemoveBody(this);

    /// <summary>Holds the spin within the limit; the locked (frozen) rotation stays at 0.</summary>
    internal void ClampAngularVelocity()
    {
        var b = Body;
        if (b == null)
        {
            return;
        }

        float w = b.AngularVelocity;
        if (w > maxAngularVelocity)
        {
            b.AngularVelocity = maxAngularVelocity;
        }
        else if (w < -maxAngularVelocity)
        {
            b.AngularVelocity = -maxAngularVelocity;
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
