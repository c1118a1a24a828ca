using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Levels;

/// <summary>
/// Turns its object about a local axis at a steady rate of game time (pickups, saw blades, windmill sails).
/// It only ever turns something drawn (no collider spins with it), so it is set where the time says when a
/// picture is drawn rather than every tick.
/// </summary>
public sealed class Spin : Component
{
    /// <summary>The axis in the object's own frame; made unit length on start.</summary>
    public Vector3 Axis = Vector3.UnitY;

    /// <summary>Degrees per second; negative turns the other way.</summary>
    public float DegreesPerSecond = 90f;

    /// <summary>The angle it starts at, so rows of the same piece do not turn in step.</summary>
    public float StartAngle;

    private readonly Action apply;
    private Quaternion rest = Quaternion.Identity;
    private Vector3 axis = Vector3.UnitY;
    private float angle;
    private double startedAt;

    public Spin() => apply = Apply;

    public float Angle => angle;

    protected override void Awake()
    {
        rest = Transform.LocalRotation;
        axis = Axis.LengthSquared() > 1e-12f ? Vector3.Normalize(Axis) : Vector3.UnitY;
        angle = StartAngle;
        startedAt = Time.Time;
        Transform.LocalRotation = rest * Quaternion.CreateFromAxisAngle(axis, angle * MathUtil.Deg2Rad);
    }

    protected override void OnEnable() => Engine.FramePreparing += apply;

    protected override void OnDisable() => Engine.FramePreparing -= apply;

    protected override void OnDestroy() => Engine.FramePreparing -= apply;

    private void Apply()
    {
        angle = (float)((StartAngle + (DegreesPerSecond * (Time.Time - startedAt))) % 360.0);
        Transform.LocalRotation = rest * Quaternion.CreateFromAxisAngle(axis, angle * MathUtil.Deg2Rad);
    }
}
