/*
 * Checks colour parsing, byte conversion, HSV conversion, blending and formatting. The tests are
 * independent and need no runtime. Results that pass through bytes are compared exactly, while the
 * HSV results are mostly compared to four decimals because they go through divisions.
 */
namespace Engine.Tests;

public class ColorTests
{
    /// <summary>
    /// Hex text takes six digits, with alpha then 255, or eight with alpha last. Case is ignored
    /// for digits and names alike.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("#00ff00", 0, 255, 0, 255)]
    [InlineData("#0000FF80", 0, 0, 255, 128)]
    [InlineData("#12aBcD00", 0x12, 0xAB, 0xCD, 0)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("RED", 255, 0, 0, 255)]
    [InlineData("Orange", 255, 165, 0, 255)]
    [InlineData("white", 255, 255, 255, 255)]
    [InlineData("black", 0, 0, 0, 255)]
    [InlineData("blue", 0, 0, 255, 255)]
    [InlineData("green", 0, 255, 0, 255)]
    [InlineData("cyan", 0, 255, 255, 255)]
    [InlineData("magenta", 255, 0, 255, 255)]
    [InlineData("grey", 128, 128, 128, 255)]
    [InlineData("gray", 128, 128, 128, 255)]
    public void TryParseHtml_Reads(string text, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParseHtml(text, out var c));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), (Color32)c);
    }

    [Fact]
    public void TryParseHtml_YellowIsTheYellowConstant()
    {
        // Compared with the constant rather than with bytes, so the parser and Color.Yellow have
        // to change together.
        Assert.True(Color.TryParseHtml("yellow", out var c));
        Assert.Equal(Color.Yellow, c);
    }

    /// <summary>
    /// The hash is required, the digit count must be exactly six or eight, and text is not trimmed.
    /// On failure the out value is Clear, which callers will get if they ignore the result.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#FFF")]
    [InlineData("#FF00001")]
    [InlineData("#GG0000")]
    [InlineData("#FF0000FF00")]
    [InlineData("FF0000")]
    [InlineData("purple")]
    [InlineData(" red")]
    public void TryParseHtml_RejectsAndLeavesClear(string? text)
    {
        Assert.False(Color.TryParseHtml(text, out var c));
        Assert.Equal(Color.Clear, c);
    }

    [Fact]
    public void Color32_RoundTripsEveryByte_AndClampsOnTheWayDown()
    {
        for (int i = 0; i < 256; i++)
        {
            var b = (byte)i;
            // Green runs backwards and alpha at half speed, so a mix-up of those channels with red
            // or blue shows up.
            var c32 = new Color32(b, (byte)(255 - i), b, (byte)(i / 2));
            Assert.Equal(c32, (Color32)(Color)c32);
        }
        // 1.5 and -0.2 are clamped to 255 and 0, and 0.5 * 255 = 127.5 goes up to 128 instead of
        // being cut to 127.
        Assert.Equal(new Color32(255, 0, 128, 255), (Color32)new Color(1.5f, -0.2f, 0.5f, 1f));
        Assert.Equal(new Color(1f, 0f, 0.2f, 1f), Color.FromBytes(255, 0, 51));
    }

    /// <summary>
    /// Hue is a fraction of the full circle. For (1, 0, 0.5) red is the largest, so the hue is (0 -
    /// 0.5) / 6 = -1/12, which wraps to 11/12. Greys have no hue and report 0 for hue and
    /// saturation; black must also get by without dividing by its zero maximum.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 1f, 0f, 1f / 3f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, 2f / 3f, 1f, 1f)]
    [InlineData(1f, 1f, 0f, 1f / 6f, 1f, 1f)]
    [InlineData(1f, 0f, 0.5f, 11f / 12f, 1f, 1f)]
    [InlineData(0.5f, 0.25f, 0.25f, 0f, 0.5f, 0.5f)]
    [InlineData(0.4f, 0.4f, 0.4f, 0f, 0f, 0.4f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void HSV_BothWays(float r, float g, float b, float h, float s, float v)
    {
        Color.RGBToHSV(new Color(r, g, b), out var h2, out var s2, out var v2);
        Assert.Equal(h, h2, 4);
        Assert.Equal(s, s2, 4);
        Assert.Equal(v, v2, 4);
        // Starts from the expected values, not the computed ones, so an error in one direction
        // cannot cancel an error in the other.
        var back = Color.HSVToRGB(h, s, v);
        Assert.Equal(r, back.R, 4);
        Assert.Equal(g, back.G, 4);
        Assert.Equal(b, back.B, 4);
        Assert.Equal(1f, back.A);
    }

    [Fact]
    public void HSVToRGB_WrapsHue()
    {
        var c = Color.HSVToRGB(1f, 1f, 1f);
        Assert.Equal(Color.Red, c);
        // Hue repeats at whole numbers: -0.75 + 1 = 0.25.
        Assert.Equal(Color.HSVToRGB(0.25f, 1f, 1f), Color.HSVToRGB(-0.75f, 1f, 1f));
    }

    [Fact]
    public void Blends_AndSmallHelpers()
    {
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 1f), Color.Lerp(Color.Red, Color.Blue, 0.5f));
        // Lerp limits the factor to 1 and stops at blue. The unclamped form below goes on to red +
        // 2 * (blue - red) = (-1, 0, 2).
        Assert.Equal(Color.Blue, Color.Lerp(Color.Red, Color.Blue, 4f));
        Assert.Equal(new Color(-1f, 0f, 2f, 1f), Color.LerpUnclamped(Color.Red, Color.Blue, 2f));
        // Multiplying by a number scales alpha along with the other channels.
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 0.5f), new Color(1f, 0.5f, 0f) * 0.5f);
        Assert.Equal(new Color(0.5f, 0f, 0f, 0.25f), new Color(1f, 1f, 0f, 0.5f) * new Color(0.5f, 0f, 1f, 0.5f));
        Assert.Equal(1f, Color.White.Grayscale, 5);
        // Grayscale weighs the channels unequally, red by 0.299, and the weights add up to 1 so
        // that white stays 1.
        Assert.Equal(0.299f, Color.Red.Grayscale, 5);
        Assert.Equal(new Color(1f, 0f, 0f, 0.25f), Color.Red.WithAlpha(0.25f));
        Assert.Equal("RGBA(1.000, 0.500, 0.000, 0.250)", new Color(1f, 0.5f, 0f, 0.25f).ToString());
    }
}
