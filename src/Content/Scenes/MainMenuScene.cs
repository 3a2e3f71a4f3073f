/*
 * Builds the main menu in code: camera and light, the hero variations on a pedestal, and the
 * canvases with their buttons and screens. The MainMenuManager is created early, because buttons
 * name it as the target of their calls, and it receives references to the widgets as they are
 * made. Buttons that only open or close a screen act on that screen's object directly, so they are
 * wired once it exists. The screens for level choice, missing cash and loading are built first and
 * then hidden.
 */
using Content.Screens;

namespace Content.Scenes;

/// <summary>The scene the game starts in: title, New Game, Continue, level select and the hero variations for sale.</summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";

    /// <summary>Cash price of each hero variation; the first is free.</summary>
    public static readonly int[] VariationPrices = [0, 5000, 12000];

    [ContentRegistration]
    static void Register() => SceneRegistry.Register(Name, 0, Build);

    static void Build(Scene scene)
    {
        var camObj = new GameObject("Menu Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.10f, 0.12f, 0.18f);
        camObj.Transform.Position = new Vector3(0, 1.6f, -6f);
        // Aimed after it is placed, since the direction depends on the position. Looking slightly
        // left of centre moves the pedestal, at x = 1.8, further to the right of the picture.
        camObj.Transform.LookAt(new Vector3(-0.4f, 0.5f, 0));
        var sun = new GameObject("Menu Light").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = Quat.Euler(40, -30, 0);

        var managerObj = new GameObject("MainMenuManager");
        var menu = managerObj.AddComponent<MainMenuManager>();
        // Prices are matched to variations by index, so the array needs one entry for each of
        // Hero1Variations.
        menu.Prices = VariationPrices;
        managerObj.AddComponent<MenuRewardWatcher>();

        // Hero variations on a pedestal, right of the menu buttons.
        var previews = new GameObject("Variations").Transform;
        // The number of variations comes from the hero templates; the tabs and locks further down
        // are counted from this array.
        var costumes = new GameObject[Heroes.HeroTemplates.Hero1Variations.Length];
        for (int i = 0; i < costumes.Length; i++)
        {
            var root = new GameObject("Variation " + i, previews);
            root.Transform.Position = new Vector3(1.8f, 0, 0);
            // Turned toward the camera, a little to its left.
            root.Transform.Rotation = Quat.Euler(0, 200, 0);
            Heroes.HeroTemplates.CreatePreview(Heroes.HeroKind.Hero1, i, root.Transform);
            // The variations share one spot on the pedestal, so only the first starts active; two
            // at once would stand inside each other.
            root.SetActive(i == 0);
            costumes[i] = root;
        }
        var pedestal = Primitives.Create(PrimitiveType.Cylinder, "Pedestal", new Color(0.3f, 0.32f, 0.36f), previews);
        pedestal.Transform.Position = new Vector3(1.8f, -0.1f, 0);
        pedestal.Transform.LocalScale = new Vector3(2.2f, 0.1f, 2.2f);
        menu.Costumes = costumes;

        var canvas = Ui.Canvas("Menu Canvas", 0).Transform;
        SaveNotice.Add();
        Ui.Label(canvas, "Title", "TARVO", Ui.TopLeft, new Vector2(60, -40), new Vector2(520, 90), 72, TextAnchor.UpperLeft, Ui.AccentColor, bold: true);
        Ui.Label(canvas, "Subtitle", "two heroes, one city", Ui.TopLeft, new Vector2(64, -125), new Vector2(520, 36), 26, TextAnchor.UpperLeft);

        // Balances, top right: the amounts are rewritten by the menu, the icons stay.
        var money = Ui.Label(canvas, "Cash Text", "0", Ui.TopRight, new Vector2(-110, -30), new Vector2(200, 40), 30, TextAnchor.MiddleRight, bold: true);
        Ui.Label(canvas, "Cash Icon", "<sprite=0>", Ui.TopRight, new Vector2(-60, -30), new Vector2(40, 40), 30);
        var gems = Ui.Label(canvas, "Gem Text", "0", Ui.TopRight, new Vector2(-110, -76), new Vector2(200, 40), 30, TextAnchor.MiddleRight, bold: true);
        Ui.Label(canvas, "Gem Icon", "<sprite=1>", Ui.TopRight, new Vector2(-60, -76), new Vector2(40, 40), 30);
        // The menu takes arrays of labels; this scene has a single label for each balance.
        menu.MoneyText = [money];
        menu.GemText = [gems];

        // Anchor at the left edge, halfway up. The five buttons step down by 80, from 120 to -200,
        // and their height of 64 leaves 16 between them.
        var left = new Vector2(0, 0.5f);
        // Calls are bound by method name. With nameof, a method renamed without this line fails to
        // compile instead of leaving a dead name.
        Ui.Button(canvas, "New Game Button", "NEW GAME", left, new Vector2(60, 120), new Vector2(300, 64), menu, nameof(MainMenuManager.NewGame), Ui.AccentColor);
        menu.ContinueButn = Ui.Button(canvas, "Continue Button", "CONTINUE", left, new Vector2(60, 40), new Vector2(300, 64), menu, nameof(MainMenuManager.Continue));
        // This button and the next get no call yet, because the screens they open are built
        // further down.
        var levelsButton = Ui.Button(canvas, "Levels Button", "LEVELS", left, new Vector2(60, -40), new Vector2(300, 64));
        var settingsButton = Ui.Button(canvas, "Settings Button", "SETTINGS", left, new Vector2(60, -120), new Vector2(300, 64));
        Ui.Button(canvas, "Exit Button", "EXIT", left, new Vector2(60, -200), new Vector2(300, 64), menu, nameof(MainMenuManager.Exit), Ui.DangerColor);

        // Hero variation picker, under the pedestal.
        var picker = Ui.Rect(canvas, "Hero Picker", Ui.Bottom, new Vector2(230, 40), new Vector2(560, 190), new Vector2(0.5f, 0)).Transform;
        // The first variation gets a lock as well, free though it is, so that locks, costumes and
        // prices share the same index.
        var locks = new GameObject[costumes.Length];
        for (int i = 0; i < costumes.Length; i++)
        {
            // Tabs are 170 wide and start at 0, 190 and 380, so three end at 550 inside the
            // picker's 560. A fourth would run past its edge.
            var tab = Ui.Button(picker, "Hero Tab " + i, "HERO " + (i + 1), Ui.TopLeft, new Vector2(i * 190, 0), new Vector2(170, 56));
            tab.OnClick.AddCall(menu, nameof(MainMenuManager.SelectPlayer), i);
            var lockImg = Ui.Panel(tab.Transform, "Lock " + i, Ui.TopRight, new Vector2(12, 12), new Vector2(30, 30), Ui.DangerColor);
            Ui.Caption(lockImg.Transform, "X", 18);
            locks[i] = lockImg.GameObject;
        }
        menu.Locks = locks;
        var next = Ui.Button(picker, "Next Button", "SELECT", Ui.BottomLeft, new Vector2(0, 0), new Vector2(270, 64), color: Ui.AccentColor);
        // Occupies the same place as the SELECT button, so only one of the two should be active;
        // this one starts hidden. Both are handed to the menu below.
        var buy = Ui.Button(picker, "Buy Button", "BUY", Ui.BottomLeft, new Vector2(0, 0), new Vector2(270, 64), menu, nameof(MainMenuManager.BuyButnFunc), Ui.AccentColor);
        buy.GameObject.SetActive(false);
        // The price sits on the buy button, so it shows only for a variation not owned yet.
        var price = Ui.Label(buy.Transform, "Price Text", "0", Ui.Center, new Vector2(210, 0), new Vector2(140, 64), 30, TextAnchor.MiddleRight, bold: true);
        Ui.Label(buy.Transform, "Price Icon", "<sprite=0>", Ui.Center, new Vector2(305, 0), new Vector2(50, 64), 30);
        menu.NextButn = next.GameObject;
        menu.BuyButn = buy.GameObject;
        menu.priceText = price;

        // Level select: story levels 1 to 6 and free roam, each behind a lock until unlocked. The screen shades
        // and blocks the whole menu, so nothing behind it shows through or takes a click.
        var levels = Ui.Backdrop(canvas, "Level Select Screen", ModalShade);
        var levelPanel = Ui.Panel(levels.Transform, "Level Select", Ui.Center, Vector2.Zero, new Vector2(760, 460)).Transform;
        Ui.Label(levelPanel, "Level Title", "SELECT LEVEL", Ui.Top, new Vector2(0, -20), new Vector2(600, 50), 34, bold: true);
        // Six story levels with indices 0 to 5; this length, the loop below and the free roam
        // index have to change together.
        var levelLocks = new GameObject[6];
        for (int i = 0; i < 6; i++)
        {
            // Three to a row: the remainder picks the column and the quotient the row. For i = 4
            // that is column 1, row 1, at (280, -210), directly below LEVEL 2.
            var pos = new Vector2(60 + (i % 3) * 220, -100 - (i / 3) * 110);
            var b = Ui.Button(levelPanel, "Level Button " + i, "LEVEL " + (i + 1), Ui.TopLeft, pos, new Vector2(200, 90), color: Ui.ButtonColor);
            // The argument counts from zero while the caption counts from one: LEVEL 1 passes 0.
            b.OnClick.AddCall(menu, nameof(MainMenuManager.SelectLevel), i);
            levelLocks[i] = LockOver(b.Transform, "LEVEL " + (i + 1));
        }
        // Takes the third row and spans two columns: 200 + 20 + 200 = 420.
        var free = Ui.Button(levelPanel, "Free Roam Button", "FREE ROAM", Ui.TopLeft, new Vector2(60, -320), new Vector2(420, 80), color: Ui.AccentColor);
        // Free roam uses the index right after the last story level, through the same method.
        free.OnClick.AddCall(menu, nameof(MainMenuManager.SelectLevel), 6);
        menu.LevelLocks = levelLocks;
        menu.FreeRoamLock = LockOver(free.Transform, "FREE ROAM");
        var close = Ui.Button(levelPanel, "Close Levels Button", "BACK", Ui.TopLeft, new Vector2(510, -320), new Vector2(190, 80), color: Ui.DangerColor);
        // Closing needs no manager: the button sets the screen's own object inactive. The method
        // is named by a plain string, so the compiler does not check it.
        close.OnClick.AddCall(levels.GameObject, "SetActive", false);
        levels.GameObject.SetActive(false);
        levelsButton.OnClick.AddCall(levels.GameObject, "SetActive", true);
        // SELECT leads on to the level choice, opening the same screen as the LEVELS button.
        next.OnClick.AddCall(levels.GameObject, "SetActive", true);

        // Not enough cash.
        var coins = Ui.Backdrop(canvas, "Coins Msg", ModalShade);
        var coinsPanel = Ui.Panel(coins.Transform, "Coins Panel", Ui.Center, Vector2.Zero, new Vector2(520, 220)).Transform;
        Ui.Label(coinsPanel, "Coins Text", "Not enough cash<sprite=0>", Ui.Top, new Vector2(0, -40), new Vector2(480, 60), 32, bold: true);
        var ok = Ui.Button(coinsPanel, "Coins Ok Button", "OK", Ui.Bottom, new Vector2(0, 30), new Vector2(200, 60));
        ok.OnClick.AddCall(coins.GameObject, "SetActive", false);
        coins.GameObject.SetActive(false);
        // Starts hidden and can close itself with OK; the reference lets the menu show it.
        menu.CoinsMsg = coins.GameObject;

        // Built on a canvas of its own. The returned screen is what the SETTINGS button opens, so
        // the button is wired only after this.
        menu.settings = SettingsScreen.Build(Ui.Canvas("Settings Canvas", 15).Transform, mainMenu: true);
        settingsButton.OnClick.AddCall(menu.settings.GameObject, "SetActive", true);

        // Fully opaque, unlike ModalShade, so the menu does not show through while loading.
        var loading = Ui.Backdrop(canvas, "Loading Screen", new Color(0.04f, 0.05f, 0.08f, 1f));
        Ui.Caption(loading.Transform, "LOADING...", 40);
        loading.GameObject.SetActive(false);
        menu.LoadingScreen = loading.GameObject;

        // Both sound sources hang under the manager's object and so live as long as it does.
        menu.Purchase = Sounds.Source(managerObj.Transform, "Purchase Sound", Sounds.Purchase);
        menu.error = Sounds.Source(managerObj.Transform, "Error Sound", Sounds.Error);
    }

    /// <summary>Shade behind a screen that covers the menu.</summary>
    static readonly Color ModalShade = new(0.02f, 0.03f, 0.05f, 0.8f);

    /// <summary>An opaque cover over a locked button: its name above, "LOCKED" below, so no two texts overlap.</summary>
    static GameObject LockOver(Transform button, string caption)
    {
        // Added as a child of the button, so it moves and hides with it, while deactivating the
        // cover alone uncovers the button.
        var img = Ui.Fill(button, "Lock", 0).GameObject.AddComponent<Image>();
        img.Color = new Color(0.11f, 0.12f, 0.15f, 1f);
        img.Sprite = DefaultSprites.RoundedRect;
        img.Type = ImageType.Sliced;
        var dim = new Color(0.6f, 0.62f, 0.66f);
        var name = Ui.Label(img.Transform, "Lock Name", caption, Ui.Center, new Vector2(0, 14), new Vector2(190, 30), 22, color: dim, bold: true);
        // Neither label takes part in raycasts, so a click on the text reaches the cover behind
        // it.
        name.RaycastTarget = false;
        var locked = Ui.Label(img.Transform, "Lock Text", "LOCKED", Ui.Center, new Vector2(0, -16), new Vector2(190, 24), 16, color: dim);
        locked.RaycastTarget = false;
        // Returned so that the caller can store it in LevelLocks or FreeRoamLock.
        return img.GameObject;
    }
}
