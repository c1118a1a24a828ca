namespace Stuntline.Game.Levels;

/// <summary>The material of a solid prop or falling plank; it picks the mesh and colour.</summary>
public enum SolidKind
{
    Wood,
    Steel,
    Concrete,
    Crate,
    Container,
    Rock,
    Sandstone,
    Earth,
}
