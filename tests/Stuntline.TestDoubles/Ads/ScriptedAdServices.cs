/*
 * Plays a consent platform and two advertising services from settable properties, without a
 * network. ToServices wraps one instance in three private adapters, which read the script from it
 * and write counts back to it. A load goes from an adapter to Answer, which runs the callback at
 * once, keeps it for ReleaseHeld, or queues it until Advance has moved the clock far enough.
 * Showing a consent form, a rewarded video or a first-service interstitial puts it on screen, and
 * an auto flag or a command ends it through the same path.
 */
using System.Globalization;
using Stuntline.Engine;

namespace Stuntline.TestDoubles;

/// <summary>
/// Advertising services for tests and CI that do what they are told: loads fill, fail or wait for
/// a command, optionally after a delay in ticks; the consent platform answers as set; shown adverts
/// close and rewarded videos finish at once or on command. Commands may come from any thread.
/// Every request is counted, so a test can see what the game asked for.
/// </summary>
public sealed class ScriptedAdServices : IAdServiceTicker
{
    public const string Kind = "scripted";

    /// <summary>
    /// Guards the two queues, the ready sets, the clock, the open consent form and the rewarded
    /// video on screen. Callbacks and events are invoked after it is released, so game code never
    /// runs while it is held.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// Due is on the scale of now, the sum of the seconds given to Advance, not wall-clock time.
    /// </summary>
    private readonly List<(double Due, Action Answer)> delayed = new();
    /// <summary>
    /// Holds only the filled callbacks, so a held load cannot end as a failure.
    /// </summary>
    private readonly List<Action> held = new();
    /// <summary>
    /// Units filled and not yet shown. As this is a set, two loads of one unit before a show still
    /// allow only one show.
    /// </summary>
    private readonly HashSet<string> maxInterstitialsReady = new(StringComparer.Ordinal);
    private readonly HashSet<string> rewardedReady = new(StringComparer.Ordinal);
    private Action<AdError?>? openConsentForm;
    /// <summary>
    /// Unit id of the video now playing, or null when there is none; only one can play at a time.
    /// </summary>
    private string? rewardedOnScreen;
    private double now;

    public static readonly AdError NoFill = new(3, "No fill.");

    public static readonly AdError NoNetwork = new(2, "Network error: the network is not reachable.");

    // ---- the script -------------------------------------------------------------------------

    public ScriptedFill InterstitialFill { get; set; }

    /// <summary>
    /// With Fail this service reports nothing: the failed callback is empty, so the game only sees
    /// that the unit never becomes ready. The same holds for RewardedFill.
    /// </summary>
    public ScriptedFill MaxInterstitialFill { get; set; }

    public ScriptedFill RewardedFill { get; set; }

    /// <summary>Seconds of ticks before a filled or failed load answers.</summary>
    public double FillDelaySeconds { get; set; }

    /// <summary>The error a failed load of the first service reports.</summary>
    public AdError LoadError { get; set; } = NoNetwork;

    public bool ConsentRequired { get; set; }

    public bool ConsentFormAvailable { get; set; } = true;

    public AdError? ConsentUpdateError { get; set; }

    public AdError? ConsentFormLoadError { get; set; }

    public AdError? ConsentDismissError { get; set; }

    /// <summary>The consent form answers as soon as it is shown; otherwise it waits for <see cref="DismissConsentForm"/>.</summary>
    public bool AutoDismissConsentForm { get; set; } = true;

    /// <summary>A shown interstitial closes at once; otherwise it waits for <see cref="CloseInterstitial"/>.</summary>
    public bool AutoCloseInterstitials { get; set; } = true;

    /// <summary>A shown rewarded video is watched to the end at once; otherwise it waits for a command.</summary>
    public bool AutoFinishRewarded { get; set; } = true;

    public AdReward Reward { get; set; } = new("Reward", 1);

    // ---- what the game asked for -----------------------------------------------------------

    public int ConsentUpdateRequests { get; private set; }

    /// <summary>
    /// Null until the first consent update request, which tells "never asked" apart from "asked
    /// with false".
    /// </summary>
    public bool? LastUnderAgeTag { get; private set; }

    public int ConsentFormsShown { get; private set; }

    public int MobileAdsInitializations { get; private set; }

    public bool MobileAdsReady { get; private set; }

    public List<string> InterstitialLoads { get; } = new();

    public int InterstitialsShown { get; private set; }

    public string? SdkKey { get; private set; }

    public int MaxInitializations { get; private set; }

    public List<string> MaxInterstitialLoads { get; } = new();

    public List<string> RewardedLoads { get; } = new();

    public int MaxInterstitialsShown { get; private set; }

    public int RewardedShown { get; private set; }

    /// <summary>The interstitial of the first service most recently loaded, if any.</summary>
    public ScriptedInterstitial? LastInterstitial { get; private set; }

    public bool ConsentFormOpen
    {
        get
        {
            lock (gate)
            {
                return openConsentForm != null;
            }
        }
    }

    public bool RewardedOnScreen
    {
        get
        {
            lock (gate)
            {
                return rewardedOnScreen != null;
            }
        }
    }

    /// <summary>
    /// Each call builds new adapters over the same script. Counts and ready adverts are shared
    /// between them, but each consent adapter remembers its own answer, and rewarded events reach
    /// the adapters of every earlier call too.
    /// </summary>
    public AdServices ToServices(string kind = Kind) => new(kind, new ConsentSide(this), new MobileSide(this), new MaxSide(this), this);

    /// <summary>
    /// A script from the command line: comma-separated words. "fill", "fail" or "hold" set every load;
    /// "delay=S" the delay; "consent" makes consent required; "manual" makes shown adverts wait for a command
    /// (from a test in the same process). Null when a word is not understood.
    /// </summary>
    public static ScriptedAdServices? Parse(string? script)
    {
        // Words apply from left to right and later ones win: "fail,delay=2" makes loads fail after
        // 2 seconds, while "fail,hold" ends as hold. A null or blank script gives the defaults.
        var s = new ScriptedAdServices();
        if (string.IsNullOrWhiteSpace(script))
        {
            return s;
        }

        foreach (var raw in script.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string word = raw.ToLowerInvariant();
            if (word is "fill" or "fail" or "hold")
            {
                var fill = word == "fill" ? ScriptedFill.Fill : word == "fail" ? ScriptedFill.Fail : ScriptedFill.Hold;
                s.InterstitialFill = s.MaxInterstitialFill = s.RewardedFill = fill;
            }
            else if (word == "consent")
            {
                s.ConsentRequired = true;
            }
            else if (word == "manual")
            {
                s.AutoCloseInterstitials = s.AutoFinishRewarded = s.AutoDismissConsentForm = false;
            }
            else if (word.StartsWith("delay=", StringComparison.Ordinal)
                && double.TryParse(word[6..], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) && d >= 0 && d <= 3600)
            {
                // The invariant culture makes "delay=1.5" mean 1.5 on any machine. Text that is
                // not a number, NaN, a negative value or one above 3600 falls to the branch below
                // and rejects the whole script.
                s.FillDelaySeconds = d;
            }
            else
            {
                return null;
            }
        }

        return s;
    }

    // ---- commands ---------------------------------------------------------------------------

    /// <summary>Answers every held load now (as filled).</summary>
    public void ReleaseHeld()
    {
        Action[] answers;
        lock (gate)
        {
            // Copied and cleared before any answer runs, so a callback that starts another held
            // load puts it in the next batch, not this one.
            answers = held.ToArray();
            held.Clear();
        }

        foreach (var a in answers)
        {
            a();
        }
    }

    public void DismissConsentForm()
    {
        Action<AdError?>? answer;
        lock (gate)
        {
            // Taken and cleared in one step, so a second call finds null and does nothing, and
            // ConsentFormOpen is already false when the callback runs.
            answer = openConsentForm;
            openConsentForm = null;
        }

        answer?.Invoke(ConsentDismissError);
    }

    /// <summary>
    /// Reaches only the interstitial loaded last; an older one still on screen must be closed
    /// through its own Close.
    /// </summary>
    public void CloseInterstitial() => LastInterstitial?.Close();

    /// <summary>The video on screen plays to its end: reward, then its screen goes.</summary>
    public void FinishRewarded() => EndRewarded(watched: true);

    /// <summary>The player closes the video on screen before its end: no reward.</summary>
    public void CloseRewardedEarly() => EndRewarded(watched: false);

    /// <summary>
    /// Moves the clock and runs the answers now due, on the calling thread and in the order they
    /// were queued. With a delay of 0.5 and a load at time 0, the first Advance(0.25) answers
    /// nothing and the second one does.
    /// </summary>
    public void Advance(float realSeconds)
    {
        List<Action>? due = null;
        lock (gate)
        {
            now += realSeconds;
            for (int i = 0; i < delayed.Count; i++)
            {
                // The small margin absorbs rounding in the summed doubles, so a load is not put
                // off by a whole tick.
                if (delayed[i].Due <= now + 1e-9)
                {
                    (due ??= new()).Add(delayed[i].Answer);
                    // Removal shifts the next entry into this index. Stepping back cancels the
                    // loop's increment: removing entry 0 sets i to -1, and the loop looks at 0
                    // again.
                    delayed.RemoveAt(i--);
                }
            }
        }

        if (due != null)
        {
            foreach (var a in due)
            {
                a();
            }
        }
    }

    // ---- inside ------------------------------------------------------------------------------

    private event Action? MaxInitialized;

    private event Action<string, AdInfo>? RewardedLoaded;

    private event Action<string, AdReward, AdInfo>? RewardReceived;

    private event Action<string, AdInfo>? RewardedHidden;

    /// <summary>
    /// The fill and the delay are fixed when the load is requested, so later changes to the script
    /// leave waiting loads alone. Hold is tested first and ignores the delay.
    /// </summary>
    private void Answer(ScriptedFill fill, Action filled, Action failed)
    {
        if (fill == ScriptedFill.Hold)
        {
            lock (gate)
            {
                held.Add(filled);
            }

            return;
        }

        var answer = fill == ScriptedFill.Fill ? filled : failed;
        if (FillDelaySeconds <= 0)
        {
            // Runs inside the load call, so the game gets its answer before that call returns.
            answer();
            return;
        }

        lock (gate)
        {
            delayed.Add((now + FillDelaySeconds, answer));
        }
    }

    private void EndRewarded(bool watched)
    {
        string? unit;
        lock (gate)
        {
            unit = rewardedOnScreen;
            // Cleared before the events are raised, because ShowRewardedAd refuses while a unit is
            // set; a handler of the hidden event can therefore show the next video. Ending again
            // does nothing.
            rewardedOnScreen = null;
        }

        if (unit == null)
        {
            return;
        }

        var info = new AdInfo(unit, "Scripted");
        if (watched)
        {
            RewardReceived?.Invoke(unit, Reward, info);
        }

        RewardedHidden?.Invoke(unit, info);
    }

    /// <summary>An interstitial of the first service, shown or not as the script says.</summary>
    public sealed class ScriptedInterstitial : IInterstitialAd
    {
        private readonly ScriptedAdServices owner;
        /// <summary>
        /// Never reset, so each advert can be shown once.
        /// </summary>
        private bool shown;

        internal ScriptedInterstitial(ScriptedAdServices owner, string adUnitId)
        {
            this.owner = owner;
            AdUnitId = adUnitId;
        }

        public event Action<AdValue>? Paid;

        public event Action? ImpressionRecorded;

        public event Action? Clicked;

        public event Action? FullScreenContentOpened;

        public event Action? FullScreenContentClosed;

        public event Action<AdError?>? FullScreenContentFailed;

        public string AdUnitId { get; }

        public string? ResponseInfo { get; set; } = "scripted response";

        public bool Destroyed { get; private set; }

        public bool OnScreen { get; private set; }

        public bool CanShowAd() => !Destroyed && !shown;

        public void Show()
        {
            if (!CanShowAd())
            {
                FullScreenContentFailed?.Invoke(new AdError(1, "The ad has already been shown or destroyed."));
                return;
            }

            // Both flags are set before the events, so a handler that calls Show again is refused
            // and one that calls Close takes effect. The automatic Close below then finds nothing
            // on screen.
            shown = true;
            OnScreen = true;
            owner.InterstitialsShown++;
            FullScreenContentOpened?.Invoke();
            ImpressionRecorded?.Invoke();
            Paid?.Invoke(new AdValue(1200, "USD"));
            if (owner.AutoCloseInterstitials)
            {
                Close();
            }
        }

        public void Click() => Clicked?.Invoke();

        public void Close()
        {
            if (!OnScreen)
            {
                return;
            }

            OnScreen = false;
            FullScreenContentClosed?.Invoke();
        }

        /// <summary>
        /// Only prevents later shows; it raises no event and does not take the advert off screen.
        /// </summary>
        public void Destroy() => Destroyed = true;
    }

    private sealed class ConsentSide(ScriptedAdServices s) : IConsentPlatform
    {
        private bool answered;

        /// <summary>
        /// With ConsentRequired set, this is Required until a form is answered, then Obtained.
        /// Clearing ConsentRequired gives NotRequired whatever was answered.
        /// </summary>
        public ConsentStatus ConsentStatus => !s.ConsentRequired ? ConsentStatus.NotRequired : answered ? ConsentStatus.Obtained : ConsentStatus.Required;

        public void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<AdError?> onUpdated)
        {
            s.ConsentUpdateRequests++;
            s.LastUnderAgeTag = tagForUnderAgeOfConsent;
            onUpdated(s.ConsentUpdateError);
        }

        public bool IsConsentFormAvailable() => s.ConsentFormAvailable;

        /// <summary>
        /// Answers at once, as fill delays do not apply to consent, and does not look at
        /// ConsentFormAvailable; that check is left to the caller.
        /// </summary>
        public void LoadConsentForm(Action<IConsentForm?, AdError?> onLoaded)
        {
            if (s.ConsentFormLoadError is { } e)
            {
                onLoaded(null, e);
                return;
            }

            onLoaded(new Form(s, this), null);
        }

        public void ShowPrivacyOptionsForm(Action<AdError?> onDismissed) => new Form(s, this).Show(onDismissed);

        private sealed class Form(ScriptedAdServices s, ConsentSide side) : IConsentForm
        {
            public void Show(Action<AdError?> onDismissed)
            {
                s.ConsentFormsShown++;
                lock (s.gate)
                {
                    s.openConsentForm = e =>
                    {
                        // Set before the caller is told, so code that reads ConsentStatus in its
                        // callback already sees the new status.
                        side.answered = true;
                        onDismissed(e);
                    };
                }

                if (s.AutoDismissConsentForm)
                {
                    // The form is stored first because this command only answers a stored form.
                    s.DismissConsentForm();
                }
            }
        }
    }

    private sealed class MobileSide(ScriptedAdServices s) : IMobileAdsService
    {
        public void Initialize(Action onInitialized)
        {
            s.MobileAdsInitializations++;
            s.MobileAdsReady = true;
            onInitialized();
        }

        public void LoadInterstitial(string adUnitId, Action<IInterstitialAd?, AdError?> onLoaded)
        {
            // Recorded before the answer is chosen, so held and failed loads are listed too.
            s.InterstitialLoads.Add(adUnitId);
            s.Answer(
                s.InterstitialFill,
                () =>
                {
                    var ad = new ScriptedInterstitial(s, adUnitId);
                    // Set before onLoaded, so a callback that shows the advert can also use
                    // CloseInterstitial.
                    s.LastInterstitial = ad;
                    onLoaded(ad, null);
                },
                () => onLoaded(null, s.LoadError));
        }
    }

    private sealed class MaxSide : IMaxAdsService
    {
        private readonly ScriptedAdServices s;

        public MaxSide(ScriptedAdServices s)
        {
            this.s = s;
            // The lambda looks up Initialized when the event is raised, so handlers the game adds
            // after construction are still called.
            s.MaxInitialized += () => Initialized?.Invoke();
            s.RewardedLoaded += (u, i) => RewardedAdLoaded?.Invoke(u, i);
            s.RewardReceived += (u, r, i) => RewardedAdReceivedReward?.Invoke(u, r, i);
            s.RewardedHidden += (u, i) => RewardedAdHidden?.Invoke(u, i);
        }

        public event Action? Initialized;

        public event Action<string, AdInfo>? RewardedAdLoaded;

        public event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;

        public event Action<string, AdInfo>? RewardedAdHidden;

        public void SetSdkKey(string sdkKey) => s.SdkKey = sdkKey;

        public void Initialize()
        {
            s.MaxInitializations++;
            s.MaxInitialized?.Invoke();
        }

        public void LoadInterstitial(string adUnitId)
        {
            s.MaxInterstitialLoads.Add(adUnitId);
            // A fill only marks the unit ready and raises no event, so the game learns of it
            // through IsInterstitialReady.
            s.Answer(s.MaxInterstitialFill, () => Ready(s.maxInterstitialsReady, adUnitId, rewarded: false), static () => { });
        }

        public bool IsInterstitialReady(string adUnitId)
        {
            lock (s.gate)
            {
                return s.maxInterstitialsReady.Contains(adUnitId);
            }
        }

        public void ShowInterstitial(string adUnitId)
        {
            lock (s.gate)
            {
                // Remove both tests for the advert and uses it up. A unit that is not ready is
                // ignored and not counted.
                if (!s.maxInterstitialsReady.Remove(adUnitId))
                {
                    return;
                }
            }

            s.MaxInterstitialsShown++;
        }

        public void LoadRewardedAd(string adUnitId)
        {
            s.RewardedLoads.Add(adUnitId);
            s.Answer(s.RewardedFill, () => Ready(s.rewardedReady, adUnitId, rewarded: true), static () => { });
        }

        public bool IsRewardedAdReady(string adUnitId)
        {
            lock (s.gate)
            {
                return s.rewardedReady.Contains(adUnitId);
            }
        }

        public void ShowRewardedAd(string adUnitId)
        {
            lock (s.gate)
            {
                // The on-screen test comes first, so a request made while a video plays leaves the
                // ready advert unused for later.
                if (s.rewardedOnScreen != null || !s.rewardedReady.Remove(adUnitId))
                {
                    return;
                }

                s.rewardedOnScreen = adUnitId;
            }

            s.RewardedShown++;
            if (s.AutoFinishRewarded)
            {
                s.FinishRewarded();
            }
        }

        private void Ready(HashSet<string> set, string adUnitId, bool rewarded)
        {
            lock (s.gate)
            {
                // Added before the loaded event, so a handler can show the video straight away.
                set.Add(adUnitId);
            }

            if (rewarded)
            {
                s.RewardedLoaded?.Invoke(adUnitId, new AdInfo(adUnitId, "Scripted"));
            }
        }
    }
}
