/*
 * Sets the stored gold and diamonds, plays one paying or charging operation through its ride or
 * its menu buttons, and compares the balances and wallet warnings it leaves with a table. Run
 * holds that path: its switch builds the harness an operation needs and performs it, then hands
 * the GameHarness to one shared step that counts the warnings, reads the wallet and disposes the
 * harness. Two further tests cover the gold a ride reports as paid near the limit, and the amounts
 * shown in the store and on the wheel.
 */
using System.Text.Json;
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

/// <summary>Gold and diamonds at the edges of what the store keeps, through every operation that pays or charges them.</summary>
public sealed class WalletTests
{
    private const int Max = int.MaxValue;
    private const string Store = MenuHarness.Panels + "RewardedAdsPanel/";

    /// <summary>What one paying or charging operation left: the balances as the wallet reads them and its warnings.</summary>
    private static (int Gold, int Diamonds, int Warnings) Run(string operation, int gold, int diamonds)
    {
        // Handed to each harness as its prefs callback, so the starting balances are written
        // straight to the stored keys and not through Wallet. That is how a row can start from a
        // negative number.
        void Balances(PrefsStore p)
        {
            p.SetInt(PrefKeys.golds, gold);
            p.SetInt(PrefKeys.diamonds, diamonds);
        }

        GameHarness h;
        switch (operation)
        {
            case "finish":
                // The first level of mode 1 pays 1000.
                var ride = new RideHarness(prefs: p =>
                {
                    Balances(p);
                    new RideSetup(1, 1).SelectLevel(p, open: true);
                });
                ride.Finish();
                ride.Tick();
                h = ride.Game;
                break;
            case "claim":
                // The first daily reward pays 200.
                h = RewardsScene.Open(Balances);
                RewardsScene.Show(h, "DailyReward");
                Assert.True(h.Engine.Ui().Click("Canvas/Frame/Panels/DailyRewards/RewardReady/ClaimButton"));
                h.Tick();
                break;
            case "spin":
                // A wheel that can only stop on its 1000.
                h = RewardsScene.Open(Balances);
                RewardsScene.Show(h, "SpinWheel");
                var wheel = h.Object("Canvas/Frame/Panels/SpinWheel/PrizeWheel").GetComponent<PrizeWheel>()!;
                // With one weight at 1 and the others at 0 the result does not hang on the random
                // draw. Pieces are matched by amount, so the payout is 1000 whichever of them
                // carries that sum.
                foreach (var piece in wheel.Pieces)
                {
                    piece.Chance = piece.Amount == 1000 ? 1f : 0f;
                }

                Assert.True(h.Engine.Ui().Click("Canvas/Frame/Panels/SpinWheel/SpinButton"));
                // A wheel that has not started is not spinning either, so the wait also asks for a
                // LastPiece; IsSpinning alone could end it before the spin.
                h.RunUntil(() => wheel.LastPiece != null && !wheel.IsSpinning, 10f, "the wheel to stop");
                h.Tick();
                break;
            case "exchange":
            case "gold video":
            case "diamond video":
                var m = new MenuHarness(prefs: Balances, ads: new ScriptedAdServices().ToServices());
                m.Click("Canvas/Frame/Tabs/Tab5");
                // The default arm can only mean "diamond video", because the case labels above let
                // in just these three names.
                m.Click(Store + operation switch { "exchange" => "Exchange", "gold video" => "FreeGold", _ => "FreeDiamonds" } + "/Buy");
                m.Game.Tick(3);
                h = m.Game;
                break;
            case "purchase":
                // Bike 1 costs 3000.
                h = new GameHarness(prefs: Balances).Load(GarageTestScene.Index);
                GarageTestScene.ShowGarage(h.Engine);
                h.Tick();
                Assert.True(h.Engine.Ui().Click(GarageTestScene.Panel + "/NextBike"));
                h.Tick();
                // The click has to land even when the gold is short: the row with 2999 expects the
                // purchase to be turned down with the balance untouched, not the button to be out
                // of reach.
                Assert.True(h.Engine.Ui().Click(GarageTestScene.Panel + "/LockedBike/Gold/BuyGold"));
                h.Tick();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(operation));
        }

        using (h)
        {
            // Only these two texts count, so other warnings in the log do not disturb a row. The
            // count is taken before the wallet is read below, which keeps a warning caused by that
            // reading out of the result.
            int warnings = h.Log.Entries.Count(e => e.Level == LogLevel.Warning
                && (e.Text.Contains("the most the store keeps", StringComparison.Ordinal) || e.Text.Contains("outside 0 to 2147483647", StringComparison.Ordinal)));
            var wallet = Wallet.Of(h.Engine);
            return (wallet.Gold, wallet.Diamonds, warnings);
        }
    }

    /// <summary>
    /// The numbers are gold and diamonds before, gold and diamonds after, then warnings. An
    /// exchange takes its full 50 diamonds even when little gold fits: from Max - 1 and 120 it
    /// leaves Max and 70. With 49 diamonds nothing moves and nothing is logged. A negative balance
    /// is raised to 0 before the sum is added, so -10 gold becomes 500 and not 490.
    /// </summary>
    [Theory]
    [InlineData("finish", Max, 0, Max, 0, 1)]
    [InlineData("finish", Max - 1, 0, Max, 0, 1)]
    [InlineData("finish", Max - 1000, 0, Max, 0, 0)]
    [InlineData("finish", 0, 0, 1000, 0, 0)]
    [InlineData("finish", -5, 0, 1000, 0, 1)]
    [InlineData("claim", Max, 0, Max, 0, 1)]
    [InlineData("claim", Max - 1, 0, Max, 0, 1)]
    [InlineData("claim", 0, 0, 200, 0, 0)]
    [InlineData("claim", int.MinValue, 0, 200, 0, 1)]
    [InlineData("spin", Max, 0, Max, 0, 1)]
    [InlineData("spin", Max - 1, 0, Max, 0, 1)]
    [InlineData("spin", 0, 0, 1000, 0, 0)]
    [InlineData("spin", -1, 0, 1000, 0, 1)]
    [InlineData("exchange", Max, 50, Max, 0, 1)]
    [InlineData("exchange", Max - 1, 120, Max, 70, 1)]
    [InlineData("exchange", 0, 50, 500, 0, 0)]
    [InlineData("exchange", 10, 49, 10, 49, 0)]
    [InlineData("exchange", 10, -50, 10, 0, 1)]
    [InlineData("exchange", -10, 50, 500, 0, 1)]
    [InlineData("purchase", Max, 0, Max - 3000, 0, 0)]
    [InlineData("purchase", 3000, 0, 0, 0, 0)]
    [InlineData("purchase", 2999, 0, 2999, 0, 0)]
    [InlineData("purchase", 0, 0, 0, 0, 0)]
    [InlineData("purchase", -3000, 0, 0, 0, 1)]
    [InlineData("gold video", Max, 0, Max, 0, 1)]
    [InlineData("gold video", Max - 1, 0, Max, 0, 1)]
    [InlineData("gold video", 0, 0, 200, 0, 0)]
    [InlineData("gold video", -200, 0, 200, 0, 1)]
    [InlineData("diamond video", 0, Max, 0, Max, 1)]
    [InlineData("diamond video", 0, Max - 1, 0, Max, 1)]
    [InlineData("diamond video", 0, -1, 0, 50, 1)]
    public void Every_payment_stops_at_the_largest_balance_no_spend_goes_below_zero_and_a_negative_balance_counts_as_0(
        string operation, int gold, int diamonds, int goldAfter, int diamondsAfter, int warnings)
    {
        Assert.Equal((goldAfter, diamondsAfter, warnings), Run(operation, gold, diamonds));
    }

    /// <summary>
    /// The level pays 1000, but the report must give what was really added: 0 at Max, 1 at Max - 1.
    /// From -7 it is 1000 and not 1007, since the negative balance counts as 0 first.
    /// </summary>
    [Theory]
    [InlineData(Max, 0)]
    [InlineData(Max - 1, 1)]
    [InlineData(-7, 1000)]
    public void The_result_line_reports_the_gold_a_finish_really_paid(int gold, int paid)
    {
        using var ride = new RideHarness(prefs: p =>
        {
            p.SetInt(PrefKeys.golds, gold);
            new RideSetup(1, 1).SelectLevel(p, open: true);
        });
        // The report is added and started before the finish, so it is in place when the gold is
        // paid.
        var report = ride.Engine.AddSubsystem(new RideReport());
        report.Start();
        ride.Finish();
        ride.Tick(2);
        using var json = JsonDocument.Parse(report.ToJson());
        Assert.Equal(paid, json.RootElement.GetProperty("goldPaid").GetInt32());
    }

    [Fact]
    public void The_store_and_the_wheel_show_the_amounts_they_pay_and_charge()
    {
        using var m = new MenuHarness();
        string Text(string path) => m.Game.Object(path).GetComponent<UIText>()!.Text;
        Assert.Equal("Watch a short video for 200 gold.", Text(Store + "FreeGold/Text"));
        Assert.Equal("Watch a short video for 50 diamonds.", Text(Store + "FreeDiamonds/Text"));
        Assert.Equal("500 GOLD", Text(Store + "Exchange/Title"));
        Assert.Equal("Exchange 50 diamonds for 500 gold.", Text(Store + "Exchange/Text"));
        Assert.Equal("50  DIAMONDS", Text(Store + "Exchange/Buy/Text"));
        var wheel = m.Game.Object("Canvas/Frame/Panels/SpinWheel/PrizeWheel").GetComponent<PrizeWheel>()!;
        // Pieces are compared in order, amount and label together, so a label that differs from
        // the sum behind it fails. The invariant culture keeps the expected digits the same on
        // each machine.
        Assert.Equal(Economy.SpinPieces.Select(p => (p.Amount, p.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture))), wheel.Pieces.Select(p => (p.Amount, p.Label)));
    }
}
