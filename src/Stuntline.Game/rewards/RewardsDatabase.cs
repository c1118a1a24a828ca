namespace Stuntline.Game;

/// <summary>The daily reward sequence, one reward a claim, in order.</summary>
public sealed class RewardsDatabase
{
    public Reward[] rewards = Array.Empty<Reward>();

    /// <summary>The week the game ships with: gold for seven days, the seventh the biggest.</summary>
    public static RewardsDatabase Week() => new()
    {
        rewards =
        [
            new(RewardType.Coins, 200),
            new(RewardType.Coins, 300),
            new(RewardType.Coins, 400),
            new(RewardType.Coins, 500),
            new(RewardType.Coins, 750),
            new(RewardType.Coins, 1000),
            new(RewardType.Coins, 2000),
        ],
    };

    public int rewardsCount => rewards.Length;

    public Reward GetReward(int index) => rewards[index];
}
