using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Stuntline.Engine;

/// <summary>
/// A soft joint with a target-position drive: a spring-damper pulls this body's anchor toward the
/// connected anchor moved by <see cref="TargetPosition"/>, an offset in the connected body's frame
/// (its position and turn, unscaled; the world when there is no connected body). The force on this body
/// is <see cref="DriveSpring"/> × (target − anchor) + <see cref="DriveDamper"/> × (relative velocity),
/// at most <see cref="DriveMaxForce"/>, with the opposite force on the connected body. An optional
/// angular drive keeps this body's turn relative to the connected body near <see cref="TargetAngle"/>
/// (the rider's hips upright on the seat), and an optional <see cref="LinearLimit"/> caps how far the
/// anchor may stray from the connected anchor. The drive is a force, so keep the spring below about
/// mass × 3000 N/m at the engine's step for it to stay stable.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    private Vector3 targetPosition;
    private float driveSpring;
    private float driveDamper;
    private float driveMaxForce = float.PositiveInfinity;
    private bool useAngularDrive;
    private float angularDriveSpring;
    private float angularDriveDamper;
    private float angularDriveMaxTorque = float.PositiveInfinity;
    private float targetAngle;
    private float linearLimit;

    /// <summary>Offset of the drive's target from the connected anchor, in the connected body's frame (z is ignored).</summary>
    public Vector3 TargetPosition
    {
        get => targetPosition;
        set
        {
            targetPosition = value;
            Wake();
        }
    }

    /// <summary>Drive stiffness in N/m.</summary>
    public float DriveSpring
    {
        get => driveSpring;
        set
        {
            driveSpring = MathF.Max(0, value);
            Wake();
        }
    }

    /// <summary>Drive damping in N·s/m.</summary>
    public float DriveDamper
    {
        get => driveDamper;
        set
        {
            driveDamper = MathF.Max(0, value);
            Wake();
        }
    }

    /// <summary>Largest drive force in N (infinite by default).</summary>
    public float DriveMaxForce
    {
        get => driveMaxForce;
        set
        {
            driveMaxForce = float.IsNaN(value) ? float.PositiveInfinity : MathF.Max(0, value);
            Wake();
        }
    }

    public bool UseAngularDrive
    {
        get => useAngularDrive;
        set
        {
            useAngularDrive = value;
            Wake();
        }
    }

    /// <summary>Angular drive stiffness in N·m per radian.</summary>
    public float AngularDriveSpring
    {
        get => angularDriveSpring;
        set
        {
            angularDriveSpring = MathF.Max(0, value);
            Wake();
        }
    }

    /// <summary>Angular drive damping in N·m·s per radian.</summary>
    public float AngularDriveDamper
    {
        get => angularDriveDamper;
        set
        {
            angularDriveDamper = MathF.Max(0, value);
            Wake();
        }
    }

    /// <summary>Largest angular drive torque in N·m (infinite by default).</summary>
    public float AngularDriveMaxTorque
    {
        get => angularDriveMaxTorque;
        set
        {
            angularDriveMaxTorque = float.IsNaN(value) ? float.PositiveInfinity : MathF.Max(0, value);
            Wake();
        }
    }

    /// <summary>Turn relative to the connected body, in degrees from the pose the joint was made in, that the angular drive holds.</summary>
    public float TargetAngle
    {
        get => targetAngle;
        set
        {
            targetAngle = value;
            Wake();
        }
    }

    /// <summary>Greatest distance in metres between the anchor and the connected anchor; 0 (default) for none.</summary>
    public float LinearLimit
    {
        get => linearLimit;
        set
        {
            linearLimit = MathF.Max(0, value);
            World?.RebuildJoint(this);
        }
    }

    /// <summary>The drive force put on this body in the last step.</summary>
    public Vector3 CurrentForce { get; private set; }

    internal override bool CollisionHandledByAether => false;

    internal override AJoint? CreateAetherJoint(Body bodyA, Body bodyB)
    {
        if (linearLimit <= 0)
        {
            return null;
        }

        return new RopeJoint(bodyA, bodyB, LocalAnchorConnected, LocalAnchorOwn) { MaxLength = linearLimit };
    }

    internal override void PreStep(float dt)
    {
        var a = BodyA;
        var b = BodyB;
        if (a == null || b == null || (!a.Awake && !b.Awake))
        {
            return;
        }

        var anchorWorld = b.GetWorldPoint(LocalAnchorOwn);
        var target = a.GetWorldPoint(LocalAnchorConnected + new AVector2(targetPosition.X, targetPosition.Y));
        var relative = a.GetLinearVelocityFromWorldPoint(target) - b.GetLinearVelocityFromWorldPoint(anchorWorld);
        var force = (driveSpring * (target - anchorWorld)) + (driveDamper * relative);
        float magnitude = force.Length();
        if (magnitude > BreakForce)
        {
            BreakRequested = true;
        }

        if (magnitude > driveMaxForce)
        {
            force *= driveMaxForce / magnitude;
        }

        CurrentForce = new Vector3(force.X, force.Y, 0);
        b.ApplyForce(ref force, ref anchorWorld);
        var back = -force;
        a.ApplyForce(ref back, ref target);

        if (useAngularDrive)
        {
            float error = (targetAngle * MathUtil.Deg2Rad) - (b.Rotation - a.Rotation - ReferenceAngle);
            float torque = (angularDriveSpring * error) + (angularDriveDamper * (a.AngularVelocity - b.AngularVelocity));
            torque = Math.Clamp(torque, -angularDriveMaxTorque, angularDriveMaxTorque);
            b.ApplyTorque(torque);
            a.ApplyTorque(-torque);
        }
    }
}
