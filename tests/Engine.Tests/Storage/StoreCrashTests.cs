using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine.Tests.Storage;

/// <summary>
/// A writer process is killed outright in the middle of a stream of commits; every value it was told was
/// committed must still be there, and the file must be sound.
/// </summary>
[Collection("Runtime")]
public sealed class StoreCrashTests
{
    const int KillAfter = 400;

    [Fact]
    public void KillingTheWriterLosesNoAcknowledgedWrite()
    {
        using var dir = new TempDir();
        string writer = Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll");
        Assert.True(File.Exists(writer), "missing " + writer);

        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(dir.Path);

        int lastAcknowledged = 0;
        var errors = new StringBuilder();
        using var reached = new ManualResetEventSlim();
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            // Runs on a pool thread: record, never throw.
            if (e.Data is null) return;
            if (!int.TryParse(e.Data, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n != lastAcknowledged + 1)
            {
                lock (errors) errors.AppendLine("unexpected output: " + e.Data);
                return;
            }
            Volatile.Write(ref lastAcknowledged, n);
            if (n >= KillAfter) reached.Set();
        };
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (errors) errors.AppendLine(e.Data);
        };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();

        bool inTime = reached.Wait(TimeSpan.FromSeconds(8));
        child.Kill(); // SIGKILL: no shutdown, no final commit
        Assert.True(child.WaitForExit(5000), "the writer did not die");
        child.WaitForExit(); // drains what it printed before dying
        Assert.True(inTime, $"the writer acknowledged only {lastAcknowledged} values; stderr: {errors}");

        Assert.DoesNotContain("unexpected output", errors.ToString());
        int last = Volatile.Read(ref lastAcknowledged);
        Assert.True(last >= KillAfter);
        Assert.Equal("ok", RawDb.IntegrityCheck(dir.Db));

        using var rt = new Runtime(headless: true, dataDirectory: dir.Path);
        int counter = Prefs.GetInt("counter", -1);
        Assert.True(counter >= last, $"stored counter {counter} is behind the acknowledged {last}");
        // The keys of one frame were committed together.
        Assert.Equal("value " + counter, Prefs.GetString("counter text"));
        Assert.Equal(counter * 0.5f, Prefs.GetFloat("half"));
        Assert.Equal(new Vector3(counter, -counter, 0.25f), SaveStore.Load("position", Vector3.Zero));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
    }
}
