using System.Numerics;

namespace Engine;

/// <summary>Axis-aligned box by centre and half size.</summary>
public struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 Center = center;
    public Vector3 Extents = size * 0.5f;

    public Vector3 Size
    {
        readonly get => Extents * 2f;
        set => Extents = value * 0.5f;
    }

    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public void Encapsulate(Vector3 p)
    {
        var min = Vector3.Min(Min, p);
        var max = Vector3.Max(Max, p);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    public readonly bool Contains(Vector3 p)
        => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public readonly bool Intersects(Bounds o)
        => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);
}

/// <summary>
/// Triangle mesh data. Editable: change the arrays, then <see cref="Upload"/> so renderers and mesh colliders
/// pick up the new shape. Triangles are clockwise seen from the front in our left-handed frame.
/// </summary>
public sealed class Mesh : Object
{
    Vector3[] vertices = [];
    Vector3[] normals = [];
    Vector2[] uv = [];
    int[] triangles = [];
    // Where each sub-mesh's indices start in the one triangle list; the last entry is its length.
    int[] subStarts = [0, 0];

    /// <summary>Bumped on every upload; renderers and colliders rebuild when it changes.</summary>
    public int Version { get; private set; }

    public Bounds Bounds { get; set; }

    /// <summary>Keep vertex data readable on the CPU (all our meshes are).</summary>
    public bool IsReadable => true;

    public Mesh() { }

    public Mesh(string name) => Name = name;

    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? []; }
    }

    public Vector3[] Normals
    {
        get => normals;
        set { normals = value ?? []; }
    }

    public Vector2[] Uv
    {
        get => uv;
        set { uv = value ?? []; }
    }

    /// <summary>Every triangle of every sub-mesh, in sub-mesh order. Setting it makes one sub-mesh of them all.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            triangles = value ?? [];
            subStarts = [0, triangles.Length];
        }
    }

    /// <summary>
    /// Parts of the mesh drawn with their own material: sub-mesh i takes the renderer's material i.
    /// Raising the count adds empty sub-meshes; lowering it drops the last ones' triangles.
    /// </summary>
    public int SubMeshCount
    {
        get => subStarts.Length - 1;
        set
        {
            int n = Math.Max(1, value);
            if (n == SubMeshCount) return;
            var starts = new int[n + 1];
            for (int i = 0; i <= n; i++) starts[i] = subStarts[Math.Min(i, subStarts.Length - 1)];
            if (starts[n] != triangles.Length) Array.Resize(ref triangles, starts[n]);
            subStarts = starts;
        }
    }

    /// <summary>Replaces the triangles of one sub-mesh (the count grows to include it).</summary>
    public void SetTriangles(int[] tris, int submesh)
    {
        ArgumentNullException.ThrowIfNull(tris);
        if (submesh < 0) throw new ArgumentOutOfRangeException(nameof(submesh));
        if (submesh >= SubMeshCount) SubMeshCount = submesh + 1;
        int start = subStarts[submesh], oldCount = subStarts[submesh + 1] - start, delta = tris.Length - oldCount;
        var all = new int[triangles.Length + delta];
        Array.Copy(triangles, 0, all, 0, start);
        Array.Copy(tris, 0, all, start, tris.Length);
        Array.Copy(triangles, start + oldCount, all, start + tris.Length, triangles.Length - start - oldCount);
        triangles = all;
        for (int i = submesh + 1; i < subStarts.Length; i++) subStarts[i] += delta;
    }

    /// <summary>A copy of one sub-mesh's triangles.</summary>
    public int[] GetTriangles(int submesh)
    {
        var (start, count) = GetSubMeshRange(submesh);
        return triangles.AsSpan(start, count).ToArray();
    }

    /// <summary>Where sub-mesh <paramref name="submesh"/>'s indices lie in <see cref="Triangles"/>.</summary>
    public (int Start, int Count) GetSubMeshRange(int submesh)
    {
        if ((uint)submesh >= (uint)SubMeshCount) throw new ArgumentOutOfRangeException(nameof(submesh));
        return (subStarts[submesh], subStarts[submesh + 1] - subStarts[submesh]);
    }

    public int VertexCount => vertices.Length;

    Mesh[] lods = [];
    float[] lodBelow = [];

    /// <summary>
    /// Coarser stand-ins, finest first: each is drawn once the object's height on screen (a share of the view's
    /// height) falls below its threshold. Give them the same sub-meshes as this mesh, so materials still match.
    /// </summary>
    public void SetLods(params (Mesh Mesh, float Below)[] chain)
    {
        lods = new Mesh[chain.Length];
        lodBelow = new float[chain.Length];
        for (int i = 0; i < chain.Length; i++) (lods[i], lodBelow[i]) = chain[i];
    }

    public int LodCount => lods.Length;

    /// <summary>The mesh to draw at a height on screen (share of the view's height): this one or a coarser stand-in.</summary>
    public Mesh LodFor(float screenHeight)
    {
        var m = this;
        for (int i = 0; i < lods.Length && screenHeight < lodBelow[i]; i++) m = lods[i];
        return m;
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // Clockwise winding in a left-handed frame: (b-a) x (c-a) points out of the front face.
            var fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Marks the data changed: normals and bounds are recomputed when asked, and users rebuild.</summary>
    public void Upload(bool recalculateNormals = false)
    {
        if (recalculateNormals || normals.Length != vertices.Length) RecalculateNormals();
        RecalculateBounds();
        Version++;
    }

    public void MarkModified() => Version++;
}
