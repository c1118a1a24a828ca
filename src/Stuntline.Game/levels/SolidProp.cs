using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Levels;

/// <summary>
/// A solid the bike rides on (tagged "Ground" like the terrain): a box, a ramp or a free polygon.
/// <see cref="Outline"/> is a closed counter-clockwise polygon; for a ramp its top is already curved.
/// <see cref="LipDegrees"/> is the ramp's steepest slope (0 for other shapes).
/// </summary>
public sealed record SolidProp(
    SolidShape Shape,
    SolidKind Kind,
    IReadOnlyList<Vector2> Outline,
    LevelRect Bounds,
    RampDirection Direction,
    float LipDegrees,
    float Depth,
    Color? Color,
    int Line);
