namespace Stuntline.Game;

/// <summary>One reward of the daily sequence.</summary>
public readonly record struct Reward(RewardType Type, int Amount);
