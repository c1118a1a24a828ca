namespace Stuntline.Engine;

/// <summary>
/// A stretch of a label's source text with one style: characters [Start, Start + Length) of the
/// source, their colour (null for the label's own), boldness and font size in reference units.
/// </summary>
public readonly record struct RichTextRun(int Start, int Length, Color? Color, bool Bold, float Size);
