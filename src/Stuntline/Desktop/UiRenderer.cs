using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Stuntline.Engine;
using EngineColor = Stuntline.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Stuntline.Desktop;

/// <summary>
/// Draws every canvas over the 3D world, scaled from the 1920x1080 reference: canvases by sort
/// order, elements in hierarchy order. Shapes are convex outlines cut by their fill and drawn as
/// triangle fans (so fills, gradients and outlines work on any basic shape); icons come from raylib
/// primitives; text is the system's sans font, rasterised at the pixel size it is drawn at.
/// </summary>
internal static partial class UiRenderer
{
    private const int MaxPolygon = UiGeometry.MaxPoints;

    private static readonly List<UIElementItem> Items = new();
    private static readonly Vector2[] Outer = new Vector2[MaxPolygon];
    private static readonly Vector2[] Inner = new Vector2[MaxPolygon];
    private static readonly Vector2[] Cut = new Vector2[MaxPolygon];
    private static readonly int[] TriangleIndices = new int[3 * MaxPolygon];
    private static readonly UiFonts Fonts = new();

    /// <summary>Loads the UI font (after the window exists).</summary>
    /// <summary>Triangles the UI sent in the last frame (shapes and text quads; the small icons are not counted).</summary>
    public static int Triangles { get; private set; }

    /// <summary>Loads the UI font (after the window exists).</summary>
    public static void Load() => Fonts.Load();

    public static void Draw(GameEngine engine, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Triangles = 0;
        var ui = engine.GetSubsystem<UiSystem>();
        if (ui == null)
        {
            return;
        }

        if (!Fonts.Loaded)
        {
            Fonts.Load();
        }

        ui.ScreenWidth = screenWidth;
        ui.ScreenHeight = screenHeight;
        if (!ReferenceEquals(ui.TextMeasurer, Fonts.Metrics))
        {
            ui.TextMeasurer = Fonts.Metrics;
        }

        // UI shapes are wound either way, and nothing in screen space should be culled.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        bool caretOn = ((long)(engine.Time.RealTime * 2.0) & 1) == 0;
        var canvases = ui.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }

            float scale = canvas.GetScale(ui.ScreenWidth, ui.ScreenHeight);
            ui.BuildLayout(canvas, Items);
            for (int i = 0; i < Items.Count; i++)
            {
                DrawItem(Items[i], scale, ui, caretOn);
            }
        }

        DrawFocusMark(ui, engine.Time.RealTime);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public static void Unload() => Fonts.Unload();

    /// <summary>The loaded font's metrics (the approximation until <see cref="Load"/>).</summary>
    internal static ITextMeasurer TextMeasurer => Fonts.Metrics;

    private static unsafe void DrawItem(in UIElementItem item, float scale, UiSystem ui, bool caretOn)
    {
        var rect = item.Rect;
        if (rect == null)
        {
            return;
        }

        var image = rect.ImagePeer;
        var text = rect.TextPeer;
        bool drawImage = image is { Enabled: true } && image.EffectiveColor.A > 0;
        // Empty text still counts while its input field has the focus, because DrawText also draws
        // the caret.
        bool drawText = text is { Enabled: true } && (text.Text.Length > 0 || ui.FocusedInputField?.TextComponent == text);
        if (!drawImage && !drawText)
        {
            return;
        }

        var px = item.Layout.Scaled(scale);
        if (item.Transformed)
        {
            // Geometry is made in window pixels of the untransformed layout; the element's turn and
            // scale (given in canvas units) are conjugated into pixels.
            var m = Matrix3x2.CreateScale(1f / scale) * item.ToCanvas * Matrix3x2.CreateScale(scale);
            // The translation sits in the fourth row, so the sixteen floats in memory are in the
            // column order that rlgl reads through the pointer. In the conjugated matrix a shift
            // of 10 canvas units at scale 2 comes out as 20 pixels, while a pure rotation stays as
            // it is.
            var m4 = new Matrix4x4(m.M11, m.M12, 0, 0, m.M21, m.M22, 0, 0, 0, 0, 1, 0, m.M31, m.M32, 0, 1);
            // Pairs with the PopMatrix at the end; a return added between them would leave the
            // matrix on the stack for later elements.
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(&m4.M11);
        }

        if (drawImage)
        {
            DrawImage(image!, px, scale, item.Transformed);
        }

        if (drawText)
        {
            DrawText(text!, item.Layout, scale, item.Transformed, caretOn && ui.FocusedInputField?.TextComponent == text);
        }

        if (item.Transformed)
        {
            Rlgl.PopMatrix();
        }
    }

    // ---- images -------------------------------------------------------------------------------

    private static void DrawImage(UIImage image, Rect px, float scale, bool transformed)
    {
        var color = image.EffectiveColor;
        var top = color;
        var bottom = color;
        // The image's colour multiplies both ends of the gradient, alpha included, so tinting or
        // fading the image carries over to it.
        if (image.Gradient is { } g)
        {
            top = Multiply(g.Top, color);
            bottom = Multiply(g.Bottom, color);
        }

        // A fill amount of 1 or more counts as uncut and takes the plain path.
        bool cut = image.FillMethod != FillMethod.None && image.FillAmount < 1f;
        if (image.IsIcon)
        {
            if (cut && image.FillAmount <= 0f)
            {
                return;
            }

            // Icons have no outline polygon to clip, so a partial fill uses the scissor. That is
            // an upright rectangle in window pixels and cannot follow a turned element, so
            // transformed icons are drawn whole, as are those with a radial fill.
            bool scissor = cut && !transformed && image.FillMethod is FillMethod.Horizontal or FillMethod.Vertical;
            if (scissor)
            {
                var visible = FillRect(px, image);
                Raylib.BeginScissorMode((int)MathF.Floor(visible.X), (int)MathF.Floor(visible.Y), (int)MathF.Ceiling(visible.Width), (int)MathF.Ceiling(visible.Height));
            }

            // Icons take one flat colour, so only the top of a gradient is used.
            UiIcons.Draw(image.Shape, px, top);
            if (scissor)
            {
                Raylib.EndScissorMode();
            }

            return;
        }

        float radius = image.Shape == UIShape.RoundedRectangle ? Math.Max(0, image.CornerRadius) * scale : 0f;
        int corner = image.Shape == UIShape.Circle ? CircleSegments(px) : CornerSegments(radius);
        int n = UiGeometry.Outline(image.Shape, px, radius, corner, Outer);
        if (!image.FillCenter)
        {
            // A frame: the outline alone.
        }
        else if (!cut)
        {
            FillConvex(Outer, n, px, top, bottom);
        }
        else if (image.FillAmount > 0f)
        {
            // Angles grow clockwise on screen from the right, which makes the bottom a quarter
            // turn and the top, the default, minus a quarter. An amount of 0.25 sweeps 90 degrees
            // from there.
            if (image.FillMethod == FillMethod.Radial360)
            {
                float start = image.FillOrigin switch
                {
                    FillOrigin.Right => 0f,
                    FillOrigin.Bottom => MathF.PI * 0.5f,
                    FillOrigin.Left => MathF.PI,
                    _ => -MathF.PI * 0.5f,
                };
                int m = UiGeometry.RadialWedge(Outer, n, px.Center, start, image.FillAmount * MathF.Tau, image.FillClockwise, Cut);
                // A wedge of more than half a turn is not convex: at 0.75 it spans 270 degrees. It
                // therefore needs the fan from its centre and not FillConvex.
                FillFan(Cut, m, px, top, bottom);
            }
            else
            {
                var visible = FillRect(px, image);
                int m = UiGeometry.ClipToRect(Outer, n, visible, Cut);
                // Clipping a convex outline to a rectangle leaves it convex. The full px is
                // passed, not the visible part, so a half-filled bar shows half of the gradient
                // and not a squeezed one.
                FillConvex(Cut, m, px, top, bottom);
            }
        }

        if (image.Outline is { } outline && outline.Width > 0 && outline.Color.A > 0)
        {
            // At most half the shorter side, so the inset cannot turn inside out: a width of 8 on
            // a 40 by 10 image becomes 5 and leaves an inset of 30 by 0. The frame follows the
            // whole shape, whatever the fill amount.
            float w = Math.Min(outline.Width * scale, Math.Min(px.Width, px.Height) * 0.5f);
            var inset = new Rect(px.X + w, px.Y + w, px.Width - (2 * w), px.Height - (2 * w));
            // Uses the outer outline's corner count, since Ring pairs points by index and is
            // skipped if the counts differ. Taking w off the radius keeps both arcs on one centre,
            // so the band is equally wide round the corners.
            int k = UiGeometry.Outline(image.Shape, inset, Math.Max(0, radius - w), corner, Inner);
            if (k == n)
            {
                // Only the image's alpha reaches the outline, so it fades with the image but keeps
                // its own hue.
                Ring(Outer, Inner, n, ToRl(Multiply(outline.Color, new EngineColor(1, 1, 1, color.A))));
            }
        }
    }

    /// <summary>The part of the rectangle a horizontal or vertical fill leaves visible.</summary>
    private static Rect FillRect(Rect px, UIImage image)
    {
        // Callers come here only with an amount between 0 and 1, both excluded; it is not clamped
        // here. Vertical fills grow from the bottom unless the origin is Top, horizontal ones from
        // the left unless it is Right. With Y from 20 to 120 and 0.25, a bottom fill covers 95 to
        // 120.
        float f = image.FillAmount;
        if (image.FillMethod == FillMethod.Vertical)
        {
            float h = px.Height * f;
            return image.FillOrigin == FillOrigin.Top ? px with { Height = h } : new Rect(px.X, px.YMax - h, px.Width, h);
        }

        float w = px.Width * f;
        return image.FillOrigin == FillOrigin.Right ? new Rect(px.XMax - w, px.Y, w, px.Height) : px with { Width = w };
    }

    // Outlines are cut into about 8 px pieces (one segment per 8 px of a circle's circumference, one per 5 px
    // of a corner's radius, at least three a corner), whose chords stay within a fifth of a pixel of the curve
    // on the buttons' sizes: finer cuts only add triangles, and on a software GL each costs its set-up.
    private static int CircleSegments(Rect px) => Math.Clamp((int)(MathF.PI * (px.Width + px.Height) / 16f), 16, 128);

    private static int CornerSegments(float radiusPx) => radiusPx < 0.5f ? 0 : Math.Clamp((int)MathF.Ceiling(radiusPx / 5f), 3, 12);

    /// <summary>
    /// Fills a convex polygon, shaded top to bottom, with a few large triangles inside and small ones
    /// along the edge (see <see cref="UiGeometry.BalancedTriangles"/>): the same pixels as a fan, at a
    /// fraction of a software GL's cost.
    /// </summary>
    private static void FillConvex(Vector2[] points, int count, Rect px, EngineColor top, EngineColor bottom)
    {
        int written = UiGeometry.BalancedTriangles(count, TriangleIndices);
        if (written == 0)
        {
            return;
        }

        Triangles += written / 3;
        bool gradient = top != bottom;
        var flat = ToRl(top);
        Rlgl.CheckRenderBatchLimit(written);
        Rlgl.Begin((int)DrawMode.Triangles);
        for (int i = 0; i < written; i++)
        {
            Vertex(points[TriangleIndices[i]], px, top, bottom, gradient, flat);
        }

        Rlgl.End();
    }

    /// <summary>Fills a polygon as a fan from its first point (a wedge from its centre, which may be wider than a half turn), shaded top to bottom.</summary>
    private static void FillFan(Vector2[] points, int count, Rect px, EngineColor top, EngineColor bottom)
    {
        if (count < 3)
        {
            return;
        }

        bool gradient = top != bottom;
        var flat = ToRl(top);
        Triangles += count - 2;
        Rlgl.CheckRenderBatchLimit(3 * count);
        Rlgl.Begin((int)DrawMode.Triangles);
        var a = points[0];
        for (int i = 1; i < count - 1; i++)
        {
            Vertex(a, px, top, bottom, gradient, flat);
            Vertex(points[i], px, top, bottom, gradient, flat);
            Vertex(points[i + 1], px, top, bottom, gradient, flat);
        }

        Rlgl.End();
    }

    private static void Vertex(Vector2 p, Rect px, EngineColor top, EngineColor bottom, bool gradient, RlColor flat)
    {
        var c = flat;
        if (gradient)
        {
            // 0 at the top of px and 1 at the bottom, so 50 pixels down a height of 200 gives
            // 0.25; a rectangle without height takes the top colour instead of dividing by zero.
            // As the shade is linear in Y, blending between vertices gives the same picture
            // however the shape is triangulated.
            float t = px.Height > 0 ? (p.Y - px.Y) / px.Height : 0f;
            c = ToRl(EngineColor.Lerp(top, bottom, t));
        }

        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// The keyboard and gamepad focus: a bright frame just outside the focused element, over
    /// everything, gently pulsing so it reads on light and dark buttons alike.
    /// </summary>
    private static void DrawFocusMark(UiSystem ui, double realTime)
    {
        if (!ui.TryGetFocusMark(out var px, out float radius))
        {
            return;
        }

        // Scales with the square root of the window's area: 1 at 1920x1080, 2 at 3840x2160. At
        // 960x540 it would be 0.5 and is held at 0.6, so the frame stays visible.
        float unit = Math.Max(0.6f, MathF.Sqrt(ui.ScreenWidth * ui.ScreenHeight / (1920f * 1080f)));
        float gap = 5f * unit;
        float width = 5f * unit;
        // Swings between 0.8 and 1.0 about every 1.26 seconds and is used as the alpha.
        float pulse = 0.9f + (0.1f * MathF.Sin((float)(realTime * 5.0)));
        var shape = radius > 0 ? UIShape.RoundedRectangle : UIShape.Rectangle;
        // At unit 1 a 100 by 40 element gets an inner edge of 110 by 50 and an outer one of 120 by
        // 60. The radii below grow by the same amounts, and both outlines share one corner count
        // so that their points pair up.
        var outer = new Rect(px.X - gap - width, px.Y - gap - width, px.Width + (2 * (gap + width)), px.Height + (2 * (gap + width)));
        var inner = new Rect(px.X - gap, px.Y - gap, px.Width + (2 * gap), px.Height + (2 * gap));
        int corner = CornerSegments(radius + gap + width);
        int n = UiGeometry.Outline(shape, outer, radius + gap + width, corner, Outer);
        int k = UiGeometry.Outline(shape, inner, radius + gap, corner, Inner);
        if (n == k)
        {
            Ring(Outer, Inner, n, ToRl(new EngineColor(1f, 0.86f, 0.25f, pulse)));
        }
    }

    /// <summary>The band between two outlines with matching points (an inside border).</summary>
    private static void Ring(Vector2[] outer, Vector2[] inner, int count, RlColor color)
    {
        Triangles += 2 * count;
        Rlgl.CheckRenderBatchLimit(6 * count);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < count; i++)
        {
            int j = (i + 1) % count;
            Rlgl.Vertex2f(outer[i].X, outer[i].Y);
            Rlgl.Vertex2f(outer[j].X, outer[j].Y);
            Rlgl.Vertex2f(inner[j].X, inner[j].Y);
            Rlgl.Vertex2f(outer[i].X, outer[i].Y);
            Rlgl.Vertex2f(inner[j].X, inner[j].Y);
            Rlgl.Vertex2f(inner[i].X, inner[i].Y);
        }

        Rlgl.End();
    }

    // ---- text ---------------------------------------------------------------------------------

    private static void DrawText(UIText label, Rect box, float scale, bool transformed, bool caret)
    {
        var layout = label.GetLayout(box.Width, box.Height, Fonts.Metrics);
        var px = box.Scaled(scale);
        var glyphs = layout.Glyphs;
        Fonts.Prepare(glyphs, scale);
        var baseColor = label.Color;
        bool snap = !transformed;
        if (label.Shadow is { } shadow && shadow.Color.A > 0)
        {
            var offset = shadow.Offset * scale;
            DrawGlyphs(glyphs, px, scale, offset, WithAlpha(shadow.Color, baseColor.A), useRunColor: false, snap);
        }

        if (label.Outline is { } outline && outline.Width > 0 && outline.Color.A > 0)
        {
            float w = Math.Max(1f, outline.Width * scale);
            var c = WithAlpha(outline.Color, baseColor.A);
            for (int k = 0; k < 8; k++)
            {
                float angle = k * MathF.PI / 4f;
                DrawGlyphs(glyphs, px, scale, new Vector2(MathF.Cos(angle) * w, MathF.Sin(angle) * w), c, useRunColor: false, snap);
            }
        }

        DrawGlyphs(glyphs, px, scale, Vector2.Zero, baseColor, useRunColor: true, snap);
        if (caret)
        {
            float h = layout.CaretSize * scale;
            float x = px.X + (layout.CaretX * scale) + 1f;
            float y = px.Y + (layout.CaretY * scale) + (h * 0.08f);
            Raylib.DrawRectangleRec(new Rectangle(MathF.Round(x), y, Math.Max(2f, h * 0.07f), h * 0.84f), ToRl(baseColor));
        }
    }

    private static void DrawGlyphs(ReadOnlySpan<TextGlyph> glyphs, Rect px, float scale, Vector2 offset, EngineColor color, bool useRunColor, bool snap)
    {
        for (int i = 0; i < glyphs.Length; i++)
        {
            var g = glyphs[i];
            if (g.Codepoint == ' ')
            {
                continue;
            }

            var c = useRunColor && g.Color is { } own ? WithAlpha(own, own.A * color.A) : color;
            if (c.A <= 0)
            {
                continue;
            }

            float size = g.Size * scale;
            var pos = new Vector2(px.X + (g.X * scale), px.Y + (g.Y * scale)) + offset;
            if (snap)
            {
                pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
            }

            Triangles += Fonts.DrawGlyph(g.Codepoint, g.Bold, pos, size, ToRl(c));
        }
    }

    // ---- helpers ------------------------------------------------------------------------------

    private static EngineColor Multiply(EngineColor a, EngineColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Multiplies the alpha rather than replacing it: a shadow of 0.5 on a label of 0.8 ends at
    /// 0.4.
    /// </summary>
    private static EngineColor WithAlpha(EngineColor c, float alpha) => new(c.R, c.G, c.B, c.A * alpha);

    internal static RlColor ToRl(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);
}
