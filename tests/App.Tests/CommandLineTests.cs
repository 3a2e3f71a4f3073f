/*
 * Feeds the game one bad command line, script or environment at a time and checks how it gives up.
 * The table supplies the cases, and the single theory prepares a folder, runs an AppProcess in it
 * and inspects the exit code and standard error. The placeholder {dir} stands in arguments and
 * expected messages alike, and is replaced by the run's real folder just before use. Several cases
 * lean on Linux paths such as /sys, /proc and /dev/full.
 */
namespace App.Tests;

/// <summary>Bad command lines and scripts: each ends with a defined exit code and one clear line, never a stack trace.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// One case: the arguments ({dir} is the run's own folder), a script written to {dir}/s.txt when given,
    /// environment changes, the exit code and the start of the first line of the message on standard error.
    /// </summary>
    public sealed record Case(string Name, string[] Args, string? Script, int Code, string FirstLine, string? Env = null)
    {
        /// <summary>
        /// Used for the test's display name. The text a record generates would print the script
        /// too, which is 20 MB in one case.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// 20 * 1024 * 1024 is 20971520, the character count that the expected message of the long
    /// script word spells out.
    /// </summary>
    static readonly string LongWord = new('x', 20 * 1024 * 1024);

    /// <summary>
    /// In this table code 2 goes with options, files, devices and displays that cannot be used, and
    /// code 1 with script lines that fail and with a screenshot that had no frame. Messages that
    /// echo input cut it at 80 characters: the long option is "--" plus 100000 letters, so 78
    /// letters remain after the dashes and the count reads 100002. An expected text may stop early,
    /// as the log case does after the colon, because only the start is compared.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("dump into a missing directory", ["--headless", "--frames", "1", "--dump", "{dir}/none/d.json"], null, 2,
            "error: cannot write the dump '{dir}/none/d.json': no such directory '{dir}/none'"),
        new("dump onto a directory", ["--headless", "--frames", "1", "--dump", "{dir}"], null, 2, "error: cannot write the dump '{dir}': it is a directory"),
        new("dump into an unwritable place", ["--headless", "--frames", "1", "--dump", "/sys/d.json"], null, 2,
            "error: cannot write the dump '/sys/d.json': permission denied"),
        new("dump onto a full device", ["--headless", "--frames", "1", "--dump", "/dev/full"], null, 2,
            "error: cannot write the dump '/dev/full': No space left on device"),
        new("missing script", ["--headless", "--frames", "1", "--script", "{dir}/none.txt"], null, 2,
            "error: cannot read the script '{dir}/none.txt': no such file"),
        new("script that is a directory", ["--headless", "--frames", "1", "--script", "{dir}"], null, 2,
            "error: cannot read the script '{dir}': it is a directory"),
        new("unwritable log directory", ["--headless", "--frames", "1"], null, 2, "error: cannot write the log '/proc/tarvo/game.log': ", Env: "XDG_STATE_HOME=/proc"),
        new("empty data directory", ["--headless", "--frames", "1", "--data-dir", ""], null, 2, "error: --data-dir needs a directory"),
        new("unknown option", ["--bogus"], null, 2, "error: unknown option '--bogus'"),
        new("long unknown option is cut", ["--" + new string('y', 100_000)], null, 2, $"error: unknown option '--{new string('y', 78)}...' (100002 characters)"),
        new("long script word is cut", ["--headless", "--frames", "5", "--script", "{dir}/s.txt"], "0 " + LongWord, 1,
            $"script line 1: unknown verb '{new string('x', 80)}...' (20971520 characters)"),
        new("call of a generic method", ["--headless", "--frames", "5", "--script", "{dir}/s.txt"], "0 call Engine.Object.FindObjectsOfType true", 1,
            "script line 1: 'Engine.Object.FindObjectsOfType' is a generic method: a script cannot call it"),
        new("line timed NaN", ["--headless", "--frames", "5", "--script", "{dir}/s.txt"], "NaN key W down\n0.01 key W up", 1,
            "script line 1: the time must be 0 or more seconds, not 'NaN'"),
        new("axis set to NaN", ["--headless", "--frames", "5", "--script", "{dir}/s.txt"], "0 axis Vertical NaN", 1, "script line 1: not a finite number: 'NaN'"),
        new("call with infinity", ["--headless", "--frames", "5", "--script", "{dir}/s.txt"], "0 call Engine.Time.set_TimeScale Infinity", 1,
            "script line 1: not a finite number: 'Infinity'"),
        new("time scale beyond float", ["--headless", "--frames", "5", "--script", "{dir}/s.txt"], "0 call Engine.Time.set_TimeScale 1e39", 1,
            "script line 1: the number '1e39' is out of range for Engine.Time.set_TimeScale"),
        new("screenshot without a window", ["--headless", "--frames", "1", "--screenshot", "{dir}/shot.png"], null, 1,
            "error: no screenshot saved to '{dir}/shot.png' (no frame was drawn: the run had no window)"),
        new("screenshot into an unwritable place", ["--frames", "1", "--screenshot", "/sys/shot.png"], null, 2,
            "error: cannot write the screenshot '/sys/shot.png': permission denied"),
        new("window without a display", ["--frames", "1"], null, 2,
            "error: no display found (DISPLAY is not set); run with --headless, or under a virtual display", Env: "DISPLAY="),
        new("window on a display nobody serves", ["--frames", "1"], null, 2, "error: no display found (cannot connect to display ':8123')", Env: "DISPLAY=:8123"),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_command_line_or_script_gives_its_exit_code_and_one_clear_line(Case c)
    {
        // Made here and not left to AppProcess, since the script must be on disk before the
        // process starts. AppProcess takes the folder over and deletes it when disposed.
        var dir = Path.Combine(Path.GetTempPath(), "tarvo-cl-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (c.Script is not null) File.WriteAllText(Path.Combine(dir, "s.txt"), c.Script);
        var env = new Dictionary<string, string?>();
        if (c.Env is { } e)
        {
            // Splits at the first equals sign. "DISPLAY=" leaves an empty value, which becomes
            // null and removes the variable from the child; "DISPLAY=:8123" sets it to ":8123".
            var (k, v) = (e[..e.IndexOf('=')], e[(e.IndexOf('=') + 1)..]);
            env[k] = v.Length == 0 ? null : v;
        }
        using var p = new AppProcess(c.Args.Select(a => a.Replace("{dir}", dir)), env, dir);
        int code = p.Wait();
        var lines = p.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string expected = c.FirstLine.Replace("{dir}", dir);
        // Other log lines may come before the message, so the first line with either known prefix
        // is taken. The result is null when there is none, and the next check then shows the whole
        // error text.
        var line = lines.FirstOrDefault(l => l.StartsWith("error:", StringComparison.Ordinal) || l.StartsWith("script line", StringComparison.Ordinal));
        Assert.True(line is not null && line.StartsWith(expected, StringComparison.Ordinal), $"expected '{expected}', got:\n{p.Errors}");
        // Bounds the entire line, folder path included, so a message that repeated one of the huge
        // words would fail even though its start matched.
        Assert.True(line.Length < 400, "the message echoes too much");
        Assert.Equal(c.Code, code);
        // Stack frames in .NET traces begin with this indented "at".
        Assert.DoesNotContain("   at ", p.Errors);
        Assert.DoesNotContain("Unhandled exception", p.Errors);
    }
}
