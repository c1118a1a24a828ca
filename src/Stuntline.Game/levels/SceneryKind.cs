namespace Stuntline.Game.Levels;

/// <summary>Backdrop pieces placed in depth around the track. None of them collides with anything.</summary>
public enum SceneryKind
{
    Hill,
    Mountain,
    Tree,
    Pine,
    Bush,
    Rock,
    Barn,
    Windmill,
    Building,
    Container,
    Crane,
    Chimney,
    Tank,
    Dune,
    Cactus,
    Mesa,
    Palm,
    Fence,
    Pylon,
    Cloud,
}
