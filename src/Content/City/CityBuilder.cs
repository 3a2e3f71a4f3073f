using Content.Meshes;

namespace Content.City;

/// <summary>Turns a <see cref="CityLayout"/> into objects: ground, roads, blocks, buildings, props and water.</summary>
public static class CityBuilder
{
    static readonly Color Asphalt = new(0.17f, 0.17f, 0.19f);
    internal static readonly Color Paving = new(0.36f, 0.35f, 0.34f);
    static readonly Color PlazaStone = new(0.70f, 0.66f, 0.58f);
    static readonly Color Grass = new(0.28f, 0.48f, 0.22f);
    static readonly Color Marking = new(0.92f, 0.92f, 0.88f);
    static readonly Color Ledge = new(0.45f, 0.45f, 0.47f);
    static readonly Color PoleGrey = new(0.22f, 0.23f, 0.25f);
    static readonly Color LampGlow = new(1.0f, 0.88f, 0.55f);
    static readonly Color Bark = new(0.36f, 0.25f, 0.16f);
    static readonly Color Leaves = new(0.20f, 0.42f, 0.18f);
    static readonly Color Wood = new(0.50f, 0.34f, 0.20f);
    internal static readonly Color Sea = new(0.12f, 0.30f, 0.45f);

    public static GameObject Build(CityLayout layout, Transform? parent = null)
    {
        var root = new GameObject("City", parent);
        var t = root.Transform;

        // Ground: the asphalt slab everything stands on, ending at the quays.
        var land = layout.Land;
        var ground = Box(t, "Ground", new Vector3(land.X, -0.5f, land.Z), new Vector3(land.SizeX, 1f, land.SizeZ), Asphalt, CityLayers.Ground);
        ground.Tag = "Ground";
        CityEdge.Build(layout, t);

        BuildMarkings(layout, t);

        var blocks = new GameObject("Blocks", t).Transform;
        foreach (var b in layout.BlockList)
        {
            var a = b.Area;
            var go = Box(blocks, $"Block {b.Col},{b.Row}", new Vector3(a.X, layout.CurbHeight * 0.5f, a.Z),
                new Vector3(a.SizeX, layout.CurbHeight, a.SizeZ), b.Kind == BlockKind.Plaza ? PlazaStone : Paving, CityLayers.Ground);
            go.Tag = "Ground";
            if (b.Kind == BlockKind.Plaza) BuildPlaza(layout, b, blocks);
        }

        var buildings = new GameObject("Buildings", t).Transform;
        var ledges = new MeshBuilder("Roof ledges");
        int n = 0;
        foreach (var b in layout.Buildings)
        {
            var f = b.Footprint;
            Box(buildings, $"Building {n++}", new Vector3(f.X, layout.CurbHeight + b.Height * 0.5f, f.Z),
                new Vector3(f.SizeX, b.Height, f.SizeZ), b.Color, CityLayers.Building);
            float top = layout.CurbHeight + b.Height + 0.5f;
            const float thick = 0.4f;
            ledges.Box(new Vector3(f.X, top, f.MinZ + thick * 0.5f), new Vector3(f.SizeX, 1f, thick));
            ledges.Box(new Vector3(f.X, top, f.MaxZ - thick * 0.5f), new Vector3(f.SizeX, 1f, thick));
            ledges.Box(new Vector3(f.MinX + thick * 0.5f, top, f.Z), new Vector3(thick, 1f, f.SizeZ - thick * 2f));
            ledges.Box(new Vector3(f.MaxX - thick * 0.5f, top, f.Z), new Vector3(thick, 1f, f.SizeZ - thick * 2f));
        }
        foreach (var go in ledges.Emit(buildings, Ledge, CityLayers.Building))
            go.AddComponent<MeshCollider>().SharedMesh = go.GetComponent<MeshFilter>()!.SharedMesh;
        CityWalls.Decorate(layout, buildings);
        HookPoints.Place(layout, buildings);
        Heroes.CoverProps.Build(layout, t);

        var props = new GameObject("Props", t).Transform;
        foreach (var p in layout.Lamps)
        {
            var pole = Primitives.Create(PrimitiveType.Cylinder, "Lamp", PoleGrey, props, collider: true);
            pole.Layer = CityLayers.Props;
            pole.Transform.LocalPosition = p + new Vector3(0, 3.5f, 0);
            pole.Transform.LocalScale = new Vector3(0.18f, 3.5f, 0.18f);
            var head = Primitives.Create(PrimitiveType.Cube, "Lamp Head", LampGlow, pole.Transform, collider: true);
            head.Layer = CityLayers.Props;
            head.Transform.LocalPosition = new Vector3(0, 1.02f, 0);
            head.Transform.LocalScale = new Vector3(4f, 0.04f, 4f);
        }
        foreach (var p in layout.Trees) Tree(props, p);
        foreach (var (p, yaw) in layout.Benches)
        {
            var bench = Box(props, "Bench", p + new Vector3(0, 0.25f, 0), new Vector3(2f, 0.5f, 0.6f), Wood, CityLayers.Props);
            bench.Transform.LocalRotation = Quat.Euler(0, yaw, 0);
        }
        return root;
    }

    static void BuildPlaza(CityLayout layout, Block b, Transform parent)
    {
        var a = b.Area;
        float lawn = layout.BlockSize - layout.SidewalkWidth * 2f - 6f;
        Box(parent, "Lawn", new Vector3(a.X, layout.CurbHeight + 0.05f, a.Z), new Vector3(lawn, 0.1f, lawn), Grass, CityLayers.Ground);
        var fountain = Primitives.Create(PrimitiveType.Cylinder, "Fountain", PlazaStone, parent, collider: true);
        fountain.Layer = CityLayers.Props;
        fountain.Transform.LocalPosition = new Vector3(a.X, layout.CurbHeight + 0.5f, a.Z);
        fountain.Transform.LocalScale = new Vector3(8f, 0.5f, 8f);
        var pool = Primitives.Create(PrimitiveType.Cylinder, "Fountain Water", Sea, fountain.Transform, collider: true);
        pool.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        pool.Transform.LocalScale = new Vector3(0.85f, 0.15f, 0.85f);
    }

    static void Tree(Transform parent, Vector3 p)
    {
        Primitives.Place(PrimitiveType.Cylinder, parent, "Tree", Bark, p + new Vector3(0, 1.5f, 0), new Vector3(0.4f, 1.5f, 0.4f), CityLayers.Props, collider: true);
        Primitives.Place(PrimitiveType.Sphere, parent, "Crown", Leaves, p + new Vector3(0, 4.2f, 0), new Vector3(3.6f, 3.2f, 3.6f), CityLayers.Props, collider: true);
    }

    /// <summary>Centre dashes on every road and zebra crossings at every junction, merged into a few meshes.</summary>
    static void BuildMarkings(CityLayout layout, Transform parent)
    {
        var mb = new MeshBuilder("Road markings");
        float e = layout.HalfExtent;
        float road = layout.RoadWidth;
        const float y = 0.01f;
        for (int i = 0; i <= layout.Blocks; i++)
        {
            float p = -e + road * 0.5f + layout.Pitch * i;
            for (int k = 0; k < layout.Blocks; k++)
            {
                // Dashes only between junctions.
                float start = -e + road + layout.Pitch * k + 2f;
                float end = start + layout.BlockSize - 4f;
                for (float s = start; s + 3f <= end; s += 6f)
                {
                    mb.Box(new Vector3(p, y, s + 1.5f), new Vector3(0.18f, 0.02f, 3f));
                    mb.Box(new Vector3(s + 1.5f, y, p), new Vector3(3f, 0.02f, 0.18f));
                }
            }
        }
        for (int i = 0; i <= layout.Blocks; i++)
            for (int j = 0; j <= layout.Blocks; j++)
            {
                float cx = -e + road * 0.5f + layout.Pitch * i;
                float cz = -e + road * 0.5f + layout.Pitch * j;
                float off = road * 0.5f + 1.6f;
                for (int s = 0; s < 6; s++)
                {
                    float d = -road * 0.5f + 1.4f + s * (road - 2.8f) / 5f;
                    mb.Box(new Vector3(cx + d, y, cz + off), new Vector3(0.6f, 0.02f, 2.6f));
                    mb.Box(new Vector3(cx + d, y, cz - off), new Vector3(0.6f, 0.02f, 2.6f));
                    mb.Box(new Vector3(cx + off, y, cz + d), new Vector3(2.6f, 0.02f, 0.6f));
                    mb.Box(new Vector3(cx - off, y, cz + d), new Vector3(2.6f, 0.02f, 0.6f));
                }
            }
        mb.Emit(parent, Marking, CityLayers.Ground);
    }

    static GameObject Box(Transform parent, string name, Vector3 centre, Vector3 size, Color color, int layer)
        => Primitives.Place(PrimitiveType.Cube, parent, name, color, centre, size, layer, collider: true);
}
