using Tarvo;
using ThirdPerson;

/// <summary>
/// The trigger of a pick-up (a child of the pick-up object): the hero walking into it collects the pick-up.
/// Cash raises a cash pop-up that pays when its animation ends; ammunition raises one that hands out rounds.
/// </summary>
public class CollactableTrigger : Script
{
    /// <summary>Tag of the object that may collect.</summary>
    public new string Tag = "Player";
    /// <summary>Cash pop-up.</summary>
    public GameObject? textPrefab;
    /// <summary>Ammunition pop-up.</summary>
    public GameObject? bulletsTextPrefab;
    /// <summary>Cash granted.</summary>
    public int money;
    /// <summary>Rounds granted per ammunition type.</summary>
    public int bullets;
    /// <summary>An ammunition pick-up rather than cash.</summary>
    public bool isGun;
    public GameController? gameController;
    public WeaponController? weaponController;

    /// <summary>Collected in this life: a second collider of the hero in the same step takes nothing more.</summary>
    [NonSerialized] bool collected;

    public override void OnEnable() => collected = false;

    public override void Start()
    {
        gameController = FindObjectOfType<GameController>();
        weaponController = FindObjectOfType<WeaponController>();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (collected || !other.CompareTag(Tag) || other.GetComponent<RealPlayer>() == null) return;
        collected = true;
        var hub = gameController != null ? gameController : GameController.instance;
        if (isGun) PopUp(bulletsTextPrefab, hub != null ? hub.BulletTab : null, pop =>
        {
            pop.weaponController = weaponController != null ? weaponController : FindObjectOfType<WeaponController>();
            pop.Bullets = bullets;
            pop.AmmoManager = other.GetComponent<AmmoManager>() ?? other.GetComponentInParent<AmmoManager>();
        });
        else PopUp(textPrefab, hub != null ? hub.MoneyTab : null, pop => pop.money = money);
        if (hub != null && hub.collectableSfx != null) hub.collectableSfx.Play();
        var pickup = Transform.Parent != null ? Transform.Parent.GameObject : GameObject;
        // Pooled drops go back to their pool; placed ones are destroyed.
        Pool.Release(pickup);
    }

    static void PopUp(GameObject? template, Transform? parent, Action<AddMoney> fill)
    {
        if (template == null) return;
        var pop = Pool.Get(template, parent != null ? parent.Position : Vector3.Zero, Quaternion.Identity, parent);
        pop.Transform.LocalPosition = Vector3.Zero;
        var add = pop.GetComponent<AddMoney>();
        if (add != null) fill(add);
    }
}
