using System.Numerics;

namespace Stuntline.Game.Levels;

/// <summary>A loose log or drum lying across the track: it rolls, and the bike rides over it or knocks it away.</summary>
public sealed record Roller(RollerKind Kind, Vector2 Center, float Radius, int Line);
