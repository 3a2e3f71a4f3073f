/*
 * Times the game's frames in a real window, one process for each pairing of preset and scene. Run
 * lists the rows and starts this same program again for each through RunChild; the child enters at
 * RunRow, plays a fixed number of frames and prints one line of figures, which the parent splits
 * and tabulates. The order of fields in that line is therefore a contract between Row and Run.
 * Populate builds the crowd and traffic from a fixed seed, so every populated row draws the same
 * scene.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Content.Figures;
using Content.Scenes;
using Engine;
using Engine.Raylib;

/// <summary>
/// The game in its window, uncapped, at each settings preset: the main menu, the world empty, and the world
/// with 60 figures and 50 cars near the spawn. Each row runs in its own process (a fresh window and world)
/// and reports the mean and p99 frame time and the draw calls and triangles of each pass.
/// </summary>
static class WindowBench
{
    /// <summary>
    /// The first argument that sends a child process to RunRow. The program's entry switch uses it
    /// as a case label, so it must stay a constant.
    /// </summary>
    public const string RowVerb = "window-row";
    /// <summary>
    /// Warm-up frames are played but not recorded. Populate runs at frame 20, so the warm-up has to
    /// stay longer than that, or building the crowd would be timed.
    /// </summary>
    const int WarmUpFrames = 120, MeasuredFrames = 300, Width = 1280, Height = 720;
    /// <summary>
    /// The order counts: StorePreset receives the index into this array, not the name.
    /// </summary>
    static readonly string[] Presets = ["Potato", "Low", "Medium", "High"];
    /// <summary>
    /// Figures are printed by the child and parsed by the parent, so both sides need the same
    /// decimal point whatever the machine's locale.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Returns 0 when no row failed, 1 when at least one did and 2 when no display can be had.
    /// Under a virtual display it passes on the inner run's exit code.
    /// </summary>
    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // No display: start again under a virtual one of the window's size.
            var (exe, pre) = Self();
            var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
            // With -a, xvfb-run picks a free display number, and -s hands the screen size to the
            // server. It sets DISPLAY for the inner run, which therefore skips this branch and
            // measures.
            foreach (var a in new[] { "-a", "-s", $"-screen 0 {Width}x{Height}x24", exe }) psi.ArgumentList.Add(a);
            foreach (var a in pre) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("window");
            foreach (var a in args) psi.ArgumentList.Add(a);
            try
            {
                // Nothing is redirected, so the inner run writes its table straight to this
                // console.
                using var p = Process.Start(psi)!;
                p.WaitForExit();
                return p.ExitCode;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                Console.Error.WriteLine("window: no display and no xvfb-run to start one");
                return 2;
            }
        }

        if (args.Length > 0 && args[0] == "minimap") return MinimapBench.Run(args.Length > 1 ? args[1] : "populated");
        var rows = new List<(string preset, string kind)> { ("Medium", "menu") };
        // With the one menu row this makes nine: two kinds for each of four presets, plus Medium's
        // menu.
        foreach (var p in Presets) { rows.Add((p, "empty")); rows.Add((p, "populated")); }
        // Rows named on the command line ("medium-populated") run alone.
        if (args.Length > 0) rows = rows.Where(r => args.Contains($"{r.preset.ToLowerInvariant()}-{r.kind}")).ToList();
        Console.WriteLine(string.Format(Inv, "window: {0}x{1}, uncapped, {2} frames after {3} warm-up frames per row; load average {4}",
            Width, Height, MeasuredFrames, WarmUpFrames, LoadAverage()));
        Console.WriteLine("row                    mean ms   p99 ms   camera draws/tris    shadow draws/tris    texture draws/tris  lights  drawing ms");
        // Stays NaN when that row is filtered out or fails, so the closing line cannot show a
        // made-up time.
        double mediumPopulated = double.NaN;
        int failed = 0;
        foreach (var (preset, kind) in rows)
        {
            var line = RunChild(preset, kind);
            if (line is null) { failed++; Console.WriteLine($"{preset.ToLowerInvariant()}-{kind}: failed"); continue; }
            // f[0] is the word ROW, so the figures start at f[1]: "ROW 8.31 12.40 ..." gives a
            // mean of 8.31 and a p99 of 12.40.
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            double mean = D(f[1]), p99 = D(f[2]);
            string label = $"{preset.ToLowerInvariant()}-{kind}";
            Console.WriteLine(string.Format(Inv, "{0,-20} {1,9:F1} {2,8:F1} {3,8}/{4,-10} {5,8}/{6,-10} {7,8}/{8,-10} {9,6} {10,11:F1}",
                label, mean, p99, f[3], f[4], f[5], f[6], f[7], f[8], f[9], D(f[10])));
            if (label == "medium-populated") mediumPopulated = mean;
        }
        Console.WriteLine(string.Format(Inv, "load average after {0}", LoadAverage()));
        Console.WriteLine(string.Format(Inv, "window medium-populated {0:F1}", mediumPopulated));
        return failed == 0 ? 0 : 1;
    }

    static double D(string s) => double.Parse(s, Inv);

    /// <summary>
    /// Takes the first three fields, the averages over 1, 5 and 15 minutes. A system without that
    /// file gives "unknown" instead of stopping the bench.
    /// </summary>
    internal static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>How to start this program again: the executable and the arguments before ours.</summary>
    static (string exe, string[] pre) Self()
    {
        // Started through the dotnet host, the process path is dotnet itself, so the assembly must
        // come first among the arguments. A native executable needs nothing before ours.
        var exe = Environment.ProcessPath!;
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") return (exe, [typeof(WindowBench).Assembly.Location]);
        return (exe, []);
    }

    /// <summary>
    /// Returns the last output line that starts with the prefix, or null when there is none. The
    /// child's exit code is not consulted: a missing line is what counts as failure.
    /// </summary>
    internal static string? RunChild(string preset, string kind, string prefix = "ROW ")
    {
        var (exe, pre) = Self();
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in pre) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(RowVerb);
        psi.ArgumentList.Add(preset);
        psi.ArgumentList.Add(kind);
        using var p = Process.Start(psi)!;
        // Drained alongside standard output. Read afterwards, a child that filled the error pipe
        // would block before closing its output, and both processes would wait forever.
        var err = p.StandardError.ReadToEndAsync();
        string? result = null;
        while (p.StandardOutput.ReadLine() is { } l)
            if (l.StartsWith(prefix, StringComparison.Ordinal)) result = l;
        p.WaitForExit();
        // The child's errors are shown only when it gave no result, which keeps the table
        // readable.
        if (result is null) Console.Error.Write(err.Result);
        return result;
    }

    // ---------------------------------------------------------------- one row

    public static int RunRow(string[] args)
    {
        // The lookup is case-sensitive, so the name must be spelled as in Presets; the lower-case
        // form is only for labels and row filters.
        int preset = Array.IndexOf(Presets, args[0]);
        string kind = args[1];
        // The process id gives each row its own data folder, so settings stored by one row cannot
        // reach the next.
        var dataDir = Path.Combine(Path.GetTempPath(), "tarvo-bench-" + Environment.ProcessId.ToString(Inv));
        Directory.CreateDirectory(dataDir);
        try { return Row(preset, kind, dataDir); }
        finally { Directory.Delete(dataDir, true); }
    }

    static int Row(int preset, string kind, string dataDir)
    {
        Content.ContentRegistry.RegisterAll();
        using var platform = new RaylibPlatform();
        if (!platform.Open(Width, Height, "Tarvo bench")) { Console.Error.WriteLine("no window"); return 1; }
        var rt = new Runtime(headless: false, dataDirectory: dataDir);
        // Stored once the runtime has its data folder and before the scene is requested, so the
        // world starts with this preset.
        StorePreset(preset);
        // Free roam: no story level starts.
        GameKeys.LevelIndex.Set(6);
        // Loaded by the first frame, as the host's start does.
        SceneManager.LoadScene(kind == "menu" ? "MainMenu" : GameplayScene.Name);

        var ms = new List<double>(MeasuredFrames);
        var sum = new RenderStats();
        long sd = 0, st = 0, cd = 0, ct = 0, td = 0, tt = 0, lights = 0;
        double renderMs = 0;
        double last = platform.Now;
        for (int frame = 0; frame < WarmUpFrames + MeasuredFrames; frame++)
        {
            // The scene loads in the first frame, so the city layout is there by now, and 100
            // warm-up frames remain for the new objects to settle. The prefix test also accepts
            // kinds with a suffix.
            if (frame == 20 && kind.StartsWith("populated", StringComparison.Ordinal)) Populate();
            bool mapToggled = kind.EndsWith(MinimapBench.Toggled, StringComparison.Ordinal);
            // Counts from the first measured frame, so warm-up frames come as negative numbers,
            // from -120 to -1.
            if (mapToggled) MinimapBench.Switch(frame - WarmUpFrames);
            // The game caps its own frame rate; the bench never waits.
            Application.TargetFrameRate = 0;
            // Repeated each frame, because a cap set by the game during a frame would otherwise
            // hold for the rest of the run.
            platform.SetTargetFps(0);
            double now = platform.Now;
            // The first frame has no predecessor and takes a nominal 1/60 s. Later ones get the
            // real gap, so the game clock keeps pace with the wall clock.
            float dt = frame == 0 ? 1f / 60f : (float)(now - last);
            last = now;
            // This clock spans input, game update and drawing; the one inside the callback spans
            // drawing alone.
            long t0 = Stopwatch.GetTimestamp();
            double drawn = 0;
            platform.PollInput(rt);
            rt.Frame(dt, () =>
            {
                long r0 = Stopwatch.GetTimestamp();
                platform.Render(rt);
                drawn = Stopwatch.GetElapsedTime(r0).TotalMilliseconds;
            });
            double elapsed = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (frame < WarmUpFrames) continue;
            ms.Add(elapsed);
            renderMs += drawn;
            if (mapToggled) MinimapBench.Record(frame - WarmUpFrames, elapsed);
            var s = platform.Stats!;
            sd += s.Shadow.Draws; st += s.Shadow.Triangles;
            cd += s.Camera.Draws; ct += s.Camera.Triangles;
            td += s.Texture.Draws; tt += s.Texture.Triangles;
            lights += s.Lights;
        }
        rt.Dispose();
        if (kind.EndsWith(MinimapBench.Toggled, StringComparison.Ordinal)) MinimapBench.Report();
        ms.Sort();
        int n = ms.Count;
        // Nearest rank on the sorted times: with 300 frames, ceil(297) - 1 = 296, so three slower
        // frames lie above it.
        double p99 = ms[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)];
        // Run reads these by position, camera before shadow before texture. The counts are integer
        // divisions, so per-frame averages lose their fraction.
        Console.WriteLine(string.Format(Inv, "ROW {0:F2} {1:F2} {2} {3} {4} {5} {6} {7} {8} {9:F2}",
            ms.Average(), p99, cd / n, ct / n, sd / n, st / n, td / n, tt / n, lights / n, renderMs / n));
        return 0;
    }

    /// <summary>The stored settings a player who chose preset p has at every world start (as the settings screen stores them).</summary>
    static void StorePreset(int p)
    {
        // Stored from 1 to 4, Potato to High. Bloom is off only for Potato, AA is on for Low and
        // High but not Medium, and the vignette starts at Medium.
        GameKeys.QualitySettings.Set(p + 1);
        GameKeys.Bloom.Set(p == 0 ? 0 : 1);
        GameKeys.AA.Set(p is 1 or 3 ? 1 : 0);
        GameKeys.Vignette.Set(p >= 2 ? 1 : 0);
    }

    // ---------------------------------------------------------------- stand-in crowd and traffic

    /// <summary>60 figures on the pavements and the plaza by the spawn, 50 cars on the roads round it.</summary>
    static void Populate()
    {
        var layout = CityScene.Layout;
        var spawn = layout.SpawnPoint;
        // One generator serves figures, cars and paints in turn, so an extra draw anywhere shifts
        // everything placed after it.
        var rng = new System.Random(5);
        var controller = FigureAnimator.CreateController("Bench Figure");
        var crowd = new GameObject("Bench Crowd");
        FigureColors[] looks = [FigureColors.Civilian, FigureColors.Gangster, FigureColors.Police];
        for (int i = 0; i < 60; i++)
        {
            var fig = Figure.Create("Bench Figure " + i.ToString(Inv), looks[i % looks.Length], controller, crowd.Transform);
            float x = spawn.X + 2f + (float)rng.NextDouble() * 40f;
            float z = spawn.Z + 2f + (float)rng.NextDouble() * 60f;
            fig.Transform.Position = new Vector3(x, layout.CurbHeight, z);
            fig.Transform.Rotation = Quat.Euler(0, (float)rng.NextDouble() * 360f, 0);
            // Even figures get zero and odd ones 0.3, so the animator works with two different
            // inputs.
            fig.GetComponent<Animator>()!.SetFloat("InputMagnitude", i % 2 == 0 ? 0f : 0.3f);
        }
        var traffic = new GameObject("Bench Traffic");
        // The road west of the spawn's block runs north-south; the one south of it east-west.
        float westRoad = spawn.X - 1.5f - layout.RoadWidth * 0.5f;
        float southRoad = spawn.Z - 1.5f - layout.RoadWidth * 0.5f;
        for (int i = 0; i < 50; i++)
        {
            bool northSouth = i % 2 == 0;
            // Cars alternate between the roads, and each pair switches lane, so four in a row fill
            // both lanes of both roads.
            float lane = (i / 2 % 2 == 0 ? -1f : 1f) * layout.RoadWidth * 0.25f;
            // Each group of four moves 14 along, with up to 4 of jitter. Neighbours in a lane stay
            // at least 10 apart, more than the 4.2 body length.
            float along = -60f + (i / 4) * 14f + (float)rng.NextDouble() * 4f;
            var pos = northSouth ? new Vector3(westRoad + lane, 0, spawn.Z + along) : new Vector3(spawn.X + along, 0, southRoad + lane);
            // The two lanes of a road face opposite ways.
            float yaw = northSouth ? (lane > 0 ? 0f : 180f) : (lane > 0 ? 270f : 90f);
            Car(traffic.Transform, i, pos, yaw, rng);
        }
    }

    static readonly Color[] Paints = [new(0.7f, 0.1f, 0.1f), new(0.1f, 0.25f, 0.6f), new(0.85f, 0.85f, 0.8f), new(0.15f, 0.15f, 0.17f), new(0.9f, 0.7f, 0.1f)];

    /// <summary>A simple car body: a shell, a cabin, four wheels, head and tail lamps.</summary>
    static void Car(Transform parent, int i, Vector3 pos, float yaw, System.Random rng)
    {
        var car = new GameObject("Bench Car " + i.ToString(Inv), parent);
        car.Transform.Position = pos;
        car.Transform.Rotation = Quat.Euler(0, yaw, 0);
        var t = car.Transform;
        var paint = Paints[rng.Next(Paints.Length)];
        Primitives.Place(PrimitiveType.Cube, t, "Body", paint, new Vector3(0, 0.65f, 0), new Vector3(1.8f, 0.6f, 4.2f));
        Primitives.Place(PrimitiveType.Cube, t, "Cabin", new Color(0.12f, 0.16f, 0.2f), new Vector3(0, 1.2f, -0.2f), new Vector3(1.6f, 0.55f, 2.2f));
        foreach (var (x, z) in new[] { (-0.85f, 1.35f), (0.85f, 1.35f), (-0.85f, -1.35f), (0.85f, -1.35f) })
        {
            var w = Primitives.Place(PrimitiveType.Cylinder, t, "Wheel", new Color(0.08f, 0.08f, 0.08f), new Vector3(x, 0.35f, z), new Vector3(0.7f, 0.12f, 0.7f));
            // Tips the cylinder so its axis runs across the car.
            w.Transform.LocalRotation = Quat.Euler(0, 0, 90f);
        }
        foreach (var x in new[] { -0.6f, 0.6f })
        {
            // The lamps sit on the end faces of the 4.2 long body, at 2.1 from its middle, so half
            // their depth shows.
            Primitives.Place(PrimitiveType.Cube, t, "Head Lamp", new Color(1f, 0.97f, 0.85f), new Vector3(x, 0.7f, 2.1f), new Vector3(0.35f, 0.15f, 0.05f));
            Primitives.Place(PrimitiveType.Cube, t, "Tail Lamp", new Color(0.8f, 0.05f, 0.05f), new Vector3(x, 0.75f, -2.1f), new Vector3(0.35f, 0.12f, 0.05f));
        }
    }
}
