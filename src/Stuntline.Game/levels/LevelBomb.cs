using System.Numerics;

namespace Stuntline.Game.Levels;

/// <summary>A bomb standing at <see cref="Position"/>; it explodes there when the bike leaves <see cref="Trigger"/>.</summary>
public sealed record LevelBomb(Vector2 Position, LevelRect Trigger, int Line);
