namespace Stuntline.Engine;

public static class PhysicsExtensions
{
    /// <summary>The engine's physics world, created on first use.</summary>
    public static PhysicsWorld Physics(this GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddSubsystem<PhysicsWorld>();
    }
}
