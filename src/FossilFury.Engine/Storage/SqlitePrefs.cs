using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace FossilFury.Engine;

/// <summary>
/// The preference store of one profile: a SQLite file in WAL mode with synchronous=FULL, so every Set is its
/// own durable transaction. Two game processes on one profile share the file safely: writers wait on a busy
/// timeout, and reads notice the other process's commits through <c>PRAGMA data_version</c> and reload.
///
/// Values are cached in memory; a read costs one data_version check (a few microseconds, no allocation).
/// A file that is not a store of ours (garbage, corrupt, another schema) is moved aside next to itself and
/// replaced by a fresh store; a location that cannot hold a store at all leaves the store in memory only.
/// Neither case throws: both are logged.
/// </summary>
public sealed class SqlitePrefs : IPrefs, IDisposable
{
    /// <summary>Marks a file as one of our stores ("FFPR" in the SQLite header).</summary>
    public const int ApplicationId = 0x46465052;
    public const int SchemaVersion = 1;

    /// <summary>How long a write waits for the other process's transaction before it gives up.</summary>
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

    /// <summary>Raised inside the opening steps when the file is readable SQLite but not a store of ours.</summary>
    private sealed class NotOurStoreException(string reason) : Exception(reason);

    private readonly object gate = new();
    private readonly Log log;
    private readonly Dictionary<string, Entry> cache = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedBadRows = new(StringComparer.Ordinal);

    private SqliteConnection? connection;
    private SqliteCommand? upsert;
    private SqliteParameter? upsertKey, upsertKind, upsertValue;
    private SqliteCommand? delete;
    private SqliteParameter? deleteKey;
    private sqlite3_stmt? dataVersionStmt;
    private long dataVersion;
    private bool versionFaultReported;
    private bool disposed;

    /// <summary>Opens (or creates) the store at <paramref name="path"/>. Never throws for a bad file or location.</summary>
    public SqlitePrefs(string path, Log log)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        Path = System.IO.Path.GetFullPath(path);
        lock (gate) OpenOrFallBack();
    }

    /// <summary>Opens the store of a profile under the platform's data folder.</summary>
    public static SqlitePrefs OpenProfile(PlatformFolders folders, string profile, Log log)
        => new(folders.ProfileStorePath(profile), log);

    /// <summary>The store's file.</summary>
    public string Path { get; }

    /// <summary>False when the store could not be opened and lives in memory only (the error was logged).</summary>
    public bool IsPersistent
    {
        get { lock (gate) return connection != null; }
    }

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
            Write("delete", key, static (self, tx, k) =>
            {
                self.deleteKey!.Value = k;
                self.delete!.Transaction = tx;
                self.delete.ExecuteNonQuery();
            });
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            cache.Clear();
            Write<string?>("delete every key", null, null, static (self, tx, _) =>
            {
                using var cmd = self.connection!.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "DELETE FROM prefs";
                cmd.ExecuteNonQuery();
            });
        }
    }

    /// <summary>Nothing to do: every write is already durable.</summary>
    public void Save() { }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            cache[key] = entry;
            Write("save", key, (key, entry), static (self, tx, arg) => self.Upsert(tx, arg.key, arg.entry));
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

    private static string Describe(string verb, string? key) => key == null ? verb : $"{verb} key '{key}'";

    private void Write(string verb, string key, Action<SqlitePrefs, SqliteTransaction, string> body)
        => Write(verb, key, key, body);

    /// <summary>Runs one write in its own transaction. A corrupt file met on the way is set aside and the write retried.</summary>
    private void Write<TArg>(string verb, string? key, TArg arg, Action<SqlitePrefs, SqliteTransaction, TArg> body)
    {
        if (disposed)
        {
            log.Error($"Preference store {Path}: could not {Describe(verb, key)}: the store is closed; the value is kept in memory only");
            return;
        }
        for (int attempt = 0; connection != null; attempt++)
        {
            try
            {
                using var tx = connection.BeginTransaction(deferred: false);
                body(this, tx, arg);
                tx.Commit();
                return;
            }
            catch (SqliteException ex) when (IsCorruption(ex) && attempt == 0)
            {
                log.Error($"Preference store {Path} failed while trying to {Describe(verb, key)}: {ex.Message}");
                RecoverFromFault();
            }
            catch (Exception ex) when (ex is SqliteException or IOException or InvalidOperationException)
            {
                log.Error($"Preference store {Path}: could not {Describe(verb, key)}; the value is kept in memory for this run only: {ex.Message}");
                return;
            }
            finally
            {
                if (upsert != null) upsert.Transaction = null;
                if (delete != null) delete.Transaction = null;
            }
        }
        // In memory only: the reason was logged when the store was opened.
    }

    // ----- seeing the other process's writes -----

    /// <summary>Reloads the cache when another connection has committed since the last look.</summary>
    private void Refresh()
    {
        if (dataVersionStmt == null) return;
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
            RecoverFromFault();
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
        {
            log.Warning($"Preference store {Path}: could not reload values written elsewhere: {ex.Message}");
        }
    }

    private void LoadCache()
    {
        cache.Clear();
        using var cmd = connection!.CreateCommand();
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

    private void OpenOrFallBack()
    {
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

            for (int round = 0; round < 3; round++)
            {
                var reason = TryOpen();
                if (reason == null) return;
                // Another process may be doing the same; only one of us moves the file, the other sees a good store.
                using (AcquireRecoveryLock())
                {
                    reason = TryOpen();
                    if (reason == null) return;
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
                }
            }
            FallBackToMemory("it stays unreadable after being replaced", null);
        }
        catch (Exception ex)
        {
            CloseConnection();
            FallBackToMemory("it cannot be opened", ex);
        }
    }

    private void FallBackToMemory(string why, Exception? ex)
    {
        CloseConnection();
        var detail = ex == null ? "" : $": {ex.GetType().Name}: {ex.Message}";
        log.Error($"Preference store {Path}: {why}; progress is kept in memory for this run only and will not be saved{detail}");
    }

    /// <summary>
    /// Opens and checks the file. Returns null when the store is ready, or why the file is not a usable store
    /// (the connection is then closed). Other failures (no such folder, no permission) throw.
    /// </summary>
    private string? TryOpen()
    {
        CloseConnection();
        try
        {
            var cs = new SqliteConnectionStringBuilder
            {
                DataSource = Path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                // Pooling would keep the file open after Dispose, which blocks setting it aside.
                Pooling = false,
                DefaultTimeout = BusyTimeoutMilliseconds / 1000,
            }.ToString();
            connection = new SqliteConnection(cs);
            connection.Open();
            // Until the file is known to be ours, closing must not checkpoint a journal into it or delete the
            // journal: a bad file is set aside exactly as it was found, its journal with it.
            SetCheckpointOnClose(false);
            Exec($"PRAGMA busy_timeout = {BusyTimeoutMilliseconds.ToString(CultureInfo.InvariantCulture)}");

            // Only reads until the file passes: another program's database must not be changed by us.
            var check = IntegrityProblem();
            if (check != null) { CloseConnection(); return check; }
            CheckSchema(null, out bool empty);

            var mode = Scalar("PRAGMA journal_mode = WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                log.Warning($"Preference store {Path}: WAL journal not available (got '{mode}'); writes stay durable but slower");
            Exec("PRAGMA synchronous = FULL");
            if (empty)
            {
                using var tx = connection.BeginTransaction(deferred: false);
                // Another process may have created it since we looked.
                CheckSchema(tx, out empty);
                if (empty) CreateSchema(tx);
                tx.Commit();
            }
            SetCheckpointOnClose(true);
            PrepareCommands();
            LoadCache();
            dataVersion = ReadDataVersion();
            return null;
        }
        catch (NotOurStoreException ex)
        {
            CloseConnection();
            return ex.Message;
        }
        catch (SqliteException ex) when (IsCorruption(ex))
        {
            CloseConnection();
            return ex.Message;
        }
    }

    private string? IntegrityProblem()
    {
        using var cmd = connection!.CreateCommand();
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
    private void CheckSchema(SqliteTransaction? tx, out bool empty)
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

    /// <summary>The file went bad while we had it open: set it aside (unless another process already did) and keep this run's values.</summary>
    private void RecoverFromFault()
    {
        var kept = new Dictionary<string, Entry>(cache, StringComparer.Ordinal);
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

    /// <summary>An exclusive lock file next to the store, held while one process decides and sets a bad file aside.</summary>
    private IDisposable? AcquireRecoveryLock()
    {
        var lockPath = Path + ".lock";
        var until = DateTime.UtcNow.AddMilliseconds(BusyTimeoutMilliseconds);
        while (true)
        {
            try
            {
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < until)
            {
                Thread.Sleep(20);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Preference store {Path}: could not take the recovery lock {lockPath}: {ex.Message}");
                return null;
            }
        }
    }

    /// <summary>Moves the file (and its journal files, which belong to it) to a new unique name beside it. Never overwrites.</summary>
    private string MoveAside()
    {
        var folder = System.IO.Path.GetDirectoryName(Path) ?? ".";
        var stem = System.IO.Path.GetFileNameWithoutExtension(Path);
        var ext = System.IO.Path.GetExtension(Path);
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (int n = 1; n < 1000; n++)
        {
            var suffix = n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture);
            var aside = System.IO.Path.Combine(folder, $"{stem}.unreadable-{stamp}{suffix}{ext}");
            if (Exists(aside)) continue;
            try
            {
                File.Move(Path, aside, overwrite: false);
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
            disposed = true;
            CloseConnection();
        }
    }

    public override string ToString() => $"SqlitePrefs({Path}{(IsPersistent ? "" : ", in memory")})";
}
