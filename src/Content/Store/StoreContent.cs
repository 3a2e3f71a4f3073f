/*
 * Builds a world's store from code and wires it together, with Build as the way in. Build reuses
 * or creates the StoreMenu, makes the showroom, then lays out one screen whose top bar and three
 * tab panels all write their widgets back into the StoreMenu or the StoreTabs. The tab builders
 * also link catalogue entries to showroom models, so the showroom must exist before them. Garages
 * and costumes go onto the shared hero templates, while their screen parts are renewed on each
 * build. Buttons reach their targets by method name, and the screen starts hidden until the HUD's
 * store button activates it.
 */
using Content.Heroes;
using Content.Screens;
using Content.Weapons;
using Tarvo;

namespace Content.Store;

/// <summary>
/// The store of the world: its screen (guns, each hero's garage, costumes) opened by the HUD's store button,
/// the showroom it previews in, its sounds and music, hero 1's costumes and both heroes' garages on the hero
/// templates, and the cash and ammunition pick-ups ahead of the spawn point.
/// </summary>
public static class StoreContent
{
    /// <summary>
    /// The order is a contract with GunsTab, which reads the sliders made from these captions by
    /// position: 0 is damage, 1 fire rate, 2 stability (captioned ACCURACY). Reordering the
    /// captions alone would put values under the wrong names.
    /// </summary>
    public static readonly string[] GunStats = ["DAMAGE", "FIRE RATE", "ACCURACY"];
    /// <summary>
    /// Read by position in GarageTab for both heroes: 0 goes to speed, 1 to acceleration, 2 to
    /// handling.
    /// </summary>
    public static readonly string[] CarStats = ["SPEED", "ACCEL", "HANDLING"];

    /// <summary>
    /// Call it once per world: an existing StoreMenu on the hub is reused, but the canvas,
    /// showroom, sounds and pick-ups are made anew on each call, so a second call would leave two
    /// sets.
    /// </summary>
    public static StoreMenu Build(GameController hub, Transform spawn)
    {
        var store = hub.storeMenu ?? new GameObject("Store").AddComponent<StoreMenu>();
        hub.storeMenu = store;
        Sounds(hub, store);

        // The saved look is held inside the array, so a stale value still picks a real one: with
        // three variations, 7 becomes 2 and -1 becomes 0. The same index dresses the preview hero
        // and the costume figures, which keeps them alike.
        int variation = Math.Clamp(GameKeys.WebBoy.Get(), 0, HeroTemplates.Hero1Variations.Length - 1);
        // This comes before any panel because the panels take its texture, stands and models. It
        // is returned inactive, and its root is handed to the tabs below.
        var room = Showroom.Build(variation);
        store.anim = room.Hero;
        // Sprite 0 stands for cash and 1 for gems, the same numbers the sprite tags in the top
        // bar's captions use.
        store.Dollor = DefaultSprites.Inline(0);
        store.Gem = DefaultSprites.Inline(1);
        // Cameras that are missing are left out rather than stored as null, so the array holds
        // zero to two entries and a position in it does not identify a camera.
        var cams = new List<Camera>();
        if (hub.TpsCam != null && hub.TpsCam.GetComponent<Camera>() is { } tps) cams.Add(tps);
        if (hub.CorvanMainCam != null) cams.Add(hub.CorvanMainCam);
        store.cameras = cams.ToArray();

        var canvas = Ui.Canvas("Store Canvas", 12).Transform;
        var screen = Ui.Backdrop(canvas, "Store Menu", new Color(0.03f, 0.04f, 0.07f, 0.97f)).GameObject;
        // The tabs component has to exist before TopBar runs, since the tab buttons call into it
        // and their images are stored on it.
        var tabs = screen.AddComponent<StoreTabs>();
        tabs.store = store;
        tabs.preview = room.Root;
        tabs.previewCamera = room.Camera;
        tabs.views = room.Views;
        tabs.TabColor = StoreScreen.TabColor;
        tabs.ActiveTabColor = Ui.AccentColor;
        TopBar(hub, store, screen.Transform, tabs);

        var guns = StoreScreen.Panel(screen.Transform, "Guns Panel").GameObject;
        tabs.GunsPanel = guns;
        GunsTab(store, guns.Transform, room);

        var garage = StoreScreen.Panel(screen.Transform, "Garage Panel").GameObject;
        tabs.GaragePanel = garage;
        // Without a spawner both lists are null; the garage panels, templates and car models are
        // still built, but no per-hero entries are recorded.
        var spawner = spawn.GetComponent<PlayerInstantiate>();
        // Both heroes' panels share the one garage tab and come back hidden, so whoever opens the
        // tab must activate the right one.
        store.AlexGaragePanel = GarageTab(store, garage.Transform, room, HeroKind.Hero1, spawner?.carListsWebBoy);
        store.AngieeGaragePanel = GarageTab(store, garage.Transform, room, HeroKind.Hero2, spawner?.carListsSmasher);

        var costumes = StoreScreen.Panel(screen.Transform, "Costumes Panel").GameObject;
        tabs.CostumesPanel = costumes;
        CostumesTab(store, costumes.Transform, room, variation);

        store.CashMsg = StoreScreen.Message(screen.Transform, "Not Enough Cash Message", "NOT ENOUGH CASH", "Cash Message Ok Button");
        store.GemMsg = StoreScreen.Message(screen.Transform, "Not Enough Gems Message", "NOT ENOUGH GEMS", "Gem Message Ok Button");
        // Hidden last, once all parts are in place; the HUD button's first call turns it on again.
        screen.SetActive(false);

        // The HUD's store button opens the screen on the guns tab.
        if (hub.Storebutton != null && hub.Storebutton.GetComponent<Button>() is { } open)
        {
            // The calls are added in the order activate, open, show guns, so the screen is already
            // active when the store and its tabs do their work.
            open.OnClick.AddCall(screen, "SetActive", true);
            open.OnClick.AddCall(store, nameof(StoreMenu.OpenStore));
            open.OnClick.AddCall(tabs, nameof(StoreTabs.ShowGuns));
        }

        // Adverts are not part of this build: the level clear's double reward is never offered.
        if (hub.reward2xButn != null) hub.reward2xButn.SetActive(false);
        // The call-car button shows once a garage has a car equipped; its hint goes with the first call.
        if (hub.CarCallButton != null)
        {
            hub.CarCallButton.SetActive(false);
            // The hint is switched off through the button's own click, so this needs both the hint
            // object and a Button on the call-car object; if either is missing, nothing is wired.
            if (hub.CarCallTut != null && hub.CarCallButton.GetComponent<Button>() is { } call) call.OnClick.AddCall(hub.CarCallTut, "SetActive", false);
        }

        Pickups.PlaceNear(spawn.Position);
        return store;
    }

    static void Sounds(GameController hub, StoreMenu store)
    {
        var root = new GameObject("Store Sounds", store.Transform).Transform;
        // The Screens prefix is required: inside this class the bare name Sounds means this
        // method, not the class.
        store.ok = Screens.Sounds.Source(root, "Store Ok Sound", StoreSounds.Click);
        store.Purchase = Screens.Sounds.Source(root, "Store Purchase Sound", Screens.Sounds.Purchase);
        store.error = Screens.Sounds.Source(root, "Store Error Sound", Screens.Sounds.Error);
        store.MenuBGM = Screens.Sounds.Source(root, "Store Music", StoreSounds.Music);
        store.MenuBGM.Loop = true;
        store.MenuBGM.Volume = 0.6f;
        // Unlike the others this source hangs under the hub, because the hub plays it for pick-ups
        // and not the store screen.
        hub.collectableSfx = Screens.Sounds.Source(hub.Transform, "Collectable Sound", StoreSounds.Coin);
    }

    static void TopBar(GameController hub, StoreMenu store, Transform screen, StoreTabs tabs)
    {
        Ui.Label(screen, "Store Title", "STORE", Ui.TopLeft, new Vector2(40, -22), new Vector2(300, 60), 46, TextAnchor.MiddleLeft, Ui.AccentColor, bold: true);
        // Offsets count from the right edge: the close button takes 24 to 96, this bar 120 to 560,
        // and the offers start at 580. Inside the bar the four labels end at 396 + 44 = 440, its
        // full width, so widening one means moving its neighbours.
        var bar = Ui.Rect(screen, "Store Balances", Ui.TopRight, new Vector2(-120, -28), new Vector2(440, 48));
        var cash = Ui.Label(bar.Transform, "Store Cash Text", "0", Ui.TopLeft, Vector2.Zero, new Vector2(170, 48), 30, TextAnchor.MiddleRight, bold: true);
        Ui.Label(bar.Transform, "Store Cash Icon", "<sprite=0>", Ui.TopLeft, new Vector2(176, 0), new Vector2(44, 48), 30);
        var gem = Ui.Label(bar.Transform, "Store Gem Text", "0", Ui.TopLeft, new Vector2(220, 0), new Vector2(170, 48), 30, TextAnchor.MiddleRight, bold: true);
        Ui.Label(bar.Transform, "Store Gem Icon", "<sprite=1>", Ui.TopLeft, new Vector2(396, 0), new Vector2(44, 48), 30);
        // The new label is appended to a fresh array, so balance labels registered earlier stay in
        // place.
        store.MoneyText = [.. store.MoneyText, cash];
        store.GemText = [.. store.GemText, gem];

        // The advert offers stay hidden: there is no advert service in this build.
        var freeCash = Ui.Button(screen, "Free Cash Button", "FREE 5000<sprite=0>", Ui.TopRight, new Vector2(-580, -24), new Vector2(220, 56), null, null, Ui.AccentColor, 20);
        // The argument tells the two offers apart: 1 for cash, 2 for the gem.
        freeCash.OnClick.AddCall(store, nameof(StoreMenu.ShowRewardAd), 1);
        freeCash.GameObject.SetActive(false);
        var freeGem = Ui.Button(screen, "Free Gem Button", "FREE 1<sprite=1>", Ui.TopRight, new Vector2(-810, -24), new Vector2(200, 56), null, null, Ui.AccentColor, 20);
        freeGem.OnClick.AddCall(store, nameof(StoreMenu.ShowRewardAd), 2);
        freeGem.GameObject.SetActive(false);

        var close = Ui.Button(screen, "Store Close Button", "X", Ui.TopRight, new Vector2(-24, -22), new Vector2(72, 60), null, null, Ui.DangerColor, 30);
        // The store closes first and the screen is hidden after it, the reverse of the opening
        // order.
        close.OnClick.AddCall(store, nameof(StoreMenu.CloseStore));
        close.OnClick.AddCall(screen.GameObject, "SetActive", false);
        Ui.Bind(close, Scenes.GameplayScene.StoreInput);

        tabs.GunsTab = Tab(screen, "Guns Tab Button", "GUNS", 0, tabs, nameof(StoreTabs.ShowGuns));
        tabs.GarageTab = Tab(screen, "Garage Tab Button", "GARAGE", 1, tabs, nameof(StoreTabs.ShowGarage));
        tabs.CostumesTab = Tab(screen, "Costumes Tab Button", "COSTUMES", 2, tabs, nameof(StoreTabs.ShowCostumes));
    }

    /// <summary>
    /// Tabs are 200 wide at a step of 210, so indices 0, 1 and 2 start at 40, 250 and 460 with a
    /// gap of 10. The result is the button's background image, and the cast throws if the target
    /// graphic is of another type.
    /// </summary>
    static Image Tab(Transform screen, string name, string caption, int index, StoreTabs tabs, string method)
        => (Image)Ui.Button(screen, name, caption, Ui.TopLeft, new Vector2(40 + index * 210, -96), new Vector2(200, 56), tabs, method, StoreScreen.TabColor).TargetGraphic!;

    /// <summary>
    /// Takes a plain number because weapons pass their gunType and cars and costumes their Rarity;
    /// those enums must agree on 0, 1 and 2. Any other value gives white.
    /// </summary>
    static Color RarityColor(StoreMenu store, int type) => type switch { 1 => store.Green, 0 => store.Blue, 2 => store.Yellow, _ => Color.White };

    // ---------------------------------------------------------------- guns

    static void GunsTab(StoreMenu store, Transform panel, Showroom room)
    {
        // The argument true lets the search find a controller on an inactive object too.
        var controller = Object.FindObjectOfType<WeaponController>(true);
        var list = Ui.Rect(panel, "Guns List", Ui.TopLeft, Vector2.Zero, new Vector2(StoreScreen.ListWidth, StoreScreen.PanelSize.Y));
        var d = StoreScreen.Details(panel, "Guns", room.Texture, room.GunStand, GunStats, store, nameof(StoreMenu.EquipWeapon), nameof(StoreMenu.BuyWeapon));
        store.PriceText = d.PriceText;
        store.priceIcon = d.PriceIcon;
        store.DamageSlider = d.Stats[0];
        store.FireRateSlider = d.Stats[1];
        store.StabilitySlider = d.Stats[2];
        store.EquipweaponButn = d.Equip;
        store.BuyweaponButn = d.Buy;
        store.gunBottomLight = d.Light;
        // With no controller the details are still wired, but the list stays empty.
        if (controller == null) return;
        var records = controller.weaponsList;
        for (int i = 0; i < records.Count; i++)
        {
            var w = records[i];
            // A catalogue entry counts only if it has the same index and the same name as the
            // record. If the lists drift apart, the weapon is still listed and sold by its
            // WeaponID but gets no showroom model here.
            var spec = i < WeaponCatalog.All.Length && WeaponCatalog.All[i].Name == w.weaponName ? WeaponCatalog.All[i] : null;
            var item = StoreScreen.Item(list.Transform, "Gun Item " + w.weaponName, w.weaponName, w.imgWeapon, RarityColor(store, (int)w.gunType),
                i, 4, new Vector2(148, 66), store, nameof(StoreMenu.SelectGun), w.WeaponID);
            w.SelectionImage = item.Selection;
            w.TickImage = item.Tick;
            // Bare hands have nothing to put on the stand, so their record gets no model.
            if (spec != null && spec.Kind != WeaponKind.Hands) w.gunMeshOnly = room.GunModel(spec);
        }
    }

    // ---------------------------------------------------------------- garages

    /// <summary>
    /// One hero's garage panel: its cars on his template (once per run) and their list; the screen parts reach
    /// each hero's garage through the spawner's per-hero list.
    /// </summary>
    static GameObject GarageTab(StoreMenu store, Transform parent, Showroom room, HeroKind kind, List<PlayerInstantiate.CarList>? spawnerList)
    {
        string who = kind == HeroKind.Hero1 ? "Hero1" : "Hero2";
        var panel = Ui.Rect(parent, who + " Garage Panel", Ui.TopLeft, Vector2.Zero, StoreScreen.PanelSize).GameObject;
        var list = Ui.Rect(panel.Transform, who + " Cars List", Ui.TopLeft, Vector2.Zero, new Vector2(StoreScreen.ListWidth, StoreScreen.PanelSize.Y));
        var d = StoreScreen.Details(panel.Transform, who + " Car", room.Texture, room.CarStand, CarStats, store, nameof(StoreMenu.EquipCar), nameof(StoreMenu.BuyCar));
        // The store keeps a separate set of fields per hero, while both sets of buttons call the
        // same EquipCar and BuyCar.
        if (kind == HeroKind.Hero1)
        {
            store.SpeedSlider = d.Stats[0];
            store.AccelSlider = d.Stats[1];
            store.HandlingSlider = d.Stats[2];
            store.EquipweaponButnCar = d.Equip;
            store.BuyweaponButnCar = d.Buy;
            store.priceIconCar = d.PriceIcon;
            store.PriceTextCar = d.PriceText;
            store.CarBottomLight = d.Light;
        }
        else
        {
            store.SpeedSliderAngiee = d.Stats[0];
            store.AccelSliderAngiee = d.Stats[1];
            store.HandlingSliderAngiee = d.Stats[2];
            store.EquipweaponButnCarAngiee = d.Equip;
            store.BuyweaponButnCarAngiee = d.Buy;
            store.priceIconCarAngiee = d.PriceIcon;
            store.PriceTextCarAngiee = d.PriceText;
            store.CarBottomLightAngiee = d.Light;
        }

        // Hero 1 has a template per look, and each needs the garage. Templates that already carry
        // a SpawnCar keep it and its records.
        foreach (var template in Templates(kind))
            if (template.GetComponent<SpawnCar>() == null) template.AddComponent<SpawnCar>().carLists = GarageCatalog.Records(kind);

        Ui.Label(panel.Transform, who + " Garage Caption", kind == HeroKind.Hero1 ? "CARS OF HERO 1" : "CARS OF HERO 2", Ui.BottomLeft, new Vector2(4, 8),
            new Vector2(StoreScreen.ListWidth, 36), 20, TextAnchor.MiddleLeft, new Color(1f, 1f, 1f, 0.55f), bold: true);
        var cars = GarageCatalog.For(kind);
        // Emptied before refilling so that entry i matches car i and nothing is left from an
        // earlier fill.
        spawnerList?.Clear();
        for (int i = 0; i < cars.Length; i++)
        {
            var c = cars[i];
            var item = StoreScreen.Item(list.Transform, who + " Car Item " + c.Name, c.Name, null, RarityColor(store, (int)c.Rarity),
                i, 2, new Vector2(300, 84), store, nameof(StoreMenu.SelectCar), c.Id);
            // Both heroes' entries of a car show the one model on the stand.
            var model = room.CarStand.Transform.Find(c.Name + " Model")?.GameObject ?? GarageCatalog.Model(c, room.CarStand.Transform);
            // Runs for a reused model as well as a new one, so no car is showing on the stand
            // after the build.
            model.SetActive(false);
            spawnerList?.Add(new PlayerInstantiate.CarList { CarMeshOnly = model, SelectionImage = item.Selection, TickImage = item.Tick });
        }
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The yield break matters: without it hero 2's garage would also be put on hero 1's templates.
    /// </summary>
    static IEnumerable<GameObject> Templates(HeroKind kind)
    {
        if (kind == HeroKind.Hero2)
        {
            yield return HeroTemplates.Template(HeroKind.Hero2);
            yield break;
        }
        for (int i = 0; i < HeroTemplates.Hero1Variations.Length; i++) yield return HeroTemplates.Template(HeroKind.Hero1, i);
    }

    // ---------------------------------------------------------------- costumes

    static void CostumesTab(StoreMenu store, Transform panel, Showroom room, int variation)
    {
        var list = Ui.Rect(panel, "Costumes List", Ui.TopLeft, Vector2.Zero, new Vector2(StoreScreen.ListWidth, StoreScreen.PanelSize.Y));
        var d = StoreScreen.Details(panel, "Costume", room.Texture, room.CostumeStand, [], store, nameof(StoreMenu.EquipCostume), nameof(StoreMenu.BuyCostume));
        store.EquipweaponButnCostume = d.Equip;
        store.BuyweaponButnCostume = d.Buy;
        store.priceIconCostume = d.PriceIcon;
        store.PriceTextCostume = d.PriceText;
        store.CostumeBottomLight = d.Light;

        // One figure and one list item per costume, shared by all looks: with three looks and four
        // costumes, twelve records point to four figures.
        var shop = new List<(GameObject model, StoreItem item)>();
        for (int i = 0; i < CostumeCatalog.All.Length; i++)
        {
            var c = CostumeCatalog.All[i];
            var item = StoreScreen.Item(list.Transform, "Costume Item " + c.Name, c.Name, null, RarityColor(store, (int)c.Rarity),
                i, 2, new Vector2(300, 84), store, nameof(StoreMenu.SelectCostume), c.Id);
            var model = CostumeCatalog.ShopFigure(c, variation, room.CostumeStand.Transform);
            model.SetActive(false);
            shop.Add((model, item));
        }
        // Every hero 1 look wears the costumes; each world's shop objects are handed to the templates again.
        for (int v = 0; v < HeroTemplates.Hero1Variations.Length; v++)
        {
            var selection = CostumeCatalog.DressTemplate(HeroTemplates.Template(HeroKind.Hero1, v), HeroTemplates.Hero1Variations[v]);
            // Pairs records with shop entries by position, so costumeLists must follow the order
            // of CostumeCatalog.All; the double bound stops at the shorter list.
            for (int i = 0; i < selection.costumeLists.Count && i < shop.Count; i++)
            {
                var record = selection.costumeLists[i];
                record.CostumeMeshOnly = shop[i].model;
                record.SelectionImage = shop[i].item.Selection;
                record.TickImage = shop[i].item.Tick;
            }
        }
    }
}
