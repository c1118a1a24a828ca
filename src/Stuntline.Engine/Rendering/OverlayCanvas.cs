using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// Flat drawing in screen pixels over the 3D world and under the UI: lines, rectangles, circles and short
/// texts, for tools that draw over the scene (a level editor's points, grid and selection). Whoever owns
/// it clears and refills it; the desktop draws what it holds each frame. Nothing here allocates once the
/// lists have grown to the picture's size.
/// </summary>
public sealed class OverlayCanvas : EngineSubsystem
{
    private readonly List<OverlayShape> shapes = [];
    private readonly List<string> texts = [];

    /// <summary>What to draw, in order.</summary>
    public IReadOnlyList<OverlayShape> Shapes => shapes;

    /// <summary>The texts of <see cref="OverlayShapeKind.Text"/> shapes, by their index.</summary>
    public IReadOnlyList<string> Texts => texts;

    /// <summary>Drawn only while set; a scene that draws nothing leaves it off.</summary>
    public bool Visible { get; set; }

    public static OverlayCanvas Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddSubsystem<OverlayCanvas>();
    }

    public void Clear()
    {
        shapes.Clear();
        texts.Clear();
    }

    public void Line(Vector2 a, Vector2 b, float width, Color color) => shapes.Add(new(OverlayShapeKind.Line, a, b, width, color, -1));

    public void Rect(Vector2 min, Vector2 max, Color color) => shapes.Add(new(OverlayShapeKind.Rect, min, max, 0, color, -1));

    public void RectLines(Vector2 min, Vector2 max, float width, Color color) => shapes.Add(new(OverlayShapeKind.RectLines, min, max, width, color, -1));

    public void Circle(Vector2 centre, float radius, Color color) => shapes.Add(new(OverlayShapeKind.Circle, centre, Vector2.Zero, radius, color, -1));

    /// <summary>A text with its top-left corner at the spot, size in pixels.</summary>
    public void Text(Vector2 at, float size, Color color, string text)
    {
        texts.Add(text);
        shapes.Add(new(OverlayShapeKind.Text, at, Vector2.Zero, size, color, texts.Count - 1));
    }

    protected internal override void OnSceneUnloading()
    {
        Clear();
        Visible = false;
    }
}
