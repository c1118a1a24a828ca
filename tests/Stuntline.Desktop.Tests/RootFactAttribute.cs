namespace Stuntline.Desktop.Tests;

/// <summary>
/// A test that mounts a small tmpfs to stand for a full disk: it needs root on Linux with the right to
/// mount (a container without CAP_SYS_ADMIN is root without it), and is reported as skipped, with the
/// reason, anywhere else.
/// </summary>
public sealed class RootFactAttribute : FactAttribute
{
    // CAP_SYS_ADMIN, the capability mount asks for.
    private const int SysAdmin = 21;

    public RootFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            Skip = "Needs root on Linux, to mount a small tmpfs as a full disk.";
        }
        else if (!MayMount(File.ReadAllText("/proc/self/status")))
        {
            Skip = "Needs the right to mount (CAP_SYS_ADMIN), which this root lacks, to mount a small tmpfs as a full disk.";
        }
    }

    /// <summary>Whether the effective capabilities in a /proc/PID/status text include CAP_SYS_ADMIN.</summary>
    internal static bool MayMount(string status)
    {
        foreach (var line in status.Split('\n'))
        {
            if (line.StartsWith("CapEff:", StringComparison.Ordinal))
            {
                return ulong.TryParse(line.AsSpan(7).Trim(), System.Globalization.NumberStyles.HexNumber, null, out ulong caps)
                    && (caps & (1UL << SysAdmin)) != 0;
            }
        }

        return false;
    }
}
