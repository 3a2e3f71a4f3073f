/*
 * Builds the basic shapes as meshes and assembles game objects that draw them. Create takes a
 * shared mesh from UnitMesh and a shared material from MaterialFor, and Place adds layer, position
 * and scale on top. The solid builders collect vertices and indices in lists and pass them to
 * Finish, which settles the winding and uploads; the flat Plane and Quad write out their winding
 * and upload themselves. Meshes and materials are made on first use and kept in static fields, so
 * changing one changes every object that uses it.
 */
using System.Numerics;

namespace Engine;

public enum PrimitiveType { Cube, Sphere, Capsule, Cylinder, Plane, Quad }

/// <summary>Procedural meshes and ready-made drawn objects. Unit sizes: cube 1, sphere diameter 1,
/// capsule height 2 and diameter 1, cylinder height 2 and diameter 1, plane 10 x 10 facing up, quad 1 x 1 facing back (-z).</summary>
public static class Primitives
{
    static Mesh? cube, sphere, capsule, cylinder, plane, quad;

    /// <summary>Round shapes switch to fewer segments once they are small on screen (shares of the view's height).</summary>
    public const float CoarseBelow = 0.25f, CoarsestBelow = 0.05f;

    public static Mesh UnitMesh(PrimitiveType t) => t switch
    {
        PrimitiveType.Cube => cube ??= Box(Vector3.One),
        PrimitiveType.Sphere => sphere ??= WithLods(Sphere(0.5f, 16, 12), Sphere(0.5f, 10, 7), Sphere(0.5f, 6, 4)),
        PrimitiveType.Capsule => capsule ??= WithLods(Capsule(0.5f, 2f, 16, 6), Capsule(0.5f, 2f, 10, 3), Capsule(0.5f, 2f, 6, 2)),
        PrimitiveType.Cylinder => cylinder ??= WithLods(Cylinder(0.5f, 2f, 16), Cylinder(0.5f, 2f, 8), Cylinder(0.5f, 2f, 5)),
        PrimitiveType.Plane => plane ??= Plane(10f, 10f),
        _ => quad ??= Quad(1f, 1f),
    };

    static Mesh WithLods(Mesh fine, Mesh coarse, Mesh coarsest)
    {
        // Thresholds must descend, because LodFor stops at the first one the height is not below.
        // A height of 0.1 passes 0.25 but not 0.05 and gets the coarse mesh; 0.03 passes both and
        // gets the coarsest.
        fine.SetLods((coarse, CoarseBelow), (coarsest, CoarsestBelow));
        return fine;
    }

    /// <summary>
    /// An object that draws the primitive. It has no collider unless <paramref name="collider"/> asks for the one
    /// that matches its mesh: a drawn part costs physics nothing.
    /// </summary>
    public static GameObject Create(PrimitiveType type, string? name = null, Color? color = null, Transform? parent = null, bool collider = false)
    {
        var go = new GameObject(name ?? type.ToString(), parent);
        go.AddComponent<MeshFilter>().SharedMesh = UnitMesh(type);
        go.AddComponent<MeshRenderer>().SharedMaterial = MaterialFor(color ?? Color.White);
        // With no hook installed the request is dropped silently and the object has no collider.
        if (collider) ColliderHook?.Invoke(go, type);
        return go;
    }

    /// <summary>A primitive placed under <paramref name="parent"/> at a local position and scale, on a layer.</summary>
    public static GameObject Place(PrimitiveType type, Transform? parent, string name, Color color, Vector3 localPosition, Vector3 localScale, int layer = 0, bool collider = false)
    {
        // Create runs the collider hook before returning, so the hook sees the object before its
        // layer, position and scale below are set.
        var go = Create(type, name, color, parent, collider);
        go.Layer = layer;
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = localScale;
        return go;
    }

    /// <summary>Lets physics give primitives their colliders without rendering knowing about physics.</summary>
    internal static Action<GameObject, PrimitiveType>? ColliderHook;

    static readonly Dictionary<Color, Material> materials = new();

    /// <summary>One shared material per colour, so identical props batch together.</summary>
    public static Material MaterialFor(Color c)
    {
        // Entries are never removed, so each distinct colour keeps its material for the life of
        // the program.
        if (!materials.TryGetValue(c, out var m)) materials[c] = m = new Material(c, "Lit " + c);
        return m;
    }

    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        // Adds one face from its normal n and its two edge axes u and v. Multiplying an axis by
        // the half size picks out one component: for size (2, 4, 6) and n = X the centre is (1, 0,
        // 0) and the half edges are 3 along Z and 2 along Y. Faces share no vertices, so each
        // corner keeps a flat normal, 24 vertices in total.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var c = n * h;
            var hu = u * h;
            var hv = v * h;
            int b = verts.Count;
            verts.Add(c - hu - hv); verts.Add(c - hu + hv); verts.Add(c + hu + hv); verts.Add(c + hu - hv);
            for (int i = 0; i < 4; i++) norms.Add(n);
            uvs.Add(new(0, 0)); uvs.Add(new(0, 1)); uvs.Add(new(1, 1)); uvs.Add(new(1, 0));
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        // Opposite faces get the same u and v, so one of each pair comes out wound inward (-X, -Y
        // and +Z); Finish turns those round.
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        return Finish("Box", verts, norms, uvs, tris, convex: true);
    }

    public static Mesh Sphere(float radius, int segments, int rings)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        for (int i = 0; i <= rings; i++)
        {
            float th = MathF.PI * i / rings;
            // The column at j = segments repeats the position of column 0 but has u = 1. Sharing
            // one vertex would squeeze the whole texture backwards into the last segment.
            for (int j = 0; j <= segments; j++)
            {
                float ph = 2f * MathF.PI * j / segments;
                var n = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                verts.Add(n * radius);
                norms.Add(n);
                uvs.Add(new((float)j / segments, 1f - (float)i / rings));
            }
        }
        Grid(tris, rings, segments, 0);
        return Finish("Sphere", verts, norms, uvs, tris, convex: true);
    }

    public static Mesh Capsule(float radius, float height, int segments, int capRings)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        // Half the length of the straight part: height 2 and radius 0.5 give 0.5. A height below
        // the diameter gives 0, and the shape becomes a sphere of that radius.
        float half = Math.Max(0f, height * 0.5f - radius);
        // Both caps have a ring at 90 degrees, one at +half and one at -half, and the extra row
        // joins them. With capRings 6, row 6 is the upper rim, row 7 the lower rim and row 13 the
        // bottom pole.
        int rows = capRings * 2 + 1;
        for (int i = 0; i <= rows; i++)
        {
            // Top cap rings, then bottom cap rings, the seam between them is the straight part.
            float th = i <= capRings ? MathF.PI * 0.5f * i / capRings : MathF.PI * 0.5f * (1 + (float)(i - capRings - 1) / capRings);
            float yOff = i <= capRings ? half : -half;
            for (int j = 0; j <= segments; j++)
            {
                float ph = 2f * MathF.PI * j / segments;
                var n = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                verts.Add(n * radius + new Vector3(0, yOff, 0));
                norms.Add(n);
                uvs.Add(new((float)j / segments, (float)i / rows));
            }
        }
        Grid(tris, rows, segments, 0);
        return Finish("Capsule", verts, norms, uvs, tris, convex: true);
    }

    public static Mesh Cylinder(float radius, float height, int segments)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        float h = height * 0.5f;
        for (int j = 0; j <= segments; j++)
        {
            float ph = 2f * MathF.PI * j / segments;
            var n = new Vector3(MathF.Cos(ph), 0, MathF.Sin(ph));
            verts.Add(n * radius + new Vector3(0, h, 0)); norms.Add(n); uvs.Add(new((float)j / segments, 1));
            verts.Add(n * radius - new Vector3(0, h, 0)); norms.Add(n); uvs.Add(new((float)j / segments, 0));
        }
        for (int j = 0; j < segments; j++)
        {
            // Side vertices come in pairs, top at even and bottom at odd indices, so a to a + 3
            // are the corners of one side panel.
            int a = j * 2;
            tris.AddRange([a, a + 1, a + 2, a + 1, a + 3, a + 2]);
        }
        foreach (var sign in new[] { 1f, -1f })
        {
            // The caps get their own rim vertices because their normals point along Y while the
            // side's point outward; sharing them would shade the edge as if it were round.
            int c = verts.Count;
            verts.Add(new Vector3(0, h * sign, 0)); norms.Add(new Vector3(0, sign, 0)); uvs.Add(new(0.5f, 0.5f));
            for (int j = 0; j <= segments; j++)
            {
                float ph = 2f * MathF.PI * j / segments;
                verts.Add(new Vector3(MathF.Cos(ph) * radius, h * sign, MathF.Sin(ph) * radius));
                norms.Add(new Vector3(0, sign, 0));
                uvs.Add(new(0.5f + MathF.Cos(ph) * 0.5f, 0.5f + MathF.Sin(ph) * 0.5f));
            }
            // A fan around the centre vertex c, whose rim starts at c + 1. Both caps use the same
            // order, which faces down, so Finish reverses the top one.
            for (int j = 0; j < segments; j++) tris.AddRange([c, c + 1 + j, c + 2 + j]);
        }
        return Finish("Cylinder", verts, norms, uvs, tris, convex: true);
    }

    /// <summary>A flat plane on y = 0 facing up.</summary>
    public static Mesh Plane(float sizeX, float sizeZ)
    {
        float x = sizeX * 0.5f, z = sizeZ * 0.5f;
        // The winding is written out by hand because Finish could not find it: the plane passes
        // through the origin, so its test against the centre would give 0. Clockwise from above,
        // the first triangle's cross product points to +Y.
        var m = new Mesh("Plane")
        {
            Vertices = [new(-x, 0, -z), new(-x, 0, z), new(x, 0, z), new(x, 0, -z)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        m.Upload();
        return m;
    }

    /// <summary>A quad in the xy plane whose front faces -z (towards a camera looking forward).</summary>
    public static Mesh Quad(float sizeX, float sizeY)
    {
        float x = sizeX * 0.5f, y = sizeY * 0.5f;
        var n = -Vector3.UnitZ;
        var m = new Mesh("Quad")
        {
            Vertices = [new(-x, -y, 0), new(-x, y, 0), new(x, y, 0), new(x, -y, 0)],
            Normals = [n, n, n, n],
            Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        // Computes the bounds, which are empty until then. The given normals stay, since there are
        // as many of them as vertices.
        m.Upload();
        return m;
    }

    static void Grid(List<int> tris, int rows, int cols, int start)
    {
        // Expects rows + 1 lines of cols + 1 vertices each, laid out line by line from start. With
        // 16 columns the stride is 17, so row 1, column 2 has a = 19 and b = 36 and gives (19, 36,
        // 20) and (20, 36, 37).
        int stride = cols + 1;
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < cols; j++)
            {
                int a = start + i * stride + j, b = a + stride;
                tris.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
    }

    static Mesh Finish(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t, bool convex)
    {
        if (convex)
        {
            // Convex shapes around the origin: every front face looks away from the centre.
            for (int i = 0; i + 2 < t.Count; i += 3)
            {
                var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
                var fn = Vector3.Cross(b - a, c - a);
                // Triangles at a pole have two corners in nearly the same place and almost no
                // area, so their cross product gives no usable direction; they stay as they are.
                if (fn.LengthSquared() < 1e-14f) continue;
                // A cross product pointing against the triangle's own centre means it faces
                // inward, and swapping two indices reverses it. This needs the origin inside the
                // shape. The builders can thus emit either order, and the stored normals are not
                // touched.
                if (Vector3.Dot(fn, (a + b + c) / 3f) < 0f) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
            }
        }
        var m = new Mesh(name) { Vertices = v.ToArray(), Normals = n.ToArray(), Uv = uv.ToArray(), Triangles = t.ToArray() };
        m.Upload();
        return m;
    }
}
