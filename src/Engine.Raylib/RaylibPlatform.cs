using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>Window, drawing and devices through raylib.</summary>
public sealed class RaylibPlatform : IPlatform
{
    bool open;

    public bool Open(int width, int height, string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        open = Raylib.IsWindowReady();
        Raylib.SetExitKey(KeyboardKey.Null);
        return open;
    }

    public bool ShouldClose => open && Raylib.WindowShouldClose();

    public double Now => Raylib.GetTime();

    public void SetTargetFps(int fps) => Raylib.SetTargetFPS(fps);

    public void PollInput(Runtime runtime) { }

    public void Render(Runtime runtime)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(24, 28, 40, 255));
        Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), 64, new Raylib_cs.Color(40, 90, 160, 255));
        Raylib.DrawText(SceneManager.GetActiveScene().Name, 24, 18, 28, Raylib_cs.Color.RayWhite);
        Raylib.EndDrawing();
    }

    public bool SaveScreenshot(string path)
    {
        if (!open) return false;
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (dir is not null) Directory.CreateDirectory(dir);
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        return ok && File.Exists(full);
    }

    public void Dispose()
    {
        if (open) Raylib.CloseWindow();
        open = false;
    }
}
