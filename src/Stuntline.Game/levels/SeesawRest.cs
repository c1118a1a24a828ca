using Stuntline.Engine;

namespace Stuntline.Game.Levels;

/// <summary>
/// Keeps a seesaw's board awake while it is tipped from rest: the physics would let a slow board fall asleep
/// part-way back, and the hinge's spring only pushes a body that is awake.
/// </summary>
public sealed class SeesawRest : Component
{
    private Rigidbody? body;
    private HingeJoint? hinge;

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        hinge = GetComponent<HingeJoint>();
    }

    protected override void FixedUpdate()
    {
        if (body != null && hinge != null && hinge.Angle < -0.2f && body.IsSleeping)
        {
            body.WakeUp();
        }
    }
}
