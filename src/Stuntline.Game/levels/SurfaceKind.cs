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
}
