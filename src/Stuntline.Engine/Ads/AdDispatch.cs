/*
 * Wraps the consent and advertising services so that requests go straight to the inner service on
 * the caller's thread, while callbacks and events pass through Advertising.Post. They wait in its
 * queue until OnTickStart runs them in the order they were queued. Objects handed back by a load,
 * a consent form or an interstitial, are wrapped too, so their later answers take the same path.
 * Status queries are not queued and can therefore run ahead of the callbacks.
 */
namespace Stuntline.Engine;

// The services as game code sees them: the same calls, with every answer moved to the engine's thread.
internal sealed class DispatchedConsent(IConsentPlatform inner, Advertising ads) : IConsentPlatform
{
    public ConsentStatus ConsentStatus => inner.ConsentStatus;

    public void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<AdError?> onUpdated) =>
        inner.RequestConsentInfoUpdate(tagForUnderAgeOfConsent, e => ads.Post(() => onUpdated(e)));

    public bool IsConsentFormAvailable() => inner.IsConsentFormAvailable();

    /// <summary>
    /// A null form stays null, so the caller can still tell a failed load by it and read the error.
    /// </summary>
    public void LoadConsentForm(Action<IConsentForm?, AdError?> onLoaded) =>
        inner.LoadConsentForm((form, e) => ads.Post(() => onLoaded(form == null ? null : new DispatchedForm(form, ads), e)));

    public void ShowPrivacyOptionsForm(Action<AdError?> onDismissed) =>
        inner.ShowPrivacyOptionsForm(e => ads.Post(() => onDismissed(e)));
}

internal sealed class DispatchedForm(IConsentForm inner, Advertising ads) : IConsentForm
{
    /// <summary>
    /// Called from inside a queued callback, even an immediate answer waits for the next tick,
    /// because OnTickStart fixes its count before running any.
    /// </summary>
    public void Show(Action<AdError?> onDismissed) => inner.Show(e => ads.Post(() => onDismissed(e)));
}

internal sealed class DispatchedMobileAds(IMobileAdsService inner, Advertising ads) : IMobileAdsService
{
    public void Initialize(Action onInitialized) => inner.Initialize(() => ads.Post(onInitialized));

    /// <summary>
    /// The wrapper is built when the queued answer runs, so events the advert raises before then
    /// are not passed on.
    /// </summary>
    public void LoadInterstitial(string adUnitId, Action<IInterstitialAd?, AdError?> onLoaded) =>
        inner.LoadInterstitial(adUnitId, (ad, e) => ads.Post(() => onLoaded(ad == null ? null : new DispatchedInterstitial(ad, ads), e)));
}

internal sealed class DispatchedInterstitial : IInterstitialAd
{
    private readonly IInterstitialAd inner;

    public DispatchedInterstitial(IInterstitialAd inner, Advertising ads)
    {
        this.inner = inner;
        // Paid is read at delivery, not when the advert raises it: a handler added in between is
        // still called, one removed is not.
        inner.Paid += v => ads.Post(() => Paid?.Invoke(v));
        inner.ImpressionRecorded += () => ads.Post(() => ImpressionRecorded?.Invoke());
        inner.Clicked += () => ads.Post(() => Clicked?.Invoke());
        inner.FullScreenContentOpened += () => ads.Post(() => FullScreenContentOpened?.Invoke());
        inner.FullScreenContentClosed += () => ads.Post(() => FullScreenContentClosed?.Invoke());
        inner.FullScreenContentFailed += e => ads.Post(() => FullScreenContentFailed?.Invoke(e));
    }

    public event Action<AdValue>? Paid;

    public event Action? ImpressionRecorded;

    public event Action? Clicked;

    public event Action? FullScreenContentOpened;

    public event Action? FullScreenContentClosed;

    public event Action<AdError?>? FullScreenContentFailed;

    public string? ResponseInfo => inner.ResponseInfo;

    public bool CanShowAd() => inner.CanShowAd();

    /// <summary>
    /// A house advert raises its opened and impression events before this returns, yet their
    /// handlers run at a later tick start.
    /// </summary>
    public void Show() => inner.Show();

    public void Destroy() => inner.Destroy();
}

/// <summary>
/// Handlers belong to this wrapper: after Advertising.Use builds another, they must be added to the
/// new one.
/// </summary>
internal sealed class DispatchedMax : IMaxAdsService
{
    private readonly IMaxAdsService inner;

    public DispatchedMax(IMaxAdsService inner, Advertising ads)
    {
        this.inner = inner;
        inner.Initialized += () => ads.Post(() => Initialized?.Invoke());
        inner.RewardedAdLoaded += (unit, info) => ads.Post(() => RewardedAdLoaded?.Invoke(unit, info));
        // Queue order keeps a reward ahead of the hidden event when the service raises them so.
        inner.RewardedAdReceivedReward += (unit, reward, info) => ads.Post(() => RewardedAdReceivedReward?.Invoke(unit, reward, info));
        inner.RewardedAdHidden += (unit, info) => ads.Post(() => RewardedAdHidden?.Invoke(unit, info));
    }

    public event Action? Initialized;

    public event Action<string, AdInfo>? RewardedAdLoaded;

    public event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;

    public event Action<string, AdInfo>? RewardedAdHidden;

    public void SetSdkKey(string sdkKey) => inner.SetSdkKey(sdkKey);

    public void Initialize() => inner.Initialize();

    public void LoadInterstitial(string adUnitId) => inner.LoadInterstitial(adUnitId);

    public bool IsInterstitialReady(string adUnitId) => inner.IsInterstitialReady(adUnitId);

    public void ShowInterstitial(string adUnitId) => inner.ShowInterstitial(adUnitId);

    public void LoadRewardedAd(string adUnitId) => inner.LoadRewardedAd(adUnitId);

    /// <summary>
    /// Asks the service directly, so it can be true before RewardedAdLoaded has been delivered.
    /// </summary>
    public bool IsRewardedAdReady(string adUnitId) => inner.IsRewardedAdReady(adUnitId);

    public void ShowRewardedAd(string adUnitId) => inner.ShowRewardedAd(adUnitId);
}
