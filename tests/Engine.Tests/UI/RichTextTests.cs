/*
 * Checks the rich text parser, its colour reader and the text layout, without starting a runtime.
 * Describe flattens the parser's runs into one string with "|" between runs, so each table row
 * pairs a source with its expected runs and styles. Style markers are added only where a run
 * differs from plain text at the base size of 20. The layout tests rely on the fixed character
 * width of the headless measure.
 */
using System.Globalization;
using System.Text;

namespace Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>Runs as "text" plus markers: *b bold, *i italic, #RRGGBB colour, @N size; sprites as {sN}.</summary>
    static string Describe(string source, bool rich = true)
    {
        var runs = new List<TextRun>();
        var plain = new StringBuilder();
        RichTextParser.Parse(source, rich, runs, plain, baseSize: 20f);
        var parts = new List<string>();
        foreach (var r in runs)
        {
            // A sprite index of 0 or more marks a picture run, so its range in the plain text is
            // not read.
            if (r.Sprite >= 0) { parts.Add("{s" + r.Sprite + "}"); continue; }
            // Runs hold only a start and a length into the shared plain text, which has the tags
            // already taken out.
            var s = plain.ToString(r.Start, r.Length);
            if (r.Bold) s += "*b";
            if (r.Italic) s += "*i";
            if (r.HasColor) s += "#" + Hex(r.Color);
            if (r.Size != 20f) s += "@" + r.Size.ToString(CultureInfo.InvariantCulture);
            parts.Add(s);
        }
        return string.Join("|", parts);
    }

    /// <summary>
    /// Rounds before the cast, because a cast alone cuts off the fraction and could turn 127.99
    /// into 127. Alpha is left out.
    /// </summary>
    static string Hex(Color c) => $"{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";

    /// <summary>
    /// The rows fix these rules: closing an inner colour brings back the outer one, closers may
    /// cross, an unclosed tag lasts to the end, and stray closers vanish. Unknown tags and bad
    /// values stay as text. Sizes may be relative to 20: 50% gives 10 and +4 gives 24.
    /// </summary>
    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("", "")]
    [InlineData("<b>bold</b> rest", "bold*b| rest")]
    [InlineData("<color=red>r<b>rb</b></color>n", "r#FF0000|rb*b#FF0000|n")]
    [InlineData("<color=#00FF00>unclosed to the end", "unclosed to the end#00FF00")]
    [InlineData("<color=#0F0>short<color=yellow>in</color>out", "short#00FF00|in#FFFF00|out#00FF00")]
    [InlineData("<b><i>both</b>i</i>", "both*b*i|i*i")]
    [InlineData("5000<sprite=0>", "5000|{s0}")]
    [InlineData("12 / 90 <sprite=4> and <sprite index=1>", "12 / 90 |{s4}| and |{s1}")]
    [InlineData("<size=40>big</size>small", "big@40|small")]
    [InlineData("<size=50%>half</size>", "half@10")]
    [InlineData("<size=+4>more", "more@24")]
    [InlineData("</b></color>stray closers", "stray closers")]
    [InlineData("<unknown>tag", "<unknown>tag")]
    [InlineData("<color=notacolour>x", "<color=notacolour>x")]
    [InlineData("<sprite=abc> <sprite=-1>", "<sprite=abc> <sprite=-1>")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("open <b never closed", "open <b never closed")]
    [InlineData("line<br>break", "line\nbreak")]
    public void Parses_tags(string source, string expected) => Assert.Equal(expected, Describe(source));

    [Fact]
    public void Rich_text_off_keeps_tags_as_text() => Assert.Equal("<b>x</b><sprite=1>", Describe("<b>x</b><sprite=1>", rich: false));

    /// <summary>
    /// Eight digits end with alpha, so 80 hex is 128 / 255. Three digits are each doubled, so #abc
    /// reads as AABBCC, and alpha is 1 when not given.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", 1f, 0f, 0f, 128 / 255f)]
    [InlineData("#abc", 0xAA / 255f, 0xBB / 255f, 0xCC / 255f, 1f)]
    [InlineData("orange", 1f, 0.647f, 0f, 1f)]
    public void Parses_colours(string text, float r, float g, float b, float a)
    {
        Assert.True(RichTextParser.TryParseColor(text, out var c));
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
        Assert.Equal(a, c.A, 3);
    }

    /// <summary>
    /// Five digits fit no accepted form and G is no hex digit; the empty string must give false,
    /// not an exception.
    /// </summary>
    [Theory]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("")]
    public void Rejects_bad_colours(string text) => Assert.False(RichTextParser.TryParseColor(text, out _));

    [Fact]
    public void Wraps_at_word_ends_and_aligns_lines()
    {
        // The headless measure is 0.56 of the size per character: "aaaa" at size 10 is 22.4 wide.
        var layout = new TextLayout();
        // One character is 5.6 wide, so "aaaa bbbb" takes 50.4 and fits in 51, while the space
        // after it would reach 56. That space must therefore not count against the width.
        layout.Build("aaaa bbbb cccc", rich: true, size: 10, width: 51, height: 100, TextAnchor.UpperRight, wrap: true);
        Assert.Equal(2, layout.LineCount);
        var runs = layout.Runs;
        // First line "aaaa bbbb" (trailing space dropped), right aligned against 51.
        Assert.Equal(51f, runs[0].X + runs[0].Width, 2);
        Assert.Equal("aaaa bbbb", layout.Plain.Slice(runs[0].Start, runs[0].Length).ToString());
        // Layout y grows downward, unlike screen pixels, so the later line has the larger Y.
        Assert.True(runs[^1].Y > runs[0].Y);
    }

    [Fact]
    public void Sprites_take_room_in_the_line()
    {
        var layout = new TextLayout();
        layout.Build("10<sprite=1>", rich: true, size: 20, width: 500, height: 50, TextAnchor.MiddleLeft, wrap: false);
        var runs = layout.Runs;
        Assert.Equal(2, runs.Count);
        Assert.Equal(1, runs[1].Sprite);
        Assert.True(runs[1].X >= runs[0].X + runs[0].Width - 0.01f);
        // The two digits take 2 x 0.56 x 20 = 22.4 and the sprite 22 at this size, so the content
        // is 44.4 wide.
        Assert.Equal(runs[0].Width + 22f, layout.ContentWidth, 2);
    }
}
