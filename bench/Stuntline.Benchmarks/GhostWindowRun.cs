using System.Globalization;
using System.Text.Json;
using Stuntline.Engine;
using Stuntline.Game;

namespace Stuntline.Benchmarks;

/// <summary>
/// The window half of what the ghost costs: the program (this tree's Release build) playing a level's
/// reference ride with <c>--benchmark</c> on a store that holds the same ride as the level's best run,
/// once with the ghost on and once with it off, in alternating processes so both see the same minutes of a
/// shared machine (the order flips each round). Prints each run's figures and the load before it, then the
/// medians and the ratio ghost / plain of each: fps, median and p99 frame time, CPU per frame (every thread,
/// after the first second), world draws and triangles per frame, and main-thread bytes per frame.
/// Run it under Xvfb. Options (after the level and the headless rounds of <c>bench ghost</c>):
/// --window-rounds N (3; 0 leaves the window half out), --size WxH (1280x720), --quality 0-2 (2), --seconds S
/// (the whole ride and 8 s after it).
/// </summary>
internal static class GhostWindowRun
{
    private static readonly string[] Shown =
        ["fps", "medianMs", "p99Ms", "cpuMsPerFrame", "drawsPerFrame", "trianglesPerFrame", "steadyAllocatedBytesPerFrame", "frames", "droppedTickFrames"];

    public static int Run(string level, ReplayFile replay, RideRecord best, int rounds, string size, int quality, string? seconds)
    {
        string tree = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        string exe = Path.Combine(tree, "src", "Stuntline", "bin", "Release", "net10.0", "stuntline");
        if (!File.Exists(exe))
        {
            Console.Error.WriteLine($"{GhostRun.Command}: {exe} is missing: build the program in Release first (dotnet build -c Release src/Stuntline).");
            return 1;
        }

        string scratch = Path.Combine(Path.GetTempPath(), "stuntline-ghost-window-" + Environment.ProcessId);
        Directory.CreateDirectory(scratch);
        try
        {
            string replayPath = Path.Combine(ReferenceRides.ContentDirectory, level + ".replay");
            string withGhost = Store(scratch, "ghost.db", best, ghost: true, quality);
            string plain = Store(scratch, "plain.db", best, ghost: false, quality);
            var figures = new Dictionary<string, List<Dictionary<string, double>>> { ["ghost"] = [], ["plain"] = [] };
            Console.WriteLine($"window: {level}, {rounds} alternating rounds, {size}, quality {quality}, {exe}");
            for (int round = 0; round < rounds; round++)
            {
                var order = round % 2 == 0 ? new[] { ("plain", plain), ("ghost", withGhost) } : new[] { ("ghost", withGhost), ("plain", plain) };
                foreach (var (name, store) in order)
                {
                    string load = File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

                    // A fresh copy each run: the ride writes to its store (the finish, the gold).
                    string prefs = Path.Combine(scratch, "run.db");
                    File.Copy(store, prefs, overwrite: true);
                    string[] args =
                    [
                        "--offline", "--ads", "none", "--replay", replayPath, "--benchmark", "--size", size,
                        "--prefs", prefs, "--log", Path.Combine(scratch, "run.log"), .. seconds != null ? new[] { "--seconds", seconds } : [],
                    ];
                    var run = Program(exe, args);
                    if (run == null)
                    {
                        return 1;
                    }

                    figures[name].Add(run);
                    Console.WriteLine($"round {round + 1} {name,-5} (load {load}): " + string.Join(", ", Shown.Where(run.ContainsKey).Select(k => FormattableString.Invariant($"{k} {run[k]:0.###}"))));
                }
            }

            Console.WriteLine("window medians, ghost / plain:");
            foreach (var key in Shown)
            {
                double g = VersusRun.Median(figures["ghost"], key);
                double p = VersusRun.Median(figures["plain"], key);
                string ratio = double.IsNaN(p) || p == 0 ? "-" : FormattableString.Invariant($"{g / p:0.000}");
                Console.WriteLine(FormattableString.Invariant($"  {key}: {g:0.###} / {p:0.###} = {ratio}"));
            }

            double cost = (VersusRun.Median(figures["ghost"], "cpuMsPerFrame") / VersusRun.Median(figures["plain"], "cpuMsPerFrame")) - 1;
            double frame = (VersusRun.Median(figures["ghost"], "medianMs") / VersusRun.Median(figures["plain"], "medianMs")) - 1;
            Console.WriteLine(FormattableString.Invariant($"ghost's window cost: {cost * 100:+0.0;-0.0} % CPU per frame, {frame * 100:+0.0;-0.0} % median frame time (target under 5 %)"));
            return 0;
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>A store holding the ride as the level's best run (its ghost), with the ghost on or off.</summary>
    private static string Store(string scratch, string name, RideRecord best, bool ghost, int quality)
    {
        string path = Path.Combine(scratch, name);
        var log = new EngineLog(null, writeToConsole: false);
        using (var store = PrefsStore.Open(path, log))
        {
            store.SetInt("gfxGraphics", quality);
            store.SetInt(PrefKeys.ghost, ghost ? 1 : 0);
            store.SetInt(PrefKeys.firstRideHelp, 1);
            RideRecords.Offer(store, log, best);
            store.Save();
        }

        return path;
    }

    private static Dictionary<string, double>? Program(string exe, string[] args)
    {
        var (code, output, error) = VersusRun.Capture(exe, args, null);
        var line = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(l => l.StartsWith('{'));
        if (code != 0 || line == null)
        {
            Console.Error.WriteLine($"{GhostRun.Command}: {exe} {string.Join(' ', args)} exited with {code} and no figures: {error}");
            return null;
        }

        var result = new Dictionary<string, double>();
        using var json = JsonDocument.Parse(line);
        foreach (var f in json.RootElement.EnumerateObject())
        {
            if (f.Value.ValueKind == JsonValueKind.Number)
            {
                result[f.Name] = f.Value.GetDouble();
            }
        }

        return result;
    }

    internal static bool TrySize(string text) =>
        text.Split('x') is [var w, var h] && int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out _) && int.TryParse(h, NumberStyles.None, CultureInfo.InvariantCulture, out _);
}
