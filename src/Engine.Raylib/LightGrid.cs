using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// Point and spot lights sorted into a grid of ground cells round the camera: each cell keeps the few lights
/// that shine strongest into it, so a fragment tries only those however many lamps the city has. Positions
/// are the world's (x right, z forward); the grid lies on x/z and ignores height.
/// </summary>
internal sealed class LightGrid
{
    public const int Size = 96, MaxLights = 64, PerCell = 4;
    public const float CellSize = 8f;

    /// <summary>Per cell, up to four light numbers plus one (0 = none), strongest first.</summary>
    public readonly byte[] Cells = new byte[Size * Size * 4];
    readonly float[] strength = new float[Size * Size * 4];

    public readonly Vector3[] Position = new Vector3[MaxLights];
    public readonly float[] Range = new float[MaxLights];
    public readonly float[] Intensity = new float[MaxLights];
    public int Count;
    int perCell = PerCell;

    /// <summary>World x/z of the grid's first cell corner.</summary>
    public Vector2 Origin { get; private set; }

    /// <summary>Starts a frame: the grid centred on <paramref name="centre"/>, each cell keeping at most <paramref name="lightsPerCell"/>.</summary>
    public void Begin(Vector3 centre, int lightsPerCell)
    {
        Count = 0;
        perCell = Math.Clamp(lightsPerCell, 0, PerCell);
        // Snapped to whole cells, so a light does not shimmer from cell to cell as the camera moves.
        float half = Size * CellSize * 0.5f;
        Origin = new Vector2(MathF.Floor((centre.X - half) / CellSize) * CellSize, MathF.Floor((centre.Z - half) / CellSize) * CellSize);
        Array.Clear(Cells);
        Array.Clear(strength);
    }

    /// <summary>Adds a light; returns its number, or -1 when the grid is full or the light reaches no cell.</summary>
    public int Add(Vector3 position, float range, float intensity)
    {
        if (Count == MaxLights || perCell == 0 || range <= 0f || intensity <= 0f) return -1;
        int x0 = CellOf(position.X - range, Origin.X), x1 = CellOf(position.X + range, Origin.X);
        int z0 = CellOf(position.Z - range, Origin.Y), z1 = CellOf(position.Z + range, Origin.Y);
        if (x1 < 0 || z1 < 0 || x0 >= Size || z0 >= Size) return -1;
        int id = Count++;
        Position[id] = position;
        Range[id] = range;
        Intensity[id] = intensity;
        x0 = Math.Max(0, x0); z0 = Math.Max(0, z0);
        x1 = Math.Min(Size - 1, x1); z1 = Math.Min(Size - 1, z1);
        float r2 = range * range;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                // The light reaches the cell where it reaches the cell's nearest point; it ranks by what it gives the cell's middle.
                float nx = Math.Clamp(position.X, Origin.X + x * CellSize, Origin.X + (x + 1) * CellSize);
                float nz = Math.Clamp(position.Z, Origin.Y + z * CellSize, Origin.Y + (z + 1) * CellSize);
                if ((nx - position.X) * (nx - position.X) + (nz - position.Z) * (nz - position.Z) >= r2) continue;
                float mx = Origin.X + (x + 0.5f) * CellSize - position.X, mz = Origin.Y + (z + 0.5f) * CellSize - position.Z;
                float k = MathF.Max(0.02f, 1f - (mx * mx + mz * mz) / r2);
                Insert((z * Size + x) * 4, id, intensity * k * k);
            }
        return id;
    }

    /// <summary>Keeps the cell's lights strongest first; a weaker one than all it holds is dropped.</summary>
    void Insert(int at, int id, float s)
    {
        int slot = perCell;
        for (int i = 0; i < perCell; i++)
            if (Cells[at + i] == 0 || s > strength[at + i]) { slot = i; break; }
        if (slot == perCell) return;
        for (int i = perCell - 1; i > slot; i--)
        {
            Cells[at + i] = Cells[at + i - 1];
            strength[at + i] = strength[at + i - 1];
        }
        Cells[at + slot] = (byte)(id + 1);
        strength[at + slot] = s;
    }

    static int CellOf(float v, float origin) => (int)MathF.Floor((v - origin) / CellSize);

    /// <summary>Whether any light reaches a cell under the box (on x/z): whether anything there needs lamp shading.</summary>
    public bool AnyIn(Vector3 min, Vector3 max)
    {
        if (Count == 0) return false;
        int x0 = Math.Max(0, CellOf(min.X, Origin.X)), x1 = Math.Min(Size - 1, CellOf(max.X, Origin.X));
        int z0 = Math.Max(0, CellOf(min.Z, Origin.Y)), z1 = Math.Min(Size - 1, CellOf(max.Z, Origin.Y));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                if (Cells[(z * Size + x) * 4] != 0) return true;
        return false;
    }

    /// <summary>The light numbers of the cell under a world point, strongest first (tests and tools).</summary>
    public int LightsAt(Vector3 world, Span<int> into)
    {
        int x = CellOf(world.X, Origin.X), z = CellOf(world.Z, Origin.Y);
        if ((uint)x >= Size || (uint)z >= Size) return 0;
        int n = 0, at = (z * Size + x) * 4;
        for (int i = 0; i < PerCell && n < into.Length; i++)
            if (Cells[at + i] != 0) into[n++] = Cells[at + i] - 1;
        return n;
    }
}
