using Content.Vehicles;
using PartsMesh = Content.Vehicles.PlayerCarBuilder.PartsMesh;

namespace Content.Traffic;

/// <summary>
/// One kind of traffic car: its body (one mesh in paint, glass, trim, head and tail lamps), the boxes that make it
/// solid, the paints it comes in, how it drives when the player takes it, and how fast it likes to go.
/// </summary>
public sealed record TrafficLook(string Name, CarSpec Spec, Color[] Paints, float Length, float Cruise, float Weight,
    Vector3 LowerCenter, Vector3 LowerSize, Vector3 CabinCenter, Vector3 CabinSize)
{
    static readonly Dictionary<string, Mesh> meshes = new();
    static readonly Dictionary<string, Mesh> wrecks = new();

    /// <summary>A four-door saloon.</summary>
    public static readonly TrafficLook Sedan = new("Sedan", CarSpec.Saloon with { Model = "Sedan", TopSpeed = 170f },
        [new(0.12f, 0.3f, 0.7f), new(0.75f, 0.76f, 0.78f), new(0.08f, 0.08f, 0.09f), new(0.55f, 0.1f, 0.12f)], 4.4f, 45f, 3f,
        new(0f, 0.68f, 0f), new(1.8f, 0.56f, 4.4f), new(0f, 1.19f, -0.3f), new(1.6f, 0.46f, 2.1f));

    /// <summary>A short car with a steep back.</summary>
    public static readonly TrafficLook Hatch = new("Hatch", CarSpec.Coupe with { Model = "Hatch", Mass = 1100f, EngineTorque = 260f, TopSpeed = 160f },
        [new(0.2f, 0.55f, 0.25f), new(0.92f, 0.92f, 0.9f), new(0.85f, 0.45f, 0.1f), new(0.35f, 0.55f, 0.8f)], 3.9f, 42f, 2f,
        new(0f, 0.66f, -0.05f), new(1.72f, 0.54f, 3.9f), new(0f, 1.17f, -0.55f), new(1.56f, 0.46f, 2.2f));

    /// <summary>A tall delivery van.</summary>
    public static readonly TrafficLook Van = new("Van", CarSpec.Cab with { Model = "Van", Mass = 1900f, EngineTorque = 380f, TopSpeed = 140f },
        [new(0.94f, 0.94f, 0.92f), new(0.25f, 0.3f, 0.36f), new(0.6f, 0.18f, 0.12f)], 4.8f, 38f, 1.5f,
        new(0f, 0.72f, 0f), new(1.9f, 0.64f, 4.8f), new(0f, 1.5f, -0.45f), new(1.88f, 1.0f, 3.8f));

    /// <summary>A yellow cab with its sign on the roof.</summary>
    public static readonly TrafficLook Taxi = new("Taxi", CarSpec.Cab with { Model = "Taxi" },
        [new(0.95f, 0.72f, 0.1f)], 4.4f, 48f, 1.2f,
        new(0f, 0.68f, 0f), new(1.8f, 0.56f, 4.4f), new(0f, 1.19f, -0.3f), new(1.6f, 0.46f, 2.1f));

    public static readonly TrafficLook[] All = [Sedan, Hatch, Van, Taxi];

    /// <summary>The body: sub-meshes 0 paint, 1 glass, 2 trim, 3 head lamps (and the cab's sign), 4 tail lamps.</summary>
    public Mesh Body()
    {
        if (meshes.TryGetValue(Name, out var m)) return m;
        return meshes[Name] = Build(false);
    }

    /// <summary>The same body burnt out: no lamps, no glass, everything charred.</summary>
    public Mesh Burnt()
    {
        if (wrecks.TryGetValue(Name, out var m)) return m;
        return wrecks[Name] = Build(true);
    }

    Mesh Build(bool burnt)
    {
        var b = new PartsMesh(5);
        float half = Length * 0.5f;
        b.Box(0, LowerCenter, LowerSize);
        float sill = LowerCenter.Y + LowerSize.Y * 0.5f;
        if (Name == "Van") Boxy(b, sill);
        else Cabin(b, sill, half);
        // Bumpers, lamps.
        b.Box(2, new(0f, 0.5f, LowerCenter.Z + LowerSize.Z * 0.5f + 0.04f), new(LowerSize.X + 0.04f, 0.2f, 0.1f));
        b.Box(2, new(0f, 0.5f, LowerCenter.Z - LowerSize.Z * 0.5f - 0.04f), new(LowerSize.X + 0.04f, 0.2f, 0.1f));
        float front = LowerCenter.Z + LowerSize.Z * 0.5f + 0.01f, back = LowerCenter.Z - LowerSize.Z * 0.5f - 0.01f;
        float lampX = LowerSize.X * 0.5f - 0.28f;
        b.Box(burnt ? 2 : 3, new(-lampX, sill - 0.2f, front), new(0.34f, 0.12f, 0.04f));
        b.Box(burnt ? 2 : 3, new(lampX, sill - 0.2f, front), new(0.34f, 0.12f, 0.04f));
        b.Box(burnt ? 2 : 4, new(-lampX, sill - 0.18f, back), new(0.3f, 0.12f, 0.04f));
        b.Box(burnt ? 2 : 4, new(lampX, sill - 0.18f, back), new(0.3f, 0.12f, 0.04f));
        if (Name == "Taxi")
        {
            float roof = CabinCenter.Y + CabinSize.Y * 0.5f;
            b.Box(2, new(0f, roof + 0.03f, CabinCenter.Z), new(0.7f, 0.06f, 0.3f));
            b.Box(burnt ? 2 : 3, new(0f, roof + 0.14f, CabinCenter.Z), new(0.62f, 0.16f, 0.24f));
        }
        return b.Build((burnt ? "Burnt " : "Traffic ") + Name);
    }

    /// <summary>A glass cabin that narrows to its roof; its front leans more than its back.</summary>
    void Cabin(PartsMesh b, float sill, float half)
    {
        float w = CabinSize.X * 0.5f, top = sill + CabinSize.Y;
        float zf = CabinCenter.Z + CabinSize.Z * 0.5f, zb = CabinCenter.Z - CabinSize.Z * 0.5f;
        // A hatch's back rises almost straight.
        float lean = Name == "Hatch" ? 0.15f : 0.35f;
        Vector3 fl = new(-w, sill, zf), fr = new(w, sill, zf), bl = new(-w, sill, zb), br = new(w, sill, zb);
        Vector3 tfl = new(-w + 0.1f, top, zf - 0.6f), tfr = new(w - 0.1f, top, zf - 0.6f);
        Vector3 tbl = new(-w + 0.1f, top, zb + lean), tbr = new(w - 0.1f, top, zb + lean);
        var inside = new Vector3(0f, (sill + top) * 0.5f, CabinCenter.Z);
        b.Quad(0, tfl, tfr, tbr, tbl, inside);
        b.Quad(1, fl, fr, tfr, tfl, inside);
        b.Quad(1, bl, br, tbr, tbl, inside);
        b.Quad(1, fl, bl, tbl, tfl, inside);
        b.Quad(1, fr, br, tbr, tfr, inside);
    }

    /// <summary>A van's box: painted, with a leaning windscreen and side windows at the front.</summary>
    void Boxy(PartsMesh b, float sill)
    {
        float w = CabinSize.X * 0.5f, top = sill + CabinSize.Y;
        float zf = CabinCenter.Z + CabinSize.Z * 0.5f, zb = CabinCenter.Z - CabinSize.Z * 0.5f;
        b.Box(0, new(0f, (sill + top) * 0.5f, (zf - 0.5f + zb) * 0.5f), new(CabinSize.X, CabinSize.Y, zf - 0.5f - zb));
        var inside = new Vector3(0f, (sill + top) * 0.5f, zf - 0.8f);
        Vector3 fl = new(-w, sill, zf), fr = new(w, sill, zf), tfl = new(-w, top, zf - 0.5f), tfr = new(w, top, zf - 0.5f);
        b.Quad(1, fl, fr, tfr, tfl, inside);
        // The wedge's sides are the cab's side windows.
        foreach (float x in new[] { -w, w })
        {
            Vector3 a = new(x, sill, zf), c = new(x, top, zf - 0.5f), d = new(x, sill, zf - 0.5f);
            b.Quad(1, a, d, c, c, new(0f, (sill + top) * 0.5f, zf - 0.5f));
        }
    }
}
