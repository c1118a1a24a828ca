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

    /// <summary>A pointer dragged across the whole view turns the camera this far: the bike's near side keeps about under the pointer.</summary>
    public float degreesAcrossView = 180f;

    /// <summary>Seconds for a released drag's swing to fall to about a third.</summary>
    public float inertiaSeconds = 0.12f;

    // Degrees a second (x, y) of the pointer's recent drag, and what was dragged since the last frame.
    private Vector2 swing;
    private Vector2 draggedThisFrame;
    private bool dragging;

    /// <summary>The swing left from a released drag, degrees a second (x around, y up and down).</summary>
    public Vector2 Swing => swing;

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
        if (dragging && dt > 0f)
        {
            // The swing follows the last few frames of the drag, so a pointer held still before release leaves none.
            swing = Vector2.Lerp(swing, draggedThisFrame / dt, 0.5f);
        }
        else if (swing != Vector2.Zero && dt > 0f)
        {
            // Released: the camera coasts on and settles.
            x += swing.X * dt;
            y = ClampAngle(y - (swing.Y * dt), yMinLimit, yMaxLimit);
            swing *= MathF.Exp(-dt / Math.Max(0.01f, inertiaSeconds));
            if (swing.LengthSquared() < 4f)
            {
                swing = Vector2.Zero;
            }

            selfTurn = false;
            selfTurnTime = 0f;
        }

        draggedThisFrame = Vector2.Zero;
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

    /// <summary>
    /// A pointer drag over the garage turns the camera at once and holds the self-turn: about one to one
    /// with the pointer, <see cref="degreesAcrossView"/> for a drag across a view <paramref name="viewWidth"/>
    /// units wide (the drag's own units), the same rate up and down.
    /// </summary>
    public void OnDrag(PointerEventData data, float viewWidth)
    {
        ArgumentNullException.ThrowIfNull(data);
        float perUnit = degreesAcrossView / Math.Max(1f, viewWidth);

        // The toolkit's y runs down the screen; dragging up tilts the camera down, as on a touch screen.
        var degrees = new Vector2(data.Delta.X, -data.Delta.Y) * perUnit;
        dragging = true;
        draggedThisFrame += degrees;
        TurnDegrees(degrees);
    }

    /// <summary>The pointer let go: what the drag was doing carries on for a moment.</summary>
    public void EndDrag() => dragging = false;

    /// <summary>Turns as a drag of this many pixels would (x right, y up) at the stick's rate: the stick and the arrow keys use it.</summary>
    public void Turn(Vector2 dragPixels) => TurnDegrees(new Vector2(dragPixels.X * xSpeed * 0.02f, dragPixels.Y * ySpeed * 0.02f));

    /// <summary>Turns by these degrees (x around, y up) and holds the self-turn.</summary>
    public void TurnDegrees(Vector2 degrees)
    {
        x += degrees.X;
        y -= degrees.Y;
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
