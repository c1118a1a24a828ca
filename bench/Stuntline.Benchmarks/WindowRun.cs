using System.Diagnostics;
using System.Globalization;
using Stuntline.Desktop;
using Stuntline.Engine;

namespace Stuntline.Benchmarks;

/// <summary>
/// A timed run of a scene in a real window (1280×720, no frame cap) that prints frame rate, frame-time
/// percentiles and where a frame's time goes. A window run does not fit BenchmarkDotNet's repeated
/// calls, so this is a plain run. Options: --seconds N, --screenshot FILE [--screenshot-at S],
/// --sync-phases (wait for the GPU after each phase, so its drawing is charged to that phase), --size WxH,
/// --quality 0-2. Besides the frame figures it prints the CPU of every thread per frame after the first second
/// (the steadiest figure on a busy machine: a software GL's fill shows up there) and the process's peak resident
/// memory. Peak memory of the game itself is measured on the program: `/usr/bin/time -v stuntline --replay
/// m2-l10.replay --benchmark --size 1920x1080` under Xvfb gave 293-296 MB (Dec 2026; 325 MB before the GC was
/// told to conserve memory, 346 MB for main before this round at its 1280x720 window); headless 132 MB (147 MB).
/// `versus ride --size 1920x1080` beside ebfe7a6 at load 25-31 (Jan 2027): 238-244 MB against 280-290 MB (the frame
/// buffers of the benchmark itself, the shared array pool's scenery buffers, the level meshes' arrays after upload and the
/// sounds' working buffers no longer held); 1280x720 222 MB against 250-259; headless 98 MB against 127-134 (112 for c862ba3).
/// Later (load 25-42): 200-209 MB against 276-285 MB at 1920x1080 with the font atlases one byte a pixel and packed, the big
/// faces holding only the glyphs drawn, the music made when heard (no sound made at all without an audio device), one
/// compacting collection after each scene load and no empty texture-coordinate buffers; headless 89 MB against 107 (c862ba3).
/// </summary>
internal sealed class WindowRun
{
    private double seconds = 10;
    private double? screenshotAt;
    private string? screenshot;
    private bool syncPhases;
    private int width = 1280;
    private int height = 720;
    private int quality = 2;

    private WindowRun(string command) => Command = command;

    public string Command { get; }

    public double Seconds => seconds;

    /// <summary>Graphics quality the run is measured at (0 to 2; 2 unless <c>--quality</c> says).</summary>
    public int Quality => quality;

    /// <summary>Reads the options; null (after printing why) when they are wrong.</summary>
    public static WindowRun? Parse(string command, IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var run = new WindowRun(command);
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Count && TryPositive(args[i + 1], out double s))
            {
                run.seconds = s;
                i++;
            }
            else if (args[i] == "--screenshot-at" && i + 1 < args.Count && TryPositive(args[i + 1], out double at))
            {
                run.screenshotAt = at;
                i++;
            }
            else if (args[i] == "--screenshot" && i + 1 < args.Count)
            {
                run.screenshot = args[++i];
            }
            else if (args[i] == "--size" && i + 1 < args.Count && TrySize(args[i + 1], out int w, out int h))
            {
                (run.width, run.height) = (w, h);
                i++;
            }
            else if (args[i] == "--quality" && i + 1 < args.Count && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int q) && q <= 2)
            {
                run.quality = q;
                i++;
            }
            else if (args[i] == "--sync-phases")
            {
                run.syncPhases = true;
            }
            else
            {
                Console.Error.WriteLine($"{command}: unknown argument '{args[i]}' (options: --seconds N, --size WxH, --quality 0-2, --screenshot FILE, --screenshot-at S, --sync-phases)");
                return null;
            }
        }

        return run;
    }

    /// <summary>Runs the loaded scene in the window and prints the figures; returns the exit code.</summary>
    public int Measure(GameEngine engine, string what)
    {
        var settings = engine.RenderSettings;
        settings.QualityLevel = quality;
        var stats = new RendererFrameStats { SyncPhases = syncPhases };
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        int gcBefore = GC.CollectionCount(0);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var steady = engine.AddSubsystem(new SteadyAllocations(stats));
        int code = WindowHost.Run(engine, new WindowOptions
        {
            Width = width,
            Height = height,
            Title = "Stuntline " + what,
            Uncapped = true,
            Stats = stats,
            QuitAfterSeconds = seconds,
            ScreenshotPath = screenshot,
            ScreenshotAtSeconds = Math.Min(screenshotAt ?? 2, seconds),
        });

        if (code != 0)
        {
            Console.Error.WriteLine($"{Command}: the window run failed with code {code}.");
            return code;
        }

        // All threads (the software GL draws on many): the work a frame costs, which a busy machine
        // stretches far less than it stretches the frame time.
        var cpuAfter = Process.GetCurrentProcess().TotalProcessorTime;
        double cpuMs = (cpuAfter - cpuBefore).TotalMilliseconds;
        double steadyCpuMs = (cpuAfter - steady.CpuAtStart).TotalMilliseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        int collections = GC.CollectionCount(0) - gcBefore;
        long steadyBytes = GC.GetAllocatedBytesForCurrentThread() - steady.AllocatedAtStart;
        int steadyFrames = stats.Frames - steady.FramesAtStart;

        var world = RenderWorld.Of(engine);
        Console.WriteLine(FormattableString.Invariant($"{what} at {width}x{height}, quality {settings.QualityLevel}, fog {(settings.Fog ? "on" : "off")}, uncapped, {seconds:F1} s of game time"));
        Console.WriteLine(FormattableString.Invariant($"gl: {stats.GlRenderer ?? "unknown"}, multisampling {(stats.Multisampled ? "4x" : "off")}"));
        Console.WriteLine(FormattableString.Invariant($"scene: {engine.Physics().BodyCount} bodies, {world.Renderers.Count} renderers, {world.ParticleSystems.Count} particle systems"));
        Console.WriteLine(FormattableString.Invariant($"frames: {stats.Frames}"));
        Console.WriteLine(FormattableString.Invariant($"fps: {stats.AverageFps:F1}"));
        Console.WriteLine(FormattableString.Invariant($"median frame: {stats.PercentileMs(0.5):F2} ms"));
        Console.WriteLine(FormattableString.Invariant($"p99 frame: {stats.PercentileMs(0.99):F2} ms"));

        // The first second holds the start: fonts made at their first size, the music made when first played.
        Console.WriteLine(FormattableString.Invariant($"p99 frame after the first second: {(steadyFrames > 0 && steady.AllocatedAtStart >= 0 ? stats.PercentileMs(0.99, steady.FramesAtStart) : 0):F2} ms"));
        Console.WriteLine(FormattableString.Invariant($"cpu per frame (all threads, window opening included): {cpuMs / Math.Max(1, stats.Frames):F2} ms"));
        Console.WriteLine(FormattableString.Invariant($"cpu per frame (all threads) after the first second: {(steadyFrames > 0 && steady.AllocatedAtStart >= 0 ? steadyCpuMs / steadyFrames : 0):F2} ms"));
        Console.WriteLine(FormattableString.Invariant($"main thread cpu per frame after the first second: {(steadyFrames > 0 && steady.AllocatedAtStart >= 0 ? (MainThreadCpuMs() - steady.MainCpuAtStartMs) / steadyFrames : 0):F2} ms"));
        using (var self = Process.GetCurrentProcess())
        {
            Console.WriteLine(FormattableString.Invariant($"peak resident memory: {self.PeakWorkingSet64 / (1024.0 * 1024.0):F0} MiB"));
        }

        Console.WriteLine(FormattableString.Invariant($"main thread allocated: {allocated / 1024.0:F0} KiB over the run (scene start included), {collections} gen-0 collections"));
        Console.WriteLine(FormattableString.Invariant($"main thread allocated after the first second: {(steadyFrames > 0 && steady.AllocatedAtStart >= 0 ? steadyBytes / (double)steadyFrames : 0):F1} bytes per frame over {steadyFrames} frames"));
        Console.WriteLine(FormattableString.Invariant($"world draws per frame: {stats.AverageDrawCalls:F1}, world triangles per frame: {stats.AverageTriangles:F0}, ui triangles per frame: {stats.AverageUiTriangles:F0}"));
        var gc = GC.GetGCMemoryInfo();
        Console.WriteLine(FormattableString.Invariant($"heap live: {(gc.HeapSizeBytes - gc.FragmentedBytes) / (1024.0 * 1024.0):F1} MiB, heap committed: {gc.TotalCommittedBytes / (1024.0 * 1024.0):F1} MiB"));
        Console.WriteLine(FormattableString.Invariant($"ticks: {stats.Ticks}, frames that dropped ticks: {stats.DroppedTickFrames}, draws in the last frame: {stats.LastDrawCalls} ({stats.LastTriangles} triangles), world drawn at {stats.WorldSize.Width}x{stats.WorldSize.Height}"));
        Console.Write(syncPhases ? "phases (GPU waited for), mean / p99 ms:" : "phases (GPU work lands in present), mean / p99 ms:");
        foreach (var phase in Enum.GetValues<RendererFramePhase>())
        {
            Console.Write(FormattableString.Invariant($" {phase.ToString().ToLowerInvariant()} {stats.AveragePhaseMs(phase):F2} / {stats.PhasePercentileMs(phase, 0.99):F2}"));
        }

        Console.WriteLine();
        Console.Write("slowest 1% of frames, mean ms:");
        foreach (var phase in Enum.GetValues<RendererFramePhase>())
        {
            Console.Write(FormattableString.Invariant($" {phase.ToString().ToLowerInvariant()} {stats.SlowFramesPhaseMs(phase, 0.99):F2}"));
        }

        Console.WriteLine();
        return 0;
    }

    /// <summary>
    /// CPU time of the calling thread in milliseconds (Linux; 0 elsewhere). The main thread's time is what a
    /// frame waits for: a software GL sends and sorts the triangles there, its drawing threads fill in parallel.
    /// </summary>
    internal static double MainThreadCpuMs()
    {
        const string path = "/proc/thread-self/stat";
        if (!File.Exists(path))
        {
            return 0;
        }

        var text = File.ReadAllText(path);
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');

        // utime and stime (fields 14 and 15 of the line) in clock ticks of 1/100 s.
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * 10.0;
    }

    private static bool TrySize(string text, out int w, out int h)
    {
        w = h = 0;
        var parts = text.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w >= 320 && h >= 200 && w <= 7680 && h <= 4320;
    }

    private static bool TryPositive(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value > 0;

    /// <summary>Notes the main thread's allocations and the frame count once the first second of game time is over.</summary>
    private sealed class SteadyAllocations : EngineSubsystem
    {
        private readonly RendererFrameStats stats;

        public SteadyAllocations(RendererFrameStats stats) => this.stats = stats;

        public long AllocatedAtStart { get; private set; } = -1;

        public int FramesAtStart { get; private set; }

        /// <summary>The main thread's CPU time once the first second is over.</summary>
        public double MainCpuAtStartMs { get; private set; }

        /// <summary>The whole process's CPU time (every thread) once the first second is over.</summary>
        public TimeSpan CpuAtStart { get; private set; }

        protected internal override void OnTickStart()
        {
            if (AllocatedAtStart < 0 && Engine.Time.Time >= 1.0)
            {
                AllocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
                FramesAtStart = stats.Frames;
                using var self = Process.GetCurrentProcess();
                CpuAtStart = self.TotalProcessorTime;
                MainCpuAtStartMs = MainThreadCpuMs();
            }
        }
    }
}
