using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Where the gameplay scene asks for adverts: the interstitial after a level and the video before a revive.</summary>
internal static class GameplayAds
{
    /// <summary>The interstitial as the level-complete panel opens; skipped when there is no ad manager.</summary>
    public static void ShowInterstitialAfterLevel(GameEngine engine)
    {
        _ = engine;
        AdManager.Instance?.ShowInterstitialAdmob();
    }

    /// <summary>
    /// The video-revive button: a rewarded video, and the revive once it has been watched to the end.
    /// Closed early, or with no video ready, nothing happens and the offer stays up.
    /// </summary>
    public static void PlayVideoRevive(Mobilebuttons controls)
    {
        controls.PlayVideoReviveAd();
        if (!controls.Engine.Device.IsInternetReachable)
        {
            return;
        }

        AdManager.Instance?.ShowRewardedVideo(VideoReviveReward, controls.VideoReviveAwarded);
    }

    public const string VideoReviveReward = "VideoRevive";
}
