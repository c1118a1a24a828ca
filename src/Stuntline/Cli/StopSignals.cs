using System.Runtime.InteropServices;

namespace Stuntline.Cli;

/// <summary>
/// Ctrl+C and the signals a system or a script sends to stop a program (SIGINT, SIGQUIT, SIGTERM, SIGHUP):
/// each stops the run between ticks, like quitting from the game, so the store, the log and a recording
/// close cleanly. While this lives, none of them kills the process outright.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly CancellationTokenSource stop = new();
    private readonly List<PosixSignalRegistration> registrations = [];

    public StopSignals(Action? onStop = null)
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGQUIT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    stop.Cancel();
                    onStop?.Invoke();
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // This system has no such signal (Windows knows only some of them).
            }
        }
    }

    /// <summary>Cancelled once a stop signal has come.</summary>
    public CancellationToken Token => stop.Token;

    public bool Stopped => stop.IsCancellationRequested;

    public void Dispose()
    {
        foreach (var r in registrations)
        {
            r.Dispose();
        }

        stop.Dispose();
    }
}
