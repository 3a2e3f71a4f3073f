namespace Content.City;

/// <summary>The walkable ground of the city: roads, junctions, pavements and plazas, with every building cut out.</summary>
public static class CityNavigation
{
    public static NavMeshData Build(CityLayout layout, float agentRadius = 0.4f)
    {
        var b = new CityNavBuilder
        {
            Origin = new Vector2(-layout.HalfExtent, -layout.HalfExtent),
            BlocksX = layout.Blocks,
            BlocksZ = layout.Blocks,
            BlockSize = layout.BlockSize,
            RoadWidth = layout.RoadWidth,
            KerbHeight = layout.CurbHeight,
            AgentRadius = agentRadius,
        };
        foreach (var bd in layout.Buildings)
        {
            var f = bd.Footprint;
            b.AddBuilding(new Vector2(f.MinX, f.MinZ), new Vector2(f.MaxX, f.MaxZ));
        }
        return b.Build("City");
    }
}
