using System.Diagnostics;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.Game.Editor;
using Stuntline.Game.Levels;
using Stuntline.TestDoubles;

namespace Stuntline.Benchmarks;

/// <summary>
/// The level editor on the longest shipped level: first headless, the level check's time per change over
/// 300 moves of one ground point (each a step of its own; a drag's steps are checked at most every 100 ms); then in a real window at 1920×1080 (options as <see cref="WindowRun"/>)
/// the frame rate while a ground point is dragged with the mouse every frame (each step a move, its
/// check and the marks drawn again); at the end of the window run F5 is pressed and the time from the key
/// to the first frame of the test ride is printed.
/// </summary>
public static class EditorRun
{
    public const string Command = "render-editor";

    public static int Run(IReadOnlyList<string> args)
    {
        var run = WindowRun.Parse(Command, ["--size", "1920x1080", .. args]);
        if (run == null)
        {
            return 2;
        }

        var (file, text) = LongestLevel();
        Console.WriteLine($"level: {file} ({text.Length} bytes)");
        CheckTimes(file, text);

        int code = Window(run, file, rideAfterDrag: false, out _);
        if (code != 0)
        {
            return code;
        }

        // The way into a test ride, in a window of its own so its scene load is not among the drag's frames.
        var ride = WindowRun.Parse(Command, ["--size", "1920x1080", "--seconds", "4"])!;
        code = Window(ride, file, rideAfterDrag: true, out var drag);
        Console.WriteLine(drag.RideShownMs is { } ms
            ? FormattableString.Invariant($"F5 to the first frame of the test ride: {ms:F0} ms (its scene built after {drag.SceneBuiltMs:F0} ms)")
            : "F5 to the first frame of the test ride: the ride did not show before the run ended");
        return code;
    }

    private static int Window(WindowRun run, string file, bool rideAfterDrag, out PointDrag drag)
    {
        var log = new EngineLog(null, writeToConsole: false);
        using var engine = new GameEngine(new EngineOptions { Log = log, Device = new FakeDeviceServices() });
        GameSetup.Register(engine);
        engine.Ads().Use(new ScriptedAdServices().ToServices());
        var session = EditorSession.Of(engine);
        session.PendingOpen = Path.Combine(LevelCatalog.ContentDirectory, file);
        drag = engine.AddSubsystem(new PointDrag(rideAfterDrag ? 1.5 : double.PositiveInfinity));
        engine.LoadSceneNow(EditorScene.SceneName);
        int code = run.Measure(engine, rideAfterDrag ? "editor, then F5" : "editor, dragging a ground point");
        foreach (var e in log.Entries)
        {
            if (e.Level == LogLevel.Error)
            {
                Console.Error.WriteLine($"{Command}: logged error: {e.Text}");
            }
        }

        return code;
    }

    private static (string File, string Text) LongestLevel()
    {
        string best = "";
        float length = 0;
        foreach (string path in LevelCatalog.FindFiles())
        {
            if (LevelCatalog.LoadFile(path).Level is { } level && level.Length > length)
            {
                length = level.Length;
                best = path;
            }
        }

        return (Path.GetFileName(best), File.ReadAllText(best));
    }

    private static void CheckTimes(string file, string text)
    {
        var editor = LevelEditor.Open(text, file);
        int ground = editor.Document.Items.FindIndex(i => i.Keyword == "ground");
        var start = editor.Document.Items[ground].Points[3];
        var times = new List<double>();

        // Warmed up first: the figure is the check's own, not the runtime's first compile of it.
        for (int i = 0; i < 50; i++)
        {
            editor.MovePoint(ground, 3, start + new Vector2(0, 0.01f * (i % 40)), drag: false);
        }

        var total = Stopwatch.StartNew();
        for (int i = 0; i < 300; i++)
        {
            editor.MovePoint(ground, 3, start + new Vector2(0, 0.01f * (i % 40)), drag: false);
            times.Add(editor.LastCheckMilliseconds);
        }

        total.Stop();
        times.Sort();
        Console.WriteLine(FormattableString.Invariant(
            $"level check per change: median {times[times.Count / 2]:F2} ms, p99 {times[(int)(times.Count * 0.99)]:F2} ms, max {times[^1]:F2} ms; a whole move (edit, check, shapes) {total.Elapsed.TotalMilliseconds / times.Count:F2} ms"));
    }

    /// <summary>Drags a ground point up and down with the mouse every tick, then presses F5 near the end and times the way into the ride.</summary>
    private sealed class PointDrag(double dragSeconds) : EngineSubsystem
    {
        protected internal override void OnSceneLoaded(int buildIndex)
        {
            if (buildIndex == SceneIndex.Gameplay && sinceF5.IsRunning)
            {
                framesAtLoad = PointerKeyboard.Of(Engine).Frames;
                SceneBuiltMs = sinceF5.Elapsed.TotalMilliseconds;
            }
        }

        public double? SceneBuiltMs { get; private set; }

        private readonly Stopwatch sinceF5 = new();
        private int framesAtLoad = -1;
        private int ticks;
        private bool pressed;
        private int item = -1;
        private Vector2 start;

        public double? RideShownMs { get; private set; }

        protected internal override void OnTickStart()
        {
            var frames = PointerKeyboard.Of(Engine).Frames;
            if (RideShownMs == null && framesAtLoad >= 0 && frames > framesAtLoad)
            {
                // The first tick after a frame that drew the ride.
                RideShownMs = sinceF5.Elapsed.TotalMilliseconds;
            }

            if (Engine.ActiveSceneIndex != EditorScene.SceneIndexOfEditor)
            {
                return;
            }

            ticks++;
            var view = Engine.FindObjectOfType<LevelEditorView>();
            var session = EditorSession.Of(Engine);
            if (view == null || session.Editor is not { } model)
            {
                return;
            }

            var pk = PointerKeyboard.Of(Engine);
            if (item < 0)
            {
                item = model.Document.Items.FindIndex(i => i.Keyword == "ground");
                start = model.Document.Items[item].Points[3];
                session.ViewCentre = start + new Vector2(8, 2);
                session.PixelsPerMetre = 24;
                return;
            }

            if (ticks < dragSeconds * 60)
            {
                float lift = 1.5f * MathF.Sin(ticks * 0.05f);
                pk.Move(view.ToScreen(start + new Vector2(0, pressed ? lift : 0)));
                pk.Button(PointerButton.Left, true);
                pressed = true;
            }
            else if (pressed)
            {
                pk.Button(PointerButton.Left, false);
                pressed = false;
                model.Undo();
            }
            else if (!sinceF5.IsRunning && model.Check.Sound)
            {
                pk.KeyDown(KeyCode.F5);
                pk.KeyUp(KeyCode.F5);
                sinceF5.Start();
            }
        }
    }
}
