namespace Stuntline.Game.Levels;

/// <summary>A spring pad throws the bike up; a boost pad pushes it on along the track.</summary>
public enum PadKind
{
    Spring,
    Boost,
}
