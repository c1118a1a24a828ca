namespace Stuntline.Engine;

/// <summary>
/// A scene asset from which copies are spawned: a recipe that builds a fresh object tree.
/// </summary>
public sealed class Template
{
    private readonly Func<GameEngine, SceneObject> build;

    public Template(string name, Func<GameEngine, SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    internal SceneObject Build(GameEngine engine)
    {
        var root = build(engine);
        root.Origin = this;
        return root;
    }

    public override string ToString() => Name;
}
