namespace Stuntline.Game;

/// <summary>The daily reward sequence, one reward a claim, in order.</summary>
public sealed class RewardsDatabase
{
    public Reward[] rewards = Array.Empty<Reward>();

    /// <summary>The week the game ships with: gold for seven days, the seventh the biggest.</summary>
    public static RewardsDatabase Week() => new()
    {
        rewards = Array.ConvertAll(Economy.DailyRewards, amount => new Reward(RewardType.Coins, amount)),
    };

    public int rewardsCount => rewards.Length;

    public Reward GetReward(int index) => rewards[index];
}
