/*
 * Runs App.dll as a child of the dotnet host and gathers its standard output and error while a
 * test looks on. The constructor starts the process and its two asynchronous readers, which append
 * to builders under the same locks that the Output and Errors getters take, so both can be read in
 * mid-run. Wait gives the exit code once the text is complete, and Dispose kills a process still
 * running and then removes its folder.
 */
using System.Diagnostics;

namespace App.Tests;

/// <summary>One run of the game as its own process, on its own data and log folders.</summary>
public sealed class AppProcess : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "tarvo-app-" + Guid.NewGuid().ToString("N"));
    readonly Process process;
    readonly System.Text.StringBuilder output = new(), errors = new();

    public string DataDir => Path.Combine(Dir, "data");
    public string StateDir => Path.Combine(Dir, "state");
    public string LogFile => Path.Combine(StateDir, "tarvo", "game.log");

    public AppProcess(IEnumerable<string> args, IDictionary<string, string?>? env = null, string? dir = null)
    {
        // A folder handed in replaces the generated one and is deleted by Dispose just the same,
        // so its files must be read before then.
        if (dir is not null) Dir = dir;
        Directory.CreateDirectory(Dir);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Dir,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "App.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["TARVO_DATA_DIR"] = DataDir;
        start.Environment["XDG_STATE_HOME"] = StateDir;
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        // Applied after the defaults above, so a caller can override them. A null value removes an
        // inherited variable, which is not the same as setting it empty.
        if (env is not null)
            foreach (var (k, v) in env)
                if (v is null) start.Environment.Remove(k); else start.Environment[k] = v;
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        process.Start();
        // Both pipes are drained as they fill; a child blocked on a full pipe would never exit.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    public string Output { get { lock (output) return output.ToString(); } }
    public string Errors { get { lock (errors) return errors.ToString(); } }

    /// <summary>Waits for the exit; a run that does not end in time is killed and fails the test.</summary>
    public int Wait(int timeoutSeconds = 120)
    {
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeoutSeconds} s; stderr: {Errors}");
        }
        // The wait with a timeout can return before the last output events are handled. This one
        // also waits for the end of both streams.
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Runs to the end and returns the exit code with both streams.</summary>
    public static (int code, string output, string errors) Run(params string[] args)
    {
        using var p = new AppProcess(args);
        int code = p.Wait();
        return (code, p.Output, p.Errors);
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
