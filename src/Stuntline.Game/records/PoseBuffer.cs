using System.Runtime.CompilerServices;

namespace Stuntline.Game;

/// <summary>
/// The pose of every body of a bike and its rider, tick by tick, kept compact for a ghost: the frame (body 0)
/// as floats, every other body as its offset from the frame in millimetres and its turn in 1/65536 of a turn
/// (a ragdoll limb flung further than 32 m from the frame stops at 32 m). About 100 bytes a tick for a bike
/// and rider, so a ten-minute ride keeps 3.5 MB. Storage comes in blocks of <see cref="BlockTicks"/> ticks
/// that <see cref="Clear"/> keeps for the next ride, and it holds at most <see cref="MaxTicks"/> ticks (the
/// first half hour of a run: a ghost of a longer one stops there).
/// </summary>
public sealed class PoseBuffer
{
    public const int BlockTicks = 1024;

    /// <summary>Ticks kept at most: half an hour of riding.</summary>
    public const int MaxTicks = 60 * 60 * 30;

    private const float Millimetres = 1000f;
    private const float TurnUnits = 65536f / 360f;

    private readonly List<float[]> frames = [];
    private readonly List<short[]> limbs = [];
    private int bodyCount;

    public PoseBuffer(int bodyCount) => Clear(bodyCount);

    public int BodyCount => bodyCount;

    /// <summary>Ticks kept so far.</summary>
    public int Ticks { get; private set; }

    public bool IsFull => Ticks >= MaxTicks;

    /// <summary>Bytes of storage this buffer holds (used or kept for later).</summary>
    public long StorageBytes
    {
        get
        {
            long bytes = 0;
            for (int i = 0; i < frames.Count; i++)
            {
                bytes += (frames[i].Length * sizeof(float)) + (limbs[i].Length * sizeof(short));
            }

            return bytes;
        }
    }

    /// <summary>Empties the buffer for a ride of a bike with this many bodies, keeping its blocks when they fit.</summary>
    public void Clear(int bodies)
    {
        if (bodies is < 1 or > GhostTrack.MaxBodies)
        {
            throw new ArgumentOutOfRangeException(nameof(bodies));
        }

        if (bodies != bodyCount)
        {
            frames.Clear();
            limbs.Clear();
            bodyCount = bodies;
        }

        Ticks = 0;
    }

    /// <summary>Makes room for this many ticks now (up to <see cref="MaxTicks"/>), so a ride that long adds none while it runs.</summary>
    public void Reserve(int ticks)
    {
        int blocks = (Math.Min(ticks, MaxTicks) + BlockTicks - 1) / BlockTicks;
        while (frames.Count < blocks)
        {
            frames.Add(new float[BlockTicks * 3]);
            limbs.Add(new short[BlockTicks * (bodyCount - 1) * 3]);
        }
    }

    /// <summary>Sets body <paramref name="body"/> of the tick being made (number <see cref="Ticks"/>); the frame first.</summary>
    public void Set(int body, float x, float y, float angle)
    {
        if (IsFull || (uint)body >= (uint)bodyCount)
        {
            return;
        }

        Reserve(Ticks + 1);
        int block = Ticks / BlockTicks;
        int tick = Ticks % BlockTicks;
        var frame = frames[block];
        if (body == 0)
        {
            frame[tick * 3] = x;
            frame[(tick * 3) + 1] = y;
            frame[(tick * 3) + 2] = angle;
            return;
        }

        var limb = limbs[block];
        int at = ((tick * (bodyCount - 1)) + body - 1) * 3;
        limb[at] = Offset(x - frame[tick * 3]);
        limb[at + 1] = Offset(y - frame[(tick * 3) + 1]);
        limb[at + 2] = unchecked((short)(int)MathF.Round(Wrap(angle) * TurnUnits));
    }

    /// <summary>Ends the tick being made.</summary>
    public void EndTick()
    {
        if (!IsFull)
        {
            Reserve(Ticks + 1);
            Ticks++;
        }
    }

    /// <summary>Makes the next tick a copy of the last one (a ghost holds its pose between two bikes).</summary>
    public void RepeatLast()
    {
        if (IsFull || Ticks == 0)
        {
            EndTick();
            return;
        }

        Reserve(Ticks + 1);
        int from = Ticks - 1;
        Array.Copy(frames[from / BlockTicks], (from % BlockTicks) * 3, frames[Ticks / BlockTicks], (Ticks % BlockTicks) * 3, 3);
        int n = (bodyCount - 1) * 3;
        Array.Copy(limbs[from / BlockTicks], (from % BlockTicks) * n, limbs[Ticks / BlockTicks], (Ticks % BlockTicks) * n, n);
        Ticks++;
    }

    public (float X, float Y, float Angle) Pose(int tick, int body)
    {
        if ((uint)tick >= (uint)Ticks || (uint)body >= (uint)bodyCount)
        {
            throw new ArgumentOutOfRangeException(nameof(tick));
        }

        var frame = frames[tick / BlockTicks];
        int t = tick % BlockTicks;
        float fx = frame[t * 3];
        float fy = frame[(t * 3) + 1];
        if (body == 0)
        {
            return (fx, fy, frame[(t * 3) + 2]);
        }

        var limb = limbs[tick / BlockTicks];
        int at = ((t * (bodyCount - 1)) + body - 1) * 3;
        return (fx + (limb[at] / Millimetres), fy + (limb[at + 1] / Millimetres), limb[at + 2] / TurnUnits);
    }

    /// <summary>
    /// Every body's pose at a tick, x, y and turn one after another, exactly as <see cref="Pose"/> gives them:
    /// for writing a whole track, where a call per body was most of the time of a finish.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CopyTick(int tick, Span<float> into)
    {
        if ((uint)tick >= (uint)Ticks)
        {
            throw new ArgumentOutOfRangeException(nameof(tick));
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(into.Length, bodyCount * 3, nameof(into));
        var frame = frames[tick / BlockTicks];
        int t = tick % BlockTicks;
        float fx = frame[t * 3];
        float fy = frame[(t * 3) + 1];
        into[0] = fx;
        into[1] = fy;
        into[2] = frame[(t * 3) + 2];
        if (bodyCount == 1)
        {
            return;
        }

        var limb = limbs[tick / BlockTicks].AsSpan(t * (bodyCount - 1) * 3, (bodyCount - 1) * 3);
        var rest = into.Slice(3, limb.Length);
        for (int i = 0; i < limb.Length; i += 3)
        {
            rest[i] = fx + (limb[i] / Millimetres);
            rest[i + 1] = fy + (limb[i + 1] / Millimetres);
            rest[i + 2] = limb[i + 2] / TurnUnits;
        }
    }

    /// <summary>The frame's x at a tick.</summary>
    public float FrameX(int tick) => frames[tick / BlockTicks][(tick % BlockTicks) * 3];

    /// <summary>A copy holding exactly the ticks kept so far.</summary>
    public PoseBuffer Copy()
    {
        var copy = new PoseBuffer(bodyCount);
        copy.Reserve(Ticks);
        for (int b = 0; b * BlockTicks < Ticks; b++)
        {
            frames[b].CopyTo(copy.frames[b], 0);
            limbs[b].CopyTo(copy.limbs[b], 0);
        }

        copy.Ticks = Ticks;
        return copy;
    }

    private static short Offset(float metres) => (short)Math.Clamp(MathF.Round(metres * Millimetres), short.MinValue, short.MaxValue);

    private static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }
}
