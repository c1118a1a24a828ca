/*
 * Spins the prize wheel of the game's menu in a raylib window and checks by pixel that the colour
 * at rest belongs to the piece it pays. The test ticks the engine by hand, so it decides the
 * moment of each picture. Grab draws the current state and reads it back four times: before the
 * spin, while turning, at rest and on the reward screen. Differs and Distance then compare the
 * pictures with each other and with the wheel's palette.
 */
using Raylib_cs;
using Stuntline.Desktop;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.TestDoubles;

namespace Stuntline.Desktop.Tests;

/// <summary>
/// The spin wheel in a real window: the wheel turns on screen, comes to rest with the paid piece's
/// colour under the pointer, and the reward screen follows.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class RewardsWindowTests
{
    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_wheel_turns_on_screen_and_rests_on_the_piece_it_pays(int width, int height)
    {
        var log = new EngineLog(null, writeToConsole: false);
        using var engine = new GameEngine(new EngineOptions { Log = log, Device = new FakeDeviceServices(), RandomSeed = width });
        GameSetup.Register(engine);
        engine.Ads().Use(new ScriptedAdServices().ToServices());
        engine.LoadSceneNow(SceneIndex.Menu);
        engine.Tick();
        var menu = MenuController.Instance!;
        menu.ShowPanel(menu.SpinWheel);
        engine.Tick();
        var wheel = menu.SpinWheel!.FindChild("PrizeWheel")!.GetComponent<PrizeWheel>()!;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(width, height, "Stuntline rewards test");
        var renderer = new Renderer();
        try
        {
            Assert.True(Raylib.IsWindowReady());
            UiRenderer.Load();
            renderer.Load();
            var still = Grab(engine, renderer);
            Assert.True(engine.Ui().Click("Canvas/Frame/Panels/SpinWheel/SpinButton"));
            for (int i = 0; i < 40; i++)
            {
                engine.Tick();
            }

            var turning = Grab(engine, renderer);
            // The wheel has stopped but the spin is not over yet, so the reward screen does not
            // cover the wheel in this picture.
            Assert.True(engine.RunUntil(() => wheel.IsSpinning && !wheel.IsTurning, 10f));
            var resting = Grab(engine, renderer);
            Assert.True(engine.RunUntil(() => !wheel.IsSpinning, 2f));
            engine.Tick();
            var reward = Grab(engine, renderer);
            try
            {
                var box = wheel.GetComponent<UIRect>()!.GetScreenRect(width, height);
                // The shorter side is the diameter of a round wheel in the box, so 0.375 of it is
                // three quarters of the radius.
                float d = Math.Min(box.Width, box.Height);
                Assert.True(Differs(still, turning, box), "the wheel should look different while it turns");

                // Just under the pointer's tip, inside the pieces.
                var under = Raylib.GetImageColor(resting, (int)box.Center.X, (int)(box.Center.Y - (d * 0.375f)));
                // OrderBy is stable, so if pieces share a colour the lowest index wins.
                int nearest = Enumerable.Range(0, wheel.Pieces.Count)
                    .OrderBy(i => Distance(under, wheel.Palette[i % wheel.Palette.Count]))
                    .First();
                Assert.Equal(wheel.LastPiece!.Index, nearest);
                // Some piece is nearest to whatever colour is there, so this limit rules out a
                // pixel that shows none of them.
                Assert.True(Distance(under, wheel.Palette[nearest]) < 60, $"the colour under the pointer {under.R},{under.G},{under.B} is no piece's");

                // The reward screen's violet card over the middle of the screen.
                var card = Raylib.GetImageColor(reward, (int)(width * 0.67f), (int)(height * 0.45f));
                Assert.True(card.B > card.R && card.R > card.G, $"the reward card should show: {card.R},{card.G},{card.B}");
            }
            finally
            {
                foreach (var image in new[] { still, turning, resting, reward })
                {
                    Raylib.UnloadImage(image);
                }
            }
        }
        finally
        {
            // The GPU resources go while the window's GL context still exists.
            UiRenderer.Unload();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Sum of the channel differences, 0 to 765; alpha does not count.
    /// </summary>
    private static int Distance(Raylib_cs.Color a, Stuntline.Engine.Color b) =>
        Math.Abs(a.R - b.R8) + Math.Abs(a.G - b.G8) + Math.Abs(a.B - b.B8);

    /// <summary>
    /// Samples every 8th pixel, 4 in from the edges. A 400 x 400 box at the origin gives 49 x 49 =
    /// 2401 samples, of which more than 100 must change clearly.
    /// </summary>
    private static bool Differs(Image a, Image b, Rect box)
    {
        int changed = 0;
        for (int y = (int)box.Y + 4; y < box.YMax - 4; y += 8)
        {
            for (int x = (int)box.X + 4; x < box.XMax - 4; x += 8)
            {
                var p = Raylib.GetImageColor(a, x, y);
                var q = Raylib.GetImageColor(b, x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60)
                {
                    changed++;
                }
            }
        }

        return changed > 100;
    }

    private static Image Grab(GameEngine engine, Renderer renderer)
    {
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        renderer.Draw(engine, w, h);
        UiRenderer.Draw(engine, w, h);
        // Raylib queues shapes in a batch; unflushed ones would be missing from the picture. The
        // read comes before EndDrawing swaps the buffers.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        return image;
    }
}
