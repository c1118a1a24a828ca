namespace Stuntline.Engine;

internal static class UIColors
{
    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Perceived brightness, 0 to 1, for picking a readable label colour.</summary>
    public static float Luminance(Color c) => (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B);
}
