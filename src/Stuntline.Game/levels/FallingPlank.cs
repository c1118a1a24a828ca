namespace Stuntline.Game.Levels;

/// <summary>
/// A kinematic board the bike rides over. Without a <see cref="FallDelay"/> it drops under gravity when the bike
/// leaves <see cref="Trigger"/>; with one (a plank of a bridge) it drops that many seconds after the bike first
/// touches it, whether or not the bike is still on it.
/// </summary>
public sealed record FallingPlank(LevelRect Board, LevelRect Trigger, SolidKind Kind, int Line, float? FallDelay = null);
