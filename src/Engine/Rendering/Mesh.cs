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

    public int[] Triangles
    {
        get => triangles;
        set { triangles = value ?? []; }
    }

    public int VertexCount => vertices.Length;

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
