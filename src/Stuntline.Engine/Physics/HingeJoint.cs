using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;

namespace Stuntline.Engine;

/// <summary>
/// A hinge about z at the anchor: the two bodies share the point and turn freely about it.
/// <see cref="Angle"/> is this body's turn relative to the connected body since the joint was made,
/// in degrees, counter-clockwise positive; limits, motor (degrees per second) and spring (target in
/// degrees; stiffness per radian) work on that angle.
/// </summary>
public sealed class HingeJoint : AxisJoint
{
    private float limitMin;
    private float limitMax;
    private float motorMaxTorque;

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
        if (!UseSpring || Revolute is not { } r || BodyA == null || BodyB == null)
        {
            return;
        }

        if (!BodyA.Awake && !BodyB.Awake)
        {
            return;
        }

        float torque = SpringPush(SpringTarget * MathUtil.Deg2Rad, r.JointAngle, r.JointSpeed);
        BodyB.ApplyTorque(torque);
        BodyA.ApplyTorque(-torque);
    }

    private protected override void ApplySettings()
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
        r.LimitEnabled = UseLimits;
        r.SetLimits(lo, hi);
        r.MotorEnabled = UseMotor;
        r.MotorSpeed = MotorSpeed * MathUtil.Deg2Rad;
        r.MaxMotorTorque = motorMaxTorque;
    }
}
