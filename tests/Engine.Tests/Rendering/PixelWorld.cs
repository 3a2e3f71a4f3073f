using Engine.Raylib;

namespace Engine.Tests.Rendering;

/// <summary>
/// A small window with a camera at (0, 0, -5) looking along +z at a black background: build a few objects,
/// draw, and read back pixels. Needs a display (see <see cref="DisplayFactAttribute"/>).
/// </summary>
internal sealed class PixelWorld : IDisposable
{
    public const int Width = 160, Height = 120;
    readonly VirtualDisplay display = new();
    readonly RaylibPlatform platform = new();
    readonly string shot = Path.Combine(Path.GetTempPath(), $"pixels-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
    public Runtime Runtime { get; }
    public Camera Camera { get; }

    public PixelWorld()
    {
        Assert.True(platform.Open(Width, Height, "pixels"), "the window did not open");
        Runtime = new Runtime(headless: false);
        var go = new GameObject("Camera");
        go.Transform.Position = new Vector3(0, 0, -5);
        Camera = go.AddComponent<Camera>();
        Camera.ClearFlags = CameraClearFlags.SolidColor;
        Camera.BackgroundColor = Color.Black;
    }

    public RenderStats Stats => platform.Stats!;

    /// <summary>Runs and draws a few frames, then saves the picture for <see cref="Pixel"/>.</summary>
    public void Draw(int frames = 2)
    {
        for (int i = 0; i < frames; i++)
        {
            platform.PollInput(Runtime);
            Runtime.Frame(1 / 60f, () => platform.Render(Runtime));
        }
        Assert.Equal(0, Runtime.ExceptionCount);
        Assert.True(platform.SaveScreenshot(shot));
    }

    /// <summary>A pixel of the last picture, as a share of the window from its top-left corner.</summary>
    public Color Pixel(float x, float y) => RaylibPlatform.PixelOf(shot, (int)(x * (Width - 1)), (int)(y * (Height - 1)));

    public static Material Unlit(Color c, string shader = "Unlit") => new(c, "Test " + shader) { Shader = shader };

    public void Dispose()
    {
        Runtime.Dispose();
        platform.Dispose();
        display.Dispose();
        File.Delete(shot);
    }
}
