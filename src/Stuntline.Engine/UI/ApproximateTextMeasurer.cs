namespace Stuntline.Engine;

/// <summary>Metrics of a typical sans-serif font, for laying text out without a window.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float Ascent => 0.8f;

    public float Advance(int codepoint, bool bold)
    {
        float a = codepoint switch
        {
            ' ' => 0.32f,
            'i' or 'l' or 'j' or '.' or ',' or '\'' or '!' or '|' or ':' or ';' => 0.3f,
            'm' or 'w' or 'M' or 'W' => 0.85f,
            _ => 0.6f,
        };
        return bold ? a * 1.08f : a;
    }
}
