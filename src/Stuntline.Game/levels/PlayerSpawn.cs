using System.Numerics;

namespace Stuntline.Game.Levels;

/// <summary>Where the first bike of a run appears (the object tagged "PlayerSpawn").</summary>
public sealed record PlayerSpawn(Vector2 Position, int Line);
