using System.Numerics;

namespace Stuntline.Engine;

/// <summary>A drop shadow under the letters of a label, offset in reference units (x right, y down).</summary>
public readonly record struct UIShadow(Color Color, Vector2 Offset);
