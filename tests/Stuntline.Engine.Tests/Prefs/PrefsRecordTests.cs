/*
 * Checks the byte records that PrefsStore keeps under a kind and a key, beside its plain
 * preferences: that they last, that a failed commit leaves the file as it was, and that the size
 * bound holds. Reads inside a run answer with what the run wrote even when the file refused it, so
 * the tests close and reopen the store, or open a copy of its files, to see what was really saved.
 * The BeforeRecordCommit hook stands in for a process killed just before a commit. Each test gets
 * its own folder and log, because xUnit creates a new instance for each one.
 */
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Prefs;

public sealed class PrefsRecordTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "stuntline-records-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog log = new(null, writeToConsole: false);

    public PrefsRecordTests() => Directory.CreateDirectory(dir);

    private string DbPath => Path.Combine(dir, "prefs.db");

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Records_survive_a_restart_and_a_newer_one_replaces_the_older()
    {
        // As a key this would end the statement and drop the table if it were pasted into the SQL
        // text, so it must travel as a bound value.
        const string hostile = "'); DROP TABLE records; --";
        using (var store = PrefsStore.Open(DbPath, log))
        {
            Assert.True(store.PutRecord("ride", "1:1", [1, 2, 3]));
            Assert.True(store.PutRecord("ride", "1:1", [4, 5]));
            Assert.True(store.PutRecord("ride", hostile, [9]));
            Assert.True(store.PutRecord("ghost", "1:1", []));
            store.SetInt("golds", 700);
        }

        using (var store = PrefsStore.Open(DbPath, log))
        {
            Assert.Equal(new byte[] { 4, 5 }, store.GetRecord("ride", "1:1"));
            Assert.Equal(new byte[] { 9 }, store.GetRecord("ride", hostile));
            // An empty record is a record: it comes back as an empty array, while an absent key
            // gives null.
            Assert.Empty(store.GetRecord("ghost", "1:1")!);
            Assert.Null(store.GetRecord("ride", "2:1"));
            // The keys come back in ordinal order, so the one that starts with a quote precedes
            // "1:1". The ghost record has the same key but another kind and adds nothing to the
            // list.
            Assert.Equal(new[] { hostile, "1:1" }.Order(StringComparer.Ordinal), store.RecordKeys("ride"));
            Assert.Equal(700, store.GetInt("golds"));
        }

        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Message);
    }

    [Fact]
    public void A_write_that_fails_before_its_commit_leaves_the_old_record()
    {
        using (var store = PrefsStore.Open(DbPath, log))
        {
            Assert.True(store.PutRecord("ride", "1:1", [1]));
            store.BeforeRecordCommit = () => throw new InvalidOperationException("killed mid-write");
            Assert.False(store.PutRecord("ride", "1:1", [2, 2]));
            store.BeforeRecordCommit = null;

            // The run goes on with what it wrote; the file keeps what it had.
            Assert.Equal(new byte[] { 2, 2 }, store.GetRecord("ride", "1:1"));
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("kept for this run only", StringComparison.Ordinal));
            // This write has to reach the file, which shows that the failed transaction does not
            // block the ones after it.
            store.SetInt("golds", 1);
        }

        using (var store = PrefsStore.Open(DbPath, log))
        {
            Assert.Equal(new byte[] { 1 }, store.GetRecord("ride", "1:1"));
            Assert.Equal(1, store.GetInt("golds"));
        }
    }

    [Fact]
    public void A_record_written_in_a_batch_commits_with_the_batch_or_not_at_all()
    {
        string copy = DbPath + ".at-kill";
        using (var store = PrefsStore.Open(DbPath, log))
        {
            store.SetInt("golds", 100);
            // Commits is compared as a difference, so the commits made by opening the store and by
            // the first write do not matter.
            int commits = store.Commits;
            using (store.Batch())
            {
                Assert.True(store.PutRecord("ride", "1:1", [1]));
                store.SetInt("golds", 1100);
                Assert.Equal(new byte[] { 1 }, store.GetRecord("ride", "1:1"));
            }

            Assert.Equal(commits + 1, store.Commits);

            // The second finish fails at its commit: the disk keeps the first whole, as a kill there would.
            store.BeforeRecordCommit = () => throw new InvalidOperationException("killed mid-write");
            using (store.Batch())
            {
                store.PutRecord("ride", "1:1", [2, 2]);
                store.SetInt("golds", 2100);
            }

            store.BeforeRecordCommit = null;
            // The copy is taken while the store is still open, so nothing its closing may write
            // gets in. SQLite looks for the log under the database's name plus "-wal", hence the
            // same suffix on the copy.
            foreach (var part in new[] { string.Empty, "-wal" })
            {
                if (File.Exists(DbPath + part))
                {
                    File.Copy(DbPath + part, copy + part);
                }
            }
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("kept for this run only", StringComparison.Ordinal));
        }

        using (var store = PrefsStore.Open(copy, log))
        {
            // Both values come from the first batch. A mixture such as record 1 with 2100 golds
            // would mean that the batch was split.
            Assert.Equal(new byte[] { 1 }, store.GetRecord("ride", "1:1"));
            Assert.Equal(1100, store.GetInt("golds"));
        }
    }

    [Fact]
    public void A_record_grown_past_the_bound_by_another_tool_is_left_unread_and_the_others_still_read()
    {
        using (var store = PrefsStore.Open(DbPath, log))
        {
            Assert.True(store.PutRecord("ride", "1:1", [1, 2, 3]));
        }

        // The row goes in by plain SQL because PutRecord throws for a record this large. Pooling
        // is off so that disposing the connection really closes the file before the store opens
        // it.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var command = c.CreateCommand();
            command.CommandText = $"INSERT INTO records VALUES ('ride', '1:2', zeroblob({PrefsStore.MaxRecordBytes + 1}));";
            command.ExecuteNonQuery();
        }

        using var reopened = PrefsStore.Open(DbPath, log);
        Assert.Null(reopened.GetRecord("ride", "1:2"));
        Assert.Equal(new byte[] { 1, 2, 3 }, reopened.GetRecord("ride", "1:1"));
        // The oversized record is still listed, although reading it gives null.
        Assert.Equal(["1:1", "1:2"], reopened.RecordKeys("ride"));
        var warning = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Contains("Record ride \"1:2\"", warning.Text, StringComparison.Ordinal);
        Assert.Contains($"is larger than {PrefsStore.MaxRecordBytes} bytes; it is left unread", warning.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_store_in_memory_keeps_records_for_the_run()
    {
        using var store = PrefsStore.InMemory(log);
        Assert.True(store.PutRecord("ride", "3:10", [7]));
        Assert.Equal(new byte[] { 7 }, store.GetRecord("ride", "3:10"));
        Assert.Equal(new[] { "3:10" }, store.RecordKeys("ride"));
        // A record one byte over the bound throws, whereas a write that fails in the file returns
        // false.
        Assert.Throws<ArgumentException>(() => store.PutRecord("ride", "big", new byte[PrefsStore.MaxRecordBytes + 1]));
    }
}
