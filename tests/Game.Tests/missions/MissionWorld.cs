using Content.City;
using Content.Scenes;
using Content.Vehicles;
using Tarvo;

namespace Game.Tests.missions;

/// <summary>A stand-in for a mission scene's controller: counts its loads and the aborts that reach it.</summary>
public sealed class LevelProbe : Script
{
    public static int Loads, Aborts;
    /// <summary>A story level marks the hub's story flag on its first frame, as the story controllers do.</summary>
    public bool Story;

    public override void Start()
    {
        Loads++;
        if (Story && GameController.instance != null) GameController.instance.MainMission = true;
        GameController.abortMission += Abort;
    }

    public override void OnDestroy() => GameController.abortMission -= Abort;

    void Abort() => Aborts++;
}

/// <summary>
/// The world scene on a slab of ground, with no city: its mission manager, its HUD and parked cars, and two
/// registered mission scenes (a story one and a side one with a car on its grid) that records can point at.
/// </summary>
public sealed class MissionWorld : IDisposable
{
    public const string World = "Test.Missions World", FromMenu = "Test.Missions From Menu", Lighting = "Test.Missions Lighting";
    public const string StoryScene = "Test.Missions Story", SideScene = "Test.Missions Side";
    /// <summary>A scene no one registers: the story levels and side quests will bring theirs, so tests of a missing scene use this.</summary>
    public const string Missing = "Test.Missions Missing";
    /// <summary>The story record that the menu-started world points at the story scene.</summary>
    public const int StoryFromMenu = 2;

    public readonly TestWorld W;
    public readonly GameController Hub;
    public readonly MissionManager M;
    public readonly List<string> Log = new();
    /// <summary>Errors and exceptions logged (a throwing component is reported, not raised).</summary>
    public readonly List<string> Errors = new();

    static MissionWorld()
    {
        SceneRegistry.Register(World, -1, scene => Build(scene, fromMenu: false));
        SceneRegistry.Register(FromMenu, -1, scene => Build(scene, fromMenu: true));
        SceneRegistry.Register(Lighting, -1, _ => { });
        SceneRegistry.Register(StoryScene, -1, _ => new GameObject("Story Probe").AddComponent<LevelProbe>().Story = true);
        SceneRegistry.Register(SideScene, -1, _ =>
        {
            new GameObject("Side Probe").AddComponent<LevelProbe>();
            var grid = new GameObject("Race Grid").Transform;
            WorldCars.Park(grid, CityScene.Layout.SpawnPoint + new Vector3(-3.5f, -0.2f, 30f), WorldCars.Parked[1] with { Name = "Grid Car" });
        });
    }

    static void Build(Scene scene, bool fromMenu)
    {
        var hub = GameplayScene.Build(scene, notComingFromMenu: !fromMenu);
        hub.sceneName = Lighting;
        var m = hub.missionManager!;
        foreach (var q in m.MainQuests.Concat<MissionManager.MainMissions>(m.sideQuests))
            if (q.SceneNameToLoad.Length > 0) q.SceneNameToLoad = Missing;
        m.MainQuests[StoryFromMenu].SceneNameToLoad = StoryScene;
        var spawn = CityScene.Layout.SpawnPoint;
        Primitives.Place(PrimitiveType.Cube, null, "Test Ground", Color.Gray, new Vector3(spawn.X, -0.5f, spawn.Z), new Vector3(300f, 1f, 300f), CityLayers.Ground, collider: true);
    }

    /// <param name="prepare">Runs on the fresh stores before the world loads (saved progress, "LevelIndex").</param>
    public MissionWorld(bool fromMenu = false, Action? prepare = null)
    {
        W = new TestWorld();
        prepare?.Invoke();
        LevelProbe.Loads = LevelProbe.Aborts = 0;
        Debug.MessageLogged += (type, line) =>
        {
            Log.Add(line);
            if (type is LogType.Error or LogType.Exception) Errors.Add(line);
        };
        W.Load(fromMenu ? FromMenu : World);
        Hub = GameController.instance!;
        M = W.Get<MissionManager>();
        W.Step(2);
    }

    /// <summary>Index of the first side quest of a kind.</summary>
    public int Side(Func<MissionManager.SideQuests, bool> kind) => M.sideQuests.FindIndex(q => kind(q));

    public GameObject[] SideMarkers => M.sideQuests.Select(q => q.MissionTrigger!).Distinct().ToArray();

    public void Dispose() => W.Dispose();
}
