using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// One active object of a canvas tree, in drawing order: its layout rectangle (canvas units, before
/// its own and its ancestors' rotation and scale) and the matrix from that layout space to the canvas.
/// </summary>
internal readonly record struct UIElementItem(SceneObject Object, UIRect? Rect, Rect Layout, Matrix3x2 ToCanvas, bool Transformed, int Depth);
