/*
 * Checks PrefsStore against real SQLite files: what lasts, how batches commit, and what happens
 * when the file is damaged, foreign, locked or cannot be written. The store answers reads from
 * memory, so a test that asks what was saved closes and reopens it, or opens a copy of its files.
 * Contents the store would not write itself are put in beforehand through a raw connection, with
 * pooling off so that the file is released when that connection is disposed. The log is part of
 * the result: many tests fix how many warnings or errors may appear and how they read.
 */
using Microsoft.Data.Sqlite;
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Prefs;

public sealed class PrefsStoreTests : IDisposable
{
    /// <summary>
    /// A folder of its own for each test, since xUnit creates a new instance for each one. Several
    /// tests list the files here, so leftovers from another test would upset their counts.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "stuntline-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog log = new(null, writeToConsole: false);

    public PrefsStoreTests()
    {
        Directory.CreateDirectory(dir);
    }

    private string DbPath => Path.Combine(dir, "prefs.db");

    /// <summary>
    /// xUnit calls this after the test method has returned, when stores declared with using are
    /// already closed. Windows would refuse to delete a file that is still open.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Values_survive_close_and_reopen_exactly_as_written()
    {
        // Used both as key and as value: pasted into the SQL text it would drop the table, so both
        // must be passed as bound values.
        const string hostile = "'); DROP TABLE prefs; --";
        using (var store = PrefsStore.Open(DbPath, log))
        {
            Assert.True(store.IsPersistent);
            store.SetInt("golds", 500);
            store.SetInt("golds", 650);
            // The next two keys differ only in case and must stay apart, 3 under one and -7 under
            // the other.
            store.SetInt("Playerbikes", 3);
            store.SetInt("playerbikes", -7);
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            store.SetString("username", "Hunter");
            store.SetString("empty", string.Empty);
            store.SetString("name", "Zoë ✓ \"quoted\"\nline");
            store.SetString(hostile, hostile);
            store.SetInt(string.Empty, 12);

            // A key holds one value: a later write of the other type replaces it.
            store.SetInt("switch", 4);
            store.SetString("switch", "four");
        }

        using var reopened = PrefsStore.Open(DbPath, log);
        Assert.Equal(650, reopened.GetInt("golds"));
        Assert.Equal(3, reopened.GetInt("Playerbikes"));
        Assert.Equal(-7, reopened.GetInt("playerbikes"));
        Assert.Equal(int.MinValue, reopened.GetInt("min", 1));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.Equal("Hunter", reopened.GetString("username"));
        // A stored empty string counts as present, so the default passed on the next line must not
        // come back.
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal(string.Empty, reopened.GetString("empty", "default"));
        Assert.Equal("Zoë ✓ \"quoted\"\nline", reopened.GetString("name"));
        Assert.Equal(hostile, reopened.GetString(hostile));
        Assert.Equal(12, reopened.GetInt(string.Empty));
        Assert.Equal("four", reopened.GetString("switch"));
        // The key now holds text, so a read as a number falls back to the default. Such a read
        // logs a warning, which is why only errors are counted below.
        Assert.Equal(9, reopened.GetInt("switch", 9));
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Absent_keys_and_keys_of_the_other_type_read_their_defaults(bool onFile)
    {
        // The same reads run against a file and against memory, so the two kinds of store cannot
        // drift apart in how they answer.
        using var store = onFile ? PrefsStore.Open(DbPath, log) : PrefsStore.InMemory(log);
        store.SetString("username", "Hunter");
        store.SetInt("golds", 5);

        Assert.Equal(0, store.GetInt("mastervol"));
        Assert.Equal(12, store.GetInt("mastervol", 12));
        Assert.Equal(string.Empty, store.GetString("Reward_Claim_Datetime"));
        Assert.Equal("now", store.GetString("Reward_Claim_Datetime", "now"));
        Assert.False(store.HasKey("mastervol"));
        Assert.Equal(3, store.GetInt("username", 3));
        // The number 5 is not turned into the text "5": a key of the other type reads as its
        // default, though HasKey still reports it.
        Assert.Equal("none", store.GetString("golds", "none"));
        Assert.True(store.HasKey("golds"));
    }

    [Fact]
    public void A_write_is_in_the_files_as_soon_as_it_returns()
    {
        using var store = PrefsStore.Open(DbPath, log);
        store.SetInt("golds", 500);
        store.SetString("username", "Hunter");

        // What is on disk now is what a killed process would leave behind.
        var copy = Path.Combine(dir, "copy");
        Directory.CreateDirectory(copy);
        // The pattern also takes the files SQLite keeps beside the database, because a recent
        // commit may still be only in its log. The store stays open meanwhile, as closing it could
        // move that log into the main file.
        foreach (var file in Directory.GetFiles(dir, "prefs.db*"))
        {
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        }

        // Written after the copy was taken, so reading 500 below shows that the copy holds the
        // moment before.
        store.SetInt("golds", 900);

        using var crashed = PrefsStore.Open(Path.Combine(copy, "prefs.db"), log);
        Assert.Equal(500, crashed.GetInt("golds"));
        Assert.Equal("Hunter", crashed.GetString("username"));
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_batch_reaches_the_file_whole_or_not_at_all_and_reads_at_once()
    {
        using var store = PrefsStore.Open(DbPath, log);
        store.SetInt("golds", 10);
        // The counter is read after the first write, so the differences below count only what the
        // batches and the last write commit.
        int commits = store.Commits;

        string? midway;
        using (store.Batch())
        {
            store.SetInt("LEVEL01", 1);
            Assert.Equal(1, store.GetInt("LEVEL01"));
            using (store.Batch())
            {
                // Reads its own batch's data: 10 from before plus 1000 gives the 1010 expected
                // below, although nothing has been committed yet.
                store.SetInt("golds", store.GetInt("golds") + 1000);
                store.SetString("username", "Hunter");
            }

            // The inner batch waits for the outer one, and so does an explicit save.
            store.Save();
            Assert.Equal(1010, store.GetInt("golds"));
            // Taken with the outer batch still open, after the inner one has ended and Save has
            // been called. Had either of them committed, the copy would show 1010 golds.
            midway = CopyFiles("midway");
        }

        var after = CopyFiles("after");
        // Three writes, two nested batches and one explicit save add up to a single commit, made
        // when the outer batch ends.
        Assert.Equal(commits + 1, store.Commits);

        // A process killed inside the batch left none of it; once the batch ends, all of it is there.
        using (var killed = PrefsStore.Open(midway, log))
        {
            Assert.Equal((10, 0, string.Empty), (killed.GetInt("golds"), killed.GetInt("LEVEL01"), killed.GetString("username")));
        }

        using (var done = PrefsStore.Open(after, log))
        {
            Assert.Equal((1010, 1, "Hunter"), (done.GetInt("golds"), done.GetInt("LEVEL01"), done.GetString("username")));
        }

        // Disposing a batch twice ends it once; the next plain write commits on its own.
        var batch = store.Batch();
        store.SetInt("golds", 5);
        batch.Dispose();
        batch.Dispose();
        store.SetInt("golds", 6);
        // One commit for the nested batches, one for the batch that set 5 and one for the plain
        // write of 6 make three. A second Dispose that committed again, or that upset the nesting
        // count, would show here or in the write after it.
        Assert.Equal(commits + 3, store.Commits);
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_batch_left_open_is_saved_when_the_store_closes()
    {
        var store = PrefsStore.Open(DbPath, log);
        // The batch is dropped without being disposed, so closing the store is the only thing left
        // that can commit the 700.
        _ = store.Batch();
        store.SetInt("golds", 700);
        store.Dispose();

        using var reopened = PrefsStore.Open(DbPath, log);
        Assert.Equal(700, reopened.GetInt("golds"));
    }

    // What is on disk now is what a killed process would leave behind.
    private string CopyFiles(string name)
    {
        var copy = Path.Combine(dir, name);
        Directory.CreateDirectory(copy);
        foreach (var file in Directory.GetFiles(dir, "prefs.db*"))
        {
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        }

        // Only the main file's path is returned; SQLite finds the copied side files by their names
        // next to it.
        return Path.Combine(copy, "prefs.db");
    }

    /// <summary>
    /// The first sample fails at the header. The second begins with the 16 bytes that open a real
    /// SQLite file and breaks only after them, so a check of the header alone would let it through.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "garbage", "this is not a database at all, just text that someone saved here"u8.ToArray().Concat(new byte[4000]).ToArray() },
        { "header then garbage", "SQLite format 3\0"u8.ToArray().Concat(Enumerable.Repeat((byte)0xA5, 8192)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_and_a_fresh_store_works(string kind, byte[] contents)
    {
        File.WriteAllBytes(DbPath, contents);

        using (var store = PrefsStore.Open(DbPath, log))
        {
            // Opening succeeds on a new file under the old path, so the run still saves; kind is
            // there only to name the sample if the assertion fails.
            Assert.True(store.IsPersistent, kind);
            Assert.False(store.HasKey("golds"));
            store.SetInt("golds", 500);
        }

        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.db.corrupt-*"));
        // The name ends in eight digits, a hyphen and six digits, with nothing after them when no
        // earlier file has taken that name.
        Assert.Matches(@"prefs\.db\.corrupt-\d{8}-\d{6}$", aside);
        Assert.Equal(contents, File.ReadAllBytes(aside));
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(aside, error.Text, StringComparison.Ordinal);
        Assert.Contains("fresh store", error.Text, StringComparison.Ordinal);

        using var reopened = PrefsStore.Open(DbPath, log);
        Assert.Equal(500, reopened.GetInt("golds"));
        // Still the one error from the first opening: the fresh store opens without complaint.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_empty_file_becomes_a_fresh_store_in_place_and_only_an_old_one_is_reported(bool old)
    {
        // Just created, it may be another start's that is about to lock it: it must never be moved aside.
        File.WriteAllBytes(DbPath, []);
        if (old)
        {
            // Three days is far older than a file that another start has only just created, so
            // here the emptiness is worth an error.
            File.SetLastWriteTimeUtc(DbPath, DateTime.UtcNow.AddDays(-3));
        }

        using (var store = PrefsStore.Open(DbPath, log))
        {
            Assert.True(store.IsPersistent);
            store.SetInt("golds", 500);
        }

        Assert.Empty(Directory.GetFiles(dir, "prefs.db.corrupt-*"));
        // Both files become working stores; only the old one is reported, since a new empty file
        // is normal while two starts overlap.
        Assert.Equal(old ? 1 : 0, log.Count(LogLevel.Error));
        if (old)
        {
            Assert.Contains("was an empty file", log.Entries.Single(e => e.Level == LogLevel.Error).Text, StringComparison.Ordinal);
        }

        using var reopened = PrefsStore.Open(DbPath, log);
        Assert.Equal(500, reopened.GetInt("golds"));
    }

    [Fact]
    public void A_store_of_too_many_keys_and_huge_values_reads_the_games_keys_and_reports_the_rest_once()
    {
        // Opening and closing once creates the file and its prefs table, which the raw connection
        // below then fills.
        PrefsStore.Open(DbPath, log).Dispose();
        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var command = c.CreateCommand();

            // Junk keys sort before the game's ("golds", "username"), so a plain count bound would lose them.
            command.CommandText = "BEGIN; WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 25000) "
                + "INSERT INTO prefs SELECT 'a-junk-' || i, i FROM n; "
                + "INSERT INTO prefs VALUES ('golds', 777), ('username', 'Hunter'), ('0-huge', printf('%.*c', 3000000, 'x')), "
                + "('Reward_Claim_Datetime', printf('%.*c', 200000, 'y')); COMMIT;";
            command.ExecuteNonQuery();
        }

        // The third argument names the keys to be read wherever they sort. They are exempt from
        // the bound on the number of keys, but not from the bound on length, as
        // Reward_Claim_Datetime shows below.
        using (var store = PrefsStore.Open(DbPath, log, ["golds", "username", "Reward_Claim_Datetime"]))
        {
            Assert.True(store.IsPersistent);
            Assert.Equal(777, store.GetInt("golds"));
            Assert.Equal("Hunter", store.GetString("username"));
            Assert.False(store.HasKey("0-huge"));
            Assert.False(store.HasKey("Reward_Claim_Datetime"));
            // Keys compare as text, not by number, so of the 25000 junk keys a-junk-1 comes first
            // and a-junk-9999 last.
            Assert.True(store.HasKey("a-junk-1"));
            Assert.False(store.HasKey("a-junk-9999"), "past the bound in key order");
            store.SetInt("golds", 800);
        }

        var warning = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
        // The 25000 junk rows and the four inserted by name make 25004; whatever exceeds the bound
        // is reported as one number in one warning, together with the two overlong values.
        Assert.Contains($"{25004 - PrefsStore.MaxReadKeys} keys past the first {PrefsStore.MaxReadKeys} are left unread", warning.Text, StringComparison.Ordinal);
        Assert.Contains("2 values longer than", warning.Text, StringComparison.Ordinal);
        Assert.Contains("\"0-huge\"", warning.Text, StringComparison.Ordinal);

        // Nothing unread is lost: the file keeps it.
        using var reader = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        reader.Open();
        using var count = reader.CreateCommand();
        // A comparison yields 1 or 0 in SQLite, so the sum counts the rows where golds is 800. One
        // such row among an unchanged 25004 shows that the write replaced the value and removed
        // nothing.
        count.CommandText = "SELECT count(*), sum(key = 'golds' AND value = 800) FROM prefs;";
        using var row = count.ExecuteReader();
        Assert.True(row.Read());
        Assert.Equal(25004, row.GetInt64(0));
        Assert.Equal(1, row.GetInt64(1));
    }

    // A store of ours whose table someone rebuilt without its constraints, then filled by hand.
    private void CraftStore(params string[] rows)
    {
        using var c = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        // The application id marks the file as the store's own. The value column has no type, so
        // SQLite keeps text as text and numbers as numbers, and a TEXT primary key in SQLite
        // accepts NULL, which lets a row without a key be inserted.
        command.CommandText = "PRAGMA application_id = 1398033486; CREATE TABLE prefs (key TEXT PRIMARY KEY, value);"
            + string.Concat(rows.Select(r => $"INSERT INTO prefs VALUES {r};"));
        command.ExecuteNonQuery();
    }

    [Fact]
    public void Rows_the_store_cannot_read_are_skipped_with_one_warning_each_and_the_rest_loads()
    {
        // Nine of these eleven rows cannot be read: two have no text key, two hold NULL, three are
        // outside 32 bits, one is a fraction and one a blob. Only username and playerlvl load.
        CraftStore("('golds', NULL)", "(NULL, 5)", "(x'6b', 8)", "('line\nbreak', NULL)", "('big', 4611686018427387904)", "('wrapped', 4294967303)",
            "('low', -2147483649)", "('real', 1.5)", "('blob', x'00')", "('username', 'Hunter')", "('playerlvl', 12)");

        using (var store = PrefsStore.Open(DbPath, log))
        {
            Assert.True(store.IsPersistent);
            // Cutting the numbers down to 32 bits would go unnoticed without these values: wrapped
            // is 2^32 + 7 and would read as 7, and big is 2^62 and would read as 0, which is why
            // its default is 3.
            Assert.Equal((0, 3, 0, 0, 0, 0), (store.GetInt("golds"), store.GetInt("big", 3), store.GetInt("wrapped"), store.GetInt("low"), store.GetInt("real"), store.GetInt("blob")));
            Assert.Equal(("Hunter", 12), (store.GetString("username"), store.GetInt("playerlvl")));
            Assert.False(store.HasKey("golds"));
            store.SetInt("golds", 500);
        }

        var warnings = log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();
        Assert.Equal(9, warnings.Count);
        Assert.Contains("Preference \"golds\" holds no value; it reads as absent.", warnings);
        // The line break in the key is written as a backslash and an n, so a key cannot split its
        // warning over two lines.
        Assert.Contains("Preference \"line\\nbreak\" holds no value; it reads as absent.", warnings);
        Assert.Contains("Preference \"big\" holds 4611686018427387904, which is not a 32-bit number; it reads as absent.", warnings);
        Assert.Contains("Preference \"wrapped\" holds 4294967303, which is not a 32-bit number; it reads as absent.", warnings);
        // One of the two is the row with a NULL key, the other the row whose key is a blob.
        Assert.Equal(2, warnings.Count(w => w == "A preference row without a text key is skipped."));
        Assert.Equal(0, log.Count(LogLevel.Error));

        // The row is mended by the next write of its key.
        using var reopened = PrefsStore.Open(DbPath, log);
        Assert.Equal(500, reopened.GetInt("golds"));
    }

    /// <summary>
    /// Text counts as a number only as digits with an optional minus, within 32 bits. 2147483648 is
    /// one past int.MaxValue and falls to the default 9, as do a leading space, a plus sign, a
    /// decimal point, no text at all and a lone minus.
    /// </summary>
    [Theory]
    [InlineData("'1'", 1, true)]
    [InlineData("'-2147483648'", int.MinValue, true)]
    [InlineData("'2147483647'", int.MaxValue, true)]
    [InlineData("'abc'", 9, false)]
    [InlineData("'2147483648'", 9, false)]
    [InlineData("' 1'", 9, false)]
    [InlineData("'+1'", 9, false)]
    [InlineData("'1.0'", 9, false)]
    [InlineData("''", 9, false)]
    [InlineData("'-'", 9, false)]
    public void Text_where_a_number_is_read_reads_as_a_plain_integer_or_the_default_with_one_warning(string value, int expected, bool plain)
    {
        CraftStore($"('LEVEL01', {value})");
        using var store = PrefsStore.Open(DbPath, log);

        Assert.Equal(expected, store.GetInt("LEVEL01", 9));
        // The second read must give the same answer without a second warning, which the Single
        // below checks.
        Assert.Equal(expected, store.GetInt("LEVEL01", 9));
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning).Text;
        Assert.StartsWith("Preference \"LEVEL01\" holds the text ", warning, StringComparison.Ordinal);
        // Text that does convert is warned about too; only the end of the message tells the two
        // outcomes apart.
        Assert.EndsWith(plain ? $"it reads as {expected}." : "it reads as absent.", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_gets_its_own_name()
    {
        // Both rounds normally fall within one second, where names made from the time alone would
        // collide and one kept file would be lost or the move would fail.
        for (int i = 0; i < 2; i++)
        {
            File.WriteAllText(DbPath, $"garbage number {i} ".PadRight(2000, 'x'));
            PrefsStore.Open(DbPath, log).Dispose();
        }

        Assert.Equal(2, Directory.GetFiles(dir, "prefs.db.corrupt-*").Length);
        Assert.Equal(2, log.Count(LogLevel.Error));
    }

    public static TheoryData<string> UnwritablePlaces()
    {
        // The folder would have to be made under a plain file: it cannot exist.
        var data = new TheoryData<string> { "under-a-file" };
        if (OperatingSystem.IsLinux())
        {
            // A folder that exists but takes no new files, even for root.
            data.Add("/proc/self/prefs.db");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(UnwritablePlaces))]
    public void Where_nothing_can_be_written_the_store_lives_in_memory_after_one_error(string place)
    {
        string path = place;
        if (place == "under-a-file")
        {
            File.WriteAllText(Path.Combine(dir, "plain"), "x");
            // The folder "sub" would have to lie inside "plain", which is a file, so creating it
            // fails on any system.
            path = Path.Combine(dir, "plain", "sub", "prefs.db");
        }

        using var store = PrefsStore.Open(path, log);

        Assert.False(store.IsPersistent);
        Assert.Null(store.FilePath);
        store.SetInt("golds", 500);
        store.SetString("username", "Hunter");
        Assert.Equal(500, store.GetInt("golds"));
        Assert.Equal("Hunter", store.GetString("username"));
        store.Save();
        // Counted while the store is still open, because a store kept in memory may log the
        // changes it lost when it closes. Save above must not add an error of its own.
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("kept in memory", error.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_store_path_that_is_no_regular_file_is_refused_and_the_store_lives_in_memory()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // A named pipe would block SQLite's first read for ever; /proc/version reports no length yet holds text.
        var fifo = Path.Combine(dir, "pipe.db");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo))
        {
            // Without the wait the store could open before the pipe exists and simply create a
            // regular file there.
            mkfifo.WaitForExit();
        }

        using (var store = PrefsStore.Open(fifo, log))
        {
            Assert.False(store.IsPersistent);
        }

        Assert.Equal($"The preferences store path {fifo} is not a regular file (it is a named pipe); preferences are kept in memory for this run and will not be saved.", Assert.Single(log.Entries, e => e.Level == LogLevel.Error).Text);

        // Cleared so that the Single below counts only what the second path logs.
        log.Clear();
        using (var proc = PrefsStore.Open("/proc/version", log))
        {
            Assert.False(proc.IsPersistent);
        }

        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error).Text;
        // A reported length of zero must not lead to the answer given for an empty file, which
        // would be to turn the path into a fresh store.
        Assert.DoesNotContain("empty", error, StringComparison.Ordinal);
        Assert.Contains("kept in memory", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_opening_of_an_open_store_is_refused_and_the_first_keeps_working()
    {
        using (var first = PrefsStore.Open(DbPath, log))
        {
            first.SetInt("golds", 500);

            // The refusal holds within one process as well: the first store's hold on the file is
            // enough, whoever asks.
            var refused = Assert.Throws<PrefsStoreInUseException>(() => PrefsStore.Open(DbPath, log));
            Assert.Equal(Path.GetFullPath(DbPath), refused.Path);
            Assert.Contains("in use by another Stuntline process", refused.Message, StringComparison.Ordinal);

            // The refused opening must leave the first store's lock and connection intact; the 700
            // is looked for in the file after it closes.
            first.SetInt("golds", 700);
        }

        // A file in use must not be mistaken for a damaged one and moved away from under its
        // owner.
        Assert.Empty(Directory.GetFiles(dir, "prefs.db.corrupt-*"));
        using var next = PrefsStore.Open(DbPath, log);
        Assert.Equal(700, next.GetInt("golds"));
    }

    [Fact]
    public void A_store_busy_for_a_moment_is_tried_again_before_it_counts_as_in_use()
    {
        // Two games started together can each find the other busy; SQLite gives up on one (or both) at
        // once. A lock held past SQLite's own wait and then let go stands for that: the opening must
        // not give up on the first busy answer.
        PrefsStore.Open(DbPath, log).Dispose();
        using var held = new ManualResetEventSlim();
        var holder = new Thread(() =>
        {
            using var c = new SqliteConnection($"Data Source={DbPath};Pooling=False");
            c.Open();
            using var command = c.CreateCommand();
            // BEGIN IMMEDIATE takes SQLite's write lock at once, without a write, so the rollback
            // later leaves the file as it was.
            command.CommandText = "BEGIN IMMEDIATE;";
            command.ExecuteNonQuery();
            held.Set();
            Thread.Sleep(1300);
            command.CommandText = "ROLLBACK;";
            command.ExecuteNonQuery();
        });
        holder.Start();
        // Waits until the lock is really held; otherwise the store might open first and the retry
        // would not be tried.
        held.Wait();

        using (var store = PrefsStore.Open(DbPath, log))
        {
            Assert.True(store.IsPersistent);
        }

        // The holder closes its connection before the test ends, so the folder can be deleted.
        holder.Join();
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [Fact]
    public void Two_starts_on_a_fresh_store_run_exactly_one_game_and_move_nothing_aside()
    {
        // Rounds run side by side, each on a path of its own that does not exist yet: the start that
        // loses waits out the busy retry, which would make rounds one after another slow.
        const int rounds = 48;
        // Two slots for each round, at round * 2 and the one after it: round 3 uses 6 and 7. Each
        // thread writes only its own slot, so the arrays need no lock.
        var outcomes = new string[rounds * 2];
        var logs = new EngineLog[rounds * 2];
        var threads = new List<Thread>();
        for (int round = 0; round < rounds; round++)
        {
            string path = Path.Combine(dir, $"race-{round}", "prefs.db");
            // Releases both threads of a round at the same moment, so that their openings really
            // compete for a file that does not exist yet.
            var together = new Barrier(2);
            var tried = new CountdownEvent(2);
            for (int side = 0; side < 2; side++)
            {
                // Declared inside the loop so that each thread's lambda captures its own copy;
                // with a variable shared by the loop, threads would write to one another's slots.
                int slot = (round * 2) + side;
                logs[slot] = new EngineLog(null, writeToConsole: false);
                threads.Add(new Thread(() =>
                {
                    PrefsStore? store = null;
                    together.SignalAndWait();
                    try
                    {
                        store = PrefsStore.Open(path, logs[slot]);
                        outcomes[slot] = store.IsPersistent ? "runs" : "in memory";
                    }
                    catch (PrefsStoreInUseException)
                    {
                        outcomes[slot] = "in use";
                    }

                    // Only the winner writes. The loser has no store here, because Open threw
                    // before it could be assigned.
                    if (store is { IsPersistent: true })
                    {
                        using (store.Batch())
                        {
                            store.SetString("username", "Hunter");
                            store.SetInt("golds", 500);
                            store.SetInt("firsttime", 1);
                        }
                    }

                    // The game that runs keeps the store until the other start has given up.
                    tried.Signal();
                    // Without this wait the winner could close before the other side has tried,
                    // and both starts would then run.
                    tried.Wait();
                    store?.Dispose();
                }));
            }
        }

        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        for (int round = 0; round < rounds; round++)
        {
            // Either side may win, so the pair is sorted before it is compared.
            var pair = outcomes.Skip(round * 2).Take(2).Order(StringComparer.Ordinal).ToArray();
            Assert.Equal(["in use", "runs"], pair);
            string folder = Path.Combine(dir, $"race-{round}");
            // Exactly one file may remain: no database moved aside, and no side file left over
            // after the winner's clean close.
            Assert.Equal("prefs.db", Path.GetFileName(Assert.Single(Directory.GetFiles(folder))));
            using var after = PrefsStore.Open(Path.Combine(folder, "prefs.db"), log);
            Assert.Equal(500, after.GetInt("golds"));
            Assert.Equal(1, after.GetInt("firsttime"));
        }

        // Losing the race shows only as the exception; neither start may log a warning or an
        // error.
        Assert.All(logs, l => Assert.Equal(0, l.Count(LogLevel.Error) + l.Count(LogLevel.Warning)));
        Assert.Equal(0, log.Count(LogLevel.Error));
        Array.ForEach(logs, l => l.Dispose());
    }

    [Fact]
    public void A_store_held_by_another_program_is_refused_naming_that_program()
    {
        // Looks for the sqlite3 shell in the folders on PATH; with no PATH, or no such file in it,
        // shell is null and the test ends early.
        var shell = Environment.GetEnvironmentVariable("PATH")?.Split(Path.PathSeparator).Select(d => Path.Combine(d, "sqlite3")).FirstOrDefault(File.Exists);
        if (!OperatingSystem.IsLinux() || shell == null)
        {
            // The holder is only told apart where the system names it (Linux), and needs the sqlite3 shell.
            return;
        }

        PrefsStore.Open(DbPath, log).Dispose();
        var start = new System.Diagnostics.ProcessStartInfo(shell, DbPath) { RedirectStandardInput = true, RedirectStandardOutput = true };
        using var holder = System.Diagnostics.Process.Start(start)!;
        try
        {
            holder.StandardInput.WriteLine("BEGIN IMMEDIATE; SELECT 'held';");
            holder.StandardInput.Flush();
            // The shell answers the SELECT only after BEGIN IMMEDIATE has run, so reading this
            // line proves that the lock is held before the store is opened.
            Assert.Equal("held", holder.StandardOutput.ReadLine());

            var refused = Assert.Throws<PrefsStoreInUseException>(() => PrefsStore.Open(DbPath, log));
            Assert.True(refused.HeldByOtherProgram);
            Assert.Equal($"The preferences store {Path.GetFullPath(DbPath)} is in use by another program (sqlite3, process {holder.Id}), not by Stuntline; close it first.", refused.Message);
        }
        finally
        {
            // Ending the process frees its lock, and waiting for the exit makes sure of that
            // before the store is opened again below. In the finally block it also keeps a failed
            // assertion from leaving the shell running.
            holder.Kill();
            holder.WaitForExit();
        }

        using var after = PrefsStore.Open(DbPath, log);
        Assert.True(after.IsPersistent);
    }

    [Fact]
    public void Another_programs_database_is_left_untouched()
    {
        using (var other = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            other.Open();
            using var command = other.CreateCommand();
            command.CommandText = "CREATE TABLE accounts (id INTEGER PRIMARY KEY, owner TEXT); INSERT INTO accounts VALUES (1, 'someone');";
            command.ExecuteNonQuery();
        }

        // Read after the other connection has closed, so the bytes are settled. They are compared
        // again only after the store has closed too, which covers writes at opening, during the
        // run and at closing.
        var before = File.ReadAllBytes(DbPath);

        using (var store = PrefsStore.Open(DbPath, log))
        {
            Assert.False(store.IsPersistent);
            // The run can still use its values, but they live only in memory and are named as lost
            // in the second error below.
            store.SetInt("golds", 500);
            Assert.Equal(500, store.GetInt("golds"));
        }

        Assert.Equal(before, File.ReadAllBytes(DbPath));

        // One error at the opening, and at the close what the run wrote and lost.
        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("is not a Stuntline preferences store", errors[0], StringComparison.Ordinal);
        Assert.EndsWith("prefs.db before closing; these changes are lost: \"golds\".", errors[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Reads_and_writes_allocate_nothing()
    {
        using var store = PrefsStore.Open(DbPath, log);
        int sum = 0;
        int round = 0;
        // The writes in here repeat the values already stored, so this measures reads together
        // with writes that change nothing.
        void Reads()
        {
            for (int i = 0; i < 1000; i++)
            {
                sum += store.GetInt("golds") + store.GetInt("absent", 1) + store.GetString("username").Length + store.GetString("none", "x").Length;
                store.SetInt("golds", 500);
                store.SetString("username", "Hunter");
            }
        }

        void Writes()
        {
            for (int i = 0; i < 100; i++)
            {
                // The rising number and the alternating name make these writes real changes,
                // unlike the repeated ones in Reads.
                store.SetInt("golds", 1000 + (round++));
                store.SetString("username", (round & 1) == 0 ? "Hunter" : "Rider");
            }

            // Puts back the values that Reads writes, so its writes stay repeats whichever of the
            // two ran before.
            store.SetInt("golds", 500);
            store.SetString("username", "Hunter");
        }

        // A first run of each, so that one-time costs such as JIT compilation do not count. Writes
        // goes first because Reads expects the values it leaves behind.
        Writes();
        Reads();

        Assert.Equal((0L, 0L), (Allocations.LeastAllocatedBy(Reads), Allocations.LeastAllocatedBy(Writes)));
        Assert.True(sum > 0);
    }

    [Fact]
    public void Writes_after_close_stay_in_memory_with_one_warning()
    {
        var store = PrefsStore.Open(DbPath, log);
        store.Dispose();
        // A write after the close does not throw: the value stays readable in memory, and the two
        // writes together give one warning.
        store.SetInt("golds", 1);
        store.SetInt("golds", 2);
        // Closing a second time must do no harm and must not save the late values; the reopened
        // file has no golds.
        store.Dispose();

        Assert.Equal(2, store.GetInt("golds"));
        Assert.Equal(1, log.Count(LogLevel.Warning));
        using var reopened = PrefsStore.Open(DbPath, log);
        Assert.False(reopened.HasKey("golds"));
    }

    /// <summary>
    /// The system and its folders come in as arguments, so the rules for Linux, macOS and Windows
    /// are all checked on whichever one runs the test. XDG's folder counts only on Linux and only
    /// as an absolute path: null, empty and relative values lead to .local/share under the home
    /// folder.
    /// </summary>
    [Theory]
    [InlineData(false, false, "/data/xdg", "/home/ann", "", "/data/xdg/stuntline")]
    [InlineData(false, false, null, "/home/ann", "", "/home/ann/.local/share/stuntline")]
    [InlineData(false, false, "", "/home/ann", "", "/home/ann/.local/share/stuntline")]
    [InlineData(false, false, "relative/dir", "/home/ann", "", "/home/ann/.local/share/stuntline")]
    [InlineData(false, true, "/data/xdg", "/Users/ann", "", "/Users/ann/Library/Application Support/Stuntline")]
    [InlineData(true, false, null, "/Users/ann", "/Users/ann/AppData/Roaming", "/Users/ann/AppData/Roaming/Stuntline")]
    public void The_default_folder_follows_the_system(bool windows, bool macOS, string? xdg, string home, string appData, string expected)
    {
        var folder = PrefsStore.DefaultFolder(windows, macOS, xdg, home, appData);

        // Separators are evened out on both sides, because a path joined on the machine running
        // the test may mix its own separator with the slashes given here.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), folder.Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void The_default_store_and_log_sit_side_by_side()
    {
        Assert.Equal("prefs.db", Path.GetFileName(PrefsStore.DefaultPath()));
        Assert.Equal("stuntline.log", Path.GetFileName(PrefsStore.DefaultLogPath()));
        // Only the names and the shared folder are checked, since the folder itself depends on the
        // machine and the user.
        Assert.Equal(Path.GetDirectoryName(PrefsStore.DefaultPath()), Path.GetDirectoryName(PrefsStore.DefaultLogPath()));
    }
}
