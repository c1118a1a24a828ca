/*
 * Drives the daily reward panel through the buttons of a running menu scene and checks what lands
 * in the prefs store, the log and the panel's texts. OpenPanel builds the scene on a clock that
 * follows game time, after an optional callback has filled the store, so the scene starts with
 * those values already in place. The tests then click the claim button and let time pass, either
 * by running ticks or by jumping the clock, which runs nothing by itself. A jump only makes a
 * reward due; the panel changes when the game's repeated check next runs, so each jump over the
 * 23-hour delay is followed by a few seconds of running.
 */
using System.Globalization;
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

public class DailyRewardsTests
{
    private const string Panel = "Canvas/Frame/Panels/DailyRewards";
    private const string Claim = Panel + "/RewardReady/ClaimButton";
    /// <summary>
    /// The gold for each reward index in order. After index 6 the sequence wraps, so the eighth
    /// claim pays 200 again.
    /// </summary>
    private static readonly int[] Week = [200, 300, 400, 500, 750, 1000, 2000];

    private static DailyRewards Rewards(GameHarness h) => h.Engine.FindObjectOfType<DailyRewards>()!;

    /// <summary>
    /// Both halves have to agree: the ready part on and the waiting part off. ActiveSelf reads each
    /// object's own flag, so the answer doesn't depend on whether the panel around them is shown.
    /// </summary>
    private static bool Ready(GameHarness h) => h.Object(Panel + "/RewardReady").ActiveSelf && !h.Object(Panel + "/RewardWaiting").ActiveSelf;

    private static string Text(GameHarness h, string path) => h.Object(path).GetComponent<UIText>()!.Text;

    private static Color[] Slots(GameHarness h) => Rewards(h).daily.Select(s => s!.Color).ToArray();

    private static GameHarness OpenPanel(Action<PrefsStore>? prefs = null) => OpenPanel(out _, prefs);

    /// <summary>The menu with the daily reward panel opened from the main menu.</summary>
    private static GameHarness OpenPanel(out GameTimeClock clock, Action<PrefsStore>? prefs = null)
    {
        var h = RewardsScene.Open(out clock, prefs);
        RewardsScene.Show(h, "DailyReward");
        return h;
    }

    /// <summary>The stored claim time reads as a time within the first second after the given one.</summary>
    private static void AssertStoredNear(GameHarness h, DateTime time)
    {
        // With DateTime.MaxValue passed as now, no stored time can count as later than now, so
        // only the text itself decides the result.
        var stored = DailyRewards.ParseClaimTime(h.Prefs.GetString(PrefKeys.Reward_Claim_Datetime), DateTime.MaxValue);
        Assert.NotNull(stored);
        // The clock has already moved with the ticks that opened the scene, so the stored time may
        // lie a little after the given one.
        Assert.InRange(stored.Value, time, time + TimeSpan.FromSeconds(1));
    }

    /// <summary>
    /// Nothing is written here: the returned callback runs while the harness is being built, and
    /// formats the time then.
    /// </summary>
    private static Action<PrefsStore> Stored(int index, DateTime claim) => p =>
    {
        p.SetInt(PrefKeys.Next_Reward_Index, index);
        p.SetString(PrefKeys.Reward_Claim_Datetime, DailyRewards.FormatClaimTime(claim));
    };

    /// <summary>
    /// Only gold is stored beforehand, so the index and the claim time come from the scene itself.
    /// The first reward is offered at once although the stored time is the start time, so the
    /// 23-hour wait doesn't apply to it.
    /// </summary>
    [Fact]
    public void First_start_stores_the_start_time_and_index_0_and_offers_the_first_reward_at_once()
    {
        using var h = OpenPanel(out var clock, p => p.SetInt(PrefKeys.golds, 50));

        AssertStoredNear(h, RewardsScene.Start);
        Assert.Equal(0, h.Prefs.GetInt(PrefKeys.Next_Reward_Index));
        Assert.True(Ready(h));
        Assert.Equal("+200", Text(h, Panel + "/RewardReady/RewardAmount"));
        Assert.Equal("50", Text(h, Panel + "/Gold/Amount"));
        Assert.Same(h.Object(Claim).GetComponent<UIButton>(), h.Engine.Ui().FocusedElement);

        // Two seconds of running separate the claim from the stored start time, so the exact
        // comparison below shows that the claim wrote a new time.
        h.Run(2f);
        var claimedAt = clock.Now;
        Assert.True(h.Engine.Ui().Click(Claim));

        Assert.Equal(250, h.Prefs.GetInt(PrefKeys.golds));
        Assert.Equal("250", Text(h, Panel + "/Gold/Amount"));
        Assert.Contains(h.Log.Entries, e => e.Level == LogLevel.Message && e.Text == "<color=yellow>Coins Claimed : </color>+200");
        Assert.Equal(1, h.Prefs.GetInt(PrefKeys.Next_Reward_Index));
        Assert.Equal(claimedAt, DailyRewards.ParseClaimTime(h.Prefs.GetString(PrefKeys.Reward_Claim_Datetime), DateTime.MaxValue));
        Assert.False(Ready(h));
        Assert.Equal([DailyRewards.ClaimedTint, .. Enumerable.Repeat(DailyRewards.UnclaimedTint, 6)], Slots(h));
        // The focus moves to the close button by the next tick, not within the click.
        h.Tick();
        Assert.Same(h.Object(Panel + "/Close").GetComponent<UIButton>(), h.Engine.Ui().FocusedElement);
        // The extra hundredth carries the clock safely past the fifth second, because the timer
        // shows whole seconds only.
        h.Run(5.01f);
        Assert.Equal("0:00:05", Text(h, Panel + "/RewardWaiting/Timer"));
    }

    /// <summary>
    /// Runs the claim against a store on disk, whose commit counter shows that gold, index and time
    /// are saved as one. Saved separately, an interruption could keep the gold and lose the new
    /// index or time. The gold goes from 40 to 240.
    /// </summary>
    [Fact]
    public void A_claim_commits_its_gold_index_and_time_together()
    {
        var dir = Directory.CreateTempSubdirectory("stuntline-claim-");
        try
        {
            using var h = OpenPanel(p => p.SetInt(PrefKeys.golds, 40));
            using var file = PrefsStore.Open(Path.Combine(dir.FullName, "prefs.db"), h.Log);
            // The file has to hold what the scene has already written before it replaces the
            // in-memory store, or the claim would start from an empty one.
            foreach (var key in new[] { PrefKeys.golds, PrefKeys.Next_Reward_Index })
            {
                file.SetInt(key, h.Prefs.GetInt(key));
            }

            file.SetString(PrefKeys.Reward_Claim_Datetime, h.Prefs.GetString(PrefKeys.Reward_Claim_Datetime));
            string before = file.GetString(PrefKeys.Reward_Claim_Datetime);
            h.Engine.Prefs = file;
            // Counted after the copying, so that the writes above stay out of the sum. A commit
            // during the second of running below would count too and fail the test.
            int commits = file.Commits;
            // Moves the clock on so that the new claim time differs from the copied one.
            h.Run(1f);
            Assert.True(h.Engine.Ui().Click(Claim));

            Assert.Equal((commits + 1, 240, 1), (file.Commits, file.GetInt(PrefKeys.golds), file.GetInt(PrefKeys.Next_Reward_Index)));
            Assert.NotEqual(before, file.GetString(PrefKeys.Reward_Claim_Datetime));
        }
        finally
        {
            // Both using declarations end with the try block, so the store is closed before its
            // folder is deleted.
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void With_the_screen_running_the_next_reward_is_ready_between_23_hours_and_23_hours_and_5_seconds_after_the_claim()
    {
        using var h = OpenPanel(out var clock);
        h.Run(1.3f);
        var claimedAt = clock.Now;
        Assert.True(h.Engine.Ui().Click(Claim));
        h.Run(12f);
        Assert.False(Ready(h));

        // With the 12 s already run, this leaves 28 s of the 23 hours, which pass in real ticks.
        // The moment of readiness is thus found to within one check and not skipped by the jump.
        clock.Jump(TimeSpan.FromHours(23) - TimeSpan.FromSeconds(40));
        h.RunUntil(() => Ready(h), 60f, "the second reward");

        var waited = clock.Now - claimedAt;
        Assert.InRange(waited, TimeSpan.FromHours(23), TimeSpan.FromHours(23) + TimeSpan.FromSeconds(5));
        Assert.Equal("+300", Text(h, Panel + "/RewardReady/RewardAmount"));
        // Only the first seven characters are compared, because the check may come some seconds
        // late: 23:00:00 to 23:00:09 all pass.
        Assert.Equal("23:00:0", Text(h, Panel + "/RewardWaiting/Timer")[..7]);
    }

    /// <summary>
    /// An absence longer than two delays still moves the sequence on by nothing: index 3 stays next
    /// and pays 500. The 50 hours are two days and two hours, and the timer shows just the 2:00:00
    /// left after the whole days.
    /// </summary>
    [Fact]
    public void A_start_with_a_later_index_after_a_long_absence_is_ready_at_the_first_check()
    {
        using var h = OpenPanel(Stored(3, RewardsScene.Start - TimeSpan.FromHours(50)));

        Assert.True(Ready(h));
        Assert.Equal("+500", Text(h, Panel + "/RewardReady/RewardAmount"));
        Assert.Equal("2:00:00", Text(h, Panel + "/RewardWaiting/Timer"));
        Assert.Equal(
            [DailyRewards.ClaimedTint, DailyRewards.ClaimedTint, DailyRewards.ClaimedTint, .. Enumerable.Repeat(DailyRewards.UnclaimedTint, 4)],
            Slots(h));
    }

    [Fact]
    public void A_week_of_claims_pays_each_reward_in_order_and_the_last_wraps_to_the_first_with_every_slot_white()
    {
        using var h = OpenPanel(out var clock);
        int gold = 0;
        // Makes eight claims, one more than the week has, to see the first reward paid a second
        // time. The first claim needs no wait; each later one becomes due by the jump and then has
        // up to 6 s for the check to notice it.
        for (int claim = 0; claim < Week.Length + 1; claim++)
        {
            if (claim > 0)
            {
                Assert.False(Ready(h));
                clock.Jump(TimeSpan.FromHours(23));
                h.RunUntil(() => Ready(h), 6f, "reward " + claim);
            }

            int amount = Week[claim % Week.Length];
            Assert.Equal("+" + amount, Text(h, Panel + "/RewardReady/RewardAmount"));
            Assert.True(h.Engine.Ui().Click(Claim));
            gold += amount;
            Assert.Equal(gold, h.Prefs.GetInt(PrefKeys.golds));
            Assert.Equal(gold.ToString(CultureInfo.InvariantCulture), Text(h, Panel + "/Gold/Amount"));
            Assert.Equal((claim + 1) % Week.Length, h.Prefs.GetInt(PrefKeys.Next_Reward_Index));
            // The seventh claim sets the index to (6 + 1) % 7 = 0, and all the slots turn white at
            // once instead of showing a finished week until the next claim.
            if (claim == Week.Length - 1)
            {
                Assert.All(Slots(h), c => Assert.Equal(DailyRewards.UnclaimedTint, c));
            }
        }

        // The week adds up to 5150, and the wrapped claim brings it to 5350.
        Assert.Equal(Week.Sum() + Week[0], gold);
        Assert.Equal([DailyRewards.ClaimedTint, .. Enumerable.Repeat(DailyRewards.UnclaimedTint, 6)], Slots(h));
    }

    [Fact]
    public void The_panel_follows_the_store_within_a_frame_gold_from_elsewhere_and_the_timer_from_the_claim_on()
    {
        // The last claim long ago, the timer showing it; then a claim.
        using var h = OpenPanel(Stored(3, RewardsScene.Start - TimeSpan.FromHours(23.5)));
        Assert.True(Ready(h));

        // Gold paid by another screen shows on the next frame, as in the top bar.
        Wallet.Of(h.Engine).Add(Currency.Gold, 500);
        h.Tick();
        Assert.Equal(h.Prefs.GetInt(PrefKeys.golds).ToString(CultureInfo.InvariantCulture), Text(h, Panel + "/Gold/Amount"));

        Assert.True(h.Engine.Ui().Click(Claim));
        // Read with no tick after the click, so the timer has to be back at zero as part of the
        // claim, down from more than 23 hours.
        Assert.Equal("0:00:00", Text(h, Panel + "/RewardWaiting/Timer"));
        h.Run(1.01f);
        Assert.Equal("0:00:01", Text(h, Panel + "/RewardWaiting/Timer"));
    }

    /// <summary>
    /// 3723 s is 1 hour, 2 minutes and 3 seconds. The negative row stores a time two hours ahead,
    /// which shows as zero and not as a negative span. Index 2 keeps the first-reward exception out
    /// of play, so none of the rows is ready.
    /// </summary>
    [Theory]
    [InlineData(5, "0:00:05")]
    [InlineData(3723, "1:02:03")]
    [InlineData(-7200, "0:00:00")]
    public void The_timer_shows_the_time_since_the_last_claim(int secondsAgo, string shown)
    {
        using var h = OpenPanel(Stored(2, RewardsScene.Start - TimeSpan.FromSeconds(secondsAgo)));

        Assert.False(Ready(h));
        Assert.Equal(shown, Text(h, Panel + "/RewardWaiting/Timer"));
    }

    /// <summary>
    /// Each row pairs a label for failure messages with a store callback. Adding the 23-hour delay
    /// to the time in the last row would run past DateTime.MaxValue, so this row also covers
    /// overflow.
    /// </summary>
    public static TheoryData<string, Action<PrefsStore>> ClaimTimesAhead => new()
    {
        { "3 hours ahead (the clock was set back)", Stored(1, RewardsScene.Start + TimeSpan.FromHours(3)) },
        { "10 years ahead (a claim made while the clock ran ahead)", Stored(1, RewardsScene.Start.AddYears(10)) },
        { "the last day there is", Stored(1, DateTime.MaxValue.Date) },
        { "the last day in the invariant form", p => { p.SetInt(PrefKeys.Next_Reward_Index, 1); p.SetString(PrefKeys.Reward_Claim_Datetime, "12/31/9999 23:59:59"); } },
    };

    [Theory]
    [MemberData(nameof(ClaimTimesAhead))]
    public void A_claim_time_ahead_of_the_clock_counts_from_now_with_one_warning(string kind, Action<PrefsStore> stored)
    {
        using var h = OpenPanel(out var clock, stored);
        // Long enough for the check to run again, which must not repeat the warning: the stored
        // time has been replaced by the current one.
        h.Run(11f);

        Assert.Single(h.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("is later than now", StringComparison.Ordinal));
        AssertStoredNear(h, RewardsScene.Start);
        Assert.False(Ready(h), kind);
        Assert.StartsWith("0:00:", Text(h, Panel + "/RewardWaiting/Timer"), StringComparison.Ordinal);

        // After the 11 s already run, this leaves about 19 s of the delay. The next 6 s must not
        // bring the reward, and the remaining 13 s or so must.
        clock.Jump(TimeSpan.FromHours(23) - TimeSpan.FromSeconds(30));
        h.Run(6f);
        Assert.False(Ready(h), kind);
        h.RunUntil(() => Ready(h), 40f, "the reward one full delay after the time was taken as now");
    }

    [Fact]
    public void The_claim_time_round_trips_in_every_culture_and_the_cultures_own_text_still_reads()
    {
        var saved = CultureInfo.CurrentCulture;
        // Day and month are both at most 12, so a reader that swaps them still gets a valid date,
        // but a wrong one. The swapped date would lie after now, which is only two days later.
        var time = new DateTime(2026, 3, 4, 21, 5, 9);
        var now = time.AddDays(2);
        try
        {
            // The last three cultures use a calendar other than the Gregorian by default, so their
            // own text carries a different year number.
            foreach (var name in new[] { "en-US", "de-DE", "ar-SA", "th-TH", "fa-IR" })
            {
                // Writes under one culture and reads under another, which shows that the stored
                // form doesn't depend on the culture of the reader.
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
                string written = DailyRewards.FormatClaimTime(time);
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
                Assert.Equal(time, DailyRewards.ParseClaimTime(written, now));
                Assert.Equal(time, DailyRewards.ParseClaimTime(time.ToString(CultureInfo.CurrentCulture), now));

                // A store written under another culture (the player changed region): the en-US and the
                // invariant forms read with the Gregorian calendar under every culture.
                Assert.Equal(time, DailyRewards.ParseClaimTime(time.ToString(CultureInfo.GetCultureInfo("en-US")), now));
                Assert.Equal(time, DailyRewards.ParseClaimTime(time.ToString(CultureInfo.InvariantCulture), now));
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The readable rows lie three hours before the scene's start. In the third row 22 stands where
    /// en-US expects a month, so the text can't be read there although de-DE reads it.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "22.12.2026 09:00:00", true)]
    [InlineData("en-US", "12/22/2026 9:00:00 AM", true)]
    [InlineData("en-US", "22.12.2026 09:00:00", false)]
    [InlineData("en-US", "not a date", false)]
    public void A_stored_claim_time_in_the_cultures_own_form_reads_and_an_unreadable_one_restarts_the_wait_with_one_warning(string culture, string stored, bool readable)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Set before the panel opens, because the scene reads the stored text while it starts.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            using var h = OpenPanel(out var clock, p =>
            {
                p.SetInt(PrefKeys.Next_Reward_Index, 1);
                p.SetString(PrefKeys.Reward_Claim_Datetime, stored);
            });
            h.Run(11f);

            int warnings = h.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("claim time", StringComparison.Ordinal));
            if (readable)
            {
                Assert.Equal(0, warnings);
                // Three hours plus the 11 s just run; comparing six characters lets any second
                // from 10 to 19 pass. The stored text must also stay as it was, not be rewritten
                // in another form.
                Assert.Equal("3:00:1", Text(h, Panel + "/RewardWaiting/Timer")[..6]);
                Assert.Equal(stored, h.Prefs.GetString(PrefKeys.Reward_Claim_Datetime));
            }
            else
            {
                Assert.Equal(1, warnings);
                AssertStoredNear(h, RewardsScene.Start);
                Assert.False(Ready(h));
                // About 9 s of the delay are left after this jump, so the reward is still 3 s away
                // once the next 6 s have run.
                clock.Jump(TimeSpan.FromHours(23) - TimeSpan.FromSeconds(20));
                h.Run(6f);
                Assert.False(Ready(h));
                h.RunUntil(() => Ready(h), 15f, "the reward one full delay after the unreadable time was replaced");
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_claim_time_stored_as_a_number_is_named_once_and_the_wait_counts_from_now()
    {
        using var h = OpenPanel(p =>
        {
            p.SetInt(PrefKeys.Next_Reward_Index, 1);
            p.SetInt(PrefKeys.Reward_Claim_Datetime, 1767225600);
        });
        h.Run(11f);

        // No other warning of any kind may be in the log, so the wrong type is reported once and
        // not again as an unreadable time.
        var warning = Assert.Single(h.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("\"Reward_Claim_Datetime\" holds the number 1767225600 where a text is read", warning.Text, StringComparison.Ordinal);
        AssertStoredNear(h, RewardsScene.Start);
        Assert.False(Ready(h));
    }

    /// <summary>
    /// The seven slots end at index 6, so 12 falls back to 0. The claim time is 30 hours old, so
    /// the reward is due and pays the first amount, 200.
    /// </summary>
    [Fact]
    public void A_stored_index_outside_the_sequence_starts_it_over_with_a_warning()
    {
        using var h = OpenPanel(Stored(12, RewardsScene.Start - TimeSpan.FromHours(30)));

        Assert.Equal(0, Rewards(h).nextRewardIndex);
        Assert.Contains(h.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("reward index 12", StringComparison.Ordinal));
        Assert.True(h.Engine.Ui().Click(Claim));
        Assert.Equal(200, h.Prefs.GetInt(PrefKeys.golds));
    }

    [Fact]
    public void Close_leads_to_the_main_menu_and_the_check_keeps_running_while_the_panel_is_away()
    {
        using var h = OpenPanel(out var clock);
        Assert.True(h.Engine.Ui().Click(Claim));
        Assert.True(h.Engine.Ui().Click(Panel + "/Close"));
        Assert.False(h.Object(Panel).ActiveSelf);
        Assert.True(h.Object(RewardsScene.MainMenu).ActiveSelf);

        clock.Jump(TimeSpan.FromHours(23));
        // The panel is inactive during these seconds. One tick after it reopens the reward must
        // already be ready, and the second claim brings the gold to 200 + 300.
        h.Run(6f);
        RewardsScene.Show(h, "DailyReward");
        Assert.True(Ready(h));
        Assert.True(h.Engine.Ui().Click(Claim));
        Assert.Equal(500, h.Prefs.GetInt(PrefKeys.golds));
    }
}
