using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

/// <summary>A fresh directory per test, removed afterwards.</summary>
sealed class TempDir : IDisposable
{
    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "store-test-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string Db => File(DeviceStore.FileName);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Looks at the database file the way another process would, bypassing the store's cache.</summary>
static class RawDb
{
    static SqliteConnection Open(string db, SqliteOpenMode mode = SqliteOpenMode.ReadOnly)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = mode, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    /// <summary>The stored text of <paramref name="key"/>, or null when the file has no such row.</summary>
    public static string? Value(string db, string table, string key)
    {
        using var c = Open(db);
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT value FROM {table} WHERE key = $key;";
        cmd.Parameters.AddWithValue("$key", key);
        return cmd.ExecuteScalar() as string;
    }

    public static long Count(string db, string table)
    {
        using var c = Open(db);
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT count(*) FROM {table};";
        return (long)cmd.ExecuteScalar()!;
    }

    public static string IntegrityCheck(string db)
    {
        using var c = Open(db, SqliteOpenMode.ReadWrite);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check;";
        return (string)cmd.ExecuteScalar()!;
    }
}
