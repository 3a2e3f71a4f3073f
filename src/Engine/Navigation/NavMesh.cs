using System.Numerics;

namespace Engine;

public enum NavPathStatus { Complete, Partial, Invalid }

public struct NavMeshHit
{
    public Vector3 Position;
    public Vector3 Normal;
    public float Distance;
    public int Mask;
    public bool Hit;
}

/// <summary>A path as corner points: the start, every turn, the end.</summary>
public sealed class NavMeshPath
{
    // Room for a path across a city block or two from the start, so agents that plan again and again allocate nothing.
    internal readonly List<Vector3> corners = new(16);

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;
    public IReadOnlyList<Vector3> Corners => corners;
    public int CornerCount => corners.Count;

    public void ClearCorners()
    {
        corners.Clear();
        Status = NavPathStatus.Invalid;
    }

    /// <summary>Copies the corners into a buffer; returns how many there are.</summary>
    public int GetCorners(Span<Vector3> into)
    {
        int n = Math.Min(into.Length, corners.Count);
        for (int i = 0; i < n; i++) into[i] = corners[i];
        return corners.Count;
    }

    public float Length
    {
        get
        {
            float l = 0f;
            for (int i = 1; i < corners.Count; i++) l += Vector3.Distance(corners[i - 1], corners[i]);
            return l;
        }
    }
}

/// <summary>Handle of navigation data added to the world; remove it to take the data out again.</summary>
public readonly struct NavMeshDataInstance
{
    internal readonly int id;
    internal NavMeshDataInstance(int id) => this.id = id;
    public bool Valid => id != 0 && Runtime.Current.GetSystem<NavigationSystem>()!.Has(id);
    public void Remove() => NavMesh.RemoveNavMeshData(this);
}

/// <summary>Queries on the navigation meshes of the running world.</summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    /// <summary>How far a query point may lie from the mesh and still count as on it: sideways, and up or down.</summary>
    public const float OnMeshRadius = 0.5f, OnMeshHeight = 2f;

    static NavigationSystem S => Runtime.Current.GetSystem<NavigationSystem>()!;

    public static NavMeshDataInstance AddNavMeshData(NavMeshData data) => new(S.AddData(data));

    public static void RemoveNavMeshData(NavMeshDataInstance instance) => S.RemoveData(instance.id);

    /// <summary>Drops every mesh (a fresh world).</summary>
    public static void RemoveAllNavMeshData() => S.Clear();

    public static int PolygonCount => S.World.Count;

    /// <summary>The nearest point on the mesh within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas)
    {
        hit = default;
        int p = S.Nearest(source, maxDistance, areaMask, out var point, out float d);
        if (p < 0) return false;
        hit = new NavMeshHit { Position = point, Distance = d, Normal = Vector3.UnitY, Mask = 1 << Math.Clamp(S.World[p].Area, 0, 31), Hit = true };
        return true;
    }

    /// <summary>
    /// A path over the mesh. The start must be on the mesh (else no path, no corners); a goal off the mesh
    /// or out of reach gives a partial path to the nearest reachable point.
    /// </summary>
    public static bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path)
        => S.FindPath(source, target, areaMask, path);

    public static bool CalculatePath(Vector3 source, Vector3 target, NavMeshPath path)
        => S.FindPath(source, target, AllAreas, path);

    /// <summary>Walks the mesh surface from source towards target; true when an edge of the mesh stops it first.</summary>
    public static bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit, int areaMask = AllAreas)
        => S.Raycast(source, target, areaMask, out hit);
}
