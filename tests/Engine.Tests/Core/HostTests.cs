/*
 * Runs the engine host as a command line would and checks its exit code, output, errors and JSON
 * world dump. RunHost parses the arguments, gives the run a data folder of its own and captures
 * both writers. A small registered scene holds one object for scripts to call and dumps to
 * describe. Other tests call the option parser or the dump writer directly.
 */
using System.Text.Json;

namespace Engine.Tests.Core;

/// <summary>
/// Called from script text by its full name, so renaming the type, its namespace or Poke breaks the
/// test without a compile error. The fields are static and outlive a run, so a test must reset
/// Calls before it counts.
/// </summary>
public static class ScriptTarget
{
    public static int Calls;
    public static string? LastText;
    public static void Poke(int n, string text) { Calls += n; LastText = text; }
}

[Collection("Runtime")]
public sealed class HostTests
{
    /// <summary>
    /// A static constructor runs once, before the first test of this class, while an instance
    /// constructor would register the scene again for every test.
    /// </summary>
    static HostTests() => SceneRegistry.Register("Test.Host", -1, _ =>
    {
        var go = new GameObject("thing") { Tag = "Player" };
        go.AddComponent<Marker>().Speed = 2.5f;
    });

    /// <summary>
    /// Its fields give the dump a number, a string, a null reference and a counter that a script
    /// call changes. The dump test looks them up by name.
    /// </summary>
    public sealed class Marker : Script
    {
        public float Speed;
        public string Label = "hi";
        public GameObject? Friend;
        public int Count;
        public void Add(int n) => Count += n;
    }

    static readonly AppIdentity App = new("Test", "Test.Host", "tarvo-test", "TARVO_TEST_DATA_DIR");

    static (int code, string output, string errors) RunHost(params string[] args)
    {
        var o = HostOptions.Parse(args, out var error) ?? throw new ArgumentException(error);
        // A new folder for each run keeps preferences and save data from leaking into the next
        // one.
        var dir = Path.Combine(Path.GetTempPath(), "tarvo-host-" + Guid.NewGuid().ToString("N"));
        o.DataDir = dir;
        var outW = new StringWriter();
        var errW = new StringWriter();
        try
        {
            using var host = new EngineHost(App, o, null, outW, errW);
            // The texts are read before the host is disposed, so anything written during disposal
            // is not in the result. The folder is deleted only after that.
            return (host.Run(), outW.ToString(), errW.ToString());
        }
        finally
        {
            // A folder that is missing or still in use does not fail the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Without --fps the game's own cap counts, and -1 becomes 60. With it the option wins in both
    /// directions: 144 and 20 each replace 60, and 0 stays 0.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 30, 30)]
    [InlineData(new string[0], -1, 60)]
    [InlineData(new[] { "--fps", "0" }, 30, 0)]
    [InlineData(new[] { "--fps", "144" }, 60, 144)]
    [InlineData(new[] { "--fps", "20" }, 60, 20)]
    public void The_window_cap_follows_fps_on_the_command_line_else_the_game(string[] args, int gameCap, int cap)
        => Assert.Equal(cap, HostOptions.Parse(args, out _)!.FrameCap(gameCap));

    [Fact]
    public void A_script_calls_static_and_instance_methods_on_real_time_and_reports_unknown_names()
    {
        var script = Path.GetTempFileName();
        var dump = Path.GetTempFileName();
        File.WriteAllLines(script,
        [
            "# comment",
            "0.5 call Engine.Tests.Core.ScriptTarget.Poke 2 \"two words\"",
            "0.5 call Engine.Tests.Core.HostTests+Marker.Add 3",
            "0.6 call No.Such.Type.Method",
            "0.7 call Engine.Tests.Core.ScriptTarget.Missing",
            "0.8 nonsense",
        ]);
        ScriptTarget.Calls = 0;
        var (code, output, errors) = RunHost("--headless", "--frames", "60", "--scene", "Test.Host", "--script", script, "--dump", dump);
        // The bad lines do not stop the run: all 60 frames are played, and the exit code 1 reports
        // the errors afterwards.
        Assert.Equal(1, code);
        Assert.Equal(2, ScriptTarget.Calls);
        Assert.Equal("two words", ScriptTarget.LastText);
        Assert.Contains("line 4", errors);
        Assert.Contains("line 5", errors);
        Assert.Contains("line 6", errors);
        Assert.Matches(@"summary: frames 60, game seconds 1\.00, frame ms mean [0-9.]+ p99 [0-9.]+, bytes allocated per frame \d+", output);

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var root = doc.RootElement;
        Assert.Equal(60, root.GetProperty("clock").GetProperty("frameCount").GetInt32());
        Assert.Equal("Test.Host", root.GetProperty("activeScene").GetString());
        var thing = root.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "thing");
        Assert.Equal("Player", thing.GetProperty("tag").GetString());
        // Single also shows that the transform is not listed among the components.
        var marker = thing.GetProperty("components").EnumerateArray().Single();
        Assert.EndsWith("Marker", marker.GetProperty("type").GetString());
        var fields = marker.GetProperty("fields");
        Assert.Equal(2.5, fields.GetProperty("Speed").GetDouble(), 3);
        // Count started at 0, so 3 means that Add ran exactly once on the scene's Marker.
        Assert.Equal(3, fields.GetProperty("Count").GetInt32());
        Assert.Equal("hi", fields.GetProperty("Label").GetString());
        Assert.Equal(JsonValueKind.Null, fields.GetProperty("Friend").ValueKind);
        Assert.True(root.TryGetProperty("prefs", out _));
        Assert.True(root.TryGetProperty("saveData", out _));
    }

    [Theory]
    [InlineData(new[] { "--frames" }, "--frames")]
    [InlineData(new[] { "--frames", "-3" }, "--frames")]
    [InlineData(new[] { "--bogus" }, "unknown option")]
    public void Bad_arguments_are_refused(string[] args, string expected)
    {
        Assert.Null(HostOptions.Parse(args, out var error));
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// Holds values for which JSON has no number, next to a char and a decimal, which have to be
    /// written in a form that can be read back.
    /// </summary>
    public sealed class Odd : Script
    {
        public float Speed = float.NaN;
        public double Far = double.PositiveInfinity;
        public char Letter = 'x';
        public decimal Price = 1.5m;
        public Vector3 Drift = new(float.NegativeInfinity, 0, 0);
    }

    [Fact]
    public void The_dump_writes_whatever_the_world_holds_non_finite_numbers_included()
    {
        using var rt = new Runtime(headless: true);
        var go = new GameObject("lost");
        go.Transform.Position = new Vector3(float.NaN, 1, 2);
        go.Transform.Rotation = new Quaternion(float.NaN, 0, 0, float.PositiveInfinity);
        go.AddComponent<Odd>();
        using var doc = JsonDocument.Parse(WorldDump.ToJson(rt));
        var lost = doc.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "lost");
        // Non-finite numbers are written as strings, since a bare NaN would make the document
        // invalid and the parse above would throw.
        Assert.Equal("NaN", lost.GetProperty("position")[0].GetString());
        Assert.Equal(JsonValueKind.String, lost.GetProperty("rotation")[0].ValueKind);
        var fields = lost.GetProperty("components")[0].GetProperty("fields");
        Assert.Equal("NaN", fields.GetProperty("Speed").GetString());
        Assert.Equal("Infinity", fields.GetProperty("Far").GetString());
        Assert.Equal("x", fields.GetProperty("Letter").GetString());
        Assert.Equal(1.5m, fields.GetProperty("Price").GetDecimal());
        Assert.Equal("-Infinity", fields.GetProperty("Drift")[0].GetString());
    }

    [Fact]
    public void An_unknown_start_scene_is_an_error()
    {
        var (code, _, errors) = RunHost("--headless", "--frames", "1", "--scene", "Nowhere");
        // An unknown scene ends with 2, which sets it apart from the 1 given for script errors.
        Assert.Equal(2, code);
        Assert.Contains("unknown scene 'Nowhere'", errors);
    }
}
