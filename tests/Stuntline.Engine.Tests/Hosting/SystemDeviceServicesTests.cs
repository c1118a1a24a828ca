/*
 * Exercises SystemDeviceServices with its contacts to the outside replaced by delegates: a quit
 * action, a reachability probe and a link launcher. Launched links land in a list and messages in
 * a log that does not write to the console, and the tests read both back. xUnit creates a new
 * instance of the class for each test, so log and list start empty every time and Dispose closes
 * the log afterwards.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Hosting;

public sealed class SystemDeviceServicesTests : IDisposable
{
    private readonly EngineLog log = new(null, writeToConsole: false);
    private readonly List<Uri> launched = new();

    public void Dispose() => log.Dispose();

    [Theory]
    [InlineData("https://example.com/privacy?x=1&y=2", "https://example.com/privacy?x=1&y=2")]
    [InlineData("http://example.com/a b", "http://example.com/a%20b")]
    [InlineData("HTTPS://Example.com/Page", "https://example.com/Page")]
    public void Http_and_https_links_go_to_the_browser_as_one_argument(string url, string passed)
    {
        // The device is offline on purpose: opening a link must not depend on the reachability
        // answer.
        using var device = NewDevice(offline: true);

        device.OpenUrl(url);

        // AbsoluteUri is the escaped form, so the space arrives as %20 and the scheme and host in
        // lower case, while the path keeps its capitals.
        Assert.Equal(passed, Assert.Single(launched).AbsoluteUri);
        Assert.Equal(0, log.Count(LogLevel.Warning));
    }

    /// <summary>
    /// The cases cover other schemes, text without a scheme and an empty string. The last one holds
    /// a line break, which must reach the log as a backslash and an n so that the warning stays on
    /// one line.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("example.com")]
    [InlineData("; rm -rf ~")]
    [InlineData("")]
    [InlineData("javascript:x\nStuntline stopped on an unexpected error")]
    public void Other_links_are_refused_with_a_one_line_warning(string url)
    {
        using var device = NewDevice(offline: true);

        device.OpenUrl(url);

        Assert.Empty(launched);
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning).Text;
        Assert.Equal($"Refused to open a link that is not http or https: \"{url.Replace("\n", "\\n", StringComparison.Ordinal)}\"", warning);
    }

    [Fact]
    public void A_browser_that_cannot_start_is_a_warning_not_a_crash()
    {
        // The launcher throws the exception that Process.Start raises when a program cannot be
        // started. OpenUrl has to catch it and carry its message into the warning.
        using var device = new SystemDeviceServices(log, () => { }, offline: true, _ => Task.FromResult(true), _ => throw new System.ComponentModel.Win32Exception("no such program"), TimeSpan.FromSeconds(10));

        device.OpenUrl("https://example.com/");

        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("no such program", warning.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Offline_never_probes_and_is_never_reachable()
    {
        int probes = 0;
        using var device = new SystemDeviceServices(log, () => { }, offline: true, _ =>
        {
            Interlocked.Increment(ref probes);
            return Task.FromResult(true);
        }, launched.Add, TimeSpan.FromMilliseconds(1));

        // With a span of one millisecond, 50 ms leaves room for many probes, so a count of zero
        // means that none was started.
        Thread.Sleep(50);

        Assert.False(device.IsInternetReachable);
        Assert.Equal(0, probes);
    }

    [Fact]
    public void Reachability_is_the_last_probe_answer_and_reading_it_never_waits()
    {
        using var answers = new BlockingCollection<bool>();
        // Take blocks inside the probe until the test adds an answer or the token is cancelled, so
        // the probe must not run on the thread that reads the property. The device is declared
        // after the collection and is therefore disposed first, while the collection a probe may
        // be waiting on still exists.
        using var device = new SystemDeviceServices(log, () => { }, offline: false, token => Task.FromResult(answers.Take(token)), launched.Add, TimeSpan.FromMilliseconds(1));

        // Before any answer the probe is stuck, yet the property answers at once.
        Assert.False(device.IsInternetReachable);

        answers.Add(true);
        Assert.True(WaitFor(() => device.IsInternetReachable));
        answers.Add(false);
        // After the first answer the next probe blocks again, so the property keeps reading true
        // until this false is taken.
        Assert.True(WaitFor(() => !device.IsInternetReachable));
        Assert.True(log.Contains("Internet reachable."));
        Assert.True(log.Contains("Internet not reachable."));
    }

    [Fact]
    public void Quit_asks_the_engine_to_quit()
    {
        using var engine = new GameEngine();
        using var device = new SystemDeviceServices(log, engine.RequestQuit, offline: true);
        engine.Device = device;

        // No tick runs between this call and the check, so the request has to be recorded at once.
        engine.Device.Quit();

        Assert.True(engine.QuitRequested);
    }

    [Fact]
    public void Memory_is_the_systems_total()
    {
        const string meminfo = "MemTotal:       16318844 kB\nMemFree:         1234567 kB\n";
        // The kB figure is divided by 1024 and rounded down: 16318844 / 1024 is 15936.4, which
        // gives 15936. Text without a MemTotal line gives null, not zero.
        Assert.Equal(15936, SystemDeviceServices.ParseMemTotalMB(meminfo));
        Assert.Null(SystemDeviceServices.ParseMemTotalMB("MemFree: 12 kB\n"));

        using var device = NewDevice(offline: true);
        Assert.InRange(device.SystemMemoryMB, 64, int.MaxValue);
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal(SystemDeviceServices.ParseMemTotalMB(File.ReadAllText("/proc/meminfo")), device.SystemMemoryMB);
        }
    }

    /// <summary>
    /// Polls because the answer arrives from another thread at an unknown moment. It returns as
    /// soon as the condition holds, and gives false after ten seconds so that the caller's assert
    /// fails instead of the test hanging.
    /// </summary>
    private static bool WaitFor(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
            {
                return false;
            }

            Thread.Sleep(1);
        }

        return true;
    }

    private SystemDeviceServices NewDevice(bool offline) =>
        new(log, () => { }, offline, _ => Task.FromResult(true), launched.Add, TimeSpan.FromSeconds(10));
}
