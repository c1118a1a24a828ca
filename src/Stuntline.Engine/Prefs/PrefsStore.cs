using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Stuntline.Engine;

/// <summary>
/// The persistent key/value store of 32-bit integers and strings. A key holds one value of one type.
/// Reads come from memory (the whole store is loaded at open); each write is committed to the file
/// before it returns, so a killed process loses nothing it wrote. One process at a time: the file is
/// locked exclusively while open. Like the rest of the engine it is used from the main thread only.
/// </summary>
public sealed partial class PrefsStore : IDisposable
{
    // "STLN": marks the file as ours, so a foreign database given by path is never taken over.
    private const long ApplicationId = 0x53544C4E;

    private const int SqlitePerm = 3;
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteReadOnly = 8;
    private const int SqliteIoErr = 10;
    private const int SqliteCorrupt = 11;
    private const int SqliteFull = 13;
    private const int SqliteCantOpen = 14;
    private const int SqliteAuth = 23;
    private const int SqliteNotADb = 26;

    private const string Schema =
        "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, value ANY NOT NULL) STRICT, WITHOUT ROWID;";

    private static readonly string[] Sidecars = ["-wal", "-shm", "-journal"];

    // What a store is read for: the game knows a hundred keys or so, each a number or a short text.
    internal const int MaxReadKeys = 10_000;
    private const int MaxKeyBytes = 1024;
    internal const int MaxValueBytes = 65536;
    private const int MaxRowWarnings = 20;

    // How long a store that SQLite reports busy is tried again before it counts as held by someone else.
    private static readonly TimeSpan BusyRetryFor = TimeSpan.FromSeconds(1.5);

    // How long an empty store file may be another start's, created and not yet written, before it counts as emptied.
    private static readonly TimeSpan JustCreated = TimeSpan.FromSeconds(10);

    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> unsaved = new(StringComparer.Ordinal);
    private readonly HashSet<string> warnedText = new(StringComparer.Ordinal);
    private readonly HashSet<string> warnedRange = new(StringComparer.Ordinal);
    private readonly EngineLog log;
    private SqliteConnection? connection;

    // A raw prepared statement: binding UTF-16 spans and ints straight to SQLite allocates nothing per write.
    private SQLitePCL.sqlite3_stmt? upsert;
    private int batchDepth;
    private bool writeFailing;
    private bool warnedClosed;
    private bool disposed;
    private bool disposedPersistent;

    private readonly HashSet<string> knownKeys;

    private PrefsStore(EngineLog log, IEnumerable<string>? knownKeys = null)
    {
        this.log = log;
        this.knownKeys = new HashSet<string>(knownKeys ?? [], StringComparer.Ordinal);
    }

    /// <summary>The file behind the store; null when the store lives in memory only.</summary>
    public string? FilePath { get; private set; }

    // The file the store was opened for, kept when it could not be used, to name it in what is lost.
    private string? wantedPath;

    /// <summary>Preference transactions committed to the file so far: what one operation wrote together shows as one (records count apart).</summary>
    public int Commits { get; private set; }

    /// <summary>True when writes reach a file.</summary>
    public bool IsPersistent => upsert != null;

    /// <summary>
    /// Keys written since the last commit that succeeded (a full disk, a file gone): not on disk yet. For a
    /// store that was to have a file and lives in memory instead, every key written.
    /// </summary>
    public IReadOnlyCollection<string> UnsavedKeys => unsaved;

    /// <summary>True when the store has a file and everything written to it (preferences and records) is there.</summary>
    public bool IsSaved => (upsert != null || disposedPersistent) && unsaved.Count == 0 && records.Count == 0;

    /// <summary>A store that lives only in memory (tests, or when nothing can be written).</summary>
    public static PrefsStore InMemory(EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        return new PrefsStore(log);
    }

    /// <summary>
    /// Opens (or creates) the store file. A damaged file is kept aside under a new name and a fresh
    /// store started; when nothing can be written the store lives in memory. Either way one error is
    /// logged and a usable store returned.
    /// </summary>
    /// <param name="path">The store file.</param>
    /// <param name="log">Where its errors and warnings go.</param>
    /// <param name="knownKeys">The keys the game uses: read whatever else the file holds, however much.</param>
    /// <exception cref="PrefsStoreInUseException">Another process has the file open.</exception>
    public static PrefsStore Open(string path, EngineLog log, IEnumerable<string>? knownKeys = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        var store = new PrefsStore(log, knownKeys) { wantedPath = path };

        string full;
        string? folder;
        try
        {
            full = Path.GetFullPath(path);
            folder = Path.GetDirectoryName(full);
            store.wantedPath = full;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            log.Error($"The preferences store path \"{path}\" is not usable ({e.Message}); preferences are kept in memory for this run and will not be saved.");
            return store;
        }

        if (!string.IsNullOrEmpty(folder))
        {
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"The preferences folder {folder} cannot be created ({e.Message}); preferences are kept in memory for this run and will not be saved.");
                return store;
            }
        }

        // A named pipe or a device would block or feed the store forever: it is no store file.
        if (File.Exists(full) && PlainFile.Problem(full) is { } problem)
        {
            log.Error($"The preferences store path {full} {problem}; preferences are kept in memory for this run and will not be saved.");
            return store;
        }

        var first = store.AttachRetryingWhileBusy(full);
        switch (first.Kind)
        {
            case Outcome.Opened:
                return store;
            case Outcome.InUse:
                throw InUse(full);
            case Outcome.Foreign:
                log.Error($"The file {full} is not a Stuntline preferences store; it is left untouched and preferences are kept in memory for this run.");
                return store;
            case Outcome.Unwritable:
                store.LoadReadOnly(full);
                log.Error($"The preferences store {full} cannot be written ({first.Reason}); preferences are kept in memory for this run and will not be saved.");
                return store;
        }

        // Damaged: keep the bad file for inspection and start afresh beside it.
        string aside;
        try
        {
            aside = MoveAside(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The preferences store {full} is damaged ({first.Reason}) and cannot be moved aside ({e.Message}); preferences are kept in memory for this run and will not be saved.");
            return store;
        }

        var second = store.AttachRetryingWhileBusy(full);
        switch (second.Kind)
        {
            case Outcome.Opened:
                log.Error($"The preferences store {full} is damaged ({first.Reason}); it was kept as {aside} and a fresh store was started.");
                return store;
            case Outcome.InUse:
                throw InUse(full);
            default:
                log.Error($"The preferences store {full} is damaged ({first.Reason}); it was kept as {aside}, but a fresh store cannot be created ({second.Reason}); preferences are kept in memory for this run and will not be saved.");
                return store;
        }
    }

    /// <summary>Where the store lives by default: the per-user data folder of this system.</summary>
    public static string DefaultPath() => Path.Combine(DefaultFolder(), "prefs.db");

    /// <summary>Where the log lives by default: beside the store.</summary>
    public static string DefaultLogPath() => Path.Combine(DefaultFolder(), "stuntline.log");

    public int GetInt(string key) => GetInt(key, 0);

    public int GetInt(string key, int defaultValue) =>
        !values.TryGetValue(key, out var e) ? defaultValue
        : e.Text == null ? e.Number
        : TextAsInt(key, e.Text, defaultValue);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old.Text == null && old.Number == value)
        {
            return;
        }

        values[key] = new Entry(value, null);
        Persist(key, new Entry(value, null));
    }

    public string GetString(string key) => GetString(key, string.Empty);

    public string GetString(string key, string defaultValue) =>
        !values.TryGetValue(key, out var e) ? defaultValue
        : e.Text ?? NumberAsText(key, e.Number, defaultValue);

    /// <summary>
    /// Reads an integer whose meaning has a range (an index, a flag): a stored value outside
    /// <paramref name="min"/>..<paramref name="max"/> reads as <paramref name="fallback"/>, with one
    /// warning for the key; the store keeps the value until it is written. Absent reads as the fallback.
    /// </summary>
    public int GetIntInRange(string key, int min, int max, int fallback)
    {
        if (!values.ContainsKey(key))
        {
            return fallback;
        }

        int value = GetInt(key, fallback);
        if (value >= min && value <= max)
        {
            return value;
        }

        if (warnedRange.Add(key))
        {
            log.Warning(string.Create(CultureInfo.InvariantCulture, $"Preference {LogText.Quoted(key)} holds {value}, outside {min} to {max}; it reads as {fallback}."));
        }

        return fallback;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= string.Empty;
        if (values.TryGetValue(key, out var old) && string.Equals(old.Text, value, StringComparison.Ordinal))
        {
            return;
        }

        values[key] = new Entry(0, value);
        Persist(key, new Entry(0, value));
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>
    /// Starts a batch: the writes made until it is disposed are committed to the file together, so a
    /// process killed halfway through an operation leaves all of that operation's writes or none. Every
    /// write is readable at once, inside the batch as outside. Use it where one operation writes several
    /// keys that only make sense together (a finish's unlock key and gold, a purchase's gold and
    /// ownership, a claim's gold, index and time):
    /// <code>
    /// using (Prefs.Batch())
    /// {
    ///     Prefs.SetInt(PrefKeys.player2locking, 1);
    ///     Prefs.SetInt(PrefKeys.playerindex, 1);
    /// }
    /// </code>
    /// Batches nest: the outermost one commits. Keep a batch within one tick and one operation; a
    /// <see cref="Save"/> made inside it waits for the batch to end.
    /// </summary>
    public PrefsBatch Batch()
    {
        batchDepth++;
        return new PrefsBatch(this);
    }

    /// <summary>
    /// Writes anything not yet in the file. Every write is committed as it is made, so this only has
    /// work to do after a write failed (disk full, file gone); it tries those again.
    /// </summary>
    public void Save()
    {
        if (upsert == null || connection == null || (unsaved.Count == 0 && batchedRecords.Count == 0) || batchDepth > 0)
        {
            return;
        }

        try
        {
            Execute(connection, "BEGIN IMMEDIATE;");
            foreach (var key in unsaved)
            {
                Write(key, values[key]);
            }

            if (batchedRecords.Count > 0)
            {
                WriteBatchedRecords(connection);
                BeforeRecordCommit?.Invoke();
            }

            Execute(connection, "COMMIT;");
            Commits++;
            unsaved.Clear();
            BatchedRecordsCommitted();
            if (writeFailing)
            {
                writeFailing = false;
                log.Message($"Preferences are saved to {FilePath} again.");
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            RollBack(connection);
            BatchedRecordsFailed(e);
            if (unsaved.Count > 0)
            {
                ReportWriteFailure(e);
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        // A batch left open by a fault still saves what it holds.
        batchDepth = 0;
        Save();
        disposed = true;
        disposedPersistent = upsert != null;
        if (unsaved.Count > 0)
        {
            // The last chance has passed: say what the player loses, once.
            var keys = unsaved.Order(StringComparer.Ordinal).Take(12).Select(k => LogText.Quoted(k)).ToList();
            string more = unsaved.Count > keys.Count ? string.Create(CultureInfo.InvariantCulture, $" and {unsaved.Count - keys.Count} more") : string.Empty;
            log.Error($"Preferences could not be saved to {FilePath ?? wantedPath} before closing; these changes are lost: {string.Join(", ", keys)}{more}.");
        }

        // The statement goes first: a connection with a live statement would stay open.
        upsert?.Dispose();
        upsert = null;
        connection?.Dispose();
        connection = null;
    }

    internal static string DefaultFolder() => DefaultFolder(
        OperatingSystem.IsWindows(),
        OperatingSystem.IsMacOS(),
        Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    internal static string DefaultFolder(bool windows, bool macOS, string? xdgDataHome, string home, string appData)
    {
        if (string.IsNullOrEmpty(home))
        {
            home = Directory.GetCurrentDirectory();
        }

        if (windows)
        {
            return Path.Combine(string.IsNullOrEmpty(appData) ? home : appData, "Stuntline");
        }

        if (macOS)
        {
            return Path.Combine(home, "Library", "Application Support", "Stuntline");
        }

        // A relative XDG_DATA_HOME is invalid by the base-directory rules and is ignored.
        return !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? Path.Combine(xdgDataHome, "stuntline")
            : Path.Combine(home, ".local", "share", "stuntline");
    }

    private static string MoveAside(string full)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{full}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = $"{full}.corrupt-{stamp}-{n}";
        }

        File.Move(full, aside);

        // A journal beside a damaged file belongs to it: left behind it could be replayed into the fresh store.
        foreach (var suffix in Sidecars)
        {
            if (File.Exists(full + suffix))
            {
                File.Move(full + suffix, aside + suffix, overwrite: true);
            }
        }

        return aside;
    }

    private static void RollBack(SqliteConnection c)
    {
        try
        {
            Execute(c, "ROLLBACK;");
        }
        catch (SqliteException)
        {
            // Already rolled back by SQLite itself (disk full and I/O errors do that).
        }
    }

    private static Outcome Classify(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        SqliteBusy or SqliteLocked => Outcome.InUse,
        SqliteCantOpen or SqliteReadOnly or SqliteIoErr or SqlitePerm or SqliteAuth or SqliteFull => Outcome.Unwritable,
        SqliteCorrupt or SqliteNotADb => Outcome.Damaged,

        // Anything else (a table of the wrong shape, say) also means the file cannot serve as our store.
        _ => Outcome.Damaged,
    };

    private static SqliteConnection NewConnection(string full, SqliteOpenMode mode) => new(new SqliteConnectionStringBuilder
    {
        DataSource = full,
        Mode = mode,

        // A pooled connection would keep the file (and its lock) open after Dispose.
        Pooling = false,

        // Seconds to wait on a locked file before reporting it in use.
        DefaultTimeout = 1,
    }.ToString());

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static PrefsStoreInUseException InUse(string full) =>
        FileLockHolder.Find(full, full + "-shm", full + "-wal") is { IsStuntline: false } holder
            ? new PrefsStoreInUseException(full, holder.Name, holder.Pid)
            : new PrefsStoreInUseException(full);

    // Two games started at the same moment can each take a read lock and then wait for the other to let
    // go before writing; SQLite breaks that tie by failing one at once, and sometimes both. A short
    // retry with a random pause lets exactly one of them open the store. A store held for a whole run
    // stays busy through every try and is refused.
    private Attempt AttachRetryingWhileBusy(string full)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var jitter = new Random();
        while (true)
        {
            var attempt = TryAttach(full);
            if (attempt.Kind != Outcome.InUse || clock.Elapsed >= BusyRetryFor)
            {
                return attempt;
            }

            Thread.Sleep(jitter.Next(10, 60));
        }
    }

    private Attempt TryAttach(string full)
    {
        values.Clear();

        // An empty file is taken as a new store, as SQLite takes it, and never moved aside: a second
        // start at the same moment may have just created it and be about to lock it. Only one that has
        // stood empty for a while held a store whose contents were lost, which is worth saying.
        bool lostContents = WasEmptyForAWhile(full);
        if (Directory.Exists(full))
        {
            return new Attempt(Outcome.Unwritable, "the path is a folder");
        }

        SqliteConnection? c = null;
        try
        {
            c = NewConnection(full, SqliteOpenMode.ReadWriteCreate);
            c.Open();

            // Held until close: a second process cannot read or write the file meanwhile.
            Execute(c, "PRAGMA locking_mode = EXCLUSIVE;");

            // The whole lock at once, or none: two starts that each took a read lock and then waited
            // for the other to let go would both wait out their time and both give up. Taken straight
            // from SQLite (no retry while holding part of it), a busy file lets go of everything, and
            // the retry with a random pause above lets exactly one of them through.
            int locked = SQLitePCL.raw.sqlite3_exec(c.Handle, "BEGIN EXCLUSIVE; COMMIT;");
            if (locked != SQLitePCL.raw.SQLITE_OK)
            {
                SqliteException.ThrowExceptionForRC(locked, c.Handle);
            }

            // Whose file it is comes first, before anything here changes it.
            long appId = Convert.ToInt64(Scalar(c, "PRAGMA application_id;"), CultureInfo.InvariantCulture);
            long objects = Convert.ToInt64(Scalar(c, "SELECT count(*) FROM sqlite_schema;"), CultureInfo.InvariantCulture);
            if (appId != ApplicationId && (appId != 0 || objects != 0))
            {
                c.Dispose();
                return new Attempt(Outcome.Foreign, "another program's database");
            }

            var mode = Scalar(c, "PRAGMA journal_mode = WAL;") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                c.Dispose();
                return new Attempt(Outcome.Unwritable, "no journal can be kept beside it");
            }

            // Each commit is on disk before the write returns, power cut included.
            Execute(c, "PRAGMA synchronous = FULL;");

            Execute(c, "BEGIN IMMEDIATE;");
            var check = Scalar(c, "PRAGMA quick_check;") as string;
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
            {
                c.Dispose();
                return new Attempt(Outcome.Damaged, $"integrity check: {check}");
            }

            if (appId != ApplicationId)
            {
                Execute(c, $"PRAGMA application_id = {ApplicationId};");
            }

            Execute(c, Schema);
            Load(c, full);
            Execute(c, "COMMIT;");

            if (SQLitePCL.raw.sqlite3_db_readonly(c.Handle, "main") != 0)
            {
                c.Dispose();
                return new Attempt(Outcome.Unwritable, "the file is read-only");
            }

            // Bound as parameters, never spliced; an empty span binds as NULL, hence the coalesce.
            int rc = SQLitePCL.raw.sqlite3_prepare_v3(
                c.Handle,
                "INSERT INTO prefs (key, value) VALUES (coalesce(?1, ''), coalesce(?2, '')) ON CONFLICT (key) DO UPDATE SET value = excluded.value;",
                SQLitePCL.raw.SQLITE_PREPARE_PERSISTENT,
                out var statement);
            SqliteException.ThrowExceptionForRC(rc, c.Handle);
            connection = c;
            upsert = statement;
            FilePath = full;
            if (lostContents && appId == 0 && objects == 0)
            {
                log.Error($"The preferences store {full} was an empty file (what it held was lost); a fresh store was started in it.");
            }

            return new Attempt(Outcome.Opened, string.Empty);
        }
        catch (SqliteException e)
        {
            c?.Dispose();
            values.Clear();
            return new Attempt(Classify(e), e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            c?.Dispose();
            values.Clear();
            return new Attempt(Outcome.Unwritable, e.Message);
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException or BadImageFormatException)
        {
            // SQLite's native library is missing or broken on this machine: the game runs without saving.
            c?.Dispose();
            values.Clear();
            return new Attempt(Outcome.Unwritable, $"SQLite cannot be loaded: {e.Message}");
        }
    }

    private static bool WasEmptyForAWhile(string full)
    {
        try
        {
            var info = new FileInfo(full);
            return info.Exists && info.Length == 0 && DateTime.UtcNow - info.LastWriteTimeUtc > JustCreated;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // Keeps what can still be read from a file we may not write, so the run starts from the player's values.
    private void LoadReadOnly(string full)
    {
        if (!File.Exists(full))
        {
            return;
        }

        try
        {
            using var c = NewConnection(full, SqliteOpenMode.ReadOnly);
            c.Open();
            Execute(c, "PRAGMA locking_mode = EXCLUSIVE;");
            if (Convert.ToInt64(Scalar(c, "PRAGMA application_id;"), CultureInfo.InvariantCulture) == ApplicationId)
            {
                Load(c, full);
            }
        }
        catch (Exception e) when (e is SqliteException or DllNotFoundException or TypeInitializationException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Unreadable as well: the run starts from an empty store, as already reported.
            values.Clear();
        }
    }

    // A row this store cannot use (a store written by hand or by another tool) is skipped with one
    // warning naming its key; the rest of the store loads as it is. What is read is bounded, so a store
    // grown by another tool (a million keys, a value of a gigabyte) cannot take the game's memory: the
    // keys the game knows are read wherever they are, then other keys up to a count, values up to a
    // size and keys up to a length; what is left unread is reported once and stays in the file.
    private void Load(SqliteConnection c, string full)
    {
        var skipped = new LoadSkips();
        if (knownKeys.Count > 0)
        {
            // A scan with "+key", never a lookup by key: a lookup compares whole rows, and so reads a
            // huge value of a row on its way in full; a scan reads only the columns asked for.
            using var known = c.CreateCommand();
            var names = new List<string>();
            foreach (var key in knownKeys)
            {
                string name = string.Create(CultureInfo.InvariantCulture, $"$k{names.Count}");
                names.Add(name);
                known.Parameters.AddWithValue(name, key);
            }

            known.CommandText = $"{RowColumns} WHERE +key IN ({string.Join(", ", names)});";
            using var reader = known.ExecuteReader();
            while (reader.Read())
            {
                LoadRow(reader, ref skipped);
            }
        }

        int rows = 0;
        bool more = false;
        using (var all = c.CreateCommand())
        {
            all.CommandText = RowColumns + ";";
            using var reader = all.ExecuteReader();
            while (reader.Read())
            {
                if (rows == MaxReadKeys)
                {
                    more = true;
                    break;
                }

                rows++;
                if (reader.IsDBNull(0) || !knownKeys.Contains(reader.GetString(0)))
                {
                    LoadRow(reader, ref skipped);
                }
            }
        }

        long unread = more ? Convert.ToInt64(Scalar(c, "SELECT count(*) FROM prefs;"), CultureInfo.InvariantCulture) - rows : 0;
        if (skipped.Rows > MaxRowWarnings)
        {
            log.Warning(string.Create(CultureInfo.InvariantCulture, $"{skipped.Rows - MaxRowWarnings} more preference rows of {full} cannot be read; they are skipped."));
        }

        if (unread > 0 || skipped.Long > 0)
        {
            var parts = new List<string>();
            if (unread > 0)
            {
                parts.Add(string.Create(CultureInfo.InvariantCulture, $"{unread} keys past the first {MaxReadKeys} are left unread"));
            }

            if (skipped.Long > 0)
            {
                string names = string.Join(", ", skipped.LongNames);
                parts.Add(string.Create(CultureInfo.InvariantCulture, $"{skipped.Long} values longer than {MaxValueBytes} bytes or keys longer than {MaxKeyBytes} read as absent ({names}{(skipped.Long > skipped.LongNames.Count ? ", …" : string.Empty)})"));
            }

            log.Warning($"The preferences store {full} holds more than the game reads: {string.Join("; ", parts)}. The game's own keys are read all the same; the rest stays in the file.");
        }
    }

    // The key (null past its bound), the value's type and size, and the value (null past its bound).
    private static readonly string RowColumns = string.Create(
        CultureInfo.InvariantCulture,
        $"SELECT CASE WHEN octet_length(key) <= {MaxKeyBytes} THEN key END, typeof(key), typeof(value), octet_length(value), CASE WHEN octet_length(value) <= {MaxValueBytes} THEN value END FROM prefs");

    private void LoadRow(SqliteDataReader reader, ref LoadSkips skipped)
    {
        string keyType = reader.GetString(1);
        if (keyType != "text")
        {
            Skip(ref skipped, "A preference row without a text key is skipped.");
            return;
        }

        if (reader.IsDBNull(0))
        {
            skipped.Long++;
            NoteLong(ref skipped, "(a key too long to show)");
            return;
        }

        var key = reader.GetString(0);
        string type = reader.GetString(2);
        if (type == "null")
        {
            Skip(ref skipped, $"Preference {LogText.Quoted(key)} holds no value; it reads as absent.");
            return;
        }

        if (reader.IsDBNull(4))
        {
            skipped.Long++;
            NoteLong(ref skipped, LogText.Quoted(key));
            return;
        }

        switch (type)
        {
            case "integer":
                long number = reader.GetInt64(4);
                if (number is < int.MinValue or > int.MaxValue)
                {
                    Skip(ref skipped, string.Create(CultureInfo.InvariantCulture, $"Preference {LogText.Quoted(key)} holds {number}, which is not a 32-bit number; it reads as absent."));
                    break;
                }

                values[key] = new Entry((int)number, null);
                break;
            case "text":
                values[key] = new Entry(0, reader.GetString(4));
                break;
            default:
                Skip(ref skipped, $"Preference {LogText.Quoted(key)} holds a value that is neither a number nor text; it reads as absent.");
                break;
        }
    }

    // One warning a row for the first few; past them a count, so a store of a million bad rows is not a million lines.
    private void Skip(ref LoadSkips skipped, string warning)
    {
        if (++skipped.Rows <= MaxRowWarnings)
        {
            log.Warning(warning);
        }
    }

    private static void NoteLong(ref LoadSkips skipped, string name)
    {
        if (skipped.LongNames.Count < 5)
        {
            skipped.LongNames.Add(name);
        }
    }

    private struct LoadSkips
    {
        public int Rows;
        public int Long;
        private List<string>? longNames;

        public List<string> LongNames => longNames ??= new List<string>();
    }

    // A text where a number is read: a plain integer in range reads as that number, anything else as the
    // default; either way the key is named once in the log.
    private int TextAsInt(string key, string text, int defaultValue)
    {
        bool plain = text.Length > 0 && text.Length <= 11
            && (text[0] == '-' ? text.Length > 1 && text.AsSpan(1).IndexOfAnyExceptInRange('0', '9') < 0 : text.AsSpan().IndexOfAnyExceptInRange('0', '9') < 0);
        bool fits = int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number);
        if (warnedText.Add(key))
        {
            log.Warning(plain && fits
                ? $"Preference {LogText.Quoted(key)} holds the text {LogText.Quoted(text)} where a number is read; it reads as {number.ToString(CultureInfo.InvariantCulture)}."
                : $"Preference {LogText.Quoted(key)} holds the text {LogText.Quoted(text)} where a number is read; it reads as absent.");
        }

        return plain && fits ? number : defaultValue;
    }

    private string NumberAsText(string key, int number, string defaultValue)
    {
        if (warnedText.Add(key))
        {
            log.Warning(string.Create(CultureInfo.InvariantCulture, $"Preference {LogText.Quoted(key)} holds the number {number} where a text is read; it reads as absent."));
        }

        return defaultValue;
    }

    private void Write(string key, Entry entry)
    {
        var statement = upsert!;
        try
        {
            SQLitePCL.raw.sqlite3_bind_text16(statement, 1, key.AsSpan());
            if (entry.Text != null)
            {
                SQLitePCL.raw.sqlite3_bind_text16(statement, 2, entry.Text.AsSpan());
            }
            else
            {
                SQLitePCL.raw.sqlite3_bind_int(statement, 2, entry.Number);
            }

            int rc = SQLitePCL.raw.sqlite3_step(statement);
            if (rc != SQLitePCL.raw.SQLITE_DONE)
            {
                SqliteException.ThrowExceptionForRC(rc, connection!.Handle);
            }
        }
        finally
        {
            SQLitePCL.raw.sqlite3_reset(statement);
        }
    }

    private void Persist(string key, Entry entry)
    {
        if (upsert == null)
        {
            if (disposed && !warnedClosed)
            {
                warnedClosed = true;
                log.Warning($"Preference {key} was written after the store closed; it is not saved.");
            }
            else if (!disposed && wantedPath != null)
            {
                // Meant for a file that could not be used (reported at the opening): lost at the end.
                unsaved.Add(key);
            }

            return;
        }

        if (batchDepth > 0 || unsaved.Count > 0)
        {
            // Committed with the rest of its batch, or with the writes still waiting after a failure.
            unsaved.Add(key);
            Save();
            return;
        }

        try
        {
            Write(key, entry);
            Commits++;
            if (writeFailing)
            {
                writeFailing = false;
                log.Message($"Preferences are saved to {FilePath} again.");
            }
        }
        catch (SqliteException e)
        {
            unsaved.Add(key);
            ReportWriteFailure(e);
        }
    }

    internal void EndBatch()
    {
        if (batchDepth > 0 && --batchDepth == 0)
        {
            Save();
        }
    }

    private void ReportWriteFailure(Exception e)
    {
        // One error per run of failures, not one per write.
        if (!writeFailing)
        {
            writeFailing = true;
            log.Error($"Preferences cannot be saved to {FilePath} ({e.Message}); they are kept in memory and saved with the next write that succeeds.");
        }
    }

    private enum Outcome
    {
        Opened,
        InUse,
        Damaged,
        Unwritable,
        Foreign,
    }

    private readonly record struct Attempt(Outcome Kind, string Reason);

    private readonly record struct Entry(int Number, string? Text);
}
