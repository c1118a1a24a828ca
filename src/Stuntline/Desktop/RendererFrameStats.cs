using System.Diagnostics;

namespace Stuntline.Desktop;

/// <summary>
/// Frame times of a window run, whole and by phase. The buffers start small and double as frames come
/// (up to the capacity), so a frame allocates nothing but the odd doubling, and a short run does not carry
/// the buffers of a long one: made up front for a million frames they were a tenth of the game's memory.
/// </summary>
public sealed class RendererFrameStats
{
    private static readonly int PhaseCount = Enum.GetValues<RendererFramePhase>().Length;

    private const int InitialFrames = 4096;

    private readonly long[] phaseStart;
    private double[] frameSeconds;
    private float[] phaseMs;
    private double[] sortBuffer = [];
    private int count;
    private long totalDrawCalls;
    private long totalTriangles;
    private long totalUiTriangles;

    public RendererFrameStats(int capacity = 1 << 16)
    {
        Capacity = Math.Max(1, capacity);
        frameSeconds = new double[Math.Min(Capacity, InitialFrames)];
        phaseMs = new float[frameSeconds.Length * PhaseCount];
        phaseStart = new long[PhaseCount];
    }

    public int Capacity { get; }

    /// <summary>Frames recorded (at most the capacity; later frames are not kept).</summary>
    public int Frames => count;

    /// <summary>Ticks the engine ran during the run.</summary>
    public long Ticks { get; internal set; }

    /// <summary>Frames whose due ticks were cut at the per-frame bound.</summary>
    public int DroppedTickFrames { get; internal set; }

    public (int Width, int Height) WorldSize { get; internal set; }

    public int LastDrawCalls { get; internal set; }

    public int LastTriangles { get; internal set; }

    /// <summary>Mean world draws per recorded frame (meshes and particle batches).</summary>
    public double AverageDrawCalls => count > 0 ? totalDrawCalls / (double)count : 0;

    /// <summary>Mean world triangles sent per recorded frame.</summary>
    public double AverageTriangles => count > 0 ? totalTriangles / (double)count : 0;

    /// <summary>Mean UI triangles sent per recorded frame (shapes, icons and text quads).</summary>
    public double AverageUiTriangles => count > 0 ? totalUiTriangles / (double)count : 0;

    /// <summary>Whether the window was made with multisampling.</summary>
    public bool Multisampled { get; internal set; }

    /// <summary>The GL renderer the window got, when it could be asked.</summary>
    public string? GlRenderer { get; internal set; }

    /// <summary>
    /// Waits for the GPU at the end of each phase, so that drawing is charged to the phase that
    /// asked for it rather than to the swap. It slows the frame down a little: for profiling only.
    /// </summary>
    public bool SyncPhases { get; init; }

    public void Record(double seconds)
    {
        if (count == frameSeconds.Length && count < Capacity)
        {
            Grow();
        }

        if (count < frameSeconds.Length)
        {
            frameSeconds[count++] = seconds;
        }
    }

    /// <summary>Records what the frame just recorded sent to the GL.</summary>
    internal void RecordWork(int drawCalls, int triangles, int uiTriangles)
    {
        LastDrawCalls = drawCalls;
        LastTriangles = triangles;
        if (count <= Capacity)
        {
            totalDrawCalls += drawCalls;
            totalTriangles += triangles;
            totalUiTriangles += uiTriangles;
        }
    }

    public double AverageFps
    {
        get
        {
            double total = 0;
            for (int i = 0; i < count; i++)
            {
                total += frameSeconds[i];
            }

            return total > 0 ? count / total : 0;
        }
    }

    /// <summary>Frame time in milliseconds below which a share (0..1) of the frames fall.</summary>
    public double PercentileMs(double share) => PercentileMs(share, 0);

    /// <summary>The same over the frames from <paramref name="firstFrame"/> on (the steady part of a run, after its start).</summary>
    public double PercentileMs(double share, int firstFrame)
    {
        firstFrame = Math.Clamp(firstFrame, 0, count);
        var sorted = SortBuffer()[..(count - firstFrame)];
        frameSeconds.AsSpan(firstFrame, count - firstFrame).CopyTo(sorted);
        return Percentile(sorted, share) * 1000.0;
    }

    /// <summary>Mean time of a phase per frame, in milliseconds.</summary>
    public double AveragePhaseMs(RendererFramePhase phase)
    {
        if (count == 0)
        {
            return 0;
        }

        double total = 0;
        for (int i = 0; i < count; i++)
        {
            total += phaseMs[Index(i, phase)];
        }

        return total / count;
    }

    /// <summary>Time of a phase in milliseconds below which a share (0..1) of the frames fall.</summary>
    public double PhasePercentileMs(RendererFramePhase phase, double share)
    {
        var sorted = SortBuffer();
        for (int i = 0; i < count; i++)
        {
            sorted[i] = phaseMs[Index(i, phase)];
        }

        return Percentile(sorted, share);
    }

    /// <summary>
    /// Mean time of a phase, in milliseconds, over the slowest frames: those at or above the frame-time
    /// percentile <paramref name="share"/> (0.99: the slowest one in a hundred). Shows what a slow frame is slow in.
    /// </summary>
    public double SlowFramesPhaseMs(RendererFramePhase phase, double share)
    {
        if (count == 0)
        {
            return 0;
        }

        double limit = PercentileMs(share) / 1000.0;
        double total = 0;
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            if (frameSeconds[i] >= limit)
            {
                total += phaseMs[Index(i, phase)];
                n++;
            }
        }

        return n > 0 ? total / n : 0;
    }

    public override string ToString() =>
        FormattableString.Invariant($"{count} frames, {AverageFps:F1} fps, p50 {PercentileMs(0.5):F2} ms, p99 {PercentileMs(0.99):F2} ms, {LastDrawCalls} draws at {WorldSize.Width}x{WorldSize.Height}");

    /// <summary>
    /// Starts timing a phase of the frame being made (the one <see cref="Record"/> will keep next);
    /// when phases are synced, what was drawn before it is finished first and stays with the phase around it.
    /// </summary>
    internal void BeginPhase(RendererFramePhase phase)
    {
        if (SyncPhases)
        {
            RendererGl.Finish();
        }

        phaseStart[(int)phase] = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends timing a phase, first waiting for the GPU when phases are synced; adds to the phase's time in this frame.</summary>
    internal void EndPhase(RendererFramePhase phase)
    {
        if (SyncPhases)
        {
            RendererGl.Finish();
        }

        if (count == frameSeconds.Length && count < Capacity)
        {
            Grow();
        }

        if (count >= frameSeconds.Length)
        {
            return;
        }

        double ms = Stopwatch.GetElapsedTime(phaseStart[(int)phase]).TotalMilliseconds;
        phaseMs[Index(count, phase)] += (float)ms;
    }

    /// <summary>Room for the frames, in phase with the frame times, so the phases of a frame are timed where they will be kept.</summary>
    private void Grow()
    {
        int size = (int)Math.Min(Capacity, frameSeconds.Length * 2L);
        Array.Resize(ref frameSeconds, size);
        Array.Resize(ref phaseMs, size * PhaseCount);
    }

    /// <summary>Scratch for the percentiles, made when they are asked for (after the run).</summary>
    private Span<double> SortBuffer()
    {
        if (sortBuffer.Length < count)
        {
            sortBuffer = new double[frameSeconds.Length];
        }

        return sortBuffer.AsSpan(0, count);
    }

    private static int Index(int frame, RendererFramePhase phase) => (frame * PhaseCount) + (int)phase;

    private static double Percentile(Span<double> sorted, double share)
    {
        if (sorted.Length == 0)
        {
            return 0;
        }

        sorted.Sort();
        int index = Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index];
    }
}
