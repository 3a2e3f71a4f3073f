/*
 * Starts the game: parses the options, registers the content, opens the log, then runs the host
 * and returns its code. Unusable options end with 2 before any of that.
 */
using Content;
using Engine;
using Engine.Raylib;

var app = TarvoApp.Identity;
var options = HostOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine($"error: {error}");
    Console.Error.WriteLine(HostOptions.Usage(app));
    return 2;
}
if (options.Help)
{
    Console.WriteLine(HostOptions.Usage(app));
    return 0;
}

ContentRegistry.RegisterAll();
var logPath = Path.Combine(StorePaths.LogDirectory(app), "game.log");
if (!Debug.TryOpenLogFile(logPath, out var logError))
{
    Console.Error.WriteLine($"error: cannot write the log {Words.Quote(logPath)}: {logError}");
    return EngineHost.SetupError;
}
// A headless run hands the host null instead of a platform.
using var host = new EngineHost(app, options, options.Headless ? null : new RaylibPlatform());
int code = host.Run();
Debug.CloseLogFile();
return code;
