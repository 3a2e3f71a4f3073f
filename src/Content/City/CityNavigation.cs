namespace Content.City;

/// <summary>The walkable ground of the city: roads, junctions, pavements and plazas, with every building cut out.</summary>
public static class CityNavigation
{
    public static NavMeshData Build(CityLayout layout, float agentRadius = 0.4f)
    {
        var b = new NavMeshBuilder { AgentRadius = agentRadius, MaxClimb = 0.5f, MaxPieceSize = 40f };
        float e = layout.HalfExtent, road = layout.RoadWidth, half = road * 0.5f;
        var lines = new float[layout.Blocks + 1];
        for (int i = 0; i <= layout.Blocks; i++) lines[i] = -e + half + layout.Pitch * i;

        // Junctions, then the road stretches between them: pieces that touch edge to edge.
        foreach (var x in lines)
            foreach (var z in lines)
                b.AddRectangle(new Vector2(x - half, z - half), new Vector2(x + half, z + half));
        for (int i = 0; i <= layout.Blocks; i++)
            for (int k = 0; k < layout.Blocks; k++)
            {
                float from = lines[k] + half, to = lines[k + 1] - half;
                b.AddRectangle(new Vector2(lines[i] - half, from), new Vector2(lines[i] + half, to));
                b.AddRectangle(new Vector2(from, lines[i] - half), new Vector2(to, lines[i] + half));
            }
        foreach (var block in layout.BlockList)
        {
            var a = block.Area;
            b.AddRectangle(new Vector2(a.MinX, a.MinZ), new Vector2(a.MaxX, a.MaxZ), layout.CurbHeight);
        }
        foreach (var bd in layout.Buildings)
        {
            var f = bd.Footprint;
            b.AddHoleRectangle(new Vector2(f.MinX, f.MinZ), new Vector2(f.MaxX, f.MaxZ));
        }
        return b.Build("City");
    }
}
