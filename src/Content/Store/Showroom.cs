using Content.Heroes;
using Content.Weapons;

namespace Content.Store;

/// <summary>
/// The store's 3D preview: a showroom out of sight below the city, on a layer only its own camera draws, with a
/// bay per tab (the hero and the weapon on its stand, the car on its turntable, the costume figures). The
/// camera draws into a texture the store's panels show and moves to the bay of the open tab.
/// </summary>
public sealed class Showroom
{
    public static readonly Vector3 Origin = new(0f, -400f, 0f);
    public const float BaySpacing = 30f;

    public enum Bay { Guns, Cars, Costumes }

    public GameObject Root = null!;
    public Camera Camera = null!;
    public RenderTexture Texture = null!;
    public Animator Hero = null!;
    public Turntable GunStand = null!, CarStand = null!, CostumeStand = null!;
    /// <summary>Where the camera stands for each bay.</summary>
    public Transform[] Views = [];

    public static Showroom Build(int heroVariation)
    {
        var s = new Showroom();
        var root = new GameObject("Store Preview");
        root.Transform.Position = Origin;
        s.Root = root;
        s.Texture = new RenderTexture(640, 400) { Name = "Store Preview" };

        var views = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            var bay = new GameObject(((Bay)i).ToString() + " Bay", root.Transform).Transform;
            bay.LocalPosition = new Vector3(i * BaySpacing, 0f, 0f);
            Floor(bay, (Bay)i);
            Lights(bay);
            views[i] = new GameObject(((Bay)i).ToString() + " View", bay).Transform;
        }
        Transform BayAt(Bay b) => root.Transform.GetChild((int)b);

        // The hero stands beside the weapon's stand; a melee weapon shown makes him strike.
        var hero = HeroTemplates.CreatePreview(HeroKind.Hero1, heroVariation, root.Transform);
        hero.Name = "Store Preview Hero";
        hero.Transform.LocalPosition = new Vector3(-0.75f, 0f, 0.2f);
        hero.Transform.LocalRotation = Quat.Euler(0f, 160f, 0f);
        s.Hero = hero.GetComponent<Animator>()!;
        s.Hero.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        s.Hero.ApplyRootMotion = false;
        hero.AddComponent<PreviewStrikeEvents>();

        s.GunStand = Stand(BayAt(Bay.Guns), "Gun Stand", new Vector3(0.6f, 1.15f, 0f));
        s.CarStand = Stand(BayAt(Bay.Cars), "Car Stand", new Vector3(0f, 0.05f, 0f));
        s.CostumeStand = Stand(BayAt(Bay.Costumes), "Costume Stand", new Vector3(0f, 0.05f, 0f));
        s.CarStand.degreesPerSecond = 15f;
        s.CostumeStand.degreesPerSecond = 25f;
        Look(views[0], new Vector3(0f, 1.25f, -3.4f), new Vector3(0f, 1.05f, 0f));
        Look(views[1], new Vector3(3.2f, 2.6f, -6.8f), new Vector3(0f, 0.7f, 0f));
        Look(views[2], new Vector3(0f, 1.25f, -2.9f), new Vector3(0f, 0.95f, 0f));
        s.Views = views;

        var camObj = new GameObject("Store Preview Camera", root.Transform);
        var cam = camObj.AddComponent<Camera>();
        cam.TargetTexture = s.Texture;
        cam.CullingMask = StoreLayers.ShowroomMask;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.09f, 0.11f, 0.16f);
        cam.FieldOfView = 38f;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 60f;
        cam.Fog = false;
        cam.Depth = -10f;
        s.Camera = cam;
        s.Frame(Bay.Guns);

        StoreLayers.OnShowroom(root);
        root.SetActive(false);
        return s;
    }

    /// <summary>The camera moves to a bay.</summary>
    public void Frame(Bay bay)
    {
        var v = Views[(int)bay];
        Camera.Transform.Position = v.Position;
        Camera.Transform.Rotation = v.Rotation;
    }

    /// <summary>A gun's showroom copy: the drawn parts of its holder, no gun behaviour, turned to show its side.</summary>
    public GameObject GunModel(WeaponSpec spec)
    {
        var holder = WeaponModels.Holder(spec);
        var model = new GameObject(spec.Name + " Shop Model", GunStand.Transform);
        var pivot = new GameObject(spec.Name + " Shop Pivot", model.Transform).Transform;
        pivot.LocalRotation = Quat.Euler(0f, -90f, 0f);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var mf in holder.GetComponentsInChildren<MeshFilter>(true))
        {
            var r = mf.GetComponent<MeshRenderer>();
            if (r == null || mf.SharedMesh == null) continue;
            var part = new GameObject(mf.GameObject.Name, pivot);
            part.AddComponent<MeshFilter>().SharedMesh = mf.SharedMesh;
            part.AddComponent<MeshRenderer>().SharedMaterial = r.SharedMaterial;
            var b = mf.SharedMesh.Bounds;
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        float length = max.Z > min.Z ? max.Z - min.Z : 0f;
        if (length > 0f)
        {
            // Turned a quarter round, the muzzle points right across the view; its middle goes on the stand.
            var mid = (min + max) * 0.5f;
            pivot.LocalPosition = new Vector3(mid.Z, -mid.Y, -mid.X);
        }
        // Every weapon fills the stand alike, a pistol as much as a rifle.
        float scale = length > 0.01f ? 1.1f / length : 1f;
        model.Transform.LocalScale = new Vector3(scale);
        StoreLayers.OnShowroom(model);
        model.SetActive(false);
        return model;
    }

    static Turntable Stand(Transform bay, string name, Vector3 at)
    {
        var go = new GameObject(name, bay);
        go.Transform.LocalPosition = at;
        return go.AddComponent<Turntable>();
    }

    static void Look(Transform view, Vector3 from, Vector3 at)
    {
        view.LocalPosition = from;
        view.LookAt(view.Parent!.Position + at);
    }

    static void Floor(Transform bay, Bay kind)
    {
        float radius = kind == Bay.Cars ? 4.2f : 1.6f;
        var disc = Primitives.Place(PrimitiveType.Cylinder, bay, kind + " Floor", new Color(0.2f, 0.22f, 0.27f), new Vector3(0f, -0.05f, 0f), new Vector3(radius * 2f, 0.05f, radius * 2f));
        var rim = Primitives.Place(PrimitiveType.Cylinder, bay, kind + " Floor Rim", new Color(0.95f, 0.62f, 0.12f), new Vector3(0f, -0.07f, 0f), new Vector3(radius * 2f + 0.15f, 0.04f, radius * 2f + 0.15f));
        var glow = new Material(new Color(0.95f, 0.62f, 0.12f), "Showroom Rim");
        glow.Colors["_EmissionColor"] = new Color(0.8f, 0.5f, 0.1f);
        rim.GetComponent<MeshRenderer>()!.SharedMaterial = glow;
        _ = disc;
        var back = Primitives.Place(PrimitiveType.Cube, bay, kind + " Backdrop", new Color(0.13f, 0.15f, 0.21f), new Vector3(0f, 3f, radius + 2.5f), new Vector3(radius * 5f, 8f, 0.2f));
        _ = back;
    }

    /// <summary>A key light, a fill and a rim light of the bay's own: the city's sun does not reach down here at night.</summary>
    static void Lights(Transform bay)
    {
        Light(bay, "Key Light", new Vector3(-2.5f, 4f, -3.5f), new Color(1f, 0.95f, 0.88f), 2.2f, 14f);
        Light(bay, "Fill Light", new Vector3(3f, 2.5f, -3f), new Color(0.7f, 0.8f, 1f), 1.2f, 12f);
        Light(bay, "Rim Light", new Vector3(0f, 4f, 3f), new Color(1f, 0.75f, 0.45f), 1.4f, 10f);
    }

    static void Light(Transform bay, string name, Vector3 at, Color color, float intensity, float range)
    {
        var l = new GameObject(name, bay).AddComponent<Light>();
        l.Transform.LocalPosition = at;
        l.Type = LightType.Point;
        l.Color = color;
        l.Intensity = intensity;
        l.Range = range;
    }
}

/// <summary>The strikes the preview hero shows carry the weapon-trail events; a figure in the shop has no trails to switch.</summary>
public sealed class PreviewStrikeEvents : Script
{
    public void TrailsOn() { }
    public void TrailsOff() { }
}
