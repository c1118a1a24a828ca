using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>What every scene holds for advertising: an ad manager (a later scene's copy destroys itself) and the analytics stub.</summary>
internal static class AdsSceneContent
{
    public static void Add(GameEngine engine)
    {
        var o = engine.CreateObject("AdManager");
        o.AddComponent<AdManager>().Android_Interestital_Key = AdConfig.MobileAdsInterstitialUnit;
        o.AddComponent<GameplayAdsManager>();
        engine.CreateObject("AnalyticsManager").AddComponent<AnalyticsManager>();
    }

    /// <summary>A scene's builder with the advertising content made first.</summary>
    public static Action<GameEngine> With(Action<GameEngine> build) => engine =>
    {
        Add(engine);
        build(engine);
    };
}
