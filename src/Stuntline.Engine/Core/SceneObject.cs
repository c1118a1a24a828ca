using System.Numerics;

namespace Stuntline.Engine;

/// <summary>An entity of a scene: name, tag, layer, active flag, transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    // This object's and every ancestor's own flag, kept up to date on each change so that the
    // per-hook activity check is one read instead of a walk up the parents.
    private bool chainActive = true;

    internal SceneObject(GameEngine engine, string name)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        Id = engine.NextObjectId();
    }

    public GameEngine Engine { get; }

    public long Id { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer number; names are kept by <see cref="Layers"/>.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>
    /// A live view of the list, not a copy: adding or removing a component while enumerating it
    /// makes the enumerator throw.
    /// </summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>The template this object was spawned from, if any; copying the object re-runs it.</summary>
    public Template? Origin { get; internal set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Destruction is tested separately because setting IsDestroyed does not refresh chainActive.
    /// </summary>
    public bool ActiveInHierarchy => chainActive && !IsDestroyed;

    /// <summary>Destroyed objects stay readable but take part in nothing.</summary>
    public bool IsDestroyed { get; internal set; }

    public bool IsDestroyPending { get; internal set; }

    /// <summary>Kept when another scene loads.</summary>
    public bool Persistent { get; internal set; }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        // Must be read before the flag changes. Under an inactive parent, SetActive(true) sets
        // activeSelf but leaves chainActive false, so both readings are false and the engine is
        // not called.
        bool was = ActiveInHierarchy;
        activeSelf = value;
        RefreshChainActive();
        bool now = ActiveInHierarchy;
        if (was != now)
        {
            Engine.OnHierarchyActiveChanged(this, now);
        }
    }

    /// <summary>
    /// The caller passes the state from before the move; the new parent must already be set, since
    /// the refresh reads Transform.Parent.
    /// </summary>
    internal void OnParentChanged(bool wasActive)
    {
        RefreshChainActive();
        bool now = ActiveInHierarchy;
        if (wasActive != now)
        {
            Engine.OnHierarchyActiveChanged(this, now);
        }
    }

    private void RefreshChainActive()
    {
        var parent = Transform.Parent;
        bool value = activeSelf && (parent == null || parent.GameObject.chainActive);
        if (value == chainActive)
        {
            return;
        }

        chainActive = value;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].GameObject.RefreshChainActive();
        }
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // Needs a public parameterless constructor; a type that is not a Component fails at the
        // cast, before anything is attached.
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException("No component of type " + type));
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        // Checked after the component's constructor has run, so only the attachment is refused.
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object {Name}.");
        }

        c.Attach(this);
        // Listed before registration, so a lookup made while the engine registers the component
        // can already find it.
        components.Add(c);
        Engine.RegisterComponent(c);
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            // T may be a base class or interface; the earliest added match wins, and destroyed
            // components still in the list are passed over.
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        // When the result is false, component is null despite its non-nullable type.
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        return list;
    }

    /// <summary>This object's component, else the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Depth-first search of this object and its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var c = GetComponent<T>();
        if (c != null)
        {
            return c;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Fills the given list (cleared first) with the components of this object and its children: a caller that
    /// asks every tick keeps one list.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].GameObject.CollectInChildren(list, includeInactive);
        }
    }

    /// <summary>Creates a child object (or a root object when parent is null) at a local position.</summary>
    public SceneObject CreateChild(string name, Vector3 localPosition = default)
    {
        var o = Engine.CreateObject(name, this);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    public SceneObject? FindChild(string path) => Transform.Find(path)?.GameObject;

    /// <summary>
    /// Only takes the component off the list; it neither marks it destroyed nor notifies the
    /// engine.
    /// </summary>
    internal void RemoveComponent(Component c) => components.Remove(c);

    public override string ToString() => $"{Name} ({Tag})";
}
