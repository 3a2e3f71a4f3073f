using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// Runs the frame loop headless (fixed frame step, real clock advanced by the step, no sleeping) or in a
/// window through a platform backend. Prints one summary line at exit.
/// </summary>
public sealed class EngineHost : IDisposable
{
    readonly AppIdentity app;
    readonly HostOptions options;
    readonly IPlatform? platform;
    readonly ScriptRunner? script;
    readonly TextWriter stdout;
    readonly TextWriter stderr;
    readonly List<double> frameMs = new(4096);
    readonly List<long> frameBytes = new(4096);
    bool windowOpen;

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
        if (options.ScriptPath is not null) script = ScriptRunner.Load(options.ScriptPath, this.stderr);
        if (script is not null) Runtime.BeforeFrame += () => script.Tick(Runtime.Time.realtime);
        ScriptVerbs.Register("screenshot", Screenshot);
    }

    /// <summary>The script's "screenshot PATH": saves what the window shows now; headless there is nothing to save.</summary>
    string? Screenshot(string[] args)
    {
        if (args.Length != 1) return "screenshot needs one path";
        if (!windowOpen) return null;
        return platform!.SaveScreenshot(args[0]) ? null : $"no screenshot saved to '{args[0]}'";
    }

    /// <summary>Runs until the frame count, a quit or the window closing. Returns the process exit code.</summary>
    public int Run()
    {
        var sceneName = options.Scene ?? app.StartScene;
        var entry = SceneRegistry.Find(sceneName);
        if (entry is null)
        {
            stderr.WriteLine($"unknown scene '{sceneName}'; known scenes: {string.Join(", ", SceneRegistry.Names.Order())}");
            return 2;
        }

        if (platform is not null && !options.Headless)
        {
            windowOpen = platform.Open(options.Width, options.Height, app.Title);
            if (!windowOpen) stderr.WriteLine("warning: no display could be opened; running headless");
        }

        Runtime.Scenes.LoadNow(entry, LoadSceneMode.Single);
        var clock = Stopwatch.StartNew();
        double last = windowOpen ? platform!.Now : 0;
        int appliedCap = int.MinValue;

        while (true)
        {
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

            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            if (windowOpen)
            {
                platform!.PollInput(Runtime);
                Runtime.Frame(dt, () => platform.Render(Runtime));
            }
            else Runtime.Frame(dt);
            frameMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            frameBytes.Add(GC.GetAllocatedBytesForCurrentThread() - bytes);
        }

        int code = 0;
        if (options.ScreenshotPath is not null)
        {
            if (!windowOpen || !platform!.SaveScreenshot(options.ScreenshotPath))
            {
                stderr.WriteLine($"error: no screenshot saved to '{options.ScreenshotPath}' (no frame was drawn)");
                code = 1;
            }
        }
        if (options.DumpPath is not null) WorldDump.Write(Runtime, options.DumpPath);
        if (script is not null)
        {
            if (!script.Finished) stderr.WriteLine("warning: the run ended before the script did");
            if (script.ErrorCount > 0) code = 1;
        }
        stdout.WriteLine(Summary(clock.Elapsed.TotalSeconds));
        return code;
    }

    /// <summary>frames, game seconds, mean and p99 frame milliseconds, bytes allocated per frame (second half of the run, after warm-up).</summary>
    public string Summary(double wallSeconds)
    {
        int n = frameMs.Count;
        double mean = n == 0 ? 0 : frameMs.Average();
        double p99 = 0;
        if (n > 0)
        {
            var sorted = frameMs.ToArray();
            Array.Sort(sorted);
            p99 = sorted[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)];
        }
        double bytes = n == 0 ? 0 : frameBytes.Skip(n / 2).Average();
        return string.Create(CultureInfo.InvariantCulture,
            $"summary: frames {Runtime.Time.frameCount}, game seconds {Runtime.Time.time:F2}, frame ms mean {mean:F3} p99 {p99:F3}, bytes allocated per frame {bytes:F0}, wall seconds {wallSeconds:F2}");
    }

    public void Dispose()
    {
        Runtime.Dispose();
        if (windowOpen) platform!.Dispose();
    }
}
