using Content.Screens;

namespace Content.Store;

/// <summary>The parts of one tab's details column: the preview, the rarity light, the price, three stats and the two buttons.</summary>
public sealed class StoreDetails
{
    public RawImage Preview = null!;
    public Image Light = null!;
    public Image PriceIcon = null!;
    public Text PriceText = null!;
    public Slider[] Stats = [];
    public GameObject Equip = null!, Buy = null!;
}

/// <summary>One item of a tab's list: its button with the selection frame and the tick of the equipped item.</summary>
public sealed record StoreItem(Button Button, GameObject Selection, GameObject Tick);

/// <summary>Builds the store screen's pieces: item buttons, details columns, messages.</summary>
public static class StoreScreen
{
    public static readonly Color ItemColor = new(0.12f, 0.15f, 0.22f, 0.96f);
    public static readonly Color TabColor = new(0.14f, 0.18f, 0.27f, 0.95f);
    public static readonly Vector2 PanelSize = new(1200, 520);
    public const float ListWidth = 620f;

    static Sprite? tick, frame;

    /// <summary>A green disc with a white tick.</summary>
    public static Sprite TickSprite => tick ??= BuildTick();

    /// <summary>A rounded outline, nine-sliced.</summary>
    public static Sprite FrameSprite => frame ??= BuildFrame();

    /// <summary>A tab's area under the tab buttons, filled by the caller.</summary>
    public static RectTransform Panel(Transform screen, string name)
        => Ui.Rect(screen, name, Ui.TopLeft, new Vector2(40, -168), PanelSize);

    /// <summary>An item of a list in a grid of <paramref name="columns"/>, calling the store with its id.</summary>
    public static StoreItem Item(Transform list, string name, string caption, Sprite? icon, Color rarity, int index, int columns,
        Vector2 size, StoreMenu store, string method, int id)
    {
        float gap = 8f;
        var at = new Vector2((index % columns) * (size.X + gap), -(index / columns) * (size.Y + gap));
        var b = Ui.Button(list, name, "", Ui.TopLeft, at, size, null, null, ItemColor);
        b.OnClick.AddCall(store, method, id);
        var strip = Ui.Panel(b.Transform, name + " Rarity", new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(8, size.Y - 8), rarity);
        strip.RaycastTarget = false;
        if (icon != null)
        {
            // A picture over the name: the weapons' icons are wide.
            var img = Ui.Rect(b.Transform, name + " Icon", Ui.Top, new Vector2(0, -5), new Vector2(size.X - 20, size.Y * 0.55f)).GameObject.AddComponent<Image>();
            img.Sprite = icon;
            img.PreserveAspect = true;
            img.RaycastTarget = false;
            Ui.Label(b.Transform, name + " Name", caption, Ui.Bottom, new Vector2(0, 3), new Vector2(size.X - 14, 22), 14, bold: true).RaycastTarget = false;
        }
        else
            Ui.Label(b.Transform, name + " Name", caption, new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(size.X - 26, size.Y - 6), 22, TextAnchor.MiddleLeft, bold: true)
                .RaycastTarget = false;
        var sel = Ui.Panel(b.Transform, name + " Selection", Ui.Center, Vector2.Zero, size + new Vector2(6, 6), Ui.AccentColor, FrameSprite);
        sel.RaycastTarget = false;
        sel.GameObject.SetActive(false);
        var tickImg = Ui.Rect(b.Transform, name + " Tick", Ui.TopRight, new Vector2(6, 6), new Vector2(26, 26)).GameObject.AddComponent<Image>();
        tickImg.Sprite = TickSprite;
        tickImg.RaycastTarget = false;
        tickImg.GameObject.SetActive(false);
        return new StoreItem(b, sel.GameObject, tickImg.GameObject);
    }

    /// <summary>
    /// A details column to the right of the list: the preview picture (a swipe turns the stand), the rarity
    /// light under it, the price, the three stat bars and the equip and buy buttons in one place.
    /// </summary>
    public static StoreDetails Details(Transform panel, string prefix, RenderTexture texture, Turntable? stand, string[] statNames,
        StoreMenu store, string equipMethod, string buyMethod)
    {
        var d = new StoreDetails();
        var col = Ui.Rect(panel, prefix + " Details", Ui.TopLeft, new Vector2(ListWidth + 20, 0), new Vector2(PanelSize.X - ListWidth - 20, PanelSize.Y));
        float w = PanelSize.X - ListWidth - 20;
        var frameBg = Ui.Panel(col.Transform, prefix + " Preview Frame", Ui.TopLeft, Vector2.Zero, new Vector2(w, 338), new Color(0, 0, 0, 0.5f));
        frameBg.RaycastTarget = false;
        var raw = Ui.Rect(frameBg.Transform, prefix + " Preview", Ui.Center, Vector2.Zero, new Vector2(w - 8, 330)).GameObject.AddComponent<RawImage>();
        raw.Texture = texture;
        // Crop the texture's sides so the picture keeps its proportions in the frame.
        float aspect = (w - 8) / 330f, texAspect = texture.Width / (float)texture.Height;
        if (aspect < texAspect)
        {
            float share = aspect / texAspect;
            raw.UvRect = new Rect((1 - share) * 0.5f, 0, share, 1);
        }
        raw.GameObject.AddComponent<PreviewSwipe>().target = stand;
        d.Preview = raw;
        d.Light = Ui.Panel(col.Transform, prefix + " Bottom Light", Ui.TopLeft, new Vector2(0, -342), new Vector2(w, 10), Color.White);
        d.Light.RaycastTarget = false;

        d.PriceIcon = Ui.Rect(col.Transform, prefix + " Price Icon", Ui.TopLeft, new Vector2(4, -364), new Vector2(40, 40)).GameObject.AddComponent<Image>();
        d.PriceIcon.PreserveAspect = true;
        d.PriceIcon.RaycastTarget = false;
        d.PriceText = Ui.Label(col.Transform, prefix + " Price Text", "", Ui.TopLeft, new Vector2(52, -362), new Vector2(220, 44), 32, TextAnchor.MiddleLeft, bold: true);

        d.Equip = Ui.Button(col.Transform, prefix + " Equip Button", "EQUIP", Ui.TopRight, new Vector2(0, -358), new Vector2(200, 58), store, equipMethod).GameObject;
        d.Buy = Ui.Button(col.Transform, prefix + " Buy Button", "BUY", Ui.TopRight, new Vector2(0, -358), new Vector2(200, 58), store, buyMethod, Ui.AccentColor).GameObject;
        d.Equip.SetActive(false);
        d.Buy.SetActive(false);

        d.Stats = new Slider[statNames.Length];
        for (int i = 0; i < statNames.Length; i++)
        {
            float y = -428 - i * 32;
            Ui.Label(col.Transform, prefix + " " + statNames[i] + " Label", statNames[i], Ui.TopLeft, new Vector2(4, y), new Vector2(150, 26), 18, TextAnchor.MiddleLeft);
            var s = UiFactory.Slider(col.Transform, prefix + " " + statNames[i] + " Slider", Ui.TopLeft, new Vector2(160, y - 3), new Vector2(w - 170, 20), 0f, 100f, 0f);
            RectTransform.Of(s.GameObject).Pivot = Ui.TopLeft;
            s.Interactable = false;
            s.HandleRect!.GameObject.SetActive(false);
            foreach (var g in s.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
            d.Stats[i] = s;
        }
        return d;
    }

    /// <summary>A message over the store with its own OK button that puts it away.</summary>
    public static GameObject Message(Transform screen, string name, string text, string okName)
    {
        var p = Ui.Panel(screen, name, Ui.Center, Vector2.Zero, new Vector2(560, 220), new Color(0.1f, 0.05f, 0.06f, 0.97f));
        Ui.Label(p.Transform, name + " Text", text, Ui.Top, new Vector2(0, -30), new Vector2(520, 90), 34, color: new Color(1f, 0.45f, 0.4f), bold: true);
        Ui.Button(p.Transform, okName, "OK", Ui.Bottom, new Vector2(0, 24), new Vector2(200, 60), color: Ui.ButtonColor).OnClick.AddCall(p.GameObject, "SetActive", false);
        p.GameObject.SetActive(false);
        return p.GameObject;
    }

    static Sprite BuildTick()
    {
        const int n = 64;
        var tex = new Texture2D(n, n, "Store Tick");
        float c = (n - 1) * 0.5f;
        static float Seg(float px, float py, float ax, float ay, float bx, float by)
        {
            float dx = bx - ax, dy = by - ay;
            float t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
            float ex = px - (ax + t * dx), ey = py - (ay + t * dy);
            return MathF.Sqrt(ex * ex + ey * ey);
        }
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                float disc = Math.Clamp(31f - r, 0f, 1f);
                float mark = MathF.Min(Seg(x, y, 16, 33, 27, 21), Seg(x, y, 27, 21, 48, 44));
                float white = Math.Clamp(5f - mark, 0f, 1f);
                var green = new Color(0.2f, 0.75f, 0.3f);
                var col = Color.Lerp(green, Color.White, white);
                tex.SetPixel(x, y, new Color(col.R, col.G, col.B, disc));
            }
        tex.Apply();
        return Sprite.Create(tex);
    }

    static Sprite BuildFrame()
    {
        const int n = 64;
        var tex = new Texture2D(n, n, "Store Frame");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Distance outside a rounded box inset by 14 with radius 12; the outline is 4 wide inside the edge.
                float qx = MathF.Max(MathF.Abs(x + 0.5f - 32f) - 18f, 0f), qy = MathF.Max(MathF.Abs(y + 0.5f - 32f) - 18f, 0f);
                float d = MathF.Sqrt(qx * qx + qy * qy) - 12f;
                float a = Math.Clamp(1.5f - MathF.Abs(d + 2.5f), 0f, 1f);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f), 100f, new Vector4(16, 16, 16, 16));
    }
}
