using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>
/// The device's two stores (preferences and save data) in one SQLite file, <c>store.db</c> in the runtime's data
/// directory. Reads come from an in-memory cache; writes land in the cache at once and reach the file together in
/// one transaction at the end of the frame, on <see cref="Prefs.Save"/> and on shutdown. A file that cannot be read
/// is moved aside and the run starts on an empty store. With no data directory the stores live in memory only.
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

    SqliteConnection? connection;
    readonly StringBuilder text = new();
    bool opened;
    bool writeFailing;

    /// <summary>Transactions written so far; a frame without changes adds none.</summary>
    internal int CommitCount { get; private set; }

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

    public override void EndFrame()
    {
        if (Prefs.Pending || Save.Pending) Commit();
    }

    public override void Shutdown()
    {
        Commit();
        CloseConnection();
        if (ReferenceEquals(active, this)) active = null;
    }

    void EnsureOpen()
    {
        if (opened) return;
        opened = true;
        var dir = Runtime.DataDirectory;
        if (dir is null) return;

        string path;
        try
        {
            Directory.CreateDirectory(dir);
            path = Path.GetFullPath(Path.Combine(dir, FileName));
        }
        catch (Exception e)
        {
            Debug.LogError("Data directory '{0}' could not be created ({1}); settings and saves stay in memory for this run.",
                dir, e.Message);
            return;
        }

        if (TryOpen(path, out string reason, out bool damaged)) return;
        if (!damaged || !File.Exists(path))
        {
            // Busy, locked, out of space, no SQLite at all: the file may be fine, so leave it alone.
            Debug.LogError("Saved data at '{0}' could not be opened ({1}); it was left untouched and settings and saves "
                           + "stay in memory for this run.", path, reason);
            return;
        }
        if (!TryMoveAside(path, out string moved, out string moveError))
        {
            Debug.LogError("Saved data at '{0}' could not be read ({1}) and could not be moved aside ({2}); settings and "
                           + "saves stay in memory for this run.", path, reason, moveError);
            return;
        }
        Debug.LogError("Saved data at '{0}' could not be read ({1}); moved it to '{2}' and starting with defaults.",
            path, reason, moved);
        if (!TryOpen(path, out reason, out _))
            Debug.LogError("A new store at '{0}' could not be created ({1}); settings and saves stay in memory for this run.",
                path, reason);
    }

    /// <summary>Opens, checks and loads the file. <paramref name="damaged"/> says the file itself is at fault.</summary>
    bool TryOpen(string path, out string reason, out bool damaged)
    {
        reason = "";
        damaged = false;
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after shutdown and block moving it aside.
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString();
        var c = new SqliteConnection(cs);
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
                damaged = true;
                Abandon(c);
                return false;
            }
            Scalar(c, "PRAGMA journal_mode=WAL;");
            Exec(c, "PRAGMA synchronous=NORMAL;");
            foreach (var t in Tables())
                Exec(c, $"CREATE TABLE IF NOT EXISTS {t.Name} (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value TEXT NOT NULL);");
            foreach (var t in Tables()) Load(c, t);
            foreach (var t in Tables()) Prepare(c, t);
            CheckpointOnClose(c, true);
        }
        catch (SqliteException e)
        {
            reason = e.Message;
            damaged = e.SqliteErrorCode is not (SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED
                or SQLitePCL.raw.SQLITE_NOMEM or SQLitePCL.raw.SQLITE_FULL or SQLitePCL.raw.SQLITE_INTERRUPT
                or SQLitePCL.raw.SQLITE_READONLY);
            Abandon(c);
            return false;
        }
        catch (Exception e)
        {
            reason = e.Message;
            Abandon(c);
            return false;
        }
        connection = c;
        FilePath = path;
        return true;
    }

    IEnumerable<Table> Tables()
    {
        yield return Prefs;
        yield return Save;
    }

    void Abandon(SqliteConnection c)
    {
        foreach (var t in Tables())
        {
            DisposeCommands(t);
            t.Values.Clear();
        }
        try { c.Dispose(); }
        catch (Exception) { /* already broken; nothing more to release */ }
    }

    static void CheckpointOnClose(SqliteConnection c, bool on)
    {
        int rc = SQLitePCL.raw.sqlite3_db_config(c.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, on ? 0 : 1, out _);
        SqliteException.ThrowExceptionForRC(rc, c.Handle);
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

    static void Load(SqliteConnection c, Table t)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT key, kind, value FROM {t.Name};";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            string key = r.GetString(0);
            if (StoredValue.TryDecode(r.GetInt64(1), r.GetString(2), out var v)) t.Values[key] = v;
            else Debug.LogWarning("Ignoring saved value '{0}' in {1}: it is not in a form this build reads.", key, t.Name);
        }
    }

    static void Prepare(SqliteConnection c, Table t)
    {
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

    /// <summary>Renames the file (and its -wal and -shm companions) to <c>store.db.corrupt-&lt;UTC stamp&gt;</c>.</summary>
    static bool TryMoveAside(string path, out string moved, out string error)
    {
        error = "";
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        moved = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(moved) || Directory.Exists(moved); n++)
            moved = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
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

    /// <summary>Writes every pending change in one transaction. False (and logged) when the file refused it.</summary>
    public bool Commit()
    {
        if (!Prefs.Pending && !Save.Pending) return true;
        if (connection is null)
        {
            Prefs.ClearPending();
            Save.ClearPending();
            return true;
        }
        try
        {
            using (var tx = connection.BeginTransaction())
            {
                Write(Prefs, tx);
                Write(Save, tx);
                tx.Commit();
            }
            CommitCount++;
            Prefs.ClearPending();
            Save.ClearPending();
            writeFailing = false;
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            // The changes stay pending and go with the next commit; say so once, not every frame.
            if (!writeFailing)
                Debug.LogError("Saved data could not be written to '{0}' ({1}); will keep trying.", FilePath, e.Message);
            writeFailing = true;
            return false;
        }
    }

    void Write(Table t, SqliteTransaction tx)
    {
        if (t.Cleared)
        {
            t.Clear!.Transaction = tx;
            t.Clear.ExecuteNonQuery();
        }
        var upsert = t.Upsert!;
        var delete = t.Delete!;
        upsert.Transaction = tx;
        delete.Transaction = tx;
        foreach (var key in t.Dirty)
        {
            if (t.Values.TryGetValue(key, out var v))
            {
                upsert.Parameters[0].Value = key;
                upsert.Parameters[1].Value = (long)v.Kind;
                upsert.Parameters[2].Value = v.Encode(text);
                upsert.ExecuteNonQuery();
            }
            else
            {
                delete.Parameters[0].Value = key;
                delete.ExecuteNonQuery();
            }
        }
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
