using System.Numerics;
using Engine;

// Usage: StoreWriter <data-dir>
// Each frame sets an increasing counter plus a few companion keys, runs the frame (which commits them) and only
// then prints the counter: every printed value is one the store acknowledged. Runs until killed (or 60 s pass).
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StoreWriter <data-dir>");
    return 2;
}

// Standard output carries the acknowledged counters and nothing else.
Debug.ToConsole = false;
using var runtime = new Runtime(headless: true, dataDirectory: args[0]);
string? error = null;
Debug.MessageLogged += (type, message) =>
{
    if (error is null && type is LogType.Error or LogType.Exception) error = message;
};

var clock = System.Diagnostics.Stopwatch.StartNew();
var stdout = Console.Out;
for (int i = 1; clock.Elapsed < TimeSpan.FromSeconds(60); i++)
{
    Prefs.SetInt("counter", i);
    Prefs.SetString("counter text", "value " + i);
    Prefs.SetFloat("half", i * 0.5f);
    SaveStore.Save("position", new Vector3(i, -i, 0.25f));
    runtime.Frame(0.02f);
    if (error is not null)
    {
        Console.Error.WriteLine(error);
        return 1;
    }
    stdout.WriteLine(i);
    stdout.Flush();
}
return 0;
