using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Raylib;

namespace Engine.Tests.Rendering;

/// <summary>Runs only where a display exists or a virtual one (Xvfb) can be started.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "The window test runs on Linux only.";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && VirtualDisplay.FindXvfb() is null)
            Skip = "No display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb xauth).";
    }
}

/// <summary>A table of window cases: runs only where <see cref="DisplayFactAttribute"/> would.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute() => Skip = new DisplayFactAttribute().Skip;
}

/// <summary>A display for this process: the one in DISPLAY, or an Xvfb started (and stopped) here.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    Process? xvfb;

    [DllImport("libc", SetLastError = true)]
    static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    const int SigTerm = 15;
    const int StartGuardMs = 60_000;

    /// <summary>A display number is taken only while the server named in its lock file still runs; a killed one leaves its files behind.</summary>
    static bool Taken(int n)
    {
        var lockFile = "/tmp/.X" + n + "-lock";
        if (!File.Exists(lockFile)) return false;
        try
        {
            return int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) && Directory.Exists("/proc/" + pid);
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    public static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var p = Path.Combine(dir, "Xvfb");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public VirtualDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var exe = FindXvfb() ?? throw new InvalidOperationException("Xvfb is missing");
        for (int n = 90 + Environment.ProcessId % 50; n < 200; n++)
        {
            if (Taken(n)) continue;
            var p = Process.Start(new ProcessStartInfo(exe, $":{n} -screen 0 1280x720x24 -nolisten tcp")
            {
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            })!;
            var sw = Stopwatch.StartNew();
            // A stale socket of a killed server may still lie there: wait for this server's own lock. A server that
            // lost the number to another exits; a slow one is waited for (the minute only guards against a hang).
            while (!Ours(n, p.Id) && !p.HasExited && sw.ElapsedMilliseconds < StartGuardMs) Thread.Sleep(50);
            if (p.HasExited) continue;
            while (!File.Exists("/tmp/.X11-unix/X" + n) && !p.HasExited && sw.ElapsedMilliseconds < StartGuardMs) Thread.Sleep(50);
            if (p.HasExited) continue;
            xvfb = p;
            // The native side reads DISPLAY from the C environment, not from .NET's copy.
            setenv("DISPLAY", ":" + n, 1);
            Environment.SetEnvironmentVariable("DISPLAY", ":" + n);
            return;
        }
        throw new InvalidOperationException("Could not start Xvfb");
    }

    static bool Ours(int n, int pid)
    {
        try { return File.Exists("/tmp/.X" + n + "-lock") && File.ReadAllText("/tmp/.X" + n + "-lock").Trim() == pid.ToString(System.Globalization.CultureInfo.InvariantCulture); }
        catch (IOException) { return false; }
    }

    public void Dispose()
    {
        if (xvfb is null) return;
        // Asked to stop, the server removes its lock and socket; killed outright it leaves them behind.
        try
        {
            kill(xvfb.Id, SigTerm);
            if (!xvfb.WaitForExit(3000)) { xvfb.Kill(); xvfb.WaitForExit(2000); }
        }
        catch (InvalidOperationException) { }
        xvfb.Dispose();
        setenv("DISPLAY", "", 1);
        Environment.SetEnvironmentVariable("DISPLAY", null);
    }
}

[Collection("Runtime")]
public class WindowSmokeTests
{
    [DisplayFact]
    public void Render_sandbox_draws_a_picture_in_a_window()
    {
        using var display = new VirtualDisplay();
        Content.ContentRegistry.RegisterAll();
        using var platform = new RaylibPlatform();
        Assert.True(platform.Open(1280, 720, "smoke"), "the window did not open");
        using var rt = new Runtime(headless: false);
        rt.Scenes.LoadNow(SceneRegistry.Find("Sandbox.Render")!, LoadSceneMode.Single);
        for (int i = 0; i < 10; i++)
        {
            platform.PollInput(rt);
            rt.Frame(1 / 60f, () => platform.Render(rt));
        }
        Assert.Equal(0, rt.ExceptionCount);
        var path = Path.Combine(Path.GetTempPath(), "render-smoke-" + Environment.ProcessId + ".png");
        try
        {
            Assert.True(platform.SaveScreenshot(path));
            var (w, h, colours, brightness) = RaylibPlatform.DescribeImage(path);
            Assert.Equal((1280, 720), (w, h));
            // A lit street with a sky: many colours, neither black nor washed out.
            Assert.True(colours > 100, $"only {colours} colours");
            Assert.InRange(brightness, 0.1f, 0.9f);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Sound_plays_through_a_device_when_one_opens_and_silently_when_none_does()
    {
        using var rt = new Runtime(headless: true);
        // Without a sound card opening fails quietly and the engine runs on without a backend.
        using var device = RaylibAudio.TryOpen();
        SystemOf<AudioSystem>.Get().Backend = device;
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.Clip = AudioClip.Tone("beep", 440, 0.1f);
        source.Play();
        var hum = new GameObject("Engine").AddComponent<AudioSource>();
        hum.Clip = AudioClip.EngineHum("hum", 60, 0.05f);
        hum.Loop = true;
        hum.Play();
        hum.Pause();
        for (int i = 0; i < 10; i++) rt.Frame(0.02f);
        hum.UnPause();
        rt.Frame(0.02f);
        Assert.False(source.IsPlaying);
        Assert.True(hum.IsPlaying);
        Assert.Equal(0, rt.ExceptionCount);
        SystemOf<AudioSystem>.Get().Backend = null;
    }
}
