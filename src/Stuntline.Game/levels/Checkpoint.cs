using System.Numerics;

namespace Stuntline.Game.Levels;

/// <summary>
/// A checkpoint: passing <see cref="Trigger"/> moves the spawn point to <see cref="Position"/>,
/// which is also where its marker stands, so it must be a good place for a new bike.
/// </summary>
public sealed record Checkpoint(Vector2 Position, LevelRect Trigger, int Line);
