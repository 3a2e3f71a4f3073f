namespace Engine.Tests.Rendering;

[Collection("Runtime")]
public class UiDrawTests
{
    /// <summary>A picture red in its upper half and green in its lower half, in the middle of the window.</summary>
    static RectTransform Picture(bool raw)
    {
        var canvas = UiFactory.Canvas("Canvas");
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.UiScaleMode = ScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 1f;
        var tex = new Texture2D(8, 8, "Halves");
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                tex.SetPixel(x, y, y >= 4 ? Color.Red : Color.Green);
        tex.Apply();
        var rt = UiFactory.Rect(canvas.Transform, "Picture", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
        if (raw) rt.GameObject.AddComponent<RawImage>().Texture = tex;
        else rt.GameObject.AddComponent<Image>().Sprite = Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        return rt;
    }

    [DisplayTheory]
    [InlineData(true, 0f)]
    [InlineData(true, 90f)]
    [InlineData(true, -90f)]
    [InlineData(false, 90f)]
    public void A_turned_picture_is_drawn_turned_about_its_pivot(bool raw, float degrees)
    {
        using var w = new PixelWorld();
        Picture(raw).Transform.LocalRotation = Quat.Euler(0f, 0f, degrees);
        w.Draw();
        // Counter-clockwise: a quarter turn puts the red top on the left, a quarter turn back on the right.
        (float x, float y) red = degrees switch { 0f => (0.5f, 0.35f), 90f => (0.4f, 0.5f), _ => (0.6f, 0.5f) };
        (float x, float y) green = (1f - red.x, 1f - red.y);
        var r = w.Pixel(red.x, red.y);
        var g = w.Pixel(green.x, green.y);
        Assert.True(r.R > 0.8f && r.G < 0.2f, $"{degrees}: {r} where the red half should be");
        Assert.True(g.G > 0.8f && g.R < 0.2f, $"{degrees}: {g} where the green half should be");
    }
}
