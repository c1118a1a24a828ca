namespace Stuntline.Engine;

/// <summary>A border drawn inside an image's shape, or around the letters of a label; width in reference units.</summary>
public readonly record struct UIOutline(Color Color, float Width = 2f);
