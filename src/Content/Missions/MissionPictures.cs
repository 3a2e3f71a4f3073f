/*
 * Paints pictures and icons from functions that turn a point into a colour or a shape value, so no
 * image assets are loaded. Picture chooses a painter by kind, runs it over each pixel and keeps
 * the sprite; the tick and map icon are likewise drawn on first use and then shared. Within a
 * painter the order of the tests decides what covers what, since the first match returns.
 */
namespace Content.Missions;

/// <summary>The mission panel's pictures, the list's tick and the map's mission icon, drawn in code.</summary>
public static class MissionPictures
{
    public enum Kind { Story, Race, Stunt, Rampage, Zombie }

    /// <summary>
    /// The 1.6 ratio matches the panel's 400 by 250 slot and the factor 1.6 in Crosshair and Graves
    /// that keeps circles round; change them together.
    /// </summary>
    const int W = 320, H = 200;
    static readonly Dictionary<Kind, Sprite> pictures = new();
    static Texture2D? tick, icon;

    /// <summary>The panel picture of a mission kind.</summary>
    public static Sprite Picture(Kind kind)
    {
        if (!pictures.TryGetValue(kind, out var s))
        {
            var t = new Texture2D(W, H, "Mission Picture " + kind);
            Func<float, float, Color> paint = kind switch
            {
                Kind.Race => Checkers,
                Kind.Stunt => Ramp,
                Kind.Rampage => Crosshair,
                Kind.Zombie => Graves,
                _ => Skyline,
            };
            // Sampling at pixel centres keeps u and v strictly between 0 and 1, so (int)(u * 14f)
            // stays within 0 to 13.
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                    t.SetPixel(x, y, paint((x + 0.5f) / W, (y + 0.5f) / H));
            t.Apply();
            pictures[kind] = s = Sprite.Create(t);
        }
        return s;
    }

    /// <summary>A green tick: a side quest done.</summary>
    public static Texture2D Tick => tick ??= Map.MapIcons.Draw("Mission Tick", 48, (u, v) =>
        0.09f - MathF.Min(Segment(u, v, -0.3f, 0.5f, -0.08f, 0.25f), Segment(u, v, -0.08f, 0.25f, 0.32f, 0.78f)), new Color(0.3f, 0.9f, 0.4f));

    /// <summary>A diamond with a dark rim: a mission's place on the map.</summary>
    public static Texture2D MapIcon => icon ??= Map.MapIcons.Draw("Mission Map Icon", 64, (u, v) => 0.3f - (MathF.Abs(u) + MathF.Abs(v - 0.5f)) * 0.7f);

    static Sprite? tickSprite;
    public static Sprite TickSprite => tickSprite ??= Sprite.Create(Tick);

    // ---------------------------------------------------------------- the pictures (u across, v up, both 0..1)

    static Color Sky(float v, Color low, Color high) => Color.Lerp(low, high, v);

    /// <summary>Towers against a dusk sky.</summary>
    static Color Skyline(float u, float v)
    {
        var sky = Sky(v, new Color(0.95f, 0.55f, 0.25f), new Color(0.25f, 0.15f, 0.4f));
        int lot = (int)(u * 14f);
        // Hashing the lot gives a whole tower one flat roof, between 0.25 and 0.8 high.
        float height = 0.25f + Hash(lot) * 0.55f;
        if (v > height) return sky;
        // Lit windows in rows and columns of each tower.
        bool window = (int)(u * 70f) % 2 == 0 && (int)(v * 40f) % 3 == 0 && Hash(lot * 31 + (int)(v * 40f)) > 0.45f;
        // The window hash takes lot and row but not column, so a tower's windows in one row are
        // lit or dark together.
        return window ? new Color(1f, 0.85f, 0.45f) : new Color(0.08f, 0.07f, 0.12f);
    }

    /// <summary>A chequered flag over a track.</summary>
    static Color Checkers(float u, float v)
    {
        if (v < 0.3f) return (int)(u * 12f) % 2 == 0 && v > 0.14f && v < 0.16f ? Color.White : new Color(0.2f, 0.2f, 0.22f);
        var sky = Sky(v, new Color(0.55f, 0.75f, 0.95f), new Color(0.2f, 0.4f, 0.8f));
        // Maps u 0.25 to 0.75 and v 0.4 to 0.9 onto 0 to 1; the sine shifts fy by up to 0.05,
        // which makes the cloth and its edges wave.
        float fx = (u - 0.25f) / 0.5f, fy = (v - 0.4f) / 0.5f + MathF.Sin(fx * 6f) * 0.05f;
        if (u > 0.22f && u < 0.235f && v > 0.3f) return new Color(0.3f, 0.3f, 0.3f);
        // Must precede the casts below: they truncate toward zero, so fx -0.05 would count as
        // column 0.
        if (fx < 0f || fx > 1f || fy < 0f || fy > 1f) return sky;
        return ((int)(fx * 8f) + (int)(fy * 6f)) % 2 == 0 ? Color.White : new Color(0.05f, 0.05f, 0.05f);
    }

    /// <summary>A ramp with a car's leap over it.</summary>
    static Color Ramp(float u, float v)
    {
        var sky = Sky(v, new Color(0.6f, 0.85f, 0.7f), new Color(0.15f, 0.5f, 0.45f));
        if (v < 0.2f) return new Color(0.22f, 0.22f, 0.24f);
        if (u > 0.15f && u < 0.45f && v < 0.2f + (u - 0.15f) * 1.2f) return new Color(0.9f, 0.7f, 0.15f);
        // A parabola peaking at 0.86 where u is 0.62. It starts near 0.76 at u 0.45, above the
        // ramp's lip at 0.56.
        float arc = 0.56f + 0.3f * (1f - MathF.Pow((u - 0.62f) / 0.3f, 2f));
        if (u > 0.45f && u < 0.95f && MathF.Abs(v - arc) < 0.012f && (int)(u * 40f) % 2 == 0) return Color.White;
        return sky;
    }

    /// <summary>A cross-hair on red.</summary>
    static Color Crosshair(float u, float v)
    {
        float x = (u - 0.5f) * 1.6f, y = v - 0.5f, r = MathF.Sqrt(x * x + y * y);
        var bg = Color.Lerp(new Color(0.55f, 0.05f, 0.05f), new Color(0.15f, 0.02f, 0.02f), r * 1.4f);
        bool ring = MathF.Abs(r - 0.3f) < 0.02f || MathF.Abs(r - 0.12f) < 0.015f;
        // The gap below radius 0.05 leaves the centre open, and the arms run past the outer ring
        // to 0.42.
        bool cross = (MathF.Abs(x) < 0.012f || MathF.Abs(y) < 0.012f) && r < 0.42f && r > 0.05f;
        return ring || cross ? new Color(1f, 0.9f, 0.8f) : bg;
    }

    /// <summary>Graves under a green moon.</summary>
    static Color Graves(float u, float v)
    {
        float mx = (u - 0.75f) * 1.6f, my = v - 0.72f;
        if (mx * mx + my * my < 0.012f) return new Color(0.7f, 1f, 0.6f);
        if (v < 0.22f) return new Color(0.1f, 0.16f, 0.08f);
        // Six slots, with stones in the odd ones: slot 1 is centred on 0.25 and covers u 0.21 to
        // 0.29.
        int g = (int)(u * 6f);
        float cx = (g + 0.5f) / 6f, top = 0.36f + Hash(g) * 0.08f;
        if (g % 2 == 1 && MathF.Abs(u - cx) < 0.04f && v < top) return new Color(0.45f, 0.48f, 0.45f);
        return Sky(v, new Color(0.12f, 0.22f, 0.14f), new Color(0.02f, 0.04f, 0.06f));
    }

    /// <summary>
    /// Repeatable pseudo-random value from 0 to 1 inclusive, so a picture comes out the same each
    /// time. The multiplications rely on unchecked uint wrap-around; 0 maps to 0, which gives lot 0
    /// the lowest tower.
    /// </summary>
    static float Hash(int n)
    {
        uint h = (uint)n * 2654435761u;
        h ^= h >> 15;
        h *= 2246822519u;
        h ^= h >> 13;
        return (h & 0xffff) / 65535f;
    }

    /// <summary>Distance from a point to a segment (picture units).</summary>
    static float Segment(float u, float v, float ax, float ay, float bx, float by)
    {
        float px = u - ax, py = v - ay, dx = bx - ax, dy = by - ay;
        // Clamping t measures from the nearer end when the point lies beyond the segment: for the
        // tick's first stroke, (-0.3, 0.6) gives t 0 and distance 0.1. The two ends must differ,
        // or this divides zero by zero.
        float t = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - dx * t, ey = py - dy * t;
        return MathF.Sqrt(ex * ex + ey * ey);
    }
}
