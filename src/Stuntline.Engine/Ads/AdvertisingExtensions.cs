namespace Stuntline.Engine;

public static class AdvertisingExtensions
{
    /// <summary>The engine's advertising services, added on first use (scripted ones that fill at once unless the host chose others).</summary>
    public static Advertising Ads(this GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddSubsystem<Advertising>();
    }
}
