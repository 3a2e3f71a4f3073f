using System.Globalization;
using Content.Heroes;
using Content.Weapons;

namespace Content.Store;

public enum PickupKind { Cash, Ammo }

/// <summary>
/// Cash and ammunition pick-ups and their pop-ups. A pick-up's first child is its model, its second the
/// trigger with the <see cref="CollactableTrigger"/> that holds the amount; the pop-up shows what was taken and
/// pays when its animation ends. Templates are made once per world; a few pick-ups lie along the pavement ahead
/// of the spawn point.
/// </summary>
public static class Pickups
{
    public const int CashAmount = 500, AmmoRounds = 30;
    public const string CashPopUpState = "Cash Pop Up", BulletsPopUpState = "Bullets Pop Up";
    /// <summary>Seconds a pop-up shows before it pays.</summary>
    public const float PopUpSeconds = 1.1f;

    static Runtime? templatesFor;
    static readonly Dictionary<PickupKind, GameObject> templates = new();
    static readonly Dictionary<PickupKind, GameObject> popUps = new();

    static void Fresh()
    {
        if (ReferenceEquals(templatesFor, Runtime.Current)) return;
        templates.Clear();
        popUps.Clear();
        templatesFor = Runtime.Current;
    }

    /// <summary>The pick-up template of a kind: its trigger (child 1) carries <see cref="CashAmount"/> or <see cref="AmmoRounds"/>.</summary>
    public static GameObject Template(PickupKind kind)
    {
        Fresh();
        if (templates.TryGetValue(kind, out var t) && t != null) return t;
        t = GameObject.CreateTemplate(kind == PickupKind.Cash ? "Cash Pickup" : "Ammo Pickup");
        var model = new GameObject(t.Name + " Model", t.Transform);
        model.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        model.AddComponent<PickupSpin>();
        if (kind == PickupKind.Cash) CashModel(model.Transform);
        else AmmoModel(model.Transform);

        var zone = new GameObject(t.Name + " Trigger", t.Transform) { Layer = HeroLayers.IgnoreRaycast };
        zone.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        var sphere = zone.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 0.9f;
        var trigger = zone.AddComponent<CollactableTrigger>();
        trigger.isGun = kind == PickupKind.Ammo;
        trigger.money = kind == PickupKind.Cash ? CashAmount : 0;
        trigger.bullets = kind == PickupKind.Ammo ? AmmoRounds : 0;
        trigger.textPrefab = PopUp(PickupKind.Cash);
        trigger.bulletsTextPrefab = PopUp(PickupKind.Ammo);
        templates[kind] = t;
        return t;
    }

    /// <summary>A pick-up placed in the world with an amount of its own (cash, or rounds for ammunition).</summary>
    public static GameObject Place(PickupKind kind, Transform? parent, string name, Vector3 at, int amount)
    {
        var go = Object.Instantiate(Template(kind), at, Quaternion.Identity, parent);
        go.Name = name;
        var trigger = go.Transform.GetChild(1).GetComponent<CollactableTrigger>()!;
        if (kind == PickupKind.Cash) trigger.money = amount;
        else trigger.bullets = amount;
        return go;
    }

    /// <summary>Two bundles of cash and a crate of rounds along the pavement ahead of the spawn point.</summary>
    public static void PlaceNear(Vector3 spawn)
    {
        var root = new GameObject("Pickups").Transform;
        Place(PickupKind.Cash, root, "Cash Pickup 1", spawn + new Vector3(0f, 0f, 6f), CashAmount);
        Place(PickupKind.Cash, root, "Cash Pickup 2", spawn + new Vector3(1.5f, 0f, 13f), 250);
        Place(PickupKind.Ammo, root, "Ammo Pickup 1", spawn + new Vector3(-1f, 0f, 19f), AmmoRounds);
    }

    /// <summary>
    /// The pop-up template of a kind: a text that rises and fades over its animation, whose last moment calls
    /// "AdMoney" (cash) or "AdBullets" (rounds).
    /// </summary>
    public static GameObject PopUp(PickupKind kind)
    {
        Fresh();
        if (popUps.TryGetValue(kind, out var t) && t != null) return t;
        bool cash = kind == PickupKind.Cash;
        var text = Screens.Ui.FloatingLabel(cash ? "Cash Pop Up" : "Bullets Pop Up", new Vector2(220, 44));
        t = text.GameObject;
        var anim = t.AddComponent<Animator>();
        anim.Controller = PopUpController(cash);
        var add = t.AddComponent<AddMoney>();
        add.isGun = !cash;
        add.thisText = text;
        add.tenShotAmmoIds = WeaponCatalog.TenShotAmmoIds;
        var motion = t.AddComponent<PopUpMotion>();
        motion.anim = anim;
        motion.text = text;
        popUps[kind] = t;
        return t;
    }

    static AnimatorController PopUpController(bool cash)
    {
        var c = new AnimatorController(cash ? "Cash Pop Up" : "Bullets Pop Up");
        var layer = c.AddLayer("Base");
        layer.AddState(cash ? CashPopUpState : BulletsPopUpState, PopUpSeconds).AddEvent(0.98f, cash ? nameof(AddMoney.AdMoney) : nameof(AddMoney.AdBullets));
        return c;
    }

    static void CashModel(Transform model)
    {
        var gold = new Color(1f, 0.78f, 0.2f);
        var coin = Primitives.Create(PrimitiveType.Cylinder, "Cash Coin", gold, model);
        coin.Transform.LocalScale = new Vector3(0.55f, 0.06f, 0.55f);
        coin.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        Glow(coin, gold * 0.3f);
        var mark = Primitives.Create(PrimitiveType.Cube, "Cash Coin Mark", new Color(0.55f, 0.38f, 0.05f), model);
        mark.Transform.LocalScale = new Vector3(0.08f, 0.3f, 0.07f);
        var bills = Primitives.Create(PrimitiveType.Cube, "Cash Bills", new Color(0.3f, 0.62f, 0.32f), model);
        bills.Transform.LocalPosition = new Vector3(0f, -0.38f, 0f);
        bills.Transform.LocalScale = new Vector3(0.4f, 0.12f, 0.22f);
    }

    static void AmmoModel(Transform model)
    {
        var crate = Primitives.Create(PrimitiveType.Cube, "Ammo Crate", new Color(0.33f, 0.37f, 0.24f), model);
        crate.Transform.LocalScale = new Vector3(0.55f, 0.34f, 0.36f);
        var band = Primitives.Create(PrimitiveType.Cube, "Ammo Band", new Color(0.95f, 0.75f, 0.2f), model);
        band.Transform.LocalScale = new Vector3(0.56f, 0.08f, 0.37f);
        Glow(band, new Color(0.6f, 0.45f, 0.1f));
        for (int i = 0; i < 3; i++)
        {
            var round = Primitives.Create(PrimitiveType.Capsule, "Ammo Round " + (i + 1).ToString(CultureInfo.InvariantCulture), new Color(0.85f, 0.65f, 0.3f), model);
            round.Transform.LocalPosition = new Vector3(-0.14f + i * 0.14f, 0.3f, 0f);
            round.Transform.LocalScale = new Vector3(0.07f, 0.12f, 0.07f);
        }
    }

    static void Glow(GameObject part, Color emission)
    {
        var r = part.GetComponent<MeshRenderer>();
        if (r == null || r.SharedMaterial == null) return;
        var m = new Material(r.SharedMaterial.Color, part.Name + " Glow");
        m.Colors["_EmissionColor"] = emission;
        r.SharedMaterial = m;
    }
}
