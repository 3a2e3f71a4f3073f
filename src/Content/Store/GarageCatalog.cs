using Content.Heroes;
using CarType = SpawnCar.CarList.CarType;

namespace Content.Store;

/// <summary>How a garage car looks: a body, a cabin and four wheels.</summary>
public sealed record CarSpec(int Id, string Name, CarType Rarity, Color Paint)
{
    public int Price { get; init; }
    public int GemPrice { get; init; }
    public int Speed { get; init; }
    public int Accel { get; init; }
    public int Handling { get; init; }
    /// <summary>Body length, width and height in metres.</summary>
    public Vector3 Body { get; init; } = new(4.2f, 1.8f, 0.7f);
    /// <summary>Cabin length against the body's, and its height.</summary>
    public float CabinLength { get; init; } = 0.5f;
    public float CabinHeight { get; init; } = 0.55f;
    public float WheelRadius { get; init; } = 0.36f;
    public bool InGem => GemPrice > 0;
}

/// <summary>
/// The cars the store sells for each hero's garage. Both heroes share ids 0 to 3 (a car bought by one is the
/// other's too); hero 2 also has a heavy hauler of his own. Id 0 is a car, so a first start's stored last car
/// names one. The drivable template of each car comes from the garage's cars.
/// </summary>
public static class GarageCatalog
{
    public static readonly CarSpec[] Shared =
    [
        new(0, "City Hatch", CarType.Blue, new Color(0.2f, 0.45f, 0.85f)) { Price = 2000, Speed = 45, Accel = 50, Handling = 70, Body = new(3.8f, 1.75f, 0.75f), CabinLength = 0.62f },
        new(1, "Street Coupe", CarType.Green, new Color(0.85f, 0.2f, 0.18f)) { Price = 6000, Speed = 65, Accel = 65, Handling = 75, CabinHeight = 0.48f },
        new(2, "Muscle GT", CarType.Gold, new Color(0.95f, 0.72f, 0.12f)) { Price = 15000, Speed = 85, Accel = 90, Handling = 55, Body = new(4.6f, 1.9f, 0.72f), CabinLength = 0.42f, CabinHeight = 0.45f },
        new(3, "Interceptor", CarType.Gold, new Color(0.12f, 0.12f, 0.14f)) { GemPrice = 25, Speed = 95, Accel = 85, Handling = 80, Body = new(4.5f, 1.95f, 0.62f), CabinLength = 0.4f, CabinHeight = 0.42f },
    ];

    public static readonly CarSpec Hauler =
        new(4, "Heavy Hauler", CarType.Green, new Color(0.3f, 0.45f, 0.25f)) { Price = 9000, Speed = 50, Accel = 40, Handling = 45, Body = new(5f, 2.1f, 1f), CabinLength = 0.38f, CabinHeight = 0.8f, WheelRadius = 0.48f };

    public static CarSpec[] For(HeroKind kind) => kind == HeroKind.Hero1 ? Shared : [.. Shared, Hauler];

    /// <summary>The garage records of a hero; the screen parts come through the hero spawner.</summary>
    public static List<SpawnCar.CarList> Records(HeroKind kind) => For(kind).Select(c => new SpawnCar.CarList
    {
        CarId = c.Id,
        CarName = c.Name,
        CarPrefab = Garage.GarageCars.Template(c),
        price = c.Price,
        gemPrice = c.GemPrice,
        inGem = c.InGem,
        Speed = c.Speed,
        Accel = c.Accel,
        Handling = c.Handling,
        carType = c.Rarity,
    }).ToList();

    /// <summary>A showroom model of the car standing on its wheels at the parent's origin, facing +z.</summary>
    public static GameObject Model(CarSpec c, Transform parent)
    {
        var root = new GameObject(c.Name + " Model", parent);
        float len = c.Body.X, wide = c.Body.Y, high = c.Body.Z, r = c.WheelRadius;
        float floor = r * 0.9f;
        Part(root, PrimitiveType.Cube, "Body", new(0f, floor + high * 0.5f, 0f), new(wide, high, len), c.Paint);
        float cabinLen = len * c.CabinLength;
        Part(root, PrimitiveType.Cube, "Cabin", new(0f, floor + high + c.CabinHeight * 0.5f, -len * 0.06f), new(wide * 0.86f, c.CabinHeight, cabinLen), c.Paint * 0.85f);
        var glass = new Color(0.15f, 0.22f, 0.3f, 0.85f);
        Part(root, PrimitiveType.Cube, "Windscreen", new(0f, floor + high + c.CabinHeight * 0.5f, -len * 0.06f + cabinLen * 0.5f + 0.01f), new(wide * 0.8f, c.CabinHeight * 0.8f, 0.02f), glass);
        Part(root, PrimitiveType.Cube, "Rear Window", new(0f, floor + high + c.CabinHeight * 0.5f, -len * 0.06f - cabinLen * 0.5f - 0.01f), new(wide * 0.8f, c.CabinHeight * 0.75f, 0.02f), glass);
        foreach (float side in new[] { -1f, 1f })
            Part(root, PrimitiveType.Cube, "Side Window", new(side * (wide * 0.43f + 0.01f), floor + high + c.CabinHeight * 0.5f, -len * 0.06f), new(0.02f, c.CabinHeight * 0.7f, cabinLen * 0.85f), glass);
        var lamp = new Color(1f, 0.95f, 0.75f);
        var tail = new Color(0.9f, 0.1f, 0.08f);
        foreach (float side in new[] { -1f, 1f })
        {
            Glow(Part(root, PrimitiveType.Cube, "Head Lamp", new(side * wide * 0.36f, floor + high * 0.65f, len * 0.5f + 0.01f), new(wide * 0.2f, high * 0.18f, 0.03f), lamp), lamp);
            Glow(Part(root, PrimitiveType.Cube, "Tail Lamp", new(side * wide * 0.38f, floor + high * 0.65f, -len * 0.5f - 0.01f), new(wide * 0.18f, high * 0.15f, 0.03f), tail), tail);
        }
        var tyre = new Color(0.07f, 0.07f, 0.08f);
        var hub = new Color(0.7f, 0.72f, 0.75f);
        foreach (float side in new[] { -1f, 1f })
            foreach (float end in new[] { -1f, 1f })
            {
                var at = new Vector3(side * (wide * 0.5f - 0.12f), r, end * len * 0.32f);
                var wheel = Part(root, PrimitiveType.Cylinder, "Wheel", at, new(r * 2f, 0.13f, r * 2f), tyre);
                wheel.Transform.LocalRotation = Quat.Euler(0f, 0f, 90f);
                var cap = Part(root, PrimitiveType.Cylinder, "Wheel Hub", at + new Vector3(side * 0.135f, 0f, 0f), new(r * 1.1f, 0.01f, r * 1.1f), hub);
                cap.Transform.LocalRotation = Quat.Euler(0f, 0f, 90f);
            }
        StoreLayers.OnShowroom(root);
        return root;
    }

    static GameObject Part(GameObject root, PrimitiveType type, string name, Vector3 at, Vector3 scale, Color color)
        => Primitives.Place(type, root.Transform, name, color, at, scale, StoreLayers.Showroom);

    static void Glow(GameObject part, Color color)
    {
        var r = part.GetComponent<MeshRenderer>();
        if (r == null) return;
        var m = new Material(color, part.Name) { Shader = "Lit" };
        m.Colors["_EmissionColor"] = color * 1.5f;
        r.SharedMaterial = m;
    }
}
