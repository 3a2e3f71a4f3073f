namespace Content.Meshes;

/// <summary>
/// Merges many boxes and flat rectangles into a few static meshes, for detail that never moves (lane
/// markings, crossings). Splits before the 16-bit index limit of the renderer.
/// </summary>
public sealed class MeshBuilder
{
    const int MaxVertices = 60000;

    readonly string name;
    readonly List<Mesh> done = new();
    readonly List<Vector3> verts = new();
    readonly List<Vector3> norms = new();
    readonly List<Vector2> uvs = new();
    readonly List<int> tris = new();

    public MeshBuilder(string name) => this.name = name;

    /// <summary>An axis-aligned box given by its centre and size, turned by <paramref name="yaw"/> degrees about y.</summary>
    public void Box(Vector3 center, Vector3 size, float yaw = 0f)
    {
        if (verts.Count + 24 > MaxVertices) Flush();
        var rot = Quat.Euler(0, yaw, 0);
        var src = Primitives.UnitMesh(PrimitiveType.Cube);
        int b = verts.Count;
        var sv = src.Vertices;
        var sn = src.Normals;
        for (int i = 0; i < sv.Length; i++)
        {
            verts.Add(center + Vector3.Transform(sv[i] * size, rot));
            norms.Add(Vector3.Transform(sn[i], rot));
            uvs.Add(src.Uv[i]);
        }
        foreach (var t in src.Triangles) tris.Add(b + t);
    }

    /// <summary>A flat rectangle facing up (paint on the ground: one face where a box has six).</summary>
    public void FlatQuad(Vector3 center, float sizeX, float sizeZ)
    {
        if (verts.Count + 4 > MaxVertices) Flush();
        float x = sizeX * 0.5f, z = sizeZ * 0.5f;
        int b = verts.Count;
        verts.Add(center + new Vector3(-x, 0, -z));
        verts.Add(center + new Vector3(-x, 0, z));
        verts.Add(center + new Vector3(x, 0, z));
        verts.Add(center + new Vector3(x, 0, -z));
        for (int i = 0; i < 4; i++) norms.Add(Vector3.UnitY);
        uvs.Add(new(0, 0)); uvs.Add(new(0, 1)); uvs.Add(new(1, 1)); uvs.Add(new(1, 0));
        tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
    }

    void Flush()
    {
        if (verts.Count == 0) return;
        var m = new Mesh($"{name} {done.Count}")
        {
            Vertices = verts.ToArray(),
            Normals = norms.ToArray(),
            Uv = uvs.ToArray(),
            Triangles = tris.ToArray(),
        };
        m.Upload();
        done.Add(m);
        verts.Clear(); norms.Clear(); uvs.Clear(); tris.Clear();
    }

    public IReadOnlyList<Mesh> Build()
    {
        Flush();
        return done;
    }

    /// <summary>Adds one drawn object per merged mesh under <paramref name="parent"/>.</summary>
    public List<GameObject> Emit(Transform parent, Color color, int layer)
    {
        var list = new List<GameObject>();
        foreach (var mesh in Build())
        {
            var go = new GameObject(mesh.Name, parent) { Layer = layer };
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = Primitives.MaterialFor(color);
            list.Add(go);
        }
        return list;
    }
}
