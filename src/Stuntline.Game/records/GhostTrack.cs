using System.IO.Compression;

namespace Stuntline.Game;

/// <summary>
/// The pose of every body of a bike and its rider, tick by tick, from the ride's first tick: what a ghost
/// shows. Body 0 is the bike's frame. Each pose is x, y and the turn about z in degrees. Kept compact in
/// memory (<see cref="PoseBuffer"/>); written as floats, so records made before read the same.
/// </summary>
public sealed class GhostTrack
{
    /// <summary>Bodies a bike and rider may have; a track with more is not ours.</summary>
    public const int MaxBodies = 64;

    private const int FloatsPerPose = 3;

    private readonly PoseBuffer poses;

    public GhostTrack(int bodyCount, int ticks, float[] poses)
    {
        ArgumentNullException.ThrowIfNull(poses);
        if (bodyCount is < 1 or > MaxBodies || ticks < 0 || ticks > Stuntline.Engine.ReplayFile.MaxTicks
            || poses.Length != (long)bodyCount * ticks * FloatsPerPose)
        {
            throw new ArgumentException("The poses do not match the body and tick counts.", nameof(poses));
        }

        this.poses = new PoseBuffer(bodyCount);
        this.poses.Reserve(ticks);
        for (int t = 0, at = 0; t < ticks && !this.poses.IsFull; t++)
        {
            for (int b = 0; b < bodyCount; b++, at += FloatsPerPose)
            {
                this.poses.Set(b, poses[at], poses[at + 1], poses[at + 2]);
            }

            this.poses.EndTick();
        }
    }

    /// <summary>A track over poses already kept (the buffer becomes the track's: do not change it after).</summary>
    public GhostTrack(PoseBuffer poses) => this.poses = poses ?? throw new ArgumentNullException(nameof(poses));

    public int BodyCount => poses.BodyCount;

    public int Ticks => poses.Ticks;

    /// <summary>Bytes the track keeps in memory.</summary>
    public long StorageBytes => poses.StorageBytes;

    public (float X, float Y, float Angle) Pose(int tick, int body) => poses.Pose(tick, body);

    /// <summary>The first tick at which the bike's frame is at or past x; -1 when it never gets there.</summary>
    public int FirstTickAtOrPast(float x)
    {
        for (int t = 0; t < Ticks; t++)
        {
            if (poses.FrameX(t) >= x)
            {
                return t;
            }
        }

        return -1;
    }

    public void Write(BinaryWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write(BodyCount);
        writer.Write(Ticks);
        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var pose = new float[BodyCount * FloatsPerPose];
            var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(pose.AsSpan());
            for (int t = 0; t < Ticks; t++)
            {
                poses.CopyTick(t, pose);
                deflate.Write(bytes);
            }
        }

        writer.Write((int)packed.Length);
        writer.Write(packed.GetBuffer(), 0, (int)packed.Length);
    }

    /// <exception cref="InvalidDataException">The bytes are not a track (counts out of range, cut short).</exception>
    public static GhostTrack Read(BinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        int bodies = reader.ReadInt32();
        int ticks = reader.ReadInt32();
        int packedLength = reader.ReadInt32();
        if (bodies is < 1 or > MaxBodies || ticks < 0 || ticks > Stuntline.Engine.ReplayFile.MaxTicks || packedLength < 0 || packedLength > Stuntline.Engine.PrefsStore.MaxRecordBytes)
        {
            throw new InvalidDataException("The ghost's counts are out of range.");
        }

        var packed = reader.ReadBytes(packedLength);
        if (packed.Length != packedLength)
        {
            throw new InvalidDataException("The ghost is cut short.");
        }

        var buffer = new PoseBuffer(bodies);
        buffer.Reserve(ticks);
        var pose = new float[bodies * FloatsPerPose];
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(pose.AsSpan());
        using var deflate = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
        for (int t = 0; t < ticks; t++)
        {
            int read = 0;
            while (read < bytes.Length)
            {
                int n = deflate.Read(bytes[read..]);
                if (n == 0)
                {
                    throw new InvalidDataException("The ghost is cut short.");
                }

                read += n;
            }

            for (int b = 0; b < bodies; b++)
            {
                buffer.Set(b, pose[b * 3], pose[(b * 3) + 1], pose[(b * 3) + 2]);
            }

            buffer.EndTick();
        }

        if (deflate.ReadByte() >= 0)
        {
            throw new InvalidDataException("The ghost holds more than its counts say.");
        }

        return new GhostTrack(buffer);
    }
}
