using Content.Figures;
using Content.Heroes;
using Content.Screens;
using Tarvo;

namespace Content.Levels;

/// <summary>
/// What the story levels' cutscenes are made of: a timeline with its play/stop events and signal receiver, camera
/// shots, actors that play figure clips at the timeline's word, the cutscene hero in every costume with his web
/// line, the fast-forward button with its arrows and the mission-passed panel.
/// </summary>
public static class CutsceneKit
{
    public const string HeroTrack = "Hero", HeroMovesTrack = "Hero Moves", ShotsTrack = "Shots";
    /// <summary>The reference name each level's timelines give the live view they end on.</summary>
    public const string PlayerCam = "PlayerCam";
    public const string SkipInput = "Skip", ContinueInput = "Continue";

    static AnimatorController? actorController;
    static Material? webMaterial;
    static Material WebMaterial => webMaterial ??= new Material(new Color(0.95f, 0.96f, 0.98f), "Cutscene Web Line") { Shader = "Lit" };
    static Runtime? controllerFor;

    /// <summary>Figure clips as states with no transitions: the timeline says what plays; a landing settles into idle.</summary>
    public static AnimatorController ActorController()
    {
        if (actorController != null && ReferenceEquals(controllerFor, Runtime.Current)) return actorController;
        controllerFor = Runtime.Current;
        var c = new AnimatorController { Name = "Cutscene Actor" };
        var layer = c.AddLayer("Base");
        foreach (var name in new[] { "Idle", "Walk", "Run", "Swing", "Fall", "Land", "Jump", "Punch1", "StrongAttack", "Aim", "Shoot", "HitReaction", "Death", "SitInCar" })
        {
            var d = FigureClips.Find(name);
            var s = layer.AddState(name, d.Length, d.Loop || name is "Swing" or "Fall" or "Aim", d.Tag);
            s.Motion = d.Clip;
        }
        layer.FindState("Land")!.AddExitTransition("Idle", 1f, 0.2f);
        layer.DefaultState = "Idle";
        return actorController = c;
    }

    /// <summary>A figure that acts in cutscenes only: drawn, no body, driven by the timeline.</summary>
    public static GameObject Actor(string name, FigureColors colors, Transform parent, Vector3 at, float yaw)
    {
        var go = Figure.Create(name, colors, ActorController(), parent, FigureBody.None);
        go.Transform.SetPositionAndRotation(at, Quat.Euler(0, yaw, 0));
        return go;
    }

    public sealed record Cut(GameObject Root, TimelinePlayer Player, TimelineAsset Asset, CutsceneStartEnd Events, SignalReceiver Signals)
    {
        public SignalTrack SignalTrack => (SignalTrack)Asset.FindTrack("Signals")!;

        /// <summary>A wired call at a time of the cutscene.</summary>
        public Cut At(float time, Object target, string method, object? argument = null)
        {
            var signal = new SignalAsset(method + "@" + time.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
            SignalTrack.AddSignal(time, signal);
            Signals.AddReaction(signal).On(target, method, argument);
            return this;
        }

        public CameraShotTrack Shots => (CameraShotTrack)Asset.FindTrack(ShotsTrack)!;
    }

    public static Cut Timeline(Transform parent, string name, float duration)
    {
        var go = new GameObject(name, parent);
        go.SetActive(false);
        var asset = new TimelineAsset(name, duration);
        asset.AddTrack(new CameraShotTrack { Name = ShotsTrack });
        asset.AddTrack(new SignalTrack { Name = "Signals" });
        var player = go.AddComponent<TimelinePlayer>();
        player.Asset = asset;
        var events = go.AddComponent<CutsceneStartEnd>();
        var signals = go.AddComponent<SignalReceiver>();
        go.SetActive(true);
        return new Cut(go, player, asset, events, signals);
    }

    /// <summary>A camera shot, off until its clip; blends in over <paramref name="blend"/> seconds.</summary>
    public static VirtualCamera Shot(Transform parent, string name, Vector3 at, Vector3 lookAt, float blend = 0f, float fov = 0f)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = at;
        go.Transform.LookAt(lookAt);
        var v = go.AddComponent<VirtualCamera>();
        v.BlendTime = blend;
        v.FieldOfView = fov;
        v.Priority = 20;
        go.SetActive(false);
        return v;
    }

    /// <summary>
    /// The cutscene hero: one model per hero 1 costume under one mover, each with its web line from the right hand
    /// to <paramref name="anchor"/>, and the binder that keeps the worn costume. The binder wakes in
    /// <see cref="BindCostumes"/>, once the cutscenes have their tracks.
    /// </summary>
    public static (Transform Mover, SetCostumesCutscene Costumes) CutsceneHero(Transform parent, Transform anchor)
    {
        var mover = new GameObject("Cutscene Hero", parent).Transform;
        var holder = new GameObject("Cutscene Costumes", mover);
        holder.SetActive(false);
        var costumes = new GameObject?[HeroTemplates.Hero1Variations.Length];
        for (int i = 0; i < costumes.Length; i++)
        {
            var model = HeroTemplates.CreatePreview(HeroKind.Hero1, i, mover);
            model.Name = "Cutscene Costume " + i;
            model.GetComponent<Animator>()!.Controller = ActorController();
            var rope = new GameObject("Web Line", model.Transform);
            var line = rope.AddComponent<LineRenderer>();
            line.UseWorldSpace = true;
            line.StartWidth = 0.06f;
            line.EndWidth = 0.03f;
            line.StartColor = line.EndColor = new Color(0.95f, 0.96f, 0.98f);
            line.SharedMaterial = WebMaterial;
            var fake = rope.AddComponent<fakeroap>();
            fake.startPoint = model.GetComponent<HumanoidFigure>()!.GetBone(HumanBone.RightHand);
            fake.endPoint = anchor;
            fake.IsRighthand = true;
            rope.SetActive(false);
            model.SetActive(false);
            costumes[i] = model;
        }
        var binder = holder.AddComponent<SetCostumesCutscene>();
        binder.costumeList = costumes;
        binder.tracksName = [HeroTrack, HeroMovesTrack, SetCostumesCutscene.WebLineTrack];
        return (mover, binder);
    }

    /// <summary>Keeps the worn costume and binds it into the cutscenes' hero tracks.</summary>
    public static void BindCostumes(SetCostumesCutscene binder, params TimelinePlayer[] cutscenes)
    {
        binder.cutscenes = cutscenes;
        binder.GameObject.SetActive(true);
    }

    /// <summary>The level's own canvas, over the HUD and under the menus.</summary>
    public static Transform Canvas(Transform parent, string name) => Ui.Canvas(name, 5, parent).Transform;

    /// <summary>The fast-forward button and its four arrows; the button shows while one of the cutscenes plays.</summary>
    public static Button SkipButton(Transform canvas, string prefix, MissionController mc, params Cut[] cuts)
    {
        var skip = Ui.Button(canvas, prefix + " Skip Button", "SKIP", Ui.BottomRight, new Vector2(-40, 40), new Vector2(150, 60), mc, nameof(MissionController.SkipCutscene), Ui.RoundButtonColor);
        Ui.Bind(skip, SkipInput);
        for (int i = 0; i < 4; i++)
        {
            var arrow = Ui.Label(skip.Transform, prefix + " Skip Arrow " + i, ">", Ui.TopLeft, new Vector2(18 + i * 30, 40), new Vector2(30, 36), 34, color: Ui.AccentColor, bold: true);
            arrow.RaycastTarget = false;
            arrow.GameObject.SetActive(false);
            mc.Fwd[i] = arrow.GameObject;
        }
        skip.GameObject.SetActive(false);
        foreach (var c in cuts)
        {
            c.Events.OnCutsceneStart.On(skip.GameObject, "SetActive", true);
            c.Events.OnCutsceneEnd.On(skip.GameObject, "SetActive", false);
        }
        return skip;
    }

    /// <summary>The mission-passed panel: title, reward and the Continue button.</summary>
    public static GameObject PassedPanel(Transform canvas, string prefix, string mission, int reward, Object target, string continueMethod)
    {
        var panel = Ui.Backdrop(canvas, prefix + " Complete Panel", new Color(0, 0, 0, 0.55f));
        var card = Ui.Panel(panel.Transform, prefix + " Complete Card", Ui.Center, Vector2.Zero, new Vector2(620, 380));
        Ui.Label(card.Transform, prefix + " Passed Title", "MISSION PASSED", Ui.Top, new Vector2(0, -30), new Vector2(600, 70), 52, color: Ui.AccentColor, bold: true);
        Ui.Label(card.Transform, prefix + " Mission Name", mission, Ui.Top, new Vector2(0, -110), new Vector2(600, 50), 30);
        Ui.Label(card.Transform, prefix + " Reward Text", "+" + reward.ToString(System.Globalization.CultureInfo.InvariantCulture) + " <sprite=0>", Ui.Center, new Vector2(0, -10), new Vector2(400, 60), 40, bold: true);
        var go = Ui.Button(card.Transform, prefix + " Continue Button", "CONTINUE", Ui.Bottom, new Vector2(0, 30), new Vector2(320, 70), target, continueMethod, Ui.AccentColor);
        Ui.Bind(go, ContinueInput);
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }
}

/// <summary>A shot that circles the live hero, looking at his chest: the closing of a fight.</summary>
public sealed class OrbitShot : Script
{
    public float Radius = 5f;
    public float Height = 2.2f;
    public float DegreesPerSecond = 24f;
    public float Angle = 200f;

    [NonSerialized] VirtualCamera? shot;
    [NonSerialized] Transform? look;

    public override void OnEnable()
    {
        shot = GetComponent<VirtualCamera>();
        var hero = GameController.instance != null ? GameController.instance.PlayerObject : null;
        if (shot == null || hero == null) return;
        look ??= new GameObject("Orbit Look Point", Transform).Transform;
        shot.LookAt = look;
        Place(hero);
    }

    public override void LateUpdate()
    {
        var hero = GameController.instance != null ? GameController.instance.PlayerObject : null;
        if (hero == null) return;
        Angle += DegreesPerSecond * Time.DeltaTime;
        Place(hero);
    }

    void Place(Transform hero)
    {
        float a = Angle * MathF.PI / 180f;
        var p = hero.Position;
        Transform.Position = p + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        if (look != null) look.Position = p + new Vector3(0, 1.3f, 0);
    }
}
