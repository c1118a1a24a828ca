using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;

namespace Stuntline.Engine;

/// <summary>
/// A hinge about z at the anchor: the two bodies share the point and turn freely about it.
/// <see cref="Angle"/> is this body's turn relative to the connected body since the joint was made,
/// in degrees, counter-clockwise positive; limits, motor and spring work on that angle. The spring's
/// torque is <see cref="Spring"/> × (target − angle) − <see cref="Damper"/> × angular speed, in
/// N·m per radian and N·m·s per radian.
/// </summary>
public sealed class HingeJoint : Joint
{
    private bool useLimits;
    private float limitMin;
    private float limitMax;
    private bool useMotor;
    private float motorSpeed;
    private float motorMaxTorque;
    private bool useSpring;
    private float spring;
    private float damper;
    private float springTarget;

    public bool UseLimits
    {
        get => useLimits;
        set
        {
            useLimits = value;
            ApplySettings();
        }
    }

    /// <summary>Lowest angle in degrees.</summary>
    public float LimitMin
    {
        get => limitMin;
        set
        {
            limitMin = value;
            ApplySettings();
        }
    }

    /// <summary>Highest angle in degrees.</summary>
    public float LimitMax
    {
        get => limitMax;
        set
        {
            limitMax = value;
            ApplySettings();
        }
    }

    public bool UseMotor
    {
        get => useMotor;
        set
        {
            useMotor = value;
            ApplySettings();
        }
    }

    /// <summary>Speed the motor drives the hinge to, in degrees per second.</summary>
    public float MotorSpeed
    {
        get => motorSpeed;
        set
        {
            motorSpeed = value;
            ApplySettings();
        }
    }

    /// <summary>Largest torque of the motor in N·m.</summary>
    public float MotorMaxTorque
    {
        get => motorMaxTorque;
        set
        {
            motorMaxTorque = MathF.Max(0, value);
            ApplySettings();
        }
    }

    public bool UseSpring
    {
        get => useSpring;
        set
        {
            useSpring = value;
            Wake();
        }
    }

    /// <summary>Spring stiffness in N·m per radian.</summary>
    public float Spring
    {
        get => spring;
        set
        {
            spring = MathF.Max(0, value);
            Wake();
        }
    }

    /// <summary>Spring damping in N·m·s per radian.</summary>
    public float Damper
    {
        get => damper;
        set
        {
            damper = MathF.Max(0, value);
            Wake();
        }
    }

    /// <summary>Angle the spring pulls to, in degrees.</summary>
    public float SpringTarget
    {
        get => springTarget;
        set
        {
            springTarget = value;
            Wake();
        }
    }

    /// <summary>Current angle in degrees (0 while the joint holds nothing).</summary>
    public float Angle => Revolute is { } r ? r.JointAngle * MathUtil.Rad2Deg : 0;

    /// <summary>Current angular speed of the hinge in degrees per second.</summary>
    public float Velocity => Revolute is { } r ? r.JointSpeed * MathUtil.Rad2Deg : 0;

    private RevoluteJoint? Revolute => AetherJoint as RevoluteJoint;

    internal override AJoint CreateAetherJoint(Body bodyA, Body bodyB)
    {
        var r = new RevoluteJoint(bodyA, bodyB, LocalAnchorConnected, LocalAnchorOwn);
        Configure(r);
        return r;
    }

    internal override void PreStep(float dt)
    {
        if (!useSpring || Revolute is not { } r || BodyA == null || BodyB == null)
        {
            return;
        }

        if (!BodyA.Awake && !BodyB.Awake)
        {
            return;
        }

        float torque = (spring * ((springTarget * MathUtil.Deg2Rad) - r.JointAngle)) - (damper * r.JointSpeed);
        BodyB.ApplyTorque(torque);
        BodyA.ApplyTorque(-torque);
    }

    private void ApplySettings()
    {
        if (Revolute is { } r)
        {
            Configure(r);
            Wake();
        }
    }

    private void Configure(RevoluteJoint r)
    {
        float lo = MathF.Min(limitMin, limitMax) * MathUtil.Deg2Rad;
        float hi = MathF.Max(limitMin, limitMax) * MathUtil.Deg2Rad;
        r.LimitEnabled = useLimits;
        r.SetLimits(lo, hi);
        r.MotorEnabled = useMotor;
        r.MotorSpeed = motorSpeed * MathUtil.Deg2Rad;
        r.MaxMotorTorque = motorMaxTorque;
    }
}
