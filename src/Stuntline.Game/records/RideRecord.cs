using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game;

/// <summary>
/// The best finish of one level: its time (game seconds from the scene's load, as the result line's
/// finishTime), score, crashes, rider and bike, when it was ridden, the ride's recording (a replay that
/// <c>--replay</c> plays) and the poses its ghost shows.
/// </summary>
public sealed record RideRecord(
    int Mode,
    int Level,
    double Seconds,
    int Score,
    int Crashes,
    int Rider,
    int Bike,
    DateTime DateUtc,
    ReplayFile Replay,
    GhostTrack? Ghost,
    Medal Medal = Medal.None)
{
    private const string Magic = "STLRIDE";
    private const byte Version = 1;

    public string LevelName => new RideSetup(Mode, Level).LevelName;

    /// <summary>Whether a finish in this many seconds beats this record.</summary>
    public bool IsBeatenBy(double seconds) => seconds < Seconds;

    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer))
        {
            w.Write(Magic);
            w.Write(Version);
            w.Write(Mode);
            w.Write(Level);
            w.Write(Seconds);
            w.Write(Score);
            w.Write(Crashes);
            w.Write(Rider);
            w.Write(Bike);
            w.Write(DateUtc.Ticks);
            w.Write((byte)Medal);
            using var replay = new MemoryStream();
            Replay.Write(replay);
            w.Write((int)replay.Length);
            w.Write(replay.GetBuffer(), 0, (int)replay.Length);
            w.Write(Ghost != null);
            Ghost?.Write(w);
        }

        return buffer.ToArray();
    }

    /// <exception cref="InvalidDataException">The bytes are not a record of ours, or are damaged.</exception>
    public static RideRecord FromBytes(byte[] data) => Read(data, summaryOnly: false);

    /// <summary>The record's fields without its recording and ghost (for lists of best times).</summary>
    /// <exception cref="InvalidDataException">The bytes are not a record of ours, or are damaged.</exception>
    public static RideRecord SummaryFromBytes(byte[] data) => Read(data, summaryOnly: true);

    private static RideRecord Read(byte[] data, bool summaryOnly)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            using var r = new BinaryReader(new MemoryStream(data, writable: false));
            if (r.ReadString() != Magic || r.ReadByte() != Version)
            {
                throw new InvalidDataException("It is not a ride record of this version.");
            }

            int mode = r.ReadInt32();
            int level = r.ReadInt32();
            double seconds = r.ReadDouble();
            int score = r.ReadInt32();
            int crashes = r.ReadInt32();
            int rider = r.ReadInt32();
            int bike = r.ReadInt32();
            long dateTicks = r.ReadInt64();
            byte medal = r.ReadByte();
            int replayLength = r.ReadInt32();
            if (!RideSetup.IsLevel(mode, level) || !double.IsFinite(seconds) || seconds < 0
                || dateTicks < DateTime.MinValue.Ticks || dateTicks > DateTime.MaxValue.Ticks
                || medal > (byte)Medal.Gold || replayLength < 0 || replayLength > data.Length)
            {
                throw new InvalidDataException("Its fields are out of range.");
            }

            var date = new DateTime(dateTicks, DateTimeKind.Utc);
            if (summaryOnly)
            {
                return new RideRecord(mode, level, seconds, score, crashes, rider, bike, date, new ReplayFile([]), null, (Medal)medal);
            }

            var replayBytes = r.ReadBytes(replayLength);
            ReplayFile replay;
            try
            {
                replay = ReplayFile.Read(new MemoryStream(replayBytes, writable: false), "the recorded ride");
            }
            catch (ReplayFormatException e)
            {
                throw new InvalidDataException(e.Message, e);
            }

            var ghost = r.ReadBoolean() ? GhostTrack.Read(r) : null;
            return new RideRecord(mode, level, seconds, score, crashes, rider, bike, date, replay, ghost, (Medal)medal);
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("It is cut short.", e);
        }
    }
}
