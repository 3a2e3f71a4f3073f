using System.Globalization;
using Engine;
using Minimap;

/// <summary>
/// The world in its window (medium preset, with the stand-in crowd and traffic, or "empty"), its map views switched off and
/// on again every 30 frames, so frames with and without the minimap share whatever else loads the machine; a
/// few such runs, each in its own process.
/// </summary>
static class MinimapBench
{
    public const string Toggled = "-maptoggle";
    const int Runs = 3, Block = 30, Settle = 3;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    static readonly List<double> with = new(), without = new();

    public static int Run(string world)
    {
        if (world is not ("populated" or "empty")) { Console.Error.WriteLine("window minimap [populated|empty]"); return 2; }
        Console.WriteLine(string.Format(Inv, "minimap: medium-{0} world, the map on and off every {1} frames, {2} runs; load average {3}",
            world, Block, Runs, WindowBench.LoadAverage()));
        double sumWith = 0, sumWithout = 0;
        for (int i = 0; i < Runs; i++)
        {
            var line = WindowBench.RunChild("Medium", world + Toggled, "MAP ");
            if (line is null) { Console.WriteLine("run failed"); return 1; }
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            double a = double.Parse(f[1], Inv), b = double.Parse(f[2], Inv);
            sumWith += a;
            sumWithout += b;
            Console.WriteLine(string.Format(Inv, "run {0}: with minimap {1,7:F2} ms, without {2,7:F2} ms, ratio {3:F3}", i + 1, a, b, a / b));
        }
        Console.WriteLine(string.Format(Inv, "load average after {0}", WindowBench.LoadAverage()));
        Console.WriteLine(string.Format(Inv, "minimap with {0:F2} ms, without {1:F2} ms, ratio {2:F3}", sumWith / Runs, sumWithout / Runs, sumWith / sumWithout));
        return 0;
    }

    static bool On(int measured) => measured < 0 || measured / Block % 2 == 0;

    /// <summary>Before a frame: the map views on in even blocks of frames, off in odd ones (a hidden view stops its camera).</summary>
    public static void Switch(int measured)
    {
        bool on = On(measured);
        foreach (var r in Engine.Object.FindObjectsOfType<MinimapRenderer>(true))
            if (r.GameObject.Name != "Full Map" && r.GameObject.ActiveSelf != on) r.GameObject.SetActive(on);
    }

    /// <summary>A measured frame's time, into its block's list once the switch has settled.</summary>
    public static void Record(int measured, double ms)
    {
        if (measured % Block < Settle) return;
        (On(measured) ? with : without).Add(ms);
    }

    public static void Report() => Console.WriteLine(string.Format(Inv, "MAP {0:F3} {1:F3}", Mean(with), Mean(without)));

    static double Mean(List<double> v) => v.Count == 0 ? double.NaN : v.Average();
}
