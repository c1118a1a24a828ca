using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Stuntline.Engine;

/// <summary>
/// A slider (a suspension leg): this body moves along <see cref="Axis"/> relative to the connected
/// body and cannot turn relative to it. <see cref="Translation"/> is the travel in metres from where
/// the joint was made; limits, motor and spring work on it. The spring's force is
/// <see cref="Spring"/> × (target − travel) − <see cref="Damper"/> × speed, in N/m and N·s/m.
/// </summary>
public sealed class SliderJoint : Joint
{
    private Vector3 axis = Vector3.UnitY;
    private bool useLimits;
    private float lowerTranslation;
    private float upperTranslation;
    private bool useMotor;
    private float motorSpeed;
    private float motorMaxForce;
    private bool useSpring;
    private float spring;
    private float damper;
    private float springTarget;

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

    public bool UseLimits
    {
        get => useLimits;
        set
        {
            useLimits = value;
            ApplySettings();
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

    public bool UseMotor
    {
        get => useMotor;
        set
        {
            useMotor = value;
            ApplySettings();
        }
    }

    /// <summary>Speed the motor drives the slider to, in m/s.</summary>
    public float MotorSpeed
    {
        get => motorSpeed;
        set
        {
            motorSpeed = value;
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

    public bool UseSpring
    {
        get => useSpring;
        set
        {
            useSpring = value;
            Wake();
        }
    }

    /// <summary>Spring stiffness in N/m.</summary>
    public float Spring
    {
        get => spring;
        set
        {
            spring = MathF.Max(0, value);
            Wake();
        }
    }

    /// <summary>Spring damping in N·s/m.</summary>
    public float Damper
    {
        get => damper;
        set
        {
            damper = MathF.Max(0, value);
            Wake();
        }
    }

    /// <summary>Travel the spring pulls to, in metres.</summary>
    public float SpringTarget
    {
        get => springTarget;
        set
        {
            springTarget = value;
            Wake();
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
        if (!useSpring || Prismatic is not { } p || BodyA == null || BodyB == null)
        {
            return;
        }

        if (!BodyA.Awake && !BodyB.Awake)
        {
            return;
        }

        float magnitude = (spring * (springTarget - p.JointTranslation)) - (damper * p.JointSpeed);
        var worldAxis = BodyA.GetWorldVector(p.LocalXAxis);
        var force = magnitude * worldAxis;
        var at = p.WorldAnchorB;
        BodyB.ApplyForce(ref force, ref at);
        var back = -force;
        BodyA.ApplyForce(ref back, ref at);
    }

    private void ApplySettings()
    {
        if (Prismatic is { } p)
        {
            Configure(p);
            Wake();
        }
    }

    private void Configure(PrismaticJoint p)
    {
        p.LimitEnabled = useLimits;
        p.SetLimits(MathF.Min(lowerTranslation, upperTranslation), MathF.Max(lowerTranslation, upperTranslation));
        p.MotorEnabled = useMotor;
        p.MotorSpeed = motorSpeed;
        p.MaxMotorForce = motorMaxForce;
    }
}
