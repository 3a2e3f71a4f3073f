/*
 * Checks how meshes split into sub-meshes and how materials, tints and transparency reach the
 * screen. The first test works on index lists alone; the others build a scene in a PixelWorld,
 * draw it, and sample pixels whose colour shows which material or which drawing order won.
 * TwoQuads and Draw supply a mesh with two parts and a renderer for it, while Square supplies
 * overlapping see-through shapes of equal size, as mesh or sprite.
 */
namespace Engine.Tests.Rendering;

[Collection("Runtime")]
public class MaterialTests
{
    [Fact]
    public void Sub_meshes_keep_their_own_triangles_in_one_list()
    {
        var m = new Mesh("parts") { Vertices = new Vector3[6] };
        // Setting part 1 on a fresh mesh also creates part 0, left empty.
        m.SetTriangles([3, 4, 5], 1);
        Assert.Equal(2, m.SubMeshCount);
        Assert.Empty(m.GetTriangles(0));
        // Filling part 0 moves part 1 along the shared list: its start goes from 0 to 6, which
        // GetSubMeshRange reports as (start, count) = (6, 3).
        m.SetTriangles([0, 1, 2, 2, 1, 0], 0);
        m.SetTriangles([5, 4, 3], 1);
        Assert.Equal([0, 1, 2, 2, 1, 0, 5, 4, 3], m.Triangles);
        Assert.Equal((6, 3), m.GetSubMeshRange(1));
        Assert.Equal([5, 4, 3], m.GetTriangles(1));
        // Setting the whole list makes one part again; dropping a part drops its triangles.
        m.SubMeshCount = 1;
        Assert.Equal([0, 1, 2, 2, 1, 0], m.Triangles);
        m.Triangles = [0, 1, 2];
        Assert.Equal(1, m.SubMeshCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => m.GetSubMeshRange(1));
    }

    /// <summary>Two quads side by side facing the camera, each its own sub-mesh.</summary>
    static Mesh TwoQuads()
    {
        // The normals point to -z, towards the camera at z = -5.
        var n = -Vector3.UnitZ;
        var m = new Mesh("two quads")
        {
            Vertices =
            [
                new(-2, -1, 0), new(-2, 1, 0), new(0, 1, 0), new(0, -1, 0),
                new(0, -1, 0), new(0, 1, 0), new(2, 1, 0), new(2, -1, 0),
            ],
            Normals = [n, n, n, n, n, n, n, n],
            Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0), new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
        };
        m.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        // Indices count from the start of the whole vertex array, not from the part, hence 4 to 7.
        // The vertices at x = 0 are doubled so that the parts share none.
        m.SetTriangles([4, 5, 6, 4, 6, 7], 1);
        m.Upload();
        return m;
    }

    static GameObject Draw(Mesh mesh, params Material[] materials)
    {
        var go = new GameObject(mesh.Name);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        // Materials pair with sub-meshes by index: the first draws part 0, the second part 1.
        go.AddComponent<MeshRenderer>().SharedMaterials = materials;
        return go;
    }

    [DisplayFact]
    public void A_renderer_with_two_materials_draws_each_part_with_its_own()
    {
        using var w = new PixelWorld();
        Draw(TwoQuads(), PixelWorld.Unlit(Color.Red), PixelWorld.Unlit(Color.Green));
        w.Draw();
        // At z = 0 the view is about 7.7 units wide, so 0.35 and 0.65 fall near x = -1.15 and
        // 1.15, well inside each quad.
        var left = w.Pixel(0.35f, 0.5f);
        var right = w.Pixel(0.65f, 0.5f);
        Assert.True(left.R > 0.9f && left.G < 0.1f, $"left {left}");
        Assert.True(right.G > 0.9f && right.R < 0.1f, $"right {right}");
    }

    [DisplayFact]
    public void Emission_maps_and_tint_colours_reach_the_picture()
    {
        using var w = new PixelWorld();
        RenderSettings.AmbientMode = AmbientMode.Flat;
        // With black ambient light and a black surface, the blue on the left can come only from
        // emission.
        RenderSettings.AmbientLight = Color.Black;
        // Left: a black lit surface glowing through a blue emission map; right: white tinted yellow.
        var map = new Texture2D(2, 2, "Blue Glow");
        for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) map.SetPixel(x, y, Color.Blue);
        map.Apply();
        var glowing = new Material(Color.Black, "Glowing");
        glowing.SetTexture("_EmissionMap", map);
        // White lets the map's own blue through unchanged.
        glowing.SetColor("_EmissionColor", Color.White);
        var tinted = PixelWorld.Unlit(Color.White);
        tinted.SetColor("_TintColor", Color.Yellow);
        Draw(TwoQuads(), glowing, tinted);
        w.Draw();
        var left = w.Pixel(0.35f, 0.5f);
        var right = w.Pixel(0.65f, 0.5f);
        Assert.True(left.B > 0.9f && left.R < 0.1f && left.G < 0.1f, $"left {left}");
        Assert.True(right.R > 0.9f && right.G > 0.9f && right.B < 0.1f, $"right {right}");
    }

    /// <summary>A half-see-through square at a distance in front of the camera, as a mesh or a sprite.</summary>
    static void Square(string kind, Color c, float z, int order = 0)
    {
        if (kind == "mesh")
        {
            var q = Primitives.Create(PrimitiveType.Quad, "Glass", null);
            q.Transform.Position = new Vector3(0, 0, z);
            q.Transform.LocalScale = new Vector3(3, 3, 1);
            var r = q.GetComponent<MeshRenderer>()!;
            r.SharedMaterial = PixelWorld.Unlit(c, "Unlit/Transparent");
            r.SortingOrder = order;
            return;
        }
        var tex = new Texture2D(4, 4, "White");
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) tex.SetPixel(x, y, Color.White);
        tex.Apply();
        var go = new GameObject("Marker");
        go.Transform.Position = new Vector3(0, 0, z);
        var s = go.AddComponent<SpriteRenderer>();
        // Four pixels at 4/3 pixels per unit make the sprite 3 units wide, and the pivot centres
        // it, so it matches the mesh square.
        s.Sprite = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4f / 3f);
        s.Color = c;
        s.SortingOrder = order;
    }

    [DisplayTheory]
    [InlineData("mesh", "mesh")]
    [InlineData("mesh", "sprite")]
    [InlineData("sprite", "mesh")]
    public void See_through_things_draw_farthest_first_whatever_their_kind(string near, string far)
    {
        using var w = new PixelWorld();
        // Made near first, so drawing in the order they were made would put the far one on top.
        Square(near, new Color(0, 0, 1, 0.6f), 0f);
        Square(far, new Color(1, 0, 0, 0.6f), 3f);
        w.Draw();
        // The wrong order would give red 0.6 and blue 0.24, which fails the check.
        var c = w.Pixel(0.5f, 0.5f);
        // Red behind, then blue over it at 0.6: blue 0.6, red 0.24.
        Assert.True(c.B > 0.5f && c.R > 0.15f && c.R < 0.35f, $"{near} over {far}: {c}");
    }

    [DisplayFact]
    public void A_higher_sorting_order_draws_later_even_when_farther()
    {
        using var w = new PixelWorld();
        Square("mesh", new Color(0, 0, 1, 0.6f), 0f);
        Square("sprite", new Color(1, 0, 0, 0.6f), 3f, order: 1);
        w.Draw();
        // Here the order reverses the blend: red 0.6 on top, and blue 0.6 * 0.4 = 0.24 beneath.
        var c = w.Pixel(0.5f, 0.5f);
        Assert.True(c.R > 0.5f && c.B < 0.35f, $"{c}");
    }
}
