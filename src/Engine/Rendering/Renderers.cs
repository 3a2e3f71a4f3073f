using System.Numerics;

namespace Engine;

/// <summary>Surface look: a colour, an optional texture and named properties that shaders read.</summary>
public sealed class Material : Object
{
    /// <summary>
    /// The float property that cuts a surface away where a noise falls under it (0 solid, 1 gone). The game names
    /// it; null means no material dissolves.
    /// </summary>
    public static string? DissolveProperty { get; set; }

    public Color Color = Color.White;
    /// <summary>Name of the main texture (see <see cref="Engine.Texture.Find"/>); <see cref="MainTexture"/> sets it from an object.</summary>
    public string? Texture;
    public string Shader = "Lit";
    public Vector2 TextureScale = Vector2.One;
    public Vector2 TextureOffset;
    Texture? mainTexture;
    readonly Dictionary<string, Texture?> textureRefs = new();
    public readonly Dictionary<string, float> Floats = new();
    public readonly Dictionary<string, Color> Colors = new();
    public readonly Dictionary<string, string?> Textures = new();

    public Material() { }

    public Material(Color color, string name = "Material")
    {
        Color = color;
        Name = name;
    }

    /// <summary>A copy with its own property tables (a renderer's own instance of a shared material).</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Color = source.Color;
        Texture = source.Texture;
        Shader = source.Shader;
        foreach (var kv in source.Floats) Floats[kv.Key] = kv.Value;
        foreach (var kv in source.Colors) Colors[kv.Key] = kv.Value;
        foreach (var kv in source.Textures) Textures[kv.Key] = kv.Value;
        foreach (var kv in source.textureRefs) textureRefs[kv.Key] = kv.Value;
        mainTexture = source.mainTexture;
        TextureScale = source.TextureScale;
        TextureOffset = source.TextureOffset;
    }

    /// <summary>The main texture: the one set here, else the one named by <see cref="Texture"/>.</summary>
    public Texture? MainTexture
    {
        get => mainTexture is { } t && t ? t : Engine.Texture.Find(Texture);
        set
        {
            mainTexture = value;
            Texture = value?.Name;
        }
    }

    public void SetFloat(string name, float value) => Floats[name] = value;
    public float GetFloat(string name) => Floats.GetValueOrDefault(name);
    public bool HasProperty(string name) => Floats.ContainsKey(name) || Colors.ContainsKey(name) || Textures.ContainsKey(name) || name == "_Color";

    public void SetColor(string name, Color value)
    {
        if (name == "_Color") Color = value;
        else Colors[name] = value;
    }

    public Color GetColor(string name) => name == "_Color" ? Color : Colors.GetValueOrDefault(name, Color.Black);
    public void SetTexture(string name, string? texture)
    {
        if (name == "_MainTex") { Texture = texture; mainTexture = null; return; }
        Textures[name] = texture;
        textureRefs.Remove(name);
    }

    public void SetTexture(string name, Texture? texture)
    {
        if (name == "_MainTex") { MainTexture = texture; return; }
        Textures[name] = texture?.Name;
        textureRefs[name] = texture;
    }

    public Texture? GetTexture(string name)
    {
        if (name == "_MainTex") return MainTexture;
        if (textureRefs.TryGetValue(name, out var t) && t is not null && t) return t;
        return Engine.Texture.Find(Textures.GetValueOrDefault(name));
    }

    public bool IsKeywordEnabled(string keyword) => Floats.ContainsKey("keyword:" + keyword);
    public void EnableKeyword(string keyword) => Floats["keyword:" + keyword] = 1f;
    public void DisableKeyword(string keyword) => Floats.Remove("keyword:" + keyword);
}

/// <summary>Base of everything drawn.</summary>
public abstract class Renderer : Behaviour
{
    Material[] sharedMaterials = [];
    [NonSerialized] Material[]? instanced;

    public bool CastShadows = true;
    public bool ReceiveShadows = true;

    /// <summary>Set by culling each frame: seen by any camera.</summary>
    [NonSerialized] internal bool visibleThisFrame;

    /// <summary>Bit i: seen by the i-th camera in drawing order this frame.</summary>
    [NonSerialized] internal uint cameraMask;

    /// <summary>Place in the render system's list, -1 while not drawn.</summary>
    [NonSerialized] internal int systemIndex = -1;

    /// <summary>Seen by any camera in the last frame.</summary>
    public bool IsVisible
    {
        get
        {
            SystemOf<RenderSystem>.Get().OnVisibilityRead();
            return visibleThisFrame;
        }
    }

    /// <summary>Drawn after lower orders among transparent things (sprites, lines, particles).</summary>
    public int SortingOrder;

    public Bounds Bounds => WorldBounds;

    internal override void OnInternalEnable() => SystemOf<RenderSystem>.Get().Add(this);

    internal override void OnInternalDisable()
    {
        visibleThisFrame = false;
        cameraMask = 0;
        SystemOf<RenderSystem>.Get().Remove(this);
    }

    public Material[] SharedMaterials
    {
        get => sharedMaterials;
        set { sharedMaterials = value ?? []; instanced = null; }
    }

    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => SharedMaterials = value is null ? [] : [value];
    }

    /// <summary>This renderer's own copies of its materials, made on first access.</summary>
    public Material[] Materials
    {
        get
        {
            if (instanced is null)
            {
                instanced = new Material[sharedMaterials.Length];
                for (int i = 0; i < instanced.Length; i++) instanced[i] = new Material(sharedMaterials[i]);
                sharedMaterials = instanced;
            }
            return instanced;
        }
        set => SharedMaterials = value;
    }

    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set => SharedMaterial = value;
    }

    public abstract Bounds WorldBounds { get; }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh;

    public Mesh? Mesh
    {
        get => SharedMesh;
        set => SharedMesh = value;
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials (one per submesh; we use one).</summary>
public sealed class MeshRenderer : Renderer
{
    [NonSerialized] MeshFilter? filter;
    [NonSerialized] Mesh? boundsMesh;
    [NonSerialized] int boundsMeshVersion = -1, boundsTransformVersion = -1;
    [NonSerialized] Bounds bounds;

    /// <summary>The mesh drawn (the filter's), or null.</summary>
    public Mesh? DrawnMesh
    {
        get
        {
            if (filter is null || filter.destroyed || !ReferenceEquals(filter.GameObject, GameObject)) filter = GetComponent<MeshFilter>();
            return filter?.SharedMesh;
        }
    }

    public override Bounds WorldBounds
    {
        get
        {
            var mesh = DrawnMesh;
            var t = Transform;
            if (mesh is null) return new Bounds(t.Position, Vector3.Zero);
            if (ReferenceEquals(mesh, boundsMesh) && mesh.Version == boundsMeshVersion && t.version == boundsTransformVersion) return bounds;
            var b = mesh.Bounds;
            var m = t.LocalToWorldMatrix;
            // The world box of a transformed box: centre moves, extents take the absolute matrix.
            var c = Vector3.Transform(b.Center, m);
            var e = b.Extents;
            var ext = new Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
            bounds = new Bounds(c, ext * 2f);
            boundsMesh = mesh;
            boundsMeshVersion = mesh.Version;
            boundsTransformVersion = t.version;
            return bounds;
        }
    }
}
