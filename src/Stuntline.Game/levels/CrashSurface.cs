using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Levels;

/// <summary>
/// A surface tagged "CrashedObj": the rider's body touching it ends the run. The bike itself passes through,
/// so a bike that drops into a pit sinks until its rider touches the danger.
/// <see cref="Outline"/> is a closed counter-clockwise polygon; <see cref="Depth"/> is its extent in z, centred on the track.
/// </summary>
public sealed record CrashSurface(CrashKind Kind, IReadOnlyList<Vector2> Outline, LevelRect Bounds, bool IsBox, float Depth, Color? Color, int Line);
