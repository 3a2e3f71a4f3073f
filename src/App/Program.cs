using Engine;
using Engine.Raylib;

var options = HostOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine($"error: {error}");
    Console.Error.WriteLine(HostOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(HostOptions.Usage);
    return 0;
}

Content.ContentRegistry.RegisterAll();
Debug.OpenLogFile(Path.Combine(StorePaths.LogDirectory(), "game.log"));
using var host = new EngineHost(options, options.Headless ? null : new RaylibPlatform());
int code = host.Run();
Debug.CloseLogFile();
return code;
