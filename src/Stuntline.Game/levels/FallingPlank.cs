namespace Stuntline.Game.Levels;

/// <summary>A kinematic board the bike rides over; it drops under gravity when the bike leaves <see cref="Trigger"/>.</summary>
public sealed record FallingPlank(LevelRect Board, LevelRect Trigger, SolidKind Kind, int Line);
