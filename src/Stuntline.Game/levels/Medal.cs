namespace Stuntline.Game.Levels;

/// <summary>What a finish time earns against a level's medal times; none past bronze (the finish still counts).</summary>
public enum Medal
{
    None,
    Bronze,
    Silver,
    Gold,
}
