using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Stuntline.Engine;

/// <summary>
/// The real device: memory from the system, internet reachability from a background probe (never
/// waited on by the game), links handed to the system's browser, quitting through the engine.
/// </summary>
public sealed class SystemDeviceServices : IDeviceServices, IDisposable
{
    /// <summary>How often reachability is probed again.</summary>
    public static readonly TimeSpan ProbeInterval = TimeSpan.FromSeconds(10);

    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(3);

    // Well-known anycast resolvers that also serve HTTPS; reaching any of them counts as online.
    private static readonly IPEndPoint[] ProbeTargets =
    [
        new(IPAddress.Parse("1.1.1.1"), 443),
        new(IPAddress.Parse("8.8.8.8"), 443),
        new(IPAddress.Parse("2606:4700:4700::1111"), 443),
    ];

    private readonly EngineLog log;
    private readonly Action quit;
    private readonly Action<Uri> launch;
    private readonly CancellationTokenSource stop = new();
    private readonly Func<CancellationToken, Task<bool>> probe;
    private readonly TimeSpan interval;
    private Task? probeLoop;
    private int probing;
    private readonly Lazy<int> memoryMB = new(ReadSystemMemoryMB);
    private volatile bool reachable;
    private bool disposed;

    /// <param name="log">Where refused links and reachability changes are reported.</param>
    /// <param name="quit">What quitting does (normally the engine's quit request).</param>
    /// <param name="offline">Never probe; the internet always reads as not reachable.</param>
    public SystemDeviceServices(EngineLog log, Action quit, bool offline = false)
        : this(log, quit, offline, ProbeAsync, LaunchBrowser, ProbeInterval)
    {
    }

    internal SystemDeviceServices(EngineLog log, Action quit, bool offline, Func<CancellationToken, Task<bool>> probe, Action<Uri> launch, TimeSpan interval)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(quit);
        this.log = log;
        this.quit = quit;
        this.launch = launch;
        this.probe = probe;
        this.interval = interval;
        Offline = offline;
    }

    public bool Offline { get; }

    public int SystemMemoryMB => memoryMB.Value;

    /// <summary>
    /// The last answer of the background probe; false until the first probe succeeds. The probe
    /// starts on the first question (or <see cref="StartProbing"/>), so a run that never needs the
    /// network never touches it.
    /// </summary>
    public bool IsInternetReachable
    {
        get
        {
            StartProbing();
            return !Offline && reachable;
        }
    }

    /// <summary>Starts the background probe now, so that an answer is ready when the game asks.</summary>
    public void StartProbing()
    {
        if (Offline || disposed || Interlocked.Exchange(ref probing, 1) == 1)
        {
            return;
        }

        probeLoop = Task.Run(() => ProbeLoopAsync(probe, interval, stop.Token));
    }

    public void OpenUrl(string url)
    {
        if (url == null
            || !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Warning($"Refused to open a link that is not http or https: {LogText.Quoted(url)}");
            return;
        }

        try
        {
            launch(uri);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            log.Warning($"The link {LogText.Quoted(url)} could not be opened: {e.Message}");
        }
    }

    public void Quit() => quit();

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        stop.Cancel();
        try
        {
            probeLoop?.Wait(TimeSpan.FromSeconds(1));
        }
        catch (AggregateException)
        {
            // The loop ends by cancellation; nothing to report.
        }

        if (probeLoop == null || probeLoop.IsCompleted)
        {
            stop.Dispose();
        }
    }

    /// <summary>MemTotal of /proc/meminfo in MB; null when the text has no such line.</summary>
    internal static int? ParseMemTotalMB(string meminfo)
    {
        foreach (var line in meminfo.Split('\n'))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
            {
                continue;
            }

            var parts = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 0 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long kB))
            {
                return (int)Math.Min(int.MaxValue, kB / 1024);
            }
        }

        return null;
    }

    private static int ReadSystemMemoryMB()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                if (ParseMemTotalMB(File.ReadAllText("/proc/meminfo")) is { } mb)
                {
                    return mb;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Fall back to what the runtime knows.
            }
        }

        return (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    private static async Task<bool> ProbeAsync(CancellationToken cancel)
    {
        foreach (var target in ProbeTargets)
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(ConnectTimeout);
            try
            {
                using var socket = new Socket(target.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
                await socket.ConnectAsync(target, timeout.Token).ConfigureAwait(false);
                return true;
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or NotSupportedException)
            {
                cancel.ThrowIfCancellationRequested();
            }
        }

        return false;
    }

    private static void LaunchBrowser(Uri uri)
    {
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            start = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        }
        else
        {
            // The link is one argument of its own: no shell ever parses it.
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
        }

        using var process = Process.Start(start);
    }

    private async Task ProbeLoopAsync(Func<CancellationToken, Task<bool>> probe, TimeSpan interval, CancellationToken cancel)
    {
        bool? last = null;
        while (!cancel.IsCancellationRequested)
        {
            bool now;
            try
            {
                now = await probe(cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e) when (e is SocketException or IOException)
            {
                now = false;
            }

            reachable = now;
            if (last != now)
            {
                log.Message(now ? "Internet reachable." : "Internet not reachable.");
                last = now;
            }

            try
            {
                await Task.Delay(interval, cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
