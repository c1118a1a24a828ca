using System.Numerics;
using Raylib_cs;
using Stuntline.Desktop;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.Game.Editor;
using Stuntline.Game.Levels;
using Stuntline.TestDoubles;

namespace Stuntline.Desktop.Tests;

/// <summary>
/// The level editor drawn in the window: the level as built with the editor's marks over it (the ground
/// line where the terrain's top is drawn), a selected piece, a piece at fault, the help and the path of a
/// test ride, with no label that does not fit. The pictures are kept under the test output folder
/// ("screens/editor-*.png") for people to look at.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class EditorWindowTests
{
    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_editor_draws_its_marks_over_the_level_in_every_state(int width, int height)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(dir);
        var log = new EngineLog(null, writeToConsole: false);
        using var engine = new GameEngine(new EngineOptions { Log = log, Device = new FakeDeviceServices() });
        GameSetup.Register(engine);
        engine.Ads().Use(new ScriptedAdServices().ToServices());
        engine.Ui().ScreenWidth = width;
        engine.Ui().ScreenHeight = height;
        engine.LoadSceneNow(EditorScene.SceneName);
        engine.Tick();
        using var scope = engine.MakeCurrent();
        var session = EditorSession.Of(engine);
        var model = session.Editor!;
        var view = engine.FindObjectOfType<LevelEditorView>()!;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(width, height, "Stuntline editor test");
        var renderer = new Renderer();
        try
        {
            UiRenderer.Load();
            renderer.Load();
            var slips = new List<string>();
            var sums = new HashSet<long>();
            (string Name, Action Set)[] states =
            [
                ("new", () => { }),
                ("ramp", () => model.Place(LevelElementKinds.All.Single(k => k.Id == "solid ramp"), null, new Vector2(30, 0))),
                ("error", () => model.SetField(model.Selection.Min, "h", "9")),
                ("help", view.ToggleHelp),
                ("trail", () =>
                {
                    view.ToggleHelp();
                    model.Undo();
                    Ride(engine);
                }),
            ];
            foreach (var (name, set) in states)
            {
                set();
                for (int i = 0; i < 20; i++)
                {
                    engine.Tick();
                }

                slips.AddRange(TextFitCheck.Problems(engine, width, height, UiRenderer.TextMeasurer).Select(p => name + ": " + p));
                var image = Frame(engine, renderer);
                try
                {
                    Raylib.ExportImage(image, Path.Combine(dir, $"editor-{name}-{width}x{height}.png"));
                    sums.Add(Checksum(image));
                    if (name == "new")
                    {
                        // The ground line is drawn in white over the terrain's top, at y = 0 under the view's middle.
                        view = engine.FindObjectOfType<LevelEditorView>()!;
                        var at = view.ToScreen(new Vector2(session.ViewCentre.X, 0));
                        var c = Raylib.GetImageColor(image, (int)at.X, (int)at.Y);
                        Assert.True(c.R > 200 && c.G > 200 && c.B > 200, $"the ground line should be white at {at}, not {c.R},{c.G},{c.B}");
                    }
                }
                finally
                {
                    Raylib.UnloadImage(image);
                }
            }

            Assert.Equal(states.Length, sums.Count);
            Assert.True(slips.Count == 0, $"{slips.Count} labels do not fit at {width}x{height}:\n" + string.Join('\n', slips));
        }
        finally
        {
            UiRenderer.Unload();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>A test ride on the throttle, headless in the same engine, back in the editor with its path.</summary>
    private static void Ride(GameEngine engine)
    {
        Assert.True(EditorSession.Of(engine).TestRide());
        Assert.True(engine.RunUntil(() => engine.ActiveSceneIndex == SceneIndex.Gameplay, 2));
        engine.Input().SetVirtualKey(KeyCode.W, true);
        Assert.True(engine.RunUntil(() => engine.ActiveSceneIndex == EditorScene.SceneIndexOfEditor, 60));
        engine.Input().SetVirtualKey(KeyCode.W, false);
    }

    private static Image Frame(GameEngine engine, Renderer renderer)
    {
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        renderer.Draw(engine, w, h);
        UiRenderer.DrawOverlay(engine);
        UiRenderer.Draw(engine, w, h);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        return image;
    }

    private static long Checksum(Image image)
    {
        long sum = 0;
        for (int y = 3; y < image.Height; y += 9)
        {
            for (int x = 5; x < image.Width; x += 11)
            {
                var c = Raylib.GetImageColor(image, x, y);
                sum = (sum * 31) + c.R + (c.G << 8) + (c.B << 16);
            }
        }

        return sum;
    }
}
