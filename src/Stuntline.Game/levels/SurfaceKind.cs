namespace Stuntline.Game.Levels;

/// <summary>What a ground chain is made of; it picks the ground's colour and the dirt the wheel throws.</summary>
public enum SurfaceKind
{
    Grass,
    Dirt,
    Rock,
    Asphalt,
    Steel,
    Sand,

    /// <summary>Soft ground that drags at the wheels and lets the rear one spin.</summary>
    Mud,

    /// <summary>Hardly any grip: the bike slides and its wheels spin.</summary>
    Ice,
}
