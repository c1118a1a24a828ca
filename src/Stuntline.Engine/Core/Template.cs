namespace Stuntline.Engine;

/// <summary>
/// A scene asset from which copies are spawned: a recipe that builds a fresh object tree.
/// </summary>
public sealed class Template
{
    private readonly Func<Engine, SceneObject> build;

    public Template(string name, Func<Engine, SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    internal SceneObject Build(Engine engine)
    {
        var root = build(engine);
        root.Origin = this;
        return root;
    }

    public override string ToString() => Name;
}
