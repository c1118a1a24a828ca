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

    /// <summary>Whether the GL of this process draws on the CPU: learned from the first window, so later ones skip the probe.</summary>
    private static bool? softwareGl;

    /// <summary>Runs until the window closes, the game quits or the time limit passes; returns the exit code.</summary>
    public static int Run(GameEngine engine, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);

        if (!OpenWindow(engine, options))
        {
            engine.Log.Error("The window could not be opened (no display?).");
            return 1;
        }

        var renderer = new Renderer { Stats = options.Stats };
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
            KeyTapLatch.Clear();
            X11ClickLatch.Open();
            if (!RaylibAudioOutput.Open(engine))
            {
                // Nobody hears this session (raylib opens the device once): its sounds are not made, as headless.
                Stuntline.Game.SoundBank.MakeInBackground = false;
            }

            UiRenderer.Load();
            renderer.Load();
            Loop(engine, options, renderer);
        }
        finally
        {
            X11ClickLatch.Close();
            UiRenderer.Unload();
            RaylibAudioOutput.Close();
            renderer.Dispose();
            Raylib.CloseWindow();
        }

        return 0;
    }

    /// <summary>
    /// Opens the window. Multisampling is fixed when a window is made and follows the quality at
    /// start-up, except on a software GL: there 4x multisampling costs more than all the rest of a
    /// frame. Which GL this is can only be asked of a window, and raylib keeps every config flag for
    /// later windows, so the first window that wants multisampling is made hidden without it; on a
    /// GPU it is made again with it, on a software GL it is simply shown.
    /// </summary>
    private static bool OpenWindow(GameEngine engine, WindowOptions options)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (!options.Uncapped)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        bool wanted = engine.RenderSettings.Antialiasing;
        bool probe = wanted && softwareGl == null;
        bool multisample = wanted && softwareGl == false;
        int width = Math.Max(MinWidth, options.Width);
        int height = Math.Max(MinHeight, options.Height);
        WindowSystem.Hold();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags | (multisample ? ConfigFlags.Msaa4xHint : 0) | (probe ? ConfigFlags.HiddenWindow : 0));
        Raylib.InitWindow(width, height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            return false;
        }

        var gl = RendererGl.RendererName;

        // A GL that cannot be asked is taken for a GPU: the picture stays as asked for.
        softwareGl ??= gl != null && RendererGl.IsSoftwareRenderer(gl);
        if (probe)
        {
            if (softwareGl == false)
            {
                Raylib.CloseWindow();
                Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
                Raylib.InitWindow(width, height, options.Title);
                if (!Raylib.IsWindowReady())
                {
                    return false;
                }

                multisample = true;
            }

            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }

        if (options.Uncapped)
        {
            // A capped window earlier in this process left its vsync flag behind.
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }

        if (options.Stats is { } stats)
        {
            stats.Multisampled = multisample;
            stats.GlRenderer = gl;
        }

        return true;
    }

    /// <summary>Wall-clock seconds since this process was started (to about 10 ms on Linux).</summary>
    public static double SecondsSinceLaunch()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }

    private static void Loop(GameEngine engine, WindowOptions options, Renderer renderer)
    {
        long quitTicks = options.QuitAfterSeconds is { } q ? SecondsToTicks(q) : long.MaxValue;
        long shotTicks = options.ScreenshotPath != null ? SecondsToTicks(options.ScreenshotAtSeconds) : long.MaxValue;
        bool shotTaken = false;
        bool firstFrameShown = false;
        long ticks = 0;
        double accumulator = 0;
        long last = Stopwatch.GetTimestamp();
        var stats = options.Stats;
        var settle = new SceneLoadCollector();

        while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
        {
            if (engine.RenderSettings.Fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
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
            stats?.BeginPhase(RendererFramePhase.Ticks);
            UiInput.Update(engine, width, height);

            // From the frame's key-press queue, so a tap shorter than a frame still toggles.
            if (UiInput.PressedThisFrame(KeyboardKey.F11))
            {
                Stuntline.Game.DisplaySettings.SetFullscreen(engine, !engine.RenderSettings.Fullscreen);
            }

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

            // While a recorded ride is watched, its sounds are the ones heard.
            RaylibAudioOutput.Update(engine.ShownWorld ?? engine);
            stats?.EndPhase(RendererFramePhase.Ticks);

            Raylib.BeginDrawing();
            stats?.BeginPhase(RendererFramePhase.World);
            var world = engine.ShownWorld ?? engine;
            renderer.Draw(world, width, height);
            stats?.EndPhase(RendererFramePhase.World);
            stats?.BeginPhase(RendererFramePhase.Ui);
            if (world != engine)
            {
                UiRenderer.Draw(world, width, height);
            }

            UiRenderer.DrawOverlay(engine);
            UiRenderer.Draw(engine, width, height);

            stats?.EndPhase(RendererFramePhase.Ui);
            if (!shotTaken && ticks >= shotTicks)
            {
                shotTaken = true;
                SaveScreenshot(engine, options.ScreenshotPath!);
            }

            stats?.BeginPhase(RendererFramePhase.Present);
            Raylib.EndDrawing();
            stats?.EndPhase(RendererFramePhase.Present);
            if (!firstFrameShown)
            {
                firstFrameShown = true;
                engine.Log.Message(FormattableString.Invariant($"First frame shown {SecondsSinceLaunch():0.000} s after launch."));
            }

            if (stats != null)
            {
                // This frame's own length, so it lines up with the phases timed inside it.
                stats.Record(Stopwatch.GetElapsedTime(now).TotalSeconds);
                stats.Ticks = ticks;
                stats.WorldSize = renderer.WorldSize;
                stats.RecordWork(renderer.DrawCalls, renderer.Triangles, UiRenderer.Triangles);
            }

            settle.AfterFrame(engine);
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
