using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace FossilFury.Engine;

/// <summary>
/// The preference store of one profile: a SQLite file in WAL mode with synchronous=FULL, so every Set is its
/// own durable transaction. Two game processes on one profile share the file safely: writers wait on a busy
/// timeout, and reads notice the other process's commits through <c>PRAGMA data_version</c> and reload.
///
/// Values are cached in memory; a read costs one data_version check and one look at whether the file is still
/// the one at the store's path (a few microseconds, no allocation).
/// A file that is not a store of ours (garbage, corrupt, another schema, a folder) is moved aside next to itself
/// and replaced by a fresh store; a location that cannot hold a store, or a store that cannot be written, leaves
/// the store in memory only (with what the file held, if it could be read). Neither case throws: both are logged,
/// and <see cref="StatusMessage"/> says it once for the player.
///
/// Processes meet at a lock file beside the store (an OS file lock, released if the holder dies). Every open
/// checks and, if need be, sets a bad file aside while holding it, and every write holds it while it makes sure
/// that its file is still the one at the path, so nothing is written into a file another process set aside.
/// </summary>
public sealed class SqlitePrefs : IPrefs, IDisposable
{
    /// <summary>Marks a file as one of our stores ("FFPR" in the SQLite header).</summary>
    public const int ApplicationId = 0x46465052;
    public const int SchemaVersion = 1;

    /// <summary>How long a write waits for the other process's transaction (or the lock) before it gives up.</summary>
    public const int BusyTimeoutMilliseconds = 10_000;

    private enum Kind : long { Int = 0, Float = 1, Text = 2 }

    private readonly struct Entry
    {
        public readonly Kind kind;
        public readonly int i;
        public readonly float f;
        public readonly string? s;

        private Entry(Kind kind, int i, float f, string? s) { this.kind = kind; this.i = i; this.f = f; this.s = s; }
        public static Entry OfInt(int v) => new(Kind.Int, v, 0, null);
        public static Entry OfFloat(float v) => new(Kind.Float, 0, v, null);
        public static Entry OfText(string v) => new(Kind.Text, 0, 0, v);
    }

    /// <summary>A change this run made that did not reach the file yet: a value, or a deletion.</summary>
    private readonly record struct Pending(bool isDelete, Entry entry);

    /// <summary>What opening the file found.</summary>
    private enum Outcome { Ready, NotAStore, Unwritable }

    /// <summary>Raised inside the opening steps when the file is readable SQLite but not a store of ours.</summary>
    private sealed class NotOurStoreException(string reason) : Exception(reason);

    private readonly object gate = new();
    private readonly Log log;
    private readonly int busyTimeout;
    private readonly Dictionary<string, Entry> cache = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedBadRows = new(StringComparer.Ordinal);
    // Changes a write could not save (another writer held the file too long, a disk error): kept over reloads
    // and saved with the next write, an explicit Save or at Dispose.
    private readonly Dictionary<string, Pending> pending = new(StringComparer.Ordinal);
    private bool pendingDeleteAll;

    private SqliteConnection? connection;
    private SqliteCommand? upsert;
    private SqliteParameter? upsertKey, upsertKind, upsertValue;
    private SqliteCommand? delete;
    private SqliteParameter? deleteKey;
    private sqlite3_stmt? dataVersionStmt;
    private long dataVersion;
    private bool versionFaultReported, moveCheckFaultReported;
    private FileStream? heldLock;
    private bool disposed;

    /// <summary>Opens (or creates) the store at <paramref name="path"/>. Never throws for a bad file or location.</summary>
    public SqlitePrefs(string path, Log log) : this(path, log, BusyTimeoutMilliseconds) { }

    /// <summary>As above, with how long a write waits for another process before it keeps the value for later.</summary>
    public SqlitePrefs(string path, Log log, int busyTimeoutMilliseconds)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(busyTimeoutMilliseconds);
        this.log = log;
        busyTimeout = busyTimeoutMilliseconds;
        Path = System.IO.Path.GetFullPath(path);
        lock (gate) OpenOrFallBack();
    }

    /// <summary>Opens the store of a profile under the platform's data folder.</summary>
    public static SqlitePrefs OpenProfile(PlatformFolders folders, string profile, Log log)
        => new(folders.ProfileStorePath(profile), log);

    /// <summary>The store's file.</summary>
    public string Path { get; }

    /// <summary>False when the store could not be opened or written and lives in memory only (the reason was logged).</summary>
    public bool IsPersistent
    {
        get { lock (gate) return connection != null; }
    }

    /// <summary>
    /// One line for the player when opening met trouble (progress will not be saved, or an unreadable profile
    /// was moved aside); null when all went well. The host prints it on stderr and shows it on screen.
    /// </summary>
    public string? StatusMessage { get; private set; }

    // ----- reads -----

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            Refresh();
            return cache.TryGetValue(key, out var e) && e.kind == Kind.Int ? e.i : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            Refresh();
            return cache.TryGetValue(key, out var e) && e.kind == Kind.Float ? e.f : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            Refresh();
            return cache.TryGetValue(key, out var e) && e.kind == Kind.Text ? e.s! : defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            Refresh();
            return cache.ContainsKey(key);
        }
    }

    // ----- writes -----

    public void SetInt(string key, int value) => Set(key, Entry.OfInt(value));
    public void SetFloat(string key, float value) => Set(key, Entry.OfFloat(value));
    public void SetString(string key, string value) => Set(key, Entry.OfText(value ?? ""));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            cache.Remove(key);
            Change("delete", key, new Pending(true, default));
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            cache.Clear();
            pending.Clear();
            bool done = Write<string?>("delete every key", null, null, static (self, tx, _) => self.DeleteEverything(tx));
            if (!done && connection != null) pendingDeleteAll = true;
        }
    }

    /// <summary>Every write is durable at once; this retries what an earlier write could not save.</summary>
    public void Save()
    {
        lock (gate)
        {
            if (pending.Count > 0 || pendingDeleteAll)
                Write<string?>("save the values kept from earlier writes", null, null, static (_, _, _) => { });
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            cache[key] = entry;
            Change("save", key, new Pending(false, entry));
        }
    }

    private void Upsert(SqliteTransaction tx, string key, Entry entry)
    {
        upsert!.Transaction = tx;
        upsertKey!.Value = key;
        upsertKind!.Value = (long)entry.kind;
        upsertValue!.Value = entry.kind switch
        {
            Kind.Int => entry.i,
            // NaN goes in as NULL (SQLite has no NaN) and NULL in a float row reads back as NaN.
            Kind.Float => float.IsNaN(entry.f) ? DBNull.Value : (double)entry.f,
            _ => entry.s!,
        };
        upsert.ExecuteNonQuery();
    }

    private void Remove(SqliteTransaction tx, string key)
    {
        deleteKey!.Value = key;
        delete!.Transaction = tx;
        delete.ExecuteNonQuery();
    }

    private void DeleteEverything(SqliteTransaction tx)
    {
        using var cmd = connection!.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "DELETE FROM prefs";
        cmd.ExecuteNonQuery();
    }

    private static string Describe(string verb, string? key) => key == null ? verb : $"{verb} key '{key}'";

    /// <summary>Saves one key's new value or deletion; one that cannot be saved now is kept for a later write.</summary>
    private void Change(string verb, string key, Pending change)
    {
        pending.Remove(key); // superseded by this change
        bool done = Write(verb, key, (key, change), static (self, tx, arg) =>
        {
            if (arg.change.isDelete) self.Remove(tx, arg.key);
            else self.Upsert(tx, arg.key, arg.change.entry);
        });
        if (!done && connection != null) pending[key] = change;
    }

    /// <summary>
    /// Runs one write in its own transaction, after the changes earlier writes could not save. Holds the lock
    /// and first makes sure the open file is still the store at the path (another process may have set it
    /// aside). A corrupt file met on the way is set aside and the write retried. Returns whether it committed.
    /// </summary>
    private bool Write<TArg>(string verb, string? key, TArg arg, Action<SqlitePrefs, SqliteTransaction, TArg> body)
    {
        if (disposed)
        {
            log.Error($"Preference store {Path}: could not {Describe(verb, key)}: the store is closed; the value is kept in memory only");
            return false;
        }
        if (connection == null) return false; // in memory only: the reason was logged when the store was opened
        using var held = AcquireLock(out var lockProblem);
        if (held == null)
        {
            log.Error($"Preference store {Path}: could not {Describe(verb, key)}: {lockProblem}; the value is kept in memory and saved with a later write");
            return false;
        }
        if (HasMoved())
        {
            log.Warning($"Preference store {Path}: the file this run had open is no longer the one at the path (another process set it aside, or it was removed); reopening the store at the path");
            RecoverFromFault();
        }
        for (int attempt = 0; connection != null; attempt++)
        {
            try
            {
                using var tx = connection.BeginTransaction(deferred: false);
                int saved = WritePending(tx);
                body(this, tx, arg);
                tx.Commit();
                ClearPending();
                if (saved > 0) log.Info($"Preference store {Path}: saved {saved} changes that earlier writes could not");
                return true;
            }
            catch (SqliteException ex) when (IsCorruption(ex) && attempt == 0)
            {
                log.Error($"Preference store {Path} failed while trying to {Describe(verb, key)}: {ex.Message}");
                RecoverFromFault();
            }
            catch (Exception ex) when (ex is SqliteException or IOException or InvalidOperationException)
            {
                log.Error($"Preference store {Path}: could not {Describe(verb, key)}; the value is kept in memory and saved with a later write: {ex.Message}");
                return false;
            }
            finally
            {
                if (upsert != null) upsert.Transaction = null;
                if (delete != null) delete.Transaction = null;
            }
        }
        return false;
    }

    /// <summary>Writes the changes kept from earlier failed writes into <paramref name="tx"/>; returns how many.</summary>
    private int WritePending(SqliteTransaction tx)
    {
        int n = 0;
        if (pendingDeleteAll) { DeleteEverything(tx); n++; }
        foreach (var (k, change) in pending)
        {
            if (change.isDelete) Remove(tx, k);
            else Upsert(tx, k, change.entry);
            n++;
        }
        return n;
    }

    private void ClearPending()
    {
        if (pending.Count > 0) pending.Clear();
        pendingDeleteAll = false;
    }

    // ----- seeing the other process's writes -----

    /// <summary>Reloads the cache when another connection has committed since the last look.</summary>
    private void Refresh()
    {
        if (dataVersionStmt == null) return;
        if (HasMoved())
        {
            // Another process set our file aside: what it and others write now goes to the store at the path.
            using (AcquireLock(out _))
            {
                log.Warning($"Preference store {Path}: the file this run had open is no longer the one at the path (another process set it aside, or it was removed); reopening the store at the path");
                RecoverFromFault();
            }
            return;
        }
        int rc = raw.sqlite3_step(dataVersionStmt);
        long version = rc == raw.SQLITE_ROW ? raw.sqlite3_column_int64(dataVersionStmt, 0) : dataVersion;
        raw.sqlite3_reset(dataVersionStmt);
        if (rc != raw.SQLITE_ROW)
        {
            if (!versionFaultReported)
            {
                versionFaultReported = true;
                log.Warning($"Preference store {Path}: could not check for other writers (SQLite code {rc}); reads may be stale");
            }
            return;
        }
        if (version == dataVersion) return;
        dataVersion = version;
        try
        {
            LoadCache();
        }
        catch (SqliteException ex) when (IsCorruption(ex))
        {
            log.Error($"Preference store {Path} failed while reading: {ex.Message}");
            using (AcquireLock(out _)) RecoverFromFault();
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
        {
            log.Warning($"Preference store {Path}: could not reload values written elsewhere: {ex.Message}");
        }
    }

    /// <summary>Loads every row into the cache, with this run's unsaved changes laid over them.</summary>
    private void LoadCache(SqliteTransaction? tx = null)
    {
        cache.Clear();
        using (var cmd = connection!.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "SELECT key, kind, value FROM prefs";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                if (reader.IsDBNull(0)) continue;
                var key = reader.GetString(0);
                if (TryReadEntry(reader, out var entry)) cache[key] = entry;
                else if (reportedBadRows.Add(key))
                    log.Warning($"Preference store {Path}: the saved value of key '{key}' is unreadable and reads as the default");
            }
        }
        if (pendingDeleteAll) cache.Clear();
        foreach (var (k, change) in pending)
        {
            if (change.isDelete) cache.Remove(k);
            else cache[k] = change.entry;
        }
    }

    /// <summary>Saved values are outside input: a row whose kind and value do not agree reads as missing.</summary>
    private static bool TryReadEntry(SqliteDataReader reader, out Entry entry)
    {
        entry = default;
        if (reader.IsDBNull(1) || reader.GetFieldType(1) != typeof(long)) return false;
        long kind = reader.GetInt64(1);
        bool isNull = reader.IsDBNull(2);
        var type = isNull ? null : reader.GetFieldType(2);
        switch ((Kind)kind)
        {
            case Kind.Int when type == typeof(long):
                long l = reader.GetInt64(2);
                if (l is < int.MinValue or > int.MaxValue) return false;
                entry = Entry.OfInt((int)l);
                return true;
            case Kind.Float when isNull:
                entry = Entry.OfFloat(float.NaN);
                return true;
            case Kind.Float when type == typeof(double) || type == typeof(long):
                entry = Entry.OfFloat((float)reader.GetDouble(2));
                return true;
            case Kind.Text when type == typeof(string):
                entry = Entry.OfText(reader.GetString(2));
                return true;
            default:
                return false;
        }
    }

    // ----- opening, setting aside, falling back -----

    /// <summary>Opens the store at the path, setting a bad file (or folder) there aside first. Holds the lock throughout.</summary>
    private void OpenOrFallBack()
    {
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using var held = AcquireLock(out var lockProblem);

            for (int round = 0; round < 3; round++)
            {
                string? reason = Directory.Exists(Path) ? "a folder is in its place" : null;
                if (reason == null)
                {
                    var outcome = TryOpen(out reason);
                    if (outcome == Outcome.Ready) return;
                    if (outcome == Outcome.Unwritable)
                    {
                        FallBackToMemory($"it cannot be written ({reason})", null, unwritable: reason);
                        return;
                    }
                }
                if (held == null)
                {
                    // Without the lock another process may be using the file: leave it be.
                    FallBackToMemory($"it is unreadable ({reason}) and was left untouched, since {lockProblem}", null);
                    return;
                }
                string aside;
                try
                {
                    aside = MoveAside();
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    FallBackToMemory($"it is unreadable ({reason}) and could not be moved aside, so it is left untouched", ex);
                    return;
                }
                log.Error($"Preference store {Path} is unreadable ({reason}); moved it aside to {aside} and started a fresh store");
                StatusMessage = $"The saved profile could not be read; it was kept as {aside} and a fresh profile was started.";
            }
            FallBackToMemory("it stays unreadable after being replaced", null);
        }
        catch (Exception ex)
        {
            FallBackToMemory("it cannot be opened", ex);
        }
    }

    /// <summary>Runs in memory from now on. A store that can be read but not written (<paramref name="unwritable"/>
    /// says why) keeps the values it held, so the player's progress still shows.</summary>
    private void FallBackToMemory(string why, Exception? ex, string? unwritable = null)
    {
        CloseConnection();
        if (unwritable == null) cache.Clear();
        ClearPending();
        var detail = ex == null ? "" : $": {ex.GetType().Name}: {ex.Message}";
        log.Error($"Preference store {Path}: {why}; progress is kept in memory for this run only and will not be saved{detail}");
        StatusMessage = unwritable != null
            ? $"Progress will not be saved this run: the profile {Path} cannot be written ({unwritable})."
            : $"Progress will not be saved this run: the profile {Path} cannot be used (see the log).";
    }

    /// <summary>
    /// Opens and checks the file (the caller holds the lock). <see cref="Outcome.Ready"/>: the store is open;
    /// otherwise the connection is closed and <paramref name="reason"/> says why. A store that can be read but
    /// not written leaves its values in the cache. Other failures (no such folder, no permission) throw.
    /// </summary>
    private Outcome TryOpen(out string? reason)
    {
        CloseConnection();
        reason = null;
        try
        {
            var cs = new SqliteConnectionStringBuilder
            {
                DataSource = Path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                // Pooling would keep the file open after Dispose, which blocks setting it aside.
                Pooling = false,
                DefaultTimeout = Math.Max(1, (busyTimeout + 999) / 1000),
            }.ToString();
            connection = new SqliteConnection(cs);
            connection.Open();
            // Until the file is known to be ours, closing must not checkpoint a journal into it or delete the
            // journal: a bad file is set aside exactly as it was found, its journal with it.
            SetCheckpointOnClose(false);
            Exec($"PRAGMA busy_timeout = {busyTimeout.ToString(CultureInfo.InvariantCulture)}");

            // Only reads until the file passes: another program's database must not be changed by us. The checks
            // read one snapshot, so a store being made by a writer elsewhere is seen either empty or whole.
            bool empty;
            using (var check = connection.BeginTransaction(deferred: true))
            {
                var problem = IntegrityProblem(check);
                if (problem != null) { reason = problem; CloseConnection(); return Outcome.NotAStore; }
                CheckSchema(check, out empty);
                check.Commit();
            }

            if (raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                return Unwritable("the file is read-only", empty, out reason);
            string? mode;
            try
            {
                mode = Scalar("PRAGMA journal_mode = WAL") as string;
            }
            catch (SqliteException ex) when (IsUnwritable(ex))
            {
                return Unwritable(ex.Message, empty, out reason);
            }
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                log.Warning($"Preference store {Path}: WAL journal not available (got '{mode}'); writes stay durable but slower");
            Exec("PRAGMA synchronous = FULL");
            try
            {
                using var tx = connection.BeginTransaction(deferred: false);
                if (empty)
                {
                    CheckSchema(tx, out empty);
                    if (empty) CreateSchema(tx);
                    tx.Commit();
                }
                else
                {
                    // A write that is rolled back: finds out now, not at the first save, that the file cannot take one.
                    Exec($"PRAGMA user_version = {SchemaVersion.ToString(CultureInfo.InvariantCulture)}", tx);
                    tx.Rollback();
                }
            }
            catch (SqliteException ex) when (IsUnwritable(ex))
            {
                return Unwritable(ex.Message, empty, out reason);
            }
            SetCheckpointOnClose(true);
            PrepareCommands();
            LoadCache();
            dataVersion = ReadDataVersion();
            return Outcome.Ready;
        }
        catch (NotOurStoreException ex)
        {
            CloseConnection();
            reason = ex.Message;
            return Outcome.NotAStore;
        }
        catch (SqliteException ex) when (IsCorruption(ex))
        {
            CloseConnection();
            reason = ex.Message;
            return Outcome.NotAStore;
        }
    }

    /// <summary>The file is ours but cannot be written: keep what it holds for this run and close it.</summary>
    private Outcome Unwritable(string why, bool empty, out string? reason)
    {
        reason = why;
        try
        {
            if (!empty) LoadCache();
        }
        catch (SqliteException ex)
        {
            log.Warning($"Preference store {Path}: could not read the values of a store that cannot be written: {ex.Message}");
        }
        CloseConnection();
        return Outcome.Unwritable;
    }

    private static bool IsUnwritable(SqliteException ex)
    {
        int primary = ex.SqliteErrorCode & 0xFF;
        return primary is raw.SQLITE_READONLY or raw.SQLITE_CANTOPEN or raw.SQLITE_PERM or raw.SQLITE_AUTH;
    }

    private string? IntegrityProblem(SqliteTransaction tx)
    {
        using var cmd = connection!.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "PRAGMA integrity_check";
        using var reader = cmd.ExecuteReader();
        var problems = new List<string>();
        while (reader.Read() && problems.Count < 3) problems.Add(reader.IsDBNull(0) ? "?" : reader.GetString(0));
        if (problems.Count == 1 && problems[0] == "ok") return null;
        return "integrity check failed: " + string.Join("; ", problems);
    }

    private void SetCheckpointOnClose(bool on)
    {
        int rc = raw.sqlite3_db_config(connection!.Handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, on ? 0 : 1, out _);
        if (rc != raw.SQLITE_OK) log.Warning($"Preference store {Path}: could not set checkpoint-on-close (SQLite code {rc})");
    }

    /// <summary>Checks that the file is an empty database or a store of ours; throws <see cref="NotOurStoreException"/> if not.</summary>
    private void CheckSchema(SqliteTransaction tx, out bool empty)
    {
        long appId = (long)Scalar("PRAGMA application_id", tx)!;
        long version = (long)Scalar("PRAGMA user_version", tx)!;
        long objects = (long)Scalar("SELECT count(*) FROM sqlite_schema", tx)!;
        empty = appId == 0 && version == 0 && objects == 0;
        if (empty) return;
        if (appId != ApplicationId) throw new NotOurStoreException($"not a preference store: application id {appId}, {objects} schema objects");
        if (version != SchemaVersion) throw new NotOurStoreException($"schema version {version}, expected {SchemaVersion}");
        var columns = new List<string>();
        using (var cmd = connection!.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "SELECT name FROM pragma_table_info('prefs') ORDER BY cid";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) columns.Add(reader.GetString(0));
        }
        if (string.Join(",", columns) != "key,kind,value")
            throw new NotOurStoreException($"wrong schema: table prefs has columns ({string.Join(",", columns)})");
    }

    private void CreateSchema(SqliteTransaction tx)
    {
        Exec("CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID", tx);
        Exec($"PRAGMA application_id = {ApplicationId.ToString(CultureInfo.InvariantCulture)}", tx);
        Exec($"PRAGMA user_version = {SchemaVersion.ToString(CultureInfo.InvariantCulture)}", tx);
    }

    private void PrepareCommands()
    {
        upsert = connection!.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) "
            + "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        upsertValue = upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" }); // typed by each value

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);

        // A raw statement, stepped on every read: the checked wrapper allocates a reader per call.
        int rc = raw.sqlite3_prepare_v2(connection.Handle, "PRAGMA data_version", out var stmt);
        if (rc != raw.SQLITE_OK) throw new SqliteException($"could not prepare data_version (code {rc})", rc);
        dataVersionStmt = stmt;
    }

    private long ReadDataVersion()
    {
        int rc = raw.sqlite3_step(dataVersionStmt!);
        long v = rc == raw.SQLITE_ROW ? raw.sqlite3_column_int64(dataVersionStmt!, 0) : 0;
        raw.sqlite3_reset(dataVersionStmt!);
        return v;
    }

    /// <summary>
    /// The file went bad while we had it open, or another process set it aside: open the store at the path
    /// (setting the bad file aside unless another process already did) and keep this run's values.
    /// </summary>
    private void RecoverFromFault()
    {
        var kept = new Dictionary<string, Entry>(cache, StringComparer.Ordinal);
        // Our file may no longer be the one at the path: closing must leave both untouched.
        if (connection != null) SetCheckpointOnClose(false);
        CloseConnection();
        OpenOrFallBack();
        if (connection == null)
        {
            foreach (var (k, e) in kept) cache[k] = e;
            return;
        }
        // Keys the store at the path already holds win (another process may have put it there); the rest are ours.
        int written = 0;
        try
        {
            using var tx = connection.BeginTransaction(deferred: false);
            foreach (var (k, e) in kept)
            {
                if (cache.ContainsKey(k)) continue;
                Upsert(tx, k, e);
                cache[k] = e;
                written++;
            }
            tx.Commit();
            if (written > 0) log.Info($"Preference store {Path}: wrote {written} values known to this run into the new store");
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
        {
            log.Error($"Preference store {Path}: could not write this run's values into the new store: {ex.Message}");
            foreach (var (k, e) in kept) cache.TryAdd(k, e);
        }
        finally
        {
            if (upsert != null) upsert.Transaction = null;
        }
    }

    /// <summary>
    /// Takes the lock file beside the store (re-entrant: a holder asking again gets a no-op). Null, with the
    /// reason, when it cannot be had within the busy timeout or cannot be made.
    /// </summary>
    private IDisposable? AcquireLock(out string? problem)
    {
        problem = null;
        if (heldLock != null) return NoRelease.Instance;
        var lockPath = Path + ".lock";
        var until = Environment.TickCount64 + busyTimeout;
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                // FileShare.None is an exclusive OS lock on the file (flock on Unix), dropped if the process dies.
                // Read access is enough for the lock, so a lock file made by another user still serves.
                heldLock = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None);
                return new Release(this);
            }
            catch (IOException ex) when (IsSharingViolation(ex) && Environment.TickCount64 < until)
            {
                Thread.Sleep(Math.Min(1 + attempt / 4, 10));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problem = $"the lock {lockPath} could not be taken ({ex.Message})";
                return null;
            }
        }
    }

    // A lock held elsewhere: ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION on Windows; on Unix .NET reports
    // the errno of the refused flock, EWOULDBLOCK (11 on Linux, 35 on macOS).
    private static bool IsSharingViolation(IOException ex)
        => OperatingSystem.IsWindows() ? (ex.HResult & 0xFFFF) is 32 or 33 : ex.HResult is 11 or 35;

    private sealed class Release(SqlitePrefs owner) : IDisposable
    {
        public void Dispose()
        {
            owner.heldLock?.Dispose();
            owner.heldLock = null;
        }
    }

    private sealed class NoRelease : IDisposable
    {
        public static readonly NoRelease Instance = new();
        public void Dispose() { }
    }

    /// <summary>Whether the open file is no longer the one at the path (renamed or deleted by someone else).</summary>
    private bool HasMoved()
    {
        var handle = connection?.Handle;
        if (handle == null) return false;
        try
        {
            int rc = Native.FileControl(handle, MainName, Native.FcntlHasMoved, out int moved);
            return rc == raw.SQLITE_OK && moved != 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            if (!moveCheckFaultReported)
            {
                moveCheckFaultReported = true;
                log.Warning($"Preference store {Path}: cannot tell whether another process moved the file aside: {ex.Message}");
            }
            return false;
        }
    }

    private static readonly byte[] MainName = "main\0"u8.ToArray();

    private static class Native
    {
        public const int FcntlHasMoved = 20; // SQLITE_FCNTL_HAS_MOVED

        [DllImport("e_sqlite3", EntryPoint = "sqlite3_file_control", ExactSpelling = true)]
        public static extern int FileControl(sqlite3 db, byte[] dbName, int op, out int result);
    }

    /// <summary>Moves the file or folder (and its journal files, which belong to it) to a new unique name beside it. Never overwrites.</summary>
    private string MoveAside()
    {
        var folder = System.IO.Path.GetDirectoryName(Path) ?? ".";
        var stem = System.IO.Path.GetFileNameWithoutExtension(Path);
        var ext = System.IO.Path.GetExtension(Path);
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        bool isFolder = Directory.Exists(Path);
        for (int n = 1; n < 1000; n++)
        {
            var suffix = n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture);
            var aside = System.IO.Path.Combine(folder, $"{stem}.unreadable-{stamp}{suffix}{ext}");
            if (Exists(aside)) continue;
            try
            {
                if (isFolder) Directory.Move(Path, aside);
                else File.Move(Path, aside, overwrite: false);
            }
            catch (IOException) when (Exists(aside))
            {
                continue; // somebody took the name between our look and the move
            }
            foreach (var side in new[] { "-wal", "-shm", "-journal" })
            {
                if (!File.Exists(Path + side)) continue;
                try { File.Move(Path + side, aside + side, overwrite: false); }
                catch (IOException ex) { log.Warning($"Preference store {Path}: could not move {Path + side} to {aside + side}: {ex.Message}"); }
            }
            return aside;
        }
        throw new IOException($"no free name to set {Path} aside");
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path)
        || File.Exists(path + "-wal") || File.Exists(path + "-shm") || File.Exists(path + "-journal");

    private static bool IsCorruption(SqliteException ex)
    {
        int primary = ex.SqliteErrorCode & 0xFF;
        return primary is raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB or raw.SQLITE_FORMAT;
    }

    private void Exec(string sql, SqliteTransaction? tx = null)
    {
        using var cmd = connection!.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private object? Scalar(string sql, SqliteTransaction? tx = null)
    {
        using var cmd = connection!.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private void CloseConnection()
    {
        if (dataVersionStmt != null)
        {
            // Unfinalized statements keep the file open after Close.
            raw.sqlite3_finalize(dataVersionStmt);
            dataVersionStmt = null;
        }
        upsert?.Dispose();
        delete?.Dispose();
        upsert = delete = null;
        upsertKey = upsertKind = upsertValue = deleteKey = null;
        connection?.Dispose();
        connection = null;
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            if (pending.Count > 0 || pendingDeleteAll) Save();
            disposed = true;
            if (connection == null) return;
            // Closing checkpoints the journal into the file and deletes it by name: only while the file is still
            // the one at the path, which the lock keeps so.
            using var held = AcquireLock(out _);
            if (held == null || HasMoved()) SetCheckpointOnClose(false);
            CloseConnection();
        }
    }

    public override string ToString() => $"SqlitePrefs({Path}{(IsPersistent ? "" : ", in memory")})";
}
