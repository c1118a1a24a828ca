using System.Numerics;

namespace Stuntline.Game.Levels;

/// <summary>
/// A board on a pivot that tips under the bike's weight. <see cref="Board"/> is the board lying level,
/// centred on <see cref="Pivot"/>; it rests tilted <see cref="TiltDegrees"/> with its near (spawn) end
/// down and turns at most that far the other way once the bike's weight passes the pivot.
/// </summary>
public sealed record Seesaw(LevelRect Board, Vector2 Pivot, float TiltDegrees, SolidKind Kind, int Line);
