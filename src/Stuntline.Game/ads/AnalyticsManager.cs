using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>A persistent place for analytics events; nothing calls it and its operations do nothing.</summary>
public sealed class AnalyticsManager : Component
{
    public static AnalyticsManager? analytics;

    protected override void Awake()
    {
        if (analytics is { IsDestroyed: false } live && live.Engine == Engine && live != this)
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
}
