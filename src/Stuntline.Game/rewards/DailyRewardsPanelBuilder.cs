/*
 * Builds the widgets of the daily reward panel first, then a separate host object whose
 * DailyRewards component receives them through its public fields. The ready block and the waiting
 * block lie on the same spot, and DailyRewards shows one while hiding the other as the claim state
 * changes. One RewardsDatabase feeds both the day slots and the component, so the amounts painted
 * here are the amounts a claim pays. No claim logic runs here; the stored index and claim time are
 * read later by DailyRewards.
 */
using System.Globalization;
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Fills the menu's daily reward panel: seven day slots, the reward of the day with its claim
/// button, or the time since the last claim while none is ready. The <see cref="DailyRewards"/>
/// component sits on an object of its own at the scene's root, so its readiness check keeps running
/// while the panel is closed.
/// </summary>
public static class DailyRewardsPanelBuilder
{
    public const string ManagerName = "DailyRewardsManager";

    public static void Build(GameEngine engine, SceneObject panel)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(panel);
        engine.Build(() =>
        {
            var db = RewardsDatabase.Week();
            RewardsPanelStyle.Backdrop(panel);
            // The 23 hours here and in the hint below are plain text, while the wait itself comes
            // from nextRewardDelay in DailyRewards, so all three must change together.
            RewardsPanelStyle.Title(panel, "DAILY REWARD", "A new gift 23 hours after each claim: seven days, the best on day 7");
            var gold = RewardsPanelStyle.GoldPill(panel, Anchor.TopLeft, new Vector2(50, 24));

            var row = UiBuilder.Element(panel, "Days", Anchor.Center, new Vector2(0, -85), new Vector2(1700, 300));
            // Slot i belongs to reward i: Tint in DailyRewards walks this array by reward index to
            // grey out the claimed days.
            var slots = new UIImage?[db.rewardsCount];
            for (int i = 0; i < db.rewardsCount; i++)
            {
                slots[i] = DaySlot(row.GameObject, i, db.GetReward(i), last: i == db.rewardsCount - 1);
            }

            var ready = UiBuilder.Element(panel, "RewardReady", Anchor.Center, new Vector2(0, 250), new Vector2(1200, 230)).GameObject;
            var readyCard = MenuUi.Card(ready, "Card", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
            readyCard.GetComponent<UIImage>()!.RaycastTarget = false;
            var icon = UiBuilder.Image(ready, "RewardIcon", UIShape.IconCoin, Anchor.Left, new Vector2(60, 0), new Vector2(150, 150), Theme.Gold);
            var caption = UiBuilder.Text(ready, "Caption", "TODAY'S REWARD", 34f, Anchor.Left, new Vector2(240, -50), new Vector2(420, 50), Theme.SubText, TextAlign.Left);
            caption.Bold = true;
            // Starts with the first reward's amount because at stored index 0 DailyRewards.Start
            // begins no check, so ActivateReward does not fill this in; for later days it does.
            var amount = UiBuilder.Text(ready, "RewardAmount", string.Format(CultureInfo.InvariantCulture, "+{0}", db.GetReward(0).Amount), 96f, Anchor.Left, new Vector2(240, 25), new Vector2(420, 110), Theme.Gold, TextAlign.Left);
            amount.Bold = true;
            amount.Shadow = new UIShadow(new Color(0, 0, 0, 0.5f), new Vector2(4, 4));
            // The handler is empty because DailyRewards.Initialize clears the button's listeners
            // and adds OnClaimButtonClick.
            var claim = MenuUi.Btn(ready, "ClaimButton", "CLAIM", Anchor.Right, new Vector2(-50, 0), new Vector2(420, 136), Theme.Green, static () => { });

            var waiting = UiBuilder.Element(panel, "RewardWaiting", Anchor.Center, new Vector2(0, 250), new Vector2(1200, 230)).GameObject;
            var waitCard = MenuUi.Card(waiting, "Card", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
            waitCard.GetComponent<UIImage>()!.RaycastTarget = false;
            UiBuilder.Text(waiting, "Caption", "TIME SINCE YOUR LAST CLAIM", 34f, Anchor.Top, new Vector2(0, 22), new Vector2(1000, 50), Theme.SubText).Bold = true;
            var timer = UiBuilder.Text(waiting, "Timer", "0:00:00", 96f, Anchor.Center, new Vector2(0, 5), new Vector2(800, 110), Theme.Text);
            timer.Bold = true;
            timer.RichText = true;
            UiBuilder.Text(waiting, "Hint", "Your next reward is ready when this reaches 23 hours.", 32f, Anchor.Bottom, new Vector2(0, -22), new Vector2(1100, 46), Theme.SubText);
            // Hidden from the outset so that a player at index 0, for whom no readiness check runs
            // yet, sees the claim button at once.
            waiting.SetActive(false);

            // After the claim button in the panel, so a reward that is ready has the keyboard focus first.
            var close = RewardsPanelStyle.CloseButton(panel);

            // Centred on the claim button: the ready block's right edge is at 600, less the 50
            // inset and half the button's 420 width, which gives 340.
            var burst = UiBuilder.Element(panel, "CoinBurst", Anchor.Center, new Vector2(340, 250), new Vector2(10, 10)).AddComponent<CoinBurst>();

            var host = engine.CreateObject(ManagerName);
            var rewards = host.AddComponent<DailyRewards>();
            rewards.coinsText = gold;
            gold.GameObject.AddComponent<BalanceLabel>().Bind(gold, Currency.Gold);
            rewards.rewardsCanvas = panel;
            rewards.closeButton = close;
            rewards.claimButton = claim;
            rewards.rewardImage = icon;
            rewards.rewardAmountText = amount;
            rewards.rewardsNotification = ready;
            rewards.noMoreRewardsPanel = waiting;
            rewards.iconCoinsSprite = UIShape.IconCoin;
            // Needed before Start runs: without a database RewardsCount is 0, and Initialize would
            // reject any stored index and begin again at the first reward.
            rewards.rewardsDB = db;
            rewards.fxCoins = burst;
            // The timer sits inside the waiting block, so DailyRewards.Update refreshes it only
            // while that block is on screen.
            rewards.timerTxt = timer;
            rewards.daily = slots;

            var view = host.AddComponent<DailyRewardsPanelView>();
            view.rewards = rewards;
        });
    }

    /// <summary>
    /// Returns the slot's background image, whose Color DailyRewards changes; it starts white, the
    /// same as UnclaimedTint.
    /// </summary>
    private static UIImage DaySlot(SceneObject row, int index, Reward reward, bool last)
    {
        // Index 3 is the middle of seven, so the slots run from -714 to 714; a step of 238 with a
        // width of 214 leaves gaps of 24. Another number of rewards would need a new centre.
        var slot = UiBuilder.Panel(row, "Day" + (index + 1), Anchor.Center, new Vector2((index - 3) * 238f, 0), new Vector2(214, 280), Color.White);
        var image = slot.GetComponent<UIImage>()!;
        image.Shape = UIShape.RoundedRectangle;
        image.CornerRadius = 24f;
        image.Gradient = last ? new UIGradient(new Color(0.98f, 0.66f, 0.2f), new Color(0.7f, 0.32f, 0.1f)) : new UIGradient(RewardsPanelStyle.Violet, RewardsPanelStyle.DeepViolet);
        image.RaycastTarget = false;
        var day = UiBuilder.Text(slot, "Day", "DAY " + (index + 1).ToString(CultureInfo.InvariantCulture), 36f, Anchor.Top, new Vector2(0, 18), new Vector2(200, 50), Theme.Text);
        day.Bold = true;
        UiBuilder.Image(slot, "Icon", last ? UIShape.IconStar : UIShape.IconCoin, Anchor.Center, new Vector2(0, -5), new Vector2(last ? 110 : 96, last ? 110 : 96), Theme.Gold);
        var amount = UiBuilder.Text(slot, "Amount", string.Format(CultureInfo.InvariantCulture, "+{0}", reward.Amount), 42f, Anchor.Bottom, new Vector2(0, -20), new Vector2(200, 56), Theme.Gold);
        amount.Bold = true;
        amount.Shadow = new UIShadow(new Color(0, 0, 0, 0.5f), new Vector2(3, 3));
        return image;
    }
}
