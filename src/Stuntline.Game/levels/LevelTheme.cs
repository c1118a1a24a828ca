namespace Stuntline.Game.Levels;

/// <summary>The look of a level: mode 1 rides green land, mode 2 industrial yards, mode 3 desert.</summary>
public enum LevelTheme
{
    Greenland,
    Industrial,
    Desert,
}
