/*
 * Builds the spin wheel panel in one pass inside engine.Build, then leaves the running of it to
 * two components added to the panel. Demo starts the wheel from the spin button, pays the prize
 * and opens the reward screen; FortuneSpinWheelController closes the panel or slides it away. The
 * builder's job is the wiring: both components get the same gold label and reward screen. The
 * close button hides the panel at once, while the collect button goes through SlideToMainMenu.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Fills the menu's spin wheel panel: the wheel, the spin button, the gold balance, the back button
/// and the reward screen shown after a spin.
/// </summary>
public static class SpinWheelPanelBuilder
{
    public const float SpinSeconds = 5.5f;

    /// <summary>
    /// Null arguments throw before anything is built. Each call adds another set of elements and
    /// components, so call it once per panel.
    /// </summary>
    public static void Build(GameEngine engine, SceneObject panel)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(panel);
        engine.Build(() =>
        {
            RewardsPanelStyle.Backdrop(panel);
            RewardsPanelStyle.Title(panel, "SPIN THE WHEEL", "One free spin every visit: win up to " + Economy.Plain(Economy.BestSpinPiece) + " gold");

            var wheelRect = UiBuilder.Element(panel, "PrizeWheel", Anchor.Center, new Vector2(-360, 55), new Vector2(640, 640));
            var wheel = wheelRect.AddComponent<PrizeWheel>();
            wheel.SpinDuration = SpinSeconds;
            wheel.FullTurns = 5;
            wheel.SettleSeconds = 0.6f;
            // Pieces join the wheel in table order. A piece whose amount equals or exceeds
            // Economy.BestSpinPiece gets the star, any other the coin.
            foreach (var (amount, chance) in Economy.SpinPieces)
            {
                wheel.Pieces.Add(new PrizeWheelPiece
                {
                    Amount = amount,
                    Chance = chance,
                    Label = Economy.Plain(amount),
                    Icon = amount >= Economy.BestSpinPiece ? UIShape.IconStar : UIShape.IconCoin,
                });
            }

            // The audio manager is looked up on each tick rather than captured here, so a tick
            // without one is silent.
            wheel.OnPieceTick = static () => AudioManager.InstanceAudio?.PlayClip(AudioManager.InstanceAudio.clickClip);

            var side = MenuUi.Card(panel, "Info", Anchor.Center, new Vector2(420, -40), new Vector2(640, 330));
            MenuUi.Title(side, "Lead", "FREE SPIN", 58f, Anchor.Top, new Vector2(0, 28), new Vector2(580, 70));
            MenuUi.Body(side, "Body", "Every piece pays gold. Where the pointer stops, you win.", 32f, Anchor.Top, new Vector2(0, 108), new Vector2(560, 90), TextAlign.Center);
            var gold = RewardsPanelStyle.GoldPill(side, Anchor.Bottom, new Vector2(0, -30));

            // The click handler is empty because Demo.Start adds the real one, OnSpin.
            var spin = MenuUi.Btn(panel, "SpinButton", "SPIN", Anchor.Center, new Vector2(420, 230), new Vector2(540, 140), Theme.Green, static () => { });
            // Relies on the button having a child named "Text" with a UIText; without it the build
            // fails here.
            var spinText = spin.GameObject.FindChild("Text")!.GetComponent<UIText>()!;
            spinText.RichText = true;
            spinText.FontSize = 64f;

            var close = RewardsPanelStyle.CloseButton(panel);
            var rewardScreen = BuildRewardScreen(panel, out var rewardTxt, out var collect, out var container);

            var demo = panel.AddComponent<Demo>();
            demo.uiSpinButton = spin;
            demo.uiSpinButtonText = spinText;
            demo.prizeWheel = wheel;
            demo.TotalCoins = gold;
            gold.GameObject.AddComponent<BalanceLabel>().Bind(gold, Currency.Gold);
            demo.rewardScreen = rewardScreen;
            demo.rewardContainer = container;
            demo.rewardTxt = rewardTxt;

            var controller = panel.AddComponent<FortuneSpinWheelController>();
            controller.TotalCoins = gold;
            controller.RewardScreen = rewardScreen;

            // The first listener deactivates the panel; the second shows the main menu only if it
            // is not already active.
            close.OnClick.AddListener(controller.OnBackBtnClick);
            close.OnClick.AddListener(RewardsPanelStyle.BackToMainMenu);
            collect.OnClick.AddListener(() => SlideToMainMenu(panel, controller));

            // The reward screen takes the keyboard focus while it shows: Enter or Escape collects.
            var rewardFocus = rewardScreen.AddComponent<UIScreen>();
            rewardFocus.DefaultSelection = collect;
            rewardFocus.BackButton = collect;
        });
    }

    /// <summary>
    /// Collect: the main menu comes up under the panel, and the panel slides off over it. It stays
    /// active where it stopped (off screen, nothing on it to press) until the menu shows another panel.
    /// </summary>
    private static void SlideToMainMenu(SceneObject panel, FortuneSpinWheelController controller)
    {
        if (MenuController.Instance is { MainMenu: { } main } menu && !main.ActiveSelf)
        {
            menu.ShowPanel(main);
            // Must come before the slide starts: if ShowPanel hid the panel, this triggers the
            // controller's OnEnable, which completes any running slide and puts the panel back at
            // its home X.
            panel.SetActive(true);
        }

        // Runs even without a menu controller or when the main menu is already up. The reward
        // screen is hidden only when the slide completes, so it travels out with the panel.
        controller.OnBackBtnClickGamePlay();
    }

    private static SceneObject BuildRewardScreen(SceneObject panel, out UIText amount, out UIButton collect, out UIImage container)
    {
        // Uses the same offsets and corner radius as RewardsPanelStyle.Backdrop, so the dimming
        // matches the backdrop's shape.
        var screen = UiBuilder.Panel(panel, "RewardScreen", Anchor.Stretch, Vector2.Zero, new Vector2(-40, -10), new Color(0f, 0f, 0f, 0.6f));
        var dim = screen.GetComponent<UIImage>()!;
        dim.Shape = UIShape.RoundedRectangle;
        dim.CornerRadius = 28f;
        var card = MenuUi.Card(screen, "Card", Anchor.Center, Vector2.Zero, new Vector2(800, 620), Color.White);
        container = card.GetComponent<UIImage>()!;
        container.Gradient = new UIGradient(RewardsPanelStyle.Violet, RewardsPanelStyle.DeepViolet);
        container.Outline = new UIOutline(Theme.Gold, 5f);
        MenuUi.Title(card, "Title", "YOU WON!", 80f, Anchor.Top, new Vector2(0, 36), new Vector2(760, 100), Theme.Gold);
        UiBuilder.Image(card, "Coin", UIShape.IconCoin, Anchor.Center, new Vector2(0, -85), new Vector2(160, 160), Theme.Gold);
        // The "0" is replaced by Demo.OnPrize, which writes the piece's amount through rewardTxt.
        amount = UiBuilder.Text(card, "Amount", "0", 110f, Anchor.Center, new Vector2(0, 60), new Vector2(700, 130), Theme.Text);
        amount.Bold = true;
        amount.Shadow = new UIShadow(new Color(0, 0, 0, 0.5f), new Vector2(4, 4));
        UiBuilder.Text(card, "Caption", "GOLD ADDED TO YOUR BALANCE", 34f, Anchor.Center, new Vector2(0, 138), new Vector2(760, 50), Theme.SubText);
        collect = MenuUi.Btn(card, "Collect", "COLLECT", Anchor.Bottom, new Vector2(0, -36), new Vector2(440, 106), Theme.Green, static () => { });
        var burst = UiBuilder.Element(card, "Coins", Anchor.Center, new Vector2(0, -80), new Vector2(10, 10)).AddComponent<CoinBurst>();
        burst.playOnEnable = true;
        // Stays hidden until Demo.OnPrize activates it, which is also what sets off the coin burst
        // through playOnEnable.
        screen.SetActive(false);
        return screen;
    }
}
