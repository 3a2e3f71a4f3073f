namespace Content.City;

/// <summary>
/// Building fronts: windows in rows of floors on every wall (darker glass by day, a share of them lit at
/// night), plain roofs. The pattern is laid in metres, so every building has windows of one size, and each
/// building starts the pattern at its own place so neighbours do not light up alike.
/// </summary>
public static class Facades
{
    const int Cells = 8, CellPixels = 16;
    /// <summary>One window's width and one floor's height, in metres.</summary>
    public const float WindowWidth = 3f, FloorHeight = 3.5f;

    static Mesh? mesh;
    static Texture2D? windows, lights;
    static readonly Dictionary<Color, (Material wall, Material roof)> looks = new();

    /// <summary>Every facade material, for the night to light.</summary>
    public static IEnumerable<Material> Walls => looks.Values.Select(l => l.wall);

    /// <summary>A unit box whose walls are its first part and its roof and floor its second.</summary>
    public static Mesh Mesh
    {
        get
        {
            if (mesh is not null) return mesh;
            var box = Primitives.UnitMesh(PrimitiveType.Cube);
            var m = new Mesh("Building") { Vertices = box.Vertices, Normals = box.Normals, Uv = box.Uv };
            var t = box.Triangles;
            // The box's faces run +x, -x, +y, -y, +z, -z, six indices each.
            m.SetTriangles([.. t[0..12], .. t[24..36]], 0);
            m.SetTriangles(t[12..24], 1);
            m.Upload();
            return mesh = m;
        }
    }

    /// <summary>Gives a building box its windows and roof in its facade colour.</summary>
    public static void Dress(GameObject building, Color color)
    {
        building.GetComponent<MeshFilter>()!.SharedMesh = Mesh;
        var (wall, roof) = Look(color);
        building.GetComponent<MeshRenderer>()!.SharedMaterials = [wall, roof];
    }

    static (Material wall, Material roof) Look(Color color)
    {
        if (looks.TryGetValue(color, out var l)) return l;
        var wall = new Material(color, "Facade " + color)
        {
            MainTexture = windows ??= Pattern("Facade Windows", lit: false),
            TextureScale = new Vector2(1f / (Cells * WindowWidth), 1f / (Cells * FloorHeight)),
        };
        wall.SetFloat("_BoxMapping", 1f);
        wall.SetTexture("_EmissionMap", lights ??= Pattern("Facade Lights", lit: true));
        wall.SetColor("_EmissionColor", Color.Black);
        var roof = Primitives.MaterialFor(color * 0.75f);
        looks[color] = l = (wall, roof);
        return l;
    }

    /// <summary>
    /// An 8 x 8 block of windows: glass panes in white wall (<paramref name="lit"/> false), or the panes that
    /// glow at night in warm and cool tones, about half of them, on black.
    /// </summary>
    static Texture2D Pattern(string name, bool lit)
    {
        int size = Cells * CellPixels;
        var tex = new Texture2D(size, size, name) { FilterMode = FilterMode.Bilinear };
        var rng = new System.Random(lit ? 91 : 17);
        Color[] warm = [new(1f, 0.82f, 0.5f), new(1f, 0.9f, 0.7f), new(0.75f, 0.85f, 1f), new(1f, 0.7f, 0.4f)];
        for (int cy = 0; cy < Cells; cy++)
            for (int cx = 0; cx < Cells; cx++)
            {
                Color pane;
                if (lit) pane = rng.NextDouble() < 0.5 ? warm[rng.Next(warm.Length)] * (0.6f + 0.4f * (float)rng.NextDouble()) : Color.Black;
                else pane = rng.NextDouble() < 0.2 ? new Color(0.58f, 0.6f, 0.62f) : new Color(0.36f, 0.42f, 0.5f);
                for (int y = 0; y < CellPixels; y++)
                    for (int x = 0; x < CellPixels; x++)
                    {
                        // Panes leave a frame of wall round them and a sill below.
                        bool glass = x >= 3 && x <= 12 && y >= 4 && y <= 13;
                        var c = glass ? pane : lit ? Color.Black : Color.White;
                        tex.SetPixel(cx * CellPixels + x, cy * CellPixels + y, new Color(c.R, c.G, c.B, 1f));
                    }
            }
        tex.Apply();
        return tex;
    }
}

/// <summary>
/// The city after dark: street lamps switch on and light the pavement, their heads glow, and windows light up,
/// all following the time of day with a short ramp at dusk and dawn.
/// </summary>
public sealed class CityNight : Script
{
    public DayNightController? dayNight;
    public Light[] lamps = [];
    public Material[] lampHeads = [];
    public Material[] windows = [];
    /// <summary>0 by day, 1 at night; what the lights show now.</summary>
    public float night = -1f;

    public const float LampIntensity = 1.8f, LampRange = 15f;
    static readonly Color LampLight = new(1f, 0.8f, 0.52f), LampGlow = new(1.4f, 1.15f, 0.7f), WindowGlow = new(0.95f, 0.85f, 0.65f);

    /// <summary>How dark it is at a time of day (0..1, 0 and 1 midnight): lamps come on before the sun sets and go off after it rises.</summary>
    public static float NightAmount(float timeOfDay)
    {
        float t = timeOfDay - MathF.Floor(timeOfDay);
        if (t < 0.5f) return 1f - Mathx.Clamp01((t - 0.21f) / 0.06f);
        return Mathx.Clamp01((t - 0.71f) / 0.06f);
    }

    public override void Update()
    {
        if (dayNight == null) return;
        float n = NightAmount(dayNight.mls_b_currentTimeOfDay);
        if (MathF.Abs(n - night) < 0.001f) return;
        night = n;
        bool on = n > 0.01f;
        foreach (var l in lamps)
        {
            if (l == null) continue;
            l.Enabled = on;
            l.Intensity = LampIntensity * n;
        }
        foreach (var m in lampHeads) m.SetColor("_EmissionColor", LampGlow * n);
        foreach (var m in windows) m.SetColor("_EmissionColor", WindowGlow * n);
    }

    /// <summary>Puts a light under every street lamp's head ("Lamp Head" objects of the city) and the night on the city root.</summary>
    public static CityNight Light(Transform city, DayNightController? dayNight)
    {
        var lampHeads = city.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.GameObject).Where(g => g.Name == "Lamp Head").ToList();
        var list = new List<Light>();
        var heads = new HashSet<Material>();
        var root = new GameObject("Lamp Lights", city).Transform;
        foreach (var head in lampHeads)
        {
            var go = new GameObject("Lamp Light", root);
            go.Layer = head.Layer;
            go.Transform.Position = head.Transform.Position - new Vector3(0, 0.3f, 0);
            var l = go.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Color = LampLight;
            l.Range = LampRange;
            l.Intensity = 0f;
            l.Enabled = false;
            list.Add(l);
            if (head.GetComponent<MeshRenderer>()?.SharedMaterial is { } m) heads.Add(m);
        }
        var night = city.GameObject.AddComponent<CityNight>();
        night.dayNight = dayNight;
        night.lamps = list.ToArray();
        night.lampHeads = heads.ToArray();
        night.windows = Facades.Walls.ToArray();
        return night;
    }
}
