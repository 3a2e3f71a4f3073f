using Content.Enemies;
using Content.Figures;
using Content.Scenes;
using Content.Screens;
using static Content.Levels.CutsceneKit;

namespace Content.Levels;

/// <summary>
/// "Level 1", the first story level: a gang holds the plaza ahead of the spawn point. The opening flies in over the
/// city to the gang and shows the hero swinging down on his web line; the fight starts where he lands. When the
/// last of them falls the camera circles the hero, the mission is passed and Continue leads into the hotel.
/// </summary>
public static class Level1Scene
{
    public const string Name = "Level 1";
    public const string Title = "Street Sweep";
    public const float OpeningSeconds = 8.8f, ClosingSeconds = 5f;
    /// <summary>Seconds between two shots of a gangster.</summary>
    public const float GangFireRate = 2f;

    static Vector3 Spawn => CityScene.Layout.SpawnPoint;
    /// <summary>Where the gang stands, on the plaza ahead of the spawn point.</summary>
    public static Vector3 GangSpot => Spawn + new Vector3(14f, 0f, 31f);
    /// <summary>Where the hero lands, facing the gang.</summary>
    public static Vector3 Landing => GangSpot + new Vector3(0f, 0f, -9f);

    /// <summary>The gang, and the seconds after the landing each one joins the fight: two at once, the third later.</summary>
    static readonly (EnemyKind Kind, Vector3 Offset, float Joins)[] Gang =
    [
        (EnemyKind.Gangster, new(-2f, 0f, 0f), 0f),
        (EnemyKind.Gangster, new(2f, 0f, 0.6f), 0f),
        (EnemyKind.Gangster, new(0f, 0f, 2.6f), 7f),
    ];

    public static int EnemyCount => Gang.Length;

    [ContentRegistration]
    static void Register() => SceneRegistry.Register(Name, -1, Build);

    static void Build(Scene scene)
    {
        var root = new GameObject("Level 1").Transform;
        var levelObj = new GameObject("Level1 Controller", root);
        var level = levelObj.AddComponent<Level1Controller>();
        var mc = levelObj.AddComponent<MissionController>();
        level.missionController = mc;
        level.TimeofDay = 760f;
        level.CallAlldeadDelay = 1.5f;
        level.NumOfEnemies = Gang.Length;

        var fight = levelObj.AddComponent<Level1Fight>();
        var gang = new GameObject("Gang", root).Transform;
        var enemies = new List<EnemyAI>();
        foreach (var (kind, offset, _) in Gang)
        {
            var e = EnemyTemplates.Spawn(kind, GangSpot + offset, Quat.Euler(0, 180, 0), gang, name: "Gang " + kind + " " + enemies.Count);
            e.aIState = EnemyAI.AIState.Nothing;
            // The first fight of the story: street toughs, slower on the trigger than the gunmen further out.
            e.fireRate = GangFireRate;
            e.OnDeath.On(level, nameof(Level1Controller.enemyDead));
            var marker = e.GameObject.AddComponent<Pim_Hud>();
            marker.HudInfo.Color = new Color(0.95f, 0.25f, 0.2f);
            marker.HudInfo.Size = 30f;
            e.OnDeath.On(marker, nameof(Pim_Hud.Hide));
            enemies.Add(e);
        }
        fight.enemies = enemies.ToArray();
        fight.joins = Gang.Select(g => g.Joins).ToArray();

        var landing = new GameObject("Landing Point", root).Transform;
        landing.SetPositionAndRotation(Landing, Quaternion.Identity);
        var anchor = new GameObject("Web Anchor", root).Transform;
        anchor.Position = Spawn + new Vector3(-4f, 30f, 18f);

        var opening = Opening(root, mc, level, fight, anchor, landing);
        var closing = Closing(root, mc, level);
        mc.CutsceneStartEndList.Add(new MissionController.CutsceneStartEndClass { name = "Opening", cutsceneStartEnd = opening.Events, atStart = true, vrCamId = PlayerCam });
        mc.CutsceneStartEndList.Add(new MissionController.CutsceneStartEndClass { name = "Closing", cutsceneStartEnd = closing.Events, atStart = true, vrCamId = PlayerCam });
        level.AllDead.On(mc, nameof(MissionController.PlayCutscene), 1);

        var canvas = CutsceneKit.Canvas(root, "Level1 Canvas");
        SkipButton(canvas, "Level1", mc, opening, closing);
        level.MissionCompletePanel = PassedPanel(canvas, "Level1", Title, Level1Controller.StoryReward, level, nameof(Level1Controller.ContinueButton));

        // Opened on its own (a preview of the scene), the level brings a camera on the plaza.
        PreviewCamera.Add("Level1 Preview Camera", root, Landing + new Vector3(-6f, 4f, -8f), GangSpot);
    }

    /// <summary>The fly-in over the plaza to the gang, and the hero's arrival on his web line.</summary>
    static Cut Opening(Transform root, MissionController mc, Level1Controller level, Level1Fight fight, Transform anchor, Transform landing)
    {
        var cut = Timeline(root, "Level1 Opening", OpeningSeconds);
        var (hero, costumes) = CutsceneHero(root, anchor);
        hero.SetPositionAndRotation(Spawn + new Vector3(-14f, 16f, 6f), Quat.Euler(0, 60, 0));
        var look = new GameObject("Hero Look Point", hero).Transform;
        look.LocalPosition = new Vector3(0f, 1.2f, 0f);

        var gangLook = GangSpot + new Vector3(0f, 1.5f, 1f);
        var fly = Shot(root, "Level1 Fly In Shot", Spawn + new Vector3(70f, 55f, -50f), gangLook);
        var flyLook = new GameObject("Fly In Look Point", root).Transform;
        flyLook.Position = gangLook;
        fly.LookAt = flyLook;
        var arrival = Shot(root, "Level1 Arrival Shot", Landing + new Vector3(9f, 1.8f, -6f), Landing + new Vector3(0f, 2f, 0f), fov: 38f);
        arrival.LookAt = look;
        cut.Shots.AddShot(0f, 3.6f, fly.GameObject).AddShot(3.6f, 3.6f, arrival.GameObject).AddShot(7.2f, OpeningSeconds - 7.2f, PlayerCam);

        // The camera swoops from high over the towers down to the gang's faces.
        cut.Asset.AddTrack(new AnimationTrack { Name = "Fly In Path" }).AddKeys(0f, 3.6f,
            new TransformKey(0f, Spawn + new Vector3(70f, 55f, -50f), Quaternion.Identity),
            new TransformKey(1.8f, Spawn + new Vector3(40f, 22f, -5f), Quaternion.Identity),
            new TransformKey(3.6f, GangSpot + new Vector3(5f, 2.5f, -6f), Quaternion.Identity));
        cut.Player.SetBinding(cut.Asset.FindTrack("Fly In Path")!, fly.GameObject);

        // The hero swings in from the west on a line to the roof tops, lets go and lands before the gang.
        var swing = cut.Asset.AddTrack(new AnimationTrack { Name = "Hero Swing Path" });
        swing.AddKeys(3.6f, 3.4f,
            new TransformKey(0f, Spawn + new Vector3(-14f, 16f, 6f), Quat.Euler(0, 60, 0)),
            new TransformKey(1.0f, Spawn + new Vector3(-4f, 6.5f, 13f), Quat.Euler(0, 55, 0)),
            new TransformKey(1.9f, Spawn + new Vector3(6f, 8.5f, 18f), Quat.Euler(0, 40, 0)),
            new TransformKey(2.7f, Landing + new Vector3(-2f, 2f, -1.5f), Quat.Euler(0, 20, 0)),
            new TransformKey(3.4f, Landing, Quaternion.Identity));
        cut.Player.SetBinding(swing, hero.GameObject);
        cut.Asset.AddTrack(new ActivationTrack { Name = HeroTrack }).AddClip(3.5f, 3.7f);
        cut.Asset.AddTrack(new ActivationTrack { Name = SetCostumesCutscene.WebLineTrack }).AddClip(3.6f, 1.95f);
        cut.Asset.AddTrack(new AnimationTrack { Name = HeroMovesTrack })
            .AddState(3.6f, 1.95f, "Swing", 0.1f).AddState(5.55f, 1.45f, "Fall", 0.15f).AddState(7.0f, 0.2f, "Land", 0.05f);
        BindCostumes(costumes, cut.Player);

        cut.At(0f, mc, nameof(MissionController.HideUi))
           .At(7.0f, mc, nameof(MissionController.SetPlayerPosition), landing)
           .At(7.05f, mc, nameof(MissionController.CamReset))
           .At(7.2f, fight, nameof(Level1Fight.StartFight))
           .At(OpeningSeconds - 0.05f, mc, nameof(MissionController.ShowUi))
           .At(OpeningSeconds - 0.05f, mc, nameof(MissionController.TimeScaleNormal));
        return cut;
    }

    /// <summary>The camera circles the hero over the fallen gang; the mission is passed.</summary>
    static Cut Closing(Transform root, MissionController mc, Level1Controller level)
    {
        var cut = Timeline(root, "Level1 Closing", ClosingSeconds);
        var orbit = Shot(root, "Level1 Victory Shot", GangSpot + new Vector3(0, 3, -5), GangSpot, blend: 0.8f);
        orbit.GameObject.AddComponent<OrbitShot>();
        cut.Shots.AddShot(0f, ClosingSeconds - 0.3f, orbit.GameObject);
        cut.At(0f, mc, nameof(MissionController.HideUi))
           .At(ClosingSeconds - 0.4f, level, nameof(Level1Controller.MissionPassed))
           .At(ClosingSeconds - 0.05f, mc, nameof(MissionController.TimeScaleNormal));
        return cut;
    }
}

/// <summary>Sets the gang on the hero once he has landed, each when his time comes, and marks each on screen until he falls.</summary>
public sealed class Level1Fight : Script
{
    public EnemyAI[] enemies = [];
    /// <summary>Seconds after the start each enemy joins in; none = at once.</summary>
    public float[] joins = [];
    public bool started;
    public float sinceStart;

    public void StartFight()
    {
        if (started) return;
        started = true;
        sinceStart = 0f;
        Join();
    }

    public override void Update()
    {
        if (!started) return;
        sinceStart += Time.DeltaTime;
        Join();
    }

    void Join()
    {
        for (int i = 0; i < enemies.Length; i++)
        {
            var e = enemies[i];
            if (e == null || e.aIState != EnemyAI.AIState.Nothing) continue;
            if (i < joins.Length && sinceStart < joins[i]) continue;
            e.ChangePlayer();
            e.aIState = EnemyAI.AIState.Chase;
            var marker = e.GetComponent<Pim_Hud>();
            if (marker != null) marker.Show();
        }
    }
}
