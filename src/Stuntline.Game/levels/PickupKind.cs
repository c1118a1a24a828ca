namespace Stuntline.Game.Levels;

/// <summary>Kinds of collectible, with the same numbers as the pickup component's type.</summary>
public enum PickupKind
{
    COIN = 0,
    NOS = 1,
    Box = 2,
}
