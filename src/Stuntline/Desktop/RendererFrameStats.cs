namespace Stuntline.Desktop;

/// <summary>Frame times of a window run, kept in a buffer made up front so recording allocates nothing.</summary>
public sealed class RendererFrameStats
{
    private readonly double[] frameSeconds;
    private int count;

    public RendererFrameStats(int capacity = 1 << 16)
    {
        frameSeconds = new double[Math.Max(1, capacity)];
    }

    /// <summary>Frames recorded (at most the capacity; later frames are not kept).</summary>
    public int Frames => count;

    /// <summary>Ticks the engine ran during the run.</summary>
    public long Ticks { get; internal set; }

    /// <summary>Frames whose due ticks were cut at the per-frame bound.</summary>
    public int DroppedTickFrames { get; internal set; }

    public (int Width, int Height) WorldSize { get; internal set; }

    public int LastDrawCalls { get; internal set; }

    public void Record(double seconds)
    {
        if (count < frameSeconds.Length)
        {
            frameSeconds[count++] = seconds;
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
    public double PercentileMs(double share)
    {
        if (count == 0)
        {
            return 0;
        }

        var sorted = frameSeconds.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        int index = Math.Clamp((int)Math.Ceiling(share * count) - 1, 0, count - 1);
        return sorted[index] * 1000.0;
    }

    public override string ToString() =>
        FormattableString.Invariant($"{count} frames, {AverageFps:F1} fps, p50 {PercentileMs(0.5):F2} ms, p99 {PercentileMs(0.99):F2} ms, {LastDrawCalls} draws at {WorldSize.Width}x{WorldSize.Height}");
}
