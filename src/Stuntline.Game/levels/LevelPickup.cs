using System.Numerics;

namespace Stuntline.Game.Levels;

/// <summary>A collectible; <see cref="Group"/> names the re-show group it belongs to, if any.</summary>
public sealed record LevelPickup(PickupKind Kind, Vector2 Position, string? Group, int Line);
