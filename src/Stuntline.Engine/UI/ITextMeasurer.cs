namespace Stuntline.Engine;

/// <summary>Font metrics for laying text out; the desktop supplies the real font's, headless runs an approximation.</summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of a character at font size 1.</summary>
    float Advance(int codepoint, bool bold);

    /// <summary>Distance from the top of a line box of size 1 down to the baseline.</summary>
    float Ascent { get; }
}
