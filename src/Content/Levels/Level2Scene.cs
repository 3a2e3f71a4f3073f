/*
 * Builds a story level out of two timed cutscenes and a scripted drive, with three small scripts
 * that act while it plays. Build makes the shared pieces first (canvas, conversation box, car,
 * gunmen, cameras), because the two timelines then bind to them and call methods on them by name
 * at fixed seconds. The lobby timeline switches on an exit trigger wired to the level controller's
 * OutScene, and the street timeline ends by calling MissionCarRun.Go. Go starts the car's driver
 * along Route and shows the health bar and gunmen; the driver's Arrived event then passes the
 * level, while the car's OnDead event is wired to GameOver.
 */
using CarPhysics;
using Content.City;
using Content.Enemies;
using Content.Figures;
using Content.Heroes;
using Content.Missions;
using Content.Scenes;
using Content.Screens;
using Content.Vehicles;
using Tarvo;
using static Content.Levels.CutsceneKit;

namespace Content.Levels;

/// <summary>
/// "Level 2", the second story level, which the first one's Continue leads into: Carlito waits in the hotel lobby
/// and tells the hero what is wrong; out on the street his driver is gunned down, Carlito takes the wheel and the
/// hero the turret, and the car drives itself across town past gunmen by the road. The car's health shows in the
/// level's bar: it arrives and the mission is passed, or it is wrecked and the game is over.
/// </summary>
public static class Level2Scene
{
    public const string Name = "Level 2";
    public const string Title = MissionManager.SecondLevelTitle;
    /// <summary>
    /// These are the timelines' full lengths, but many cue times in Conversation and Killing are
    /// plain numbers. The last shot is given what remains, 17 - 15.6 = 1.4 s and 9.5 - 8.5 = 1 s,
    /// so going below 15.6 or 8.5 would give it a negative length.
    /// </summary>
    public const float ConversationSeconds = 17f, KillingSeconds = 9.5f;
    public const float CruiseKmh = 42f;
    /// <summary>
    /// Written straight into the car's vehicleHealth, whereas the bar built in Build runs from 0 to
    /// 1 and so needs a fraction of this.
    /// </summary>
    public const int CarHealth = 100;

    static Vector3 Hotel => HotelScene.Origin;
    static CityLayout L => CityScene.Layout;
    static float Curb => L.CurbHeight;

    /// <summary>The middle of road <paramref name="i"/> (counted from the west or south edge).</summary>
    static float Road(int i) => -L.HalfExtent + L.RoadWidth * 0.5f + L.Pitch * i;

    /// <summary>The hotel's door on the street: the east road by the spawn plaza.</summary>
    public static Vector3 OutPoint => new(Road(4) + 9.5f, Curb, Road(2) + 38f);
    /// <summary>
    /// Shares its X, Road(4) + 3.5, with the first two corners of Route, so the car sets off
    /// straight along its lane; move them together. Killing places its actors and shots by offsets
    /// from this point, and they follow it.
    /// </summary>
    public static Vector3 CarStart => new(Road(4) + 3.5f, Curb - 0.2f, Road(2) + 42f);

    /// <summary>Up the east road, right at the next crossing but one, left at the one after, to the end of the block.</summary>
    public static Vector3[] Route =>
    [
        new(Road(4) + 3.5f, 0f, Road(3)),
        new(Road(4) + 3.5f, 0f, Road(4) - 3.5f),
        new(Road(4) + 10f, 0f, Road(4) - 3.5f),
        new(Road(5) - 3.5f, 0f, Road(4) - 3.5f),
        new(Road(5) + 3.5f, 0f, Road(4) + 6f),
        new(Road(5) + 3.5f, 0f, Road(4) + 62f),
    ];

    /// <summary>Gunmen on the pavements along the way.</summary>
    static Vector3[] Gunmen =>
    [
        new(Road(4) + 10f, Curb, Road(3) - 22f),
        new(Road(4) - 10f, Curb, Road(3) + 30f),
        new(Road(4) + 11f, Curb, Road(4) - 12f),
        new(Road(5) - 30f, Curb, Road(4) + 10f),
        new(Road(5) - 10f, Curb, Road(4) + 36f),
    ];

    /// <summary>
    /// Used for both the lobby and the street actor, so that Carlito looks the same in the two
    /// scenes.
    /// </summary>
    static readonly FigureColors CarlitoLook = new(new Color(0.72f, 0.52f, 0.4f), new Color(0.92f, 0.9f, 0.84f), new Color(0.32f, 0.24f, 0.2f), new Color(0.16f, 0.1f, 0.08f), new Color(0.85f, 0.7f, 0.2f));
    /// <summary>
    /// Shared by the standing Sal and the falling one, which hides the swap between the two figures
    /// when he is shot.
    /// </summary>
    static readonly FigureColors DriverLook = new(new Color(0.6f, 0.44f, 0.33f), new Color(0.12f, 0.12f, 0.14f), new Color(0.12f, 0.12f, 0.14f), new Color(0.05f, 0.05f, 0.05f), new Color(0.9f, 0.9f, 0.9f));
    static readonly Color CarlitoColor = new(0.95f, 0.72f, 0.25f), HeroColor = new(0.45f, 0.75f, 1f);

    /// <summary>
    /// The order matters: the timelines ask for lines by index, 0 to 4 in Conversation and 5 in
    /// Killing, so a line put in the middle shifts the later ones. Who must be one of the two names
    /// that ConversationBox makes portraits for, or its dictionary lookup throws.
    /// </summary>
    static readonly (string Who, string Line)[] Lines =
    [
        ("Carlito", "There you are, kid. I was starting to think you forgot your old pal."),
        ("You", "Carlito. Your message said it could not wait."),
        ("Carlito", "The Vipers want me gone. I have to get across town tonight, and they know my car."),
        ("You", "Then I ride with you. Anyone who tries it meets the turret."),
        ("Carlito", "Ha! That is why I called you. Come on, the car is out front."),
        ("Carlito", "They got Sal! Get on the gun, I will drive!"),
    ];

    [ContentRegistration]
    static void Register() => SceneRegistry.Register(Name, -1, Build);

    /// <summary>
    /// The order of steps counts here: the car must exist before the cameras that watch it, and the
    /// box and the run before the cutscenes that bind them. The skip button comes last of these
    /// because it takes both finished cuts.
    /// </summary>
    static void Build(Scene scene)
    {
        var root = new GameObject("Level 2").Transform;
        var levelObj = new GameObject("Level2 Controller", root);
        var level = levelObj.AddComponent<Level2Controller>();
        var mc = levelObj.AddComponent<MissionController>();
        level.missionController = mc;
        level.lightingScenario = Lighting.CityLighting.Scenario;
        level.citySceneName = CityScene.Name;

        // Out of every shot of the conversation: up the corridor.
        level.InstantiatePoint = Point(root, "Level2 Instantiate Point", Hotel + new Vector3(0f, 0f, 24f), 180f);
        // A yaw of -90 faces -X, toward the middle of the road 9.5 units away.
        level.OutPoint = Point(root, "Level2 Out Point", OutPoint, -90f);
        var afterTalk = Point(root, "Level2 After Talk Point", Hotel + new Vector3(-0.9f, 0f, 6.2f), 180f);

        var canvas = CutsceneKit.Canvas(root, "Level2 Canvas");
        // One box serves both cutscenes; each timeline has its own activation track for it.
        var talk = ConversationBox(canvas);

        // The mission car and its run.
        var car = WorldCars.Park(root, CarStart, new WorldCars.Parking("Carlito Car", Garage.TurretCar.Spec with { Paint = new Color(0.42f, 0.1f, 0.12f) }, Vector3.Zero, 0f));
        Garage.TurretCar.Arm(car.GameObject);
        level.vehicle = car.GetComponent<Ketra_EnterExitVehicle>();
        // The search takes in inactive children. If it finds nothing, the health setting and the
        // OnDead wiring below are skipped, and MissionCarRun.Update does nothing.
        level.carDamage = car.GetComponentInChildren<VehecleDamage>(true);
        // Less than a car in town: the gunmen's fire is a threat unless the turret answers it.
        if (level.carDamage != null) level.carDamage.vehicleHealth = CarHealth;
        var ai = car.GameObject.AddComponent<CarAiDriver>();
        ai.CruiseSpeed = CruiseKmh;
        ai.CornerSpeed = 18f;
        ai.StopDistance = 6f;
        // It gets round a stalled car or a walker on its lane rather than ploughing through.
        ai.ObstacleMask = Garage.GarageCars.Obstacles;
        // The driver stays off through both cutscenes; MissionCarRun.Go enables it and then hands
        // it the path.
        ai.Enabled = false;
        var run = car.GameObject.AddComponent<MissionCarRun>();
        run.level = level;
        // Route builds a new array at each read, so the run holds its own copy of the corners.
        run.Corners = Route;

        var gunmen = new GameObject("Road Gunmen", root);
        foreach (var at in Gunmen)
        {
            // The zero rotation is a placeholder heading: FaceRoad turns the gunman toward the
            // current vehicle in its Start.
            var e = EnemyTemplates.Spawn(EnemyKind.Gunman, at, Quat.Euler(0, 0, 0), gunmen.Transform, name: "Road Gunman");
            e.GameObject.AddComponent<FaceRoad>();
        }
        // Switching off the parent hides the whole group at once, and Go brings them out with the
        // same single switch.
        gunmen.SetActive(false);
        run.gunmen = gunmen;

        // Top middle: the hero's own bar and the minimap keep the corner.
        var bar = Ui.Panel(canvas, "Level2 Health Bar", Ui.Top, new Vector2(0, -20), new Vector2(360, 58), new Color(0, 0, 0, 0.55f));
        Ui.Label(bar.Transform, "Level2 Health Label", "CARLITO'S CAR", Ui.TopLeft, new Vector2(10, -2), new Vector2(340, 24), 18, TextAnchor.MiddleLeft, bold: true);
        // The range is 0 to 1 and starts full, so whoever drives it must write health divided by
        // its maximum: 25 of 100 points is 0.25.
        var slider = UiFactory.Slider(bar.Transform, "Level2 Health Slider", Ui.BottomLeft, new Vector2(10, 8), new Vector2(340, 22), 0f, 1f, 1f);
        // The slider is a read-out: it takes no input, its handle is hidden, and its graphics
        // ignore the pointer so that they do not catch presses meant for something else.
        slider.Interactable = false;
        if (slider.HandleRect != null) slider.HandleRect.GameObject.SetActive(false);
        foreach (var g in slider.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
        bar.GameObject.SetActive(false);
        level.HealthObj = bar.GameObject;
        level.HealthSlider = slider;
        // The same object as level.HealthObj; the run needs its own reference because Go is what
        // first shows the bar.
        run.healthBar = bar.GameObject;

        var failCam = new GameObject("Level2 Fail Camera", root);
        var fc = failCam.AddComponent<Camera>();
        fc.Depth = 5f;
        fc.FarClipPlane = 800f;
        failCam.AddComponent<WatchCar>().car = car.Transform;
        // Left off until the level fails. WatchCar places the camera again whenever it is enabled,
        // so it appears beside the car's position at that moment and not at the car's start.
        failCam.SetActive(false);
        level.MissionFailCam = failCam;
        var blast = new GameObject("Level2 Explosion", root);
        // This object has no Camera, so WatchCar takes its other branch and puts the blast 1 unit
        // above the car without turning it.
        blast.AddComponent<WatchCar>().car = car.Transform;
        Explosion(blast.Transform);
        blast.SetActive(false);
        level.Explosion = blast;
        if (level.carDamage != null) level.carDamage.OnDead.On(level, nameof(Level2Controller.GameOver));

        level.CarPrefab = RewardCarTemplate();
        // Measured from the last corner of Route, which gives Road(5) + 7.3 across and Road(4) +
        // 70 along: beside the lane and 8 units past the end of the drive.
        level.CarPoint = Point(root, "Level2 Car Point", Route[^1] + new Vector3(3.8f, Curb - 0.2f, 8f), 0f);

        var conversation = Conversation(root, mc, talk, afterTalk, out var exit);
        var killing = Killing(root, mc, level, talk, run);
        level.KillingScene = killing.Player;
        mc.CutsceneStartEndList.Add(new MissionController.CutsceneStartEndClass { name = "Conversation", cutsceneStartEnd = conversation.Events, atStart = true, vrCamId = PlayerCam });
        mc.CutsceneStartEndList.Add(new MissionController.CutsceneStartEndClass { name = "Killing", cutsceneStartEnd = killing.Events, atStart = true, camType = MissionController.CutsceneStartEndClass.CamType.Car, vrCamId = PlayerCam });
        // The trigger object is still switched off at this point; the conversation's timeline
        // turns it on at 15.6 s.
        exit.GetComponent<Objectivetrigger>()!.onTriggerEnter.On(level, nameof(Level2Controller.OutScene));

        SkipButton(canvas, "Level2", mc, conversation, killing);
        level.MissionCompletePanel = PassedPanel(canvas, "Level2", Title, Level2Controller.StoryReward, level, nameof(Level2Controller.ContinueButon));
        PreviewCamera.Add("Level2 Preview Camera", root, Hotel + new Vector3(-6.5f, 2.4f, 10.5f), Hotel + new Vector3(0f, 1.4f, 7f));
    }

    static Transform Point(Transform root, string name, Vector3 at, float yaw)
    {
        var t = new GameObject(name, root).Transform;
        t.SetPositionAndRotation(at, Quat.Euler(0, yaw, 0));
        return t;
    }

    // ---------------------------------------------------------------- the conversation box

    static Conversations ConversationBox(Transform canvas)
    {
        var box = Ui.Panel(canvas, "Level2 Conversation Box", Ui.Bottom, new Vector2(0, 40), new Vector2(980, 170), new Color(0.08f, 0.1f, 0.14f, 0.9f));
        var talk = box.GameObject.AddComponent<Conversations>();
        talk.bgColor = box;
        talk.name = Ui.Label(box.Transform, "Level2 Speaker Text", "", Ui.TopLeft, new Vector2(150, -14), new Vector2(600, 40), 30, TextAnchor.MiddleLeft, bold: true);
        talk.Dialog = Ui.Label(box.Transform, "Level2 Dialog Text", "", Ui.TopLeft, new Vector2(150, -58), new Vector2(800, 100), 26, TextAnchor.UpperLeft);
        // Filled before the lines are added, since each line stores a reference to its speaker's
        // portrait. The two portraits are shared by the lines, not made once per line.
        var faces = new Dictionary<string, GameObject>();
        foreach (var (who, color) in new[] { ("Carlito", CarlitoColor), ("You", HeroColor) })
        {
            var face = Ui.Panel(box.Transform, "Level2 Portrait " + who, Ui.TopLeft, new Vector2(20, -20), new Vector2(110, 130), color);
            Ui.Caption(face.Transform, who[..1], 64, new Color(0.08f, 0.1f, 0.14f));
            face.GameObject.SetActive(false);
            faces[who] = face.GameObject;
        }
        foreach (var (who, line) in Lines)
        {
            // Whoever is not Carlito gets the hero's colours, so a third speaker would need a case
            // of its own here as well as a portrait.
            bool carlito = who == "Carlito";
            talk.coversations.Add(new Conversations.CoversationClass
            {
                name = who,
                Dialog = line,
                dp = faces[who],
                bgColor = carlito ? new Color(0.14f, 0.1f, 0.06f, 0.9f) : new Color(0.06f, 0.1f, 0.16f, 0.9f),
                TextColor = carlito ? CarlitoColor : HeroColor,
            });
        }
        // Hidden until an activation track shows it, at 0.4 s in the lobby and 4.4 s in the
        // street.
        box.GameObject.SetActive(false);
        return talk;
    }

    // ---------------------------------------------------------------- the hotel

    static Cut Conversation(Transform root, MissionController mc, Conversations talk, Transform afterTalk, out GameObject exit)
    {
        var cut = Timeline(root, "Level2 Conversation", ConversationSeconds);
        var carlito = Actor("Carlito", CarlitoLook, root, Hotel + new Vector3(1.1f, 0f, 7.8f), 215f);
        // The yaw of 35 is Carlito's 215 less 180, so the two stand facing opposite ways, toward
        // each other.
        var dummy = Dummy(root, Hotel + new Vector3(-0.9f, 0f, 6.2f), 35f);

        // The head points are the actors' floor positions raised by 1.6. They are separate
        // numbers, so moving an actor means moving his point too, or the shots aim at empty air.
        var carlitoHead = Hotel + new Vector3(1.1f, 1.6f, 7.8f);
        var heroHead = Hotel + new Vector3(-0.9f, 1.6f, 6.2f);
        var wide = Shot(root, "Level2 Lobby Shot", Hotel + new Vector3(-6.5f, 2.4f, 10.5f), (carlitoHead + heroHead) * 0.5f, fov: 50f);
        var onCarlito = Shot(root, "Level2 Carlito Shot", Hotel + new Vector3(-2.6f, 1.8f, 7.3f), carlitoHead, fov: 40f);
        var onHero = Shot(root, "Level2 Hero Shot", Hotel + new Vector3(2.9f, 1.8f, 6.5f), heroHead, fov: 40f);
        // The shots join without gaps: 3.5, 6.5, 10, 13 and 15.6 are each the start plus length of
        // the one before. Their starts match the line times below, so the picture cuts to the
        // speaker as his line appears.
        cut.Shots.AddShot(0f, 3.5f, wide.GameObject).AddShot(3.5f, 3f, onHero.GameObject).AddShot(6.5f, 3.5f, onCarlito.GameObject)
            .AddShot(10f, 3f, onHero.GameObject).AddShot(13f, 2.6f, onCarlito.GameObject).AddShot(15.6f, ConversationSeconds - 15.6f, PlayerCam);

        // The clip runs from 0.4 to 15.6 s, so the box is up 0.1 s before the first line is set
        // and goes as the view returns to the player camera.
        var box = cut.Asset.AddTrack(new ActivationTrack { Name = "Dialogue Box" }).AddClip(0.4f, 15.2f);
        cut.Player.SetBinding(box, talk.GameObject);
        var actors = cut.Asset.AddTrack(new ActivationTrack { Name = "Actors", AfterPlayback = PostPlayback.Inactive }).AddClip(0f, 15.6f);
        cut.Player.SetBinding(actors, carlito);
        var stand = cut.Asset.AddTrack(new ActivationTrack { Name = "Stand In", AfterPlayback = PostPlayback.Inactive }).AddClip(0f, 15.6f);
        cut.Player.SetBinding(stand, dummy);

        exit = MissionMarkers.Create(root, "Level2 Hotel Exit", Hotel + new Vector3(0f, 0f, 0.6f), MissionMarkers.StoryColor, onFoot: true, null);
        // The exit works once: it is destroyed when triggered, so the street scene cannot be
        // started from it a second time.
        exit.GetComponent<Objectivetrigger>()!.DestroyOnTrigger = true;
        exit.AddComponent<Pim_Hud>().HudInfo.Color = MissionMarkers.StoryColor;
        exit.SetActive(false);

        cut.At(0f, mc, nameof(MissionController.HideUi));
        // The index in this array is also the index into Lines, so both must stay in step. The
        // first line waits until 0.5 s, after the box has opened.
        float[] lineAt = [0.5f, 3.5f, 6.5f, 10f, 13f];
        for (int i = 0; i < lineAt.Length; i++) cut.At(lineAt[i], talk, nameof(Conversations.Show), i);
        cut.At(15.5f, mc, nameof(MissionController.SetPlayerPosition), afterTalk)
           .At(15.55f, mc, nameof(MissionController.CamReset))
           .At(15.6f, exit, "SetActive", true)
           .At(ConversationSeconds - 0.05f, mc, nameof(MissionController.ShowUi))
           .At(ConversationSeconds - 0.05f, mc, nameof(MissionController.TimeScaleNormal));
        var marker = exit.GetComponent<Pim_Hud>()!;
        // Comes 0.01 s after ShowUi and well after the exit was switched on, so the marker is
        // shown on an active object with the interface back.
        cut.At(ConversationSeconds - 0.04f, marker, nameof(Pim_Hud.Show));
        return cut;
    }

    /// <summary>The hero's stand-in for the hotel: one model per hero, the chosen one kept and moved by one animator.</summary>
    static GameObject Dummy(Transform root, Vector3 at, float yaw)
    {
        var go = new GameObject("Level2 Stand In", root);
        go.Transform.SetPositionAndRotation(at, Quat.Euler(0, yaw, 0));
        // Kept off while the models, avatars and animator are filled in, and switched on as the
        // last step, so that CurrentDummyPlayer is not enabled with its fields still empty.
        go.SetActive(false);
        var animator = go.AddComponent<Animator>();
        animator.Controller = ActorController();
        // The two arrays run in parallel: index 0 is Hero1 and index 1 is Hero2 in both, so a
        // model and its avatar must be stored under the same index.
        var models = new GameObject?[2];
        var avatars = new Avatar?[2];
        for (int i = 0; i < 2; i++)
        {
            var kind = i == 0 ? HeroKind.Hero1 : HeroKind.Hero2;
            var model = HeroTemplates.CreatePreview(kind, i == 0 ? GameKeys.WebBoy.Get() : 0, go.Transform);
            model.Name = "Stand In " + HeroTemplates.NameOf(kind);
            // The stand-in's animator moves the kept model; the model's own would fight it.
            Object.DestroyImmediate(model.GetComponent<Animator>()!);
            models[i] = model;
            avatars[i] = new Avatar(model.Name, model.GetComponent<HumanoidFigure>()!);
        }
        var dummy = go.AddComponent<CurrentDummyPlayer>();
        dummy.PlayerCoustume = models;
        dummy.avatars = avatars;
        dummy.animator_ = animator;
        go.SetActive(true);
        return go;
    }

    // ---------------------------------------------------------------- the street

    static Cut Killing(Transform root, MissionController mc, Level2Controller level, Conversations talk, MissionCarRun run)
    {
        var cut = Timeline(root, "Level2 Killing", KillingSeconds);
        var carAt = CarStart;
        // CarStart lies 0.2 below the curb, and the 0.2 here adds it back, so the feet are at curb
        // height. The other figures in this scene do the same.
        var driverAt = carAt + new Vector3(3.6f, 0.2f, 1.5f);
        var driver = Actor("Sal", DriverLook, root, driverAt, 200f);
        // A second figure on the same spot and heading as Sal. The timeline swaps them at 3.4 s:
        // the first plays the hit reaction, and this one goes limp through StartRagdoll once it is
        // switched on.
        var body = Actor("Sal Falling", DriverLook, root, driverAt, 200f);
        body.AddComponent<StartRagdoll>().OnStart.On(body.GetComponent<HumanoidFigure>()!, nameof(HumanoidFigure.SetRagdoll), true);
        body.SetActive(false);
        var carlito = Actor("Carlito Outside", CarlitoLook, root, carAt + new Vector3(5.2f, 0.2f, -2.5f), -30f);
        // A shared parent lets one activation track and one movement track handle both men.
        var hitmen = new GameObject("Level2 Hitmen", root);
        var h1 = Actor("Hitman 1", FigureColors.Gangster, hitmen.Transform, carAt + new Vector3(8.5f, 0.2f, 16f), 200f);
        var h2 = Actor("Hitman 2", FigureColors.Gangster, hitmen.Transform, carAt + new Vector3(10f, 0.2f, 14f), 215f);

        var street = Shot(root, "Level2 Street Shot", carAt + new Vector3(12f, 2.4f, -9f), driverAt + new Vector3(0, 1.4f, 0), fov: 50f);
        var atHitmen = Shot(root, "Level2 Hitmen Shot", driverAt + new Vector3(-1.2f, 1.7f, -1.5f), carAt + new Vector3(9f, 1.5f, 15f), fov: 40f);
        var onCar = Shot(root, "Level2 Car Shot", carAt + new Vector3(-2f, 1.6f, 9f), carAt + new Vector3(0, 1f, 0), fov: 45f);
        // The shots run end to end to 2.8, 5.2 and 8.5 s, then the player camera has the last
        // second. EnterCar at 7.8 s falls inside the car shot, so the hero is moved before his own
        // view returns.
        cut.Shots.AddShot(0f, 2.8f, street.GameObject).AddShot(2.8f, 2.4f, atHitmen.GameObject).AddShot(5.2f, 3.3f, onCar.GameObject)
            .AddShot(8.5f, KillingSeconds - 8.5f, PlayerCam);

        Bind(cut, "Sal", driver, PostPlayback.Inactive, (0f, 3.4f));
        // The second number is a length, so this clip reaches 3.4 + 9.5 = 12.9 s, beyond the
        // timeline's end. With LeaveAsIs, the body is left lying in the street afterwards.
        Bind(cut, "Sal Falling", body, PostPlayback.LeaveAsIs, (3.4f, KillingSeconds));
        Bind(cut, "Carlito Outside", carlito, PostPlayback.Inactive, (0f, 7.6f));
        Bind(cut, "Hitmen", hitmen, PostPlayback.Inactive, (0f, 7.9f));
        Bind(cut, "Dialogue Box", talk.GameObject, PostPlayback.Revert, (4.4f, 3.2f));
        // Each state starts where the last one stops: 1.2, 3.0, 4.4, then running until 7.9 s,
        // when the Hitmen clip ends. Both men fire from 3.0 s, the moment Sal's hit reaction
        // begins.
        States(cut, "Hitman 1 Moves", h1, (0f, 1.2f, "Idle"), (1.2f, 1.8f, "Aim"), (3.0f, 1.4f, "Shoot"), (4.4f, 3.5f, "Run"));
        States(cut, "Hitman 2 Moves", h2, (0f, 1.4f, "Idle"), (1.4f, 1.6f, "Aim"), (3.0f, 1.4f, "Shoot"), (4.4f, 3.5f, "Run"));
        States(cut, "Sal Moves", driver, (0f, 3.0f, "Idle"), (3.0f, 0.4f, "HitReaction"));
        States(cut, "Carlito Moves", carlito, (0f, 3.2f, "Idle"), (3.2f, 4.4f, "Run"));
        var flee = cut.Asset.AddTrack(new AnimationTrack { Name = "Hitmen Flee" });
        // Key times count from the clip's start, so 3.5 here is 7.9 s on the timeline. The keys
        // move the parent from zero, and the men keep their own places under it while both shift
        // by 16 and 10.
        flee.AddKeys(4.4f, 3.5f, new TransformKey(0f, Vector3.Zero, Quaternion.Identity), new TransformKey(3.5f, new Vector3(16f, 0f, 10f), Quaternion.Identity));
        cut.Player.SetBinding(flee, hitmen);
        var dash = cut.Asset.AddTrack(new AnimationTrack { Name = "Carlito Dash" });
        // The first key is read from where Carlito already stands, so he does not jump when the
        // dash starts at 3.2 s. He ends at 5.4 s on the other side of the car, 1.8 units toward
        // -X.
        dash.AddKeys(3.2f, 2.2f, new TransformKey(0f, carlito.Transform.Position, carlito.Transform.Rotation), new TransformKey(2.2f, carAt + new Vector3(-1.8f, 0.2f, 0.3f), Quat.Euler(0, -60, 0)));
        cut.Player.SetBinding(dash, carlito);

        // Go is kept for last, at 9.46 s, after EnterCar at 7.8 and after the interface and normal
        // time are back at 9.4 and 9.45, so the drive does not begin under cutscene conditions.
        cut.At(0f, mc, nameof(MissionController.HideUi))
           .At(4.5f, talk, nameof(Conversations.Show), 5)
           .At(7.8f, level, nameof(Level2Controller.EnterCar))
           .At(KillingSeconds - 0.1f, mc, nameof(MissionController.ShowUi))
           .At(KillingSeconds - 0.05f, mc, nameof(MissionController.TimeScaleNormal))
           .At(KillingSeconds - 0.04f, run, nameof(MissionCarRun.Go));
        return cut;
    }

    /// <summary>
    /// The tuple is a start and a length, not a start and an end: (4.4, 3.2) shows the target until
    /// 7.6 s.
    /// </summary>
    static void Bind(Cut cut, string name, GameObject target, PostPlayback after, (float start, float length) clip)
    {
        var t = cut.Asset.AddTrack(new ActivationTrack { Name = name, AfterPlayback = after }).AddClip(clip.start, clip.length);
        cut.Player.SetBinding(t, target);
    }

    static void States(Cut cut, string name, GameObject actor, params (float start, float length, string state)[] states)
    {
        var t = cut.Asset.AddTrack(new AnimationTrack { Name = name });
        // The final 0.15 is the same for each state of each actor, so changing it here alters the
        // street scene's moves throughout.
        foreach (var (start, length, state) in states) t.AddState(start, length, state, 0.15f);
        cut.Player.SetBinding(t, actor);
    }

    static void Explosion(Transform at)
    {
        var ps = new GameObject("Blast Fire", at).AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.RateOverTime = 0f;
        // With the continuous rate at zero, the fire comes from this one burst of 60 at time 0,
        // which fits under the limit of 80 set below.
        ps.Bursts = [new ParticleBurst(0f, 60)];
        ps.StartLifetime = 1.2f;
        ps.StartSpeed = 9f;
        ps.StartSize = 1.4f;
        ps.EndSizeMultiplier = 3f;
        ps.StartColor = new Color(1f, 0.75f, 0.3f);
        // Zero alpha at the end lets the particles fade out as they grow to three times their
        // size.
        ps.EndColor = new Color(0.3f, 0.25f, 0.2f, 0f);
        ps.Additive = true;
        ps.Shape = ParticleSystemShape.Sphere;
        ps.MaxParticles = 80;
        var light = new GameObject("Blast Light", at).AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.6f, 0.25f);
        light.Range = 25f;
        light.Intensity = 4f;
        var audio = at.GameObject.AddComponent<AudioSource>();
        audio.Clip = Traffic.WreckEffects.Boom;
        // No code here plays the sound by a call: it is tied to the blast object coming on, which
        // Build leaves switched off.
        audio.PlayOnAwake = true;
        audio.SpatialBlend = 1f;
        audio.MaxDistance = 120f;
    }

    /// <summary>The car Carlito leaves the hero at the end: a drivable copy parked by the kerb.</summary>
    static GameObject RewardCarTemplate()
    {
        var holder = GameObject.CreateTemplate("Level2 Reward Car Holder");
        var car = WorldCars.Park(holder.Transform, Vector3.Zero, new WorldCars.Parking("Carlito's Spare Car", CarSpec.Saloon with { Paint = new Color(0.55f, 0.08f, 0.1f) }, Vector3.Zero, 0f));
        // The car must leave the holder before the holder is destroyed, or it would be destroyed
        // as a child. Passing false keeps its local pose, here the zero position it was parked at.
        car.Transform.SetParent(null, false);
        Object.DestroyImmediate(holder);
        return car.GameObject;
    }
}

/// <summary>
/// The mission car's run: at the word it takes the road with the hero on the turret, the health bar shows and
/// the gunmen by the road come out; it stops if wrecked, and passes the level where the road ends.
/// </summary>
public sealed class MissionCarRun : Script
{
    public Level2Controller? level;
    public Vector3[] Corners = [];
    public GameObject? gunmen;
    public GameObject? healthBar;
    public bool running;
    public bool arrived;

    /// <summary>
    /// Null until Go has found the driver, which is why Update and OnDestroy check it.
    /// </summary>
    [NonSerialized] CarAiDriver? ai;

    public void Go()
    {
        // A repeated call does nothing, so the path is not restarted halfway along.
        if (running) return;
        running = true;
        ai = GetComponent<CarAiDriver>();
        // Without a driver the run counts as started, but neither the bar nor the gunmen appear.
        if (ai == null) return;
        ai.Enabled = true;
        // Removing the handler before adding it leaves exactly one subscription, and removing one
        // that is not there is harmless. It is in place before FollowPath, so an arrival cannot
        // come unheard.
        ai.Arrived -= Arrived;
        ai.Arrived += Arrived;
        ai.FollowPath(Corners);
        if (healthBar != null) healthBar.SetActive(true);
        if (gunmen != null) gunmen.SetActive(true);
    }

    public override void Update()
    {
        if (!running || arrived || ai == null || level == null || level.carDamage == null) return;
        // Checking for the Driving state means Stop is not repeated once the driver has left that
        // state. This only halts the car; the game over comes from the OnDead wiring in Build.
        if (level.carDamage.vehicleHealth <= 0 && ai.State == AiDriveState.Driving) ai.Stop();
    }

    void Arrived(CarAiDriver d)
    {
        // The flag lets MissionPassed be called once, even if the driver reports its arrival
        // again.
        if (arrived) return;
        arrived = true;
        if (level != null) level.MissionPassed();
    }

    public override void OnDestroy()
    {
        // Unhooks the handler so that a driver that outlives this script does not call into it.
        if (ai != null) ai.Arrived -= Arrived;
    }
}

/// <summary>A gunman by the road keeps an eye on it: he faces the street and opens up on the car as it comes.</summary>
public sealed class FaceRoad : Script
{
    public override void Start()
    {
        var hub = GameController.instance;
        var ai = GetComponent<EnemyAI>();
        if (ai != null) ai.aIState = EnemyAI.AIState.Idle;
        // The target takes the car's X and Z but the gunman's own height, so he turns without
        // tilting up or down. This happens once, in Start, and is skipped if there is no current
        // vehicle by then.
        if (hub != null && hub.currentviehcle != null) Transform.LookAt(new Vector3(hub.currentviehcle.Position.X, Transform.Position.Y, hub.currentviehcle.Position.Z));
    }
}

/// <summary>Sits near the mission car when switched on and looks at it: the fail camera and the blast.</summary>
public sealed class WatchCar : Script
{
    public Transform? car;
    /// <summary>
    /// Used only when the object has a Camera: 5 units up and about 11.4 away across the ground,
    /// along world axes, whichever way the car points.
    /// </summary>
    public Vector3 Offset = new(-7f, 5f, -9f);
    public bool look = true;

    public override void OnEnable()
    {
        // With no car assigned yet nothing is moved; the next enable tries again.
        if (car == null) return;
        var camera = GetComponent<Camera>();
        Transform.Position = camera != null ? car.Position + Offset : car.Position + new Vector3(0f, 1f, 0f);
        if (camera != null) Transform.LookAt(car.Position + new Vector3(0, 0.8f, 0));
    }

    public override void LateUpdate()
    {
        // Only the aim is renewed, after the frame's updates: the camera stays where OnEnable put
        // it and turns to follow the car. An object without a Camera is left alone.
        if (car != null && GetComponent<Camera>() != null) Transform.LookAt(car.Position + new Vector3(0, 0.8f, 0));
    }
}
