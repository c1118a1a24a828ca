/*
 * Picks one run from the first argument and hands it the remaining arguments; a first argument
 * that matches no command goes to BenchmarkDotNet instead. Each custom run returns an int that
 * becomes the process exit code, and the branch then returns so that the benchmark switcher does
 * not start as well.
 */
using BenchmarkDotNet.Running;

namespace Stuntline.Benchmarks;

public static class Program
{
    /// <summary>
    /// Command names are compared exactly, case included, and only in first place: `replays DIR`
    /// calls ReplaysRun.Run with just `DIR`, while `Replays DIR` falls through to the switcher.
    /// </summary>
    public static void Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // The length test must come first, since with no arguments args[0] would throw.
        if (args.Length > 0 && args[0] == RenderDemoRun.Command)
        {
            // Main returns void, so the result reaches the shell through Environment.ExitCode. The
            // slice drops the command name; with nothing after it, the run gets an empty array.
            Environment.ExitCode = RenderDemoRun.Run(args[1..]);
            return;
        }

        if (args.Length > 0 && args[0] == RenderFloorRun.Command)
        {
            Environment.ExitCode = RenderFloorRun.Run(args[1..]);
            return;
        }

        if (args.Length > 0 && args[0] == GhostRun.Command)
        {
            Environment.ExitCode = GhostRun.Run(args[1..]);
            return;
        }

        if (args.Length > 0 && args[0] == ReplaysRun.Command)
        {
            Environment.ExitCode = ReplaysRun.Run(args[1..]);
            return;
        }

        if (args.Length > 0 && args[0] == RideBytesRun.Command)
        {
            Environment.ExitCode = RideBytesRun.Run(args[1..]);
            return;
        }

        if (args.Length > 0 && args[0] == PhysicsBytesRun.Command)
        {
            Environment.ExitCode = PhysicsBytesRun.Run(args[1..]);
            return;
        }

        if (args.Length > 0 && args[0] == RenderRideRun.Command)
        {
            Environment.ExitCode = RenderRideRun.Run(args[1..]);
            return;
        }

        if (args.Length > 0 && args[0] == RideSoundRun.Command)
        {
            Environment.ExitCode = RideSoundRun.Run(args[1..]);
            return;
        }

        if (args.Length > 0 && args[0] == MenuRun.Command)
        {
            Environment.ExitCode = MenuRun.Run(args[1..]);
            return;
        }

        if (args.Length > 0 && args[0] == StartupRun.Command)
        {
            Environment.ExitCode = StartupRun.Run(args[1..]);
            return;
        }

        if (args.Length > 0 && args[0] == EditorRun.Command)
        {
            Environment.ExitCode = EditorRun.Run(args[1..]);
            return;
        }

        if (args.Length > 0 && args[0] == DrawListRun.Command)
        {
            Environment.ExitCode = DrawListRun.Run(args[1..]);
            return;
        }

        if (args.Length > 0 && args[0] == VersusRun.Command)
        {
            Environment.ExitCode = VersusRun.Run(args[1..]);
            return;
        }

        if (args.Length > 0 && args[0] == GarageRun.Command)
        {
            Environment.ExitCode = GarageRun.Run(args[1..]);
            return;
        }

        // Gets the arguments whole, so BenchmarkDotNet's own options, such as `--job medium`, work
        // from the first position.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
