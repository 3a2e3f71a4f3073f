/*
 * Puts the world together in code and hangs the results on one GameController, the hub, whose
 * fields are how the rest of the game reaches them. Build makes the hub first, then missions,
 * saving and cameras, then the HUD and the menus, and last the content builders for map, heroes,
 * weapons, store, cars and police. That order matters, since later steps read hub fields that
 * earlier ones set. Buttons act in two ways: some call a hub method, and many also or only feed a
 * named input through Ui.Bind. Panels that must not show at the start are built and then switched
 * off.
 */
using Content.Screens;
using Packages.Joystick;
using Tarvo;

namespace Content.Scenes;

/// <summary>
/// The world scene: the level hub with its whole HUD, menus and screens, the third-person camera and the hero
/// spawn point. The city itself is the lighting scene the hub loads beside it.
/// </summary>
public static class GameplayScene
{
    /// <summary>
    /// CityScene is registered under a name of its own; the hub gets that one in sceneName, not
    /// this one.
    /// </summary>
    public const string Name = "Gameplay";

    // Names of on-screen controls; their keys are in the input table.
    public const string MoveToEnemyInput = "MoveToEnemy", TakeVehicleInput = "TakeVehicle", StoreInput = "Store";

    /// <summary>
    /// The registry takes a builder with just the scene, so the lambda fixes notComingFromMenu to
    /// false and drops the returned hub. Code that needs the hub or the other value can call Build
    /// itself.
    /// </summary>
    [ContentRegistration]
    static void Register() => SceneRegistry.Register(Name, MainMenuManager.WorldBuildIndex, scene => Build(scene, notComingFromMenu: false));

    /// <summary>
    /// Makes the whole world scene and returns its hub. Keep the order of the steps: the cameras
    /// are needed by VirtualCameras and BuildMenus, and BuildHud must run before anything that
    /// reads a canvas or button from the hub.
    /// </summary>
    public static GameController Build(Scene scene, bool notComingFromMenu)
    {
        var hubObj = new GameObject("GameController");
        var hub = hubObj.AddComponent<GameController>();
        hub.sceneName = CityScene.Name;
        hub.NotComingFromMenu = notComingFromMenu;
        var cutscenes = hubObj.AddComponent<CutsceneSequencer>();
        // Starts fully faded with no fade-in, holds for 0.4 and clears over 1.2, so it lasts 1.6
        // in all. The name must equal the one given to hub.FadeScene on the next line.
        cutscenes.Add("FadeScene", fadeIn: 0f, hold: 0.4f, fadeOut: 1.2f);
        hub.FadeScene = "FadeScene";
        // CityScene.Layout is made on first use and then kept, so missions, saves, spawn point and
        // the city itself work from the same plan.
        hub.missionManager = Missions.MissionContent.Build(hub, CityScene.Layout);
        hub.saveLoad = hubObj.AddComponent<SaveLoadGame>();
        hub.saveLoad.WorldArea = CityScene.Layout.WorldArea;
        hub.callLightmapBlending = hubObj.AddComponent<CallLightmapBlending>();
        Lighting.CityLighting.SetUpCycle(hub.callLightmapBlending);

        var spawn = new GameObject("PlayerSpawnPoint") { Tag = "Respawn" };
        spawn.Transform.Position = CityScene.Layout.SpawnPoint;

        // Until a hero stands at the spawn point, the camera flies free.
        var tps = new GameObject("TpsCam") { Tag = "MainCamera" };
        var cam = tps.AddComponent<Camera>();
        cam.FarClipPlane = 1500f;
        // The same viewpoint as the city's own preview camera. The aim lies 26 to the side, 58
        // ahead and 6 lower than the camera, so the view looks down by only about 5 degrees.
        tps.Transform.Position = CityScene.Layout.SpawnPoint + new Vector3(-6f, 14f, -18f);
        tps.Transform.LookAt(CityScene.Layout.SpawnPoint + new Vector3(20f, 8f, 40f));
        // FreeCamera takes its first yaw and pitch from the transform in Start, so the LookAt
        // above decides where the flight begins.
        tps.AddComponent<FreeCamera>();
        hub.TpsCam = tps;
        hub.thirdPersonCam = tps.Transform;

        var carCam = new GameObject("CorvanCam");
        var carCamera = carCam.AddComponent<Camera>();
        carCamera.FarClipPlane = 1f;
        // Off from the start, so that it doesn't draw over the view of TpsCam.
        carCamera.Enabled = false;
        carCam.AddComponent<CorvanChaseCamera>();
        hub.CorvanCam = carCam.Transform;
        hub.CorvanMainCam = carCamera;
        // Needs both camera objects, so it comes after the two are complete.
        VirtualCameras.Build(hub, tps, carCam);

        // Comes before the content builders because it fills the hub's HUD fields, among them
        // TrevinCanvas, which BindFly uses below without a null check.
        BuildHud(hub);
        BuildMenus(hub, cam);
        Map.MapHud.Build(hub);
        Heroes.HeroSpawn.Build(hub, spawn.Transform);
        Weapons.WeaponContent.Build(hub);
        Store.StoreContent.Build(hub, spawn.Transform);
        Heroes.PowerButtons.BindFly(hub.TrevinCanvas!.Transform);
        Heroes.PracticeDummies.Place(spawn.Transform.Position);
        Vehicles.WorldCars.AddTo(hub, spawn.Transform);
        Police.PoliceContent.Build(hub);
        Garage.GarageContent.AddToWorld(spawn.Transform);
        return hub;
    }

    /// <summary>
    /// Builds what shows during play on one canvas and stores each part in its hub field. Parts
    /// that hide and show together are gathered in hudObjects, which becomes hub.objectsToOff at
    /// the end; anything with a visibility of its own stays out of that list.
    /// </summary>
    static void BuildHud(GameController hub)
    {
        // Order 0 is the lowest of the canvases made here: menus use 10, settings 15 and the
        // loading screen 20, so each covers the ones before.
        var hud = Ui.Canvas("HUD Canvas", 0).Transform;
        SaveNotice.Add();
        var store = hud.GameObject.AddComponent<StoreMenu>();
        hub.storeMenu = store;

        var hudObjects = new List<GameObject>();
        // The HUD hides and shows the pair's parent, so which of the two shows (free roam or a mission) survives it.
        var pauseButtons = Ui.Rect(hud, "Pause Buttons", Ui.TopRight, new Vector2(-24, -24), new Vector2(72, 72)).Transform;
        // The parent goes into the list, not the two buttons; adding those would switch both on
        // when the HUD returns.
        hudObjects.Add(pauseButtons.GameObject);
        var pause = Ui.Button(pauseButtons, "Pause Button", "II", Ui.TopRight, Vector2.Zero, new Vector2(72, 72), hub, nameof(GameController.PauseButton));
        Ui.Bind(pause, "Pause");
        hub.pauseButtonObj = pause.GameObject;
        var missionPause = Ui.Button(pauseButtons, "Mission Pause Button", "II", Ui.TopRight, Vector2.Zero, new Vector2(72, 72), hub, nameof(GameController.MissionPauseButton), Ui.AccentColor);
        Ui.Bind(missionPause, "Pause");
        // Both pause buttons share one spot and the "Pause" input, so only one may be active at a
        // time. Free roam comes first, so the mission button starts off.
        missionPause.GameObject.SetActive(false);
        hub.MissionPauseButtonObj = missionPause.GameObject;

        var top = Ui.Rect(hud, "Balances", Ui.TopRight, new Vector2(-120, -20), new Vector2(300, 90));
        var cash = Ui.Label(top.Transform, "Cash Text", "0", Ui.TopLeft, new Vector2(0, 0), new Vector2(240, 40), 28, TextAnchor.MiddleRight, bold: true);
        Ui.Label(top.Transform, "Cash Icon", "<sprite=0>", Ui.TopRight, new Vector2(0, 0), new Vector2(50, 40), 28);
        // The second row sits 44 lower; with a height of 40 that leaves a gap of 4.
        var gem = Ui.Label(top.Transform, "Gem Text", "0", Ui.TopLeft, new Vector2(0, -44), new Vector2(240, 40), 28, TextAnchor.MiddleRight, bold: true);
        Ui.Label(top.Transform, "Gem Icon", "<sprite=1>", Ui.TopRight, new Vector2(0, -44), new Vector2(50, 40), 28);
        // The store menu takes arrays, so more labels can show the same balance; here there is one
        // for each currency.
        store.MoneyText = [cash];
        store.GemText = [gem];
        hudObjects.Add(top.GameObject);

        var health = Ui.Panel(hud, "Health Bar", Ui.TopLeft, new Vector2(24, -24), new Vector2(320, 26), new Color(0, 0, 0, 0.5f));
        var fill = Ui.Fill(health.Transform, "Health Fill", 3).GameObject.AddComponent<Image>();
        fill.Color = new Color(0.25f, 0.85f, 0.35f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        hub.HealthObj = health.GameObject;
        // The bar component gets its image directly. The image has to be of type Filled for a
        // changing fill amount to show.
        health.GameObject.AddComponent<HeroHealthBar>().fill = fill;
        hudObjects.Add(health.GameObject);

        // Only the empty panel is made here. MapHud.Build runs later with the same hub, by which
        // time MinimapCanvas is set.
        var minimap = Ui.Panel(hud, "Minimap", Ui.TopLeft, new Vector2(24, -64), new Vector2(200, 200), new Color(0.1f, 0.14f, 0.18f, 0.75f));
        hub.MinimapCanvas = minimap.GameObject;
        hudObjects.Add(minimap.GameObject);

        // The button only feeds the named input that slow motion reads, so a press toggles it once; its gauge is on
        // the on-foot HUD with the weapons.
        var bulletTime = Ui.TapButton(hud, "Time Effect Button", "SLOW", Ui.TopRight, new Vector2(-24, -200), 84, null, null);
        Ui.Bind(bulletTime, "BulletTime");
        hub.TimeEffectButton = bulletTime.GameObject;
        // Hidden at first and kept out of hudObjects, so showing that list again doesn't reveal
        // it.
        bulletTime.GameObject.SetActive(false);

        var storeButton = Ui.Button(hud, "Store Button", "STORE", Ui.TopRight, new Vector2(-110, -120), new Vector2(120, 50));
        Ui.Bind(storeButton, StoreInput);
        hub.Storebutton = storeButton.GameObject;
        hudObjects.Add(storeButton.GameObject);

        // Bare rectangles with no image or text; the hub receives just their transforms.
        hub.MoneyTab = Ui.Rect(hud, "Money Tab", Ui.TopRight, new Vector2(-60, -110), new Vector2(200, 40)).Transform;
        hub.BulletTab = Ui.Rect(hud, "Bullet Tab", Ui.TopRight, new Vector2(-60, -160), new Vector2(200, 40)).Transform;

        // Four canvases fill the same area, one for walking and three for vehicles. The vehicle
        // ones are switched off below, so play starts with the on-foot controls.
        hub.TrevinCanvas = OnFootCanvas(hud, hub);
        hub.CorvanCanvas = VehicleCanvas(hud, hub, "Corvan Canvas", withTurret: true);
        hub.BikeCanvas = VehicleCanvas(hud, hub, "Bike Canvas", withTurret: false);
        hub.HeliCanvas = VehicleCanvas(hud, hub, "Heli Canvas", withTurret: false);
        hub.CorvanCanvas.SetActive(false);
        hub.BikeCanvas.SetActive(false);
        hub.HeliCanvas.SetActive(false);

        var crossHair = Ui.Label(hud, "Cross Hair", "+", Ui.Center, Vector2.Zero, new Vector2(60, 60), 48);
        crossHair.GameObject.SetActive(false);
        hub.crossHair = crossHair.GameObject;

        // The four hints lie at the same spot, so they are meant to show one at a time.
        hub.Level2GrappleButon = Hint(hud, "Level2 Grapple Hint", "Hold GRAPPLE to zip up");
        hub.Level3RageTut = Hint(hud, "Level3 Rage Hint", "Tap RAGE to blast the crowd");
        hub.Level4PlayerSwapButonTut = Hint(hud, "Level4 Swap Hint", "Tap SWAP to change hero");
        hub.CarCallTut = Hint(hud, "Car Call Hint", "Call your car here");
        // Copied into an array only now, after the last Add; an object added to the list below
        // this line would not reach the hub.
        hub.objectsToOff = hudObjects.ToArray();
    }

    /// <summary>
    /// Makes a captioned panel at the top of the screen, already switched off, and returns its
    /// object so that the caller can keep it in a hub field.
    /// </summary>
    static GameObject Hint(Transform parent, string name, string text)
    {
        var p = Ui.Panel(parent, name, Ui.Top, new Vector2(0, -110), new Vector2(520, 56), new Color(0, 0, 0, 0.6f));
        Ui.Caption(p.Transform, text, 24);
        p.GameObject.SetActive(false);
        return p.GameObject;
    }

    /// <summary>
    /// Builds the controls for walking and returns their parent, which the caller stores as
    /// TrevinCanvas. Buttons made with null, null call nothing and work only through the input name
    /// given to Ui.Bind, so a wrong name there leaves them dead.
    /// </summary>
    static GameObject OnFootCanvas(Transform hud, GameController hub)
    {
        var c = Ui.Fill(hud, "Trevin Canvas").GameObject;
        var t = c.Transform;
        // The camera pad lies under everything else, so buttons win where they overlap it.
        var pad = Ui.Rect(t, "Touch Pad", new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero);
        // Covers the right 55% of the width and the lower 85% of the height. The zero offsets that
        // follow make the rectangle match these anchors exactly.
        pad.Anchor(new Vector2(0.45f, 0), new Vector2(1, 0.85f));
        pad.OffsetMin = Vector2.Zero;
        pad.OffsetMax = Vector2.Zero;
        var padImage = pad.GameObject.AddComponent<Image>();
        // The image is invisible but needed: touches are found through graphics, and the pad has
        // no other.
        padImage.Color = Color.Clear;
        hub.touchpad = pad.GameObject.AddComponent<TouchPad>();
        var stick = Ui.Panel(t, "Joystick", Ui.BottomLeft, new Vector2(60, 60), new Vector2(220, 220), new Color(1, 1, 1, 0.10f));
        var handle = Ui.Panel(stick.Transform, "Handle", Ui.Center, Vector2.Zero, new Vector2(90, 90), new Color(1, 1, 1, 0.35f));
        // Lets touches on the knob fall through to the stick behind it, which carries the Joystick
        // component.
        handle.RaycastTarget = false;
        hub.joystick = stick.GameObject.AddComponent<Joystick>();
        hub.joystick.Handle = handle.RectTransform;
        hub.joystick.HandleRange = 0.6f;

        var right = Ui.BottomRight;
        // A hold button takes two methods, one for the press and one for the release. With nameof,
        // renaming a GameController method shows up at compile time.
        Ui.Bind(Ui.HoldButton(t, "Swing Button", "SWING", right, new Vector2(-40, 150), 110, hub, nameof(GameController.StartSwinging), nameof(GameController.StopSwinging)), "Swing");
        Ui.Bind(Ui.HoldButton(t, "Grapple Button", "ZIP", right, new Vector2(-170, 240), 90, hub, nameof(GameController.StartGrapple), nameof(GameController.StopGrapple)), "Grapple");
        Ui.Bind(Ui.TapButton(t, "Glide Button", "GLIDE", right, new Vector2(-170, 130), 84, hub, nameof(GameController.Gliding)), "Glide");
        var rage = Ui.TapButton(t, "Rage Button", "RAGE", right, new Vector2(-280, 60), 84, hub, nameof(GameController.RagePowerCall));
        Ui.Bind(rage, "Rage");
        RageCooldown(rage);
        Ui.Bind(Ui.TapButton(t, "Move To Enemy Button", "DASH", right, new Vector2(-280, 170), 84, hub, nameof(GameController.MoveToEnemy)), MoveToEnemyInput);
        Ui.Bind(Ui.TapButton(t, "Jump Button", "JUMP", right, new Vector2(-40, 40), 100, null, null), "Jump");
        Ui.Bind(Ui.TapButton(t, "Attack Button", "HIT", right, new Vector2(-150, 20), 84, null, null), "Attack");
        Ui.Bind(Ui.TapButton(t, "Strong Attack Button", "SMASH", right, new Vector2(-390, 60), 84, null, null), "StrongAttack");
        var call = Ui.TapButton(t, "Car Call Button", "CAR", right, new Vector2(-40, 300), 80, hub, nameof(GameController.SpawnCar));
        Ui.Bind(call, "CarCall");
        hub.CarCallButton = call.GameObject;
        var swap = Ui.TapButton(t, "Player Swap Button", "SWAP", Ui.TopLeft, new Vector2(250, -80), 80, null, null);
        Ui.Bind(swap, "Swap");
        hub.PlayerSwapButn = swap.GameObject;
        // The three enter buttons for car, bike and helicopter share one spot and the "Enter"
        // input. Each starts hidden and has its own hub field, so the one that fits the vehicle
        // can be shown alone.
        var enterCar = Ui.TapButton(t, "Car Enter Button", "DRIVE", right, new Vector2(-40, 400), 80, null, null);
        Ui.Bind(enterCar, "Enter");
        enterCar.GameObject.SetActive(false);
        hub.CarEnterButton = enterCar.GameObject;
        var enterBike = Ui.TapButton(t, "Bike Enter Button", "RIDE", right, new Vector2(-40, 400), 80, null, null);
        Ui.Bind(enterBike, "Enter");
        enterBike.GameObject.SetActive(false);
        hub.BikeEnterButton = enterBike.GameObject;
        var enterHeli = Ui.TapButton(t, "Heli Enter Button", "FLY", right, new Vector2(-40, 400), 80, null, null);
        Ui.Bind(enterHeli, "Enter");
        enterHeli.GameObject.SetActive(false);
        hub.HeliEnterButton = enterHeli.GameObject;
        // Sits 90 to the left of the enter buttons, which are 80 wide, so it can show beside one
        // of them without overlap.
        var take = Ui.TapButton(t, "Vehicle Instantiate", "TAKE", right, new Vector2(-130, 400), 80, null, null);
        Ui.Bind(take, TakeVehicleInput);
        take.GameObject.SetActive(false);
        hub.VehcileInstantiateButton = take.GameObject;
        return c;
    }

    /// <summary>A thin bar under the rage button that refills after each use; the button waits for it.</summary>
    static void RageCooldown(Button rage)
    {
        // Runs from 0 to 100 and starts at 100, so the bar is full and rage is ready when play
        // begins.
        var bar = UiFactory.Slider(rage.Transform, "Rage Cooldown Slider", Ui.Bottom, new Vector2(0, -20), new Vector2(84, 16), 0f, 100f, 100f);
        bar.Interactable = false;
        // Without its handle the slider looks like a plain bar.
        bar.HandleRect!.GameObject.SetActive(false);
        // Keeps the bar from catching presses meant for the buttons around it. Passing true
        // includes inactive objects, which matters because the handle was just switched off.
        foreach (var g in bar.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
        var cooldown = rage.GameObject.AddComponent<RagePowerButton>();
        cooldown.slider = bar;
        cooldown.Button = rage;
        cooldown.seconds = Heroes.PowerButtons.RageCooldown;
        // The same press that calls RagePowerCall on the hub also restarts the bar.
        rage.OnClick.AddCall(cooldown, nameof(RagePowerButton.ResetAfterPress));
    }

    /// <summary>
    /// Builds the driving controls, the same for car, bike and helicopter, and returns their
    /// parent. Turret buttons come only on request. Pass withTurret for a single canvas: that
    /// branch writes to single hub fields, so a second one would replace the first canvas's buttons
    /// there.
    /// </summary>
    static GameObject VehicleCanvas(Transform hud, GameController hub, string name, bool withTurret)
    {
        var c = Ui.Fill(hud, name).GameObject;
        var t = c.Transform;
        // The driving buttons have no method to call; vehicles read them as named inputs.
        Ui.Bind(Ui.TapButton(t, "Left Button", "<", Ui.BottomLeft, new Vector2(40, 40), 110, null, null), "Left");
        Ui.Bind(Ui.TapButton(t, "Right Button", ">", Ui.BottomLeft, new Vector2(170, 40), 110, null, null), "Right");
        Ui.Bind(Ui.TapButton(t, "Gas Button", "GAS", Ui.BottomRight, new Vector2(-40, 40), 120, null, null), "Gas");
        Ui.Bind(Ui.TapButton(t, "Brake Button", "BRAKE", Ui.BottomRight, new Vector2(-180, 40), 100, null, null), "Brake");
        Ui.Bind(Ui.TapButton(t, "Handbrake Button", "HB", Ui.BottomRight, new Vector2(-180, 160), 80, null, null), "HandBrake");
        var exit = Ui.TapButton(t, "Exit Button", "EXIT", Ui.TopLeft, new Vector2(250, -80), 80, null, null);
        // Leaving uses the same "Enter" input as getting in. The on-foot and vehicle canvases
        // should therefore not be active together, or one press could mean both.
        Ui.Bind(exit, "Enter");
        if (withTurret)
        {
            hub.ExitButtonCar = exit.GameObject;
            var aim = Ui.TapButton(t, "Aim Button", "AIM", Ui.BottomRight, new Vector2(-40, 190), 84, hub, nameof(GameController.CarTurretAimOn));
            Ui.Bind(aim, "Aim");
            var shoot = Ui.HoldButton(t, "Shoot Button", "FIRE", Ui.BottomRight, new Vector2(-40, 300), 84, hub, nameof(GameController.ShootStart), nameof(GameController.ShootFalse));
            Ui.Bind(shoot, "Shoot");
            hub.AimButn = aim.GameObject;
            hub.CarShootButn = shoot.GameObject;
            hub.corvanButns = c.AddComponent<CarPhysics.CarButtons>();
        }
        return c;
    }

    /// <summary>
    /// Builds the full-screen menus, each switched off and stored in its hub field, so that the hub
    /// only has to switch them on. The world camera is passed through to the settings screen.
    /// </summary>
    static void BuildMenus(GameController hub, Camera worldCamera)
    {
        var menus = Ui.Canvas("Menu Canvas", 10).Transform;
        // Built before the pause menu, whose settings button needs this object as its target. The
        // higher order makes it open over that menu, which stays active beneath.
        hub.Settings = SettingsScreen.Build(Ui.Canvas("Settings Canvas", 15).Transform, mainMenu: false, worldCamera);

        var pause = Ui.Backdrop(menus, "Pause Menu");
        Ui.Label(pause.Transform, "Pause Title", "PAUSED", Ui.Center, new Vector2(0, 160), new Vector2(500, 80), 56, bold: true);
        // Bound to "Pause" as well, so the input that opens the menu also closes it. The mission
        // menu's resume button does the same.
        Ui.Bind(Ui.Button(pause.Transform, "Resume Button", "RESUME", Ui.Center, new Vector2(0, 50), new Vector2(320, 70), hub, nameof(GameController.Resume), Ui.AccentColor), "Pause");
        Ui.Button(pause.Transform, "Restart Button", "RESTART", Ui.Center, new Vector2(0, -40), new Vector2(320, 70), hub, nameof(GameController.Restart));
        Ui.Button(pause.Transform, "Home Button", "HOME", Ui.Center, new Vector2(0, -130), new Vector2(320, 70), hub, nameof(GameController.Home), Ui.DangerColor);
        // SetActive is called by name with a fixed true, so this button can only open the
        // settings, not close them.
        Ui.Button(pause.Transform, "Settings Button", "SETTINGS", Ui.Center, new Vector2(0, -220), new Vector2(320, 70)).OnClick.AddCall(hub.Settings.GameObject, "SetActive", true);
        pause.GameObject.SetActive(false);
        hub.pauseMenu = pause.GameObject;

        var mission = Ui.Backdrop(menus, "Mission Pause Menu");
        Ui.Label(mission.Transform, "Mission Pause Title", "MISSION PAUSED", Ui.Center, new Vector2(0, 200), new Vector2(700, 80), 52, bold: true);
        // Empty until the hub writes the current objective into it.
        hub.MissionPauseObjectiveText = Ui.Label(mission.Transform, "Mission Objective Text", "", Ui.Center, new Vector2(0, 120), new Vector2(900, 60), 28);
        Ui.Bind(Ui.Button(mission.Transform, "Mission Resume Button", "RESUME", Ui.Center, new Vector2(0, 20), new Vector2(320, 70), hub, nameof(GameController.MissionResume), Ui.AccentColor), "Pause");
        // Restart and abort are kept as objects, so the hub can show or hide each one by itself.
        hub.RestartButn = Ui.Button(mission.Transform, "Mission Restart Button", "RESTART", Ui.Center, new Vector2(0, -70), new Vector2(320, 70), hub, nameof(GameController.MissionRestart)).GameObject;
        hub.AbortButn = Ui.Button(mission.Transform, "Mission Abort Button", "ABORT", Ui.Center, new Vector2(0, -160), new Vector2(320, 70), hub, nameof(GameController.MissionAbort), Ui.DangerColor).GameObject;
        mission.GameObject.SetActive(false);
        hub.MissionPauseMenu = mission.GameObject;

        var clear = Ui.Backdrop(menus, "Level Clear Menu");
        Ui.Label(clear.Transform, "Level Clear Title", "LEVEL CLEAR", Ui.Center, new Vector2(0, 230), new Vector2(700, 80), 60, color: Ui.AccentColor, bold: true);
        // The rows step down by 55 (140, 85, 30, -25); at a height of 50 each that leaves a gap of
        // 5.
        hub.RewardText = Row(clear.Transform, "Reward", 140);
        hub.BonusText = Row(clear.Transform, "Bonus", 85);
        hub.TotalText = Row(clear.Transform, "Total", 30);
        // Gems need their own icon; the rows above use the default, which is also the cash icon on
        // the HUD.
        hub.GemText = Row(clear.Transform, "Gem", -25, "<sprite=1>");
        var twice = Ui.Button(clear.Transform, "Reward 2x Button", "2X REWARD", Ui.Center, new Vector2(0, -110), new Vector2(320, 64), null, null, Ui.AccentColor);
        hub.reward2xButn = twice.GameObject;
        Ui.Button(clear.Transform, "Next Level Button", "NEXT", Ui.Center, new Vector2(-170, -200), new Vector2(300, 70), hub, nameof(GameController.NextLevel));
        Ui.Button(clear.Transform, "Clear Home Button", "HOME", Ui.Center, new Vector2(170, -200), new Vector2(300, 70), hub, nameof(GameController.Home), Ui.DangerColor);
        clear.GameObject.SetActive(false);
        hub.LevelClearMenu = clear.GameObject;

        // The backdrop is a see-through red at 0.7, so the world stays visible behind it. The
        // loading screen below is opaque instead.
        var over = Ui.Backdrop(menus, "Game Over Menu", new Color(0.25f, 0, 0, 0.7f));
        Ui.Label(over.Transform, "Game Over Title", "GAME OVER", Ui.Center, new Vector2(0, 120), new Vector2(700, 90), 64, bold: true);
        Ui.Button(over.Transform, "Over Restart Button", "RESTART", Ui.Center, new Vector2(0, -10), new Vector2(320, 70), hub, nameof(GameController.Restart), Ui.AccentColor);
        Ui.Button(over.Transform, "Over Home Button", "HOME", Ui.Center, new Vector2(0, -100), new Vector2(320, 70), hub, nameof(GameController.Home), Ui.DangerColor);
        over.GameObject.SetActive(false);
        hub.GameOverMenu = over.GameObject;

        // On a canvas of its own with the highest order, so it hides the HUD, the menus and the
        // settings whatever is open.
        var loading = Ui.Backdrop(Ui.Canvas("Loading Canvas", 20).Transform, "Loading Screen", new Color(0.04f, 0.05f, 0.08f, 1f));
        Ui.Label(loading.Transform, "Loading Text", "LOADING...", Ui.Center, new Vector2(0, 40), new Vector2(600, 70), 44, bold: true);
        var bar = Ui.Panel(loading.Transform, "Loading Bar", Ui.Center, new Vector2(0, -40), new Vector2(600, 22), new Color(1, 1, 1, 0.15f));
        var progress = Ui.Fill(bar.Transform, "Loading Fill", 2).GameObject.AddComponent<Image>();
        progress.Color = Ui.AccentColor;
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Horizontal;
        loading.GameObject.SetActive(false);
        hub.LoadingScreen = loading.GameObject;
    }

    /// <summary>
    /// Builds one line of the level-clear table and returns only the value text, the part that
    /// changes. The name serves three times: "Bonus" gives the caption "BONUS" and the objects
    /// "Bonus Label", "Bonus Text" and "Bonus Icon". Measured from the centre, the caption spans
    /// -270 to -10, the value 20 to 220 and the icon 225 to 275, so the columns don't touch.
    /// </summary>
    static Text Row(Transform parent, string name, float y, string icon = "<sprite=0>")
    {
        Ui.Label(parent, name + " Label", name.ToUpperInvariant(), Ui.Center, new Vector2(-140, y), new Vector2(260, 50), 32, TextAnchor.MiddleLeft);
        var value = Ui.Label(parent, name + " Text", "0", Ui.Center, new Vector2(120, y), new Vector2(200, 50), 32, TextAnchor.MiddleRight, bold: true);
        Ui.Label(parent, name + " Icon", icon, Ui.Center, new Vector2(250, y), new Vector2(50, 50), 30);
        return value;
    }
}
