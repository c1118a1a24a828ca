using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>A persistent place for analytics events; nothing calls it and its operations do nothing.</summary>
public sealed class AnalyticsManager : Component
{
    /// <summary>The live instance of the engine at work, set by the first one's creation hook.</summary>
    public static AnalyticsManager? analytics { get => Shared.analytics; set => Shared.analytics = value; }

    private static Statics Shared => GameContext.Statics<Statics>();

    protected override void Awake()
    {
        if (analytics is { IsDestroyed: false } live && live != this)
        {
            Engine.Destroy(GameObject);
            return;
        }

        analytics = this;
        Engine.DontDestroyOnLoad(GameObject);
    }

    public void levelFailAnalytics()
    {
    }

    public void inAppAnalytics(string value) => _ = value;

    private sealed class Statics
    {
        public AnalyticsManager? analytics;
    }
}
