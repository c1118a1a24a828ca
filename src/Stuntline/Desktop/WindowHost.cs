using System.Diagnostics;
using Raylib_cs;
using Stuntline.Engine;

namespace Stuntline.Desktop;

/// <summary>Runs the engine in a native window: fixed ticks from accumulated wall time, one render per frame.</summary>
public static class WindowHost
{
    /// <summary>Ticks run at most in one frame; after a stall the rest is dropped rather than caught up.</summary>
    public const int MaxTicksPerFrame = 5;

    private const int MinWidth = 320;
    private const int MinHeight = 180;

    /// <summary>Runs until the window closes, the game quits or the time limit passes; returns the exit code.</summary>
    public static int Run(GameEngine engine, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);

        var flags = ConfigFlags.ResizableWindow;
        if (!options.Uncapped)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        // Multisampling is fixed when the window is made: it follows the quality at start-up.
        if (engine.RenderSettings.Antialiasing)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(MinWidth, options.Width), Math.Max(MinHeight, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            engine.Log.Error("The window could not be opened (no display?).");
            return 1;
        }

        var renderer = new Renderer();
        try
        {
            // Escape belongs to the game (back and pause), not to raylib's quit.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(MinWidth, MinHeight);
            if (!options.Uncapped)
            {
                Raylib.SetTargetFPS(60);
            }

            RaylibInputDevice.Attach(engine);
            RaylibAudioOutput.Open(engine);
            UiRenderer.Load();
            renderer.Load();
            Loop(engine, options, renderer);
        }
        finally
        {
            UiRenderer.Unload();
            RaylibAudioOutput.Close();
            renderer.Dispose();
            Raylib.CloseWindow();
        }

        return 0;
    }

    private static void Loop(GameEngine engine, WindowOptions options, Renderer renderer)
    {
        long quitTicks = options.QuitAfterSeconds is { } q ? SecondsToTicks(q) : long.MaxValue;
        long shotTicks = options.ScreenshotPath != null ? SecondsToTicks(options.ScreenshotAtSeconds) : long.MaxValue;
        bool shotTaken = false;
        long ticks = 0;
        double accumulator = 0;
        long last = Stopwatch.GetTimestamp();
        var stats = options.Stats;

        while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11))
            {
                // Borderless at the monitor's size and back: raylib keeps the windowed size and position.
                Raylib.ToggleBorderlessWindowed();
            }

            long now = Stopwatch.GetTimestamp();
            double frameSeconds = (now - last) / (double)Stopwatch.Frequency;
            last = now;
            accumulator += frameSeconds;
            int width = Raylib.GetScreenWidth();
            int height = Raylib.GetScreenHeight();
            UiInput.Update(engine, width, height);

            int ran = 0;
            while (accumulator >= EngineTime.TickSeconds && ran < MaxTicksPerFrame && ticks < quitTicks && !engine.QuitRequested)
            {
                // A screenshot shows exactly the state after its tick.
                if (!shotTaken && ticks == shotTicks)
                {
                    break;
                }

                engine.Tick();
                ticks++;
                ran++;
                accumulator -= EngineTime.TickSeconds;
            }

            if (ran == MaxTicksPerFrame && accumulator >= EngineTime.TickSeconds)
            {
                accumulator = 0;
                if (stats != null)
                {
                    stats.DroppedTickFrames++;
                }
            }

            RaylibAudioOutput.Update(engine);

            Raylib.BeginDrawing();
            renderer.Draw(engine, width, height);
            UiRenderer.Draw(engine, width, height);
            if (!shotTaken && ticks >= shotTicks)
            {
                shotTaken = true;
                SaveScreenshot(engine, options.ScreenshotPath!);
            }

            Raylib.EndDrawing();

            if (stats != null)
            {
                stats.Record(frameSeconds);
                stats.Ticks = ticks;
                stats.WorldSize = renderer.WorldSize;
                stats.LastDrawCalls = renderer.DrawCalls;
            }

            if (ticks >= quitTicks)
            {
                break;
            }
        }

        if (options.ScreenshotPath != null && !shotTaken)
        {
            engine.Log.Warning($"No screenshot: the run ended before {options.ScreenshotAtSeconds} s.");
        }
    }

    private static long SecondsToTicks(double seconds) => (long)Math.Round(Math.Max(0, seconds) / EngineTime.TickSeconds);

    private static void SaveScreenshot(GameEngine engine, string path)
    {
        // Pending 2D draws of this frame must reach the back buffer before it is read.
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, full))
            {
                engine.Log.Message($"Screenshot saved to {full}.");
            }
            else
            {
                engine.Log.Error($"Screenshot could not be saved to {full}.");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
