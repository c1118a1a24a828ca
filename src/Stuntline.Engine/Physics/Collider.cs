namespace Stuntline.Engine;

/// <summary>Base of every collider: the shape lives in the subclasses.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
