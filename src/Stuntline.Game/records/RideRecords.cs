using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The player's best finish of each level, kept in the store's records under "M:L".</summary>
public static class RideRecords
{
    public const string Kind = "ride";

    /// <summary>The best finish of the level, null when there is none or it cannot be read (logged once per read).</summary>
    public static RideRecord? Load(PrefsStore prefs, EngineLog log, int mode, int level)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(log);
        string key = new RideSetup(mode, level).LevelName;
        var data = prefs.GetRecord(Kind, key);
        if (data == null)
        {
            return null;
        }

        try
        {
            var record = RideRecord.FromBytes(data);
            return record.Mode == mode && record.Level == level ? record : null;
        }
        catch (InvalidDataException e)
        {
            log.Warning($"The best run of level {key} cannot be read ({e.Message}); the next finish makes a new one.");
            return null;
        }
    }

    /// <summary>The level's best time, medal and the rest without its recording or ghost; null when there is none.</summary>
    public static RideRecord? LoadSummary(PrefsStore prefs, int mode, int level)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        var data = prefs.GetRecord(Kind, new RideSetup(mode, level).LevelName);
        if (data == null)
        {
            return null;
        }

        try
        {
            var record = RideRecord.SummaryFromBytes(data);
            return record.Mode == mode && record.Level == level ? record : null;
        }
        catch (InvalidDataException)
        {
            // Said once when the ride itself reads it.
            return null;
        }
    }

    /// <summary>
    /// Keeps the finish when it beats the stored best (or there is none): true when it became the record.
    /// The record is committed in one transaction: a process killed during the write leaves the old one.
    /// </summary>
    public static bool Offer(PrefsStore prefs, EngineLog log, RideRecord finish)
    {
        ArgumentNullException.ThrowIfNull(finish);
        var best = Load(prefs, log, finish.Mode, finish.Level);
        if (best != null && !best.IsBeatenBy(finish.Seconds))
        {
            return false;
        }

        prefs.PutRecord(Kind, finish.LevelName, finish.ToBytes());
        return true;
    }
}
