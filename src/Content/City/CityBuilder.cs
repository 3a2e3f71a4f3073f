/*
 * Builds the city's object tree from a finished layout, under one root with groups for blocks,
 * buildings and props. Build goes from the ground up: asphalt at height zero, blocks raised to the
 * kerb, buildings standing on the blocks, then street furniture. The passes over the buildings,
 * for ledges, wall tags and hook points, take the group that the building loop fills, so they
 * follow it. Nearly all solids go through Box, which takes a centre, so callers add half the
 * height to whatever the object stands on.
 */
using Content.Meshes;

namespace Content.City;

/// <summary>Turns a <see cref="CityLayout"/> into objects: ground, roads, blocks, buildings, props and water.</summary>
public static class CityBuilder
{
    static readonly Color Asphalt = new(0.17f, 0.17f, 0.19f);
    internal static readonly Color Paving = new(0.36f, 0.35f, 0.34f);
    static readonly Color PlazaStone = new(0.56f, 0.53f, 0.47f);
    static readonly Color Grass = new(0.28f, 0.48f, 0.22f);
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
        // One unit thick and centred at -0.5, so its top lies at zero, the level other heights are
        // measured from.
        var ground = Box(t, "Ground", new Vector3(land.X, -0.5f, land.Z), new Vector3(land.SizeX, 1f, land.SizeZ), Asphalt, CityLayers.Ground);
        ground.Tag = "Ground";
        GroundTiles.Split(ground, land);
        CityEdge.Build(layout, t);

        RoadMarkings.Build(layout, t);

        var blocks = new GameObject("Blocks", t).Transform;
        foreach (var b in layout.BlockList)
        {
            var a = b.Area;
            // Centred at half the kerb height, so the block's foot meets the asphalt and its top
            // is the pavement.
            var go = Box(blocks, $"Block {b.Col},{b.Row}", new Vector3(a.X, layout.CurbHeight * 0.5f, a.Z),
                new Vector3(a.SizeX, layout.CurbHeight, a.SizeZ), b.Kind == BlockKind.Plaza ? PlazaStone : Paving, CityLayers.Ground);
            go.Tag = "Ground";
            if (b.Kind == BlockKind.Plaza) BuildPlaza(layout, b, blocks);
        }

        var buildings = new GameObject("Buildings", t).Transform;
        int n = 0;
        foreach (var b in layout.Buildings)
        {
            var f = b.Footprint;
            // CityWalls.Decorate finds walls by the "Building " prefix, so a renamed body would
            // lose its Wall tag. With a kerb of 0.2 and a height of 30, the centre is at 15.2 and
            // the roof at 30.2.
            var building = Box(buildings, $"Building {n++}", new Vector3(f.X, layout.CurbHeight + b.Height * 0.5f, f.Z),
                new Vector3(f.SizeX, b.Height, f.SizeZ), b.Color, CityLayers.Building);
            Facades.Dress(building, b.Color);
        }
        RoofLedges.Build(layout, buildings);
        CityWalls.Decorate(layout, buildings);
        HookPoints.Place(layout, buildings);
        Heroes.CoverProps.Build(layout, t);

        var props = new GameObject("Props", t).Transform;
        // The lamp heads share one material of their own: the night makes it glow.
        var lampHead = new Material(LampGlow, "Lamp Head");
        foreach (var p in layout.Lamps)
        {
            var pole = Primitives.Create(PrimitiveType.Cylinder, "Lamp", PoleGrey, props, collider: true);
            pole.Layer = CityLayers.Props;
            pole.Transform.LocalPosition = p + new Vector3(0, 3.5f, 0);
            pole.Transform.LocalScale = new Vector3(0.18f, 3.5f, 0.18f);
            var head = Primitives.Create(PrimitiveType.Cube, "Lamp Head", LampGlow, pole.Transform, collider: true);
            head.Layer = CityLayers.Props;
            head.Transform.LocalPosition = new Vector3(0, 1.02f, 0);
            // Scaled by the pole it hangs from: 4 x 0.18 makes it 0.72 wide, and 0.04 x 3.5 makes
            // it 0.14 tall.
            head.Transform.LocalScale = new Vector3(4f, 0.04f, 4f);
            head.GetComponent<MeshRenderer>()!.SharedMaterial = lampHead;
        }
        foreach (var p in layout.Trees) Tree(props, p);
        foreach (var (p, yaw) in layout.Benches)
        {
            // Raised by half its 0.5 height, so it rests on the layout's point.
            var bench = Box(props, "Bench", p + new Vector3(0, 0.25f, 0), new Vector3(2f, 0.5f, 0.6f), Wood, CityLayers.Props);
            bench.Transform.LocalRotation = Quat.Euler(0, yaw, 0);
        }
        return root;
    }

    static void BuildPlaza(CityLayout layout, Block b, Transform parent)
    {
        var a = b.Area;
        // Leaves both pavements and 3 more on each side: a block of 60 with pavements of 4 gives
        // 46. The block must be wider than that margin, or the size turns negative.
        float lawn = layout.BlockSize - layout.SidewalkWidth * 2f - 6f;
        Box(parent, "Lawn", new Vector3(a.X, layout.CurbHeight + 0.05f, a.Z), new Vector3(lawn, 0.1f, lawn), Grass, CityLayers.Ground);
        var fountain = Primitives.Create(PrimitiveType.Cylinder, "Fountain", PlazaStone, parent, collider: true);
        fountain.Layer = CityLayers.Props;
        fountain.Transform.LocalPosition = new Vector3(a.X, layout.CurbHeight + 0.5f, a.Z);
        fountain.Transform.LocalScale = new Vector3(8f, 0.5f, 8f);
        var pool = Primitives.Create(PrimitiveType.Cylinder, "Fountain Water", Sea, fountain.Transform, collider: true);
        pool.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        // Relative to the fountain, so 0.85 of its scale of 8 is 6.8, which leaves a stone rim
        // round the water.
        pool.Transform.LocalScale = new Vector3(0.85f, 0.15f, 0.85f);
    }

    static void Tree(Transform parent, Vector3 p)
    {
        // Trunk and crown are siblings, so the crown's size is not distorted by the trunk's narrow
        // scale.
        Primitives.Place(PrimitiveType.Cylinder, parent, "Tree", Bark, p + new Vector3(0, 1.5f, 0), new Vector3(0.4f, 1.5f, 0.4f), CityLayers.Props, collider: true);
        Primitives.Place(PrimitiveType.Sphere, parent, "Crown", Leaves, p + new Vector3(0, 4.2f, 0), new Vector3(3.6f, 3.2f, 3.6f), CityLayers.Props, collider: true);
    }

    static GameObject Box(Transform parent, string name, Vector3 centre, Vector3 size, Color color, int layer)
        => Primitives.Place(PrimitiveType.Cube, parent, name, color, centre, size, layer, collider: true);
}
