/*
 * Hands the replays in a folder to the launcher in turn, reads the JSON report each ride writes,
 * and adds up ticks and finishes for the closing line. The result is 0 only when every ride
 * finished; the launcher's own exit code is printed but does not affect it.
 */
using System.Diagnostics;
using System.Text.Json;
using Stuntline.Cli;

namespace Stuntline.Benchmarks;

/// <summary>
/// Plays every reference replay headless, one after another in this one process, the way
/// `stuntline --headless --replay FILE` does, and prints the total wall time and the simulated
/// seconds per wall-clock second.
/// </summary>
public static class ReplaysRun
{
    public const string Command = "replays";

    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        string folder = args.Length > 0 ? args[0] : Path.Combine(AppContext.BaseDirectory, "content", "replays");
        // GetFiles promises no order, so the ordinal sort keeps the ride order the same between
        // runs and cultures.
        var files = Directory.GetFiles(folder, "*.replay").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        if (files.Length == 0)
        {
            Console.Error.WriteLine($"No replays in {folder}.");
            return 1;
        }

        // The process id keeps runs going on at the same time out of each other's scratch folder.
        string scratch = Path.Combine(Path.GetTempPath(), "stuntline-replays-" + Environment.ProcessId);
        Directory.CreateDirectory(scratch);
        long ticks = 0;
        int finished = 0;
        var total = Stopwatch.StartNew();
        foreach (var file in files)
        {
            // A new writer per ride, because the parse below accepts exactly one JSON document.
            // Each ride also has its own prefs path, while the log path is shared.
            var output = new StringWriter();
            var watch = Stopwatch.StartNew();
            int code = Launcher.Run(
                new LaunchOptions
                {
                    Headless = true,
                    Offline = true,
                    ReplayPath = file,
                    PrefsPath = Path.Combine(scratch, Path.GetFileNameWithoutExtension(file) + ".db"),
                    LogPath = Path.Combine(scratch, "replays.log"),
                },
                output,
                Console.Error);
            watch.Stop();
            using var json = JsonDocument.Parse(output.ToString());
            var root = json.RootElement;
            long t = root.GetProperty("ticks").GetInt64();
            bool done = root.GetProperty("finished").GetBoolean();
            ticks += t;
            finished += done ? 1 : 0;
            Console.WriteLine($"{Path.GetFileName(file)}: exit {code}, finished {done}, {t / 60.0:0.0} s simulated in {watch.Elapsed.TotalSeconds:0.00} s");
        }

        total.Stop();
        // Sixty ticks make a simulated second: 5,400 ticks are 90.0 s, which over 4.5 s of wall
        // time prints a speed of 20.0. The wall time here also covers parsing and printing, unlike
        // the per-ride times.
        double simulated = ticks / 60.0;
        Console.WriteLine($"replays: {files.Length}, finished: {finished}, simulated: {simulated:0.0} s, wall: {total.Elapsed.TotalSeconds:0.00} s, speed: {simulated / total.Elapsed.TotalSeconds:0.0} simulated s per wall s");
        Directory.Delete(scratch, recursive: true);
        return finished == files.Length ? 0 : 1;
    }
}
