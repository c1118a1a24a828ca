namespace Stuntline.Desktop.Tests;

/// <summary>
/// A test that mounts a small tmpfs to stand for a full disk: it needs root on Linux, and is reported
/// as skipped, with the reason, anywhere else.
/// </summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            Skip = "Needs root on Linux, to mount a small tmpfs as a full disk.";
        }
    }
}
