using System.Globalization;
using Tarvo;

/// <summary>
/// The in-level store: guns, each hero's garage and hero 1's costumes, priced in cash or gems. Its static
/// pay-out is the one way rewards in the world reach the balances: read, add, write, then every balance label
/// shows the new value. It also pays the pending advert grants ("Reward" 1 and 2).
/// </summary>
public class StoreMenu : Script
{
    /// <summary>Every cash label of the world scene; taken from <see cref="MoneyText"/> when the store starts.</summary>
    public static Text[] StaticMoneyText = [];

    /// <summary>Every gem label of the world scene.</summary>
    public static Text[] StaticGemText = [];

    /// <summary>Far clip of a world camera while nothing is known of its own.</summary>
    public const float DefaultFarClip = 500f;

    /// <summary>The item last selected, bought or equipped in each tab.</summary>
    public int weaponID, carID, costumeID;
    public GameController? gameController;
    public WeaponController? weaponController;
    public SpawnCar? spawnCar;
    /// <summary>Hero 1's costume list.</summary>
    public CostumeSelection? costumeSelection;
    /// <summary>World cameras that draw nothing beyond 1 unit while the store is open.</summary>
    public Camera[] cameras = [];
    /// <summary>Equip click, purchase sound, refusal sound, store music.</summary>
    public AudioSource? ok, Purchase, error, MenuBGM;
    /// <summary>Shown when cash or gems do not cover a price.</summary>
    public GameObject? CashMsg, GemMsg;
    public Text[] MoneyText = [];
    public Text[] GemText = [];
    public Text? PriceText;
    public Image? priceIcon;
    public Slider? DamageSlider, FireRateSlider, StabilitySlider;
    public GameObject? EquipweaponButn, BuyweaponButn;
    /// <summary>Cash and gem icons.</summary>
    public Sprite? Dollor, Gem;
    public WeaponController.WeaponsList? SelectedWeapon;
    /// <summary>The selected car in the active hero's garage.</summary>
    public SpawnCar.CarList? SelectedCar;
    /// <summary>The other hero's entry of the same car, when there is one.</summary>
    public SpawnCar.CarList? SelectedCar2;
    public CostumeSelection.CostumeList? SelectedCostume;
    /// <summary>Rarity light under the weapon.</summary>
    public Image? gunBottomLight;
    /// <summary>Rarity colours of all three tabs.</summary>
    public Color Green = new(0.3f, 0.85f, 0.35f), Blue = new(0.3f, 0.6f, 1f), Yellow = new(1f, 0.8f, 0.2f);
    public Slider? SpeedSlider, AccelSlider, HandlingSlider;
    public Slider? SpeedSliderAngiee, AccelSliderAngiee, HandlingSliderAngiee;
    public GameObject? EquipweaponButnCar, BuyweaponButnCar, EquipweaponButnCarAngiee, BuyweaponButnCarAngiee;
    public Image? priceIconCar;
    public Text? PriceTextCar;
    public Image? priceIconCarAngiee;
    public Text? PriceTextCarAngiee;
    public Image? CarBottomLight, CarBottomLightAngiee;
    public GameObject? AlexGaragePanel, AngieeGaragePanel;
    public GameObject? EquipweaponButnCostume, BuyweaponButnCostume;
    public Image? priceIconCostume;
    public Text? PriceTextCostume;
    public Image? CostumeBottomLight;
    /// <summary>The store's hero preview; its parent object is the whole preview.</summary>
    public Animator? anim;
    /// <summary>Raised when a melee weapon (or bare hands) or a gun is selected.</summary>
    public SceneEvent OnPunchSelection = new(), OnGunSelection = new();
    /// <summary>The store is open.</summary>
    public bool isOpen;

    // Each world camera's own far clip, kept while the store cuts it.
    [NonSerialized] readonly Dictionary<Camera, float> farClips = new(ReferenceEqualityComparer.Instance);

    // ---------------------------------------------------------------- balances

    /// <summary>Adds a signed amount to the cash balance and refreshes every cash label.</summary>
    public static void changeMoney(int money)
    {
        GameKeys.Cash.Add(money);
        updateCash();
    }

    /// <summary>Adds a signed amount to the gem balance and refreshes every gem label.</summary>
    public static void changeGem(int gem)
    {
        GameKeys.Gem.Add(gem);
        updateGem();
    }

    public void ChangeMoney(int money) => changeMoney(money);
    public void ChangeGem(int gem) => changeGem(gem);

    public static void updateCash() => Show(StaticMoneyText, GameKeys.Cash.Get());
    public static void updateGem() => Show(StaticGemText, GameKeys.Gem.Get());
    public void UpdateCash() => updateCash();
    public void UpdateGem() => updateGem();

    internal static void Show(Text[] labels, int value)
    {
        var s = value.ToString(CultureInfo.InvariantCulture);
        foreach (var t in labels)
            if (t != null) t.Value = s;
    }

    // ---------------------------------------------------------------- start and the advert grant

    public override void Start()
    {
        StaticMoneyText = MoneyText;
        StaticGemText = GemText;
        weaponController = FindObjectOfType<WeaponController>();
        spawnCar = FindObjectOfType<SpawnCar>();
        gameController = FindObjectOfType<GameController>();
        var swap = SwapPlayer.instance;
        if (swap != null && swap.WebBoy != null) costumeSelection = swap.WebBoy.GetComponent<CostumeSelection>();
        UpdateCash();
        UpdateGem();
        Invoke(nameof(FirstSelection), 0.5f);
    }

    /// <summary>The equipped car and gun are what the store shows first; the preview stays hidden until a tab opens.</summary>
    public void FirstSelection()
    {
        // Opened within the first half second: its tab has selected and shows the preview already.
        if (isOpen) return;
        SelectCar(GameKeys.LastCarId.Get());
        SelectGunAgain();
        costumeID = GameKeys.LastCostumeId.Get();
        HidePreview();
    }

    /// <summary>Pending advert grants: 1 pays 5000 cash, 2 one gem; each is paid once and the key cleared.</summary>
    public override void Update()
    {
        if (GameKeys.Reward.Get() == 1)
        {
            changeMoney(5000);
            GameKeys.Reward.Set(0);
        }
        if (GameKeys.Reward.Get() == 2)
        {
            ChangeGem(1);
            GameKeys.Reward.Set(0);
        }
    }

    /// <summary>There is no advert service in this build: the grant can only arrive through "Reward".</summary>
    public void ShowRewardAd(int value) { }

    // ---------------------------------------------------------------- open and close

    public void changeCamDistance()
    {
        foreach (var c in cameras)
        {
            if (c == null) continue;
            // A second cut (a cutscene inside the open store) keeps the value from before the first.
            if (!farClips.ContainsKey(c)) farClips[c] = c.FarClipPlane;
            c.FarClipPlane = 1f;
        }
    }

    public void changeCamDistanceBack()
    {
        foreach (var c in cameras)
        {
            if (c == null) continue;
            c.FarClipPlane = farClips.TryGetValue(c, out var far) ? far : DefaultFarClip;
        }
        farClips.Clear();
    }

    /// <summary>Stops the game (slow motion holds under it), hides the HUD and plays the store music.</summary>
    public void OpenStore()
    {
        isOpen = true;
        Time.TimeScale = 0f;
        changeCamDistance();
        Hub?.ObjOff();
        if (MenuBGM != null) MenuBGM.Play();
    }

    /// <summary>Play goes on: at full speed, or in slow motion when it was on as the store opened.</summary>
    public void CloseStore()
    {
        isOpen = false;
        Time.TimeScale = 1f;
        changeCamDistanceBack();
        Hub?.ObjOn();
        if (MenuBGM != null) MenuBGM.Stop();
        HidePreview();
    }

    void HidePreview()
    {
        var preview = anim != null ? anim.Transform.Parent : null;
        if (preview != null) preview.GameObject.SetActive(false);
    }

    /// <summary>Shows the garage panel of the active hero.</summary>
    public void OpenGarageMenu()
    {
        var swap = SwapPlayer.instance;
        if (swap == null) return;
        if (swap.WebBoyBool) SetActive(AlexGaragePanel, true);
        else if (swap.SmasherBool) SetActive(AngieeGaragePanel, true);
    }

    GameController? Hub => gameController != null ? gameController : GameController.instance;

    // ---------------------------------------------------------------- weapons

    WeaponController.WeaponsList? Weapon(int id)
    {
        if (weaponController == null) return null;
        foreach (var w in weaponController.weaponsList)
            if (w.WeaponID == id) return w;
        return null;
    }

    static bool Owned(WeaponController.WeaponsList w) => w.isWeaponOpen || GameKeys.Weapon(w.weaponName).Get() > 0;

    public void SelectGunAgain()
    {
        int id = GameKeys.LastGunID.Get();
        // The stored id may name no weapon (nothing picked yet reads 0): the first weapon is shown instead.
        if (Weapon(id) == null && weaponController != null && weaponController.weaponsList.Count > 0) id = weaponController.weaponsList[0].WeaponID;
        SelectGun(id);
    }

    public void SelectGun(int id)
    {
        weaponID = id;
        var w = weaponController != null ? weaponController.getWeapon(id) : null;
        SelectedWeapon = w;
        if (w == null)
        {
            Buttons(EquipweaponButn, BuyweaponButn, null);
            return;
        }
        // Bare hands are shown like a melee weapon: the preview hero strikes.
        if (w.isMeleeWeapon || w.weaponPrefeb == null)
        {
            OnPunchSelection.Invoke();
            if (anim != null && w.AnimationTriggerName.Length > 0 && anim.HasParameter(w.AnimationTriggerName)) anim.SetTrigger(w.AnimationTriggerName);
        }
        else OnGunSelection.Invoke();
        Stat(DamageSlider, w.damage);
        Stat(FireRateSlider, w.fireRate);
        Stat(StabilitySlider, w.accuracy);
        Show(w.gunMeshOnly, w.SelectionImage, priceIcon, PriceText, (w.inGem, w.gemPrice, w.price), EquipweaponButn, BuyweaponButn, Owned(w), gunBottomLight, (int)w.gunType);
    }

    public void BuyWeapon()
    {
        var w = SelectedWeapon;
        if (w == null || !Charge(Owned(w), (w.inGem, w.gemPrice, w.price), EquipweaponButn, BuyweaponButn)) return;
        w.isWeaponOpen = true;
        GameKeys.Weapon(w.weaponName).Set(1);
        weaponID = w.WeaponID;
        if (weaponController != null && !weaponController.openWeapons.Contains(w.WeaponID - 1)) weaponController.openWeapons.Add(w.WeaponID - 1);
        EquipWeapon();
        Bought(EquipweaponButn, BuyweaponButn);
    }

    public void EquipWeapon()
    {
        var w = Weapon(weaponID);
        if (w == null || !Owned(w) || weaponController == null) return;
        weaponController.EquipWeaponGunshop(weaponID);
        GameKeys.LastGunID.Set(weaponID);
        if (ok != null) ok.Play();
    }

    // ---------------------------------------------------------------- cars

    /// <summary>Hero 1 active: true; hero 2: false; neither: null.</summary>
    static bool? FirstHeroActive()
    {
        var swap = SwapPlayer.instance;
        if (swap == null) return null;
        if (swap.WebBoyBool) return true;
        if (swap.SmasherBool) return false;
        return null;
    }

    SpawnCar? ActiveGarage()
    {
        var hub = Hub;
        return hub != null && hub.PlayerObject != null ? hub.PlayerObject.GetComponent<SpawnCar>() : null;
    }

    static SpawnCar? OtherGarage(bool firstActive)
    {
        var swap = SwapPlayer.instance;
        var other = swap == null ? null : firstActive ? swap.Smasher : swap.WebBoy;
        return other != null ? other.GetComponent<SpawnCar>() : null;
    }

    static bool Owned(SpawnCar.CarList c) => c.IsCarOpen || GameKeys.Car(c.CarId).Get() > 0;

    public void SelectCar(int id)
    {
        if (FirstHeroActive() is not { } first) return;
        carID = id;
        var garage = ActiveGarage();
        var c = garage != null ? garage.getCar(id) : null;
        SelectedCar = c;
        SelectedCar2 = c != null ? OtherGarage(first)?.Find(id) : null;
        var (equip, buy) = first ? (EquipweaponButnCar, BuyweaponButnCar) : (EquipweaponButnCarAngiee, BuyweaponButnCarAngiee);
        if (c == null)
        {
            Buttons(equip, buy, null);
            return;
        }
        Stat(first ? SpeedSlider : SpeedSliderAngiee, c.Speed);
        Stat(first ? AccelSlider : AccelSliderAngiee, c.Accel);
        Stat(first ? HandlingSlider : HandlingSliderAngiee, c.Handling);
        Show(c.CarMeshOnly, c.SelectionImage, first ? priceIconCar : priceIconCarAngiee, first ? PriceTextCar : PriceTextCarAngiee, (c.inGem, c.gemPrice, c.price),
            equip, buy, Owned(c), first ? CarBottomLight : CarBottomLightAngiee, (int)c.carType);
    }

    public void BuyCar()
    {
        var c = SelectedCar;
        if (c == null || FirstHeroActive() is not { } first) return;
        if (!Charge(Owned(c), (c.inGem, c.gemPrice, c.price), first ? EquipweaponButnCar : EquipweaponButnCarAngiee, first ? BuyweaponButnCar : BuyweaponButnCarAngiee)) return;
        c.IsCarOpen = true;
        if (SelectedCar2 != null) SelectedCar2.IsCarOpen = true;
        GameKeys.Car(c.CarId).Set(1);
        carID = c.CarId;
        EquipCar();
        if (ok != null) ok.Stop();
        Buttons(EquipweaponButnCar, BuyweaponButnCar, true);
        Buttons(EquipweaponButnCarAngiee, BuyweaponButnCarAngiee, true);
        if (Purchase != null) Purchase.Play();
    }

    public void EquipCar()
    {
        var garage = ActiveGarage();
        if (garage == null) return;
        var c = garage.getCar(carID);
        if (c == null || !Owned(c)) return;
        c.IsCarOpen = true;
        garage.HideAllTicks();
        SetActive(c.CarMeshOnly, true);
        SetActive(c.SelectionImage, true);
        SetActive(c.TickImage, true);
        garage.Car = c.CarPrefab;
        var hub = Hub;
        if (garage.InstantiatedCar != null)
        {
            // The car the hero sits in is never taken from under him: the garage only forgets it.
            if (hub == null || !hub.invehcle) DestroyCalledCar(garage, hub);
            garage.InstantiatedCar = null;
            garage.follow = false;
        }
        if (hub != null)
        {
            SetActive(hub.CarCallButton, true);
            SetActive(hub.CarCallTut, true);
        }
        GameKeys.LastCarId.Set(carID);
        if (ok != null) ok.Play();
    }

    static void DestroyCalledCar(SpawnCar garage, GameController? hub)
    {
        var car = garage.InstantiatedCar!;
        var marker = car.GetComponent<Pim_Hud>();
        if (marker != null) marker.Hide();
        // A hero standing in its enter trigger was offered this car: the offer goes with it.
        if (hub != null && hub.vehicle != null && hub.vehicle.Transform.IsChildOf(car.Transform))
        {
            hub.vehicle = null;
            hub.player = null;
            SetActive(hub.CarEnterButton, false);
        }
        Destroy(car);
    }

    // ---------------------------------------------------------------- costumes

    static bool Owned(CostumeSelection.CostumeList c) => c.IsCostumeOpen || c.CostumeId == 0 || GameKeys.Costume(c.CostumeId).Get() > 0;

    public void SelectCostume(int id)
    {
        costumeID = id;
        var c = costumeSelection != null ? costumeSelection.getCostume(id) : null;
        SelectedCostume = c;
        if (c == null)
        {
            Buttons(EquipweaponButnCostume, BuyweaponButnCostume, null);
            return;
        }
        Show(c.CostumeMeshOnly, c.SelectionImage, priceIconCostume, PriceTextCostume, (c.inGem, c.gemPrice, c.price),
            EquipweaponButnCostume, BuyweaponButnCostume, Owned(c), CostumeBottomLight, (int)c.costumeType);
    }

    public void BuyCostume()
    {
        var c = SelectedCostume;
        if (c == null || !Charge(Owned(c), (c.inGem, c.gemPrice, c.price), EquipweaponButnCostume, BuyweaponButnCostume)) return;
        c.IsCostumeOpen = true;
        GameKeys.Costume(c.CostumeId).Set(1);
        costumeID = c.CostumeId;
        EquipCostume();
        Bought(EquipweaponButnCostume, BuyweaponButnCostume);
    }

    public void EquipCostume()
    {
        if (costumeSelection == null) return;
        var c = costumeSelection.getCostume(costumeID);
        if (c == null || !Owned(c)) return;
        c.IsCostumeOpen = true;
        costumeSelection.HideAllTicks();
        SetActive(c.CostumeMeshOnly, true);
        SetActive(c.SelectionImage, true);
        costumeSelection.Wear(c);
        GameKeys.LastCostumeId.Set(costumeID);
        if (ok != null) ok.Play();
    }

    // ---------------------------------------------------------------- shared steps

    /// <summary>The selected item on show: its model and frame, price, buttons and rarity light.</summary>
    void Show(GameObject? model, GameObject? frame, Image? icon, Text? text, (bool inGem, int gemPrice, int price) cost,
        GameObject? equip, GameObject? buy, bool owned, Image? light, int rarity)
    {
        SetActive(model, true);
        Price(icon, text, cost.inGem, cost.gemPrice, cost.price);
        Buttons(equip, buy, owned);
        SetActive(frame, true);
        Rarity(light, rarity);
    }

    /// <summary>
    /// Charges for an item. One owned already is never charged again (its buy button should not have shown, but the
    /// call is reachable): its equip button shows instead.
    /// </summary>
    bool Charge(bool owned, (bool inGem, int gemPrice, int price) cost, GameObject? equip, GameObject? buy)
    {
        if (!owned) return Pay(cost.inGem, cost.gemPrice, cost.price);
        Buttons(equip, buy, true);
        return false;
    }

    /// <summary>Takes the price from the balance it is set in; a balance below it is refused with its message.</summary>
    bool Pay(bool inGem, int gemPrice, int price)
    {
        if (inGem)
        {
            if (GameKeys.Gem.Get() < gemPrice) return Refuse(GemMsg);
            changeGem(-gemPrice);
        }
        else
        {
            if (GameKeys.Cash.Get() < price) return Refuse(CashMsg);
            changeMoney(-price);
        }
        return true;
    }

    bool Refuse(GameObject? message)
    {
        SetActive(message, true);
        if (error != null) error.Play();
        return false;
    }

    void Bought(GameObject? equip, GameObject? buy)
    {
        if (ok != null) ok.Stop();
        Buttons(equip, buy, true);
        if (Purchase != null) Purchase.Play();
    }

    /// <summary>Owned: equip shows, buy hides; not owned: the reverse; nothing selected: neither.</summary>
    static void Buttons(GameObject? equip, GameObject? buy, bool? owned)
    {
        SetActive(equip, owned == true);
        SetActive(buy, owned == false);
    }

    void Price(Image? icon, Text? text, bool inGem, int gemPrice, int price)
    {
        if (icon != null) icon.Sprite = inGem ? Gem : Dollor;
        if (text != null) text.Value = (inGem ? gemPrice : price).ToString(CultureInfo.InvariantCulture);
    }

    static void Stat(Slider? slider, int value)
    {
        if (slider != null) slider.Value = value;
    }

    /// <summary>The rarity light: 1 green, 0 blue, 2 gold, anything else white.</summary>
    void Rarity(Image? light, int type)
    {
        if (light == null) return;
        light.Color = type switch { 1 => Green, 0 => Blue, 2 => Yellow, _ => Color.White };
    }

    static void SetActive(GameObject? go, bool on)
    {
        if (go != null) go.SetActive(on);
    }
}
