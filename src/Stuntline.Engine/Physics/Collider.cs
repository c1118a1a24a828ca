using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Stuntline.Engine;

/// <summary>
/// Base of every collider: the shape lives in the subclasses. A collider belongs to the nearest
/// <see cref="Rigidbody"/> on its object or above it (the body's compound shape); with none above it,
/// it is a static collider of its own, placed at its object's world pose when it is enabled.
/// Static is static: moving the object afterwards does not move the collider (disable and enable it,
/// or give it a kinematic rigid body). A collider's shape is fixed in its body's frame when it attaches;
/// changing a shape value rebuilds it. Scale of the transforms scales the shape (circles by the larger
/// of x and y). Polygons and edges carry the solver's 1 cm skin: they touch other shapes that much
/// early (a box rests about 1.5 cm above the ground line), while ray casts hit their exact outline. Disabling the component, or deactivating its object, takes the collider out of the world.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private float friction = 0.6f;
    private float bounciness;

    /// <summary>A trigger takes part in no collision; it reports enter and exit to both objects instead.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
            {
                return;
            }

            isTrigger = value;
            World?.RebuildCollider(this, keepTriggerState: false);
        }
    }

    /// <summary>Friction coefficient; two colliders in contact use the geometric mean of theirs.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = MathF.Max(0, value);
            World?.ApplyMaterial(this);
        }
    }

    /// <summary>Restitution in [0, 1]; two colliders in contact use the larger of theirs.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = Math.Clamp(value, 0f, 1f);
            World?.ApplyMaterial(this);
        }
    }

    /// <summary>The rigid body this collider belongs to (or would, once enabled); null when static.</summary>
    public Rigidbody? AttachedRigidbody => Body != null ? Owner : PhysicsWorld.FindOwner(this);

    internal PhysicsWorld? World { get; set; }

    internal bool Registered { get; set; }

    internal Rigidbody? Owner { get; set; }

    /// <summary>The Aether body carrying this collider's fixtures (its rigid body's, or its own static one).</summary>
    internal Body? Body { get; set; }

    internal bool IsStatic { get; set; }

    internal List<Fixture> Fixtures { get; } = new();

    internal int AttachedLayer { get; set; }

    /// <summary>The transform's world stamp when a static collider was placed: a later one means it was moved.</summary>
    internal long AttachedStamp { get; set; }

    /// <summary>The shapes a static collider was last placed with (in its body's frame), kept while it is switched off.</summary>
    internal List<Shape> Shapes { get; } = new();

    /// <summary>Where and as what <see cref="Shapes"/> were made: the world stamp and the shape values' version.</summary>
    internal (long Stamp, int Version) ShapesMadeFor { get; set; } = (-1, -1);

    /// <summary>The overlap-test forms of the fixtures of <see cref="Shapes"/>, kept with them while switched off.</summary>
    internal List<object> KeptProxies { get; } = new();

    /// <summary>Counts changes of the shape values, so that kept shapes of older values are never used again.</summary>
    internal int ShapeVersion { get; private set; }

    /// <summary>In the world and taking part: attached, enabled, on an active object.</summary>
    internal bool IsLive => Body != null && IsActiveAndEnabled;

    /// <summary>Appends this collider's primitives, in its object's local space.</summary>
    internal abstract void AppendShapes(List<ShapeDef> shapes);

    protected internal override void OnEnable() => Engine.Physics().RegisterCollider(this);

    protected internal override void OnDisable() => World?.UnregisterCollider(this);

    /// <summary>Rebuilds the fixtures after a shape value changed.</summary>
    protected void ShapeChanged()
    {
        ShapeVersion++;
        World?.RebuildCollider(this, keepTriggerState: true);
    }

    private protected static Vector2 Planar(Vector3 v) => new(v.X, v.Y);
}
