using System.Numerics;

namespace Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>Base of images the renderer can sample.</summary>
public abstract class Texture : Object
{
    public FilterMode FilterMode = FilterMode.Bilinear;
    public TextureWrapMode WrapMode = TextureWrapMode.Repeat;

    public abstract int Width { get; }
    public abstract int Height { get; }

    /// <summary>Bumped whenever the pixels change; the backend uploads again.</summary>
    public int Version { get; protected set; }

    static readonly Dictionary<string, Texture> byName = new();

    /// <summary>Makes a texture findable by name (materials refer to textures by name).</summary>
    public static void Register(Texture t)
    {
        lock (byName) byName[t.Name] = t;
    }

    /// <summary>A registered texture, or one loaded from an image file path.</summary>
    public static Texture? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (byName)
        {
            if (byName.TryGetValue(name, out var t)) return t;
            if (File.Exists(name))
            {
                var f = Texture2D.FromFile(name);
                byName[name] = f;
                return f;
            }
        }
        return null;
    }
}

/// <summary>An image held on the CPU (generated in code), or a file the backend loads.</summary>
public sealed class Texture2D : Texture
{
    int width, height;
    byte[] rgba;

    public Texture2D(int width, int height, string name = "Texture")
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        rgba = new byte[this.width * this.height * 4];
        Name = name;
    }

    Texture2D(string path, int w, int h) : this(w, h, path) => FilePath = path;

    /// <summary>An image file that the drawing backend reads; its pixels are not on the CPU.</summary>
    public static Texture2D FromFile(string path) => new(path, 1, 1);

    public string? FilePath { get; }

    public override int Width => width;
    public override int Height => height;

    /// <summary>RGBA bytes, row by row from the bottom-left.</summary>
    public byte[] Rgba => rgba;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        rgba[i] = ToByte(c.R);
        rgba[i + 1] = ToByte(c.G);
        rgba[i + 2] = ToByte(c.B);
        rgba[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return new Color(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f, rgba[i + 3] / 255f);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Resize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        rgba = new byte[width * height * 4];
    }

    /// <summary>Marks the pixels changed.</summary>
    public void Apply() => Version++;
}

/// <summary>A texture that a camera draws into (the minimap).</summary>
public sealed class RenderTexture(int width, int height, int depth = 24) : Texture
{
    int w = Math.Max(1, width), h = Math.Max(1, height);

    public override int Width => w;
    public override int Height => h;
    public int Depth { get; } = depth;

    public void SetSize(int width, int height)
    {
        w = Math.Max(1, width);
        h = Math.Max(1, height);
        Version++;
    }
}

/// <summary>A part of a texture, drawn in the UI or as a sprite in the world.</summary>
public sealed class Sprite : Object
{
    public Texture Texture { get; private set; } = null!;

    /// <summary>Pixel rectangle in the texture, from its bottom-left.</summary>
    public Rect Rect { get; private set; }

    /// <summary>Pivot in 0..1 of the rectangle.</summary>
    public Vector2 Pivot { get; private set; }

    public float PixelsPerUnit { get; private set; } = 100f;

    /// <summary>Left, bottom, right, top insets for nine-slice drawing, in pixels.</summary>
    public Vector4 Border { get; private set; }

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
        => new() { Texture = texture, Rect = rect, Pivot = pivot, PixelsPerUnit = pixelsPerUnit, Border = border, Name = texture.Name };

    public static Sprite Create(Texture texture)
        => Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => Rect.Size / MathF.Max(1e-3f, PixelsPerUnit);

    /// <summary>The rectangle in texture coordinates (0..1, from the bottom-left).</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
}
