/*
 * Icons and basic UI shapes are computed pixel by pixel from coverage functions, and each texture
 * or sprite is built on first use and kept in a static field. Shape fills a square white texture
 * whose alpha is the coverage; BuildInline paints the icon cells side by side into one sheet, from
 * which Inline cuts its sprites. Disc, RoundBox, Box and Poly return coverage from 0 to 1, so
 * shapes combine by arithmetic: the maximum joins them, and the minimum with an inverse cuts one
 * out.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Sprites drawn in code: the inline icon sheet of rich text ("&lt;sprite=N&gt;": 0 cash coin, 1 gem,
/// 2 star, 3 heart, 4 ammunition, 5 clock, 6 key, 7 shield) and plain UI shapes.
/// </summary>
public static class DefaultSprites
{
    public const int InlineCell = 64;
    public const int InlineCount = 8;

    static Texture2D? inlineSheet;
    static Sprite?[]? inlineSprites;
    static Sprite? circle, ring, rounded, white;

    /// <summary>The icon sheet: one row of 64-pixel cells.</summary>
    public static Texture2D InlineSheet => inlineSheet ??= BuildInline();

    /// <summary>The inline icon for a sprite tag index, or null when the sheet has none.</summary>
    public static Sprite? Inline(int index)
    {
        // The unsigned cast turns a negative index into a huge one, so one comparison rejects both
        // ends.
        if ((uint)index >= InlineCount) return null;
        inlineSprites ??= new Sprite?[InlineCount];
        return inlineSprites[index] ??= Sprite.Create(InlineSheet, new Rect(index * InlineCell, 0, InlineCell, InlineCell), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// Radius 62 in a half size of 64 leaves room for the soft edge, which ends at 62.5.
    /// </summary>
    public static Sprite Circle => circle ??= Sprite.Create(Shape("Circle", 128, (x, y) => Disc(x, y, 64, 64, 62)));

    /// <summary>
    /// The outer disc minus an inner one of radius 52 leaves a band 10 pixels wide.
    /// </summary>
    public static Sprite Ring => ring ??= Sprite.Create(Shape("Ring", 128, (x, y) => MathF.Min(Disc(x, y, 64, 64, 62), 1f - Disc(x, y, 64, 64, 52))));

    /// <summary>A rounded rectangle that nine-slices (16-pixel borders).</summary>
    public static Sprite RoundedRect => rounded ??= Sprite.Create(Shape("RoundedRect", 64, (x, y) => RoundBox(x, y, 32, 32, 31, 31, 14)),
        new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100f, new Vector4(16, 16, 16, 16));

    public static Sprite White => white ??= Sprite.Create(Shape("White", 4, (_, _) => 1f));

    static Texture2D Shape(string name, int size, Func<float, float, float> coverage)
    {
        var t = new Texture2D(size, size, "Default " + name);
        // Coverage is sampled at pixel centres, hence the added 0.5.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(coverage(x + 0.5f, y + 0.5f), 0f, 1f)));
        t.Apply();
        Texture.Register(t);
        return t;
    }

    // Coverage helpers: 1 inside, 0 outside, a one-pixel soft edge.
    static float Disc(float x, float y, float cx, float cy, float r) => Math.Clamp(r - MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) + 0.5f, 0f, 1f);

    static float RoundBox(float x, float y, float cx, float cy, float hx, float hy, float r)
    {
        // Measures from the inner box that remains after taking the corner radius off each half
        // size; outside is then the signed distance to the rounded edge. For RoundedRect at (63,
        // 32), qx is 31 - 17 = 14 and outside is 14 - 14 = 0, giving coverage 0.5.
        float qx = MathF.Abs(x - cx) - (hx - r), qy = MathF.Abs(y - cy) - (hy - r);
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        return Math.Clamp(0.5f - outside, 0f, 1f);
    }

    /// <summary>
    /// Uses the distance to the nearest side, negative outside. Sides on whole coordinates come out
    /// sharp, since the pixel centres beside them lie half a pixel away and give 1 and 0.
    /// </summary>
    static float Box(float x, float y, float x0, float y0, float x1, float y1)
        => Math.Clamp(MathF.Min(MathF.Min(x - x0, x1 - x), MathF.Min(y - y0, y1 - y)) + 0.5f, 0f, 1f);

    /// <summary>Inside a convex polygon, either winding (soft edge).</summary>
    static float Poly(float x, float y, ReadOnlySpan<Vector2> p)
    {
        // The sign of the doubled area tells the winding and flips the side test below, so inside
        // is positive for both orders. The gem relies on this: its crown runs clockwise, its point
        // counter-clockwise.
        float area = 0;
        for (int i = 0; i < p.Length; i++) area += p[i].X * p[(i + 1) % p.Length].Y - p[(i + 1) % p.Length].X * p[i].Y;
        float sign = area >= 0 ? 1f : -1f;
        float d = float.MaxValue;
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            // Neighbouring points must differ, as an edge of zero length has no direction.
            var e = Vector2.Normalize(b - a);
            float side = ((x - a.X) * -e.Y + (y - a.Y) * e.X) * sign;
            // The smallest distance over the edges decides, which holds only for convex shapes.
            d = MathF.Min(d, side);
        }
        return Math.Clamp(d + 0.5f, 0f, 1f);
    }

    static Texture2D BuildInline()
    {
        const int c = InlineCell;
        var t = new Texture2D(c * InlineCount, c, "Inline Icons");
        // Paints one cell in coordinates local to it, from 0 to 64 with y upward, so a shape
        // cannot spill into its neighbour. Pixels with zero alpha are not written.
        void Put(int cell, Func<float, float, Color> f)
        {
            for (int y = 0; y < c; y++)
                for (int x = 0; x < c; x++)
                {
                    var col = f(x + 0.5f, y + 0.5f);
                    if (col.A > 0f) t.SetPixel(cell * c + x, y, col);
                }
        }
        var gold = new Color(1f, 0.8f, 0.15f);
        var goldDark = new Color(0.75f, 0.52f, 0.05f);
        // 0: cash coin, a gold disc with a darker rim and a bar across.
        Put(0, (x, y) =>
        {
            float outer = Disc(x, y, 32, 32, 29), inner = Disc(x, y, 32, 32, 23);
            // Multiplying by inner keeps the mark off the rim.
            float mark = MathF.Max(Box(x, y, 28, 14, 36, 50), Box(x, y, 20, 28, 44, 36)) * inner;
            var col = Color.Lerp(goldDark, gold, inner);
            col = Color.Lerp(col, goldDark, mark);
            return new Color(col.R, col.G, col.B, outer);
        });
        // 1: gem, a blue cut diamond: a crown on a point.
        Put(1, (x, y) =>
        {
            Span<Vector2> crown = [new(10, 40), new(22, 54), new(42, 54), new(54, 40)];
            Span<Vector2> point = [new(10, 40), new(32, 8), new(54, 40)];
            float a = MathF.Max(Poly(x, y, point), Poly(x, y, crown));
            float facet = Poly(x, y, stackalloc Vector2[] { new(22, 40), new(32, 12), new(42, 40) });
            var col = Color.Lerp(new Color(0.2f, 0.55f, 1f), new Color(0.6f, 0.9f, 1f), facet);
            return new Color(col.R, col.G, col.B, a);
        });
        // 2: star: five point triangles around a pentagon.
        var star = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and steps by 36 degrees, alternating radius 28 and 12: star[0] is
            // (32, 60), and odd entries are the inner corners.
            float ang = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 28 : 12;
            star[i] = new Vector2(32 + MathF.Cos(ang) * r, 32 + MathF.Sin(ang) * r);
        }
        Put(2, (x, y) =>
        {
            float a = 0;
            // A star is not convex, so it is joined from pieces Poly can handle. Adding 9 modulo
            // 10 gives the previous corner: for tip 0, corners 9 and 1.
            for (int i = 0; i < 10; i += 2)
                a = MathF.Max(a, Poly(x, y, [star[(i + 9) % 10], star[i], star[(i + 1) % 10]]));
            a = MathF.Max(a, Poly(x, y, [star[1], star[3], star[5], star[7], star[9]]));
            return new Color(1f, 0.85f, 0.2f, a);
        });
        // 3: heart: two discs on a point.
        Put(3, (x, y) =>
        {
            float a = MathF.Max(MathF.Max(Disc(x, y, 22, 40, 13), Disc(x, y, 42, 40, 13)), Poly(x, y, stackalloc Vector2[] { new(10, 36), new(32, 8), new(54, 36), new(32, 46) }));
            return new Color(0.9f, 0.15f, 0.2f, a);
        });
        // 4: ammunition, three brass rounds with copper tips.
        Put(4, (x, y) =>
        {
            float body = 0, tip = 0;
            for (int i = 0; i < 3; i++)
            {
                float cx = 16 + i * 16;
                body = MathF.Max(body, Box(x, y, cx - 5, 8, cx + 5, 38));
                // A disc on top of the short box rounds the nose, up to y = 49.
                tip = MathF.Max(tip, MathF.Max(Box(x, y, cx - 5, 38, cx + 5, 44), Disc(x, y, cx, 44, 5)) * (y > 38 ? 1 : 0));
            }
            float a = MathF.Max(body, tip);
            var col = tip > body ? new Color(0.8f, 0.45f, 0.2f) : new Color(0.85f, 0.7f, 0.25f);
            return new Color(col.R, col.G, col.B, a);
        });
        // 5: clock.
        Put(5, (x, y) =>
        {
            float face = Disc(x, y, 32, 32, 28);
            float hands = MathF.Max(Box(x, y, 30, 32, 34, 52), Box(x, y, 32, 30, 48, 34));
            // The area beyond radius 24 takes the colour of the hands, which draws a rim 4 pixels
            // wide inside the face.
            var col = Color.Lerp(new Color(0.95f, 0.95f, 0.95f), new Color(0.15f, 0.15f, 0.2f), MathF.Max(hands, 1f - Disc(x, y, 32, 32, 24)));
            return new Color(col.R, col.G, col.B, face);
        });
        // 6: key.
        Put(6, (x, y) =>
        {
            // A disc with a hole forms the bow; the shaft and one tooth overlap slightly, so no
            // gap shows between them.
            float a = MathF.Max(MathF.Min(Disc(x, y, 20, 32, 12), 1f - Disc(x, y, 20, 32, 5)), MathF.Max(Box(x, y, 30, 29, 56, 35), Box(x, y, 48, 22, 53, 30)));
            return new Color(0.95f, 0.75f, 0.3f, a);
        });
        // 7: shield.
        Put(7, (x, y) =>
        {
            // The box starts at 28 and the point ends at 30, so the two overlap.
            float a = MathF.Max(Box(x, y, 12, 28, 52, 56), Poly(x, y, stackalloc Vector2[] { new(12, 30), new(32, 6), new(52, 30) }));
            return new Color(0.3f, 0.7f, 0.35f, a);
        });
        t.Apply();
        Texture.Register(t);
        return t;
    }
}
