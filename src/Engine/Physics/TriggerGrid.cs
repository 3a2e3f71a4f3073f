using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The static triggers of a world (hook points, zones) in a coarse grid of the ground plane, so a moving body finds
/// the few it may touch without walking the broadphase. Triggers move rarely: moving one re-files it.
/// </summary>
internal sealed class TriggerGrid
{
    const float Cell = 16f;
    const int MaxCells = 64;

    readonly Dictionary<long, List<Collider>> cells = new();
    readonly List<Collider> oversized = new();
    int queryStamp;

    static int ToCell(float v) => (int)MathF.Floor(v / Cell);
    static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    public void Insert(Collider c, in JBoundingBox box)
    {
        if (c.gridded) Remove(c);
        c.gridded = true;
        int x0 = ToCell(box.Min.X), z0 = ToCell(box.Min.Z), x1 = ToCell(box.Max.X), z1 = ToCell(box.Max.Z);
        c.gridCells = (x0, z0, x1, z1);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCells)
        {
            c.gridOversized = true;
            oversized.Add(c);
            return;
        }
        c.gridOversized = false;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                if (!cells.TryGetValue(Key(x, z), out var list)) cells[Key(x, z)] = list = new List<Collider>(2);
                list.Add(c);
            }
    }

    public void Remove(Collider c)
    {
        if (!c.gridded) return;
        c.gridded = false;
        if (c.gridOversized)
        {
            oversized.Remove(c);
            return;
        }
        var (x0, z0, x1, z1) = c.gridCells;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                if (cells.TryGetValue(Key(x, z), out var list)) list.Remove(c);
    }

    /// <summary>The triggers whose cells meet the box, each once.</summary>
    public void Query(in JBoundingBox box, List<Collider> into)
    {
        into.Clear();
        int stamp = ++queryStamp;
        int x0 = ToCell(box.Min.X), z0 = ToCell(box.Min.Z), x1 = ToCell(box.Max.X), z1 = ToCell(box.Max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) <= MaxCells * 4)
        {
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    if (!cells.TryGetValue(Key(x, z), out var list)) continue;
                    for (int i = 0; i < list.Count; i++)
                    {
                        var c = list[i];
                        if (c.gridQueryStamp == stamp) continue;
                        c.gridQueryStamp = stamp;
                        into.Add(c);
                    }
                }
        }
        else
        {
            // A body bigger than a city block: look at every filed trigger.
            foreach (var list in cells.Values)
                foreach (var c in list)
                    if (c.gridQueryStamp != stamp) { c.gridQueryStamp = stamp; into.Add(c); }
        }
        for (int i = 0; i < oversized.Count; i++)
            if (oversized[i].gridQueryStamp != stamp) { oversized[i].gridQueryStamp = stamp; into.Add(oversized[i]); }
    }
}
