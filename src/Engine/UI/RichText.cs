/*
 * Turns tagged text into positioned, single-style runs that can be drawn. RichTextParser.Parse
 * strips the tags into a plain character buffer and a list of TextRuns that index it. TextLayout
 * then cuts those runs into words, spaces, newlines and sprites, measures them with
 * TextMetrics.Measure, breaks them into lines and emits GlyphRuns placed by alignment.
 * Text.GetLayout enters through Update, which rebuilds only when an input differs from the last
 * build; the public Build lays out a bare string. The lists and the character buffer are reused,
 * so results hold only until the next build.
 */
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>A stretch of text with one style, or one inline sprite (<see cref="Sprite"/> ≥ 0).</summary>
public struct TextRun
{
    /// <summary>Start and length in the parsed plain text (sprites have length 0).</summary>
    public int Start, Length;
    /// <summary>
    /// False while no colour tag is open; Color is then left at its default and is not a chosen
    /// colour.
    /// </summary>
    public bool HasColor;
    public Color Color;
    public bool Bold, Italic;
    /// <summary>Font size of the run.</summary>
    public float Size;
    /// <summary>
    /// Text runs must set -1 explicitly, because a default-initialised run holds 0, which reads as
    /// sprite number 0.
    /// </summary>
    public int Sprite;

    public override readonly string ToString()
        => Sprite >= 0 ? $"[sprite {Sprite}]" : FormattableString.Invariant($"[{Start}+{Length} b={Bold} i={Italic} size={Size} color={(HasColor ? Color.ToString() : "-")}]");
}

/// <summary>Reads rich-text tags: b, i, color, size, sprite and br. Anything else stays literal text.</summary>
public static class RichTextParser
{
    /// <summary>
    /// Counts open tags instead of holding flags, so nesting works: in
    /// "&lt;b&gt;&lt;b&gt;x&lt;/b&gt;y&lt;/b&gt;" the y is still bold. A bold base style counts as
    /// one tag already open.
    /// </summary>
    struct State
    {
        public int Bold, Italic;
    }

    /// <summary>Parses <paramref name="source"/> into <paramref name="runs"/> over the plain text in <paramref name="plain"/>.</summary>
    public static void Parse(string source, bool rich, List<TextRun> runs, StringBuilder plain, float baseSize = 24f, bool baseBold = false)
    {
        // Both outputs are emptied first, so callers can pass the same list and builder again.
        // Runs come out in source order and their Start values never decrease.
        runs.Clear();
        plain.Clear();
        var colors = new List<Color>();
        var sizes = new List<float>();
        var st = new State { Bold = baseBold ? 1 : 0 };
        int i = 0;
        while (i < source.Length)
        {
            char ch = source[i];
            if (rich && ch == '<')
            {
                int close = source.IndexOf('>', i + 1);
                // A rejected tag costs only its '<', which is added as text before scanning
                // resumes at the next character. In "a < b <b>x" the first '<' pairs with the only
                // '>' and fails on its leading space, yet the real tag after it is still found.
                if (close > i && TryTag(source.AsSpan(i + 1, close - i - 1), ref st, colors, sizes, baseSize, runs, plain))
                {
                    i = close + 1;
                    continue;
                }
            }
            Append(runs, plain, ch, st, colors, sizes, baseSize);
            i++;
        }
    }

    static float CurrentSize(List<float> sizes, float baseSize) => sizes.Count > 0 ? sizes[^1] : baseSize;

    /// <summary>
    /// Adds one character in the current style, lengthening the last run when the style matches and
    /// starting a new one otherwise. The innermost open colour and size win, being the last in
    /// their lists.
    /// </summary>
    static void Append(List<TextRun> runs, StringBuilder plain, char ch, in State st, List<Color> colors, List<float> sizes, float baseSize)
    {
        bool hasColor = colors.Count > 0;
        var color = hasColor ? colors[^1] : default;
        float size = CurrentSize(sizes, baseSize);
        bool bold = st.Bold > 0, italic = st.Italic > 0;
        if (runs.Count > 0)
        {
            var last = runs[^1];
            if (last.Sprite < 0 && last.Start + last.Length == plain.Length && last.HasColor == hasColor && (!hasColor || last.Color == color)
                && last.Bold == bold && last.Italic == italic && last.Size == size)
            {
                last.Length++;
                // TextRun is a struct, so last is a copy and the longer length is lost unless it
                // is stored back.
                runs[^1] = last;
                plain.Append(ch);
                return;
            }
        }
        runs.Add(new TextRun { Start = plain.Length, Length = 1, HasColor = hasColor, Color = color, Bold = bold, Italic = italic, Size = size, Sprite = -1 });
        plain.Append(ch);
    }

    /// <summary>
    /// Applies one tag, given without its angle brackets, and returns whether it was understood.
    /// State, lists and runs are changed only on paths that return true, so a refused tag can be
    /// shown as written. A closing tag with nothing open is swallowed without effect.
    /// </summary>
    static bool TryTag(ReadOnlySpan<char> tag, ref State st, List<Color> colors, List<float> sizes, float baseSize, List<TextRun> runs, StringBuilder plain)
    {
        if (tag.Length == 0 || char.IsWhiteSpace(tag[0])) return false;
        if (Is(tag, "b")) { st.Bold++; return true; }
        if (Is(tag, "/b")) { if (st.Bold > 0) st.Bold--; return true; }
        if (Is(tag, "i")) { st.Italic++; return true; }
        if (Is(tag, "/i")) { if (st.Italic > 0) st.Italic--; return true; }
        // Becomes a real newline in the plain text, which the layout later treats as a forced line
        // end.
        if (Is(tag, "br")) { Append(runs, plain, '\n', st, colors, sizes, baseSize); return true; }
        if (Is(tag, "/color")) { if (colors.Count > 0) colors.RemoveAt(colors.Count - 1); return true; }
        if (Is(tag, "/size")) { if (sizes.Count > 0) sizes.RemoveAt(sizes.Count - 1); return true; }
        if (StartsWith(tag, "color="))
        {
            if (!TryParseColor(Unquote(tag[6..]), out var c)) return false;
            colors.Add(c);
            return true;
        }
        if (StartsWith(tag, "size="))
        {
            var v = Unquote(tag[5..]);
            float cur = CurrentSize(sizes, baseSize);
            float size;
            // A percentage refers to the base size, not the enclosing size, while a signed number
            // adds to the enclosing size. With base 24 inside "size=30", "50%" gives 12 and "+6"
            // gives 36. The signed case must precede the plain one, since the number parser
            // accepts signs too; "+6px" fails there and ends as an absolute 6.
            if (v.EndsWith("%") && TryFloat(v[..^1], out var pct)) size = baseSize * pct / 100f;
            else if (v.Length > 1 && (v[0] == '+' || v[0] == '-') && TryFloat(v, out var delta)) size = cur + delta;
            else if (v.EndsWith("px") && TryFloat(v[..^2], out var px)) size = px;
            else if (TryFloat(v, out var abs)) size = abs;
            else return false;
            // Sizes below 1 are raised to 1, so zero or a large negative step still leaves a
            // positive size.
            sizes.Add(MathF.Max(1f, size));
            return true;
        }
        if (StartsWith(tag, "sprite"))
        {
            // Accepts "sprite=1", "sprite index=1" and quoted numbers; any other form, or a
            // negative index, is refused.
            var rest = tag[6..].TrimStart();
            if (StartsWith(rest, "index=")) rest = rest[6..];
            else if (rest.Length > 0 && rest[0] == '=') rest = rest[1..];
            else return false;
            if (!int.TryParse(Unquote(rest), NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) || index < 0) return false;
            // A sprite adds no characters, so the next text run starts at the same position. Open
            // colour tags are not passed on to it.
            runs.Add(new TextRun
            {
                Start = plain.Length, Length = 0, HasColor = false, Bold = st.Bold > 0, Italic = st.Italic > 0,
                Size = CurrentSize(sizes, baseSize), Sprite = index,
            });
            return true;
        }
        return false;
    }

    static bool Is(ReadOnlySpan<char> tag, string name) => tag.Equals(name, StringComparison.OrdinalIgnoreCase);
    static bool StartsWith(ReadOnlySpan<char> tag, string prefix) => tag.StartsWith(prefix, StringComparison.OrdinalIgnoreCase);

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        // Strips one pair of matching quotes; the length check keeps a lone quote character from
        // being cut as both ends.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }

    /// <summary>
    /// The invariant culture keeps "1.5" meaning the same on machines that use a decimal comma.
    /// </summary>
    static bool TryFloat(ReadOnlySpan<char> s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);

    /// <summary>
    /// Names match in any letter case. Here "green" is the half-strength one and "lime" is full
    /// green.
    /// </summary>
    static readonly Dictionary<string, Color> named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(1, 0, 0), ["green"] = new(0, 0.5f, 0), ["lime"] = new(0, 1, 0), ["blue"] = new(0, 0, 1),
        ["yellow"] = new(1, 1, 0), ["white"] = new(1, 1, 1), ["black"] = new(0, 0, 0), ["orange"] = new(1, 0.647f, 0),
        ["purple"] = new(0.5f, 0, 0.5f), ["cyan"] = new(0, 1, 1), ["aqua"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1),
        ["grey"] = new(0.5f, 0.5f, 0.5f), ["gray"] = new(0.5f, 0.5f, 0.5f), ["brown"] = new(0.647f, 0.165f, 0.165f),
        ["lightblue"] = new(0.678f, 0.847f, 0.902f), ["darkblue"] = new(0, 0, 0.545f), ["silver"] = new(0.753f, 0.753f, 0.753f),
        ["maroon"] = new(0.5f, 0, 0), ["navy"] = new(0, 0, 0.5f), ["olive"] = new(0.5f, 0.5f, 0), ["teal"] = new(0, 0.5f, 0.5f),
    };

    /// <summary>"#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> s, out Color c)
    {
        c = default;
        if (s.Length == 0) return false;
        if (s[0] != '#') return named.TryGetValue(s.ToString(), out c);
        var hex = s[1..];
        if (hex.Length is not (3 or 4 or 6 or 8)) return false;
        Span<int> ch = stackalloc int[4];
        // Alpha starts opaque and is overwritten only by the four-channel forms.
        ch[3] = 255;
        bool shortForm = hex.Length <= 4;
        int n = shortForm ? hex.Length : hex.Length / 2;
        for (int k = 0; k < n; k++)
        {
            int v;
            if (shortForm)
            {
                int d = HexDigit(hex[k]);
                if (d < 0) return false;
                // Multiplying by 17 repeats the digit: 8 becomes 136, the same as "88", and F
                // becomes 255.
                v = d * 17;
            }
            else
            {
                int hi = HexDigit(hex[k * 2]), lo = HexDigit(hex[k * 2 + 1]);
                if (hi < 0 || lo < 0) return false;
                v = hi * 16 + lo;
            }
            ch[k] = v;
        }
        c = new Color(ch[0] / 255f, ch[1] / 255f, ch[2] / 255f, ch[3] / 255f);
        return true;
    }

    static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}

/// <summary>One drawable piece of laid-out text: text of one style on one line, or one sprite.</summary>
public struct GlyphRun
{
    /// <summary>Top-left of the run, in the text rectangle's units from its top-left corner, y down.</summary>
    public float X, Y;
    public float Width;
    /// <summary>
    /// Range in the Plain text of the layout that made this run; a sprite has length 0.
    /// </summary>
    public int Start, Length;
    public float Size;
    public bool HasColor;
    public Color Color;
    public bool Bold, Italic;
    public int Sprite;
}

/// <summary>Lines of a text field, placed in its rectangle by alignment and wrapped at word ends.</summary>
public sealed class TextLayout
{
    readonly List<TextRun> runs = new();
    readonly StringBuilder plainBuilder = new();
    /// <summary>
    /// Grows but never shrinks; only the first plainLength characters belong to the current text
    /// and the rest may be stale.
    /// </summary>
    char[] plain = [];
    int plainLength;
    readonly List<GlyphRun> glyphs = new();

    /// <summary>
    /// Smallest unit of line breaking: a word, a stretch of spaces, a newline or a sprite. A piece
    /// stays within one TextRun, so one size and weight is enough to measure it.
    /// </summary>
    struct Piece
    {
        public int Run, Start, Length;
        public float Width, Size;
        public bool Space, Newline;
    }

    readonly List<Piece> pieces = new();
    /// <summary>
    /// first and count select from pieces; the count leaves out the newline and any spaces dropped
    /// at a wrap.
    /// </summary>
    readonly List<(int first, int count, float width, float height)> lines = new();

    // What the current layout was built from.
    string? lastText;
    float lastSize = -1, lastW = -1, lastH = -1, lastSpacing, lastMin;
    bool lastRich, lastWrap, lastBestFit;
    TextAnchor lastAlign;
    FontStyle lastStyle;
    Font? lastFont;

    public IReadOnlyList<GlyphRun> Runs => glyphs;
    public ReadOnlySpan<char> Plain => plain.AsSpan(0, plainLength);
    public float ContentWidth { get; private set; }
    public float ContentHeight { get; private set; }
    public int LineCount => lines.Count;
    /// <summary>The font size used after best fit.</summary>
    public float UsedSize { get; private set; }

    internal void Update(Text t)
    {
        var r = t.RectTransform.localRect;
        // Text is compared by reference, which is cheap; an equal but new string merely causes a
        // rebuild. Any further input that affects layout has to join both this test and the copies
        // below, or changes to it would go unnoticed.
        if (ReferenceEquals(lastText, t.Value) && lastSize == t.FontSize && lastW == r.Width && lastH == r.Height && lastRich == t.RichText
            && lastWrap == t.WordWrap && lastAlign == t.Alignment && lastStyle == t.FontStyle && ReferenceEquals(lastFont, t.Font)
            && lastSpacing == t.LineSpacing && lastBestFit == t.BestFit && lastMin == t.MinFontSize) return;
        lastText = t.Value; lastSize = t.FontSize; lastW = r.Width; lastH = r.Height; lastRich = t.RichText; lastWrap = t.WordWrap;
        lastAlign = t.Alignment; lastStyle = t.FontStyle; lastFont = t.Font; lastSpacing = t.LineSpacing; lastBestFit = t.BestFit; lastMin = t.MinFontSize;
        Build(t, r.Width, r.Height);
    }

    /// <summary>Lays out text without a component (tests and the immediate-mode GUI).</summary>
    public void Build(string text, bool rich, float size, float width, float height, TextAnchor align, bool wrap, Font? font = null, bool bold = false, float spacing = 1f)
    {
        // Forgets the cached text so that a later Update cannot mistake this result for its own.
        lastText = null;
        Run(text, rich, size, width, height, align, wrap, font ?? Font.Default, bold, spacing);
    }

    void Build(Text t, float width, float height)
    {
        bool bold = t.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        float size = t.FontSize;
        Run(t.Value, t.RichText, size, width, height, t.Alignment, t.WordWrap, t.EffectiveFont, bold, t.LineSpacing);
        if (!t.BestFit) return;
        // Shrinks by one unit per pass with a full rebuild each time, so 24 down to 10 takes at
        // most 14 more passes. Width is tested only without wrapping. Absolute size tags do not
        // shrink, while untagged, percentage and signed sizes follow the base.
        while ((ContentHeight > height + 0.01f || (!t.WordWrap && ContentWidth > width + 0.01f)) && size > t.MinFontSize)
        {
            size = MathF.Max(t.MinFontSize, size - 1f);
            Run(t.Value, t.RichText, size, width, height, t.Alignment, t.WordWrap, t.EffectiveFont, bold, t.LineSpacing);
        }
    }

    void Run(string text, bool rich, float size, float width, float height, TextAnchor align, bool wrap, Font font, bool bold, float spacing)
    {
        UsedSize = size;
        RichTextParser.Parse(text, rich, runs, plainBuilder, size, bold);
        plainLength = plainBuilder.Length;
        // At least doubles when it must grow, so text that lengthens gradually seldom allocates.
        if (plain.Length < plainLength) plain = new char[Math.Max(plainLength, plain.Length * 2)];
        plainBuilder.CopyTo(0, plain, 0, plainLength);

        var measure = TextMetrics.Measure;
        pieces.Clear();
        for (int ri = 0; ri < runs.Count; ri++)
        {
            var run = runs[ri];
            if (run.Sprite >= 0)
            {
                // A sprite takes 1.1 times its size in width, 22 at size 20, and wraps like a
                // word.
                pieces.Add(new Piece { Run = ri, Start = run.Start, Length = 0, Width = run.Size * 1.1f, Size = run.Size });
                continue;
            }
            int i = run.Start, end = run.Start + run.Length;
            while (i < end)
            {
                char c = plain[i];
                if (c == '\n') { pieces.Add(new Piece { Run = ri, Start = i, Length = 1, Size = run.Size, Newline = true }); i++; continue; }
                bool space = c == ' ' || c == '\t';
                int j = i + 1;
                while (j < end && plain[j] != '\n' && (plain[j] == ' ' || plain[j] == '\t') == space) j++;
                float w = measure.Width(font, plain.AsSpan(i, j - i), run.Size, run.Bold);
                pieces.Add(new Piece { Run = ri, Start = i, Length = j - i, Width = w, Size = run.Size, Space = space });
                i = j;
            }
        }

        // Greedy lines: a word that does not fit starts a new line; spaces at a break vanish.
        lines.Clear();
        int first = 0;
        float x = 0, lineMax = 0;
        // Offset of each piece from the start of its line; alignment is added later, once line
        // widths are known.
        var xs = new float[pieces.Count];
        for (int k = 0; k < pieces.Count; k++)
        {
            var p = pieces[k];
            if (p.Newline)
            {
                // An empty line has no tallest piece, so it takes the newline's own size and blank
                // lines keep their height.
                EndLine(first, k - first, x, lineMax > 0 ? lineMax : p.Size, spacing);
                first = k + 1; x = 0; lineMax = 0;
                continue;
            }
            // Spaces may hang past the edge, and the first piece on a line is never moved, so an
            // overlong word overflows instead of wrapping forever. With width 100, a word of 60, a
            // space of 10 and a word of 50 reach 120, so the second word wraps and the first line
            // is recorded as 60 wide. The 0.01 absorbs rounding.
            if (wrap && !p.Space && x > 0 && x + p.Width > width + 0.01f)
            {
                // Trailing spaces of the finished line do not count towards its width.
                int last = k - 1;
                float trimmed = x;
                while (last >= first && pieces[last].Space) { trimmed -= pieces[last].Width; last--; }
                EndLine(first, last - first + 1, trimmed, lineMax > 0 ? lineMax : p.Size, spacing);
                first = k; x = 0; lineMax = 0;
            }
            xs[k] = x;
            x += p.Width;
            lineMax = MathF.Max(lineMax, p.Size);
        }
        // The last line is added even when empty, so empty text still has one line of height and
        // "a\n" has two.
        EndLine(first, pieces.Count - first, x, lineMax > 0 ? lineMax : size, spacing);

        float total = 0, widest = 0;
        foreach (var l in lines) { total += l.height; widest = MathF.Max(widest, l.width); }
        ContentWidth = widest;
        ContentHeight = total;

        // Relies on TextAnchor listing three columns per row: MiddleRight is 5, giving column 2
        // and row 1.
        int col = (int)align % 3, row = (int)align / 3;
        // Text taller than the rectangle gets a negative start here, spilling evenly past both
        // edges when centred and past the top when bottom-aligned.
        float y = row switch { 0 => 0f, 1 => (height - total) * 0.5f, _ => height - total };
        glyphs.Clear();
        foreach (var l in lines)
        {
            float lx = col switch { 0 => 0f, 1 => (width - l.width) * 0.5f, _ => width - l.width };
            // Undoes EndLine's multiplication to recover the line's largest size. Size 12 beside
            // size 24 is then lowered by 9.6, and with spacing 1.5 the extra 14.4 of height is
            // split, moving the text down 7.2.
            float lineSize = l.height / (TextMetrics.LineHeight * spacing);
            for (int k = l.first; k < l.first + l.count; k++)
            {
                var p = pieces[k];
                var run = runs[p.Run];
                float gx = lx + xs[k];
                // Smaller text sits on the line's baseline.
                float gy = y + (lineSize - p.Size) * 0.8f + (l.height - lineSize * TextMetrics.LineHeight) * 0.5f;
                // Joins neighbouring words and spaces of one style into a single run. Equal Y and
                // touching character ranges are required, so text is not joined across lines or
                // across a sprite.
                if (glyphs.Count > 0 && run.Sprite < 0)
                {
                    var g = glyphs[^1];
                    if (g.Sprite < 0 && g.Start + g.Length == p.Start && g.Size == p.Size && g.Bold == run.Bold && g.Italic == run.Italic
                        && g.HasColor == run.HasColor && g.Color == run.Color && g.Y == gy)
                    {
                        g.Length += p.Length;
                        g.Width += p.Width;
                        glyphs[^1] = g;
                        continue;
                    }
                }
                glyphs.Add(new GlyphRun
                {
                    X = gx, Y = gy, Width = p.Width, Start = p.Start, Length = p.Length, Size = p.Size,
                    HasColor = run.HasColor, Color = run.Color, Bold = run.Bold, Italic = run.Italic, Sprite = run.Sprite,
                });
            }
            y += l.height;
        }
    }

    /// <summary>
    /// Height comes from the largest size on the line: 24 with spacing 1.5 gives 24 * 1.2 * 1.5 =
    /// 43.2.
    /// </summary>
    void EndLine(int first, int count, float width, float maxSize, float spacing)
        => lines.Add((first, Math.Max(0, count), width, maxSize * TextMetrics.LineHeight * spacing));
}
