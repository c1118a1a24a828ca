using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Stuntline.Engine;

/// <summary>
/// A slider (a suspension leg): this body moves along <see cref="Axis"/> relative to the connected
/// body and cannot turn relative to it. <see cref="Translation"/> is the travel in metres from where
/// the joint was made; limits, motor (m/s) and spring (N/m) work on it.
/// </summary>
public sealed class SliderJoint : AxisJoint
{
    private Vector3 axis = Vector3.UnitY;
    private float lowerTranslation;
    private float upperTranslation;
    private float motorMaxForce;

    /// <summary>Direction of travel in this object's local space (default up); fixed when the joint is made.</summary>
    public Vector3 Axis
    {
        get => axis;
        set
        {
            axis = value;
            World?.RebuildJoint(this);
        }
    }

    /// <summary>Lowest travel in metres.</summary>
    public float LowerTranslation
    {
        get => lowerTranslation;
        set
        {
            lowerTranslation = value;
            ApplySettings();
        }
    }

    /// <summary>Highest travel in metres.</summary>
    public float UpperTranslation
    {
        get => upperTranslation;
        set
        {
            upperTranslation = value;
            ApplySettings();
        }
    }

    /// <summary>Largest force of the motor in N.</summary>
    public float MotorMaxForce
    {
        get => motorMaxForce;
        set
        {
            motorMaxForce = MathF.Max(0, value);
            ApplySettings();
        }
    }

    /// <summary>Current travel in metres (0 while the joint holds nothing).</summary>
    public float Translation => Prismatic is { } p ? p.JointTranslation : 0;

    /// <summary>Current speed of travel in m/s.</summary>
    public float Speed => Prismatic is { } p ? p.JointSpeed : 0;

    private PrismaticJoint? Prismatic => AetherJoint as PrismaticJoint;

    internal override AJoint CreateAetherJoint(Body bodyA, Body bodyB)
    {
        var dir = Transform.TransformDirection(axis);
        var world = new AVector2(dir.X, dir.Y);
        if (world.LengthSquared() < 1e-12f)
        {
            world = new AVector2(0, 1);
        }

        world.Normalize();
        var p = new PrismaticJoint(bodyA, bodyB, LocalAnchorConnected, LocalAnchorOwn, world);
        Configure(p);
        return p;
    }

    internal override void PreStep(float dt)
    {
        if (!UseSpring || Prismatic is not { } p || BodyA == null || BodyB == null)
        {
            return;
        }

        if (!BodyA.Awake && !BodyB.Awake)
        {
            return;
        }

        float magnitude = SpringPush(SpringTarget, p.JointTranslation, p.JointSpeed);
        var worldAxis = BodyA.GetWorldVector(p.LocalXAxis);
        var force = magnitude * worldAxis;
        var at = p.WorldAnchorB;
        BodyB.ApplyForce(ref force, ref at);
        var back = -force;
        BodyA.ApplyForce(ref back, ref at);
    }

    private protected override void ApplySettings()
    {
        if (Prismatic is { } p)
        {
            Configure(p);
            Wake();
        }
    }

    private void Configure(PrismaticJoint p)
    {
        p.LimitEnabled = UseLimits;
        p.SetLimits(MathF.Min(lowerTranslation, upperTranslation), MathF.Max(lowerTranslation, upperTranslation));
        p.MotorEnabled = UseMotor;
        p.MotorSpeed = MotorSpeed;
        p.MaxMotorForce = motorMaxForce;
    }
}
