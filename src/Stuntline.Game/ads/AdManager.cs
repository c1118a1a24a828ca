using System.Globalization;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The game's one gateway to the two advertising services: asks for consent when it is required,
/// starts both services, keeps interstitials loaded, shows an interstitial with a fallback from one
/// service to the other, shows rewarded videos and pays their rewards by <see cref="powerUpName"/>.
/// A persistent singleton: the first one lives for the whole run, later copies destroy themselves.
/// The services' answers reach it on the main thread at a tick boundary (see <see cref="Advertising"/>).
/// </summary>
/// <remarks>
/// Rewarded videos for other screens: call <see cref="ShowRewardedVideo"/> with the reward's name and
/// the operation that pays it, e.g. <c>AdManager.Instance?.ShowRewardedVideo("carVideorewarded", carVideorewarded)</c>.
/// The operation runs exactly once, on the main thread, when the video was watched to the end; never
/// when the video was closed early or none was ready. "WatchAd" also pays its 200 gold here, as the
/// menu's free gold expects; other names pay nothing of their own.
/// </remarks>
public sealed class AdManager : Component
{
    public string SDK_KEY = AdConfig.SdkKey;
    public string INTERSTITIAL_AD_UNIT_ID = AdConfig.InterstitialAdUnitId;
    public string REWARDED_AD_UNIT_ID = AdConfig.RewardedAdUnitId;
    public string Android_Interestital_Key = string.Empty;
    public IInterstitialAd? interstitialAd;
    public string powerUpName = string.Empty;
    public bool adsInitialized;

    private Action? pendingReward;
    private bool subscribed;

    /// <summary>The live ad manager of the engine at work, or null; set by the first one's creation hook.</summary>
    public static AdManager? Instance
    {
        get => Shared.Instance is { IsDestroyed: false } i ? i : null;
        private set => Shared.Instance = value;
    }

    private static Statics Shared => GameContext.Statics<Statics>();

    private Advertising Ads => Engine.Ads();

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Engine.Destroy(GameObject);
            return;
        }

        Instance = this;
        Engine.DontDestroyOnLoad(GameObject);
        InitializeAppLovin();
    }

    protected override void OnEnable()
    {
        if (subscribed)
        {
            return;
        }

        subscribed = true;
        Ads.Max.RewardedAdLoaded += OnRewardedAdLoaded;
        Ads.Max.RewardedAdReceivedReward += OnRewardedAdReceivedReward;
        Ads.Max.RewardedAdHidden += OnRewardedAdHidden;
    }

    protected override void OnDestroy()
    {
        if (!subscribed)
        {
            return;
        }

        subscribed = false;
        Ads.Max.RewardedAdLoaded -= OnRewardedAdLoaded;
        Ads.Max.RewardedAdReceivedReward -= OnRewardedAdReceivedReward;
        Ads.Max.RewardedAdHidden -= OnRewardedAdHidden;
        Ads.Max.Initialized -= OnAppLovinInitialized;
    }

    protected override void Start() => RequestConsentInfoUpdate();

    // ---- consent and the first service --------------------------------------------------------

    private void RequestConsentInfoUpdate()
    {
        Log.Message("🕓 Checking GDPR consent info...");
        Ads.Consent.RequestConsentInfoUpdate(tagForUnderAgeOfConsent: false, OnConsentInfoUpdated);
    }

    private void OnConsentInfoUpdated(AdError? error)
    {
        if (error != null)
        {
            Log.Warning("Consent info update failed: " + error.Message);
            InitializeMobileAds();
            return;
        }

        Log.Message("Consent info updated.");
        if (Ads.Consent.IsConsentFormAvailable())
        {
            LoadConsentForm();
        }
        else
        {
            InitializeMobileAds();
        }
    }

    private void LoadConsentForm()
    {
        Ads.Consent.LoadConsentForm((form, error) =>
        {
            if (error != null)
            {
                Log.Warning("Consent form load failed: " + error.Message);
                InitializeMobileAds();
                return;
            }

            if (form != null && Ads.Consent.ConsentStatus == ConsentStatus.Required)
            {
                form.Show(dismissError =>
                {
                    if (dismissError != null)
                    {
                        Log.Warning("Consent form dismissed with error: " + dismissError.Message);
                    }

                    InitializeMobileAds();
                });
                return;
            }

            InitializeMobileAds();
        });
    }

    private void InitializeMobileAds()
    {
        if (adsInitialized)
        {
            return;
        }

        adsInitialized = true;
        Log.Message("Initializing Google Mobile Ads SDK...");
        Ads.MobileAds.Initialize(() =>
        {
            Log.Message("✅ Mobile Ads initialized with GDPR consent handled.");
            LoadInterstitialAdmob();
        });
    }

    /// <summary>
    /// Shows the consent form again, whatever the player answered before (the settings' privacy entry).
    /// The answer is remembered by the consent platform; nothing else starts or stops.
    /// </summary>
    public void ShowPrivacyOptions()
    {
        Ads.Consent.ShowPrivacyOptionsForm(error =>
        {
            if (error != null)
            {
                Log.Warning("Consent form dismissed with error: " + error.Message);
            }
        });
    }

    public void LoadInterstitialAdmob()
    {
        if (interstitialAd != null)
        {
            DestroyInterstitialAdmob();
        }

        Log.Message("Loading interstitial ad.");
        Ads.MobileAds.LoadInterstitial(Android_Interestital_Key, (ad, error) =>
        {
            if (error != null)
            {
                Log.Error("Interstitial ad failed to load an ad with error : " + error);
                return;
            }

            if (ad == null)
            {
                Log.Error("Unexpected error: Interstitial load event fired with null ad and null error.");
                return;
            }

            Log.Message("Interstitial ad loaded with response : " + (ad.ResponseInfo ?? string.Empty));
            interstitialAd = ad;
            RegisterEventHandlers(ad);
        });
    }

    public void DestroyInterstitialAdmob()
    {
        if (interstitialAd != null)
        {
            Log.Message("Destroying interstitial ad.");
            interstitialAd.Destroy();
            interstitialAd = null;
        }
    }

    private void RegisterEventHandlers(IInterstitialAd ad)
    {
        ad.Paid += v => Log.Message(string.Format(CultureInfo.InvariantCulture, "Interstitial ad paid {0} {1}.", v.Value, v.CurrencyCode));
        ad.ImpressionRecorded += () => Log.Message("Interstitial ad recorded an impression.");
        ad.Clicked += () => Log.Message("Interstitial ad was clicked.");
        ad.FullScreenContentOpened += () => Log.Message("Interstitial ad full screen content opened.");
        ad.FullScreenContentClosed += () =>
        {
            Log.Message("Interstitial ad full screen content closed.");
            LoadInterstitialAdmob();
        };
        ad.FullScreenContentFailed += e => Log.Error("Interstitial ad failed to open full screen content with error : " + (e?.ToString() ?? string.Empty));
    }

    private bool AdmobReady => interstitialAd != null && interstitialAd.CanShowAd();

    /// <summary>Shows an interstitial: the first service's, else the second's; neither ready, a reload.</summary>
    public void ShowInterstitialAdmob() => ShowInterstitial(admobFirst: true);

    /// <summary>
    /// One way for both entry points: the first service's interstitial, else the other's once (never a second
    /// fallback); each service that could not show says so its own way, the fallback first.
    /// </summary>
    private void ShowInterstitial(bool admobFirst)
    {
        if (TryShowInterstitial(admob: admobFirst))
        {
            return;
        }

        if (!TryShowInterstitial(admob: !admobFirst))
        {
            InterstitialNotReady(admob: !admobFirst);
        }

        InterstitialNotReady(admob: admobFirst);
    }

    private bool TryShowInterstitial(bool admob)
    {
        if (admob)
        {
            if (!AdmobReady)
            {
                return false;
            }

            Log.Message("Showing interstitial ad.");
            interstitialAd!.Show();
            return true;
        }

        if (!Ads.Max.IsInterstitialReady(INTERSTITIAL_AD_UNIT_ID))
        {
            return false;
        }

        Ads.Max.ShowInterstitial(INTERSTITIAL_AD_UNIT_ID);
        return true;
    }

    private void InterstitialNotReady(bool admob)
    {
        if (admob)
        {
            Log.Error("Interstitial ad is not ready yet.");
            return;
        }

        Log.Message("Interstitial not ready, reloading...");
        LoadInterstitialApplovin();
    }

    // ---- the second service -------------------------------------------------------------------

    private void InitializeAppLovin()
    {
        Ads.Max.Initialized += OnAppLovinInitialized;
        Ads.Max.SetSdkKey(SDK_KEY);
        Ads.Max.Initialize();
    }

    private void OnAppLovinInitialized()
    {
        Log.Message("AppLovin SDK Initialized");
        LoadInterstitialApplovin();
        LoadRewardedAdApplovin();
    }

    public void LoadInterstitialApplovin()
    {
        Ads.Max.LoadInterstitial(INTERSTITIAL_AD_UNIT_ID);
        Log.Message("Interstitial Loaded");
    }

    /// <summary>Shows an interstitial: the second service's, else the first's; then asks the second for another.</summary>
    public void ShowInterstitialApplovin() => ShowInterstitial(admobFirst: false);

    public void LoadRewardedAdApplovin()
    {
        Ads.Max.LoadRewardedAd(REWARDED_AD_UNIT_ID);
        Log.Message("Rewarded Loaded");
    }

    /// <summary>Shows the rewarded video if one is ready; otherwise asks for one, and the player has to ask again.</summary>
    public void ShowRewardedAdApplovin()
    {
        if (Ads.Max.IsRewardedAdReady(REWARDED_AD_UNIT_ID))
        {
            Ads.Max.ShowRewardedAd(REWARDED_AD_UNIT_ID);
            return;
        }

        Log.Message("Rewarded Ad not ready, reloading...");
        LoadRewardedAdApplovin();
    }

    /// <summary>
    /// Shows a rewarded video that pays the reward <paramref name="rewardName"/> (it becomes
    /// <see cref="powerUpName"/>). <paramref name="onRewarded"/> runs once, on the main thread, when the
    /// video is watched to the end, after any gold of "WatchAd" is paid; a video closed early, or a
    /// request that found no video ready, runs nothing. A later request replaces one still waiting.
    /// Returns whether a video was ready and went on screen (false: a new one is being loaded).
    /// Callers check the internet first, as the menu does for its free gold.
    /// </summary>
    public bool ShowRewardedVideo(string rewardName, Action? onRewarded)
    {
        powerUpName = rewardName ?? string.Empty;
        bool ready = Ads.Max.IsRewardedAdReady(REWARDED_AD_UNIT_ID);
        pendingReward = ready ? onRewarded : null;
        ShowRewardedAdApplovin();
        return ready;
    }

    private void OnRewardedAdLoaded(string adUnitId, AdInfo adInfo) => Log.Message("Rewarded ad loaded.");

    private void OnRewardedAdReceivedReward(string adUnitId, AdReward reward, AdInfo adInfo)
    {
        Log.Message("User should be rewarded: " + reward.Label + " amount: " + reward.Amount.ToString(CultureInfo.InvariantCulture));
        Log.Message("Player earned reward: " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Label);
        if (powerUpName == AdConfig.WatchAdReward)
        {
            Wallet.Of(Engine).Add(Currency.Gold, Economy.WatchAdGold);
        }

        var paid = pendingReward;
        pendingReward = null;
        if (paid != null && paid.Target is not Component { IsDestroyed: true })
        {
            paid();
        }

        Invoke(nameof(RewardP), AdConfig.RewardReloadSeconds);
    }

    private void OnRewardedAdHidden(string adUnitId, AdInfo adInfo)
    {
        // The reward, when there is one, comes first: what is still waiting here was closed early.
        if (pendingReward != null)
        {
            pendingReward = null;
            Log.Message("Rewarded ad closed before its end: no reward.");
        }
    }

    private void RewardP() => LoadRewardedAdApplovin();

    private sealed class Statics
    {
        public AdManager? Instance;
    }
}
