using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Runs the frame loop headless (fixed frame step, real clock advanced by the step, no sleeping) or in a
/// window through a platform backend. Prints one summary line at exit.
/// </summary>
public sealed class EngineHost : IDisposable
{
    /// <summary>Exit code of a run that could not start or could not write what it was asked to.</summary>
    public const int SetupError = 2;

    readonly AppIdentity app;
    readonly HostOptions options;
    readonly IPlatform? platform;
    ScriptRunner? script;
    readonly TextWriter stdout;
    readonly TextWriter stderr;
    readonly FrameStats stats = new();
    bool windowOpen;
    volatile int stopSignal;

    public Runtime Runtime { get; }

    public EngineHost(AppIdentity app, HostOptions options, IPlatform? platform, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        this.app = app;
        this.options = options;
        this.platform = platform;
        this.stdout = stdout ?? Console.Out;
        this.stderr = stderr ?? Console.Error;
        var dataDir = StorePaths.Resolve(options.DataDir, app);
        Runtime = new Runtime(headless: options.Headless || platform is null, dataDirectory: dataDir, seed: options.Seed);
        ScriptVerbs.Register("screenshot", Screenshot);
    }

    /// <summary>The script's "screenshot PATH": saves what the window shows now; headless there is nothing to save.</summary>
    string? Screenshot(string[] args)
    {
        if (args.Length != 1) return "screenshot needs one path";
        if (!windowOpen) return null;
        return platform!.SaveScreenshot(args[0]) ? null : $"no screenshot saved to '{args[0]}'";
    }

    /// <summary>
    /// Runs until the frame count, a quit, the window closing or SIGINT/SIGTERM (the frame in progress ends and
    /// the run shuts down as on a quit). Returns the process exit code.
    /// </summary>
    public int Run()
    {
        if (Prepare() is { } failure)
        {
            stderr.WriteLine("error: " + failure);
            return SetupError;
        }

        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        var clock = Stopwatch.StartNew();
        double last = windowOpen ? platform!.Now : 0;
        int appliedCap = int.MinValue;

        while (true)
        {
            if (stopSignal != 0) break;
            if (options.Frames >= 0 && Runtime.Time.frameCount >= options.Frames) break;
            if (Runtime.QuitRequested) break;
            if (windowOpen && platform!.ShouldClose) break;

            float dt;
            if (windowOpen)
            {
                int cap = options.FrameCap(Application.TargetFrameRate);
                if (cap != appliedCap) { platform!.SetTargetFps(cap); appliedCap = cap; }
                double now = platform!.Now;
                dt = (float)(now - last);
                last = now;
                if (Runtime.Time.frameCount == 0) dt = 1f / 60f;
            }
            else dt = options.HeadlessStep;

            int loads = Runtime.Scenes.LoadCount;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            if (windowOpen)
            {
                platform!.PollInput(Runtime);
                Runtime.Frame(dt, () => platform.Render(Runtime));
            }
            else Runtime.Frame(dt);
            stats.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - bytes,
                loading: Runtime.Scenes.LoadCount != loads);
        }

        int code = 0;
        if (options.ScreenshotPath is not null && SaveScreenshot(options.ScreenshotPath) is { } shotError)
        {
            stderr.WriteLine("error: " + shotError);
            code = windowOpen ? SetupError : 1;
        }
        if (options.DumpPath is not null && WriteDump(options.DumpPath) is { } dumpError)
        {
            stderr.WriteLine("error: " + dumpError);
            code = SetupError;
        }
        if (script is not null)
        {
            if (!script.Finished && stopSignal == 0) stderr.WriteLine("warning: the run ended before the script did");
            if (script.ErrorCount > 0 && code == 0) code = 1;
        }
        // The quit steps and the stores' last commit come before the summary, so it stays the run's last line.
        Runtime.Dispose();
        stdout.WriteLine(Summary(clock.Elapsed.TotalSeconds));
        // The shell's convention for a run ended by a signal: 128 plus its number.
        if (stopSignal != 0) code = 128 + stopSignal;
        return code;
    }

    void OnSignal(PosixSignalContext context)
    {
        // The first signal ends the run after this frame; a second one, while it ends, is not held back.
        if (stopSignal != 0) return;
        stopSignal = context.Signal == PosixSignal.SIGINT ? 2 : 15;
        context.Cancel = true;
    }

    /// <summary>Everything that can be known before the first frame: null when the run may start, else why not.</summary>
    string? Prepare()
    {
        var sceneName = options.Scene ?? app.StartScene;
        var entry = SceneRegistry.Find(sceneName);
        if (entry is null)
            return $"unknown scene {Words.Quote(sceneName)}; known scenes: {string.Join(", ", SceneRegistry.Names.Order())}";
        if (options.ScriptPath is not null)
        {
            if (!ScriptRunner.TryLoad(options.ScriptPath, stderr, out script, out var why)) return why;
            var runner = script!;
            Runtime.BeforeFrame += () => runner.Tick(Runtime.Time.realtime);
        }
        if (options.DumpPath is not null && CheckWritable(options.DumpPath, "dump") is { } dumpError) return dumpError;
        if (options.ScreenshotPath is not null && CheckWritable(options.ScreenshotPath, "screenshot") is { } shotError) return shotError;

        if (platform is not null && !options.Headless)
        {
            windowOpen = platform.Open(options.Width, options.Height, app.Title);
            if (!windowOpen)
                return $"no display found{(platform.OpenFailure is { } r ? " (" + r + ")" : "")}; run with --headless, "
                       + "or under a virtual display: xvfb-run -a dotnet run --project src/App";
        }
        Runtime.Scenes.LoadNow(entry, LoadSceneMode.Single);
        return null;
    }

    /// <summary>Null when a file can be written at <paramref name="path"/> (nothing is left behind), else why not.</summary>
    internal static string? CheckWritable(string path, string what)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"cannot write the {what} {Words.Quote(path)}: {e.Message}";
        }
        if (Directory.Exists(full)) return $"cannot write the {what} {Words.Quote(path)}: it is a directory";
        var dir = Path.GetDirectoryName(full);
        if (dir is not null && !Directory.Exists(dir)) return $"cannot write the {what} {Words.Quote(path)}: no such directory {Words.Quote(dir)}";
        bool existed = File.Exists(full) || Directory.Exists(full);
        try
        {
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write the {what} {Words.Quote(path)}: {ScriptRunner.Reason(e)}";
        }
        return null;
    }

    string? WriteDump(string path)
    {
        try
        {
            WorldDump.Write(Runtime, path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write the dump {Words.Quote(path)}: {ScriptRunner.Reason(e)}";
        }
    }

    string? SaveScreenshot(string path)
    {
        if (!windowOpen) return $"no screenshot saved to {Words.Quote(path)} (no frame was drawn: the run had no window)";
        if (platform!.SaveScreenshot(path)) return null;
        return CheckWritable(path, "screenshot") ?? $"no screenshot saved to {Words.Quote(path)} (the image could not be written)";
    }

    /// <summary>
    /// frames, game seconds, mean and p99 frame milliseconds and bytes allocated per frame (the second half of the
    /// run, after warm-up, without the frames that built a scene).
    /// </summary>
    public string Summary(double wallSeconds)
    {
        var (mean, p99, bytes) = stats.SecondHalf();
        return string.Create(CultureInfo.InvariantCulture,
            $"summary: frames {Runtime.Time.frameCount}, game seconds {Runtime.Time.time:F2}, frame ms mean {mean:F3} p99 {p99:F3}, bytes allocated per frame {bytes:F0}, wall seconds {wallSeconds:F2}");
    }

    public void Dispose()
    {
        Runtime.Dispose();
        if (windowOpen) platform!.Dispose();
    }
}
