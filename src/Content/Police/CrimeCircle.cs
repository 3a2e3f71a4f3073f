using Minimap;

namespace Content.Police;

/// <summary>
/// The crime circle: a see-through red disc on the minimap and a glowing red ring on the ground of the world,
/// both as wide as the wanted level's circle (the marker's size), hidden until a star is lit.
/// </summary>
public static class CrimeCircle
{
    public static readonly Color MapColor = new(1f, 0.2f, 0.2f, 0.3f);

    public static Transform Build(Transform? parent)
    {
        var go = new GameObject("Crime Area", parent);
        var item = go.AddComponent<MinimapItem>();
        item.IconColor = MapColor;
        item.Level = 0.5f;
        item.Size = new Vector3(PoliceManager.OneStarCircle, 0f, PoliceManager.OneStarCircle);
        item.Interactable = false;

        var ring = new GameObject("Crime Circle Ring", go.Transform);
        ring.AddComponent<MeshFilter>();
        var r = ring.AddComponent<MeshRenderer>();
        var m = new Material(new Color(1f, 0.15f, 0.1f, 0.45f), "Crime Circle") { Shader = "Transparent" };
        m.SetColor("_EmissionColor", new Color(1.2f, 0.12f, 0.08f));
        r.SharedMaterial = m;
        r.CastShadows = false;
        r.ReceiveShadows = false;
        var fit = go.AddComponent<CrimeCircleRing>();
        fit.item = item;
        fit.ring = ring.Transform;
        go.SetActive(false);
        return go.Transform;
    }
}

/// <summary>
/// Keeps the ground ring as wide as the circle's map marker and on the street under the circle's centre (the
/// centre is where the hero was, perhaps on a roof).
/// </summary>
public sealed class CrimeCircleRing : Script
{
    const int Segments = 128;

    public MinimapItem? item;
    public Transform? ring;
    /// <summary>Height of the street the ring lies on.</summary>
    public float GroundY = 0.06f;
    /// <summary>Width of the ring, metres.</summary>
    public float Width = 1.5f;

    [NonSerialized] float shownSize = -1f;
    [NonSerialized] Mesh? mesh;

    public override void LateUpdate()
    {
        if (item == null || ring == null) return;
        ring.Position = new Vector3(Transform.Position.X, GroundY, Transform.Position.Z);
        float size = item.Size.X;
        if (size == shownSize) return;
        shownSize = size;
        Fit(size * 0.5f);
    }

    void Fit(float radius)
    {
        var v = new Vector3[Segments * 2];
        var n = new Vector3[Segments * 2];
        var uv = new Vector2[Segments * 2];
        var tris = new int[Segments * 6];
        float inner = MathF.Max(0f, radius - Width);
        for (int i = 0; i < Segments; i++)
        {
            float a = 2f * MathF.PI * i / Segments;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            v[i * 2] = dir * inner;
            v[i * 2 + 1] = dir * radius;
            n[i * 2] = n[i * 2 + 1] = Vector3.UnitY;
            uv[i * 2] = new Vector2((float)i / Segments, 0f);
            uv[i * 2 + 1] = new Vector2((float)i / Segments, 1f);
            int j = (i + 1) % Segments;
            tris[i * 6] = i * 2; tris[i * 6 + 1] = i * 2 + 1; tris[i * 6 + 2] = j * 2 + 1;
            tris[i * 6 + 3] = i * 2; tris[i * 6 + 4] = j * 2 + 1; tris[i * 6 + 5] = j * 2;
        }
        mesh ??= new Mesh("Crime Circle Ring");
        mesh.Vertices = v;
        mesh.Normals = n;
        mesh.Uv = uv;
        mesh.Triangles = tris;
        mesh.Upload();
        if (ring!.GetComponent<MeshFilter>() is { } filter) filter.SharedMesh = mesh;
    }
}
