namespace Content.City;

/// <summary>Layers the city puts its objects on; heroes, cameras and queries mask by them.</summary>
public static class CityLayers
{
    public const int Default = 0;
    public const int Ground = 8;
    public const int Building = 9;
    public const int Props = 10;
    public const int Water = 11;

    [ContentRegistration]
    static void Register()
    {
        Layers.SetName(Ground, "Ground");
        Layers.SetName(Building, "Building");
        Layers.SetName(Props, "Props");
        Layers.SetName(Water, "Water");
    }
}

/// <summary>A rectangle on the ground: centre x/z and size.</summary>
public readonly record struct GroundRect(float X, float Z, float SizeX, float SizeZ)
{
    public float MinX => X - SizeX * 0.5f;
    public float MaxX => X + SizeX * 0.5f;
    public float MinZ => Z - SizeZ * 0.5f;
    public float MaxZ => Z + SizeZ * 0.5f;
    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;
}

public enum BlockKind { Buildings, Plaza }

public sealed record Building(GroundRect Footprint, float Height, Color Color);

public sealed record Block(int Col, int Row, GroundRect Area, BlockKind Kind);

/// <summary>
/// The city plan, made from a seed before anything is built: a grid of blocks with two-lane roads between
/// them, sidewalks round every block, buildings from low houses at the edge to towers downtown, a few open
/// plazas, and a waterfront along the south edge. Pure data, so tests and the navigation builder can read it.
/// </summary>
public sealed class CityLayout
{
    public const int DefaultSeed = 20261227;

    public int Blocks { get; }
    public float BlockSize { get; }
    public float RoadWidth { get; }
    public float SidewalkWidth { get; }
    public float CurbHeight => 0.2f;
    public float Pitch => BlockSize + RoadWidth;
    /// <summary>Half the width of the built area, from the centre to the outer edge of the outer roads.</summary>
    public float HalfExtent => (Blocks * BlockSize + (Blocks + 1) * RoadWidth) * 0.5f;
    /// <summary>South of this z lies the water.</summary>
    public float WaterfrontZ => -HalfExtent - 12f;

    /// <summary>Where anyone can stand: the ground round the city with its shores, up to a little above the tallest roof.</summary>
    public Bounds WorldArea
    {
        get
        {
            float half = HalfExtent + 60f, top = Tallest.Height + 50f, bottom = -5f;
            return new Bounds(new Vector3(0f, (top + bottom) * 0.5f, 0f), new Vector3(half * 2f, top - bottom, half * 2f));
        }
    }
    /// <summary>The land the city stands on: an apron beyond the outer roads, the waterfront to the south; water
    /// all round it.</summary>
    public GroundRect Land
    {
        get
        {
            float north = HalfExtent + 40f, half = HalfExtent + 40f;
            return new GroundRect(0f, (WaterfrontZ + north) * 0.5f, half * 2f, north - WaterfrontZ);
        }
    }

    public List<Block> BlockList { get; } = new();
    public List<Building> Buildings { get; } = new();
    public List<Vector3> Lamps { get; } = new();
    public List<Vector3> Trees { get; } = new();
    public List<(Vector3 Position, float Yaw)> Benches { get; } = new();
    /// <summary>Where a hero starts: a sidewalk corner next to a plaza.</summary>
    public Vector3 SpawnPoint { get; private set; }

    public CityLayout(int seed = DefaultSeed, int blocks = 8, float blockSize = 70f, float roadWidth = 14f, float sidewalk = 3f)
    {
        Blocks = blocks;
        BlockSize = blockSize;
        RoadWidth = roadWidth;
        SidewalkWidth = sidewalk;
        var rng = new System.Random(seed);
        var plazas = PickPlazas(rng);
        for (int r = 0; r < blocks; r++)
            for (int c = 0; c < blocks; c++)
            {
                var centre = BlockCentre(c, r);
                var kind = plazas.Contains((c, r)) ? BlockKind.Plaza : BlockKind.Buildings;
                var block = new Block(c, r, new GroundRect(centre.X, centre.Y, blockSize, blockSize), kind);
                BlockList.Add(block);
                if (kind == BlockKind.Plaza) FillPlaza(block, rng);
                else FillBuildings(block, rng);
                AddLamps(block);
            }
        var first = BlockList.First(b => b.Kind == BlockKind.Plaza);
        SpawnPoint = new Vector3(first.Area.MinX + 1.5f, CurbHeight, first.Area.MinZ + 1.5f);
        ClearSpawnView();
    }

    public Vector2 BlockCentre(int col, int row)
        => new(-HalfExtent + RoadWidth + Pitch * col + BlockSize * 0.5f, -HalfExtent + RoadWidth + Pitch * row + BlockSize * 0.5f);

    HashSet<(int, int)> PickPlazas(System.Random rng)
    {
        var set = new HashSet<(int, int)>();
        int mid = Blocks / 2;
        set.Add((mid - 1, mid - 2));
        while (set.Count < 4)
        {
            int c = rng.Next(Blocks), r = rng.Next(Blocks);
            if (Math.Abs(c - mid) + Math.Abs(r - mid) > 1) set.Add((c, r));
        }
        return set;
    }

    /// <summary>0 in the centre of the city, 1 at its edge.</summary>
    float Remoteness(Vector2 p) => Math.Clamp(Math.Max(Math.Abs(p.X), Math.Abs(p.Y)) / HalfExtent, 0f, 1f);

    static readonly Color[] facades =
    [
        new(0.62f, 0.60f, 0.56f), new(0.72f, 0.66f, 0.55f), new(0.55f, 0.33f, 0.27f), new(0.42f, 0.50f, 0.58f),
        new(0.80f, 0.79f, 0.75f), new(0.35f, 0.38f, 0.42f), new(0.66f, 0.52f, 0.40f), new(0.50f, 0.56f, 0.52f),
    ];

    void FillBuildings(Block block, System.Random rng)
    {
        var a = block.Area;
        float inner = BlockSize - SidewalkWidth * 2f;
        int lots = rng.Next(2, 4);
        float lot = inner / lots;
        float remote = Remoteness(new Vector2(a.X, a.Z));
        for (int i = 0; i < lots; i++)
            for (int j = 0; j < lots; j++)
            {
                float x = a.MinX + SidewalkWidth + lot * (i + 0.5f);
                float z = a.MinZ + SidewalkWidth + lot * (j + 0.5f);
                float setback = 1f + (float)rng.NextDouble() * 2.5f;
                float w = lot - setback * 2f, d = lot - setback * 2f;
                float h = remote switch
                {
                    < 0.3f => 90f + (float)rng.NextDouble() * 230f,
                    < 0.6f => 30f + (float)rng.NextDouble() * 90f,
                    _ => 7f + (float)rng.NextDouble() * 25f,
                };
                var col = facades[rng.Next(facades.Length)];
                Buildings.Add(new Building(new GroundRect(x, z, w, d), h, col));
            }
        // The tallest tower of a downtown block always clears any swing height.
        if (remote < 0.3f)
        {
            int k = Buildings.Count - 1 - rng.Next(lots * lots);
            var b = Buildings[k];
            Buildings[k] = b with { Height = Math.Max(b.Height, 270f + (float)rng.NextDouble() * 60f) };
        }
    }

    void FillPlaza(Block block, System.Random rng)
    {
        var a = block.Area;
        for (int i = 0; i < 10; i++)
        {
            float x = a.MinX + SidewalkWidth + 4f + (float)rng.NextDouble() * (BlockSize - SidewalkWidth * 2f - 8f);
            float z = a.MinZ + SidewalkWidth + 4f + (float)rng.NextDouble() * (BlockSize - SidewalkWidth * 2f - 8f);
            if (Math.Abs(x - a.X) < 8f && Math.Abs(z - a.Z) < 8f) continue;
            Trees.Add(new Vector3(x, CurbHeight, z));
        }
        for (int k = 0; k < 4; k++)
        {
            float yaw = k * 90f;
            var dir = Vector3.Transform(Vector3.UnitZ, Quat.Euler(0, yaw, 0));
            Benches.Add((new Vector3(a.X, CurbHeight, a.Z) + dir * 11f, yaw + 180f));
        }
    }

    void AddLamps(Block block)
    {
        var a = block.Area;
        float inset = 0.8f;
        Lamps.Add(new Vector3(a.MinX + inset, CurbHeight, a.MinZ + inset));
        Lamps.Add(new Vector3(a.MaxX - inset, CurbHeight, a.MaxZ - inset));
    }

    /// <summary>The camera starts behind the hero at the spawn: the corner lamp there moves along the kerb, out of
    /// the first view.</summary>
    void ClearSpawnView()
    {
        for (int i = 0; i < Lamps.Count; i++)
            if (Vector2.Distance(new Vector2(Lamps[i].X, Lamps[i].Z), new Vector2(SpawnPoint.X, SpawnPoint.Z)) < 4f)
                Lamps[i] += new Vector3(8f, 0f, 0f);
    }

    /// <summary>Roads: one strip per grid line in each direction, through the whole city.</summary>
    public IEnumerable<GroundRect> Roads()
    {
        float full = HalfExtent * 2f;
        for (int i = 0; i <= Blocks; i++)
        {
            float p = -HalfExtent + RoadWidth * 0.5f + Pitch * i;
            yield return new GroundRect(p, 0, RoadWidth, full);
            yield return new GroundRect(0, p, full, RoadWidth);
        }
    }

    public Building Tallest => Buildings.MaxBy(b => b.Height)!;
}
