using Microsoft.Data.Sqlite;

namespace Stuntline.Engine;

/// <summary>
/// Records: the player's data that is more than a preference (a best run with its recording), kept in a
/// table of its own in the same file. Each record is one blob under a kind and a key, written in a
/// transaction of its own, so a process killed during the write leaves the record it had before. Inside a
/// <see cref="Batch"/> a record commits with the batch's other writes instead (a finish's record, unlock
/// and gold): a kill leaves all of them or none.
/// </summary>
public sealed partial class PrefsStore
{
    /// <summary>The most a record may hold; a larger one is refused before anything is written.</summary>
    public const int MaxRecordBytes = 16 * 1024 * 1024;

    private const string RecordsSchema =
        "CREATE TABLE IF NOT EXISTS records (kind TEXT NOT NULL, key TEXT NOT NULL, data BLOB NOT NULL, PRIMARY KEY (kind, key)) STRICT, WITHOUT ROWID;";

    // Records this run could not put in the file (and, for a store in memory only, all there is); those in
    // the file are read from it each time, so a list of thirty best runs does not stay in memory.
    private readonly Dictionary<(string Kind, string Key), byte[]> records = new();
    private readonly List<(string Kind, string Key)> batchedRecords = new();
    private bool recordsTableReady;

    /// <summary>True when a record written this run is held in memory only (its file could not take it, or there is none).</summary>
    public bool HasUnsavedRecords => records.Count > 0;

    /// <summary>Records committed to the file so far (each in a transaction of its own, not counted in <see cref="Commits"/>).</summary>
    public int RecordCommits { get; private set; }

    /// <summary>Runs inside a record's transaction just before it commits (tests make it fail there).</summary>
    internal Action? BeforeRecordCommit { get; set; }

    /// <summary>The record stored under a kind and a key, or null when there is none (or it cannot be read).</summary>
    public byte[]? GetRecord(string kind, string key)
    {
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentNullException.ThrowIfNull(key);
        if (records.TryGetValue((kind, key), out var known))
        {
            return known;
        }

        if (connection == null || !EnsureRecordsTable())
        {
            return null;
        }

        try
        {
            // A scan ("+kind", "+key"), not a lookup: a lookup compares whole rows on its way and so reads
            // a huge one in full; a scan reads the columns asked for, and the data only when it is in bounds.
            using var command = connection.CreateCommand();
            command.CommandText = $"SELECT octet_length(data), CASE WHEN octet_length(data) <= {MaxRecordBytes} THEN data END FROM records WHERE +kind = $kind AND +key = $key;";
            command.Parameters.AddWithValue("$kind", kind);
            command.Parameters.AddWithValue("$key", key);
            using var reader = command.ExecuteReader();
            if (!reader.Read())
            {
                return null;
            }

            if (reader.IsDBNull(1))
            {
                log.Warning($"Record {kind} {QuoteRecordKey(key)} in {FilePath} is larger than {MaxRecordBytes} bytes; it is left unread.");
                return null;
            }

            return reader.GetValue(1) as byte[];
        }
        catch (SqliteException e)
        {
            log.Warning($"Record {kind} {QuoteRecordKey(key)} cannot be read from {FilePath} ({e.Message}).");
            return null;
        }
    }

    /// <summary>
    /// Stores a record in place of the one under the same kind and key, committed before this returns.
    /// False when it could not reach the file (one error logged; it is kept for this run only).
    /// </summary>
    public bool PutRecord(string kind, string key, ReadOnlySpan<byte> data)
    {
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentNullException.ThrowIfNull(key);
        if (data.Length > MaxRecordBytes)
        {
            throw new ArgumentException($"A record holds at most {MaxRecordBytes} bytes.", nameof(data));
        }

        var copy = data.ToArray();
        if (connection == null)
        {
            // A store in memory (by choice, or after its file could not be opened, which was reported).
            records[(kind, key)] = copy;
            return true;
        }

        if (!EnsureRecordsTable())
        {
            records[(kind, key)] = copy;
            return false;
        }

        if (batchDepth > 0)
        {
            // Held (and read back from memory) until the batch commits it with the rest.
            records[(kind, key)] = copy;
            if (!batchedRecords.Contains((kind, key)))
            {
                batchedRecords.Add((kind, key));
            }

            return true;
        }

        try
        {
            Execute(connection, "BEGIN IMMEDIATE;");
            using (var command = connection.CreateCommand())
            {
                command.CommandText = "INSERT INTO records (kind, key, data) VALUES ($kind, $key, $data) ON CONFLICT (kind, key) DO UPDATE SET data = excluded.data;";
                command.Parameters.AddWithValue("$kind", kind);
                command.Parameters.AddWithValue("$key", key);
                command.Parameters.AddWithValue("$data", copy);
                command.ExecuteNonQuery();
            }

            BeforeRecordCommit?.Invoke();
            Execute(connection, "COMMIT;");
            RecordCommits++;
            records.Remove((kind, key));
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            RollBack(connection);
            log.Error($"Record {kind} {QuoteRecordKey(key)} cannot be saved to {FilePath} ({e.Message}); it is kept for this run only.");
            records[(kind, key)] = copy;
            return false;
        }
    }

    /// <summary>The keys that have a record of this kind, sorted.</summary>
    public IReadOnlyList<string> RecordKeys(string kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (k, _) in records)
        {
            if (k.Kind == kind)
            {
                keys.Add(k.Key);
            }
        }

        if (connection != null && EnsureRecordsTable())
        {
            try
            {
                using var command = connection.CreateCommand();
                command.CommandText = "SELECT key FROM records WHERE +kind = $kind;";
                command.Parameters.AddWithValue("$kind", kind);
                using var reader = command.ExecuteReader();
                while (reader.Read())
                {
                    keys.Add(reader.GetString(0));
                }
            }
            catch (SqliteException e)
            {
                log.Warning($"Records of kind {kind} cannot be listed from {FilePath} ({e.Message}).");
            }
        }

        return [.. keys];
    }

    /// <summary>Writes the records a batch holds, inside the batch's transaction.</summary>
    private void WriteBatchedRecords(SqliteConnection into)
    {
        foreach (var (kind, key) in batchedRecords)
        {
            using var command = into.CreateCommand();
            command.CommandText = "INSERT INTO records (kind, key, data) VALUES ($kind, $key, $data) ON CONFLICT (kind, key) DO UPDATE SET data = excluded.data;";
            command.Parameters.AddWithValue("$kind", kind);
            command.Parameters.AddWithValue("$key", key);
            command.Parameters.AddWithValue("$data", records[(kind, key)]);
            command.ExecuteNonQuery();
        }
    }

    /// <summary>After the batch committed: its records are in the file now.</summary>
    private void BatchedRecordsCommitted()
    {
        foreach (var k in batchedRecords)
        {
            records.Remove(k);
            RecordCommits++;
        }

        batchedRecords.Clear();
    }

    /// <summary>The batch failed: its records stay in memory for this run, said once each.</summary>
    private void BatchedRecordsFailed(Exception e)
    {
        foreach (var (kind, key) in batchedRecords)
        {
            log.Error($"Record {kind} {QuoteRecordKey(key)} cannot be saved to {FilePath} ({e.Message}); it is kept for this run only.");
        }

        batchedRecords.Clear();
    }

    private bool EnsureRecordsTable()
    {
        if (recordsTableReady)
        {
            return true;
        }

        try
        {
            Execute(connection!, RecordsSchema);
            recordsTableReady = true;
        }
        catch (SqliteException e)
        {
            log.Error($"The records table cannot be made in {FilePath} ({e.Message}); records are kept for this run only.");
        }

        return recordsTableReady;
    }

    private static string QuoteRecordKey(string text) => "\"" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal) + "\"";
}
