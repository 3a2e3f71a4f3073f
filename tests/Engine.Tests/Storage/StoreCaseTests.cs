/*
 * Runs one test body over a table of troubled save files: a healthy store is written, Arrange
 * spoils it in the way the case names, and the game is opened on it again. Each Case row states
 * the expected outcome, which is compared with the file, the on-screen notice, StoreStatus and the
 * values read back. The row's Name is also what Arrange switches on, so the two must agree, or the
 * store stays healthy. Two further tests hold a write lock from a second connection, before
 * opening and during the run, and check that saving resumes once it is released.
 */
using Content.Screens;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

/// <summary>
/// A save file that cannot be used as it is: what becomes of the file, what the player is told, whether the run's
/// progress reaches the file, and whether what was saved before is still there to play with.
/// </summary>
[Collection("Runtime")]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StoreCaseTests
{
    /// <summary>
    /// Selects the checks made on the file afterwards. Untouched compares bytes, while MovedAside
    /// and Repaired look for the copy that was set aside; Written has no branch of its own and
    /// rests on the checks for Saved.
    /// </summary>
    public enum FileAfter { Written, Untouched, MovedAside, Repaired }

    /// <summary>
    /// Told means a notice is shown, Saved that this run's progress reaches the file, Kept that
    /// earlier values can be read. They vary independently: a read-only file is Kept but not Saved,
    /// a damaged one Saved but not Kept. RootProof is false where the case depends on file
    /// permissions.
    /// </summary>
    public sealed record Case(string Name, FileAfter File, bool Told, bool Saved, bool Kept, bool RootProof = true)
    {
        public override string ToString() => Name;
    }

    static bool Root => Environment.UserName == "root";

    public static TheoryData<Case> Cases()
    {
        var all = new Case[]
        {
            new("healthy", FileAfter.Written, Told: false, Saved: true, Kept: true),
            new("damaged", FileAfter.MovedAside, Told: true, Saved: true, Kept: false),
            new("a folder where the file should be", FileAfter.Untouched, Told: true, Saved: false, Kept: false),
            new("a link to a missing file", FileAfter.Untouched, Told: true, Saved: false, Kept: false),
            new("no permission", FileAfter.Untouched, Told: true, Saved: false, Kept: false, RootProof: false),
            new("read-only file", FileAfter.Untouched, Told: true, Saved: false, Kept: true, RootProof: false),
            new("written by a newer version", FileAfter.Untouched, Told: true, Saved: false, Kept: true),
            new("locked by another program", FileAfter.Untouched, Told: true, Saved: false, Kept: true),
            new("a view in the way", FileAfter.Repaired, Told: false, Saved: true, Kept: true),
            new("a trigger in the way", FileAfter.Repaired, Told: false, Saved: true, Kept: true),
            new("a constraint in the way", FileAfter.Repaired, Told: false, Saved: true, Kept: true),
            new("NULL cells", FileAfter.Repaired, Told: true, Saved: true, Kept: true),
            new("a string cut mid-way", FileAfter.Repaired, Told: true, Saved: true, Kept: true),
        };
        var data = new TheoryData<Case>();
        // Permissions do not bind root: those cases run only for a plain user.
        foreach (var c in all) if (c.RootProof || !Root) data.Add(c);
        return data;
    }

    static Runtime Open(TempDir dir) => new(headless: true, dataDirectory: dir.Path);

    /// <summary>The file's bytes, or null where there is no file to read (a folder, a dangling link, no permission).</summary>
    static byte[]? Bytes(string path)
    {
        // Null counts as a state of its own: where the file could not be read before the run, the
        // Untouched check expects null again after it.
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    static SqliteConnection Raw(string db)
    {
        // Without pooling, disposing the connection really closes the file and drops its locks; a
        // pooled one would stay open behind the runtime's back.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    static void Sql(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Turns a healthy store into the case; returns what must stay alive while the game runs (a lock).</summary>
    static IDisposable? Arrange(TempDir dir, string name)
    {
        switch (name)
        {
            case "damaged":
                var junk = new byte[8192];
                new System.Random(3).NextBytes(junk);
                File.WriteAllBytes(dir.Db, junk);
                return null;
            case "a folder where the file should be":
                File.Delete(dir.Db);
                Directory.CreateDirectory(dir.Db);
                return null;
            case "a link to a missing file":
                File.Move(dir.Db, dir.File("elsewhere.db"));
                // The link points to a name that does not exist, while the real store lies
                // elsewhere. The test later checks that nothing was created at the link's target.
                File.CreateSymbolicLink(dir.Db, dir.File("missing.db"));
                return null;
            case "no permission":
                File.SetUnixFileMode(dir.Db, UnixFileMode.None);
                return null;
            case "read-only file":
                File.SetUnixFileMode(dir.Db, UnixFileMode.UserRead);
                return null;
            case "written by a newer version":
                using (var f = new FileStream(dir.Db, FileMode.Open, FileAccess.ReadWrite))
                {
                    f.Position = 18; // the file format's write version
                    // SQLite defines 1 and 2 for this byte. A greater write version, with the read
                    // version in the next byte left alone, makes the file readable but not
                    // writable, which is why this case is Kept but not Saved.
                    f.WriteByte(3);
                }
                return null;
            case "locked by another program":
                var holder = Raw(dir.Db);
                // BEGIN IMMEDIATE takes the write lock at once, while others may still read. The
                // insert is never committed, and the lock lasts until the caller disposes the
                // returned connection.
                Sql(holder, "BEGIN IMMEDIATE; INSERT INTO prefs (key, kind, value) VALUES ('other', 1, '1') ON CONFLICT(key) DO NOTHING;");
                return holder;
        }
        // The other cases change the schema or rows with plain SQL, and the connection closes
        // before the game opens the file. "healthy" matches no label and leaves the store as it
        // is.
        using (var c = Raw(dir.Db))
        {
            switch (name)
            {
                case "a view in the way":
                    // The rows can still be read under the old name, but SQLite refuses writes to
                    // a view that has no INSTEAD OF trigger.
                    Sql(c, "ALTER TABLE prefs RENAME TO prefs_old; CREATE VIEW prefs AS SELECT * FROM prefs_old;");
                    break;
                case "a trigger in the way":
                    Sql(c, "CREATE TRIGGER no_new BEFORE INSERT ON prefs BEGIN SELECT RAISE(ABORT, 'no'); END;");
                    break;
                case "a constraint in the way":
                    // The saved "42" has two characters and passes the check, so the copy
                    // succeeds; a value of three or more would be refused.
                    Sql(c, "ALTER TABLE prefs RENAME TO prefs_old; "
                           + "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value TEXT NOT NULL CHECK (length(value) < 3)); "
                           + "INSERT INTO prefs SELECT * FROM prefs_old; DROP TABLE prefs_old;");
                    break;
                case "NULL cells":
                    // The new table is declared without NOT NULL or a primary key, so it accepts a
                    // row whose value is NULL next to the intact "hero".
                    Sql(c, "ALTER TABLE save RENAME TO save_old; CREATE TABLE save (key TEXT, kind INTEGER, value TEXT); "
                           + "INSERT INTO save SELECT * FROM save_old; DROP TABLE save_old; INSERT INTO save VALUES ('broken', 1, NULL);");
                    break;
                // The cast does not validate the bytes, so the row holds text that is not valid
                // UTF-8. Reading "cut" must give the default, while "hero" has to survive.
                case "a string cut mid-way":
                    // The first two bytes of a three-byte character.
                    Sql(c, "INSERT INTO save (key, kind, value) VALUES ('cut', 3, CAST(X'41E282' AS TEXT));");
                    break;
            }
        }
        return null;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_store_that_cannot_be_used_as_it_is_keeps_the_file_tells_the_player_and_saves_when_it_can(Case c)
    {
        using var dir = new TempDir();
        using (var rt = Open(dir))
        {
            Prefs.SetInt("kept", 42);
            SaveStore.Save("hero", "Alex");
        }
        var lockHolder = Arrange(dir, c.Name);
        // Taken after Arrange, so "untouched" means unchanged from the spoiled state.
        byte[]? before = Bytes(dir.Db);
        try
        {
            using (var rt = Open(dir))
            {
                var notice = SaveNotice.Add();
                Assert.Equal(c.Kept ? 42 : 0, Prefs.GetInt("kept"));
                Assert.Equal(c.Kept ? "Alex" : "", SaveStore.Load("hero", ""));
                Assert.Equal("", SaveStore.Load("cut", ""));
                Prefs.SetInt("after", 5);
                rt.Frame(1 / 60f);
                rt.Frame(1 / 60f);

                // Told once, on screen, while the run goes on.
                Assert.Equal(c.Told, notice.Panel!.ActiveSelf);
                // Being told is not the same as not saving: a damaged file is reported, but its
                // replacement takes writes, so NotSaving stays null there.
                Assert.Equal(c.Told && !c.Saved, StoreStatus.NotSaving is not null);
                if (c.Told) Assert.False(string.IsNullOrWhiteSpace(notice.Label!.Value));
            }

            switch (c.File)
            {
                case FileAfter.Untouched:
                    Assert.Equal(before, Bytes(dir.Db));
                    Assert.False(File.Exists(dir.File("missing.db")), "a file was made where the link points");
                    // The pattern fits both the ".corrupt-" and the ".before-repair-" names, so
                    // neither a moved file nor a copy may exist.
                    Assert.Empty(Directory.GetFiles(dir.Path, DeviceStore.FileName + ".*-*"));
                    break;
                case FileAfter.MovedAside:
                    var aside = Assert.Single(Directory.GetFiles(dir.Path, DeviceStore.FileName + ".corrupt-*"));
                    Assert.Equal(before, File.ReadAllBytes(aside));
                    break;
                case FileAfter.Repaired:
                    Assert.Single(Directory.GetFiles(dir.Path, DeviceStore.FileName + ".before-repair-*"));
                    Assert.Equal("ok", RawDb.IntegrityCheck(dir.Db));
                    break;
            }
            if (c.Saved) Assert.Equal("5", RawDb.Value(dir.Db, "prefs", "after"));
            // Another start shows that this run's value and, where Kept, the earlier one are in
            // the file together.
            if (c.Saved)
                using (Open(dir))
                {
                    Assert.Equal(5, Prefs.GetInt("after"));
                    Assert.Equal(c.Kept ? 42 : 0, Prefs.GetInt("kept"));
                }
        }
        finally
        {
            // Released only after the file checks, which need the case still in force. The
            // permissions are given back here too, even when a check has failed.
            lockHolder?.Dispose();
            if (c.Name is "no permission" or "read-only file") File.SetUnixFileMode(dir.Db, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    [Fact]
    public void A_locked_store_waits_once_then_runs_on_memory_and_saves_when_the_lock_goes()
    {
        using var dir = new TempDir();
        using (Open(dir)) Prefs.SetInt("kept", 42);
        var holder = Raw(dir.Db);
        // This lock blocks writers but not readers, which is why 42 can be read below although
        // NotSaving is already set.
        Sql(holder, "BEGIN IMMEDIATE;");
        using (var rt = Open(dir))
        {
            Assert.Equal(42, Prefs.GetInt("kept"));
            Assert.NotNull(StoreStatus.NotSaving);
            Prefs.SetInt("after", 5);
            // One second of frames with the lock still held: the state must not clear by itself.
            for (int i = 0; i < 60; i++) rt.Frame(1 / 60f);
            Assert.NotNull(StoreStatus.NotSaving);

            FreeAndWaitForTheRetry(holder, rt);
            // Checked before the runtime is disposed, so it is the retry and not the final flush
            // that wrote the value.
            Assert.Equal("5", RawDb.Value(dir.Db, "prefs", "after"));
        }
    }

    /// <summary>The other program lets go; the next attempt (on the game's real-time clock) saves again.</summary>
    static void FreeAndWaitForTheRetry(SqliteConnection holder, Runtime rt)
    {
        Sql(holder, "ROLLBACK;");
        holder.Dispose();
        // Enough frames of 1/60 s to cover the retry interval, plus 5 to spare for rounding; an
        // interval of 10 seconds would give 605.
        for (int i = 0; i < (int)(DeviceStore.RetrySeconds * 60) + 5; i++) rt.Frame(1 / 60f);
        Assert.Null(StoreStatus.NotSaving);
    }

    [Fact]
    public void A_store_locked_while_the_game_runs_is_tried_once_then_now_and_then_not_every_frame_and_catches_up()
    {
        using var dir = new TempDir();
        using var rt = Open(dir);
        Prefs.SetInt("a", 1);
        rt.Frame(1 / 60f);
        Assert.Equal("1", RawDb.Value(dir.Db, "prefs", "a"));

        var store = rt.GetSystem<DeviceStore>()!;
        // Attempts are counted apart from successful commits, so a try that fails on the lock
        // shows up here.
        int attempts = store.CommitAttempts;
        var holder = Raw(dir.Db);
        Sql(holder, "BEGIN IMMEDIATE;");
        for (int i = 0; i < 300; i++)
        {
            // A new value in each frame means there is always something to write, so the low
            // number of attempts cannot come from a lack of changes.
            Prefs.SetInt("a", 2 + i);
            rt.Frame(1 / 60f);
        }
        Assert.NotNull(StoreStatus.NotSaving);
        // Five seconds of frames, one write tried: a frame does not wait on the lock each time.
        Assert.Equal(attempts + 1, store.CommitAttempts);
        FreeAndWaitForTheRetry(holder, rt);
        // The last pass set 2 + 299 = 301; catching up means that the latest value is stored.
        Assert.Equal("301", RawDb.Value(dir.Db, "prefs", "a"));
    }
}
