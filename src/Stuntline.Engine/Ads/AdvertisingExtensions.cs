namespace Stuntline.Engine;

public static class AdvertisingExtensions
{
    /// <summary>The engine's advertising services, added on first use (no adverts unless the host chose others).</summary>
    public static Advertising Ads(this GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddSubsystem<Advertising>();
    }
}
