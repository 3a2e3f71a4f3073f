namespace Engine;

/// <summary>Surface look: a colour, an optional texture and named properties that shaders read.</summary>
public sealed class Material : Object
{
    public Color Color = Color.White;
    public string? Texture;
    public string Shader = "Lit";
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
    public void SetTexture(string name, string? texture) => Textures[name] = texture;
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

    /// <summary>Set by the renderer backend each drawn frame: seen by any camera.</summary>
    [NonSerialized] internal bool visibleThisFrame;

    public bool IsVisible => visibleThisFrame;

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
    public override Bounds WorldBounds
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh is null) return new Bounds(Transform.Position, System.Numerics.Vector3.Zero);
            var b = mesh.Bounds;
            var m = Transform.LocalToWorldMatrix;
            var result = new Bounds(System.Numerics.Vector3.Transform(b.Center, m), System.Numerics.Vector3.Zero);
            for (int i = 0; i < 8; i++)
            {
                var corner = b.Center + new System.Numerics.Vector3(
                    (i & 1) == 0 ? -b.Extents.X : b.Extents.X,
                    (i & 2) == 0 ? -b.Extents.Y : b.Extents.Y,
                    (i & 4) == 0 ? -b.Extents.Z : b.Extents.Z);
                result.Encapsulate(System.Numerics.Vector3.Transform(corner, m));
            }
            return result;
        }
    }
}
