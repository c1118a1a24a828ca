using System.Globalization;

namespace Stuntline.Game;

/// <summary>
/// Every amount the game pays or charges, each named once: level rewards, bike prices, the wheel's
/// pieces, the daily rewards, what videos pay and the diamond exchange. Texts that show an amount are
/// made from these numbers, so a change here changes what is paid and what is shown together.
/// </summary>
public static class Economy
{
    /// <summary>The reward of a finished level: the level's part and the coin part, paid together.</summary>
    public readonly record struct LevelReward(int Level, int Coin)
    {
        /// <summary>The gold the finish pays.</summary>
        public int Total => Level + Coin;
    }

    /// <summary>Rewards by the mode's current level (spawner value 0..9), the same in every mode.</summary>
    public static readonly LevelReward[] LevelRewards =
    [
        new(900, 100),
        new(1000, 200),
        new(1300, 200),
        new(1500, 300),
        new(1800, 200),
        new(2000, 200),
        new(2100, 200),
        new(2300, 200),
        new(2700, 300),
        new(3000, 500),
    ];

    /// <summary>Gold price of each bike; bike 0 is always the player's and costs nothing.</summary>
    public static readonly int[] BikePrices = [0, 3000, 8000, 12000];

    /// <summary>The wheel's pieces, clockwise from the top: amounts beside the level rewards, weights that favour the small ones.</summary>
    public static readonly (int Amount, float Chance)[] SpinPieces =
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

    /// <summary>The daily rewards in order, one a claim: gold for seven days, the seventh the biggest.</summary>
    public static readonly int[] DailyRewards = [200, 300, 400, 500, 750, 1000, 2000];

    /// <summary>Gold the menu's free-gold video pays.</summary>
    public const int WatchAdGold = 200;

    /// <summary>Diamonds a video watched for diamonds pays.</summary>
    public const int VideoDiamonds = 50;

    /// <summary>The exchange: this many diamonds ...</summary>
    public const int ExchangeDiamonds = 50;

    /// <summary>... buy this much gold.</summary>
    public const int ExchangeGold = 500;

    /// <summary>Gold of a first start, with the other first-run defaults.</summary>
    public const int FirstRunGold = 500;

    /// <summary>Gold a testing build grants at every start.</summary>
    public const int TestingGold = 100000;

    /// <summary>The reward of a spawner value, or null where the table has no row.</summary>
    public static LevelReward? LevelRewardAt(int spawner) =>
        spawner >= 0 && spawner < LevelRewards.Length ? LevelRewards[spawner] : null;

    /// <summary>The largest amount a piece of the wheel pays.</summary>
    public static int BestSpinPiece => SpinPieces.Max(p => p.Amount);

    /// <summary>An amount as a plain number ("3500").</summary>
    public static string Plain(int amount) => amount.ToString(CultureInfo.InvariantCulture);

    /// <summary>An amount with thousands grouped by commas ("12,000"), as prices are shown.</summary>
    public static string Grouped(int amount) => amount.ToString("#,0", CultureInfo.InvariantCulture);
}
