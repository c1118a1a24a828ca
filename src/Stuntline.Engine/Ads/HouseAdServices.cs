namespace Stuntline.Engine;

/// <summary>
/// The game's own advertising: house adverts that load after a short delay (in ticks, so runs stay
/// repeatable), fail to load without a network as a real service would, and are drawn by the
/// game's <see cref="IHouseAdPresenter"/>. The consent answer is kept in the store under
/// <see cref="ConsentKey"/>: 1 accepted, 2 declined; absent means consent is still required.
/// </summary>
public sealed class HouseAdServices : IAdServiceTicker
{
    public const string Kind = "house";

    public static readonly AdError NoNetwork = new(2, "Network error: the network is not reachable.");

    public static readonly AdError NoScreen = new(1, "There is no screen to show the form on.");

    private readonly IDeviceServices device;
    private readonly PrefsStore store;
    private readonly List<(double Due, Action Answer)> delayed = new();
    private readonly HashSet<string> maxInterstitials = new(StringComparer.Ordinal);
    private readonly HashSet<string> rewarded = new(StringComparer.Ordinal);
    private double now;
    private int nextAdvert;
    private bool onScreen;

    public HouseAdServices(IDeviceServices device, PrefsStore store, IHouseAdPresenter? presenter, string consentKey)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(consentKey);
        this.device = device;
        this.store = store;
        Presenter = presenter;
        ConsentKey = consentKey;
    }

    public IHouseAdPresenter? Presenter { get; set; }

    public string ConsentKey { get; }

    /// <summary>Seconds from a load request to its answer.</summary>
    public double LoadDelaySeconds { get; set; } = 1.5;

    /// <summary>Length of a rewarded video in seconds.</summary>
    public float RewardedSeconds { get; set; } = 10f;

    /// <summary>How many different adverts the presenter has; they take turns.</summary>
    public int AdvertCount { get; set; } = 1;

    public bool ConsentAccepted => store.GetInt(ConsentKey) == 1;

    public AdServices ToServices() => new(Kind, new ConsentSide(this), new MobileSide(this), new MaxSide(this), this);

    public void Advance(float realSeconds)
    {
        now += realSeconds;
        for (int i = 0; i < delayed.Count; i++)
        {
            if (delayed[i].Due <= now + 1e-9)
            {
                var answer = delayed[i].Answer;
                delayed.RemoveAt(i--);
                answer();
            }
        }
    }

    private void Later(double seconds, Action answer) => delayed.Add((now + seconds, answer));

    /// <summary>How many times a load that finds no network looks again, a second apart, before it fails.</summary>
    public int LoadRetries { get; set; } = 3;

    /// <summary>
    /// Answers a load after the delay: filled when the network is there at that moment. Without it the load
    /// looks again a few times before failing, as a real service retries: right after start the device's
    /// reachability probe may not have answered yet, and the loads asked for at start must not be lost to that.
    /// </summary>
    private void Load(Action filled, Action<AdError> failed) => Later(LoadDelaySeconds, () => Answer(filled, failed, LoadRetries));

    private void Answer(Action filled, Action<AdError> failed, int retriesLeft)
    {
        if (device.IsInternetReachable)
        {
            filled();
        }
        else if (retriesLeft > 0)
        {
            Later(1.0, () => Answer(filled, failed, retriesLeft - 1));
        }
        else
        {
            failed(NoNetwork);
        }
    }

    private int NextAdvert() => AdvertCount <= 0 ? 0 : ++nextAdvert % AdvertCount;

    private bool TryShowInterstitial(Action onClosed)
    {
        if (onScreen || Presenter == null)
        {
            return false;
        }

        onScreen = true;
        Presenter.ShowInterstitial(NextAdvert(), () =>
        {
            onScreen = false;
            onClosed();
        });
        return true;
    }

    private sealed class ConsentSide(HouseAdServices s) : IConsentPlatform
    {
        public ConsentStatus ConsentStatus => s.store.GetInt(s.ConsentKey) is 1 or 2 ? ConsentStatus.Obtained : ConsentStatus.Required;

        // The dialog is the game's own: it needs no network to be asked.
        public void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<AdError?> onUpdated) => s.Later(0.1, () => onUpdated(null));

        public bool IsConsentFormAvailable() => s.Presenter != null;

        public void LoadConsentForm(Action<IConsentForm?, AdError?> onLoaded) => s.Later(
            0.1,
            () =>
            {
                if (s.Presenter == null)
                {
                    onLoaded(null, NoScreen);
                }
                else
                {
                    onLoaded(new Form(s, cancellable: false), null);
                }
            });

        // Asked again from the settings: the player may also leave the answer as it is.
        public void ShowPrivacyOptionsForm(Action<AdError?> onDismissed) => new Form(s, cancellable: true).Show(onDismissed);
    }

    private sealed class Form(HouseAdServices s, bool cancellable) : IConsentForm
    {
        private bool shown;

        public void Show(Action<AdError?> onDismissed)
        {
            if (s.Presenter == null || shown)
            {
                onDismissed(s.Presenter == null ? NoScreen : new AdError(4, "The consent form has already been shown."));
                return;
            }

            shown = true;
            bool? current = s.store.GetInt(s.ConsentKey) switch { 1 => true, 2 => false, _ => null };
            s.Presenter.ShowConsent(current, cancellable, accepted =>
            {
                if (accepted is { } a)
                {
                    s.store.SetInt(s.ConsentKey, a ? 1 : 2);
                }

                onDismissed(null);
            });
        }
    }

    private sealed class MobileSide(HouseAdServices s) : IMobileAdsService
    {
        public void Initialize(Action onInitialized) => s.Later(0.2, onInitialized);

        public void LoadInterstitial(string adUnitId, Action<IInterstitialAd?, AdError?> onLoaded) =>
            s.Load(() => onLoaded(new Interstitial(s, adUnitId), null), e => onLoaded(null, e));
    }

    private sealed class Interstitial(HouseAdServices s, string adUnitId) : IInterstitialAd
    {
        private bool used;

        public event Action<AdValue>? Paid;

        public event Action? ImpressionRecorded;

        public event Action? Clicked;

        public event Action? FullScreenContentOpened;

        public event Action? FullScreenContentClosed;

        public event Action<AdError?>? FullScreenContentFailed;

        public string? ResponseInfo => "house advert for " + adUnitId;

        public bool CanShowAd() => !used && !s.onScreen && s.Presenter != null;

        public void Show()
        {
            if (used)
            {
                FullScreenContentFailed?.Invoke(new AdError(1, "The ad has already been shown or destroyed."));
                return;
            }

            if (!s.TryShowInterstitial(() => FullScreenContentClosed?.Invoke()))
            {
                FullScreenContentFailed?.Invoke(NoScreen);
                return;
            }

            used = true;
            FullScreenContentOpened?.Invoke();
            ImpressionRecorded?.Invoke();

            // House adverts earn nothing: the paid and click events are never raised.
            _ = Paid;
            _ = Clicked;
        }

        public void Destroy() => used = true;
    }

    private sealed class MaxSide(HouseAdServices s) : IMaxAdsService
    {
        public event Action? Initialized;

        public event Action<string, AdInfo>? RewardedAdLoaded;

        public event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;

        public event Action<string, AdInfo>? RewardedAdHidden;

        public void SetSdkKey(string sdkKey)
        {
        }

        public void Initialize() => s.Later(0.2, () => Initialized?.Invoke());

        public void LoadInterstitial(string adUnitId) => s.Load(() => s.maxInterstitials.Add(adUnitId), static _ => { });

        public bool IsInterstitialReady(string adUnitId) => s.maxInterstitials.Contains(adUnitId) && !s.onScreen && s.Presenter != null;

        public void ShowInterstitial(string adUnitId)
        {
            if (IsInterstitialReady(adUnitId) && s.TryShowInterstitial(static () => { }))
            {
                s.maxInterstitials.Remove(adUnitId);
            }
        }

        public void LoadRewardedAd(string adUnitId) => s.Load(
            () =>
            {
                s.rewarded.Add(adUnitId);
                RewardedAdLoaded?.Invoke(adUnitId, new AdInfo(adUnitId, "House"));
            },
            static _ => { });

        public bool IsRewardedAdReady(string adUnitId) => s.rewarded.Contains(adUnitId) && !s.onScreen && s.Presenter != null;

        public void ShowRewardedAd(string adUnitId)
        {
            if (!IsRewardedAdReady(adUnitId))
            {
                return;
            }

            s.rewarded.Remove(adUnitId);
            s.onScreen = true;
            var info = new AdInfo(adUnitId, "House");
            s.Presenter!.ShowRewarded(s.NextAdvert(), s.RewardedSeconds, watched =>
            {
                s.onScreen = false;
                if (watched)
                {
                    RewardedAdReceivedReward?.Invoke(adUnitId, new AdReward("Reward", 1), info);
                }

                RewardedAdHidden?.Invoke(adUnitId, info);
            });
        }
    }
}
