using System.Numerics;

namespace Stuntline.Engine;

/// <summary>Position, rotation and scale of a scene object, local to its parent.</summary>
public sealed class Transform
{
    /// <summary>
    /// In the order of attachment: SetParent appends, and a removal shifts later indexes down.
    /// Children exposes this same list, so re-parenting a child inside a foreach over it makes the
    /// enumeration throw.
    /// </summary>
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    /// <summary>
    /// Written only through Sanitize, so it stays at unit length; TransformPoint relies on that to
    /// turn a point without also scaling it.
    /// </summary>
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) => GameObject = owner;

    /// <summary>When this transform last changed (its local pose, scale or parent), in its engine's count.</summary>
    internal long Stamp { get; private set; }

    /// <summary>The latest change of this transform or any parent: it grows whenever the world pose may have moved.</summary>
    internal long WorldStamp
    {
        get
        {
            long s = Stamp;
            // A moving parent does not stamp its children, so the walk to the root is what notices
            // it: with a stamp of 5 here and 9 on the parent, the result is 9.
            for (var p = Parent; p != null; p = p.Parent)
            {
                if (p.Stamp > s)
                {
                    s = p.Stamp;
                }
            }

            return s;
        }
    }

    public SceneObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Touch();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Sanitize(value);
            Touch();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            Touch();
        }
    }

    public Vector3 Position
    {
        get => Parent == null ? localPosition : Parent.TransformPoint(localPosition);
        set
        {
            localPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
            Touch();
        }
    }

    public Quaternion Rotation
    {
        // Normalising at each level keeps rounding errors from building up down a deep tree.
        get => Parent == null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        // The value is sanitised before the product: an all-zero quaternion would otherwise give a
        // zero product, become a local identity and leave the object with its parent's rotation
        // instead of no world rotation.
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * Sanitize(value);
    }

    private void Touch()
    {
        Stamp = GameObject.Engine.NextTransformStamp();
        if (StaticCollidersBelow > 0)
        {
            GameObject.Engine.StaticsMovedStamp = Stamp;
        }
    }

    /// <summary>
    /// How many colliders standing on static bodies of their own are at or below this transform (the physics keeps
    /// the count): a change here may move one, and says so to the engine, so the physics need not look at every
    /// static collider of a level each step to find the few that moved. Never less than the truth.
    /// </summary>
    internal int StaticCollidersBelow { get; private set; }

    /// <summary>Counts a static collider of this transform in, or out, on it and every transform above it.</summary>
    internal void CountStaticCollider(int change)
    {
        for (var t = this; t != null; t = t.Parent)
        {
            t.StaticCollidersBelow = Math.Max(0, t.StaticCollidersBelow + change);
        }
    }

    // default(Quaternion) is all zeros, not "no rotation"; normalising it would poison the pose with NaN.
    private static Quaternion Sanitize(Quaternion q)
    {
        // A NaN length fails the comparison and an infinite one fails IsFinite, so both end as
        // identity.
        float lengthSquared = q.LengthSquared();
        return lengthSquared > 1e-12f && float.IsFinite(lengthSquared) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    /// <summary>World scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => Parent == null ? localScale : Parent.LossyScale * localScale;

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        // Scale, then rotate, then move: unrotated, with scale 2 and position x = 1, a local x of
        // 3 becomes 7 in the parent's space.
        var p = Vector3.Transform(local * localScale, localRotation) + localPosition;
        return Parent == null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint in reverse, outermost parent first: 7 less 1 is 6, and 6 / 2 gives
        // back 3. An axis with zero scale has no inverse and yields 0 rather than infinity or NaN.
        var p = Parent == null ? world : Parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(
            localScale.X == 0 ? 0 : p.X / localScale.X,
            localScale.Y == 0 ? 0 : p.Y / localScale.Y,
            localScale.Z == 0 ? 0 : p.Z / localScale.Z);
    }

    /// <summary>
    /// Uses rotation alone, so position and scale do not affect the result and its length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>World matrix (scale, then rotation, then translation; row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            // With row vectors the leftmost matrix applies first, so the parent's goes on the
            // right.
            return Parent == null ? m : m * Parent.LocalToWorld;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Re-parents this transform. With worldPositionStays the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("A transform cannot become a child of itself or of its descendants.");
            }
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;
        int statics = StaticCollidersBelow;
        Parent?.CountStaticCollider(-statics);
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        parent?.CountStaticCollider(statics);
        Touch();
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                ps.X == 0 ? 0 : worldScale.X / ps.X,
                ps.Y == 0 ? 0 : worldScale.Y / ps.Y,
                ps.Z == 0 ? 0 : worldScale.Z / ps.Z);
        }

        GameObject.OnParentChanged(wasActive);
    }

    /// <summary>Detaches from the parent keeping the world pose.</summary>
    public void DetachFromParent() => SetParent(null, true);

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Button").</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
            {
                if (c.GameObject.Name == part)
                {
                    next = c;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            t = next;
        }

        return t;
    }

    public Transform GetChild(int index) => children[index];

    /// <summary>Slash-separated names from the root down to this object.</summary>
    public string Path => Parent == null ? GameObject.Name : Parent.Path + "/" + GameObject.Name;

    /// <summary>
    /// Leaves the child's own Parent set, takes no stamp and does not call OnParentChanged;
    /// ClearParentForDestroy drops the other side of the link.
    /// </summary>
    internal void RemoveChildForDestroy(Transform child) => children.Remove(child);

    internal void ClearParentForDestroy() => Parent = null;
}
