/*
 * Exercises the key-value stores behind Prefs and SaveStore against a real SQLite file: values
 * written under one Runtime are read back under another one opened on the same temporary
 * directory. Prefs and SaveStore are static and act on the current Runtime, so a test disposes one
 * Runtime before it opens the next. RawDb looks at the file itself, which lets a test tell a value
 * that is only held in memory from one already committed. The cases cover exact round trips,
 * awkward keys, reads as another type, the moment writes reach the file, damaged files and running
 * without a data directory.
 */
using System.Text.RegularExpressions;

namespace Engine.Tests.Storage;

[Collection("Runtime")]
public sealed class DeviceStoreTests
{
    /// <summary>
    /// Opening the same directory a second time plays the part of restarting the game: what the
    /// second runtime reads has to come from the file.
    /// </summary>
    static Runtime Open(TempDir dir) => new(headless: true, dataDirectory: dir.Path);

    /// <summary>
    /// Compares floats by bit pattern, because plain equality misses differences: 0f == -0f is true
    /// although their bits are 0 and int.MinValue.
    /// </summary>
    static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>
    /// Values that a lossy text conversion would change. 0.1f and 1f / 3f have no exact binary
    /// form, 16777217f already becomes 16777216 in the literal because a float has 24 significant
    /// bits, and 1e-38f is subnormal, below the smallest normal float of about 1.18e-38.
    /// </summary>
    static readonly float[] EdgeFloats =
        [0.1f, -0f, 1f / 3f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue, float.NaN,
         float.PositiveInfinity, float.NegativeInfinity, 16777217f, 1e-38f];

    static readonly int[] EdgeInts = [0, -1, int.MinValue, int.MaxValue];

    /// <summary>
    /// Text that can be damaged on the way by trimming, line-end changes, quoting or a narrow
    /// encoding. The emoji is a surrogate pair in UTF-16, and the embedded NUL would end a C-style
    /// string early.
    /// </summary>
    static readonly string[] EdgeStrings = ["", " padded ", "line\nbreak\ttab", "Grüße, Ωμέγα, 鍵, 🎮", "it's \"quoted\"", "nul\0inside"];

    /// <summary>
    /// No frame is run and Save is not called, so everything written here reaches the file through
    /// the dispose of the first runtime.
    /// </summary>
    [Fact]
    public void EveryTypeRoundTripsExactlyAcrossAReopen()
    {
        using var dir = new TempDir();
        var position = new Vector3(0.1f, -123456.79f, float.Epsilon);
        var rotation = Quaternion.Normalize(new Quaternion(0.1f, 0.7f, -0.2f, 0.3f));
        Vector3 worldPos;
        Quaternion worldRot;
        using (Open(dir))
        {
            for (int i = 0; i < EdgeInts.Length; i++) Prefs.SetInt("i" + i, EdgeInts[i]);
            for (int i = 0; i < EdgeFloats.Length; i++) Prefs.SetFloat("f" + i, EdgeFloats[i]);
            for (int i = 0; i < EdgeStrings.Length; i++) Prefs.SetString("s" + i, EdgeStrings[i]);

            for (int i = 0; i < EdgeInts.Length; i++) SaveStore.Save("i" + i, EdgeInts[i]);
            for (int i = 0; i < EdgeFloats.Length; i++) SaveStore.Save("f" + i, EdgeFloats[i]);
            for (int i = 0; i < EdgeStrings.Length; i++) SaveStore.Save("s" + i, EdgeStrings[i]);
            SaveStore.Save("yes", true);
            SaveStore.Save("no", false);
            SaveStore.Save("vec", position);
            SaveStore.Save("quat", rotation);

            // A parented, rotated, scaled object: the world pose differs from the local one.
            var parent = new GameObject("parent");
            parent.Transform.Position = new Vector3(10f, 0f, -4f);
            parent.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
            parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            var child = new GameObject("child", parent.Transform);
            child.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
            child.Transform.LocalRotation = Quat.Euler(10f, 20f, 30f);
            child.Transform.LocalScale = new Vector3(0.5f, 1.5f, 3f);
            // Taken while the parent is still there. The second runtime has no such parent, so the
            // saved entry must carry the world pose by itself.
            worldPos = child.Transform.Position;
            worldRot = child.Transform.Rotation;
            SaveStore.Save("hero", child.Transform);
        }

        using (Open(dir))
        {
            // The defaults 99, 99f and "absent" are not among the edge values, so a lost key
            // cannot pass for a stored one.
            for (int i = 0; i < EdgeInts.Length; i++)
            {
                Assert.Equal(EdgeInts[i], Prefs.GetInt("i" + i, 99));
                Assert.Equal(EdgeInts[i], SaveStore.Load("i" + i, 99));
            }
            for (int i = 0; i < EdgeFloats.Length; i++)
            {
                Assert.Equal(Bits(EdgeFloats[i]), Bits(Prefs.GetFloat("f" + i, 99f)));
                Assert.Equal(Bits(EdgeFloats[i]), Bits(SaveStore.Load("f" + i, 99f)));
            }
            for (int i = 0; i < EdgeStrings.Length; i++)
            {
                Assert.Equal(EdgeStrings[i], Prefs.GetString("s" + i, "absent"));
                Assert.Equal(EdgeStrings[i], SaveStore.Load("s" + i, "absent"));
            }
            // Each default is the opposite of the saved flag, so a missing entry fails the check.
            Assert.True(SaveStore.Load("yes", false));
            Assert.False(SaveStore.Load("no", true));
            var vec = SaveStore.Load("vec", Vector3.Zero);
            Assert.Equal((Bits(position.X), Bits(position.Y), Bits(position.Z)), (Bits(vec.X), Bits(vec.Y), Bits(vec.Z)));
            Assert.Equal(rotation, SaveStore.Load("quat", Quaternion.Identity));

            var restored = new GameObject("restored");
            Assert.True(SaveStore.LoadInto("hero", restored.Transform));
            Assert.Equal(worldPos, restored.Transform.Position);
            // The dot product of two unit quaternions is the cosine of half the angle between
            // them, so 0.99999 allows about half a degree of difference.
            Assert.True(Quaternion.Dot(worldRot, restored.Transform.Rotation) > 0.99999f);
            // The scale that comes back is the child's own local one, not multiplied by the
            // parent's 2, which would give (1, 3, 6).
            Assert.Equal(new Vector3(0.5f, 1.5f, 3f), restored.Transform.LocalScale);

            // Loading into a parented transform still lands on the saved world pose.
            var other = new GameObject("other");
            other.Transform.Position = new Vector3(-3f, 1f, 7f);
            other.Transform.Rotation = Quat.Euler(0f, -45f, 0f);
            var nested = new GameObject("nested", other.Transform);
            Assert.True(SaveStore.LoadInto("hero", nested.Transform));
            // The parent is moved and turned, so the pose passes through its transform and picks
            // up rounding; hence a tolerance in place of equality. Abs is needed because q and -q
            // are the same rotation.
            Assert.True(Vector3.Distance(worldPos, nested.Transform.Position) < 1e-4f);
            Assert.True(MathF.Abs(Quaternion.Dot(worldRot, nested.Transform.Rotation)) > 0.99999f);
        }
    }

    /// <summary>
    /// Keys have to travel as data and not as part of a statement. The list holds quotes, statement
    /// separators, SQL fragments and texts that look like parameter names ($key, ?1), besides
    /// non-Latin characters.
    /// </summary>
    [Theory]
    [InlineData("with spaces")]
    [InlineData("it's")]
    [InlineData("say \"hi\"")]
    [InlineData("a;b;c")]
    [InlineData("x'); DROP TABLE prefs; --")]
    [InlineData("\" OR 1=1 --")]
    [InlineData("$key")]
    [InlineData("?1")]
    [InlineData("ключ 鍵 🎮")]
    [InlineData("")]
    public void AnyTextIsAKey(string key)
    {
        using var dir = new TempDir();
        using (Open(dir))
        {
            // A neighbour entry in both stores: if a key under test were read as SQL, or matched
            // more rows than its own, the canary would be changed or gone.
            Prefs.SetInt("canary", 1);
            SaveStore.Save("canary", 1);
            Prefs.SetString(key, "v:" + key);
            SaveStore.Save(key, 7);
        }
        using (Open(dir))
        {
            Assert.Equal("v:" + key, Prefs.GetString(key));
            Assert.Equal(7, SaveStore.Load(key, 0));
            Assert.Equal(1, Prefs.GetInt("canary"));
            Assert.Equal(1, SaveStore.Load("canary", 0));
            // Two rows per table are the canary and the tested key; a key that was split, merged
            // or dropped on the way would change the count.
            Assert.Equal(2, RawDb.Count(dir.Db, DeviceStore.PrefsTable));
            Assert.Equal(2, RawDb.Count(dir.Db, DeviceStore.SaveTable));

            // Deleted in this runtime but checked in the next, so the removal must reach the file,
            // and it must leave the canary alone.
            Prefs.DeleteKey(key);
            SaveStore.DeleteKey(key);
        }
        using (Open(dir))
        {
            Assert.False(Prefs.HasKey(key));
            Assert.False(SaveStore.KeyExists(key));
            Assert.True(Prefs.HasKey("canary"));
        }
    }

    // ---------------------------------------------------------------- type mismatches

    static readonly string[] SaveKinds = ["int", "bool", "float", "string", "vector3", "quaternion", "transform"];

    /// <summary>
    /// Builds all 7 x 7 = 49 combinations: the 7 equal pairs must give the value back, the 42
    /// others must not.
    /// </summary>
    public static TheoryData<string, string> SaveKindPairs()
    {
        var data = new TheoryData<string, string>();
        foreach (var w in SaveKinds)
            foreach (var r in SaveKinds)
                data.Add(w, r);
        return data;
    }

    /// <summary>
    /// Stores one fixed value per kind under "k". ReadAs compares with the same constants, so the
    /// two switches have to change together; a kind not listed here saves nothing.
    /// </summary>
    static void SaveAs(string kind)
    {
        switch (kind)
        {
            case "int": SaveStore.Save("k", 42); break;
            case "bool": SaveStore.Save("k", true); break;
            case "float": SaveStore.Save("k", 2.5f); break;
            case "string": SaveStore.Save("k", "text"); break;
            case "vector3": SaveStore.Save("k", new Vector3(1f, 2f, 3f)); break;
            // Already of unit length (0.36 + 0.64 = 1), so normalizing it would not turn it into
            // another rotation.
            case "quaternion": SaveStore.Save("k", new Quaternion(0f, 0.6f, 0f, 0.8f)); break;
            case "transform":
                var go = new GameObject("saved");
                go.Transform.Position = new Vector3(4f, 5f, 6f);
                SaveStore.Save("k", go.Transform);
                break;
        }
    }

    /// <summary>Reads "k" as <paramref name="kind"/> and says whether the stored value (not the default) came back.</summary>
    static bool ReadAs(string kind)
    {
        // Every default passed below differs from what SaveAs stores, so the comparison is true
        // only if the stored value came back. For bool, true is stored and false is the default,
        // so the loaded value is itself the answer.
        switch (kind)
        {
            case "int": return SaveStore.Load("k", -1) == 42;
            case "bool": return SaveStore.Load("k", false);
            case "float": return SaveStore.Load("k", -1f) == 2.5f;
            case "string": return SaveStore.Load("k", "default") == "text";
            case "vector3": return SaveStore.Load("k", -Vector3.One) == new Vector3(1f, 2f, 3f);
            case "quaternion": return SaveStore.Load("k", Quaternion.Identity) == new Quaternion(0f, 0.6f, 0f, 0.8f);
            default:
                var target = new GameObject("target");
                // A marker position: a refused load must leave the target at (9, 9, 9), while a
                // successful one must put it at (4, 5, 6).
                target.Transform.Position = new Vector3(9f, 9f, 9f);
                bool loaded = SaveStore.LoadInto("k", target.Transform);
                if (!loaded) Assert.Equal(new Vector3(9f, 9f, 9f), target.Transform.Position);
                else Assert.Equal(new Vector3(4f, 5f, 6f), target.Transform.Position);
                return loaded;
        }
    }

    /// <summary>
    /// Each pair is read twice, first in the runtime that wrote it and then after a reopen, because
    /// the kind must be kept in the file as well as in memory. For int and int ReadAs has to return
    /// true, for int and float false.
    /// </summary>
    [Theory]
    [MemberData(nameof(SaveKindPairs))]
    public void SaveStoreReadAsAnotherTypeGivesTheDefault(string written, string read)
    {
        using var dir = new TempDir();
        using (Open(dir))
        {
            SaveAs(written);
            Assert.Equal(written == read, ReadAs(read));
        }
        using (Open(dir))
        {
            // Reading as the wrong type must not drop the entry: the key is still there after the
            // reopen.
            Assert.True(SaveStore.KeyExists("k"));
            Assert.Equal(written == read, ReadAs(read));
        }
    }

    /// <summary>
    /// The values 3, 3f and "3" would look alike after a conversion, so a store that converts
    /// between kinds is caught: an int 3 read as a string must give the default "5" and not "3".
    /// </summary>
    [Theory]
    [InlineData("int", "int")]
    [InlineData("int", "float")]
    [InlineData("int", "string")]
    [InlineData("float", "int")]
    [InlineData("float", "float")]
    [InlineData("float", "string")]
    [InlineData("string", "int")]
    [InlineData("string", "float")]
    [InlineData("string", "string")]
    public void PrefsReadAsAnotherTypeGivesTheDefault(string written, string read)
    {
        using var dir = new TempDir();
        // Pass 0 writes and reads within one runtime; pass 1 opens the directory again, writes
        // nothing and reads what the file holds.
        for (int pass = 0; pass < 2; pass++)
        {
            using var rt = Open(dir);
            if (pass == 0)
            {
                if (written == "int") Prefs.SetInt("a", 3);
                else if (written == "float") Prefs.SetFloat("a", 3f);
                else Prefs.SetString("a", "3");
            }
            bool stored = read switch
            {
                "int" => Prefs.GetInt("a", 5) == 3,
                "float" => Prefs.GetFloat("a", 5f) == 3f,
                _ => Prefs.GetString("a", "5") == "3",
            };
            Assert.Equal(written == read, stored);
            Assert.True(Prefs.HasKey("a"));
        }
    }

    /// <summary>
    /// A double is not among the supported kinds. Nothing was saved under "k", so the exception
    /// shows that the type is refused even where a missing key would otherwise just give the
    /// default.
    /// </summary>
    [Fact]
    public void LoadOfAnUnsupportedTypeSaysSo()
    {
        using var rt = new Runtime(headless: true);
        Assert.Throws<NotSupportedException>(() => SaveStore.Load("k", 1.0));
        Assert.False(SaveStore.LoadInto("absent", new GameObject("t").Transform));
    }

    // ---------------------------------------------------------------- when writes reach the file

    [Fact]
    public void WritesReachTheFileAtTheEndOfTheFrameOnSaveAndOnDispose()
    {
        using var dir = new TempDir();
        var rt = Open(dir);
        try
        {
            Prefs.SetInt("frame", 1);
            SaveStore.Save("frame", 1);
            Assert.Equal(1, Prefs.GetInt("frame"));
            // The new value can be read at once, yet the file has no row for it until the frame
            // ends.
            Assert.Null(RawDb.Value(dir.Db, DeviceStore.PrefsTable, "frame"));
            rt.Frame(0.02f);
            Assert.Equal("1", RawDb.Value(dir.Db, DeviceStore.PrefsTable, "frame"));
            Assert.Equal("1", RawDb.Value(dir.Db, DeviceStore.SaveTable, "frame"));

            Prefs.SetString("now", "at once");
            // Commits without a frame having to run, so the row is checked right after it.
            Prefs.Save();
            Assert.Equal("at once", RawDb.Value(dir.Db, DeviceStore.PrefsTable, "now"));

            // A delete and a write are both left pending, so that Dispose has each sort of change
            // to bring to the file.
            Prefs.DeleteKey("frame");
            SaveStore.Save("last", "on dispose");
        }
        finally
        {
            // Must come before the last two checks, which look at what the dispose has written.
            rt.Dispose();
        }
        Assert.Null(RawDb.Value(dir.Db, DeviceStore.PrefsTable, "frame"));
        Assert.Equal("on dispose", RawDb.Value(dir.Db, DeviceStore.SaveTable, "last"));
    }

    [Fact]
    public void FramesWithoutChangesWriteNothing()
    {
        using var dir = new TempDir();
        using var rt = Open(dir);
        var store = rt.GetSystem<DeviceStore>()!;
        Prefs.SetFloat("volume", 0.8f);
        SaveStore.Save("spawn", new Vector3(1f, 2f, 3f));
        rt.Frame(0.02f);
        // Taken after the first frame has committed, so the comparisons below count only later
        // commits.
        int commits = store.CommitCount;
        Assert.True(commits > 0);
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(0.8f, Prefs.GetFloat("volume"));
            // Writing what is already there is no change.
            Prefs.SetFloat("volume", 0.8f);
            SaveStore.Save("spawn", new Vector3(1f, 2f, 3f));
            rt.Frame(0.02f);
        }
        // An explicit save with nothing pending must not commit either.
        Prefs.Save();
        Assert.Equal(commits, store.CommitCount);

        // Two changed keys in one frame share one commit: the count goes up by 1, not 2.
        Prefs.SetFloat("volume", 0.7f);
        Prefs.SetFloat("music", 0.5f);
        rt.Frame(0.02f);
        Assert.Equal(commits + 1, store.CommitCount);
        // Floats are stored as short text that reads back to the same bits: "0.7", not
        // 0.699999988.
        Assert.Equal("0.7", RawDb.Value(dir.Db, DeviceStore.PrefsTable, "volume"));
    }

    [Fact]
    public void DeleteAllClearsOneStoreAndKeepsWritesMadeAfterItInTheSameFrame()
    {
        using var dir = new TempDir();
        using (var rt = Open(dir))
        {
            Prefs.SetInt("old", 1);
            SaveStore.Save("slot", 3);
            rt.Frame(0.02f);
            // The clear and the write after it wait for the same commit, and their order matters:
            // applied the other way round, the clear would take "new" with it.
            Prefs.DeleteAll();
            Prefs.SetInt("new", 2);
            Assert.False(Prefs.HasKey("old"));
            rt.Frame(0.02f);
        }
        using (Open(dir))
        {
            Assert.False(Prefs.HasKey("old"));
            Assert.Equal(2, Prefs.GetInt("new"));
            Assert.Equal(3, SaveStore.Load("slot", 0));
            // Now the other store is cleared, with the dispose as the only flush; "new" in Prefs
            // has to survive it.
            SaveStore.DeleteAll();
        }
        using (Open(dir))
        {
            Assert.False(SaveStore.KeyExists("slot"));
            Assert.Equal(2, Prefs.GetInt("new"));
        }
    }

    // ---------------------------------------------------------------- damaged files

    public enum Damage { Garbage, GarbageWithLog, BrokenPages }

    /// <summary>
    /// Leaves a damaged store in the directory. The fixed seed gives the same bytes in each run, so
    /// a failure can be repeated.
    /// </summary>
    static void Ruin(TempDir dir, Damage damage)
    {
        var rng = new System.Random(7);
        switch (damage)
        {
            case Damage.Garbage:
            case Damage.GarbageWithLog:
                // Random bytes do not start with the header text of a SQLite file, so the whole
                // file is unreadable as a database.
                var bytes = new byte[8192];
                rng.NextBytes(bytes);
                File.WriteAllBytes(dir.Db, bytes);
                if (damage == Damage.GarbageWithLog)
                {
                    // SQLite finds its write-ahead log and shared-memory index by these name
                    // endings, so the noise is taken as belonging to store.db.
                    rng.NextBytes(bytes);
                    File.WriteAllBytes(dir.Db + "-wal", bytes);
                    File.WriteAllBytes(dir.Db + "-shm", bytes);
                }
                break;
            case Damage.BrokenPages:
                // A real store, then its table pages overwritten; the file header stays valid.
                using (Open(dir))
                    for (int i = 0; i < 300; i++)
                        SaveStore.Save("slot " + i, new string('x', 100) + i);
                // The log must be gone once the runtime is closed; otherwise intact pages in it
                // could stand in for the ones overwritten next.
                Assert.False(File.Exists(dir.Db + "-wal"));
                using (var f = new FileStream(dir.Db, FileMode.Open, FileAccess.ReadWrite))
                {
                    // 4096 is SQLite's default page size, so the first page is spared and the rest
                    // becomes noise. The 300 strings hold over 30,000 characters, which makes sure
                    // that there are pages after the first.
                    var junk = new byte[f.Length - 4096];
                    rng.NextBytes(junk);
                    f.Position = 4096;
                    f.Write(junk);
                }
                break;
        }
    }

    [Theory]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.GarbageWithLog)]
    [InlineData(Damage.BrokenPages)]
    public void ADamagedFileIsMovedAsideAndTheGameStartsOnDefaults(Damage damage)
    {
        using var dir = new TempDir();
        Ruin(dir, damage);
        // Copied before the runtime touches the directory, so the file moved aside can be compared
        // byte for byte.
        byte[] original = File.ReadAllBytes(dir.Db);
        byte[]? originalWal = File.Exists(dir.Db + "-wal") ? File.ReadAllBytes(dir.Db + "-wal") : null;
        string log = dir.File("run.log");

        // Opened before the runtime, because the message is written while the store opens. The log
        // is static state, so the finally block closes it even when a check fails, and before the
        // file is read below.
        Debug.OpenLogFile(log);
        try
        {
            using var rt = Open(dir);
            Assert.Equal(7, Prefs.GetInt("score", 7));
            // In the BrokenPages case this key was really saved, so finding it would mean that the
            // damaged file is still in use.
            Assert.False(SaveStore.KeyExists("slot 1"));
            Prefs.SetInt("score", 8);
            rt.Frame(0.02f);
        }
        finally
        {
            Debug.CloseLogFile();
        }

        var moved = Directory.GetFiles(dir.Path, DeviceStore.FileName + ".corrupt-*");
        // The search also returns the log and index moved along with the store, so these are left
        // out before a single main file is expected.
        var main = Assert.Single(moved, p => !p.EndsWith("-wal") && !p.EndsWith("-shm"));
        Assert.Matches(@"store\.db\.corrupt-\d{8}-\d{6}$", main);
        Assert.Equal(original, File.ReadAllBytes(main));
        if (damage == Damage.GarbageWithLog)
        {
            // The companions must move under the same new name: left behind, the old log would sit
            // where SQLite looks for the log of the fresh store.
            Assert.Equal(originalWal, File.ReadAllBytes(main + "-wal"));
            Assert.True(File.Exists(main + "-shm"));
        }

        // The damage is reported on exactly one line, which names both the old path and the new
        // one.
        string line = Assert.Single(File.ReadAllLines(log), l => l.Contains("could not be read"));
        Assert.Contains("'" + Path.GetFullPath(dir.Db) + "'", line);
        Assert.Contains("'" + main + "'", line);
        Assert.Contains("starting with defaults", line);

        // The fresh store is a working one.
        Assert.Equal("ok", RawDb.IntegrityCheck(dir.Db));
        using (Open(dir)) Assert.Equal(8, Prefs.GetInt("score"));
        // Still one moved file after another open: the fresh store was not taken for damaged in
        // its turn.
        Assert.Single(Directory.GetFiles(dir.Path, DeviceStore.FileName + ".corrupt-*"), p => !Regex.IsMatch(p, "-(wal|shm)$"));
    }

    /// <summary>
    /// SQLite takes a file of zero length for an empty database, so it must open normally and
    /// nothing may be moved aside.
    /// </summary>
    [Fact]
    public void AnEmptyFileIsAnEmptyStoreNotDamage()
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir.Db, []);
        using (var rt = Open(dir))
        {
            Prefs.SetInt("a", 1);
            rt.Frame(0.02f);
        }
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
        using (Open(dir)) Assert.Equal(1, Prefs.GetInt("a"));
    }

    // ---------------------------------------------------------------- memory only

    [Fact]
    public void WithoutADataDirectoryTheStoresLiveInMemoryOnly()
    {
        // The working directory and the program's directory are where a file would turn up if a
        // default path were used. What was there beforehand is noted, so a leftover file does not
        // fail the test.
        string cwdDb = Path.GetFullPath(DeviceStore.FileName);
        string baseDb = Path.Combine(AppContext.BaseDirectory, DeviceStore.FileName);
        bool cwdHadOne = File.Exists(cwdDb), baseHadOne = File.Exists(baseDb);

        using (var rt = new Runtime(headless: true))
        {
            // A null path marks a store without a file; the frame and the explicit save below must
            // still run without error.
            Assert.Null(rt.GetSystem<DeviceStore>()!.FilePath);
            Prefs.SetInt("a", 1);
            SaveStore.Save("b", true);
            rt.Frame(0.02f);
            Prefs.Save();
            Assert.Equal(1, Prefs.GetInt("a"));
            Assert.True(SaveStore.Load("b", false));
        }
        // A second runtime sees none of the values, so they belonged to the first runtime and not
        // to the static classes.
        using (new Runtime(headless: true))
        {
            Assert.False(Prefs.HasKey("a"));
            Assert.False(SaveStore.KeyExists("b"));
        }
        Assert.Equal(cwdHadOne, File.Exists(cwdDb));
        Assert.Equal(baseHadOne, File.Exists(baseDb));
    }
}
