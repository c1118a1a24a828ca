using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Where the gameplay scene asks for adverts: the interstitial after a level and the video before a revive.</summary>
internal static class GameplayAds
{
    /// <summary>
    /// The interstitial as the level-complete panel opens; skipped when there is no ad manager. One
    /// request per ride of the scene: every body part of the rider that crosses the line runs the
    /// completion sequence, and one finish must not ask for two adverts.
    /// </summary>
    public static void ShowInterstitialAfterLevel(GameEngine engine)
    {
        var shared = GameContext.Statics<Statics>();
        if (shared.RequestedInSceneLoad == engine.SceneLoadCount)
        {
            return;
        }

        shared.RequestedInSceneLoad = engine.SceneLoadCount;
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

        if (AdManager.Instance is not { } ads)
        {
            return;
        }

        bool shown = ads.ShowRewardedVideo(VideoReviveReward, controls.VideoReviveAwarded);
        if (controls.videoRevive?.FindChild("Card/Message")?.GetComponent<UIText>() is not { } message)
        {
            return;
        }

        // No video was ready and a new one is on its way: say so, so the player knows to press again.
        if (!shown && message.Text != NoVideoYet)
        {
            OfferTexts.AddOrUpdate(message, message.Text);
            message.Text = NoVideoYet;
        }
        else if (shown && OfferTexts.TryGetValue(message, out var offer))
        {
            message.Text = offer;
        }
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<UIText, string> OfferTexts = new();

    public const string NoVideoYet = "No video is ready yet: try again in a moment.";

    public const string VideoReviveReward = "VideoRevive";

    private sealed class Statics
    {
        public int RequestedInSceneLoad = -1;
    }
}
