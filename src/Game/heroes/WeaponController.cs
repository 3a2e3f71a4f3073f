using System.Collections;
using System.Globalization;
using Tarvo;
using ThirdPerson;

/// <summary>
/// The hero's weapon inventory: the catalogue of bare hands, melee weapons and guns, bound to the weapon objects
/// in the active hero's hand; ownership and ammunition in the preference store; equipping through the shooter
/// and melee managers and the animator; the weapon icon and ammunition readout; ammunition sold for cash; and the
/// guns lent to missions with unlimited ammunition.
/// </summary>
public class WeaponController : Script
{
    /// <summary>One weapon of the catalogue; everything but the two bindings is set in the scene.</summary>
    public class WeaponsList
    {
        /// <summary>Shop colour class.</summary>
        public enum GunType { Blue = 0, Green = 1, Gold = 2 }

        /// <summary>1-based position in the catalogue.</summary>
        public int WeaponID;
        /// <summary>Display name and preference key; "Punch" is bare hands.</summary>
        public string weaponName = "";
        /// <summary>The holder created under the hand, its first child the weapon; none for bare hands.</summary>
        public GameObject? weaponPrefeb;
        public bool isMeleeWeapon;
        /// <summary>Animator trigger the store fires when it shows the weapon.</summary>
        public string AnimationTriggerName = "";
        public bool isWeaponOpen;
        public ShooterWeapon? shooterWeapon;
        public MeleeWeapon? meleeWeapon;
        public Sprite? imgWeapon;
        /// <summary>Local position and scale of the HUD icon for this weapon.</summary>
        public Vector3 Imgpos;
        public Vector3 Imgscale = Vector3.One;
        public int price;
        public int gemPrice;
        public bool inGem;
        public GameObject? gunMeshOnly;
        public int accuracy;
        public int fireRate;
        public int damage;
        /// <summary>Gun-shop ammunition: price and rounds per purchase.</summary>
        public int bulletPrice;
        public int perBuyBullets;
        /// <summary>In-play ammunition: rounds and price per purchase.</summary>
        public int bulletsFromOutside;
        public int bulletsFromOutsidePrice;
        public GameObject? SelectionImage;
        public GameObject? TickImage;
        public GunType gunType;

        public bool IsGun => !isMeleeWeapon && shooterWeapon != null;
    }

    public const string BareHands = "Punch";
    public const string HandTag = "defaultHandler";

    /// <summary>Guns that equip with unlimited ammunition, by <see cref="WeaponsList.WeaponID"/>.</summary>
    static bool UnlimitedOnEquip(int id) => id == 1 || id == 10 || id == 18;

    /// <summary>Mission guns that keep unlimited ammunition after the mission, when owned.</summary>
    static bool KeepsUnlimited(int id) => id == 1 || id == 10;

    public List<WeaponsList> weaponsList = new();
    /// <summary>The hand tagged "defaultHandler" that holds the weapons.</summary>
    public Transform? parent;
    public ShooterManager? shooterManager;
    public MeleeManager? meleeManager;
    public Animator? anim;
    /// <summary>Position in <see cref="openWeapons"/> of the equipped weapon, for cycling.</summary>
    public int weaponIndex;
    /// <summary>HUD icon of the current weapon.</summary>
    public Image? imgWeapon;
    /// <summary>Mark every weapon owned once, on creation.</summary>
    public bool openAllGuns;
    public AmmoManager? ammoManager;
    /// <summary>Ammunition readout.</summary>
    public Text? display;
    /// <summary>Owned weapons as <see cref="WeaponsList.WeaponID"/> − 1, in discovery order.</summary>
    public List<int> openWeapons = new();
    public WeaponsList? currentWeapon;
    /// <summary>The record <see cref="BuyWeapon"/> buys.</summary>
    public WeaponsList? SelectedWeapon;
    public Text? txtGameCash;
    public Text? txtGunShopCash;
    /// <summary>Floating text that shows a price paid.</summary>
    public GameObject? txtEarnCash;
    public Transform? earnCashPerent;
    public Text? txtCurrentBullets;
    /// <summary>Fire-button images: the bullet sprite for guns, the punch sprite otherwise.</summary>
    public Image[] shootImage = [];
    public Sprite? bullet;
    public Sprite? punch;
    public GameObject? aimButn;
    public GameObject? ReloadButn;
    /// <summary>The in-play buy button; shown only for guns, whose ammunition it buys.</summary>
    public GameObject? BuyBulletsButn;
    /// <summary>Rounds and price of the in-play purchase, on the buy button.</summary>
    public Text? BuyBulletsText;
    public GameController? gameController;
    public List<GameObject> allWeapons = new();
    public int couter;
    public SwapPlayer? swapPlayer;
    public int indexCounter;

    /// <summary>The hero whose hand is bound; a change of active hero binds again.</summary>
    [NonSerialized] Transform? boundHero;
    [NonSerialized] Coroutine? equipRoutine;
    [NonSerialized] int shownLoaded = int.MinValue, shownReserve = int.MinValue;
    [NonSerialized] bool shownUnlimited;

    static readonly int EquipItemIDId = Animator.StringToHash("EquipItemID");
    static readonly int EquipItemId = Animator.StringToHash("EquipItem");

    // ---------------------------------------------------------------- creation and first frame

    public override void Awake()
    {
        if (openAllGuns)
        {
            foreach (var w in weaponsList) Own(w);
            openAllGuns = false;
        }
        if (weaponsList.Count > 0) Own(weaponsList[0]);
    }

    public override void Start()
    {
        if (weaponsList.Count > 20) Own(weaponsList[20]);
        gameController = FindObjectOfType<GameController>();
        swapPlayer = gameController != null ? gameController.GetComponent<SwapPlayer>() : null;
        Initialise();
        Invoke(nameof(GetGunAtStart), 0.2f);
    }

    static void Own(WeaponsList w)
    {
        w.isWeaponOpen = true;
        GameKeys.Weapon(w.weaponName).Set(1);
    }

    static int Owned(WeaponsList w) => GameKeys.Weapon(w.weaponName).Get();

    /// <summary>The hero whose hand holds the weapons: the hub's active hero.</summary>
    Transform? ActiveHero()
    {
        var hub = gameController != null ? gameController : GameController.instance;
        return hub != null ? hub.PlayerObject : null;
    }

    /// <summary>The hand tagged for weapons on the active hero; any tagged hand when no hero is bound.</summary>
    Transform? FindHand()
    {
        var hero = ActiveHero();
        if (hero != null)
        {
            foreach (var t in hero.GetComponentsInChildren<Transform>(true))
                if (t.GameObject.CompareTag(HandTag)) return t;
            return null;
        }
        var any = GameObject.FindWithTag(HandTag);
        return any != null ? any.Transform : null;
    }

    /// <summary>Binds the catalogue to the active hero's hand and loads ownership and ammunition.</summary>
    public void Initialise()
    {
        parent = FindHand();
        boundHero = ActiveHero();
        couter = 0;
        shooterManager = null;
        meleeManager = null;
        anim = null;
        if (parent != null)
        {
            // The hero the hand belongs to (his root, unless something carries him).
            shooterManager = parent.GetComponentInParent<ShooterManager>(true);
            var root = shooterManager != null ? shooterManager.GameObject : parent.Root.GameObject;
            meleeManager = root.GetComponent<MeleeManager>();
            ammoManager = shooterManager != null && shooterManager.AmmoManager != null ? shooterManager.AmmoManager : root.GetComponent<AmmoManager>();
            if (shooterManager != null) anim = shooterManager.GetComponent<Animator>();
        }
        bool firstSwap = swapPlayer != null && swapPlayer.FirstSwap;
        if (firstSwap)
        {
            allWeapons.Clear();
            if (parent != null)
                for (int i = 0; i < parent.ChildCount - 1; i++) allWeapons.Add(parent.GetChild(i).GameObject);
        }

        foreach (var w in weaponsList)
        {
            if (w.weaponName == BareHands)
            {
                if (Owned(w) > 0) Discover(w);
                continue;
            }
            Bind(w, firstSwap);
            if (w.shooterWeapon != null)
            {
                var loaded = GameKeys.WeaponAmmoCount(w.weaponName);
                if (loaded.Exists) w.shooterWeapon.Ammo = Math.Clamp(loaded.Get(), 0, w.shooterWeapon.ClipSize);
                else loaded.Set(w.shooterWeapon.Ammo);
            }
            if (Owned(w) > 0) Discover(w);
        }

        // Every ammunition type of the bound hero starts from what is stored.
        if (ammoManager != null)
            foreach (var a in ammoManager.AmmoList) LoadAmmo(a);
    }

    void Discover(WeaponsList w)
    {
        w.isWeaponOpen = true;
        if (!openWeapons.Contains(w.WeaponID - 1)) openWeapons.Add(w.WeaponID - 1);
    }

    void Bind(WeaponsList w, bool firstSwap)
    {
        w.shooterWeapon = null;
        w.meleeWeapon = null;
        GameObject? holder = null;
        if (firstSwap)
        {
            if (allWeapons.Count == 0) return;
            holder = allWeapons[couter];
            if (couter < allWeapons.Count - 1) couter++;
        }
        else if (w.weaponPrefeb != null && parent != null)
        {
            // A hand binds again after every change of hero: reuse the copy it already holds.
            var existing = parent.Find(w.weaponPrefeb.Name);
            holder = existing != null ? existing.GameObject : Instantiate(w.weaponPrefeb, parent);
            holder.Name = w.weaponPrefeb.Name;
        }
        if (holder == null || holder.Transform.ChildCount == 0) return;
        var first = holder.Transform.GetChild(0);
        if (w.isMeleeWeapon) w.meleeWeapon = first.GetComponent<MeleeWeapon>();
        else w.shooterWeapon = first.GetComponent<ShooterWeapon>();
    }

    /// <summary>Start-up equip: the weapon last in hand, bare hands the first time or when it names no weapon.</summary>
    public void GetGunAtStart()
    {
        if (!GameKeys.LastGunName.Exists) GameKeys.LastGunName.Set(BareHands);
        var name = GameKeys.LastGunName.Get();
        if (Find(name) == null)
        {
            name = BareHands;
            GameKeys.LastGunName.Set(name);
        }
        PickWeapon(name, true);
    }

    WeaponsList? Find(string name)
    {
        foreach (var w in weaponsList)
            if (w.weaponName == name) return w;
        return null;
    }

    public override void Update()
    {
        // Guns follow the active hero: a swap binds the new hero's hand and hands him the weapon.
        var hero = ActiveHero();
        if (hero != null && !ReferenceEquals(hero, boundHero)) SwapPlayerInit();
        ShowAmmo();
    }

    void ShowAmmo()
    {
        var w = currentWeapon;
        if (display == null || w == null || !w.IsGun) return;
        var gun = w.shooterWeapon!;
        int reserve = shooterManager != null ? shooterManager.TotalAmmo : 0;
        if (gun.Ammo == shownLoaded && gun.IsInfinityAmmo == shownUnlimited && (gun.IsInfinityAmmo || reserve == shownReserve)) return;
        shownLoaded = gun.Ammo;
        shownUnlimited = gun.IsInfinityAmmo;
        shownReserve = reserve;
        var loaded = gun.Ammo.ToString(CultureInfo.InvariantCulture);
        display.Value = gun.IsInfinityAmmo ? loaded + "/∞" : loaded + "/" + reserve.ToString(CultureInfo.InvariantCulture);
    }

    void ForgetShownAmmo() => shownLoaded = shownReserve = int.MinValue;

    // ---------------------------------------------------------------- picking and switching

    /// <summary>Selects a weapon by name; with <paramref name="equip"/> it is also taken in hand.</summary>
    public void PickWeapon(string weaponName, bool equip)
    {
        var w = Find(weaponName);
        if (w == null) return;
        GameKeys.LastGunID.Set(w.WeaponID);
        if (Owned(w) <= 0) return;
        w.isWeaponOpen = true;
        int found = -1;
        for (indexCounter = 0; indexCounter < openWeapons.Count; indexCounter++)
            if (openWeapons[indexCounter] == w.WeaponID - 1)
            {
                found = indexCounter;
                break;
            }
        if (found < 0)
        {
            openWeapons.Add(w.WeaponID - 1);
            found = openWeapons.Count - 1;
        }
        weaponIndex = found;
        if (equip) StartEquip(w);
    }

    /// <summary>The weapon-switch button: the next owned weapon, the first after the last.</summary>
    public void SwitchWeapon()
    {
        if (gameController != null && gameController.InRampageMission) return;
        if (openWeapons.Count == 0) return;
        weaponIndex = weaponIndex >= openWeapons.Count - 1 ? 0 : weaponIndex + 1;
        int at = openWeapons[weaponIndex];
        if (at >= 0 && at < weaponsList.Count) StartEquip(weaponsList[at]);
    }

    /// <summary>Only the latest equip runs: a quick second switch stops the first before it finishes.</summary>
    void StartEquip(WeaponsList w) => Run(EquipWeapon(w));

    void Run(IEnumerator routine)
    {
        if (equipRoutine != null) StopCoroutine(equipRoutine);
        equipRoutine = GameObject.ActiveInHierarchy ? StartCoroutine(routine) : null;
    }

    /// <summary>Takes an owned weapon in hand (a timed routine: the hand changes after 0.5 s).</summary>
    public IEnumerator EquipWeapon(WeaponsList w)
    {
        if (Owned(w) != 1) yield break;
        GameKeys.LastGunName.Set(w.weaponName);
        if (shooterManager != null)
        {
            shooterManager.CancelReload();
            shooterManager.RWeapon = null;
        }
        if (w.weaponPrefeb == null && w.meleeWeapon == null && w.shooterWeapon == null)
        {
            if (meleeManager != null) meleeManager.RightWeapon = null;
            EquipAnimation(3);
        }
        else if (w.isMeleeWeapon)
        {
            EquipAnimation(3);
            if (meleeManager != null) meleeManager.RightWeapon = w.meleeWeapon;
        }
        else
        {
            if (meleeManager != null) meleeManager.RightWeapon = null;
            EquipAnimation(w.shooterWeapon != null ? w.shooterWeapon.EquipId : 1);
            if (shooterManager != null) shooterManager.RWeapon = w.shooterWeapon;
        }
        ShowIcon(w);

        yield return new WaitForSeconds(0.5f);
        ShowInHand(w);
        if (w.IsGun && UnlimitedOnEquip(w.WeaponID)) w.shooterWeapon!.IsInfinityAmmo = true;
        currentWeapon = w;
        ForgetShownAmmo();
        ShowAmmo();
        equipRoutine = null;
    }

    void EquipAnimation(int equipId)
    {
        if (anim == null) return;
        if (anim.HasParameter("EquipItemID")) anim.SetInteger(EquipItemIDId, equipId);
        if (anim.HasParameter("EquipItem")) anim.SetTrigger(EquipItemId);
    }

    void ShowIcon(WeaponsList w)
    {
        HideAllTicks();
        if (w.TickImage != null) w.TickImage.SetActive(true);
        if (imgWeapon == null) return;
        imgWeapon.Sprite = w.imgWeapon;
        imgWeapon.Transform.LocalPosition = w.Imgpos;
        imgWeapon.Transform.LocalScale = w.Imgscale;
    }

    /// <summary>The hand shows the weapon; the HUD offers aiming, reloading and ammunition for guns only.</summary>
    void ShowInHand(WeaponsList w)
    {
        HideAllWeapons();
        HideAllGuns();
        if (w.gunMeshOnly != null) w.gunMeshOnly.SetActive(true);
        if (w.SelectionImage != null) w.SelectionImage.SetActive(true);
        bool gun = w.IsGun;
        SetActive(aimButn, gun);
        SetActive(ReloadButn, gun);
        // A gun that never runs dry has nothing to buy.
        SetActive(BuyBulletsButn, gun && !(w.shooterWeapon!.IsInfinityAmmo || UnlimitedOnEquip(w.WeaponID)));
        foreach (var img in shootImage)
            if (img != null) img.Sprite = gun ? bullet : punch;
        if (gun)
        {
            Holder(w.shooterWeapon)?.SetActive(true);
            if (shooterManager != null) shooterManager.UpdateTotalAmmo();
            if (BuyBulletsText != null)
                BuyBulletsText.Value = "+" + w.bulletsFromOutside.ToString(CultureInfo.InvariantCulture) + "  " + w.bulletsFromOutsidePrice.ToString(CultureInfo.InvariantCulture) + "<sprite=0>";
        }
        else
        {
            // A melee weapon has no ammunition either: no readout left over from the last gun.
            if (display != null) display.Value = "";
            if (w.isMeleeWeapon) Holder(w.meleeWeapon)?.SetActive(true);
        }
    }

    static void SetActive(GameObject? go, bool on)
    {
        if (go != null) go.SetActive(on);
    }

    static GameObject? Holder(Component? weapon)
        => weapon != null && weapon.Transform.Parent != null ? weapon.Transform.Parent.GameObject : null;

    /// <summary>Rebinds after a change of active hero, then takes the last weapon in hand 0.2 s later.</summary>
    public void SwapPlayerInit()
    {
        Initialise();
        Invoke(nameof(GetGunAtStart), 0.2f);
    }

    /// <summary>Shows the holder of the first record's gun.</summary>
    public void OpenGun()
    {
        if (weaponsList.Count > 0) Holder(weaponsList[0].shooterWeapon)?.SetActive(true);
    }

    public void HideAllWeapons()
    {
        foreach (var w in weaponsList)
        {
            Holder(w.shooterWeapon)?.SetActive(false);
            Holder(w.meleeWeapon)?.SetActive(false);
        }
    }

    public void HideAllGuns()
    {
        foreach (var w in weaponsList)
        {
            SetActive(w.gunMeshOnly, false);
            SetActive(w.SelectionImage, false);
        }
    }

    public void HideAllTicks()
    {
        foreach (var w in weaponsList) SetActive(w.TickImage, false);
    }

    public void HideSelection()
    {
        foreach (var w in weaponsList) SetActive(w.SelectionImage, false);
    }

    // ---------------------------------------------------------------- the store and missions

    /// <summary>The record with that id (none when there is none); the shop's models and frames are hidden first.</summary>
    public WeaponsList? getWeapon(int weaponID)
    {
        HideAllGuns();
        foreach (var w in weaponsList)
            if (w.WeaponID == weaponID) return w;
        return null;
    }

    /// <summary>The gun shop's equip: takes the weapon with that id in hand (when owned).</summary>
    public void EquipWeaponGunshop(int weaponID)
    {
        foreach (var w in weaponsList)
            if (w.WeaponID == weaponID) StartEquip(w);
    }

    /// <summary>A story level's gun: equipped like any owned weapon.</summary>
    public void EquipSpecificGunMission(int index)
    {
        if (index >= 0 && index < weaponsList.Count) StartEquip(weaponsList[index]);
    }

    /// <summary>Lends a mission gun: owned or not, with unlimited ammunition and no reloading.</summary>
    public void equipWeaponInMission(int index)
    {
        if (index >= 0 && index < weaponsList.Count && weaponsList[index].IsGun) Run(MissionEquipGun(weaponsList[index]));
    }

    public IEnumerator MissionEquipGun(WeaponsList w)
    {
        var gun = w.shooterWeapon!;
        if (shooterManager != null)
        {
            shooterManager.CancelReload();
            shooterManager.RWeapon = null;
        }
        if (meleeManager != null) meleeManager.RightWeapon = null;
        EquipAnimation(gun.EquipId);
        if (shooterManager != null) shooterManager.RWeapon = gun;
        ShowIcon(w);

        yield return new WaitForSeconds(0.5f);
        gun.IsInfinityAmmo = true;
        gun.ReloadEnabled = false;
        ShowInHand(w);
        currentWeapon = w;
        ForgetShownAmmo();
        ShowAmmo();
        equipRoutine = null;
    }

    /// <summary>Hands the player's own weapon back after a mission gun; the gun may reload again.</summary>
    public void UnequipWeaponInMission(int index)
    {
        if (index < 0 || index >= weaponsList.Count) return;
        var w = weaponsList[index];
        bool owned = Owned(w) == 1;
        if (w.shooterWeapon != null)
        {
            w.shooterWeapon.ReloadEnabled = true;
            if (!owned || !KeepsUnlimited(w.WeaponID)) w.shooterWeapon.IsInfinityAmmo = false;
        }
        if (owned) StartEquip(w);
        else Invoke(nameof(GetGunAtStart), 0.2f);
    }

    // ---------------------------------------------------------------- ammunition

    /// <summary>Loads the stored reserve of every ammunition type of that name (stores it the first time).</summary>
    public void GetCurrentAmmo(string ammoName)
    {
        if (ammoManager != null)
            foreach (var a in ammoManager.AmmoList)
                if (a.AmmoName == ammoName) LoadAmmo(a);
        if (txtGunShopCash != null) txtGunShopCash.Value = GameKeys.Cash.Get().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The same 2 s later, without the cash readout.</summary>
    public void GetCurrentAmmo2(string ammoName) => StartCoroutine(LoadLater(ammoName));

    IEnumerator LoadLater(string ammoName)
    {
        yield return new WaitForSeconds(2f);
        if (ammoManager == null) yield break;
        foreach (var a in ammoManager.AmmoList)
            if (a.AmmoName == ammoName) LoadAmmo(a);
    }

    void LoadAmmo(AmmoEntry a)
    {
        var key = GameKeys.Ammo(a.AmmoName);
        FoldWeaponKeys(a);
        if (key.Exists) a.Count = Math.Max(0, key.Get());
        else key.Set(a.Count);
    }

    /// <summary>
    /// Purchases once went under the weapon's name while the reserve is read under the ammunition's: rounds a
    /// stored file holds under a gun's name join its ammunition's key.
    /// </summary>
    void FoldWeaponKeys(AmmoEntry a)
    {
        foreach (var w in weaponsList)
        {
            if (w.shooterWeapon == null || w.shooterWeapon.AmmoId != a.AmmoId || w.weaponName == a.AmmoName) continue;
            if (ammoManager!.GetAmmo(w.weaponName) != null) continue;
            var old = GameKeys.Ammo(w.weaponName);
            if (!old.Exists) continue;
            var key = GameKeys.Ammo(a.AmmoName);
            key.Set((key.Exists ? key.Get() : a.Count) + old.Get());
            old.Delete();
        }
    }

    /// <summary>The one stored key of a gun's reserve: its ammunition's name, or the gun's name without one.</summary>
    PrefInt ReserveKey(WeaponsList w)
    {
        var entry = AmmoOf(w);
        return GameKeys.Ammo(entry != null ? entry.AmmoName : w.weaponName);
    }

    AmmoEntry? AmmoOf(WeaponsList w)
        => w.shooterWeapon != null && ammoManager != null ? ammoManager.GetAmmo(w.shooterWeapon.AmmoId) : null;

    /// <summary>Stored and in hand at once, so bought rounds can be fired before the next start too.</summary>
    void AddReserve(WeaponsList w, int rounds)
    {
        var key = ReserveKey(w);
        key.Set((key.Exists ? key.Get() : AmmoOf(w)?.Count ?? 0) + rounds);
        var entry = AmmoOf(w);
        if (entry != null) entry.Count += rounds;
        if (shooterManager != null) shooterManager.UpdateTotalAmmo();
    }

    string LoadedAndReserve(WeaponsList w)
        => string.Format(CultureInfo.InvariantCulture, "{0} / {1}", w.shooterWeapon!.Ammo, shooterManager != null && ReferenceEquals(shooterManager.RWeapon, w.shooterWeapon) ? shooterManager.TotalAmmo : ReserveKey(w).Get());

    // ---------------------------------------------------------------- purchases (cash; refusals are silent)

    /// <summary>The in-play buy button: ammunition for the gun in hand. Refused for bare hands and melee weapons.</summary>
    public void BuyBullets()
    {
        var w = currentWeapon;
        if (w == null || !w.IsGun || w.shooterWeapon!.IsInfinityAmmo) return;
        int price = w.bulletsFromOutsidePrice;
        if (GameKeys.Cash.Get() < price) return;
        ShowPaid(price);
        Pay(price);
        AddReserve(w, w.bulletsFromOutside);
        if (display != null)
        {
            display.Value = LoadedAndReserve(w);
            ForgetShownAmmo();
        }
    }

    /// <summary>The gun shop's ammunition for a gun.</summary>
    public void BuyBulletsGunShop(WeaponsList w)
    {
        if (w == null || !w.IsGun) return;
        if (GameKeys.Cash.Get() < w.bulletPrice) return;
        Pay(w.bulletPrice);
        AddReserve(w, w.perBuyBullets);
        if (txtCurrentBullets != null)
            txtCurrentBullets.Value = GameKeys.WeaponAmmoCount(w.weaponName).Get().ToString(CultureInfo.InvariantCulture) + "/"
                + ReserveKey(w).Get().ToString(CultureInfo.InvariantCulture) + "<sprite=4>";
        if (ReferenceEquals(w, currentWeapon) && display != null)
        {
            display.Value = LoadedAndReserve(w);
            ForgetShownAmmo();
        }
    }

    /// <summary>Buys <see cref="SelectedWeapon"/> for cash; it joins the weapons the switch cycles through.</summary>
    public void BuyWeapon()
    {
        var w = SelectedWeapon;
        if (w == null || GameKeys.Cash.Get() < w.price) return;
        Pay(w.price);
        Own(w);
        Discover(w);
    }

    void Pay(int price)
    {
        StoreMenu.changeMoney(-price);
        ShowCash(txtGameCash);
        ShowCash(txtGunShopCash);
    }

    static void ShowCash(Text? t)
    {
        if (t != null) t.Value = GameKeys.Cash.Get().ToString(CultureInfo.InvariantCulture);
    }

    void ShowPaid(int price)
    {
        if (txtEarnCash == null || earnCashPerent == null) return;
        var pop = Pool.Get(txtEarnCash, earnCashPerent.Position, Quaternion.Identity, earnCashPerent);
        pop.Transform.LocalPosition = Vector3.Zero;
        var text = pop.GetComponent<Text>() ?? pop.GetComponentInChildren<Text>(true);
        if (text == null) return;
        text.Value = "-" + price.ToString(CultureInfo.InvariantCulture);
        text.Color = new Color(1f, 0f, 0f, 1f);
    }
}
