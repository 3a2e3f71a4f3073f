using System.Numerics;

namespace Engine;

/// <summary>Something the UI draws: a coloured rectangle, an image or text. A raycast target takes clicks.</summary>
public abstract class Graphic : UIBehaviour
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    /// <summary>Multiplied in by selectables (hover and press colours) and toggles (checkmark on or off).</summary>
    [NonSerialized] internal Color tint = Color.White;

    /// <summary>The colour drawn this frame.</summary>
    public Color DrawColor => Color * tint;
}

public enum ImageType { Simple, Sliced, Tiled, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Where a fill starts: for horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right, 2 top, 3 left.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1, Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>A sprite (or a plain colour without one), stretched, nine-sliced or partly filled.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Radial360;
    public int FillOrigin;
    public bool FillClockwise = true;
    public bool PreserveAspect;
    float fillAmount = 1f;

    /// <summary>Share drawn when filled, 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public Sprite? OverrideSprite
    {
        get => Sprite;
        set => Sprite = value;
    }
}

/// <summary>Any texture, such as a camera's render texture (the minimap).</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture;
    /// <summary>Part of the texture shown, in 0..1 from the bottom-left.</summary>
    public Rect UvRect = new(0, 0, 1, 1);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>A TrueType font file; the backend loads it. Without one the default sans font is used.</summary>
public sealed class Font : Object
{
    public string? Path { get; }
    public string? BoldPath { get; }

    public Font(string? path, string? boldPath = null, string name = "Font")
    {
        Path = path;
        BoldPath = boldPath;
        Name = name;
    }

    static Font? @default;

    /// <summary>DejaVu Sans from the system fonts when present (the backend falls back to its own font).</summary>
    public static Font Default => @default ??= new Font(Find("DejaVuSans.ttf"), Find("DejaVuSans-Bold.ttf"), "DejaVu Sans");

    static string? Find(string file)
    {
        foreach (var dir in new[] { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/local/share/fonts" })
        {
            var p = System.IO.Path.Combine(dir, file);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

/// <summary>Measures text; the window backend installs one that knows the real glyphs.</summary>
public interface ITextMeasure
{
    /// <summary>Advance width of the characters at a font size, in the same units as the size.</summary>
    float Width(Font font, ReadOnlySpan<char> text, float size, bool bold);
}

public static class TextMetrics
{
    sealed class Approximate : ITextMeasure
    {
        public float Width(Font font, ReadOnlySpan<char> text, float size, bool bold) => text.Length * size * (bold ? 0.62f : 0.56f);
    }

    public static ITextMeasure Measure { get; set; } = new Approximate();

    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineHeight = 1.2f;
}

/// <summary>
/// A text field. With rich text on it reads colour, bold, italic and size tags and inline sprites
/// ("&lt;sprite=1&gt;"); unknown or broken tags show as written and unclosed tags run to the end.
/// </summary>
public sealed class Text : Graphic
{
    string text = "";
    public float FontSize = 24f;
    public Font? Font;
    public FontStyle FontStyle = FontStyle.Normal;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool RichText = true;
    public bool WordWrap = true;
    public float LineSpacing = 1f;
    /// <summary>Shrinks the size (down to <see cref="MinFontSize"/>) until the text fits.</summary>
    public bool BestFit;
    public float MinFontSize = 10f;

    [NonSerialized] internal TextLayout? layout;

    public Text()
    {
        Color = new Color(0.196f, 0.196f, 0.196f);
    }

    public string Value
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>The text with its tags removed (sprites become nothing).</summary>
    public string PlainText
    {
        get
        {
            var runs = new List<TextRun>();
            var buffer = new System.Text.StringBuilder();
            RichTextParser.Parse(text, RichText, runs, buffer);
            var sb = new System.Text.StringBuilder();
            foreach (var r in runs) if (r.Sprite < 0) sb.Append(buffer.ToString(r.Start, r.Length));
            return sb.ToString();
        }
    }

    public Font EffectiveFont => Font ?? Font.Default;

    /// <summary>The laid-out lines for the current rectangle (rebuilt only when something changed).</summary>
    public TextLayout GetLayout()
    {
        layout ??= new TextLayout();
        layout.Update(this);
        return layout;
    }

    public float PreferredWidth => GetLayout().ContentWidth;
    public float PreferredHeight => GetLayout().ContentHeight;
}
