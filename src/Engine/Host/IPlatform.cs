namespace Engine;

/// <summary>
/// The window backend: draws the world and reads devices. The engine runs without one (headless);
/// only src/Engine.Raylib implements it.
/// </summary>
public interface IPlatform : IDisposable
{
    /// <summary>Opens the window; false when no display can be opened.</summary>
    bool Open(int width, int height, string title);

    /// <summary>Why the last <see cref="Open"/> failed, when the platform knows.</summary>
    string? OpenFailure => null;

    bool ShouldClose { get; }

    /// <summary>Seconds from a monotonic clock.</summary>
    double Now { get; }

    /// <summary>Frame cap in frames per second (0 = uncapped).</summary>
    void SetTargetFps(int fps);

    /// <summary>Frame phase 1: read devices into the engine's input state.</summary>
    void PollInput(Runtime runtime);

    /// <summary>Frame phase 8: draw every camera and canvas, then present.</summary>
    void Render(Runtime runtime);

    /// <summary>Saves the last frame drawn as a PNG.</summary>
    bool SaveScreenshot(string path);
}
