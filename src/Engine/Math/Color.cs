/*
 * Keeps colours as four floats for arithmetic and as four bytes for storage, and converts between
 * the two. Bytes and hex text become floats through FromBytes; floats become bytes through ToByte,
 * which clamps. The constructor and the operators don't clamp, so sums and products may leave 0..1
 * until that last step. Hue conversion and text parsing are static helpers that build new values,
 * and the one thing they share is the name table.
 */
using System.Globalization;

namespace Engine;

/// <summary>An RGBA colour, each channel 0..1.</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>
    /// The 0..1 range is a convention that nothing enforces here.
    /// </summary>
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);
    public static Color Yellow => new(1f, 0.92f, 0.016f);
    public static Color Cyan => new(0f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);
    public static Color Grey => Gray;
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>Perceived brightness of the colour.</summary>
    public readonly float Grayscale => 0.299f * R + 0.587f * G + 0.114f * B;

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>
    /// Dividing by 255 maps 255 to exactly 1, and ToByte turns each result back into the same byte.
    /// </summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathx.Clamp01(t));

    /// <summary>
    /// A t outside 0..1 runs past the ends: from 0.2 to 0.6, t = 1.5 gives 0.8. Alpha is blended
    /// like the other channels.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// Alpha is scaled too, so opaque red times 0.5 is also half transparent; WithAlpha can restore
    /// it.
    /// </summary>
    public static Color operator *(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A * f);
    public static Color operator *(float f, Color c) => c * f;
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    /// <summary>
    /// Alpha takes part here as well: opaque minus opaque has alpha 0, just as opaque plus opaque
    /// has alpha 2.
    /// </summary>
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Exact comparison without tolerance. float.Equals treats NaN as equal to NaN, which keeps
    /// equality in step with GetHashCode; == goes through here too.
    /// </summary>
    public readonly bool Equals(Color o) => R.Equals(o.R) && G.Equals(o.G) && B.Equals(o.B) && A.Equals(o.A);
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override readonly string ToString()
        => string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", R, G, B, A);

    public static implicit operator Color(Color32 c) => FromBytes(c.R, c.G, c.B, c.A);

    /// <summary>Clamps each channel to 0..1 and rounds to the nearest byte.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Clamping first keeps the cast within byte range. Ties round to even: 0.5 gives 127.5, then
    /// 128.
    /// </summary>
    static byte ToByte(float v) => (byte)MathF.Round(Mathx.Clamp01(v) * 255f);

    // ------------------------------------------------------------ HSV

    /// <summary>Hue, saturation and value, each 0..1 (hue 0 is red).</summary>
    public static void RGBToHSV(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        float min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float d = max - min;
        v = max;
        // Black has max 0, so the guard avoids dividing zero by zero.
        s = max > 0f ? d / max : 0f;
        // Equal channels are a grey without a hue; the divisions below would have a zero divisor.
        if (d <= 0f)
        {
            h = 0f;
            return;
        }
        float sector;
        // The largest channel picks the base sector (0, 2 or 4) and the other two shift it by up
        // to 1. Magenta (1, 0, 1) takes the red branch: -1, then -1/6, which wraps to 5/6.
        if (max == c.R) sector = (c.G - c.B) / d;
        else if (max == c.G) sector = 2f + (c.B - c.R) / d;
        else sector = 4f + (c.R - c.G) / d;
        h = Mathx.Repeat(sector / 6f, 1f);
        // Wrapping a tiny negative hue can round up to 1, which is red again, so it becomes 0.
        if (h >= 1f) h = 0f;
    }

    /// <summary>Opaque colour from hue (wraps), saturation and value (0..1).</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        // Only saturation is clamped; a v above 1 passes through into the channels.
        s = Mathx.Clamp01(s);
        if (s == 0f) return new Color(v, v, v);
        float sector = Mathx.Repeat(h, 1f) * 6f;
        // If rounding gives 6, the last arm would run with f = 0 and return magenta instead of
        // red.
        if (sector >= 6f) sector = 0f;
        int i = (int)sector;
        float f = sector - i;
        // p is the lowest channel, q falls and t rises across the sector. With h = 1/12 and s = v
        // = 1, sector is 0.5, so t = 0.5 and the result is (1, 0.5, 0).
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    // ------------------------------------------------------------ text

    /// <summary>
    /// Reads "#RRGGBB", "#RRGGBBAA" or a colour name from rich-text tags (red, yellow, green, white, black,
    /// blue, orange, cyan, magenta, grey, gray), ignoring case. On failure <paramref name="color"/> is clear.
    /// </summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Set before any return, so a bad digit midway leaves no partly read colour.
        color = Clear;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] == '#')
        {
            var hex = text.AsSpan(1);
            // Three-digit shorthand such as "#FFF" is rejected.
            if (hex.Length != 6 && hex.Length != 8) return false;
            Span<byte> b = stackalloc byte[4];
            // Six digits leave this opaque alpha in place; eight overwrite it.
            b[3] = 255;
            for (int i = 0; i < hex.Length / 2; i++)
            {
                int hi = HexDigit(hex[2 * i]), lo = HexDigit(hex[2 * i + 1]);
                if (hi < 0 || lo < 0) return false;
                b[i] = (byte)(hi * 16 + lo);
            }
            color = FromBytes(b[0], b[1], b[2], b[3]);
            return true;
        }
        // Compared in place: rich text is parsed while drawing, so no lower-cased copies.
        foreach (var (name, c) in names)
            if (text.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                color = c;
                return true;
            }
        return false;
    }

    /// <summary>
    /// "yellow" uses the softer Yellow above, so it differs from "#FFFF00".
    /// </summary>
    static readonly (string Name, Color Color)[] names =
    {
        ("red", Red), ("yellow", Yellow), ("green", Green), ("white", White), ("black", Black), ("blue", Blue),
        ("orange", new Color(1f, 165f / 255f, 0f)), ("cyan", Cyan), ("magenta", Magenta), ("grey", Gray), ("gray", Gray),
    };

    /// <summary>
    /// -1 marks a character that isn't a hex digit; callers must test for it before combining
    /// digits.
    /// </summary>
    static int HexDigit(char ch) => ch switch
    {
        >= '0' and <= '9' => ch - '0',
        >= 'a' and <= 'f' => ch - 'a' + 10,
        >= 'A' and <= 'F' => ch - 'A' + 10,
        _ => -1,
    };
}

/// <summary>An 8-bit-per-channel colour, as textures and vertex data store it.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;

    public Color32(byte r, byte g, byte b, byte a = 255)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);

    public readonly bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "RGBA({0}, {1}, {2}, {3})", R, G, B, A);
}
