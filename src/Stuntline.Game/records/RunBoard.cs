using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The ten best finishes of each level, fastest first (time, medal, rider, bike, date, each with its
/// recording), kept in the store's records under "M:L" beside the best run. A finish as fast as one on the
/// board goes after it: the earlier run keeps its place. The ghost poses stay with the best run alone (a
/// board run's ghost is its recording ridden again).
/// </summary>
public static class RunBoard
{
    public const string Kind = "board";

    /// <summary>Runs a board keeps.</summary>
    public const int Size = 10;

    private const string Magic = "STLBOARD";
    private const byte Version = 1;

    /// <summary>The level's board, fastest first; empty when there is none or it cannot be read (logged).</summary>
    public static IReadOnlyList<RideRecord> Load(PrefsStore prefs, EngineLog log, int mode, int level) =>
        Load(prefs, log, new RideSetup(mode, level).LevelName, (mode, level));

    /// <summary>
    /// The board kept under a key of its own: a level of the player's own has its content key ("lvl-…"), and
    /// its runs are kept whatever slot they were ridden in.
    /// </summary>
    public static IReadOnlyList<RideRecord> Load(PrefsStore prefs, EngineLog log, string key) => Load(prefs, log, key, null);

    private static List<RideRecord> Load(PrefsStore prefs, EngineLog log, string key, (int Mode, int Level)? slot)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(log);
        if (prefs.GetRecord(Kind, key) is not { } data)
        {
            return [];
        }

        try
        {
            using var r = new BinaryReader(new MemoryStream(data, writable: false));
            if (r.ReadString() != Magic || r.ReadByte() != Version)
            {
                throw new InvalidDataException("It is not a board of this version.");
            }

            int count = r.ReadInt32();
            if (count is < 0 or > Size)
            {
                throw new InvalidDataException("Its count is out of range.");
            }

            var runs = new List<RideRecord>(count);
            for (int i = 0; i < count; i++)
            {
                int length = r.ReadInt32();
                if (length < 0 || length > data.Length)
                {
                    throw new InvalidDataException("A run's length is out of range.");
                }

                var run = RideRecord.FromBytes(r.ReadBytes(length));
                if (slot is not { } only || (run.Mode == only.Mode && run.Level == only.Level))
                {
                    runs.Add(run);
                }
            }

            return runs;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            log.Warning($"The board of level {key} cannot be read ({e.Message}); the next finish starts a new one.");
            return [];
        }
    }

    /// <summary>
    /// Puts a finish on its level's board when it is among the ten fastest: its place (1 to 10), or 0 when
    /// it is not. Inside a store batch it commits with the batch.
    /// </summary>
    public static int Offer(PrefsStore prefs, EngineLog log, RideRecord finish)
    {
        ArgumentNullException.ThrowIfNull(finish);
        return Offer(prefs, log, finish.LevelName, Load(prefs, log, finish.Mode, finish.Level), finish);
    }

    /// <summary>The same for the board kept under a key of its own (a level of the player's own).</summary>
    public static int Offer(PrefsStore prefs, EngineLog log, string key, RideRecord finish)
    {
        ArgumentNullException.ThrowIfNull(finish);
        return Offer(prefs, log, key, Load(prefs, log, key), finish);
    }

    private static int Offer(PrefsStore prefs, EngineLog log, string key, IReadOnlyList<RideRecord> board, RideRecord finish)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        var runs = board.ToList();
        int place = 0;
        while (place < runs.Count && runs[place].Seconds <= finish.Seconds)
        {
            place++;
        }

        if (place >= Size)
        {
            return 0;
        }

        runs.Insert(place, finish with { Ghost = null });
        if (runs.Count > Size)
        {
            runs.RemoveAt(Size);
        }

        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer))
        {
            w.Write(Magic);
            w.Write(Version);
            w.Write(runs.Count);
            foreach (var run in runs)
            {
                var bytes = run.ToBytes();
                w.Write(bytes.Length);
                w.Write(bytes);
            }
        }

        prefs.PutRecord(Kind, key, buffer.ToArray());
        return place + 1;
    }
}
