/*
 * Checks that a run stopped by a signal still shuts down in order. It starts an endless headless
 * run, waits for a warning that the script logs, sends the signal through libc and looks at the
 * exit code and the summary. A second run on the same data folder then dumps its prefs, to show
 * that the value set before the signal reached the disk.
 */
using System.Runtime.InteropServices;
using System.Text.Json;

namespace App.Tests;

public sealed class SignalTests
{
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    /// <summary>
    /// The expected codes follow the shell convention of 128 plus the signal number: 128 + 15 = 143
    /// and 128 + 2 = 130.
    /// </summary>
    [Theory]
    [InlineData(15, 143)] // SIGTERM
    [InlineData(2, 130)]  // SIGINT
    public void A_signal_ends_the_run_after_its_frame_with_the_stores_committed_and_the_summary_printed(int signal, int code)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarvo-sig-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "s.txt"), """
            0.1 call Engine.Prefs.SetInt "Signalled" 7
            0.2 call Engine.Debug.LogWarning "running"
            """);
        string dataDir;
        using (var run = new AppProcess(["--headless", "--fps", "30", "--script", Path.Combine(dir, "s.txt")], dir: dir))
        {
            dataDir = run.DataDir;
            // Endless run: wait until its frame loop is going, then signal it.
            for (int i = 0; i < 600 && !run.Errors.Contains("warning: running", StringComparison.Ordinal); i++) Thread.Sleep(50);
            // The poll gives up after 600 waits of 50 ms, about 30 s. The warning is timed after
            // SetInt, so seeing it means the pref was already set.
            Assert.Contains("warning: running", run.Errors);
            Assert.Equal(0, kill(run.Id, signal));
            Assert.Equal(code, run.Wait());
            var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.StartsWith("summary: frames ", lines[^1]);
            Assert.DoesNotContain("warning: the run ended before the script did", run.Errors);

            // A fresh run on the same data sees what the signalled one wrote.
            using var check = new AppProcess(["--headless", "--frames", "1", "--data-dir", dataDir, "--dump", Path.Combine(dir, "d.json")]);
            // Has to happen inside the outer using, since disposing the first run deletes the
            // folder with the data and the dump.
            Assert.Equal(0, check.Wait());
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "d.json")));
            Assert.Equal(7, doc.RootElement.GetProperty("prefs").GetProperty("Signalled").GetInt32());
        }
    }
}
