/*
 * Draws the game's 2D interface through raylib: first the retained UI list, and in a separate call
 * the immediate-mode panels. UiRenderer.Draw walks the list in order, changes the scissor
 * rectangle when an item's clip differs from the one in force, and hands the item to the image,
 * raw image or text routine. Those routines take textures from GpuCache and send text to
 * FontCache, which loads fonts on first use and encodes strings into one shared byte buffer. UI
 * rectangles count y upwards from the bottom of the screen and are flipped with the screen height,
 * while panel rectangles already count from the top.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>Fonts loaded from TrueType files (Latin-1 glyphs), measured and drawn without allocating.</summary>
internal sealed unsafe class FontCache : ITextMeasure, IDisposable
{
    /// <summary>
    /// Glyphs are rasterised at this pixel height and scaled to the size asked for, which is why
    /// Load adds mipmaps for small text.
    /// </summary>
    public const int BaseSize = 64;
    /// <summary>
    /// Also remembers paths that fell back to raylib's font, so the disk is asked once per path
    /// until Dispose clears the map.
    /// </summary>
    readonly Dictionary<string, RFont> byPath = new();
    /// <summary>
    /// Width and Draw share this buffer, so encoded text is valid until the next call of either,
    /// and the two must not run at the same time.
    /// </summary>
    readonly byte[] utf8 = new byte[16384];

    /// <summary>The raylib font for an engine font; raylib's own font when the file is missing.</summary>
    public RFont Get(Font font, bool bold)
    {
        // A font with no bold file is drawn with its regular one.
        var path = bold ? font.BoldPath ?? font.Path : font.Path;
        if (path is null) return RL.GetFontDefault();
        if (byPath.TryGetValue(path, out var f)) return f;
        f = File.Exists(path) ? Load(path) : RL.GetFontDefault();
        byPath[path] = f;
        return f;
    }

    static RFont Load(string path)
    {
        // Latin-1 and the few symbols the HUD shows (the infinity of unlimited ammunition).
        var cps = new int[225];
        // Codes 32 to 255 fill the first 224 places; the last place takes the extra symbol.
        for (int i = 0; i < 224; i++) cps[i] = 32 + i;
        cps[224] = 0x221E;
        RFont f;
        fixed (int* p = cps) f = RL.LoadFontEx(path, BaseSize, cps, cps.Length);
        if (f.Texture.Id == 0) return RL.GetFontDefault();
        // Generating mipmaps changes the texture struct, so the changed copy goes back into the
        // font before the filter is set: raylib looks at the mipmap count when it applies
        // trilinear filtering.
        var tex = f.Texture;
        RL.GenTextureMipmaps(ref tex);
        f.Texture = tex;
        RL.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
    }

    /// <summary>UTF-8 of the text, zero-terminated, in a reused buffer.</summary>
    public sbyte* Encode(ReadOnlySpan<char> text, byte* into, int capacity)
    {
        // A UTF-16 char takes at most three bytes in UTF-8, so a quarter of the capacity in chars
        // cannot overflow the buffer. With 16384 bytes, 4095 chars are kept and longer text is cut
        // there.
        int max = Math.Min(text.Length, capacity / 4 - 1);
        int n = Encoding.UTF8.GetBytes(text[..Math.Max(0, max)], new Span<byte>(into, capacity - 1));
        // At most capacity - 1 bytes were written, so the terminator has room.
        into[n] = 0;
        return (sbyte*)into;
    }

    /// <summary>
    /// Uses the same font, size and zero spacing as Draw, so a measured width matches the drawn
    /// one; change both together.
    /// </summary>
    public float Width(Font font, ReadOnlySpan<char> text, float size, bool bold)
    {
        if (text.IsEmpty) return 0f;
        var f = Get(font, bold);
        fixed (byte* b = utf8) return RL.MeasureTextEx(f, Encode(text, b, utf8.Length), size, 0f).X;
    }

    public void Draw(Font font, bool bold, ReadOnlySpan<char> text, Vector2 topLeft, float size, RColor color)
    {
        if (text.IsEmpty || color.A == 0) return;
        var f = Get(font, bold);
        fixed (byte* b = utf8) RL.DrawTextEx(f, Encode(text, b, utf8.Length), topLeft, size, 0f, color);
    }

    public void Dispose()
    {
        // Raylib's own font may sit in the map under several paths and belongs to raylib, so
        // entries sharing its texture are not unloaded.
        var def = RL.GetFontDefault();
        foreach (var f in byPath.Values) if (f.Texture.Id != 0 && f.Texture.Id != def.Texture.Id) RL.UnloadFont(f);
        byPath.Clear();
    }
}

/// <summary>Draws the UI's drawing list over the world, then the immediate-mode panels.</summary>
internal sealed class UiRenderer
{
    readonly GpuCache gpu;
    readonly FontCache fonts;

    public UiRenderer(GpuCache gpu, FontCache fonts)
    {
        this.gpu = gpu;
        this.fonts = fonts;
    }

    static RColor C(Color c) => new(B(c.R), B(c.G), B(c.B), B(c.A));
    /// <summary>
    /// Rounds to the nearest byte and clamps what lies outside 0 to 1: 0.5 becomes 128, 1.7 becomes
    /// 255.
    /// </summary>
    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>A screen rectangle (bottom-left origin) as raylib's top-left one.</summary>
    static Rectangle Top(Rect r, int h) => new(r.X, h - r.YMax, r.Width, r.Height);

    public void Draw(UiSystem ui, int screenH)
    {
        // A radial fill swept anticlockwise winds its quads the other way round, so culling would
        // drop it.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        bool clipping = false;
        Rect clip = default;
        var list = ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var d = list[i];
            // A graphic can be destroyed after the list was built; its item is passed over.
            if (d.Graphic.destroyed) continue;
            // Neighbours with the same clip leave the scissor alone, since changing it makes
            // raylib flush its batch.
            if (d.Clipped != clipping || (d.Clipped && clip != d.Clip))
            {
                if (clipping) RL.EndScissorMode();
                clipping = d.Clipped;
                clip = d.Clip;
                // The scissor counts from the top: on a 720 pixel screen a clip from y 100 to 300
                // starts at 420. Sizes are rounded up so that a fractional clip does not lose its
                // last column or row.
                if (clipping) RL.BeginScissorMode((int)clip.X, (int)(screenH - clip.YMax), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            }
            switch (d.Graphic)
            {
                case Image img: DrawImage(img, d, screenH); break;
                case RawImage raw: DrawRaw(raw, d, screenH); break;
                case Text text: DrawText(text, d, screenH); break;
            }
        }
        if (clipping) RL.EndScissorMode();
        // Batched vertices are drawn with the state in force at the flush, so they must go out
        // before culling comes back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawImage(Image img, in UiDrawItem d, int screenH)
    {
        var color = C(d.Color);
        if (color.A == 0) return;
        var r = d.ScreenRect;
        var sprite = img.Sprite;
        RTexture? tex = sprite is null ? null : gpu.Texture(sprite.Texture);
        var pivot = d.Rect.Pivot;
        // Shrinks the longer side to the sprite's aspect and shares out the spare room by the
        // pivot. A square sprite in a 200 by 100 rectangle becomes 100 by 100, moved right by 50
        // with a pivot of 0.5.
        if (img.PreserveAspect && sprite is not null && sprite.Rect.Height > 0)
        {
            float aspect = sprite.Rect.Width / sprite.Rect.Height;
            float w = r.Width, h = r.Height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            r = new Rect(r.X + (r.Width - w) * pivot.X, r.Y + (r.Height - h) * pivot.Y, w, h);
        }
        var src = Source(sprite, tex);
        // A fill of 1 or more takes the ordinary path below. Straight fills trim both rectangles
        // and carry on; radial ones draw their own geometry and return.
        if (img.Type == ImageType.Filled && img.FillAmount < 1f)
        {
            if (img.FillAmount <= 0f) return;
            if (img.FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
            {
                Partial(img, ref r, ref src);
            }
            else
            {
                Radial(img, r, src, tex, color, screenH);
                return;
            }
        }
        var dest = Top(r, screenH);
        var origin = Vector2.Zero;
        if (d.Rotation != 0f)
        {
            // Raylib turns about the origin, clockwise: move the origin to the pivot.
            origin = new Vector2(pivot.X * dest.Width, (1f - pivot.Y) * dest.Height);
            // Raylib places the origin point at dest.X and dest.Y, so moving both by the same
            // amount keeps the unrotated rectangle where it was. The pivot's y is inverted because
            // it counts from the bottom.
            dest.X += origin.X;
            dest.Y += origin.Y;
        }
        float rot = -d.Rotation;
        if (tex is not { } t) { RL.DrawRectanglePro(dest, origin, rot, color); return; }
        // Borders are in texture pixels, in the order left, bottom, right, top. A texture here
        // implies a sprite, since the texture was looked up through it.
        if (img.Type == ImageType.Sliced && sprite!.Border != Vector4.Zero)
        {
            var b = sprite.Border;
            var info = new NPatchInfo { Source = src, Left = (int)b.X, Bottom = (int)b.Y, Right = (int)b.Z, Top = (int)b.W, Layout = NPatchLayout.NinePatch };
            RL.DrawTextureNPatch(t, info, dest, origin, rot, color);
            return;
        }
        RL.DrawTexturePro(t, src, dest, origin, rot, color);
    }

    /// <summary>The sprite's pixel rectangle in raylib's top-down texture space.</summary>
    static Rectangle Source(Sprite? s, RTexture? tex)
    {
        // With no texture a unit square stands in, which gives Radial coordinates from 0 to 1 over
        // its texture size of 1.
        if (s is null || tex is not { } t) return new Rectangle(0, 0, 1, 1);
        var sr = s.Rect;
        // For a texture 256 high, a sprite covering y 0 to 64 from the bottom starts at row 192
        // from the top.
        return new Rectangle(sr.X, t.Height - sr.YMax, sr.Width, sr.Height);
    }

    static void Partial(Image img, ref Rect r, ref Rectangle src)
    {
        // The caller has ruled out 0 and 1, so the fill lies strictly between. A 200 wide image
        // filled 0.25 from the right keeps its last 50 pixels, starting 150 in, and the source is
        // cut in the same proportion so the picture is not squeezed.
        float f = img.FillAmount;
        if (img.FillMethod == FillMethod.Horizontal)
        {
            bool fromRight = img.FillOrigin == FillOrigin.Right;
            float cut = r.Width * (1 - f), scut = src.Width * (1 - f);
            r = new Rect(fromRight ? r.X + cut : r.X, r.Y, r.Width * f, r.Height);
            src = new Rectangle(fromRight ? src.X + scut : src.X, src.Y, src.Width * f, src.Height);
        }
        else
        {
            bool fromTop = img.FillOrigin == FillOrigin.Top;
            float cut = r.Height * (1 - f), scut = src.Height * (1 - f);
            r = new Rect(r.X, fromTop ? r.Y + cut : r.Y, r.Width, r.Height * f);
            // The texture's rows run top-down: the bottom of the sprite is at the larger y.
            src = new Rectangle(src.X, fromTop ? src.Y : src.Y + scut, src.Width, src.Height * f);
        }
    }

    static void Radial(Image img, Rect r, Rectangle src, RTexture? tex, RColor color, int screenH)
    {
        var dest = Top(r, screenH);
        // The fan turns about the rectangle's centre, not the pivot.
        var c = new Vector2(dest.X + dest.Width * 0.5f, dest.Y + dest.Height * 0.5f);
        float hw = dest.Width * 0.5f, hh = dest.Height * 0.5f;
        // Angles from straight up, clockwise on screen.
        float start = img.FillOrigin switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
        float total = img.FillMethod switch { FillMethod.Radial90 => 90f, FillMethod.Radial180 => 180f, _ => 360f };
        float sweep = total * img.FillAmount * (img.FillClockwise ? 1f : -1f);
        // A full turn takes 49 steps and a quarter turn 13, with at least two for tiny sweeps.
        int steps = Math.Max(2, (int)(48 * MathF.Abs(sweep) / 360f) + 1);
        float tw = tex?.Width ?? 1, th = tex?.Height ?? 1;
        // Quads keep the texture set just before them (other modes reset it).
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Vector2 Edge(float deg)
        {
            float a = deg * Quat.Deg2Rad;
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            // Distance from the centre to the nearer of the side and the top or bottom edge along
            // this direction. With half sizes 50 and 20, 90 degrees gives 50 and 45 degrees about
            // 28.3. A component near zero counts as not meeting its edge, which avoids the
            // division.
            float t = MathF.Min(MathF.Abs(dir.X) > 1e-5f ? hw / MathF.Abs(dir.X) : float.MaxValue, MathF.Abs(dir.Y) > 1e-5f ? hh / MathF.Abs(dir.Y) : float.MaxValue);
            return c + dir * t;
        }
        void Vert(Vector2 p)
        {
            float u = (src.X + (p.X - dest.X) / dest.Width * src.Width) / tw;
            float v = (src.Y + (p.Y - dest.Y) / dest.Height * src.Height) / th;
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(p.X, p.Y);
        }
        var prev = Edge(start);
        for (int i = 1; i <= steps; i++)
        {
            // Measured from the start and not accumulated, so the last step lands on the end of
            // the sweep without drift.
            var next = Edge(start + sweep * i / steps);
            // A fan of triangles as quads with a repeated corner.
            Vert(c);
            Vert(prev);
            Vert(next);
            Vert(next);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void DrawRaw(RawImage raw, in UiDrawItem d, int screenH)
    {
        var color = C(d.Color);
        if (color.A == 0) return;
        var dest = Top(d.ScreenRect, screenH);
        var origin = Vector2.Zero;
        if (d.Rotation != 0f)
        {
            // As for images: raylib turns about the origin, clockwise, so the origin moves to the pivot.
            var pivot = d.Rect.Pivot;
            origin = new Vector2(pivot.X * dest.Width, (1f - pivot.Y) * dest.Height);
            dest.X += origin.X;
            dest.Y += origin.Y;
        }
        float rot = -d.Rotation;
        if (raw.Texture is null || gpu.Texture(raw.Texture) is not { } t) { RL.DrawRectanglePro(dest, origin, rot, color); return; }
        var uv = raw.UvRect;
        // UvRect is in shares of the texture with y upwards, so the top row comes from 1 - YMax.
        var src = new Rectangle(uv.X * t.Width, (1f - uv.YMax) * t.Height, uv.Width * t.Width, uv.Height * t.Height);
        // Render textures are stored bottom-up.
        if (raw.Texture is RenderTexture) src = new Rectangle(src.X, uv.Y * t.Height, src.Width, -src.Height);
        RL.DrawTexturePro(t, src, dest, origin, rot, color);
    }

    void DrawText(Text text, in UiDrawItem d, int screenH)
    {
        if (d.Color.A <= 0f) return;
        var layout = text.GetLayout();
        var plain = layout.Plain;
        // The layout is in unscaled units with y downwards from the top left; positions and glyph
        // sizes are both multiplied by this horizontal scale.
        float scale = d.Rect.ScreenScale.X;
        var r = d.ScreenRect;
        var origin = new Vector2(r.X, screenH - r.YMax);
        var font = text.EffectiveFont;
        var runs = layout.Runs;
        for (int i = 0; i < runs.Count; i++)
        {
            var g = runs[i];
            var pos = origin + new Vector2(g.X, g.Y) * scale;
            float size = g.Size * scale;
            // A sprite number of zero or more marks an inline icon, which takes the item's alpha
            // but not its tint. An icon without a texture is skipped and the remaining runs still
            // draw.
            if (g.Sprite >= 0)
            {
                var icon = DefaultSprites.Inline(g.Sprite);
                if (icon is null || gpu.Texture(icon.Texture) is not { } t) continue;
                var src = Source(icon, t);
                var dest = new Rectangle(pos.X + size * 0.05f, pos.Y + size * 0.1f, size, size);
                RL.DrawTexturePro(t, src, dest, Vector2.Zero, 0, C(new Color(1, 1, 1, d.Color.A)));
                continue;
            }
            // A run's own colour replaces the item's, but the alphas multiply so that a fade
            // reaches coloured runs too: 0.5 of 0.5 gives 0.25.
            var col = g.HasColor ? new Color(g.Color.R, g.Color.G, g.Color.B, g.Color.A * d.Color.A) : d.Color;
            fonts.Draw(font, g.Bold, plain.Slice(g.Start, g.Length), pos, size, C(col));
        }
    }

    /// <summary>
    /// Commands are drawn in list order, so later ones cover earlier ones. One without text still
    /// paints its background.
    /// </summary>
    public void DrawGui(IReadOnlyList<GuiCommand> commands)
    {
        if (commands.Count == 0) return;
        var font = Font.Default;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            var rect = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
            var bg = c.Background;
            if (c.Kind == GuiCommandKind.Button && c.Hover) bg = new Color(MathF.Min(1, bg.R + 0.12f), MathF.Min(1, bg.G + 0.12f), MathF.Min(1, bg.B + 0.12f), bg.A);
            if (bg.A > 0) RL.DrawRectangleRec(rect, C(bg));
            if (string.IsNullOrEmpty(c.Text)) continue;
            float w = fonts.Width(font, c.Text, c.FontSize, false);
            float h = c.FontSize;
            // Alignment counts row by row from the upper left, three to a row: 5 gives column 2
            // and row 1, which is right and middle.
            int col = (int)c.Alignment % 3, row = (int)c.Alignment / 3;
            float x = col switch { 0 => rect.X + c.Padding, 1 => rect.X + (rect.Width - w) * 0.5f, _ => rect.X + rect.Width - w - c.Padding };
            float y = row switch { 0 => rect.Y + c.Padding, 1 => rect.Y + (rect.Height - h) * 0.5f, _ => rect.Y + rect.Height - h - c.Padding };
            fonts.Draw(font, false, c.Text, new Vector2(x, y), c.FontSize, C(c.TextColor));
        }
    }
}
