using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>
/// The device's two stores (preferences and save data) in one SQLite file, <c>store.db</c> in the runtime's data
/// directory. Reads come from an in-memory cache; writes land in the cache at once and reach the file together in
/// one transaction at the end of the frame, on <see cref="Prefs.Save"/> and on shutdown.
/// <para>Only a file read as damaged is moved aside (kept byte for byte) for a fresh one. A file that opens but
/// refuses writes through its own layout (a view, a trigger, a constraint, unreadable rows) is repaired after a copy
/// of it is kept. A file that cannot be opened or written for now (no permission, a missing link target, read-only,
/// another program holding it) is left alone: the run goes on in memory, says once why progress is not being saved
/// (<see cref="StoreStatus"/>) and tries again now and then. With no data directory the stores live in memory only.</para>
/// </summary>
internal sealed class DeviceStore : EngineSystem
{
    public const string FileName = "store.db";
    public const string PrefsTable = "prefs";
    public const string SaveTable = "save";

    // Last in every phase: other systems may still write during their own EndFrame or Shutdown.
    public override int Order => 100_000;

    /// <summary>One logical store: a table on disk, its cache, and what changed since the last commit.</summary>
    internal sealed class Table
    {
        public readonly string Name;
        public readonly Dictionary<string, StoredValue> Values = new(StringComparer.Ordinal);
        public readonly HashSet<string> Dirty = new(StringComparer.Ordinal);
        public bool Cleared;
        public SqliteCommand? Upsert, Delete, Clear;

        public Table(string name) => Name = name;

        public bool Pending => Cleared || Dirty.Count > 0;

        public bool TryGet(string key, out StoredValue value)
        {
            ArgumentNullException.ThrowIfNull(key);
            return Values.TryGetValue(key, out value);
        }

        public bool Has(string key)
        {
            ArgumentNullException.ThrowIfNull(key);
            return Values.ContainsKey(key);
        }

        public void Set(string key, in StoredValue value)
        {
            ArgumentNullException.ThrowIfNull(key);
            if (Values.TryGetValue(key, out var old) && old.SameAs(value)) return;
            Values[key] = value;
            Dirty.Add(key);
        }

        public void Remove(string key)
        {
            ArgumentNullException.ThrowIfNull(key);
            if (Values.Remove(key)) Dirty.Add(key);
        }

        public void RemoveAll()
        {
            if (Values.Count == 0 && !Pending) return;
            Values.Clear();
            Dirty.Clear();
            Cleared = true;
        }

        public void ClearPending()
        {
            Dirty.Clear();
            Cleared = false;
        }
    }

    public readonly Table Prefs = new(PrefsTable);
    public readonly Table Save = new(SaveTable);

    /// <summary>Seconds of real time between attempts while progress is not being saved.</summary>
    internal const double RetrySeconds = 10;

    // The one wait for another program's lock when the file opens; later attempts do not wait.
    const int OpenWaitSeconds = 2;
    const int CommitWaitMs = 500;

    SqliteConnection? connection;
    readonly StringBuilder text = new();
    bool opened;
    string? path;

    /// <summary>Why progress is not being saved, or null while it is.</summary>
    internal string? NotSaving { get; private set; }

    /// <summary>While not saving: true when nothing could be read from the file, so the next attempt reads it afresh.</summary>
    bool reopenOnRetry;
    double retryAt;

    /// <summary>Transactions written so far; a frame without changes adds none.</summary>
    internal int CommitCount { get; private set; }

    /// <summary>Writes tried so far, those the file refused included.</summary>
    internal int CommitAttempts { get; private set; }

    /// <summary>The database file, or null while the stores are memory-only.</summary>
    public string? FilePath { get; private set; }

    static DeviceStore? active;

    /// <summary>The store of the current runtime, opened on first use.</summary>
    internal static DeviceStore Active
    {
        get
        {
            var rt = Runtime.Current;
            var s = active;
            if (s is null || !ReferenceEquals(s.Runtime, rt))
            {
                s = rt.GetSystem<DeviceStore>() ?? throw new InvalidOperationException("The runtime has no device store.");
                active = s;
            }
            s.EnsureOpen();
            return s;
        }
    }

    public override void Initialize() => EnsureOpen();

    double Now => Runtime.Time.realtime;

    public override void EndFrame()
    {
        if (NotSaving is not null)
        {
            if (Now >= retryAt) Retry();
            return;
        }
        if (Prefs.Pending || Save.Pending) Commit();
    }

    public override void Shutdown()
    {
        if (NotSaving is null) Commit();
        // One last attempt, without waiting, for changes that only waited for the file.
        else if (!reopenOnRetry && connection is not null) Commit(wait: false);
        CloseConnection();
        if (ReferenceEquals(active, this)) active = null;
    }

    // ---------------------------------------------------------------- status

    /// <summary>The last word for the player about the saves (a file moved aside, rows dropped) and when it came.</summary>
    internal string? Notice { get; private set; }
    internal double NoticeTime { get; private set; }

    const string CannotOpen = "the save file cannot be opened", CannotWrite = "the save file cannot be written",
        InUse = "another program is using the save file";

    /// <summary>Says once (the log gets the details) that progress is not being saved; <paramref name="why"/> is for the player.</summary>
    void StopSaving(string why, string detail, bool reopen)
    {
        if (NotSaving is null) Debug.LogError("Progress is not being saved: {0}. The game goes on and tries again now and then.", detail);
        NotSaving = why;
        reopenOnRetry = reopen;
        retryAt = Now + RetrySeconds;
    }

    void SavingAgain()
    {
        if (NotSaving is null) return;
        NotSaving = null;
        Debug.LogWarning("Progress is being saved again to '{0}'.", FilePath);
    }

    void Notify(string notice)
    {
        Notice = notice;
        NoticeTime = Now;
    }

    void Tell(string detail, string notice)
    {
        Debug.LogError(detail);
        Notify(notice);
    }

    // ---------------------------------------------------------------- opening

    void EnsureOpen()
    {
        if (opened) return;
        opened = true;
        var dir = Runtime.DataDirectory;
        if (dir is null) return;
        try
        {
            Directory.CreateDirectory(dir);
            path = Path.GetFullPath(Path.Combine(dir, FileName));
        }
        catch (Exception e)
        {
            StopSaving(CannotOpen, $"the folder '{dir}' could not be made ({e.Message})", reopen: true);
            return;
        }
        Open(firstTime: true);
    }

    /// <summary>The next attempt while not saving: read the file afresh, or write what waits.</summary>
    void Retry()
    {
        retryAt = Now + RetrySeconds;
        if (path is null)
        {
            var dir = Runtime.DataDirectory!;
            try
            {
                Directory.CreateDirectory(dir);
                path = Path.GetFullPath(Path.Combine(dir, FileName));
            }
            catch (Exception) { return; }
        }
        // A file another program still holds is not opened again (opening waits on its lock).
        if (connection is null && File.Exists(path) && !LockFree(path)) return;
        if (reopenOnRetry)
        {
            // Nothing had been read: the file, as it is now, wins over what this run did meanwhile.
            if (Open(firstTime: false)) SavingAgain();
            return;
        }
        if (connection is null && !Open(firstTime: false)) return;
        if (Commit(wait: false)) SavingAgain();
    }

    enum Outcome { Ok, Damaged, ReadOnly, Busy, Refused, Unavailable }

    /// <summary>Opens the file and reads it into the cache. True when it can be written.</summary>
    bool Open(bool firstTime)
    {
        string p = path!;
        var info = new FileInfo(p);
        if (info.LinkTarget is { } target && info.ResolveLinkTarget(returnFinalTarget: true) is not { Exists: true })
        {
            StopSaving(CannotOpen, $"'{p}' is a link to '{target}', which is missing; it was left as it is", reopen: true);
            return false;
        }
        if (Directory.Exists(p))
        {
            StopSaving(CannotOpen, $"'{p}' is a folder, not a file; it was left as it is", reopen: true);
            return false;
        }

        var loaded = new Loaded();
        var outcome = TryOpen(p, loaded, out var c, out string reason);
        switch (outcome)
        {
            case Outcome.Ok:
                Adopt(c!, p, loaded, keepPending: !firstTime && !reopenOnRetry);
                return true;

            case Outcome.Refused:
                if (Repair(c!, p, loaded, reason)) return true;
                // Could not be mended in place: the file goes aside whole and what was read moves to a new one.
                Abandon(c);
                return MoveAsideAndStartAgain(p, reason, loaded);

            case Outcome.Damaged:
                Abandon(c);
                return MoveAsideAndStartAgain(p, reason, null);

            case Outcome.ReadOnly:
            case Outcome.Busy:
                Abandon(c);
                // What was read stays in play for this run, and what the run changes goes in once the file takes it.
                bool read = loaded.Complete;
                if (read && (firstTime || reopenOnRetry)) Fill(loaded);
                StopSaving(outcome == Outcome.Busy ? InUse : CannotWrite,
                    outcome == Outcome.Busy ? $"another program is using '{p}'" : $"'{p}' cannot be written ({reason}); it was left as it is",
                    reopen: !read);
                return false;

            default:
                Abandon(c);
                StopSaving(CannotOpen, $"'{p}' could not be opened ({reason}); it was left as it is", reopen: true);
                return false;
        }
    }

    /// <summary>What a file held: readable rows by table, and how many rows could not be read.</summary>
    sealed class Loaded
    {
        public readonly Dictionary<string, StoredValue> Prefs = new(StringComparer.Ordinal);
        public readonly Dictionary<string, StoredValue> Save = new(StringComparer.Ordinal);
        public int Unreadable;
        /// <summary>Every table was read to its end.</summary>
        public bool Complete;
        public Dictionary<string, StoredValue> For(Table t) => t.Name == PrefsTable ? Prefs : Save;
        public int Count => Prefs.Count + Save.Count;
    }

    void Fill(Loaded loaded)
    {
        foreach (var t in Tables())
        {
            t.Values.Clear();
            t.ClearPending();
            foreach (var kv in loaded.For(t)) t.Values[kv.Key] = kv.Value;
        }
    }

    void Adopt(SqliteConnection c, string p, Loaded loaded, bool keepPending)
    {
        // keepPending: the cache came from this file and only waited for it to take writes again.
        if (!keepPending) Fill(loaded);
        foreach (var t in Tables()) Prepare(c, t);
        connection = c;
        FilePath = p;
    }

    static string Expected(string table) => $"CREATE TABLE {table} (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value TEXT NOT NULL)";

    /// <summary>Opens, checks and reads the file, and proves it takes writes.</summary>
    Outcome TryOpen(string p, Loaded loaded, out SqliteConnection? result, out string reason)
    {
        reason = "";
        result = null;
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = p,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after shutdown and block moving it aside.
            Pooling = false,
            DefaultTimeout = OpenWaitSeconds,
        }.ToString();
        var c = new SqliteConnection(cs);
        result = c;
        int step = 0;
        try
        {
            c.Open();
            // Until the file proves sound, closing must not checkpoint: that would fold its -wal into a damaged
            // file and delete the log, destroying what we mean to move aside intact.
            CheckpointOnClose(c, false);
            string check = IntegrityCheck(c);
            if (check != "ok")
            {
                reason = "integrity check failed: " + check;
                return Outcome.Damaged;
            }
            step = 1;
            string? layout = null;
            bool missing = false;
            foreach (var t in Tables())
            {
                var (type, sql) = SchemaOf(c, t.Name);
                if (type is null) { missing = true; continue; }
                if (type != "table") layout ??= $"'{t.Name}' is a {type}, not a table";
                else if (!string.Equals(Normalize(sql), Expected(t.Name), StringComparison.Ordinal)) layout ??= $"'{t.Name}' has another layout";
                if (TriggersOn(c, t.Name).Count > 0) layout ??= $"'{t.Name}' has a trigger";
                Load(c, t, loaded);
            }
            loaded.Complete = true;
            if (layout is not null || loaded.Unreadable > 0)
            {
                reason = layout ?? $"{loaded.Unreadable} row(s) could not be read";
                return Outcome.Refused;
            }
            step = 2;
            Scalar(c, "PRAGMA journal_mode=WAL;");
            Exec(c, "PRAGMA synchronous=NORMAL;");
            if (missing)
                foreach (var t in Tables()) Exec(c, Expected(t.Name).Replace("CREATE TABLE", "CREATE TABLE IF NOT EXISTS") + ";");
            // Some files refuse writes only when asked: ask once, then take it back.
            Exec(c, "BEGIN IMMEDIATE;");
            try
            {
                foreach (var t in Tables()) Exec(c, $"INSERT INTO {t.Name} (key, kind, value) VALUES ('', 1, '0') ON CONFLICT(key) DO UPDATE SET kind = kind;");
            }
            finally
            {
                Exec(c, "ROLLBACK;");
            }
            CheckpointOnClose(c, true);
            c.DefaultTimeout = 1;
            SetBusyWait(c, CommitWaitMs);
            return Outcome.Ok;
        }
        catch (SqliteException e)
        {
            reason = e.Message;
            int code = e.SqliteErrorCode;
            if (code is SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB) return Outcome.Damaged;
            if (code is SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED) return Outcome.Busy;
            if (code == SQLitePCL.raw.SQLITE_READONLY) return Outcome.ReadOnly;
            // The file's own layout or rules (columns of another shape, a constraint, a trigger raised) stand in the way.
            if (step >= 1 && code is SQLitePCL.raw.SQLITE_CONSTRAINT or SQLitePCL.raw.SQLITE_ERROR) return Outcome.Refused;
            return Outcome.Unavailable;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            reason = e.Message;
            return Outcome.Unavailable;
        }
    }

    static string Normalize(string? sql) => string.Join(' ', (sql ?? "").Split((char[])[' ', '\t', '\r', '\n'], StringSplitOptions.RemoveEmptyEntries));

    static (string? type, string? sql) SchemaOf(SqliteConnection c, string name)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT type, sql FROM sqlite_master WHERE name = $name COLLATE NOCASE AND type IN ('table', 'view');";
        cmd.Parameters.AddWithValue("$name", name);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return (null, null);
        return (r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1));
    }

    static List<string> TriggersOn(SqliteConnection c, string table)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'trigger' AND tbl_name = $t COLLATE NOCASE;";
        cmd.Parameters.AddWithValue("$t", table);
        using var r = cmd.ExecuteReader();
        var names = new List<string>();
        while (r.Read()) names.Add(r.GetString(0));
        return names;
    }

    static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>Reads the rows this build understands; cells missing, of the wrong type or cut mid-character count as unreadable.</summary>
    static void Load(SqliteConnection c, Table t, Loaded loaded)
    {
        var into = loaded.For(t);
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT key, kind, value FROM {t.Name};";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.IsDBNull(1) || r.IsDBNull(2) || r.GetFieldType(1) != typeof(long)
                || !TryText(r, 0, out var key) || !TryText(r, 2, out var value))
            {
                loaded.Unreadable++;
                continue;
            }
            if (StoredValue.TryDecode(r.GetInt64(1), value, out var v)) into[key] = v;
            else Debug.LogWarning("Ignoring saved value '{0}' in {1}: it is not in a form this build reads.", key, t.Name);
        }
    }

    static bool TryText(SqliteDataReader r, int i, out string s)
    {
        s = "";
        if (r.GetFieldType(i) != typeof(string)) return false;
        try
        {
            s = StrictUtf8.GetString(r.GetFieldValue<byte[]>(i));
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    /// <summary>
    /// Mends a readable file whose layout refuses writes: a copy of it is kept, then both tables are made anew
    /// with every readable value. False (nothing changed but the copy) when that cannot be done.
    /// </summary>
    bool Repair(SqliteConnection c, string p, Loaded loaded, string reason)
    {
        string copy = FreeName(p + ".before-repair-" + Stamp());
        try
        {
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "VACUUM INTO $copy;";
                cmd.Parameters.AddWithValue("$copy", copy);
                cmd.ExecuteNonQuery();
            }
            Exec(c, "BEGIN IMMEDIATE;");
            try
            {
                foreach (var t in Tables())
                {
                    foreach (var trigger in TriggersOn(c, t.Name)) Exec(c, $"DROP TRIGGER \"{trigger.Replace("\"", "\"\"")}\";");
                    var (type, _) = SchemaOf(c, t.Name);
                    if (type == "view") Exec(c, $"DROP VIEW {t.Name};");
                    else if (type == "table") Exec(c, $"DROP TABLE {t.Name};");
                    Exec(c, Expected(t.Name) + ";");
                }
                foreach (var t in Tables()) Prepare(c, t);
                foreach (var t in Tables())
                    foreach (var kv in loaded.For(t)) WriteRow(t, kv.Key, kv.Value);
                Exec(c, "COMMIT;");
            }
            catch
            {
                try { Exec(c, "ROLLBACK;"); } catch (SqliteException) { }
                throw;
            }
            Scalar(c, "PRAGMA journal_mode=WAL;");
            Exec(c, "PRAGMA synchronous=NORMAL;");
            CheckpointOnClose(c, true);
            c.DefaultTimeout = 1;
            SetBusyWait(c, CommitWaitMs);
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            foreach (var t in Tables()) DisposeCommands(t);
            Debug.LogWarning("Saved data at '{0}' could not be repaired ({1}).", p, e.Message);
            return false;
        }
        Adopt(c, p, loaded, keepPending: false);
        Debug.LogWarning("Saved data at '{0}' refused writes ({1}); repaired it, keeping {2} value(s) and dropping {3} unreadable row(s). "
                         + "The file as it was is kept at '{4}'.", p, reason, loaded.Count, loaded.Unreadable, copy);
        if (loaded.Unreadable > 0)
            Notify("Some saved data could not be read and was left out; the rest is kept.");
        return true;
    }

    /// <summary>The file (and its -wal and -shm) goes aside whole; a new file takes what was read, if anything.</summary>
    bool MoveAsideAndStartAgain(string p, string reason, Loaded? keep)
    {
        foreach (var t in Tables()) { t.Values.Clear(); t.ClearPending(); }
        if (!File.Exists(p))
        {
            StopSaving(CannotOpen, $"'{p}' could not be opened ({reason})", reopen: true);
            return false;
        }
        if (!TryMoveAside(p, out string moved, out string moveError))
        {
            StopSaving(CannotOpen, $"'{p}' could not be read ({reason}) and could not be moved aside ({moveError}); it was left as it is", reopen: true);
            return false;
        }
        var fresh = new Loaded();
        if (TryOpen(p, fresh, out var c, out string why) != Outcome.Ok)
        {
            Abandon(c);
            StopSaving(CannotWrite, $"a new file at '{p}' could not be made ({why})", reopen: true);
            return false;
        }
        Adopt(c!, p, fresh, keepPending: false);
        if (keep is not null)
        {
            foreach (var t in Tables())
                foreach (var kv in keep.For(t)) t.Set(kv.Key, kv.Value);
            Commit();
            Tell($"Saved data at '{p}' refused writes ({reason}); moved it to '{moved}' and carried on with what could be read.",
                "The save file had to be replaced; what could be read from it is kept.");
        }
        else Tell($"Saved data at '{p}' could not be read ({reason}); moved it to '{moved}' and starting with defaults.",
            "The save file could not be read; it was kept aside and the game starts afresh.");
        return true;
    }

    IEnumerable<Table> Tables()
    {
        yield return Prefs;
        yield return Save;
    }

    void Abandon(SqliteConnection? c)
    {
        foreach (var t in Tables()) DisposeCommands(t);
        if (c is null) return;
        try { c.Dispose(); }
        catch (Exception) { /* already broken; nothing more to release */ }
    }

    static void CheckpointOnClose(SqliteConnection c, bool on)
    {
        int rc = SQLitePCL.raw.sqlite3_db_config(c.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, on ? 0 : 1, out _);
        SqliteException.ThrowExceptionForRC(rc, c.Handle);
    }

    static void SetBusyWait(SqliteConnection c, int ms) => SQLitePCL.raw.sqlite3_busy_timeout(c.Handle, ms);

    /// <summary>Whether a write lock on the file could be had right now, without waiting.</summary>
    static bool LockFree(string p)
    {
        int rc = SQLitePCL.raw.sqlite3_open_v2(p, out var db, SQLitePCL.raw.SQLITE_OPEN_READWRITE, null);
        try
        {
            if (rc != SQLitePCL.raw.SQLITE_OK) return true; // not a lock: let the full open say what is wrong
            SQLitePCL.raw.sqlite3_busy_timeout(db, 0);
            rc = SQLitePCL.raw.sqlite3_exec(db, "BEGIN IMMEDIATE; ROLLBACK;");
            return rc is not (SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED);
        }
        finally
        {
            db.Dispose();
        }
    }

    /// <summary>"ok", or the first few problems on one line.</summary>
    static string IntegrityCheck(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check(3);";
        using var r = cmd.ExecuteReader();
        var problems = new List<string>();
        while (r.Read()) problems.Add(r.GetString(0).Replace("*** in database main ***", "").ReplaceLineEndings(" ").Trim());
        return problems.Count == 0 ? "no result" : string.Join("; ", problems);
    }

    static string Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static void Prepare(SqliteConnection c, Table t)
    {
        DisposeCommands(t);
        t.Upsert = c.CreateCommand();
        t.Upsert.CommandText = $"INSERT INTO {t.Name} (key, kind, value) VALUES ($key, $kind, $value) "
                               + "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        t.Upsert.Parameters.Add("$key", SqliteType.Text);
        t.Upsert.Parameters.Add("$kind", SqliteType.Integer);
        t.Upsert.Parameters.Add("$value", SqliteType.Text);
        t.Delete = c.CreateCommand();
        t.Delete.CommandText = $"DELETE FROM {t.Name} WHERE key = $key;";
        t.Delete.Parameters.Add("$key", SqliteType.Text);
        t.Clear = c.CreateCommand();
        t.Clear.CommandText = $"DELETE FROM {t.Name};";
    }

    static void DisposeCommands(Table t)
    {
        t.Upsert?.Dispose();
        t.Delete?.Dispose();
        t.Clear?.Dispose();
        t.Upsert = t.Delete = t.Clear = null;
    }

    static string Stamp() => DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    static string FreeName(string name)
    {
        string result = name;
        for (int n = 2; File.Exists(result) || Directory.Exists(result); n++) result = name + "-" + n.ToString(CultureInfo.InvariantCulture);
        return result;
    }

    /// <summary>Renames the file (and its -wal and -shm companions) to <c>store.db.corrupt-&lt;UTC stamp&gt;</c>.</summary>
    static bool TryMoveAside(string path, out string moved, out string error)
    {
        error = "";
        moved = FreeName(path + ".corrupt-" + Stamp());
        try
        {
            File.Move(path, moved);
        }
        catch (Exception e)
        {
            error = e.Message;
            return false;
        }
        foreach (var suffix in (ReadOnlySpan<string>)["-wal", "-shm"])
        {
            string side = path + suffix;
            if (!File.Exists(side)) continue;
            try
            {
                File.Move(side, moved + suffix);
            }
            catch (Exception)
            {
                // A stale log left beside the new file would be replayed into it.
                try { File.Delete(side); }
                catch (Exception e)
                {
                    error = e.Message;
                    return false;
                }
            }
        }
        return true;
    }

    // ---------------------------------------------------------------- writing

    /// <summary>
    /// Writes every pending change in one transaction. False when the file refused it: the changes stay pending,
    /// progress is said not to be saved and later attempts come now and then, without waiting on a lock.
    /// </summary>
    public bool Commit()
    {
        bool wasSaving = NotSaving is null;
        bool ok = Commit(wait: wasSaving);
        if (ok && !wasSaving && connection is not null) SavingAgain();
        return ok;
    }

    bool Commit(bool wait)
    {
        if (!Prefs.Pending && !Save.Pending) return true;
        if (connection is null)
        {
            if (NotSaving is not null) return false;
            Prefs.ClearPending();
            Save.ClearPending();
            return true;
        }
        var db = connection.Handle!;
        // The first refusal may wait a moment for a lock; attempts after it do not wait at all.
        SetBusyWait(connection, wait ? CommitWaitMs : 0);
        CommitAttempts++;
        try
        {
            Check(SQLitePCL.raw.sqlite3_exec(db, "BEGIN IMMEDIATE;"), db);
            try
            {
                Write(Prefs);
                Write(Save);
                Check(SQLitePCL.raw.sqlite3_exec(db, "COMMIT;"), db);
            }
            catch
            {
                SQLitePCL.raw.sqlite3_exec(db, "ROLLBACK;");
                throw;
            }
            CommitCount++;
            Prefs.ClearPending();
            Save.ClearPending();
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            bool busy = e is SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED };
            StopSaving(busy ? InUse : CannotWrite,
                busy ? $"another program is using '{FilePath}'" : $"'{FilePath}' refused the changes ({e.Message})", reopen: false);
            return false;
        }
    }

    static void Check(int rc, SQLitePCL.sqlite3 db) => SqliteException.ThrowExceptionForRC(rc, db);

    void Write(Table t)
    {
        if (t.Cleared) t.Clear!.ExecuteNonQuery();
        foreach (var key in t.Dirty)
        {
            if (t.Values.TryGetValue(key, out var v)) WriteRow(t, key, v);
            else
            {
                t.Delete!.Parameters[0].Value = key;
                t.Delete.ExecuteNonQuery();
            }
        }
    }

    void WriteRow(Table t, string key, in StoredValue v)
    {
        var upsert = t.Upsert!;
        upsert.Parameters[0].Value = key;
        upsert.Parameters[1].Value = (long)v.Kind;
        upsert.Parameters[2].Value = v.Encode(text);
        upsert.ExecuteNonQuery();
    }

    void CloseConnection()
    {
        if (connection is null) return;
        DisposeCommands(Prefs);
        DisposeCommands(Save);
        try { connection.Dispose(); }
        catch (Exception e) { Debug.LogError("Closing saved data at '{0}' failed: {1}", FilePath, e.Message); }
        connection = null;
    }
}
