using Content.Meshes;

namespace Content.City;

/// <summary>
/// Paint on the roads: centre dashes along every stretch between two junctions and zebra crossings round every
/// junction. Every stretch is the same mesh and so is every junction, so the renderer draws them as copies of
/// two meshes and leaves out the ones out of view.
/// </summary>
public static class RoadMarkings
{
    static readonly Color Paint = new(0.92f, 0.92f, 0.88f);
    const float Height = 0.02f;

    public static void Build(CityLayout layout, Transform parent)
    {
        var root = new GameObject("Road markings", parent) { Layer = CityLayers.Ground };
        var stretch = Stretch(layout);
        var junction = Junction(layout);
        var paint = Primitives.MaterialFor(Paint);
        float e = layout.HalfExtent, road = layout.RoadWidth;
        for (int i = 0; i <= layout.Blocks; i++)
        {
            float line = -e + road * 0.5f + layout.Pitch * i;
            for (int k = 0; k < layout.Blocks; k++)
            {
                float start = -e + road + layout.Pitch * k;
                // Along z, then the same stretch turned to run along x.
                Place(root.Transform, "Lane Marking", stretch, paint, new Vector3(line, 0, start), 0f);
                Place(root.Transform, "Lane Marking", stretch, paint, new Vector3(start, 0, line), 90f);
            }
            for (int j = 0; j <= layout.Blocks; j++)
                Place(root.Transform, "Crossing", junction, paint, new Vector3(line, 0, -e + road * 0.5f + layout.Pitch * j), 0f);
        }
    }

    static void Place(Transform parent, string name, Mesh mesh, Material paint, Vector3 at, float yaw)
    {
        var go = new GameObject(name, parent) { Layer = CityLayers.Ground };
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = Quat.Euler(0, yaw, 0);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = paint;
        // Paint on the road casts nothing.
        r.CastShadows = false;
    }

    /// <summary>Dashes along +z from a junction's edge to the next one's.</summary>
    static Mesh Stretch(CityLayout layout)
    {
        var mb = new MeshBuilder("Lane Marking");
        float end = layout.BlockSize - 2f;
        for (float s = 2f; s + 3f <= end; s += 6f) mb.FlatQuad(new Vector3(0, Height, s + 1.5f), 0.18f, 3f);
        return mb.Build()[0];
    }

    /// <summary>Four zebra crossings round a junction's centre.</summary>
    static Mesh Junction(CityLayout layout)
    {
        var mb = new MeshBuilder("Crossing");
        float road = layout.RoadWidth, off = road * 0.5f + 1.6f;
        for (int s = 0; s < 6; s++)
        {
            float d = -road * 0.5f + 1.4f + s * (road - 2.8f) / 5f;
            mb.FlatQuad(new Vector3(d, Height, off), 0.6f, 2.6f);
            mb.FlatQuad(new Vector3(d, Height, -off), 0.6f, 2.6f);
            mb.FlatQuad(new Vector3(off, Height, d), 2.6f, 0.6f);
            mb.FlatQuad(new Vector3(-off, Height, d), 2.6f, 0.6f);
        }
        return mb.Build()[0];
    }
}

/// <summary>A low wall round every roof, each side a box of its own (drawn as copies of one cube, each with a box collider).</summary>
public static class RoofLedges
{
    static readonly Color Ledge = new(0.45f, 0.45f, 0.47f);
    const float Thick = 0.4f;

    public static void Build(CityLayout layout, Transform buildings)
    {
        var root = new GameObject("Roof ledges", buildings) { Layer = CityLayers.Building }.Transform;
        foreach (var b in layout.Buildings)
        {
            var f = b.Footprint;
            float top = layout.CurbHeight + b.Height + 0.5f;
            Side(root, new Vector3(f.X, top, f.MinZ + Thick * 0.5f), new Vector3(f.SizeX, 1f, Thick));
            Side(root, new Vector3(f.X, top, f.MaxZ - Thick * 0.5f), new Vector3(f.SizeX, 1f, Thick));
            Side(root, new Vector3(f.MinX + Thick * 0.5f, top, f.Z), new Vector3(Thick, 1f, f.SizeZ - Thick * 2f));
            Side(root, new Vector3(f.MaxX - Thick * 0.5f, top, f.Z), new Vector3(Thick, 1f, f.SizeZ - Thick * 2f));
        }
    }

    static void Side(Transform parent, Vector3 centre, Vector3 size)
        => Primitives.Place(PrimitiveType.Cube, parent, "Roof Ledge", Ledge, centre, size, CityLayers.Building, collider: true);
}

/// <summary>
/// The ground slab drawn as tiles: the slab keeps its collider and its name, and the renderer draws copies of one
/// box that it can leave out of view, out of the sun's shadow box and away from lamps tile by tile.
/// </summary>
public static class GroundTiles
{
    const float Tile = 64f;

    public static void Split(GameObject ground, GroundRect land)
    {
        var slab = ground.GetComponent<MeshRenderer>()!;
        slab.Enabled = false;
        var root = new GameObject("Ground Tiles", ground.Transform.Parent) { Layer = ground.Layer }.Transform;
        int nx = Math.Max(1, (int)MathF.Ceiling(land.SizeX / Tile)), nz = Math.Max(1, (int)MathF.Ceiling(land.SizeZ / Tile));
        float sx = land.SizeX / nx, sz = land.SizeZ / nz;
        var y = ground.Transform.Position.Y;
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                var tile = Primitives.Place(PrimitiveType.Cube, root, "Ground Tile", Color.White,
                    new Vector3(land.MinX + sx * (i + 0.5f), y, land.MinZ + sz * (j + 0.5f)), new Vector3(sx, 1f, sz), ground.Layer);
                tile.GetComponent<MeshRenderer>()!.SharedMaterials = slab.SharedMaterials;
            }
    }
}
