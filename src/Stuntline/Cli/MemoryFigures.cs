using System.Diagnostics;

namespace Stuntline.Cli;

/// <summary>The process's memory figures that a benchmark's result line reports.</summary>
internal static class MemoryFigures
{
    private const double MiB = 1024.0 * 1024.0;

    /// <summary>Peak resident memory of the whole process (the kernel's high-water mark).</summary>
    public static double PeakResidentMiB()
    {
        using var self = Process.GetCurrentProcess();
        return self.PeakWorkingSet64 / MiB;
    }

    /// <summary>Bytes the GC found alive at its last collection.</summary>
    public static double HeapLiveMiB()
    {
        var info = GC.GetGCMemoryInfo();
        return (info.HeapSizeBytes - info.FragmentedBytes) / MiB;
    }

    /// <summary>Memory the GC holds from the system now (live, free and reserved for new objects).</summary>
    public static double HeapCommittedMiB() => GC.GetGCMemoryInfo().TotalCommittedBytes / MiB;
}
