namespace Stuntline.Engine;

/// <summary>
/// Base of the one-axis joints (<see cref="HingeJoint"/>, <see cref="SliderJoint"/>): limits, a motor and
/// a spring on the joint's coordinate, in the joint's own units (degrees for a hinge, metres for a slider).
/// The spring's push is <see cref="Spring"/> × (<see cref="SpringTarget"/> − position) − <see cref="Damper"/> × speed.
/// </summary>
public abstract class AxisJoint : Joint
{
    private bool useLimits;
    private bool useMotor;
    private float motorSpeed;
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

    public bool UseMotor
    {
        get => useMotor;
        set
        {
            useMotor = value;
            ApplySettings();
        }
    }

    /// <summary>Speed the motor drives the joint to, per second.</summary>
    public float MotorSpeed
    {
        get => motorSpeed;
        set
        {
            motorSpeed = value;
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

    /// <summary>Spring stiffness (N·m per radian for a hinge, N/m for a slider).</summary>
    public float Spring
    {
        get => spring;
        set
        {
            spring = MathF.Max(0, value);
            Wake();
        }
    }

    /// <summary>Spring damping (N·m·s per radian for a hinge, N·s/m for a slider).</summary>
    public float Damper
    {
        get => damper;
        set
        {
            damper = MathF.Max(0, value);
            Wake();
        }
    }

    /// <summary>Position the spring pulls to.</summary>
    public float SpringTarget
    {
        get => springTarget;
        set
        {
            springTarget = value;
            Wake();
        }
    }

    /// <summary>Pushes the limits and motor to the Aether joint, if there is one.</summary>
    private protected abstract void ApplySettings();

    /// <summary>The spring's push for a position and speed in the spring's units.</summary>
    private protected float SpringPush(float target, float position, float speed) => (spring * (target - position)) - (damper * speed);
}
