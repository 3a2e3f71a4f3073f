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
Debug.OpenLogFile(Path.Combine(StorePaths.LogDirectory(app), "game.log"));
using var host = new EngineHost(app, options, options.Headless ? null : new RaylibPlatform());
int code = host.Run();
Debug.CloseLogFile();
return code;
