namespace Stuntline.Game.Levels;

/// <summary>A value of a level file with the line it was written on.</summary>
internal readonly record struct RawToken(string Text, int Line);
