using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Stuntline.Engine;

/// <summary>
/// Base of the joints. A joint sits on an object with a <see cref="Rigidbody"/> and ties that body to
/// <see cref="ConnectedBody"/> (or to the world when it is null) at <see cref="Anchor"/>, a point in the
/// object's local space. The connected anchor is found from the anchor's world position when the joint
/// is made, unless <see cref="ConnectedAnchor"/> is given. The two bodies do not collide with each other
/// unless <see cref="EnableCollision"/> is set. Destroying the component removes the joint at the end
/// of the tick; a joint whose connected body is gone holds nothing until it is given another.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? connectedBody;
    private Vector3 anchor;
    private Vector3 connectedAnchor;
    private bool autoConfigureConnectedAnchor = true;
    private float breakForce = float.PositiveInfinity;
    private bool enableCollision;

    public Rigidbody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            if (connectedBody == value)
            {
                return;
            }

            connectedBody = value;
            World?.RebuildJoint(this);
        }
    }

    /// <summary>The joint's point in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            anchor = value;
            World?.RebuildJoint(this);
        }
    }

    /// <summary>Work out <see cref="ConnectedAnchor"/> from the anchor when the joint is made (default).</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => autoConfigureConnectedAnchor;
        set
        {
            autoConfigureConnectedAnchor = value;
            World?.RebuildJoint(this);
        }
    }

    /// <summary>The joint's point in the connected object's local space (world space with no connected body). Setting it turns the automatic value off.</summary>
    public Vector3 ConnectedAnchor
    {
        get => connectedAnchor;
        set
        {
            connectedAnchor = value;
            autoConfigureConnectedAnchor = false;
            World?.RebuildJoint(this);
        }
    }

    /// <summary>Force in N above which the joint breaks (the component is then destroyed); infinite by default.</summary>
    public float BreakForce
    {
        get => breakForce;
        set
        {
            breakForce = float.IsNaN(value) ? float.PositiveInfinity : value;
            World?.RebuildJoint(this);
        }
    }

    /// <summary>Let the two joined bodies collide with each other.</summary>
    public bool EnableCollision
    {
        get => enableCollision;
        set
        {
            enableCollision = value;
            World?.RebuildJoint(this);
        }
    }

    /// <summary>The joint broke under <see cref="BreakForce"/>; it is destroyed at the end of the tick.</summary>
    public bool IsBroken { get; internal set; }

    /// <summary>The joint holds its bodies now.</summary>
    public bool IsActive => Created;

    internal PhysicsWorld? World { get; set; }

    internal bool Created { get; set; }

    internal bool BreakRequested { get; set; }

    internal bool PairAdded { get; set; }

    internal bool MissingBodyReported { get; set; }

    internal Rigidbody? OwnBody { get; set; }

    internal Rigidbody? Connected { get; set; }

    /// <summary>The connected body's Aether body, or the world's ground.</summary>
    internal Body? BodyA { get; set; }

    internal Body? BodyB { get; set; }

    internal AJoint? AetherJoint { get; set; }

    internal AVector2 LocalAnchorOwn { get; set; }

    internal AVector2 LocalAnchorConnected { get; set; }

    /// <summary>Angle of this body minus the connected one's when the joint was made, in radians.</summary>
    internal float ReferenceAngle { get; set; }

    /// <summary>Whether the Aether joint keeps the two bodies from colliding (else the world's filter does).</summary>
    internal virtual bool CollisionHandledByAether => true;

    /// <summary>Makes the Aether joint between the connected body (A) and this body (B), or null for a force-only joint.</summary>
    internal abstract AJoint? CreateAetherJoint(Body bodyA, Body bodyB);

    /// <summary>Adds this joint's drive forces before a step.</summary>
    internal virtual void PreStep(float dt)
    {
    }

    internal void SetConnectedAnchorAuto(Vector3 value) => connectedAnchor = value;

    protected internal override void OnEnable() => Engine.Physics().RegisterJoint(this);

    protected internal override void OnDisable() => World?.UnregisterJoint(this);

    /// <summary>Wakes both bodies after a drive or limit changed.</summary>
    private protected void Wake()
    {
        if (BodyA != null)
        {
            BodyA.Awake = true;
        }

        if (BodyB != null)
        {
            BodyB.Awake = true;
        }
    }
}
