using Content.City;
using Content.Scenes;
using Minimap;

namespace Content.Map;

/// <summary>
/// The city drawn flat for the map, from the city's own plan: water, the quay, pavements, plazas and lawns,
/// roads and building footprints (lighter the taller), baked once into one picture on one quad of the map
/// layer. The road graph routes follow joins the road crossings.
/// </summary>
public static class CityMap
{
    const int Pixels = 2048;

    static readonly Color Void = new(0.09f, 0.10f, 0.12f);
    static readonly Color Sea = new(0.14f, 0.30f, 0.48f);
    static readonly Color Slab = new(0.26f, 0.27f, 0.29f);
    static readonly Color Pavement = new(0.20f, 0.21f, 0.24f);
    static readonly Color PlazaStone = new(0.42f, 0.40f, 0.35f);
    static readonly Color Lawn = new(0.22f, 0.40f, 0.20f);
    static readonly Color Road = new(0.60f, 0.62f, 0.65f);
    static readonly Color Building = new(0.34f, 0.36f, 0.40f);
    static readonly Color Tower = new(0.52f, 0.54f, 0.58f);

    static Texture2D? picture;
    static RoadGraph? roads;

    /// <summary>Half the side of the square the picture covers, centred on the city.</summary>
    public static float HalfSize(CityLayout layout) => layout.HalfExtent + 80f;

    /// <summary>The background the map cameras clear to: the ground beyond the picture.</summary>
    public static Color Background => Void;

    /// <summary>The city's roads for routes: their crossings joined along every road line.</summary>
    public static RoadGraph Roads => roads ??= BuildRoads(CityScene.Layout);

    /// <summary>Puts the city's map quad on the map layer under a parent.</summary>
    public static GameObject AddLayer(Transform parent)
    {
        var layout = CityScene.Layout;
        float half = HalfSize(layout);
        var go = new GameObject("City Map Layer", parent) { Layer = MinimapLayer.Layer };
        go.Transform.Position = new Vector3(0f, MinimapLayer.Altitude, 0f);
        go.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(half * 2f, half * 2f);
        var r = go.AddComponent<MeshRenderer>();
        r.CastShadows = false;
        r.ReceiveShadows = false;
        r.SharedMaterial = MinimapLayer.Upright(new Material(Color.White, "City Map") { Shader = "Unlit", MainTexture = Picture(layout) });
        return go;
    }

    public static Texture2D Picture(CityLayout layout) => picture ??= Bake(layout);

    public static RoadGraph BuildRoads(CityLayout layout)
    {
        var g = new RoadGraph();
        int n = layout.Blocks + 1;
        float Line(int i) => -layout.HalfExtent + layout.RoadWidth * 0.5f + layout.Pitch * i;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
                g.AddNode(new Vector3(Line(i), 0f, Line(j)));
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                int k = j * n + i;
                if (i + 1 < n) g.Connect(k, k + 1);
                if (j + 1 < n) g.Connect(k, k + n);
            }
        return g;
    }

    static Texture2D Bake(CityLayout layout)
    {
        float half = HalfSize(layout);
        var tex = new Texture2D(Pixels, Pixels, "City Map");
        var px = tex.Rgba;
        var canvas = new Painter(px, Pixels, half);
        canvas.Fill(-half, -half, half, half, Void);
        float w = layout.HalfExtent + 40f;
        canvas.Fill(-half, -half, half, layout.WaterfrontZ, Sea);
        canvas.Fill(-w, layout.WaterfrontZ, w, layout.HalfExtent + 40f, Slab);
        float lawn = layout.BlockSize - layout.SidewalkWidth * 2f - 6f;
        foreach (var b in layout.BlockList)
        {
            var a = b.Area;
            canvas.Fill(a.MinX, a.MinZ, a.MaxX, a.MaxZ, b.Kind == BlockKind.Plaza ? PlazaStone : Pavement);
            if (b.Kind == BlockKind.Plaza) canvas.Fill(a.X - lawn * 0.5f, a.Z - lawn * 0.5f, a.X + lawn * 0.5f, a.Z + lawn * 0.5f, Lawn);
        }
        foreach (var r in layout.Roads()) canvas.Fill(r.MinX, r.MinZ, r.MaxX, r.MaxZ, Road);
        float tallest = MathF.Max(1f, layout.Tallest.Height);
        foreach (var b in layout.Buildings)
        {
            var f = b.Footprint;
            float t = MathF.Sqrt(Math.Clamp(b.Height / tallest, 0f, 1f));
            canvas.Fill(f.MinX, f.MinZ, f.MaxX, f.MaxZ, Color.Lerp(Building, Tower, t));
        }
        tex.Apply();
        return tex;
    }

    /// <summary>Fills ground rectangles into the picture's bytes (rows from the south).</summary>
    readonly struct Painter(byte[] px, int size, float half)
    {
        int Col(float x) => Math.Clamp((int)MathF.Round((x + half) / (half * 2f) * size), 0, size);

        public void Fill(float minX, float minZ, float maxX, float maxZ, Color c)
        {
            int x0 = Col(minX), x1 = Col(maxX), y0 = Col(minZ), y1 = Col(maxZ);
            byte r = B(c.R), g = B(c.G), b = B(c.B);
            for (int y = y0; y < y1; y++)
            {
                int i = (y * size + x0) * 4;
                for (int x = x0; x < x1; x++, i += 4)
                {
                    px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255;
                }
            }
        }

        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    }
}
