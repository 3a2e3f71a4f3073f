using System.Globalization;

namespace Engine;

/// <summary>Command-line settings of one run.</summary>
public sealed class HostOptions
{
    public bool Headless;
    public int Frames = -1;
    public string? Scene;
    public string? ScreenshotPath;
    public string? DataDir;
    public int Seed = 12345;
    public int Fps = 60;
    /// <summary>--fps was on the command line: the window keeps that cap whatever the game asks for.</summary>
    public bool FpsGiven;
    public string? ScriptPath;
    public string? DumpPath;
    public bool Help;
    public int Width = 1280;
    public int Height = 720;

    /// <summary>Frame step of a headless run, in real seconds.</summary>
    public float HeadlessStep = 1f / 60f;

    /// <summary>The help text, naming the game's start scene and data directory.</summary>
    public static string Usage(AppIdentity app) => UsageTemplate
        .Replace("{scene}", app.StartScene, StringComparison.Ordinal)
        .Replace("{variable}", app.DataDirVariable, StringComparison.Ordinal)
        .Replace("{folder}", app.FolderName, StringComparison.Ordinal);

    const string UsageTemplate = """
        Usage: dotnet run --project src/App -- [options]
          --headless          run without a window (fixed frame step, no devices)
          --frames N          quit after N frames
          --scene NAME        start in scene NAME instead of "{scene}"
          --screenshot PATH   save the last frame drawn as a PNG (window mode)
          --data-dir DIR      where saves live (default: ${variable}, else $XDG_DATA_HOME/{folder})
          --seed N            seed of the random source
          --fps N             frame cap (0 = uncapped; headless runs use it as the frame step, 0 = 60)
          --script PATH       run an automation script of lines "<seconds> <verb> ..."
          --dump PATH         write a JSON snapshot of the world at exit
          --help              show this text
        """;

    /// <summary>Parses the arguments; returns null and an error for anything it cannot read.</summary>
    public static HostOptions? Parse(string[] args, out string? error)
    {
        var o = new HostOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--help": case "-h": o.Help = true; break;
                case "--frames": if (!Int(Next(), out o.Frames) || o.Frames < 0) { error = "--frames needs a whole number of frames"; return null; } break;
                case "--seed": if (!Int(Next(), out o.Seed)) { error = "--seed needs a whole number"; return null; } break;
                case "--fps": if (!Int(Next(), out o.Fps) || o.Fps < 0) { error = "--fps needs 0 or more"; return null; } o.FpsGiven = true; break;
                case "--scene": o.Scene = Next(); if (o.Scene is null) { error = "--scene needs a name"; return null; } break;
                case "--screenshot": o.ScreenshotPath = Next(); if (Blank(o.ScreenshotPath)) { error = "--screenshot needs a path"; return null; } break;
                case "--data-dir": o.DataDir = Next(); if (Blank(o.DataDir)) { error = "--data-dir needs a directory"; return null; } break;
                case "--script": o.ScriptPath = Next(); if (Blank(o.ScriptPath)) { error = "--script needs a path"; return null; } break;
                case "--dump": o.DumpPath = Next(); if (Blank(o.DumpPath)) { error = "--dump needs a path"; return null; } break;
                default: error = $"unknown option {Words.Quote(a)}"; return null;
            }
        }
        if (o.Headless) o.HeadlessStep = 1f / (o.Fps > 0 ? o.Fps : 60);
        return o;
    }

    // An empty word would quietly mean "the default place".
    static bool Blank(string? s) => string.IsNullOrWhiteSpace(s);

    /// <summary>The window's frame cap (0 = none): --fps when given, else the game's own cap, else the default.</summary>
    public int FrameCap(int gameCap) => FpsGiven ? Fps : gameCap > 0 ? gameCap : Fps;

    static bool Int(string? s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
}
