/*
 * Tells DailyRewards how to pay a reward; Coins adds gold.
 */
namespace Stuntline.Game;

public enum RewardType
{
    Coins = 0,
}
