/*
 * Draws the visible overlay's shapes in list order, so later ones cover earlier ones. Coordinates
 * are used as window pixels, without the canvas scale. The window loop calls this before the
 * engine's own UI is drawn, which therefore lands on top.
 */
using System.Numerics;
using Raylib_cs;
using Stuntline.Engine;

namespace Stuntline.Desktop;

// The overlay of flat shapes a tool draws over the world (the level editor's points, grid and selection).
internal static partial class UiRenderer
{
    public static void DrawOverlay(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.GetSubsystem<OverlayCanvas>() is not { Visible: true } overlay || overlay.Shapes.Count == 0)
        {
            return;
        }

        if (!Fonts.Loaded)
        {
            Fonts.Load();
        }

        // Raylib batches draws, so queued geometry must go out before the state changes, or it
        // would be drawn under the new state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        var shapes = overlay.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            var c = ToRl(s.Color);
            switch (s.Kind)
            {
                case OverlayShapeKind.Line:
                    Raylib.DrawLineEx(s.A, s.B, s.Size, c);
                    break;
                case OverlayShapeKind.Rect:
                    // B is the opposite corner, not a size: A (10, 20) and B (110, 50) give 100 by
                    // 30.
                    Raylib.DrawRectangleRec(new Rectangle(s.A.X, s.A.Y, s.B.X - s.A.X, s.B.Y - s.A.Y), c);
                    break;
                case OverlayShapeKind.RectLines:
                    Raylib.DrawRectangleLinesEx(new Rectangle(s.A.X, s.A.Y, s.B.X - s.A.X, s.B.Y - s.A.Y), s.Size, c);
                    break;
                case OverlayShapeKind.Circle:
                    Raylib.DrawCircleV(s.A, s.Size, c);
                    break;
                // Every other kind lands here and needs a valid TextIndex.
                default:
                    DrawOverlayText(overlay.Texts[s.TextIndex], s.A, s.Size, c);
                    break;
            }
        }

        // Flushes the shapes while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawOverlayText(string text, Vector2 at, float size, Raylib_cs.Color color)
    {
        // Only the start is rounded; later pens keep their fractions, so rounding errors don't add
        // up.
        float x = MathF.Round(at.X);
        foreach (char ch in text)
        {
            if (ch != ' ')
            {
                Fonts.DrawGlyph(ch, false, new Vector2(x, MathF.Round(at.Y)), size, color);
            }

            x += Fonts.Metrics.Advance(ch, false) * size;
        }
    }
}
