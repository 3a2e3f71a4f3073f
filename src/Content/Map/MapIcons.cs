namespace Content.Map;

/// <summary>The map's and markers' pictures, drawn in code: the hero's arrow and the destination pin.</summary>
public static class MapIcons
{
    static Texture2D? arrow, pin, car;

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

    /// <summary>A car seen from the side: body, cabin and two wheels (the called car's marker).</summary>
    public static Texture2D Car => car ??= Draw("Car Marker", 64, (u, v) =>
    {
        static float Box(float u, float v, float cu, float cv, float hu, float hv) => MathF.Min(hu - MathF.Abs(u - cu), hv - MathF.Abs(v - cv));
        static float Disc(float u, float v, float cu, float cv, float r) => r - MathF.Sqrt((u - cu) * (u - cu) + (v - cv) * (v - cv));
        float body = Box(u, v, 0f, 0.42f, 0.44f, 0.12f);
        float cabin = Box(u, v, -0.04f, 0.6f, 0.22f, 0.1f);
        float wheels = MathF.Max(Disc(u, v, -0.26f, 0.28f, 0.1f), Disc(u, v, 0.26f, 0.28f, 0.1f));
        return MathF.Max(MathF.Max(body, cabin), wheels);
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
