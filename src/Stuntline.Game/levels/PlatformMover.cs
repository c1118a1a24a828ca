using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Levels;

/// <summary>
/// Moves a kinematic platform along its path. Every physics step it sets the velocity that brings the board to
/// where the path says it is after that step, so the bike standing on it is carried by friction, and the path
/// is counted in physics steps from the level's start: the same on every run and every replay.
/// </summary>
public sealed class PlatformMover : Component
{
    public MovingPlatform? piece;

    /// <summary>Where the board's centre is at phase 0.</summary>
    public Vector2 origin;

    private Rigidbody? body;
    private long steps;

    protected override void Start() => body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (piece == null || body == null)
        {
            return;
        }

        steps++;
        float dt = EngineTime.PhysicsStepSeconds;
        Vector2 target = origin + piece.OffsetAt(steps * (double)dt);
        Vector3 now = body.Position;
        body.Velocity = new Vector3((target - new Vector2(now.X, now.Y)) / dt, 0);
    }
}
