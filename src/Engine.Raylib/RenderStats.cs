namespace Engine.Raylib;

/// <summary>Draw calls and triangles of one pass of one frame.</summary>
public struct PassStats
{
    public int Draws;
    public long Triangles;

    public void Add(int draws, long triangles)
    {
        Draws += draws;
        Triangles += triangles;
    }
}

/// <summary>What the last frame drew: the sun's shadow pass, the window's cameras and the cameras that draw into textures.</summary>
public sealed class RenderStats
{
    public PassStats Shadow;
    public PassStats Camera;
    public PassStats Texture;
    /// <summary>Point and spot lights handed to the shader in the window's last camera.</summary>
    public int Lights;

    internal void Clear()
    {
        Shadow = default;
        Camera = default;
        Texture = default;
        Lights = 0;
    }

    public void CopyTo(RenderStats other)
    {
        other.Shadow = Shadow;
        other.Camera = Camera;
        other.Texture = Texture;
        other.Lights = Lights;
    }
}
