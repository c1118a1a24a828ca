using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Fills the menu's spin wheel panel: the wheel, the spin button, the gold balance, the back button
/// and the reward screen shown after a spin.
/// </summary>
public static class SpinWheelPanelBuilder
{
    /// <summary>The wheel's pieces, clockwise from the top: amounts beside the level rewards, weights that favour the small ones.</summary>
    public static readonly (int Amount, float Chance)[] Prizes =
    [
        (100, 24f),
        (1000, 6f),
        (200, 22f),
        (750, 10f),
        (300, 18f),
        (2500, 2f),
        (500, 14f),
        (1500, 4f),
    ];

    public const float SpinSeconds = 5.5f;

    public static void Build(GameEngine engine, SceneObject panel)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(panel);
        engine.Build(() =>
        {
            RewardsPanelStyle.Backdrop(panel);
            RewardsPanelStyle.Title(panel, "SPIN THE WHEEL", "One free spin every visit: win up to 2500 gold");
            var gold = RewardsPanelStyle.GoldPill(panel);

            var wheelRect = UiBuilder.Element(panel, "PrizeWheel", Anchor.Center, new Vector2(-340, 75), new Vector2(760, 760));
            var wheel = wheelRect.AddComponent<PrizeWheel>();
            wheel.SpinDuration = SpinSeconds;
            wheel.FullTurns = 5;
            foreach (var (amount, chance) in Prizes)
            {
                wheel.Pieces.Add(new PrizeWheelPiece
                {
                    Amount = amount,
                    Chance = chance,
                    Label = amount.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    Icon = amount >= 2500 ? UIShape.IconStar : UIShape.IconCoin,
                });
            }

            wheel.OnPieceTick = static () => AudioManager.InstanceAudio?.PlayClip(AudioManager.InstanceAudio.clickClip);

            var side = RewardsPanelStyle.Card(panel, "Info", Anchor.Center, new Vector2(470, -40), new Vector2(660, 330), new Color(0f, 0f, 0f, 0.32f));
            var lead = UiBuilder.Text(side, "Lead", "FREE SPIN", 64f, Anchor.Top, new Vector2(0, 36), new Vector2(600, 80), Theme.Text);
            lead.Bold = true;
            UiBuilder.Text(side, "Body", "Every piece pays gold. The pointer decides!", 36f, Anchor.Top, new Vector2(0, 140), new Vector2(560, 140), Theme.SubText);

            var spin = UiBuilder.Button(panel, "SpinButton", "SPIN", Anchor.Center, new Vector2(470, 250), new Vector2(560, 150), Theme.Green);
            var spinText = spin.GameObject.FindChild("Text")!.GetComponent<UIText>()!;
            spinText.RichText = true;
            spinText.FontSize = 64f;

            var back = RewardsPanelStyle.BackButton(panel);

            var rewardScreen = BuildRewardScreen(panel, out var rewardTxt, out var collect, out var container);

            var demo = panel.AddComponent<Demo>();
            demo.uiSpinButton = spin;
            demo.uiSpinButtonText = spinText;
            demo.prizeWheel = wheel;
            demo.TotalCoins = gold;
            demo.rewardScreen = rewardScreen;
            demo.rewardContainer = container;
            demo.rewardTxt = rewardTxt;

            var controller = panel.AddComponent<FortuneSpinWheelController>();
            controller.TotalCoins = gold;
            controller.RewardScreen = rewardScreen;

            back.OnClick.AddListener(controller.OnBackBtnClick);
            collect.OnClick.AddListener(controller.OnBackBtnClickGamePlay);
        });
    }

    private static SceneObject BuildRewardScreen(SceneObject panel, out UIText amount, out UIButton collect, out UIImage container)
    {
        var screen = UiBuilder.Panel(panel, "RewardScreen", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.6f));
        var card = RewardsPanelStyle.Card(screen, "Card", Anchor.Center, Vector2.Zero, new Vector2(820, 640), Color.White);
        container = card.GetComponent<UIImage>()!;
        container.Gradient = new UIGradient(RewardsPanelStyle.Violet, RewardsPanelStyle.DeepViolet);
        container.Outline = new UIOutline(Theme.Gold, 5f);
        var title = UiBuilder.Text(card, "Title", "YOU WON!", 80f, Anchor.Top, new Vector2(0, 40), new Vector2(760, 100), Theme.Gold);
        title.Bold = true;
        title.Shadow = new UIShadow(new Color(0, 0, 0, 0.5f), new Vector2(4, 4));
        UiBuilder.Image(card, "Coin", UIShape.IconCoin, Anchor.Center, new Vector2(0, -80), new Vector2(170, 170), Theme.Gold);
        amount = UiBuilder.Text(card, "Amount", "0", 110f, Anchor.Center, new Vector2(0, 70), new Vector2(700, 130), Theme.Text);
        amount.Bold = true;
        amount.Shadow = new UIShadow(new Color(0, 0, 0, 0.5f), new Vector2(4, 4));
        UiBuilder.Text(card, "Caption", "GOLD ADDED TO YOUR BALANCE", 36f, Anchor.Center, new Vector2(0, 150), new Vector2(760, 50), Theme.SubText);
        collect = UiBuilder.Button(card, "Collect", "COLLECT", Anchor.Bottom, new Vector2(0, -40), new Vector2(440, 110), Theme.Green);
        var burst = UiBuilder.Element(card, "Coins", Anchor.Center, new Vector2(0, -80), new Vector2(10, 10)).AddComponent<CoinBurst>();
        burst.playOnEnable = true;
        screen.SetActive(false);
        return screen;
    }
}
