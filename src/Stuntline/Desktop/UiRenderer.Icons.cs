/*
 * Paints one HUD icon at a time from filled triangles, circles, rings and rectangles. The entry
 * point fits a centred square into the given rectangle and picks the drawing steps by shape; every
 * coordinate after that is a fraction of the square, measured from its top left with Y pointing
 * down, so an icon scales with its rectangle. Parts are painted back to front, and later ones
 * cover earlier ones. The star and the restart head run clockwise on screen, so they show only
 * while backface culling is off, as the canvas drawing that calls this code arranges.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Stuntline.Engine;
using EngineColor = Stuntline.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Stuntline.Desktop;

// The HUD icons, drawn from raylib primitives.
internal static partial class UiRenderer
{
    /// <summary>The procedural HUD icons, drawn in the largest centred square of their rectangle.</summary>
    private static class UiIcons
    {
        /// <summary>
        /// A shape without a case here draws nothing.
        /// </summary>
        public static void Draw(UIShape shape, Rect px, EngineColor color)
        {
            float s = Math.Min(px.Width, px.Height);
            // The spare length is split evenly on the longer side: in a 100 by 40 rectangle s is
            // 40 and the square starts 30 to the right of px.X.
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
                    // The chimney goes first so that the roof covers its foot: it reaches down to
                    // 0.40, while the roof's edge passes it between about 0.23 and 0.32.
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
                    // Star centres itself at (0.5, 0.53) of the square it gets, so this offset
                    // puts it at 0.29 + 0.21 = 0.5 across and about 0.49 down, close to the face's
                    // centre. Its points reach 0.48 * 0.42, about 0.2, well inside the rim at
                    // 0.31.
                    Star(new Vector2(o.X + (s * 0.29f), o.Y + (s * 0.27f)), s * 0.42f, new EngineColor(color.R * 0.7f, color.G * 0.7f, color.B * 0.7f, color.A));
                    Raylib.DrawRing(P(o, s, 0.5f, 0.48f), s * 0.38f, s * 0.41f, 200f, 255f, 12, ToRl(new EngineColor(1f, 1f, 0.92f, color.A * 0.85f)));
                    break;
                case UIShape.IconLock:
                    // Angles grow clockwise on screen from the right, so 180 to 360 is the upper
                    // half. The two short legs below span the same widths as the ring's ends (0.23
                    // to 0.33 and 0.67 to 0.77) and run into the body, which leaves no gap.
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
            // Turns a point about the centre of the square. With Y down, (dx, dy) to (-dy, dx) is
            // a clockwise quarter turn: the tip (0.92, 0.5) has the offset (0.42, 0), which
            // becomes (0, 0.42), so one turn puts it at (0.5, 0.92), pointing down.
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
            // The head starts at 0.5 and the shaft ends at 0.56; the overlap keeps a seam from
            // showing between them.
            Raylib.DrawTriangle(T(0.5f, 0.14f), T(0.5f, 0.86f), T(0.92f, 0.5f), color);
        }

        private static void Restart(Vector2 o, float s, RlColor color)
        {
            var centre = P(o, s, 0.5f, 0.52f);
            float inner = s * 0.25f;
            float outer = s * 0.37f;

            // An open ring turning clockwise, with its head at the top right.
            Raylib.DrawRing(centre, inner, outer, -40f, 250f, 40, color);
            // The same angle as the ring's start, in radians; change both together or the head
            // leaves the ring. The ring covers 290 degrees, leaving a gap of 70 over the top.
            float a = -40f * MathF.PI / 180f;
            var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The tangent points towards growing angles. Subtracting it below puts the tip in the
            // gap before the ring's start, while the base lies across the band, 0.4 wide against
            // the band's 0.12.
            var tangent = new Vector2(-radial.Y, radial.X);
            float mid = (inner + outer) * 0.5f;
            var foot = centre + (radial * mid);
            Raylib.DrawTriangle(foot + (radial * s * 0.2f), foot - (radial * s * 0.2f), foot - (tangent * s * 0.2f), color);
        }

        private static void Star(Vector2 o, float s, EngineColor color)
        {
            var centre = P(o, s, 0.5f, 0.53f);
            Span<Vector2> points = stackalloc Vector2[10];
            // Even points are tips and odd ones notches, 36 degrees apart, starting straight up at
            // -90 degrees.
            for (int i = 0; i < 10; i++)
            {
                float r = s * (i % 2 == 0 ? 0.48f : 0.2f);
                float a = (-MathF.PI * 0.5f) + (i * MathF.PI / 5f);
                points[i] = centre + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
            }

            var c = ToRl(color);
            for (int i = 0; i < 10; i++)
            {
                // A star is not convex, so the fan starts from the centre, which sees every edge,
                // and not from a corner. The modulo joins the last point to the first.
                Raylib.DrawTriangle(centre, points[i], points[(i + 1) % 10], c);
            }
        }
    }
}
