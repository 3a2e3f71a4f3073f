using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>A mesh on the GPU: its own vertex array with our instance attributes attached.</summary>
internal sealed class GpuMesh
{
    public uint Vao, Positions, Normals, Uvs, Indices;
    public int Count;
    public bool Indexed;
    public int Version = -1;
    /// <summary>Sub-mesh i draws indices SubStarts[i] up to SubStarts[i + 1].</summary>
    public int[] SubStarts = [0, 0];
    public int SubMeshCount => SubStarts.Length - 1;
}

/// <summary>Uploads meshes and textures on first use and again when their version changes.</summary>
internal sealed unsafe class GpuCache : IDisposable
{
    public const int InstanceFloats = 24;
    public const int InstanceBytes = InstanceFloats * 4;
    const int InstanceAttributes = InstanceFloats / 4;
    public const int MaxInstances = 4096;

    readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Texture, (RTexture tex, int version)> textures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<RenderTexture, (RenderTexture2D rt, int w, int h)> targets = new(ReferenceEqualityComparer.Instance);
    public uint InstanceBuffer => ring[current];

    // Each pass uploads its instances once into the next buffer of a small ring, so an upload never waits for
    // the rasteriser to finish drawing from the buffer the pass before it used.
    readonly uint[] ring = new uint[4];
    readonly int[] capacity = new int[4];
    int current;

    public GpuCache()
    {
        for (int i = 0; i < ring.Length; i++)
        {
            ring[i] = Rlgl.LoadVertexBuffer(null, MaxInstances * InstanceBytes, true);
            capacity[i] = MaxInstances * InstanceBytes;
        }
    }

    /// <summary>Puts one pass's instance data on the GPU; <see cref="PointInstances"/> then draws from it.</summary>
    public void Upload(float[] data, int floats)
    {
        current = (current + 1) % ring.Length;
        int bytes = floats * 4;
        if (bytes > capacity[current])
        {
            Rlgl.UnloadVertexBuffer(ring[current]);
            capacity[current] = Math.Max(bytes, capacity[current] * 2);
            ring[current] = Rlgl.LoadVertexBuffer(null, capacity[current], true);
        }
        if (bytes == 0) return;
        fixed (float* p = data) Rlgl.UpdateVertexBuffer(ring[current], p, bytes, 0);
    }

    /// <summary>With a mesh's vertex array bound: its instance attributes read the uploaded data from instance <paramref name="first"/> on.</summary>
    public void PointInstances(int first)
    {
        Rlgl.EnableVertexBuffer(ring[current]);
        for (int i = 0; i < InstanceAttributes; i++)
            Rlgl.SetVertexAttribute((uint)(8 + i), 4, Rlgl.FLOAT, false, InstanceBytes, first * InstanceBytes + i * 16);
    }

    public GpuMesh Mesh(Mesh m)
    {
        if (!meshes.TryGetValue(m, out var g)) meshes[m] = g = new GpuMesh();
        if (g.Version != m.Version) Upload(m, g);
        return g;
    }

    void Upload(Mesh m, GpuMesh g)
    {
        Free(g);
        g.Version = m.Version;
        g.SubStarts = new int[m.SubMeshCount + 1];
        for (int i = 0; i < m.SubMeshCount; i++) g.SubStarts[i] = m.GetSubMeshRange(i).Start;
        g.SubStarts[^1] = m.Triangles.Length;
        var v = m.Vertices;
        var n = m.Normals.Length == v.Length ? m.Normals : new Vector3[v.Length];
        var uv = m.Uv.Length == v.Length ? m.Uv : new Vector2[v.Length];
        var tris = m.Triangles;
        g.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(g.Vao);
        if (v.Length <= 65535)
        {
            fixed (Vector3* p = v) g.Positions = Buffer(p, v.Length * 12, 0, 3);
            fixed (Vector2* p = uv) g.Uvs = Buffer(p, uv.Length * 8, 1, 2);
            fixed (Vector3* p = n) g.Normals = Buffer(p, n.Length * 12, 2, 3);
            // Our front faces wind clockwise on screen; GL's wind counter-clockwise, so each triangle turns round here.
            var idx = new ushort[tris.Length];
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                idx[i] = (ushort)tris[i];
                idx[i + 1] = (ushort)tris[i + 2];
                idx[i + 2] = (ushort)tris[i + 1];
            }
            fixed (ushort* p = idx) g.Indices = Rlgl.LoadVertexBufferElement(p, idx.Length * 2, false);
            g.Count = idx.Length;
            g.Indexed = true;
        }
        else
        {
            // Too many vertices for 16-bit indices: draw the triangles as a plain list.
            var pv = new Vector3[tris.Length];
            var pn = new Vector3[tris.Length];
            var pu = new Vector2[tris.Length];
            for (int i = 0; i < tris.Length; i++)
            {
                // Turned round as above: the second and third corner swap places.
                int k = tris[(i % 3) switch { 1 => i + 1, 2 => i - 1, _ => i }];
                pv[i] = v[k]; pn[i] = n[k]; pu[i] = uv[k];
            }
            fixed (Vector3* p = pv) g.Positions = Buffer(p, pv.Length * 12, 0, 3);
            fixed (Vector2* p = pu) g.Uvs = Buffer(p, pu.Length * 8, 1, 2);
            fixed (Vector3* p = pn) g.Normals = Buffer(p, pn.Length * 12, 2, 3);
            g.Count = tris.Length;
            g.Indexed = false;
        }
        // The instance buffer feeds locations 8..13: a matrix and two colours.
        Rlgl.EnableVertexBuffer(InstanceBuffer);
        for (int i = 0; i < InstanceAttributes; i++)
        {
            uint loc = (uint)(8 + i);
            Rlgl.SetVertexAttribute(loc, 4, Rlgl.FLOAT, false, InstanceBytes, i * 16);
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    static uint Buffer(void* data, int bytes, uint location, int components)
    {
        uint id = Rlgl.LoadVertexBuffer(data, bytes, false);
        Rlgl.SetVertexAttribute(location, components, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return id;
    }

    static void Free(GpuMesh g)
    {
        if (g.Vao == 0) return;
        Rlgl.UnloadVertexArray(g.Vao);
        Rlgl.UnloadVertexBuffer(g.Positions);
        Rlgl.UnloadVertexBuffer(g.Normals);
        Rlgl.UnloadVertexBuffer(g.Uvs);
        if (g.Indices != 0) Rlgl.UnloadVertexBuffer(g.Indices);
        g.Vao = g.Positions = g.Normals = g.Uvs = g.Indices = 0;
    }

    /// <summary>The GPU texture of an engine texture (render textures give their colour texture).</summary>
    public RTexture? Texture(Texture? t)
    {
        if (t is null) return null;
        if (t is RenderTexture rt) return Target(rt).Texture;
        if (textures.TryGetValue(t, out var e) && e.version == t.Version) return e.tex;
        if (e.tex.Id != 0) RL.UnloadTexture(e.tex);
        RTexture tex;
        if (t is Engine.Texture2D t2 && t2.FilePath is { } path)
        {
            tex = File.Exists(path) ? RL.LoadTexture(path) : default;
            if (tex.Id != 0) RL.GenTextureMipmaps(ref tex);
        }
        else if (t is Engine.Texture2D cpu)
        {
            var img = RL.GenImageColor(cpu.Width, cpu.Height, new Raylib_cs.Color(0, 0, 0, 0));
            var dst = (byte*)img.Data;
            int row = cpu.Width * 4;
            fixed (byte* src = cpu.Rgba)
                for (int y = 0; y < cpu.Height; y++)
                    Unsafe.CopyBlock(dst + (cpu.Height - 1 - y) * row, src + y * row, (uint)row);
            tex = RL.LoadTextureFromImage(img);
            RL.UnloadImage(img);
            if (cpu.Width >= 32 && cpu.Height >= 32) RL.GenTextureMipmaps(ref tex);
        }
        else tex = default;
        if (tex.Id != 0)
        {
            // Bilinear with mipmaps takes the nearer mip level: half the reads of blending two.
            RL.SetTextureFilter(tex, t.FilterMode switch
            {
                FilterMode.Point => TextureFilter.Point,
                FilterMode.Trilinear when tex.Mipmaps > 1 => TextureFilter.Trilinear,
                _ => TextureFilter.Bilinear,
            });
            RL.SetTextureWrap(tex, t.WrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        }
        textures[t] = (tex, t.Version);
        return tex.Id == 0 ? null : tex;
    }

    public RenderTexture2D Target(RenderTexture t)
    {
        if (targets.TryGetValue(t, out var e) && e.w == t.Width && e.h == t.Height) return e.rt;
        if (e.rt.Id != 0) RL.UnloadRenderTexture(e.rt);
        var rt = RL.LoadRenderTexture(t.Width, t.Height);
        RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        targets[t] = (rt, t.Width, t.Height);
        return rt;
    }

    public void Dispose()
    {
        foreach (var g in meshes.Values) Free(g);
        meshes.Clear();
        foreach (var (tex, _) in textures.Values) if (tex.Id != 0) RL.UnloadTexture(tex);
        textures.Clear();
        foreach (var (rt, _, _) in targets.Values) RL.UnloadRenderTexture(rt);
        targets.Clear();
        for (int i = 0; i < ring.Length; i++)
            if (ring[i] != 0) Rlgl.UnloadVertexBuffer(ring[i]);
        Array.Clear(ring);
    }
}
