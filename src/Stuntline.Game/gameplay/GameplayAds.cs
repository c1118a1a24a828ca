using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Where the gameplay scene asks for an advert. The ad manager arrives with the advertising work;
/// until then no ad manager exists and the request is skipped, as it is whenever none exists.
/// </summary>
internal static class GameplayAds
{
    public static void ShowInterstitialAfterLevel(GameEngine engine) => _ = engine;
}
