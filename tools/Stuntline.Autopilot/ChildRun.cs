using System.Diagnostics;
using System.Reflection;
using Stuntline.Game;

namespace Stuntline.Autopilot;

/// <summary>
/// Runs this program again in a child process for one level (the game keeps process-wide statics, so one
/// process rides one level at a time), passing each line it prints to the caller.
/// </summary>
internal static class ChildRun
{
    /// <summary>The child's exit code, or null when it could not be started (said through <paramref name="writeLine"/>).</summary>
    public static int? Run(RideSetup setup, IEnumerable<string> args, Action<string> onOutput, Action<string> writeLine)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };

        // Run as this program was run: its own executable, or the host with this assembly.
        string self = Environment.ProcessPath ?? "dotnet";
        start.FileName = self;
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        }

        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                onOutput(e.Data);
            }
        };
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                writeLine($"[{setup}] {e.Data}");
            }
        };
        try
        {
            child.Start();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            writeLine($"[{setup}] could not start {self}: {e.Message}");
            return null;
        }

        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        child.WaitForExit();
        return child.ExitCode;
    }
}
