namespace Stuntline.Engine;

/// <summary>A vertical colour gradient for an image; both colours are multiplied by the image colour.</summary>
public readonly record struct UIGradient(Color Top, Color Bottom);
