/*
 * Builds UI canvases in code, draws them in a raylib window and checks colours at positions worked
 * out from the layout. Render does the window work: it ticks the engine once, draws the same state
 * for 20 frames, saves the last as a PNG and returns its pixels as a Shot with the managed bytes
 * allocated on the way. Layout positions are in units of a 1920 x 1080 reference screen, and each
 * test scales them to window pixels before it reads the Shot. Both tests also require that drawing
 * settled UI allocates nothing.
 */
using System.Numerics;
using Raylib_cs;
using Stuntline.Desktop;
using Stuntline.Engine;
using EngineColor = Stuntline.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Stuntline.Desktop.Tests;

/// <summary>Draws real UI into a real window (under Xvfb in CI) and reads the pixels back.</summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class UiWindowTests
{
    /// <summary>
    /// Any two of these colours differ by more than twice AssertNear's tolerance in some channel,
    /// so a pixel that passes for one cannot pass for another.
    /// </summary>
    private static readonly EngineColor Clear = new(0.05f, 0.06f, 0.08f);
    private static readonly EngineColor PanelColor = new(0.12f, 0.42f, 0.78f);
    private static readonly EngineColor ButtonColor = new(0.95f, 0.55f, 0.1f);
    private static readonly EngineColor FillColor = new(0.2f, 0.8f, 0.3f);
    private static readonly EngineColor BarColor = new(0.3f, 0.3f, 0.3f);

    /// <summary>
    /// Render creates this folder when needed and writes its pictures here under fixed names, so a
    /// new run replaces those of the last.
    /// </summary>
    public static string ShotDirectory { get; } = Path.Combine(Path.GetTempPath(), "stuntline-ui-shots");

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Draws_a_panel_with_text_and_a_button_where_the_layout_puts_them(int width, int height)
    {
        using var engine = new GameEngine();
        BuildPausePanel(engine);

        var shot = Render(engine, width, height, $"pause-{width}x{height}.png");

        // Reference units to pixels: 1 at 1920 wide, two thirds at 1280, where x = 560 lands on
        // pixel 373. Both sizes are 16:9, so one factor serves x and y.
        float s = width / 1920f;
        RlColor At(float x, float y) => shot.At((int)(x * s), (int)(y * s));

        Assert.Equal(0, shot.AllocatedWhileDrawing);

        // Outside the panel: the cleared background; inside, away from text and button: the panel.
        AssertNear(Clear, At(200, 540));
        // The panel spans 510 to 1410 across and 260 to 820 down, so this point is 50 units inside
        // its left edge and left of the button, which starts at 750.
        AssertNear(PanelColor, At(560, 540));

        // The button (420 x 120, 60 above the panel's bottom edge at 820) near its left end.
        AssertNear(ButtonColor, At(760, 700));

        // The title is white text: plenty of white pixels inside its box, and panel colour between letters.
        int white = shot.Count((int)(560 * s), (int)(300 * s), (int)(1360 * s), (int)(400 * s), c => c.R > 230 && c.G > 230 && c.B > 230);
        // The count is an area, so the limit shrinks with the square of the scale: 1500 pixels at
        // 1920 wide, about 667 at 1280.
        Assert.True(white > 1500 * s * s, $"white title pixels: {white}");

        // The bar above the panel is filled a quarter from the left: fill, then bar colour.
        AssertNear(FillColor, At(560 + 80, 160));
        // The bar runs from 560 to 1360 and a quarter of its 800 units is 200, so the fill ends at
        // 760: x = 640 is inside it and x = 1160 is past it.
        AssertNear(BarColor, At(560 + 600, 160));
    }

    [WindowFact]
    public void Icons_fills_and_rich_text_render()
    {
        using var engine = new GameEngine();
        var canvas = UiBuilder.Canvas(engine, "Canvas");
        UiBuilder.Panel(canvas, "Back", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new EngineColor(0.16f, 0.2f, 0.26f));
        var icons = new[]
        {
            UIShape.IconPause, UIShape.IconPlay, UIShape.IconArrowLeft, UIShape.IconArrowRight, UIShape.IconArrowUp, UIShape.IconArrowDown,
            UIShape.IconHome, UIShape.IconRestart, UIShape.IconStar, UIShape.IconCoin, UIShape.IconLock,
        };
        // Eleven buttons of 140 units at a step of 168 fit one row: the last starts at 40 + 10 *
        // 168 = 1720 and ends at 1860, short of the 1920 edge.
        for (int i = 0; i < icons.Length; i++)
        {
            var color = icons[i] == UIShape.IconCoin ? new EngineColor(1f, 0.8f, 0.1f) : EngineColor.White;
            UiBuilder.IconButton(canvas, icons[i].ToString(), icons[i], Anchor.TopLeft, new Vector2(40 + (i * 168), 40), new Vector2(140, 140), new EngineColor(0.1f, 0.1f, 0.14f), color);
        }

        // The ring's centre is (170, 370) and its radius 110; the pixel checks at the end of the
        // test rely on these numbers.
        var ring = UiBuilder.Image(canvas, "Ring", UIShape.Circle, Anchor.TopLeft, new Vector2(60, 260), new Vector2(220, 220), new EngineColor(1f, 0.3f, 0.3f));
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = FillOrigin.Top;
        ring.FillAmount = 0.7f;
        ring.Outline = new UIOutline(EngineColor.White, 6);
        // No pixel of this box is checked. It puts a gradient, rounded corners and a
        // counter-clockwise radial fill into the saved picture and under the allocation check.
        var box = UiBuilder.Image(canvas, "Box", UIShape.RoundedRectangle, Anchor.TopLeft, new Vector2(340, 260), new Vector2(300, 220), EngineColor.White);
        box.Gradient = new UIGradient(new EngineColor(0.3f, 0.7f, 1f), new EngineColor(0.05f, 0.15f, 0.5f));
        box.CornerRadius = 40;
        box.FillMethod = FillMethod.Radial360;
        box.FillOrigin = FillOrigin.Left;
        box.FillClockwise = false;
        box.FillAmount = 0.6f;
        // A fill of 0.4 from the bottom covers 88 of the 220 units, from y = 392 down to 480.
        var vertical = UiBuilder.Image(canvas, "Vertical", UIShape.RoundedRectangle, Anchor.TopLeft, new Vector2(700, 260), new Vector2(120, 220), FillColor);
        vertical.FillMethod = FillMethod.Vertical;
        vertical.FillOrigin = FillOrigin.Bottom;
        vertical.FillAmount = 0.4f;
        vertical.Outline = new UIOutline(EngineColor.White, 4);
        var turned = UiBuilder.Button(canvas, "Turned", "Turned", Anchor.TopLeft, new Vector2(900, 300), new Vector2(300, 100), ButtonColor);
        turned.Transform.LocalRotation = MathUtil.RotationZ(15);
        var rich = UiBuilder.Text(canvas, "Rich", "Gold <color=#FFD700><b>12,500</b></color> and <size=80>big</size> and <i>literal</i>", 48, Anchor.TopLeft, new Vector2(60, 540), new Vector2(1800, 120), EngineColor.White, TextAlign.Left);
        rich.RichText = true;
        var shadowed = UiBuilder.Text(canvas, "Shadowed", "SCORE : 4200", 64, Anchor.TopLeft, new Vector2(60, 680), new Vector2(900, 100), EngineColor.White, TextAlign.Left);
        shadowed.Bold = true;
        shadowed.Shadow = new UIShadow(new EngineColor(0, 0, 0, 0.8f), new Vector2(4, 4));
        var outlined = UiBuilder.Text(canvas, "Outlined", "LEVEL COMPLETE", 64, Anchor.TopLeft, new Vector2(1000, 680), new Vector2(880, 100), new EngineColor(1f, 0.85f, 0.2f), TextAlign.Left);
        outlined.Bold = true;
        outlined.Outline = new UIOutline(EngineColor.Black, 3);
        var small = UiBuilder.Text(canvas, "Small", "Small text at 24 reference units stays readable: the quick brown fox jumps over the lazy dog 0123456789 äöüß", 24, Anchor.TopLeft, new Vector2(60, 800), new Vector2(1000, 80), new EngineColor(0.9f, 0.9f, 0.9f), TextAlign.TopLeft);
        var field = UiBuilder.InputField(canvas, "Name", "Enter your name", Anchor.TopLeft, new Vector2(60, 900), new Vector2(700, 100));
        field.Text = "Hunter";
        // The focused field with text and the empty one below it put both states of an input field
        // into the picture.
        engine.Ui().Focus(field);
        UiBuilder.InputField(canvas, "Empty", "Enter your name", Anchor.TopLeft, new Vector2(60, 1010), new Vector2(700, 60), fontSize: 32);
        UiBuilder.Slider(canvas, "Volume", Anchor.TopLeft, new Vector2(900, 940), new Vector2(700, 40), BarColor, FillColor, value: 0.65f, handle: true);

        var shot = Render(engine, 1280, 720, "gallery-1280x720.png");
        // The same canvas is drawn again in a second window of another size, so fonts and other
        // GPU resources are loaded anew and must settle within the warm-up frames again.
        Assert.Equal(0, Render(engine, 1920, 1080, "gallery-1920x1080.png").AllocatedWhileDrawing);
        Assert.Equal(0, shot.AllocatedWhileDrawing);

        // The radial ring starts at the top and runs clockwise 70 %: right side filled, upper left empty.
        float s = 1280 / 1920f;
        RlColor At(float x, float y) => shot.At((int)(x * s), (int)(y * s));
        // 70 % of a turn is 252 degrees clockwise from the top. This point lies at 90 degrees,
        // inside the fill; the next lies at 315 degrees, in the gap. Both are about 70 units from
        // the centre, well within the radius.
        AssertNear(new EngineColor(1f, 0.3f, 0.3f), At(170 + 70, 370));
        AssertNear(new EngineColor(0.16f, 0.2f, 0.26f), At(170 - 50, 370 - 50));

        // The small text wraps onto a second line inside its box.
        Assert.Equal(TextAlign.TopLeft, small.Alignment);
        // The strip is 24 units high and starts 32 below the top of the text box. The background's
        // red is about 41 and the text's about 230, so a red above 150 can only come from letters.
        int secondLine = shot.Count((int)(60 * s), (int)(832 * s), (int)(400 * s), (int)(856 * s), c => c.R > 150);
        Assert.True(secondLine > 30, $"light pixels on the second line: {secondLine}");
    }

    /// <summary>
    /// Lays out the scene whose numbers the first test checks. The 900 x 560 panel is centred, so
    /// it starts at (510, 260). The title box then covers 560 to 1360 by 300 to 420, and the button
    /// 750 to 1170 by 640 to 760. Moving or resizing anything here means working out the test's
    /// sample points again.
    /// </summary>
    private static void BuildPausePanel(GameEngine engine)
    {
        var canvas = UiBuilder.Canvas(engine, "Canvas");
        var panel = UiBuilder.Panel(canvas, "PausePanel", Anchor.Center, Vector2.Zero, new Vector2(900, 560), PanelColor);
        var title = UiBuilder.Text(panel, "Title", "PAUSED", 96, Anchor.Top, new Vector2(0, 40), new Vector2(800, 120), EngineColor.White);
        title.Bold = true;
        UiBuilder.Button(panel, "Resume", "Resume", Anchor.Bottom, new Vector2(0, -60), new Vector2(420, 120), ButtonColor);
        UiBuilder.ProgressBar(canvas, "Progress", Anchor.Top, new Vector2(0, 140), new Vector2(800, 40), BarColor, FillColor, 0.25f);
    }

    /// <summary>Opens a window of the size, draws a few frames of UI and reads the last one back.</summary>
    private static Shot Render(GameEngine engine, int width, int height, string fileName)
    {
        Directory.CreateDirectory(ShotDirectory);
        string path = Path.Combine(ShotDirectory, fileName);
        // The engine ticks once and not again in the loop, so all frames draw the same state and
        // any allocation comes from drawing.
        engine.Tick();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        WindowSystem.Hold();
        Raylib.InitWindow(width, height, "Stuntline UI test");
        try
        {
            Assert.True(Raylib.IsWindowReady());
            UiRenderer.Load();
            Image image = default;
            // The first five frames may allocate while caches fill. The count starts with frame 5
            // and so covers 15 frames, 5 to 19.
            const int Frames = 20;
            const int Warmup = 5;
            long allocatedBefore = 0;
            long allocated = 0;
            for (int frame = 0; frame < Frames; frame++)
            {
                if (frame == Warmup)
                {
                    allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                }

                Raylib.BeginDrawing();
                Raylib.ClearBackground(UiRenderer.ToRl(Clear));
                UiRenderer.Draw(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                if (frame == Frames - 1)
                {
                    // Taken before the screen is read back, so the cost of the screenshot is not
                    // counted as drawing.
                    allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                    // Sends the queued shapes to the GPU, without which the picture could lack the
                    // last ones. It is read before EndDrawing swaps the buffers.
                    Rlgl.DrawRenderBatchActive();
                    image = Raylib.LoadImageFromScreen();
                }

                Raylib.EndDrawing();
            }

            Raylib.ExportImage(image, path);
            // Shot copies the pixels into a managed array, so the image can be unloaded right
            // after and the result outlives the window.
            var shot = new Shot(image) { AllocatedWhileDrawing = allocated };
            Raylib.UnloadImage(image);
            return shot;
        }
        finally
        {
            // Runs after a failed assertion too, so the next test can open its own window. The
            // renderer's GPU resources go first, while the GL context exists.
            UiRenderer.Unload();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Compares in bytes, channel by channel and without alpha. A tolerance of 8 leaves room for
    /// rounding: the panel's green of 107 accepts 99 to 115.
    /// </summary>
    private static void AssertNear(EngineColor expected, RlColor actual, int tolerance = 8)
    {
        bool near = Math.Abs(expected.R8 - actual.R) <= tolerance && Math.Abs(expected.G8 - actual.G) <= tolerance && Math.Abs(expected.B8 - actual.B) <= tolerance;
        Assert.True(near, $"expected about ({expected.R8}, {expected.G8}, {expected.B8}), got ({actual.R}, {actual.G}, {actual.B})");
    }

    /// <summary>A copy of the screen's pixels.</summary>
    private sealed class Shot
    {
        /// <summary>
        /// Row by row from the top left: pixel (x, y) is at y * Width + x.
        /// </summary>
        private readonly RlColor[] pixels;

        public Shot(Image image)
        {
            Width = image.Width;
            Height = image.Height;
            pixels = new RlColor[Width * Height];
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    pixels[(y * Width) + x] = Raylib.GetImageColor(image, x, y);
                }
            }
        }

        public int Width { get; }

        public int Height { get; }

        /// <summary>Managed bytes allocated over the steady frames (drawing an unchanged UI must allocate none).</summary>
        public long AllocatedWhileDrawing { get; init; }

        /// <summary>
        /// A position outside the picture reads the nearest edge pixel instead of throwing, so x =
        /// 1280 in a picture 1280 wide gives column 1279.
        /// </summary>
        public RlColor At(int x, int y) => pixels[(Math.Clamp(y, 0, Height - 1) * Width) + Math.Clamp(x, 0, Width - 1)];

        /// <summary>
        /// x1 and y1 are exclusive, and an empty or reversed rectangle counts 0. Since At clamps, a
        /// rectangle that reaches past the picture counts edge pixels repeatedly.
        /// </summary>
        public int Count(int x0, int y0, int x1, int y1, Func<RlColor, bool> match)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    if (match(At(x, y)))
                    {
                        n++;
                    }
                }
            }

            return n;
        }
    }
}
