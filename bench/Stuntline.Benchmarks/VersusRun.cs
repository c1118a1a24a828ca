using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Stuntline.Engine;

namespace Stuntline.Benchmarks;

/// <summary>
/// Measures this tree's build beside another tree's (a worktree of an earlier commit, built Release), in
/// alternating runs so both see the same minutes of a shared machine, and prints each run's figures, the
/// load average before it and the ratio of the medians. What is run in each tree, as its own process:
/// <list type="bullet">
/// <item><c>ride</c>: the program playing the longest reference ride in the window with <c>--benchmark</c>
/// (frame rate, p99, peak resident memory; draws, triangles and the heap where the build reports them).</item>
/// <item><c>headless</c>: the program playing the same ride headless (wall time and peak resident memory).</item>
/// <item><c>menu</c>, <c>garage</c>, <c>replays</c>: that tree's own bench verb (render-menu, render-garage,
/// replays), its printed figures kept.</item>
/// </list>
/// Options: --base DIR (required), --rounds N (2), --size WxH (ride: 1280x720; menu and garage: 1920x1080),
/// --quality 0-2 (2), --base-quality 0-2 (the base's, when it differs: with --base naming this tree too, it sets
/// one quality beside another), --seconds S (ride: the whole ride and 8 s after it; menu and garage: 10), --replay FILE.
/// Peak memory and the CPU of every thread come from /usr/bin/time when the machine has it. Run it under Xvfb for the window kinds.
/// </summary>
public static class VersusRun
{
    public const string Command = "versus";

    private static readonly string[] Kinds = ["ride", "headless", "menu", "garage", "replays"];

    public static int Run(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Count == 0 || !Kinds.Contains(args[0]))
        {
            Console.Error.WriteLine($"{Command}: give what to measure first: {string.Join(", ", Kinds)}.");
            return 2;
        }

        string kind = args[0];
        string? baseTree = null;
        string? replay = null;
        string? size = null;
        string? seconds = null;
        int rounds = 2;
        int quality = 2;
        int? baseQuality = null;
        for (int i = 1; i < args.Count; i++)
        {
            string value = i + 1 < args.Count ? args[i + 1] : string.Empty;
            switch (args[i])
            {
                case "--base": baseTree = value; i++; break;
                case "--replay": replay = value; i++; break;
                case "--size": size = value; i++; break;
                case "--seconds": seconds = value; i++; break;
                case "--rounds" when int.TryParse(value, CultureInfo.InvariantCulture, out rounds) && rounds > 0: i++; break;
                case "--quality" when int.TryParse(value, CultureInfo.InvariantCulture, out quality) && quality is >= 0 and <= 2: i++; break;
                case "--base-quality" when int.TryParse(value, CultureInfo.InvariantCulture, out int bq) && bq is >= 0 and <= 2: baseQuality = bq; i++; break;
                default:
                    Console.Error.WriteLine($"{Command}: unknown or bad argument '{args[i]}' (options: --base DIR, --rounds N, --size WxH, --quality 0-2, --base-quality 0-2, --seconds S, --replay FILE)");
                    return 2;
            }
        }

        string ours = OurTree();
        if (baseTree == null || !Directory.Exists(Path.Combine(baseTree, "src")))
        {
            Console.Error.WriteLine($"{Command}: --base must name a built worktree of the commit to compare with.");
            return 2;
        }

        replay ??= LongestReplay(Path.Combine(ours, "src", "Stuntline.Game", "content", "replays"));
        string scratch = Path.Combine(Path.GetTempPath(), "stuntline-versus-" + Environment.ProcessId);
        Directory.CreateDirectory(scratch);
        var figures = new Dictionary<string, List<Dictionary<string, double>>> { ["base"] = [], ["ours"] = [] };
        Console.WriteLine($"{kind}: base {Describe(baseTree)}, ours {Describe(ours)}, {rounds} rounds, quality {quality} (base {baseQuality ?? quality}), replay {Path.GetFileName(replay)}");
        for (int round = 0; round < rounds; round++)
        {
            // The order flips each round, so neither build always gets the quieter first minute.
            var order = round % 2 == 0 ? new[] { ("base", baseTree), ("ours", ours) } : new[] { ("ours", ours), ("base", baseTree) };
            foreach (var (name, tree) in order)
            {
                int q = name == "base" ? baseQuality ?? quality : quality;
                string load = File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";
                var run = kind switch
                {
                    "ride" => Program(tree, scratch, q, ["--replay", Path.Combine(tree, "src", "Stuntline.Game", "content", "replays", Path.GetFileName(replay)), "--benchmark", "--size", size ?? "1280x720", .. seconds != null ? new[] { "--seconds", seconds } : []]),
                    "headless" => Program(tree, scratch, q, ["--headless", "--replay", Path.Combine(tree, "src", "Stuntline.Game", "content", "replays", Path.GetFileName(replay))]),
                    "replays" => Bench(tree, ["replays"]),
                    _ => Bench(tree, ["render-" + kind, "--size", size ?? "1920x1080", "--quality", q.ToString(CultureInfo.InvariantCulture), "--seconds", seconds ?? "10"]),
                };
                if (run == null)
                {
                    return 1;
                }

                figures[name].Add(run);
                Console.WriteLine($"round {round + 1} {name} (load {load}): " + string.Join(", ", run.Select(kv => FormattableString.Invariant($"{kv.Key} {kv.Value:0.###}"))));
            }
        }

        Console.WriteLine("medians (ours / base):");
        foreach (var key in figures["ours"][0].Keys)
        {
            double b = Median(figures["base"], key);
            double o = Median(figures["ours"], key);
            string ratio = double.IsNaN(b) || b == 0 ? "-" : FormattableString.Invariant($"{o / b:0.00}x");
            Console.WriteLine(FormattableString.Invariant($"  {key}: {o:0.###} / {(double.IsNaN(b) ? "-" : b.ToString("0.###", CultureInfo.InvariantCulture))} = {ratio}"));
        }

        Directory.Delete(scratch, recursive: true);
        return 0;
    }

    /// <summary>The worktree this bench was built in (bench/Stuntline.Benchmarks/bin/CONFIG/TFM/).</summary>
    private static string OurTree() => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));

    private static string Describe(string tree)
    {
        var git = Capture("git", ["-C", tree, "rev-parse", "--short", "HEAD"], null);
        return $"{Path.GetFullPath(tree)} ({git.Output.Trim()})";
    }

    /// <summary>The reference replay with the most ticks.</summary>
    private static string LongestReplay(string folder) =>
        Directory.GetFiles(folder, "*.replay").OrderByDescending(f => ReplayFile.Load(f).TickCount).ThenBy(f => f, StringComparer.Ordinal).First();

    /// <summary>The program of a tree with a scratch store at the given quality; its result line's figures, its wall time and peak memory.</summary>
    private static Dictionary<string, double>? Program(string tree, string scratch, int quality, string[] args)
    {
        string prefs = Path.Combine(scratch, Guid.NewGuid().ToString("N") + ".db");
        using (var store = PrefsStore.Open(prefs, new EngineLog(null, writeToConsole: false)))
        {
            store.SetInt("gfxGraphics", quality);
            store.Save();
        }

        string exe = Path.Combine(tree, "src", "Stuntline", "bin", "Release", "net10.0", "stuntline");
        var run = Timed(exe, [.. args, "--prefs", prefs, "--log", Path.Combine(scratch, "run.log")]);
        if (run == null)
        {
            return null;
        }

        var (output, wall, peak, cpu) = run.Value;
        var line = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(l => l.StartsWith('{'));
        if (line == null)
        {
            Console.Error.WriteLine($"{Command}: {exe} printed no result line.");
            return null;
        }

        var result = new Dictionary<string, double> { ["wallSeconds"] = wall };
        using var json = JsonDocument.Parse(line);
        foreach (var p in json.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.Number)
            {
                result[p.Name] = p.Value.GetDouble();
            }
        }

        if (peak > 0)
        {
            result["maxResidentMiB"] = peak;
        }

        AddCpu(result, cpu);
        return result;
    }

    /// <summary>A bench verb of a tree; the "name: number" figures it prints.</summary>
    private static Dictionary<string, double>? Bench(string tree, string[] args)
    {
        string exe = Path.Combine(tree, "bench", "Stuntline.Benchmarks", "bin", "Release", "net10.0", "Stuntline.Benchmarks");
        var run = Timed(exe, args);
        if (run == null)
        {
            return null;
        }

        var (output, wall, peak, cpu) = run.Value;
        var result = new Dictionary<string, double> { ["wallSeconds"] = wall };
        foreach (var raw in output.Split('\n'))
        {
            foreach (var part in raw.Split(','))
            {
                int colon = part.IndexOf(':', StringComparison.Ordinal);
                if (colon <= 0)
                {
                    continue;
                }

                string key = part[..colon].Trim();
                var number = part[(colon + 1)..].Trim().Split(' ')[0];
                if (key.Length < 60 && !key.Contains('.', StringComparison.Ordinal) && double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
                {
                    result[key] = v;
                }
            }
        }

        if (peak > 0)
        {
            result["maxResidentMiB"] = peak;
        }

        AddCpu(result, cpu);
        return result;
    }

    /// <summary>
    /// The process's CPU (every thread, user and system): on a shared machine the steadiest figure of a headless
    /// run, which a busy minute stretches in wall time but hardly in CPU. For the replays, simulated seconds per CPU second.
    /// </summary>
    private static void AddCpu(Dictionary<string, double> result, double cpu)
    {
        if (cpu <= 0)
        {
            return;
        }

        result["cpuSeconds"] = cpu;

        // Every thread of the process over its frames, start-up included: the same figure for builds that
        // do not print their own CPU per frame (a software GL's fill threads are most of it).
        if (result.TryGetValue("frames", out double frames) && frames > 0)
        {
            result["processCpuMsPerFrame"] = cpu * 1000 / frames;
        }

        if (result.TryGetValue("simulated", out double simulated))
        {
            result["simulated per cpu second"] = simulated / cpu;
        }
    }

    private static (string Output, double Wall, double PeakMiB, double CpuSeconds)? Timed(string exe, string[] args)
    {
        if (!File.Exists(exe))
        {
            Console.Error.WriteLine($"{Command}: {exe} is missing: build that tree in Release first.");
            return null;
        }

        bool timeTool = File.Exists("/usr/bin/time");
        var watch = Stopwatch.StartNew();
        var run = timeTool ? Capture("/usr/bin/time", ["-f", "maxrss-kb %M cpu-s %U %S", exe, .. args], null) : Capture(exe, args, null);
        watch.Stop();
        if (run.Code != 0)
        {
            Console.Error.WriteLine($"{Command}: {exe} {string.Join(' ', args)} exited with {run.Code}: {run.Error}");
            return null;
        }

        double peak = 0;
        double cpu = 0;
        var mark = run.Error.Split('\n').LastOrDefault(l => l.StartsWith("maxrss-kb ", StringComparison.Ordinal))?.Split(' ');
        if (mark is { Length: 5 }
            && double.TryParse(mark[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double kb)
            && double.TryParse(mark[3], NumberStyles.Float, CultureInfo.InvariantCulture, out double user)
            && double.TryParse(mark[4], NumberStyles.Float, CultureInfo.InvariantCulture, out double system))
        {
            peak = kb / 1024.0;
            cpu = user + system;
        }

        return (run.Output, watch.Elapsed.TotalSeconds, peak, cpu);
    }

    /// <summary>Runs a program to its end and returns its exit code and both outputs.</summary>
    internal static (int Code, string Output, string Error) Capture(string exe, string[] args, string? dir)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (dir != null)
        {
            info.WorkingDirectory = dir;
        }

        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, err.Result);
    }

    /// <summary>The median of one figure over the runs that have it (NaN when none has).</summary>
    internal static double Median(List<Dictionary<string, double>> runs, string key)
    {
        var values = runs.Where(r => r.ContainsKey(key)).Select(r => r[key]).Order().ToArray();
        if (values.Length == 0)
        {
            return double.NaN;
        }

        return values.Length % 2 == 1 ? values[values.Length / 2] : (values[(values.Length / 2) - 1] + values[values.Length / 2]) / 2;
    }
}
