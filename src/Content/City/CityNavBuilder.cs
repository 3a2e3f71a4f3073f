using System.Numerics;

namespace Content.City;

/// <summary>
/// The walkable ground of a grid city: square blocks with roads around every block, tiled so every piece
/// meets its neighbours edge to edge, and building footprints cut out of the blocks.
/// </summary>
public sealed class CityNavBuilder
{
    /// <summary>Corner of the city on the ground (x, z): the outer edge of the first road.</summary>
    public Vector2 Origin;
    public int BlocksX = 4, BlocksZ = 4;
    public float BlockSize = 40f;
    public float RoadWidth = 10f;
    /// <summary>Blocks (pavements, plazas) sit this much above the roads: a kerb agents step over.</summary>
    public float KerbHeight = 0.15f;
    public int RoadArea, BlockArea;
    public float AgentRadius = 0.4f;

    readonly List<(Vector2 min, Vector2 max)> buildings = new();
    readonly List<Vector2[]> footprints = new();

    public float Width => BlocksX * (BlockSize + RoadWidth) + RoadWidth;
    public float Depth => BlocksZ * (BlockSize + RoadWidth) + RoadWidth;

    /// <summary>Lower corner of block (i, j) on the ground.</summary>
    public Vector2 BlockMin(int i, int j) => Origin + new Vector2(RoadWidth + i * (BlockSize + RoadWidth), RoadWidth + j * (BlockSize + RoadWidth));

    public CityNavBuilder AddBuilding(Vector2 min, Vector2 max)
    {
        buildings.Add((Vector2.Min(min, max), Vector2.Max(min, max)));
        return this;
    }

    /// <summary>A convex footprint that is not a rectangle.</summary>
    public CityNavBuilder AddBuilding(IReadOnlyList<Vector2> convexFootprint)
    {
        footprints.Add(convexFootprint.ToArray());
        return this;
    }

    public NavMeshData Build(string name = "City")
    {
        var nb = new NavMeshBuilder { AgentRadius = AgentRadius, MaxPieceSize = MathF.Max(BlockSize, RoadWidth) * 0.5f, MaxClimb = MathF.Max(0.5f, KerbHeight + 0.1f) };
        // Cells alternate road, block, road ... along both axes.
        var xs = Edges(BlocksX);
        var zs = Edges(BlocksZ);
        for (int i = 0; i + 1 < xs.Length; i++)
            for (int j = 0; j + 1 < zs.Length; j++)
            {
                bool block = i % 2 == 1 && j % 2 == 1;
                nb.AddRectangle(new Vector2(Origin.X + xs[i], Origin.Y + zs[j]), new Vector2(Origin.X + xs[i + 1], Origin.Y + zs[j + 1]),
                    block ? KerbHeight : 0f, block ? BlockArea : RoadArea);
            }
        foreach (var (min, max) in buildings) nb.AddHoleRectangle(min, max);
        foreach (var f in footprints) nb.AddHole(f);
        return nb.Build(name);
    }

    float[] Edges(int blocks)
    {
        var e = new float[blocks * 2 + 2];
        float at = 0f;
        for (int k = 0; k < e.Length; k++)
        {
            e[k] = at;
            at += k % 2 == 0 ? RoadWidth : BlockSize;
        }
        return e;
    }
}
