using System.Globalization;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The spin wheel panel: one press of the spin button turns the wheel, the piece it stops on is
/// paid as gold and shown on the reward screen. The button stays done until the menu scene loads again.
/// </summary>
public sealed class Demo : Component
{
    public const float enteryTime = 1f;
    public const float overShoot = 0.15f;
    public const float period = 0.65f;

    public UIButton? uiSpinButton;
    public UIText? uiSpinButtonText;
    public PrizeWheel? prizeWheel;
    public int totalCoinsValue;
    public UIText? TotalCoins;
    public UIText? TotalHints;

    /// <summary>Spins left; nothing lowers it, so the button is only ever done for the panel it was pressed on.</summary>
    public static int counterSpin { get => Shared.counterSpin; set => Shared.counterSpin = value; }

    public SceneObject? rewardScreen;
    public UIImage? rewardContainer;
    public UIText? rewardAmount;
    public UIShape Coins = UIShape.IconCoin;
    public UIShape Hints = UIShape.IconStar;
    public UIText? rewardTxt;

    private static Statics Shared => GameContext.Statics<Statics>();

    /// <summary>The log line written for a prize, exactly as the game has always written it.</summary>
    public static string PrizeLogLine(PrizeWheelPiece piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        return " <b>Index:</b> " + piece.Index.ToString(CultureInfo.InvariantCulture)
            + "           <b>Label:</b> " + piece.Label
            + "\n <b>Amount:</b> " + piece.Amount.ToString(CultureInfo.InvariantCulture)
            + "      <b>Chance:</b> " + piece.Chance.ToString(CultureInfo.InvariantCulture) + "%";
    }

    protected override void Start()
    {
        if (counterSpin == 0)
        {
            if (uiSpinButton != null)
            {
                uiSpinButton.Interactable = false;
            }

            if (uiSpinButtonText != null)
            {
                uiSpinButtonText.Text = "COMPLETED";
            }
        }

        if (TotalCoins != null)
        {
            TotalCoins.Text = Wallet.Of(Engine).Gold.ToString(CultureInfo.InvariantCulture);
        }

        uiSpinButton?.OnClick.AddListener(OnSpin);
    }

    private void OnSpin()
    {
        if (uiSpinButton != null)
        {
            uiSpinButton.Interactable = false;
        }

        if (uiSpinButtonText != null)
        {
            uiSpinButtonText.Text = "Spinning";
        }

        if (prizeWheel != null)
        {
            prizeWheel.OnSpinEnd = OnPrize;
            prizeWheel.Spin();
        }
    }

    private void OnPrize(PrizeWheelPiece piece)
    {
        Log.Message(PrizeLogLine(piece));
        var wallet = Wallet.Of(Engine);
        wallet.Add(Currency.Gold, piece.Amount);
        totalCoinsValue = wallet.Gold;
        if (TotalCoins != null)
        {
            TotalCoins.Text = totalCoinsValue.ToString(CultureInfo.InvariantCulture);
        }

        rewardScreen?.SetActive(true);
        if (rewardTxt != null)
        {
            rewardTxt.Text = piece.Amount.ToString(CultureInfo.InvariantCulture);
        }

        if (uiSpinButtonText != null)
        {
            uiSpinButtonText.Text = "completed".ToUpperInvariant();
        }
    }

    private sealed class Statics
    {
        public int counterSpin = 3;
    }
}
