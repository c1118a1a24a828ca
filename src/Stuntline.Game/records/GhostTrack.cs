using System.IO.Compression;

namespace Stuntline.Game;

/// <summary>
/// The pose of every body of a bike and its rider, tick by tick, from the ride's first tick: what a ghost
/// shows. Body 0 is the bike's frame. Each pose is x, y and the turn about z in degrees.
/// </summary>
public sealed class GhostTrack
{
    /// <summary>Bodies a bike and rider may have; a track with more is not ours.</summary>
    public const int MaxBodies = 64;

    private const int FloatsPerPose = 3;

    private readonly float[] poses;

    public GhostTrack(int bodyCount, int ticks, float[] poses)
    {
        ArgumentNullException.ThrowIfNull(poses);
        if (bodyCount is < 1 or > MaxBodies || ticks < 0 || ticks > Stuntline.Engine.ReplayFile.MaxTicks
            || poses.Length != (long)bodyCount * ticks * FloatsPerPose)
        {
            throw new ArgumentException("The poses do not match the body and tick counts.", nameof(poses));
        }

        BodyCount = bodyCount;
        Ticks = ticks;
        this.poses = poses;
    }

    public int BodyCount { get; }

    public int Ticks { get; }

    public (float X, float Y, float Angle) Pose(int tick, int body)
    {
        int at = ((tick * BodyCount) + body) * FloatsPerPose;
        return (poses[at], poses[at + 1], poses[at + 2]);
    }

    /// <summary>The first tick at which the bike's frame is at or past x; -1 when it never gets there.</summary>
    public int FirstTickAtOrPast(float x)
    {
        for (int t = 0; t < Ticks; t++)
        {
            if (poses[t * BodyCount * FloatsPerPose] >= x)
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
            deflate.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(poses.AsSpan()));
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

        var poses = new float[(long)bodies * ticks * FloatsPerPose];
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(poses.AsSpan());
        using var deflate = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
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

        if (deflate.ReadByte() >= 0)
        {
            throw new InvalidDataException("The ghost holds more than its counts say.");
        }

        return new GhostTrack(bodies, ticks, poses);
    }
}
