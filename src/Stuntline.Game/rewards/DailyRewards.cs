using System.Collections;
using System.Globalization;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The daily reward: a fixed sequence of gold rewards, one claim at a time, the next one ready
/// <see cref="nextRewardDelay"/> hours after the last claim. The index of the next reward and the
/// time of the last claim live in the store; the time comes from the engine's clock.
/// </summary>
public sealed class DailyRewards : Component
{
    public static readonly Color ClaimedTint = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color UnclaimedTint = new(1f, 1f, 1f, 1f);

    public UIText? coinsText;
    public SceneObject? rewardsCanvas;
    public UIButton? openButton;
    public UIButton? closeButton;
    public UIButton? claimButton;
    public UIImage? rewardImage;
    public UIText? rewardAmountText;
    public SceneObject? rewardsNotification;
    public SceneObject? noMoreRewardsPanel;
    public UIShape iconCoinsSprite = UIShape.IconCoin;
    public RewardsDatabase? rewardsDB;
    public CoinBurst? fxCoins;
    public UIText? timerTxt;
    public double nextRewardDelay = 23;
    public float checkForRewardDelay = 5;
    public UIImage?[] daily = Array.Empty<UIImage?>();
    public int nextRewardIndex;
    public bool isRewardReady;

    private WaitForSeconds? checkWait;
    private long shownSeconds = -1;
    private Sequence? check;

    private int RewardsCount => rewardsDB?.rewardsCount ?? 0;

    public void Initialize()
    {
        nextRewardIndex = Engine.Prefs.GetInt(PrefKeys.Next_Reward_Index, 0);
        if (nextRewardIndex < 0 || nextRewardIndex >= RewardsCount)
        {
            // A store from another build, or a damaged one: start the sequence over rather than fail on it.
            Log.Warning($"Daily reward: the stored reward index {nextRewardIndex} is outside the {RewardsCount} rewards; starting from the first.");
            nextRewardIndex = 0;
        }

        UpdateCoinsTextUI();
        Rewire(openButton, OnOpenButtonClick);
        Rewire(closeButton, OnCloseButtonClick);
        Rewire(claimButton, OnClaimButtonClick);
        if (Engine.Prefs.GetString(PrefKeys.Reward_Claim_Datetime).Length == 0)
        {
            WriteClaimTime(Engine.Clock.Now);
        }
    }

    public void UpdateCoinsTextUI()
    {
        if (coinsText != null)
        {
            coinsText.Text = Wallet.Of(Engine).Gold.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void ActivateReward()
    {
        isRewardReady = true;
        noMoreRewardsPanel?.SetActive(false);
        rewardsNotification?.SetActive(true);
        if (rewardsDB == null || nextRewardIndex >= RewardsCount)
        {
            return;
        }

        var reward = rewardsDB.GetReward(nextRewardIndex);
        if (reward.Type == RewardType.Coins && rewardImage != null)
        {
            rewardImage.Sprite = iconCoinsSprite;
        }

        if (rewardAmountText != null)
        {
            rewardAmountText.Text = string.Format(CultureInfo.InvariantCulture, "+{0}", reward.Amount);
        }
    }

    public void DesactivateReward()
    {
        isRewardReady = false;
        noMoreRewardsPanel?.SetActive(true);
        rewardsNotification?.SetActive(false);
    }

    public void OnOpenButtonClick() => rewardsCanvas?.SetActive(true);

    public void OnCloseButtonClick()
    {
        rewardsCanvas?.SetActive(false);

        // In the menu the window is one of the main panels: closing it leads back to the main menu
        // rather than to a screen with no panel at all.
        RewardsPanelStyle.BackToMainMenu();
    }

    public void OnClaimButtonClick()
    {
        if (rewardsDB == null || nextRewardIndex >= RewardsCount)
        {
            return;
        }

        // The gold, the next index and the claim time reach the store in one commit: a claim is paid
        // once and only once, whenever the game is stopped.
        using (Engine.Prefs.Batch())
        {
            var reward = rewardsDB.GetReward(nextRewardIndex);
            if (reward.Type == RewardType.Coins)
            {
                Log.Message("<color=yellow>" + reward.Type + " Claimed : </color>+" + reward.Amount.ToString(CultureInfo.InvariantCulture));
                Wallet.Of(Engine).Add(Currency.Gold, reward.Amount);
                fxCoins?.Play();
                UpdateCoinsTextUI();
            }

            if (nextRewardIndex == 0)
            {
                StartCheck();
            }

            nextRewardIndex++;
            if (nextRewardIndex >= RewardsCount)
            {
                Tint(0, RewardsCount - 1, UnclaimedTint);
                nextRewardIndex = 0;
            }
            else
            {
                Tint(0, nextRewardIndex, ClaimedTint);
            }

            Engine.Prefs.SetInt(PrefKeys.Next_Reward_Index, nextRewardIndex);
            WriteClaimTime(Engine.Clock.Now);
        }

        DesactivateReward();
        ShowTimeSinceClaim();
    }

    /// <summary>Checks every <see cref="checkForRewardDelay"/> seconds whether the next reward is ready.</summary>
    public IEnumerator CheckForRewards()
    {
        checkWait ??= new WaitForSeconds(checkForRewardDelay);
        while (true)
        {
            if (!isRewardReady)
            {
                var elapsed = ShowTimeSinceClaim();
                if (elapsed.TotalHours >= nextRewardDelay)
                {
                    ActivateReward();
                }
                else
                {
                    DesactivateReward();
                }
            }

            yield return checkWait;
        }
    }

    /// <summary>
    /// Writes the time since the last claim into the timer (only when the shown second changes) and
    /// returns it. Runs every frame while the timer is on screen, so it is right from a claim's frame on.
    /// </summary>
    public TimeSpan ShowTimeSinceClaim()
    {
        var now = Engine.Clock.Now;
        var elapsed = now - ReadClaimTime(now);
        if (timerTxt != null)
        {
            // A claim time ahead of the clock (the clock was set back) shows as no time yet.
            var shown = elapsed < TimeSpan.Zero ? TimeSpan.Zero : elapsed;
            long seconds = (long)shown.TotalSeconds;
            if (seconds != shownSeconds || timerTxt.Text.Length == 0)
            {
                shownSeconds = seconds;
                timerTxt.Text = string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}:{2:00}", shown.Hours, shown.Minutes, shown.Seconds);
            }
        }

        return elapsed;
    }

    protected override void Update()
    {
        if (!isRewardReady && timerTxt is { GameObject.ActiveInHierarchy: true })
        {
            ShowTimeSinceClaim();
        }
    }

    /// <summary>The form the claim time is stored in: the round-trip form, the same in every culture.</summary>
    public static string FormatClaimTime(DateTime time) => time.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a stored claim time: the round-trip form first, then the date-and-time text older stores
    /// hold. That text is read with the Gregorian calendar in the current culture's form, then in the
    /// culture's own calendar, then in the invariant form, and the first reading that can be a past
    /// claim (this century, not after <paramref name="now"/>) is taken: an en-US text read under a
    /// Persian or Thai calendar would otherwise land centuries away. With no such reading, the first
    /// one. Null when nothing reads.
    /// </summary>
    public static DateTime? ParseClaimTime(string text, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time))
        {
            return time;
        }

        var culture = CultureInfo.CurrentCulture;
        DateTime? first = null;
        foreach (var form in new[] { WithGregorianCalendar(culture), culture, CultureInfo.InvariantCulture })
        {
            if (form != null && DateTime.TryParse(text, form, DateTimeStyles.None, out time))
            {
                if (time >= EarliestClaim && time <= now)
                {
                    return time;
                }

                first ??= time;
            }
        }

        return first;
    }

    // No claim of this game predates this; a text read before it was read in the wrong calendar.
    private static readonly DateTime EarliestClaim = new(2000, 1, 1);

    private static CultureInfo? WithGregorianCalendar(CultureInfo culture)
    {
        if (culture.DateTimeFormat.Calendar is GregorianCalendar)
        {
            return null;
        }

        var gregorian = culture.OptionalCalendars.OfType<GregorianCalendar>().FirstOrDefault();
        if (gregorian == null)
        {
            return CultureInfo.InvariantCulture;
        }

        var copy = (CultureInfo)culture.Clone();
        copy.DateTimeFormat.Calendar = gregorian;
        return copy;
    }

    protected override void Start()
    {
        Initialize();
        StopAllCoroutines();
        check = null;
        Tint(0, nextRewardIndex, ClaimedTint);
        if (nextRewardIndex >= 1)
        {
            StartCheck();
        }
    }

    /// <summary>Starts the readiness check unless it runs already (a cycle that wrapped round claims at index 0 again).</summary>
    private void StartCheck()
    {
        if (check is not { IsDone: false })
        {
            check = StartCoroutine(CheckForRewards());
        }
    }

    /// <summary>The last claim time; absent is now, and an unreadable one is replaced by now (so the player waits one delay).</summary>
    private DateTime ReadClaimTime(DateTime now)
    {
        string text = Engine.Prefs.GetString(PrefKeys.Reward_Claim_Datetime);
        if (text.Length == 0)
        {
            return now;
        }

        if (ParseClaimTime(text, now) is { } time)
        {
            if (time <= now)
            {
                return time;
            }

            // A claim made while the clock ran ahead (or a time written by hand) would hold the next
            // reward back until the clock catches up, years perhaps: it counts from now instead.
            Log.Warning($"Daily reward: the stored claim time \"{Shown(text)}\" is later than now; counting from now.");
            WriteClaimTime(now);
            return now;
        }

        Log.Warning($"Daily reward: the stored claim time \"{Shown(text)}\" cannot be read as a date and time; counting from now.");
        WriteClaimTime(now);
        return now;
    }

    private static string Shown(string text) => text.Length > 64 ? text[..64] + "…" : text;

    private void WriteClaimTime(DateTime time) => Engine.Prefs.SetString(PrefKeys.Reward_Claim_Datetime, FormatClaimTime(time));

    /// <summary>Tints slots first .. end − 1 (those that exist).</summary>
    private void Tint(int first, int end, Color color)
    {
        for (int i = Math.Max(0, first); i < end && i < daily.Length; i++)
        {
            if (daily[i] is { } slot)
            {
                slot.Color = color;
            }
        }
    }

    private static void Rewire(UIButton? button, Action action)
    {
        if (button != null)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(action);
        }
    }
}
