namespace Stuntline.Engine;

/// <summary>
/// The second advertising service: interstitials and rewarded videos by ad unit. Its events arrive on
/// the engine's main thread at a tick boundary (<see cref="Advertising"/>).
/// </summary>
public interface IMaxAdsService
{
    event Action? Initialized;

    event Action<string, AdInfo>? RewardedAdLoaded;

    /// <summary>A rewarded video was watched to the end: ad unit, reward, advert.</summary>
    event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;

    /// <summary>A rewarded video's screen went away, after its reward or without one (closed early).</summary>
    event Action<string, AdInfo>? RewardedAdHidden;

    void SetSdkKey(string sdkKey);

    void Initialize();

    void LoadInterstitial(string adUnitId);

    bool IsInterstitialReady(string adUnitId);

    void ShowInterstitial(string adUnitId);

    void LoadRewardedAd(string adUnitId);

    bool IsRewardedAdReady(string adUnitId);

    void ShowRewardedAd(string adUnitId);
}
