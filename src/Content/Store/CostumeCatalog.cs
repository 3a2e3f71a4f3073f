using Content.Figures;
using Content.Heroes;
using CostumeType = CostumeSelection.CostumeList.CostumeType;

namespace Content.Store;

/// <summary>A piece a costume hangs on a bone.</summary>
public enum CostumePiece { Cape, Goggles, KneePads, Collar, ShoulderPads, ChestPlate, Crest }

/// <summary>
/// One costume of hero 1: the colours it gives the suit (null keeps the hero's own) and the pieces it adds.
/// Skin always stays.
/// </summary>
public sealed record CostumeSpec(int Id, string Name, CostumeType Rarity)
{
    public Color? Top { get; init; }
    public Color? Bottom { get; init; }
    public Color? Shoes { get; init; }
    public Color? Accent { get; init; }
    /// <summary>Colour of the pieces; the accent when unset.</summary>
    public Color? Trim { get; init; }
    public CostumePiece[] Pieces { get; init; } = [];
    public int Price { get; init; }
    public int GemPrice { get; init; }
    public bool InGem => GemPrice > 0;
}

/// <summary>
/// Hero 1's costumes: the hero's own suit (id 0, always owned) and four more, each a recolour of the suit with
/// pieces of its own. On the hero each costume is an object under his root with a <see cref="CostumeLook"/>;
/// in the store each has a standing figure that wears it.
/// </summary>
public static class CostumeCatalog
{
    public static readonly CostumeSpec[] All =
    [
        new(0, "Classic", CostumeType.Blue),
        new(1, "Midnight", CostumeType.Blue)
        {
            Top = new Color(0.1f, 0.11f, 0.18f), Bottom = new Color(0.06f, 0.06f, 0.09f), Accent = new Color(0.62f, 0.68f, 0.82f),
            Trim = new Color(0.08f, 0.08f, 0.14f), Pieces = [CostumePiece.Cape], Price = 4000,
        },
        new(2, "Shadow Ops", CostumeType.Green)
        {
            Top = new Color(0.22f, 0.25f, 0.21f), Bottom = new Color(0.15f, 0.16f, 0.14f), Shoes = new Color(0.1f, 0.1f, 0.09f),
            Accent = new Color(0.25f, 0.95f, 0.45f), Trim = new Color(0.12f, 0.13f, 0.12f), Pieces = [CostumePiece.Goggles, CostumePiece.KneePads], Price = 8000,
        },
        new(3, "Arctic", CostumeType.Green)
        {
            Top = new Color(0.92f, 0.94f, 0.97f), Bottom = new Color(0.55f, 0.7f, 0.86f), Shoes = new Color(0.9f, 0.92f, 0.95f),
            Accent = new Color(0.25f, 0.7f, 1f), Pieces = [CostumePiece.Collar, CostumePiece.ShoulderPads], GemPrice = 15,
        },
        new(4, "Iron Plate", CostumeType.Gold)
        {
            Top = new Color(0.55f, 0.1f, 0.1f), Bottom = new Color(0.45f, 0.45f, 0.48f), Shoes = new Color(0.3f, 0.3f, 0.32f),
            Accent = new Color(1f, 0.8f, 0.25f), Pieces = [CostumePiece.ShoulderPads, CostumePiece.ChestPlate, CostumePiece.Crest], GemPrice = 30,
        },
    ];

    const string CostumesName = "Costumes";

    /// <summary>
    /// Gives a hero 1 template its costumes (once per template: a second world finds them there) and returns its
    /// costume list, whose shop objects the caller fills.
    /// </summary>
    public static CostumeSelection DressTemplate(GameObject template, HeroLook look)
    {
        var existing = template.GetComponent<CostumeSelection>();
        if (existing != null) return existing;
        var figure = template.GetComponent<HumanoidFigure>()!;
        var holder = new GameObject(CostumesName, template.Transform) { Layer = HeroLayers.Player };
        var selection = template.AddComponent<CostumeSelection>();
        // The suit as it is, before any costume adds pieces of its own.
        var suit = figure.GetBone(HumanBone.Hips)!.GetComponentsInChildren<MeshRenderer>(true);
        foreach (var spec in All)
        {
            var costume = new GameObject("Costume " + spec.Name, holder.Transform) { Layer = HeroLayers.Player };
            var (parts, materials) = Recolour(suit, look, spec);
            var wear = costume.AddComponent<CostumeLook>();
            wear.parts = parts;
            wear.materials = materials;
            wear.attachments = Pieces(figure, spec, look, HeroLayers.Player);
            foreach (var a in wear.attachments) a.SetActive(false);
            // The hero's own suit is what he wears until a costume is put on.
            costume.SetActive(spec.Id == 0);
            selection.costumeLists.Add(Record(spec, costume));
        }
        // The swap keeps one original material per renderer of the body, in order: the pieces are renderers now.
        var brute = figure.GetBone(HumanBone.Hips)!.GetComponent<BruteSwap>();
        if (brute != null)
        {
            var renderers = brute.Renderers();
            brute.MatsOriginal = new Material[renderers.Length];
            for (int i = 0; i < renderers.Length; i++) brute.MatsOriginal[i] = renderers[i].SharedMaterial ?? Primitives.MaterialFor(Color.White);
        }
        return selection;
    }

    static CostumeSelection.CostumeList Record(CostumeSpec spec, GameObject costume) => new()
    {
        CostumeId = spec.Id,
        CostumeName = spec.Name,
        CostumePrefab = costume,
        price = spec.Price,
        gemPrice = spec.GemPrice,
        inGem = spec.InGem,
        costumeType = spec.Rarity,
    };

    /// <summary>A standing figure in the costume, for the store's showroom.</summary>
    public static GameObject ShopFigure(CostumeSpec spec, int variation, Transform parent)
    {
        var look = HeroTemplates.Hero1Variations[Math.Clamp(variation, 0, HeroTemplates.Hero1Variations.Length - 1)];
        var go = HeroTemplates.CreatePreview(HeroKind.Hero1, variation, parent);
        go.Name = "Costume " + spec.Name + " Model";
        var figure = go.GetComponent<HumanoidFigure>()!;
        var (parts, materials) = Recolour(figure.GetBone(HumanBone.Hips)!.GetComponentsInChildren<MeshRenderer>(true), look, spec);
        for (int i = 0; i < parts.Length; i++) parts[i].SharedMaterial = materials[i];
        Pieces(figure, spec, look, StoreLayers.Showroom);
        var anim = go.GetComponent<Animator>();
        if (anim != null)
        {
            anim.UpdateMode = AnimatorUpdateMode.UnscaledTime;
            anim.ApplyRootMotion = false;
        }
        StoreLayers.OnShowroom(go);
        return go;
    }

    /// <summary>Every part of the suit whose colour the costume changes, with the material it gets.</summary>
    static (MeshRenderer[] parts, Material[] materials) Recolour(MeshRenderer[] suit, HeroLook look, CostumeSpec spec)
    {
        var parts = new List<MeshRenderer>();
        var materials = new List<Material>();
        var c = look.Colors;
        foreach (var r in suit)
        {
            var now = r.SharedMaterial?.Color;
            if (now is not { } col) continue;
            Color? to = col == c.Top ? spec.Top : col == c.Bottom ? spec.Bottom : col == c.Shoes ? spec.Shoes : col == c.Accent ? spec.Accent : null;
            if (to is not { } target || target == col) continue;
            parts.Add(r);
            materials.Add(Primitives.MaterialFor(target));
        }
        return (parts.ToArray(), materials.ToArray());
    }

    /// <summary>The costume's pieces on the figure's bones, on the given layer.</summary>
    static GameObject[] Pieces(HumanoidFigure figure, CostumeSpec spec, HeroLook look, int layer)
    {
        var trim = spec.Trim ?? spec.Accent ?? look.Colors.Accent;
        var accent = spec.Accent ?? look.Colors.Accent;
        var list = new List<GameObject>();
        Transform B(HumanBone b) => figure.GetBone(b)!;
        void Put(PrimitiveType type, HumanBone bone, string name, Vector3 at, Vector3 scale, Color color, Vector3? euler = null)
        {
            var go = Primitives.Create(type, "Costume " + spec.Name + " " + name, color, B(bone));
            go.Layer = layer;
            go.Transform.LocalPosition = at;
            go.Transform.LocalScale = scale;
            if (euler is { } e) go.Transform.LocalRotation = Quat.Euler(e.X, e.Y, e.Z);
            list.Add(go);
        }
        foreach (var piece in spec.Pieces)
            switch (piece)
            {
                case CostumePiece.Cape:
                    Put(PrimitiveType.Cube, HumanBone.Chest, "Cape", new(0f, -0.12f, -0.15f), new(0.44f, 0.78f, 0.025f), trim, new(10f, 0f, 0f));
                    break;
                case CostumePiece.Goggles:
                    Put(PrimitiveType.Cube, HumanBone.Head, "Goggles", new(0f, 0.145f, 0.11f), new(0.21f, 0.06f, 0.05f), accent);
                    Put(PrimitiveType.Cube, HumanBone.Head, "Goggle Strap", new(0f, 0.145f, -0.005f), new(0.245f, 0.03f, 0.235f), trim);
                    break;
                case CostumePiece.KneePads:
                    foreach (var leg in new[] { HumanBone.LeftLowerLeg, HumanBone.RightLowerLeg })
                        Put(PrimitiveType.Cube, leg, "Knee Pad", new(0f, -0.03f, 0.065f), new(0.13f, 0.12f, 0.05f), trim);
                    break;
                case CostumePiece.Collar:
                    Put(PrimitiveType.Cylinder, HumanBone.Neck, "Collar", new(0f, -0.01f, 0f), new(0.2f, 0.035f, 0.2f), accent);
                    break;
                case CostumePiece.ShoulderPads:
                    foreach (var arm in new[] { HumanBone.LeftUpperArm, HumanBone.RightUpperArm })
                        Put(PrimitiveType.Sphere, arm, "Shoulder Pad", new(0f, 0.01f, 0f), new(0.17f, 0.11f, 0.17f), accent);
                    break;
                case CostumePiece.ChestPlate:
                    Put(PrimitiveType.Cube, HumanBone.Chest, "Chest Plate", new(0f, 0.1f, 0.122f), new(0.32f, 0.2f, 0.03f), accent);
                    break;
                case CostumePiece.Crest:
                    Put(PrimitiveType.Cube, HumanBone.Head, "Crest", new(0f, 0.275f, -0.01f), new(0.04f, 0.06f, 0.21f), accent);
                    break;
            }
        return list.ToArray();
    }
}
