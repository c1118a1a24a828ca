namespace Stuntline.Desktop.Tests;

/// <summary>
/// A test that opens a real window. Where there is no display (Linux without DISPLAY) it is reported
/// as skipped, never as passed; run the tests under <c>xvfb-run -a</c> to have it run.
/// Mark window tests <c>[Collection(RaylibWindowCollection.Name)]</c> too: raylib has one window per process.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowDisplay.SkipReason() is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>The theory form of <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowDisplay.SkipReason() is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>Whether this machine can show a window now.</summary>
public static class WindowDisplay
{
    public const string NoDisplay = "No display (DISPLAY is unset): run the tests under xvfb-run -a to include window tests.";

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? SkipReason() => SkipReason(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), Environment.GetEnvironmentVariable);

    /// <summary>The rule itself: on X11 systems a window needs DISPLAY; Windows and macOS always have a desktop.</summary>
    public static string? SkipReason(bool usesX11, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        return usesX11 && string.IsNullOrWhiteSpace(environment("DISPLAY")) ? NoDisplay : null;
    }
}
