using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The garage camera: circles the shown bike, turning by itself until the player drags, and starts
/// turning again one second after the last drag. It moves after every other per-frame step.
/// </summary>
public sealed class GarageOrbitCamera : Component
{
    public Transform? target;
    public float distance = 10f;
    public float xSpeed = 250f;
    public float ySpeed = 120f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;
    public float x;
    public float y;
    public bool selfTurn = true;
    public float selfTurnTime;

    /// <summary>The live garage camera of the engine at work, found by type; null while the garage is hidden.</summary>
    public static GarageOrbitCamera? Instance => GameContext.Instance<GarageOrbitCamera>();

    protected override void Start()
    {
        var angles = Transform.EulerAngles;
        x = angles.Y;
        y = angles.X;
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (target != null)
        {
            if (selfTurn)
            {
                x += xSpeed * 0.5f * dt;
            }

            y = ClampAngle(y, yMinLimit, yMaxLimit);
            Place();
        }

        if (selfTurnTime <= 1f)
        {
            selfTurnTime += dt;
        }

        if (selfTurnTime >= 1f)
        {
            selfTurn = true;
        }
    }

    /// <summary>A pointer drag over the garage turns the camera at once and holds the self-turn.</summary>
    public void OnDrag(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);

        // The toolkit's y runs down the screen; dragging up tilts the camera down, as on a touch screen.
        Turn(new Vector2(data.Delta.X, -data.Delta.Y));
    }

    /// <summary>Turns as a drag of this many pixels would (x right, y up): the stick and the arrow keys use it too.</summary>
    public void Turn(Vector2 dragPixels)
    {
        x += dragPixels.X * xSpeed * 0.02f;
        y -= dragPixels.Y * ySpeed * 0.02f;
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        if (target != null)
        {
            Place();
        }

        selfTurn = false;
        selfTurnTime = 0f;
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f)
        {
            angle += 360f;
        }

        if (angle > 360f)
        {
            angle -= 360f;
        }

        return Math.Clamp(angle, min, max);
    }

    private void Place() => OrbitPose.Apply(Transform, target!.Position, x, y, distance);
}
