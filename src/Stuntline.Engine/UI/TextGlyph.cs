namespace Stuntline.Engine;

/// <summary>One laid-out character: position of its line box's top-left corner relative to the label's rectangle.</summary>
internal readonly record struct TextGlyph(int Codepoint, float X, float Y, float Size, bool Bold, Color? Color);
