using System.Diagnostics;
using System.Globalization;

namespace Stuntline.Benchmarks;

/// <summary>
/// Start-up, timed on the whole process: launches the program (the `stuntline` beside this benchmark) again
/// and again and times, from the launch to the log line that says so, the first frame of the window on the
/// start-up screen, the first frame of the window straight into a level (`--level 1:1`), and a headless
/// `--level 1:1` run opening its scene. Prints the median and the fastest of each, as this process saw it
/// (launch to the line read) and as the program logged it. The runs of the three kinds alternate, so a
/// busy moment of the machine spreads over all of them. Needs a display for the window (Xvfb will do).
/// Options: --runs N (default 7), --program PATH (another build of the program, e.g. a published one).
/// Before the clips were made in the background (main at b1be1ed, every clip synthesized on the main thread
/// when the first scene is built), medians of 7 runs under Xvfb on a busy shared machine, alternating with the
/// runs after it: window on the start-up screen 1.24 s and 1.27 s, window into a level 1.42 s and 1.34 s,
/// headless scene open 1.24 s and 1.18 s. After it (four synthesis threads): 0.52 s and 0.47 s, 0.96 s and
/// 0.76 s, 0.57 s and 0.52 s. One synthesis thread against four, alternating, medians of 5 runs: 0.42 to 0.52 s
/// against 0.64 to 0.72 s, 0.68 to 0.84 s against 0.85 to 1.06 s, 0.39 to 0.52 s against 0.68 to 0.76 s; with
/// one thread every clip is made 0.88 s after the bank is first asked for (the first engine after 0.05 s).
/// </summary>
public static class StartupRun
{
    public const string Command = "startup";

    private static readonly (string Name, string[] Args, string Line)[] Kinds =
    [
        ("window, start-up screen", ["--seconds", "1"], "First frame shown"),
        ("window, --level 1:1", ["--level", "1:1", "--seconds", "1"], "First frame shown"),
        ("headless, --level 1:1", ["--headless", "--level", "1:1", "--seconds", "0.1"], "Scene 2 open"),
    ];

    public static int Run(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        int runs = 7;
        string program = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "stuntline.exe" : "stuntline");
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Count && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out runs) && runs > 0)
            {
                i++;
            }
            else if (args[i] == "--program" && i + 1 < args.Count)
            {
                program = Path.GetFullPath(args[++i]);
            }
            else
            {
                Console.Error.WriteLine($"{Command}: unknown argument '{args[i]}' (options: --runs N, --program PATH)");
                return 2;
            }
        }

        if (!File.Exists(program))
        {
            Console.Error.WriteLine($"{Command}: the program is not at {program}.");
            return 1;
        }

        string scratch = Path.Combine(Path.GetTempPath(), "stuntline-startup-" + Environment.ProcessId);
        Directory.CreateDirectory(scratch);
        var seen = Kinds.Select(_ => new List<double>()).ToArray();
        var logged = Kinds.Select(_ => new List<double>()).ToArray();
        try
        {
            for (int r = 0; r < runs; r++)
            {
                for (int k = 0; k < Kinds.Length; k++)
                {
                    var (outside, inside) = Once(program, Kinds[k].Args, Kinds[k].Line, Path.Combine(scratch, $"{r}-{k}"));
                    if (outside == null)
                    {
                        Console.Error.WriteLine($"{Command}: {Kinds[k].Name}: the program never logged \"{Kinds[k].Line}\".");
                        return 1;
                    }

                    seen[k].Add(outside.Value);
                    if (inside != null)
                    {
                        logged[k].Add(inside.Value);
                    }
                }
            }
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }

        Console.WriteLine(FormattableString.Invariant($"start-up over {runs} runs each: median (fastest), launch to the line read / as logged"));
        for (int k = 0; k < Kinds.Length; k++)
        {
            Console.WriteLine(FormattableString.Invariant($"  {Kinds[k].Name,-24} {Median(seen[k]):0.000} s ({seen[k].Min():0.000}) / {Median(logged[k]):0.000} s"));
        }

        return 0;
    }

    private static (double? Outside, double? Inside) Once(string program, string[] args, string line, string scratch)
    {
        Directory.CreateDirectory(scratch);
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        foreach (var a in new[] { "--prefs", Path.Combine(scratch, "prefs.db"), "--log", Path.Combine(scratch, "log.txt"), "--offline" })
        {
            start.ArgumentList.Add(a);
        }

        var watch = Stopwatch.StartNew();
        using var child = Process.Start(start)!;
        double? outside = null;
        double? inside = null;
        var gate = new object();

        // Headless runs log to standard error (standard output holds the result line); windows to standard output.
        void Read(object sender, DataReceivedEventArgs e)
        {
            if (e.Data is not { } text)
            {
                return;
            }

            int at = text.IndexOf(line, StringComparison.Ordinal);
            lock (gate)
            {
                if (at < 0 || outside != null)
                {
                    return;
                }

                outside = watch.Elapsed.TotalSeconds;
                var words = text[(at + line.Length)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (words.Length > 0 && double.TryParse(words[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double s))
                {
                    inside = s;
                }
            }
        }

        child.OutputDataReceived += Read;
        child.ErrorDataReceived += Read;
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        child.WaitForExit();
        lock (gate)
        {
            return (outside, inside);
        }
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }

        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[sorted.Length / 2];
    }
}
