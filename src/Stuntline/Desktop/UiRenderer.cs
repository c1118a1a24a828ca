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
internal static class UiRenderer
{
    private const int MaxPolygon = 640;

    private static readonly List<UIElementItem> Items = new();
    private static readonly Vector2[] Outer = new Vector2[MaxPolygon];
    private static readonly Vector2[] Inner = new Vector2[MaxPolygon];
    private static readonly Vector2[] Cut = new Vector2[MaxPolygon];
    private static readonly UiFonts Fonts = new();

    /// <summary>Loads the UI font (after the window exists).</summary>
    public static void Load() => Fonts.Load();

    public static void Draw(GameEngine engine, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(engine);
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
            var m4 = new Matrix4x4(m.M11, m.M12, 0, 0, m.M21, m.M22, 0, 0, 0, 0, 1, 0, m.M31, m.M32, 0, 1);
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
        if (image.Gradient is { } g)
        {
            top = Multiply(g.Top, color);
            bottom = Multiply(g.Bottom, color);
        }

        bool cut = image.FillMethod != FillMethod.None && image.FillAmount < 1f;
        if (image.IsIcon)
        {
            if (cut && image.FillAmount <= 0f)
            {
                return;
            }

            bool scissor = cut && !transformed && image.FillMethod is FillMethod.Horizontal or FillMethod.Vertical;
            if (scissor)
            {
                var visible = FillRect(px, image);
                Raylib.BeginScissorMode((int)MathF.Floor(visible.X), (int)MathF.Floor(visible.Y), (int)MathF.Ceiling(visible.Width), (int)MathF.Ceiling(visible.Height));
            }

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
            FillFan(Outer, n, px, top, bottom);
        }
        else if (image.FillAmount > 0f)
        {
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
                FillFan(Cut, m, px, top, bottom);
            }
            else
            {
                var visible = FillRect(px, image);
                int m = UiGeometry.ClipToRect(Outer, n, visible, Cut);
                FillFan(Cut, m, px, top, bottom);
            }
        }

        if (image.Outline is { } outline && outline.Width > 0 && outline.Color.A > 0)
        {
            float w = Math.Min(outline.Width * scale, Math.Min(px.Width, px.Height) * 0.5f);
            var inset = new Rect(px.X + w, px.Y + w, px.Width - (2 * w), px.Height - (2 * w));
            int k = UiGeometry.Outline(image.Shape, inset, Math.Max(0, radius - w), corner, Inner);
            if (k == n)
            {
                Ring(Outer, Inner, n, ToRl(Multiply(outline.Color, new EngineColor(1, 1, 1, color.A))));
            }
        }
    }

    /// <summary>The part of the rectangle a horizontal or vertical fill leaves visible.</summary>
    private static Rect FillRect(Rect px, UIImage image)
    {
        float f = image.FillAmount;
        if (image.FillMethod == FillMethod.Vertical)
        {
            float h = px.Height * f;
            return image.FillOrigin == FillOrigin.Top ? px with { Height = h } : new Rect(px.X, px.YMax - h, px.Width, h);
        }

        float w = px.Width * f;
        return image.FillOrigin == FillOrigin.Right ? new Rect(px.XMax - w, px.Y, w, px.Height) : px with { Width = w };
    }

    private static int CircleSegments(Rect px) => Math.Clamp((int)(MathF.PI * (px.Width + px.Height) / 8f), 24, 256);

    private static int CornerSegments(float radiusPx) => radiusPx < 0.5f ? 0 : Math.Clamp((int)MathF.Ceiling(radiusPx / 2.5f), 3, 24);

    /// <summary>Fills a polygon as a fan from its first point (convex, or a wedge from its centre), shaded top to bottom.</summary>
    private static void FillFan(Vector2[] points, int count, Rect px, EngineColor top, EngineColor bottom)
    {
        if (count < 3)
        {
            return;
        }

        bool gradient = top != bottom;
        var flat = ToRl(top);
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

        float unit = Math.Max(0.6f, MathF.Sqrt(ui.ScreenWidth * ui.ScreenHeight / (1920f * 1080f)));
        float gap = 5f * unit;
        float width = 5f * unit;
        float pulse = 0.9f + (0.1f * MathF.Sin((float)(realTime * 5.0)));
        var shape = radius > 0 ? UIShape.RoundedRectangle : UIShape.Rectangle;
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

            Fonts.DrawGlyph(g.Codepoint, g.Bold, pos, size, ToRl(c));
        }
    }

    // ---- helpers ------------------------------------------------------------------------------

    private static EngineColor Multiply(EngineColor a, EngineColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static EngineColor WithAlpha(EngineColor c, float alpha) => new(c.R, c.G, c.B, c.A * alpha);

    internal static RlColor ToRl(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>Convex outlines of the basic shapes and the cuts that fills make of them.</summary>
    private static class UiGeometry
    {
        /// <summary>
        /// Writes the outline of a rectangle, rounded rectangle or ellipse in increasing screen angle
        /// (clockwise as seen, since y runs down), starting at the top. The segment count is per
        /// corner, or the number of points of an ellipse: outlines made with the same count have the
        /// same number of points, which the inside border relies on.
        /// </summary>
        public static int Outline(UIShape shape, Rect r, float radius, int cornerSegments, Vector2[] output)
        {
            if (shape == UIShape.Circle)
            {
                float rx = r.Width * 0.5f;
                float ry = r.Height * 0.5f;
                int n = cornerSegments;
                var c = r.Center;
                for (int i = 0; i < n; i++)
                {
                    float a = (-MathF.PI * 0.5f) + (MathF.Tau * i / n);
                    output[i] = new Vector2(c.X + (MathF.Cos(a) * rx), c.Y + (MathF.Sin(a) * ry));
                }

                return n;
            }

            float rad = shape == UIShape.RoundedRectangle ? Math.Min(radius, Math.Min(r.Width, r.Height) * 0.5f) : 0f;
            int seg = shape == UIShape.RoundedRectangle ? cornerSegments : 0;
            int count = 0;
            Corner(new Vector2(r.XMax - rad, r.Y + rad), rad, -90f, seg, output, ref count);
            Corner(new Vector2(r.XMax - rad, r.YMax - rad), rad, 0f, seg, output, ref count);
            Corner(new Vector2(r.X + rad, r.YMax - rad), rad, 90f, seg, output, ref count);
            Corner(new Vector2(r.X + rad, r.Y + rad), rad, 180f, seg, output, ref count);
            return count;
        }

        private static void Corner(Vector2 centre, float radius, float startDegrees, int segments, Vector2[] output, ref int count)
        {
            if (segments == 0)
            {
                output[count++] = centre;
                return;
            }

            for (int i = 0; i <= segments; i++)
            {
                float a = (startDegrees + (90f * i / segments)) * MathF.PI / 180f;
                output[count++] = new Vector2(centre.X + (MathF.Cos(a) * radius), centre.Y + (MathF.Sin(a) * radius));
            }
        }

        /// <summary>Clips a convex polygon to a rectangle (four half-planes).</summary>
        public static int ClipToRect(Vector2[] input, int count, Rect r, Vector2[] output)
        {
            Span<Vector2> a = stackalloc Vector2[MaxPolygon];
            Span<Vector2> b = stackalloc Vector2[MaxPolygon];
            input.AsSpan(0, count).CopyTo(a);
            int n = count;
            n = ClipHalf(a, n, b, 0, r.X, keepGreater: true);
            n = ClipHalf(b, n, a, 0, r.XMax, keepGreater: false);
            n = ClipHalf(a, n, b, 1, r.Y, keepGreater: true);
            n = ClipHalf(b, n, a, 1, r.YMax, keepGreater: false);
            a[..n].CopyTo(output);
            return n;
        }

        private static int ClipHalf(Span<Vector2> input, int count, Span<Vector2> output, int axis, float limit, bool keepGreater)
        {
            int n = 0;
            for (int i = 0; i < count; i++)
            {
                var p = input[i];
                var q = input[(i + 1) % count];
                float pv = axis == 0 ? p.X : p.Y;
                float qv = axis == 0 ? q.X : q.Y;
                bool pin = keepGreater ? pv >= limit : pv <= limit;
                bool qin = keepGreater ? qv >= limit : qv <= limit;
                if (pin && n < MaxPolygon)
                {
                    output[n++] = p;
                }

                if (pin != qin && n < MaxPolygon)
                {
                    float t = (limit - pv) / (qv - pv);
                    output[n++] = Vector2.Lerp(p, q, t);
                }
            }

            return n;
        }

        /// <summary>
        /// The part of a polygon (ordered by increasing screen angle around the centre) swept from
        /// an angle through a sweep, as a fan: the centre first, then the boundary in sweep order.
        /// </summary>
        public static int RadialWedge(Vector2[] polygon, int count, Vector2 centre, float start, float sweep, bool clockwise, Vector2[] output)
        {
            float dir = clockwise ? 1f : -1f;
            int n = 0;
            output[n++] = centre;
            output[n++] = RayHit(polygon, count, centre, start);
            int first = 0;
            float best = float.MaxValue;
            for (int i = 0; i < count; i++)
            {
                float t = SweepOf(polygon[i], centre, start, dir);
                if (t < best)
                {
                    best = t;
                    first = i;
                }
            }

            for (int k = 0; k < count && n < MaxPolygon - 1; k++)
            {
                int i = clockwise ? (first + k) % count : (first - k + count) % count;
                float t = SweepOf(polygon[i], centre, start, dir);
                if (t <= 0f || t >= sweep)
                {
                    if (t >= sweep)
                    {
                        break;
                    }

                    continue;
                }

                output[n++] = polygon[i];
            }

            output[n++] = RayHit(polygon, count, centre, start + (dir * sweep));
            return n;
        }

        private static float SweepOf(Vector2 p, Vector2 centre, float start, float dir)
        {
            float a = MathF.Atan2(p.Y - centre.Y, p.X - centre.X);
            float t = (a - start) * dir;
            t %= MathF.Tau;
            return t < 0 ? t + MathF.Tau : t;
        }

        private static Vector2 RayHit(Vector2[] polygon, int count, Vector2 centre, float angle)
        {
            var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            float bestU = float.MaxValue;
            for (int i = 0; i < count; i++)
            {
                var a = polygon[i];
                var e = polygon[(i + 1) % count] - a;
                float denom = Cross(d, e);
                if (MathF.Abs(denom) < 1e-9f)
                {
                    continue;
                }

                var w = a - centre;
                float u = Cross(w, e) / denom;
                float v = Cross(w, d) / denom;
                if (u >= 0f && v >= -1e-4f && v <= 1.0001f && u < bestU)
                {
                    bestU = u;
                }
            }

            return bestU == float.MaxValue ? centre : centre + (d * bestU);
        }

        private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);
    }

    /// <summary>The procedural HUD icons, drawn in the largest centred square of their rectangle.</summary>
    private static class UiIcons
    {
        public static void Draw(UIShape shape, Rect px, EngineColor color)
        {
            float s = Math.Min(px.Width, px.Height);
            var o = new Vector2(px.X + ((px.Width - s) * 0.5f), px.Y + ((px.Height - s) * 0.5f));
            var c = ToRl(color);
            var dark = ToRl(new EngineColor(color.R * 0.55f, color.G * 0.55f, color.B * 0.55f, color.A));
            switch (shape)
            {
                case UIShape.IconPause:
                    Raylib.DrawRectangleRounded(Box(o, s, 0.2f, 0.14f, 0.2f, 0.72f), 0.35f, 6, c);
                    Raylib.DrawRectangleRounded(Box(o, s, 0.6f, 0.14f, 0.2f, 0.72f), 0.35f, 6, c);
                    break;
                case UIShape.IconPlay:
                    Tri(o, s, new Vector2(0.26f, 0.14f), new Vector2(0.26f, 0.86f), new Vector2(0.88f, 0.5f), c);
                    break;
                case UIShape.IconArrowRight:
                    Arrow(o, s, 0, c);
                    break;
                case UIShape.IconArrowDown:
                    Arrow(o, s, 1, c);
                    break;
                case UIShape.IconArrowLeft:
                    Arrow(o, s, 2, c);
                    break;
                case UIShape.IconArrowUp:
                    Arrow(o, s, 3, c);
                    break;
                case UIShape.IconHome:
                    Raylib.DrawRectangleRec(Box(o, s, 0.66f, 0.14f, 0.1f, 0.26f), c);
                    Tri(o, s, new Vector2(0.5f, 0.08f), new Vector2(0.04f, 0.5f), new Vector2(0.96f, 0.5f), c);
                    Raylib.DrawRectangleRec(Box(o, s, 0.17f, 0.46f, 0.66f, 0.46f), c);
                    Raylib.DrawRectangleRec(Box(o, s, 0.42f, 0.62f, 0.16f, 0.3f), dark);
                    break;
                case UIShape.IconRestart:
                    Restart(o, s, c);
                    break;
                case UIShape.IconStar:
                    Star(o, s, color);
                    break;
                case UIShape.IconCoin:
                    // A coin: its edge showing under the face, a raised rim, a star struck in the
                    // middle and a glint on the upper left.
                    Raylib.DrawCircleV(P(o, s, 0.5f, 0.55f), s * 0.43f, dark);
                    Raylib.DrawCircleV(P(o, s, 0.5f, 0.48f), s * 0.43f, c);
                    Raylib.DrawRing(P(o, s, 0.5f, 0.48f), s * 0.31f, s * 0.36f, 0f, 360f, 48, dark);
                    Star(new Vector2(o.X + (s * 0.29f), o.Y + (s * 0.27f)), s * 0.42f, new EngineColor(color.R * 0.7f, color.G * 0.7f, color.B * 0.7f, color.A));
                    Raylib.DrawRing(P(o, s, 0.5f, 0.48f), s * 0.38f, s * 0.41f, 200f, 255f, 12, ToRl(new EngineColor(1f, 1f, 0.92f, color.A * 0.85f)));
                    break;
                case UIShape.IconLock:
                    Raylib.DrawRing(P(o, s, 0.5f, 0.44f), s * 0.17f, s * 0.27f, 180f, 360f, 24, c);
                    Raylib.DrawRectangleRec(Box(o, s, 0.23f, 0.43f, 0.1f, 0.06f), c);
                    Raylib.DrawRectangleRec(Box(o, s, 0.67f, 0.43f, 0.1f, 0.06f), c);
                    Raylib.DrawRectangleRounded(Box(o, s, 0.14f, 0.46f, 0.72f, 0.48f), 0.2f, 6, c);
                    Raylib.DrawCircleV(P(o, s, 0.5f, 0.63f), s * 0.075f, dark);
                    Raylib.DrawRectangleRec(Box(o, s, 0.465f, 0.64f, 0.07f, 0.16f), dark);
                    break;
            }
        }

        private static Vector2 P(Vector2 o, float s, float x, float y) => new(o.X + (x * s), o.Y + (y * s));

        private static Rectangle Box(Vector2 o, float s, float x, float y, float w, float h) => new(o.X + (x * s), o.Y + (y * s), w * s, h * s);

        private static void Tri(Vector2 o, float s, Vector2 a, Vector2 b, Vector2 c, RlColor color) =>
            Raylib.DrawTriangle(P(o, s, a.X, a.Y), P(o, s, b.X, b.Y), P(o, s, c.X, c.Y), color);

        /// <summary>An arrow pointing right, turned by quarter turns (clockwise on screen).</summary>
        private static void Arrow(Vector2 o, float s, int quarterTurns, RlColor color)
        {
            Vector2 T(float x, float y)
            {
                float dx = x - 0.5f;
                float dy = y - 0.5f;
                for (int i = 0; i < quarterTurns; i++)
                {
                    (dx, dy) = (-dy, dx);
                }

                return P(o, s, 0.5f + dx, 0.5f + dy);
            }

            Raylib.DrawTriangle(T(0.1f, 0.39f), T(0.1f, 0.61f), T(0.56f, 0.61f), color);
            Raylib.DrawTriangle(T(0.1f, 0.39f), T(0.56f, 0.61f), T(0.56f, 0.39f), color);
            Raylib.DrawTriangle(T(0.5f, 0.14f), T(0.5f, 0.86f), T(0.92f, 0.5f), color);
        }

        private static void Restart(Vector2 o, float s, RlColor color)
        {
            var centre = P(o, s, 0.5f, 0.52f);
            float inner = s * 0.25f;
            float outer = s * 0.37f;

            // An open ring turning clockwise, with its head at the top right.
            Raylib.DrawRing(centre, inner, outer, -40f, 250f, 40, color);
            float a = -40f * MathF.PI / 180f;
            var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var tangent = new Vector2(-radial.Y, radial.X);
            float mid = (inner + outer) * 0.5f;
            var foot = centre + (radial * mid);
            Raylib.DrawTriangle(foot + (radial * s * 0.2f), foot - (radial * s * 0.2f), foot - (tangent * s * 0.2f), color);
        }

        private static void Star(Vector2 o, float s, EngineColor color)
        {
            var centre = P(o, s, 0.5f, 0.53f);
            Span<Vector2> points = stackalloc Vector2[10];
            for (int i = 0; i < 10; i++)
            {
                float r = s * (i % 2 == 0 ? 0.48f : 0.2f);
                float a = (-MathF.PI * 0.5f) + (i * MathF.PI / 5f);
                points[i] = centre + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
            }

            var c = ToRl(color);
            for (int i = 0; i < 10; i++)
            {
                Raylib.DrawTriangle(centre, points[i], points[(i + 1) % 10], c);
            }
        }
    }

    /// <summary>
    /// The system's sans font (regular and bold, found by fontconfig on Linux), rasterised lazily at
    /// a ladder of pixel sizes so that text is drawn at, or just under, the size it was made at.
    /// Falls back to raylib's built-in font when no font file is found.
    /// </summary>
    private sealed class UiFonts
    {
        private const int MetricsSize = 64;
        private static readonly int[] Ladder = [12, 15, 18, 22, 26, 31, 37, 44, 52, 62, 74, 88, 104, 124, 148, 176, 210, 250];

        private readonly Font[] regular = new Font[Ladder.Length];
        private readonly Font[] bold = new Font[Ladder.Length];
        private readonly bool[] regularLoaded = new bool[Ladder.Length];
        private readonly bool[] boldLoaded = new bool[Ladder.Length];
        private int[] codepoints = [];
        private string? regularPath;
        private string? boldPath;
        private bool fakeBold;

        public bool Loaded { get; private set; }

        public FontMetrics Metrics { get; private set; } = new();

        public void Load()
        {
            if (Loaded)
            {
                return;
            }

            codepoints = BuildCodepoints();
            regularPath = FindFontFile(bold: false);
            boldPath = FindFontFile(bold: true) ?? regularPath;

            // Without a separate bold face the bold text is drawn twice, a pixel apart.
            fakeBold = boldPath == regularPath;
            Loaded = true;
            var metricsRegular = LoadFace(regularPath, MetricsSize);
            var metricsBold = fakeBold ? metricsRegular : LoadFace(boldPath, MetricsSize);
            Metrics = new FontMetrics(metricsRegular, metricsBold, fakeBold, codepoints);
            UnloadFace(metricsRegular);
            if (!fakeBold)
            {
                UnloadFace(metricsBold);
            }
        }

        public void Unload()
        {
            for (int i = 0; i < Ladder.Length; i++)
            {
                if (regularLoaded[i])
                {
                    UnloadFace(regular[i]);
                    regularLoaded[i] = false;
                }

                if (boldLoaded[i])
                {
                    UnloadFace(bold[i]);
                    boldLoaded[i] = false;
                }
            }

            Loaded = false;
        }

        public void DrawGlyph(int codepoint, bool isBold, Vector2 position, float sizePx, RlColor color)
        {
            bool useBoldFace = isBold && !fakeBold;
            var font = FontFor(sizePx, useBoldFace);
            Raylib.DrawTextCodepoint(font, codepoint, position, sizePx, color);
            if (isBold && fakeBold)
            {
                Raylib.DrawTextCodepoint(font, codepoint, position + new Vector2(Math.Max(1f, sizePx / 28f), 0), sizePx, color);
            }
        }

        private Font FontFor(float sizePx, bool isBold)
        {
            int i = 0;
            while (i < Ladder.Length - 1 && Ladder[i] < sizePx - 0.5f)
            {
                i++;
            }

            var faces = isBold ? bold : regular;
            var loaded = isBold ? boldLoaded : regularLoaded;
            if (!loaded[i])
            {
                faces[i] = LoadFace(isBold ? boldPath : regularPath, Ladder[i]);
                loaded[i] = true;
            }

            return faces[i];
        }

        private Font LoadFace(string? path, int size)
        {
            if (path != null)
            {
                var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
                if (Raylib.IsFontValid(font) && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
                {
                    Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                    return font;
                }
            }

            return Raylib.GetFontDefault();
        }

        private static void UnloadFace(Font font)
        {
            if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.UnloadFont(font);
            }
        }

        /// <summary>Latin-1 and the typographic marks a game text may use.</summary>
        private static int[] BuildCodepoints()
        {
            var list = new List<int>();
            for (int c = 32; c < 127; c++)
            {
                list.Add(c);
            }

            for (int c = 160; c < 256; c++)
            {
                list.Add(c);
            }

            list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193]);
            return list.ToArray();
        }

        private static string? FindFontFile(bool bold)
        {
            var found = FcMatch(bold ? "sans:bold" : "sans");
            if (found != null)
            {
                return found;
            }

            string[] candidates = OperatingSystem.IsWindows()
                ? [Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), bold ? "segoeuib.ttf" : "segoeui.ttf"),
                   Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), bold ? "arialbd.ttf" : "arial.ttf")]
                : OperatingSystem.IsMacOS()
                    ? [bold ? "/System/Library/Fonts/Supplemental/Arial Bold.ttf" : "/System/Library/Fonts/Supplemental/Arial.ttf",
                       bold ? "/Library/Fonts/Arial Bold.ttf" : "/Library/Fonts/Arial.ttf"]
                    : [bold ? "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" : "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"];
            foreach (var path in candidates)
            {
                if (IsLoadable(path))
                {
                    return path;
                }
            }

            return null;
        }

        private static string? FcMatch(string pattern)
        {
            if (OperatingSystem.IsWindows())
            {
                return null;
            }

            try
            {
                var info = new ProcessStartInfo("fc-match")
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                info.ArgumentList.Add("-f");
                info.ArgumentList.Add("%{file}");
                info.ArgumentList.Add(pattern);
                using var process = Process.Start(info);
                if (process == null)
                {
                    return null;
                }

                string output = process.StandardOutput.ReadToEnd().Trim();
                if (!process.WaitForExit(3000))
                {
                    process.Kill();
                    return null;
                }

                return process.ExitCode == 0 && IsLoadable(output) ? output : null;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                // No fontconfig: the fixed paths and the built-in font remain.
                return null;
            }
        }

        /// <summary>raylib reads TrueType and OpenType files only.</summary>
        private static bool IsLoadable(string path) =>
            path.Length > 0 && File.Exists(path)
            && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Advances and the baseline of the UI font, for the engine's text layout.</summary>
    private sealed class FontMetrics : ITextMeasurer
    {
        private readonly float[] regular = new float[256];
        private readonly float[] bold = new float[256];
        private readonly Dictionary<int, float> other = new();

        public FontMetrics()
        {
            for (int c = 0; c < 256; c++)
            {
                regular[c] = ApproximateTextMeasurer.Instance.Advance(c, false);
                bold[c] = ApproximateTextMeasurer.Instance.Advance(c, true);
            }

            Ascent = ApproximateTextMeasurer.Instance.Ascent;
        }

        public FontMetrics(Font regularFont, Font boldFont, bool fakeBold, int[] codepoints)
        {
            float extra = fakeBold ? 1f / 28f : 0f;
            for (int c = 0; c < 256; c++)
            {
                regular[c] = AdvanceOf(regularFont, c);
                bold[c] = AdvanceOf(boldFont, c) + extra;
            }

            foreach (int c in codepoints)
            {
                if (c >= 256 && Raylib.GetGlyphInfo(regularFont, c).Value == c)
                {
                    other[c] = AdvanceOf(regularFont, c);
                    other[-c] = AdvanceOf(boldFont, c) + extra;
                }
            }

            var h = Raylib.GetGlyphInfo(regularFont, 'H');
            float baseline = (h.OffsetY + h.Image.Height) / (float)Math.Max(1, regularFont.BaseSize);
            Ascent = baseline is > 0.5f and < 1f ? baseline : ApproximateTextMeasurer.Instance.Ascent;
        }

        public float Ascent { get; }

        public float Advance(int codepoint, bool isBold)
        {
            if (codepoint >= 0 && codepoint < 256)
            {
                return isBold ? bold[codepoint] : regular[codepoint];
            }

            return other.TryGetValue(isBold ? -codepoint : codepoint, out float a) ? a : (isBold ? bold['?'] : regular['?']);
        }

        private static float AdvanceOf(Font font, int codepoint)
        {
            var info = Raylib.GetGlyphInfo(font, codepoint);
            float adv = info.AdvanceX != 0 ? info.AdvanceX : Raylib.GetGlyphAtlasRec(font, codepoint).Width;
            return adv / Math.Max(1, font.BaseSize);
        }
    }
}
