namespace Content.Map;

/// <summary>The map's and markers' pictures, drawn in code: the hero's arrow and the destination pin.</summary>
public static class MapIcons
{
    static Texture2D? arrow, pin;

    /// <summary>An arrow pointing up (north on the map) with a dark rim, so it reads on any ground.</summary>
    public static Texture2D Arrow => arrow ??= Draw("Map Arrow", 64, (u, v) =>
    {
        // Inside the arrow: below its two sides from the tip, above the notch in its tail.
        float side = 0.95f - 2.07f * MathF.Abs(u);
        float notch = 0.35f - 0.643f * MathF.Abs(u);
        return MathF.Min((side - v) * 0.43f, (v - notch) * 0.84f);
    });

    /// <summary>A round pin with a dot: the destination.</summary>
    public static Texture2D Pin => pin ??= Draw("Map Pin", 64, (u, v) =>
    {
        float r = MathF.Sqrt(u * u + (v - 0.5f) * (v - 0.5f));
        float ring = 0.46f - r;
        return r < 0.16f ? 0.16f - r : MathF.Min(ring, r - 0.24f);
    });

    /// <summary>
    /// A white (or coloured) shape from a signed distance (positive inside, in units of the picture), with a dark
    /// rim; u runs -0.5..0.5 across and v 0..1 up.
    /// </summary>
    public static Texture2D Draw(string name, int n, Func<float, float, float> inside, Color? color = null)
    {
        var fill = color ?? Color.White;
        var t = new Texture2D(n, n, name);
        float px = 1f / n;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n - 0.5f, v = (y + 0.5f) / n;
                float d = inside(u, v);
                float body = Math.Clamp(d / px + 0.5f, 0f, 1f);
                float rim = Math.Clamp((d + 3f * px) / px + 0.5f, 0f, 1f);
                var c = Color.Lerp(new Color(0.05f, 0.05f, 0.06f), fill, body);
                t.SetPixel(x, y, new Color(c.R, c.G, c.B, rim));
            }
        t.Apply();
        return t;
    }
}
