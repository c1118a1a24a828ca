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
    private bool disposed;

    public StopSignals(Action? onStop = null)
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGQUIT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    Request(onStop);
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

    /// <summary>
    /// What a stop signal does. The runtime runs each handler on a thread of its own, so one that came just
    /// before the run ended may get here after <see cref="Dispose"/>: it then finds nothing left to stop.
    /// </summary>
    internal void Request(Action? onStop)
    {
        lock (registrations)
        {
            if (disposed)
            {
                return;
            }

            stop.Cancel();
        }

        onStop?.Invoke();
    }

    public void Dispose()
    {
        foreach (var r in registrations)
        {
            r.Dispose();
        }

        lock (registrations)
        {
            disposed = true;
            stop.Dispose();
        }
    }
}
