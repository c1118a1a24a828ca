using System.Globalization;
using Stuntline.Desktop;
using Stuntline.Engine;

namespace Stuntline.Cli;

/// <summary>
/// Counts the bytes the main thread allocates while a benchmark plays, over the whole playback and
/// after its first second (when meshes, text and sounds have been made), and turns them and the
/// window's frame times into the benchmark's result line.
/// </summary>
internal sealed class FrameAllocationMeter(RendererFrameStats stats) : EngineSubsystem
{
    private const long WarmUpTicks = 60;
    private long ticks;
    private long firstBytes;
    private int firstFrames;
    private long steadyBytes;
    private int steadyFrames;
    private long lastBytes;
    private int lastFrames;
    private TimeSpan steadyCpu;

    protected internal override void OnTickStart()
    {
        if (ticks == 0)
        {
            firstBytes = GC.GetAllocatedBytesForCurrentThread();
            firstFrames = stats.Frames;
        }
        else if (ticks == WarmUpTicks)
        {
            // Read before the bytes, so the reading's own allocation is not counted.
            using (var self = System.Diagnostics.Process.GetCurrentProcess())
            {
                steadyCpu = self.TotalProcessorTime;
            }

            steadyBytes = GC.GetAllocatedBytesForCurrentThread();
            steadyFrames = stats.Frames;
        }
    }

    protected internal override void OnTickEnd()
    {
        ticks++;
        lastBytes = GC.GetAllocatedBytesForCurrentThread();
        lastFrames = stats.Frames;
    }

    public string ToJson()
    {
        double all = PerFrame(lastBytes - firstBytes, lastFrames - firstFrames);
        double steady = ticks > WarmUpTicks ? PerFrame(lastBytes - steadyBytes, lastFrames - steadyFrames) : all;

        // Every thread's CPU (a software GL draws on many) per frame after the first second: the steadiest figure on a busy machine.
        double cpuMs = 0;
        if (ticks > WarmUpTicks && lastFrames > steadyFrames)
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            cpuMs = (self.TotalProcessorTime - steadyCpu).TotalMilliseconds / (lastFrames - steadyFrames);
        }

        return string.Create(
            CultureInfo.InvariantCulture,
            $"{{\"frames\":{stats.Frames},\"fps\":{stats.AverageFps:0.0},\"medianMs\":{stats.PercentileMs(0.5):0.000},\"p99Ms\":{stats.PercentileMs(0.99):0.000},\"cpuMsPerFrame\":{cpuMs:0.000},"
            + $"\"allocatedBytesPerFrame\":{all:0.0},\"steadyAllocatedBytesPerFrame\":{steady:0.0},\"ticks\":{stats.Ticks},\"droppedTickFrames\":{stats.DroppedTickFrames},"
            + $"\"drawsPerFrame\":{stats.AverageDrawCalls:0.0},\"trianglesPerFrame\":{stats.AverageTriangles:0},\"uiTrianglesPerFrame\":{stats.AverageUiTriangles:0},"
            + $"\"peakResidentMiB\":{MemoryFigures.PeakResidentMiB():0.0},\"heapLiveMiB\":{MemoryFigures.HeapLiveMiB():0.0},\"heapCommittedMiB\":{MemoryFigures.HeapCommittedMiB():0.0}}}");
    }

    private static double PerFrame(long bytes, int frames) => frames > 0 ? bytes / (double)frames : 0;
}
