using Stuntline.Engine;

namespace Stuntline.Game.Levels;

/// <summary>
/// Drops a bridge plank a set time after the bike first touches it. The wait counts physics steps, so a
/// replay drops every plank on the same step as the ride it recorded.
/// </summary>
public sealed class PlankFall : Component
{
    public float delay = 0.35f;

    private Rigidbody? body;
    private int stepsLeft = -1;
    private bool fallen;

    public bool HasFallen => fallen;

    protected override void Start() => body = GetComponent<Rigidbody>();

    protected override void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (stepsLeft < 0 && !fallen && other.GameObject.CompareTag(Tags.Player))
        {
            stepsLeft = Math.Max(1, (int)MathF.Round(delay / EngineTime.PhysicsStepSeconds));
        }
    }

    protected override void FixedUpdate()
    {
        if (stepsLeft <= 0 || fallen)
        {
            return;
        }

        if (--stepsLeft == 0)
        {
            fallen = true;
            if (body != null)
            {
                body.IsKinematic = false;
            }

            AudioManager.InstanceAudio?.PlayWoodFall();
        }
    }
}
