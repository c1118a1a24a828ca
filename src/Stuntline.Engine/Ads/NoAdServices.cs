namespace Stuntline.Engine;

/// <summary>
/// Services that serve nothing, as without a network: consent is not required, both services start,
/// and every advert fails to load. The engine uses them until its host chooses others.
/// </summary>
public static class NoAdServices
{
    public const string Kind = "none";

    public static readonly AdError NoNetwork = new(2, "Network error: the network is not reachable.");

    public static AdServices Create() => new(Kind, new NoConsent(), new NoMobileAds(), new NoMax());

    private sealed class NoConsent : IConsentPlatform
    {
        public ConsentStatus ConsentStatus => ConsentStatus.NotRequired;

        public void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<AdError?> onUpdated)
        {
            ArgumentNullException.ThrowIfNull(onUpdated);
            onUpdated(null);
        }

        public bool IsConsentFormAvailable() => false;

        public void LoadConsentForm(Action<IConsentForm?, AdError?> onLoaded)
        {
            ArgumentNullException.ThrowIfNull(onLoaded);
            onLoaded(null, NoNetwork);
        }

        public void ShowPrivacyOptionsForm(Action<AdError?> onDismissed)
        {
            // Nothing to ask: the form goes as if answered, so the settings' privacy entry logs no fault.
            ArgumentNullException.ThrowIfNull(onDismissed);
            onDismissed(null);
        }
    }

    private sealed class NoMobileAds : IMobileAdsService
    {
        public void Initialize(Action onInitialized)
        {
            ArgumentNullException.ThrowIfNull(onInitialized);
            onInitialized();
        }

        public void LoadInterstitial(string adUnitId, Action<IInterstitialAd?, AdError?> onLoaded)
        {
            ArgumentNullException.ThrowIfNull(onLoaded);
            onLoaded(null, NoNetwork);
        }
    }

    private sealed class NoMax : IMaxAdsService
    {
        // Nothing ever loads, so these never fire; the interface needs them to exist.
        public event Action? Initialized;

        public event Action<string, AdInfo>? RewardedAdLoaded
        {
            add { }
            remove { }
        }

        public event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward
        {
            add { }
            remove { }
        }

        public event Action<string, AdInfo>? RewardedAdHidden
        {
            add { }
            remove { }
        }

        public void SetSdkKey(string sdkKey)
        {
        }

        public void Initialize() => Initialized?.Invoke();

        public void LoadInterstitial(string adUnitId)
        {
        }

        public bool IsInterstitialReady(string adUnitId) => false;

        public void ShowInterstitial(string adUnitId)
        {
        }

        public void LoadRewardedAd(string adUnitId)
        {
        }

        public bool IsRewardedAdReady(string adUnitId) => false;

        public void ShowRewardedAd(string adUnitId)
        {
        }
    }
}
