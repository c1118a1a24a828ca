using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// Drives the main camera after everything has moved (late per frame): its position follows a target
/// at a world-space offset with per-axis damping, and it aims at a look-at target plus a tracked-object
/// offset, ahead along that target's smoothed velocity by the look-ahead time. Every setting may change
/// while running. Damping is the time in seconds (of game time) to close 99% of a gap; 0 is rigid.
/// </summary>
public sealed class VirtualCameraRig : Component
{
    // ln(0.01): after one damping time 1% of the gap is left.
    private const float LogResidual = -4.6051702f;

    private Vector3 dampedPosition;
    private bool hasPosition;
    private Transform? lastLookAt;
    private Vector3 lastLookAtPosition;
    private Vector3 smoothedVelocity;
    private bool hasLookAtHistory;
    private Camera? camera;

    public Transform? Follow { get; set; }

    public Transform? LookAt { get; set; }

    /// <summary>Camera position relative to the follow target, in world space (negative z is the viewer's side).</summary>
    public Vector3 FollowOffset { get; set; } = new(0, 1, -6);

    public float XDamping { get; set; } = 1f;

    public float YDamping { get; set; } = 1f;

    public float ZDamping { get; set; } = 1f;

    /// <summary>Added to the look-at target's position to make the aim point, in world space.</summary>
    public Vector3 TrackedObjectOffset { get; set; }

    /// <summary>Seconds ahead along the look-at target's velocity to aim at; 0 aims at the target itself.</summary>
    public float LookaheadTime { get; set; }

    /// <summary>Time constant in seconds of the velocity smoothing behind the look-ahead, so a bumpy ride does not shake the aim.</summary>
    public float LookaheadSmoothing { get; set; } = 0.3f;

    /// <summary>Aim ahead along x and z only, keeping the vertical bounce out of the aim.</summary>
    public bool LookaheadIgnoreY { get; set; }

    /// <summary>
    /// Framing on top of the follow offset: the distance from the target's plane is the offset's
    /// z scaled by this, never less than <see cref="MinimumDistance"/>. The offset itself keeps the
    /// values its owner writes, so moves that blend it still read as moves.
    /// </summary>
    public float DistanceScale { get; set; } = 1f;

    /// <summary>The nearest the camera comes to the target's plane (0 for no floor).</summary>
    public float MinimumDistance { get; set; }

    /// <summary>Extra distance per metre a second of the look-at target's smoothed speed.</summary>
    public float SpeedZoom { get; set; }

    /// <summary>The most distance the speed adds.</summary>
    public float SpeedZoomMax { get; set; }

    /// <summary>Shifts the camera and its aim along +x together, so more shows ahead of the target than behind.</summary>
    public float Lead { get; set; }

    /// <summary>
    /// Moves the camera along x with its aim: by the look-ahead, and by the distance the x damping
    /// lags behind a target moving at its smoothed speed. The camera then stays square to the aim
    /// at any speed instead of swinging round to look forward at the track.
    /// </summary>
    public bool FollowAhead { get; set; }

    /// <summary>
    /// When the follow and look-at targets are different objects (a rider thrown from the bike),
    /// aim between them and pull back until both fit in the frame with this margin in metres
    /// around them; below 0 this framing is off.
    /// </summary>
    public float GroupMargin { get; set; } = -1f;

    /// <summary>The distance from the target's plane the framing asked for in the last frame.</summary>
    public float FramedDistance { get; private set; }

    /// <summary>The camera driven; null drives the engine's main camera.</summary>
    public Camera? Camera { get; set; }

    /// <summary>The aim point of the last frame.</summary>
    public Vector3 AimPoint { get; private set; }

    /// <summary>The look-at target's smoothed velocity as the look-ahead sees it.</summary>
    public Vector3 EstimatedVelocity => smoothedVelocity;

    /// <summary>Jumps straight to the follow position and forgets the look-ahead history (after a respawn).</summary>
    public void Snap()
    {
        hasPosition = false;
        hasLookAtHistory = false;
        smoothedVelocity = Vector3.Zero;
    }

    /// <summary>Share of a gap closed in dt seconds with a damping time.</summary>
    public static float DampFactor(float damping, float dt)
    {
        if (!(damping > 0) || dt <= 0)
        {
            return dt <= 0 ? 0f : 1f;
        }

        return 1f - MathF.Exp(LogResidual / damping * dt);
    }

    protected internal override void OnEnable() => Snap();

    protected internal override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        var cam = ResolveCamera();
        var pose = cam?.Transform ?? Transform;
        var position = hasPosition ? dampedPosition : pose.Position;

        bool grouped = GroupMargin >= 0 && Follow != null && LookAt != null && Follow != LookAt;
        if (LookAt != null)
        {
            UpdateVelocity(LookAt.Position, dt);
        }

        if (Follow != null)
        {
            var desired = Follow.Position + FramedOffset(cam, grouped);
            if (grouped)
            {
                // Keep the pair in the middle of the frame rather than the hand the rig follows.
                var mid = (Follow.Position + LookAt!.Position) * 0.5f;
                desired.X = mid.X + FollowOffset.X;
                desired.Y = mid.Y + FollowOffset.Y;
            }
            else if (FollowAhead)
            {
                desired.X += smoothedVelocity.X * (LookaheadTime + SteadyLag(XDamping, dt));
            }

            if (!hasPosition)
            {
                position = desired;
            }
            else
            {
                var gap = desired - position;
                position += new Vector3(
                    gap.X * DampFactor(XDamping, dt),
                    gap.Y * DampFactor(YDamping, dt),
                    gap.Z * DampFactor(ZDamping, dt));
            }

            dampedPosition = position;
            hasPosition = true;
        }

        var rotation = pose.Rotation;
        if (LookAt != null)
        {
            var target = LookAt.Position;
            var ahead = smoothedVelocity * LookaheadTime;
            if (LookaheadIgnoreY)
            {
                ahead.Y = 0;
            }

            AimPoint = grouped
                ? ((Follow!.Position + target) * 0.5f) + TrackedObjectOffset
                : target + TrackedObjectOffset + ahead + new Vector3(Lead, 0, 0);
            if (LookRotation(AimPoint - position, out var look))
            {
                rotation = look;
            }
        }
        else
        {
            lastLookAt = null;
            hasLookAtHistory = false;
        }

        Transform.SetPositionAndRotation(position, rotation);
        if (cam != null && cam.Transform != Transform)
        {
            cam.Transform.SetPositionAndRotation(position, rotation);
        }
    }

    /// <summary>Seconds of travel the damped follow trails behind a target moving steadily, with this frame's step.</summary>
    private static float SteadyLag(float damping, float dt)
    {
        float k = DampFactor(damping, dt);
        return k > 0 && k < 1 ? dt * (1 - k) / k : 0f;
    }

    /// <summary>The follow offset with the framing applied: distance scaled, floored, widened with speed, led ahead.</summary>
    private Vector3 FramedOffset(Camera? cam, bool grouped)
    {
        var offset = FollowOffset;
        float distance = MathF.Abs(offset.Z) * DistanceScale;
        distance = MathF.Max(distance, MinimumDistance);
        float speed = new Vector2(smoothedVelocity.X, smoothedVelocity.Y).Length();
        distance += MathF.Min(speed * SpeedZoom, SpeedZoomMax);
        if (grouped)
        {
            // Both targets within the vertical field of view (the narrower one on a wide screen).
            var gap = Follow!.Position - LookAt!.Position;
            float half = (MathF.Max(MathF.Abs(gap.X), MathF.Abs(gap.Y)) * 0.5f) + GroupMargin;
            float tanHalf = MathF.Tan((cam?.FieldOfView ?? 60f) * 0.5f * MathF.PI / 180f);
            distance = MathF.Max(distance, half / tanHalf);
        }
        else
        {
            offset.X += Lead;
        }

        FramedDistance = distance;
        offset.Z = offset.Z > 0 ? distance : -distance;
        return offset;
    }

    /// <summary>A rotation whose forward (+z) is the direction and whose up stays on the world's up side.</summary>
    public static bool LookRotation(Vector3 forward, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        float len = forward.Length();
        if (!(len > 1e-6f))
        {
            return false;
        }

        var f = forward / len;
        var up = MathF.Abs(f.Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        return true;
    }

    private void UpdateVelocity(Vector3 target, float dt)
    {
        // A new target (a respawned bike) starts a fresh history instead of a huge jump.
        if (!hasLookAtHistory || lastLookAt != LookAt)
        {
            lastLookAt = LookAt;
            lastLookAtPosition = target;
            smoothedVelocity = Vector3.Zero;
            hasLookAtHistory = true;
            return;
        }

        if (dt <= 0)
        {
            return;
        }

        var raw = (target - lastLookAtPosition) / dt;
        lastLookAtPosition = target;
        float k = LookaheadSmoothing > 0 ? 1f - MathF.Exp(-dt / LookaheadSmoothing) : 1f;
        smoothedVelocity += (raw - smoothedVelocity) * k;
    }

    private Camera? ResolveCamera()
    {
        if (Camera != null)
        {
            return Camera.IsDestroyed ? null : Camera;
        }

        if (camera == null || camera.IsDestroyed || !camera.IsActiveAndEnabled)
        {
            camera = Engine.MainCamera();
        }

        return camera;
    }
}
