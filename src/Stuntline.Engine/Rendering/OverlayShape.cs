using System.Numerics;

namespace Stuntline.Engine;

/// <summary>One shape of an <see cref="OverlayCanvas"/>: a line from A to B, a rectangle from A (min) to B (max), a circle at A, or text at A.</summary>
public readonly record struct OverlayShape(OverlayShapeKind Kind, Vector2 A, Vector2 B, float Size, Color Color, int TextIndex);
