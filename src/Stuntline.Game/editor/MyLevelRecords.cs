using Stuntline.Engine;

namespace Stuntline.Game.Editor;

/// <summary>
/// The best finish of each of the player's own levels, kept in the store's ride records under the level's
/// content key ("lvl-…"), beside the built-in levels' "M:L": an edited level has another key, so it starts fresh.
/// </summary>
public static class MyLevelRecords
{
    public static RideRecord? Load(PrefsStore prefs, EngineLog log, string key, bool summaryOnly = false)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(log);
        var data = prefs.GetRecord(RideRecords.Kind, key);
        if (data == null)
        {
            return null;
        }

        try
        {
            var record = summaryOnly ? RideRecord.SummaryFromBytes(data) : RideRecord.FromBytes(data);
            return record;
        }
        catch (InvalidDataException e)
        {
            log.Warning($"The best run of level {key} cannot be read ({e.Message}); the next finish makes a new one.");
            return null;
        }
    }

    /// <summary>Keeps the finish when it beats the level's best (or there is none): true when it became the record.</summary>
    public static bool Offer(PrefsStore prefs, EngineLog log, string key, RideRecord finish)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(finish);
        var best = Load(prefs, log, key);
        if (best != null && !best.IsBeatenBy(finish.Seconds))
        {
            return false;
        }

        // The record's mode and level are the slot the ride was shown in; the key says which level it was.
        prefs.PutRecord(RideRecords.Kind, key, finish.ToBytes());
        return true;
    }
}
