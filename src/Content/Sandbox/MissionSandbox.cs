using System.Collections;
using Content.Missions;
using Content.Scenes;
using Tarvo;
using ThirdPerson;

namespace Content.Sandbox;

/// <summary>
/// The world opened directly (no story level starts) with the city beside it and one more story mission whose
/// scene is here: "Marker Drill", a short run up the pavement, so the whole mission road (panel, start, mission
/// pause, restart, abort) can be played before the story levels exist. Its marker stands past the first story
/// marker, whose scene is still missing.
/// </summary>
public static class MissionSandbox
{
    public const string Name = "Sandbox.Missions";
    public const string DrillScene = "Sandbox.Missions Drill";
    public const string DrillTitle = "Marker Drill";
    public static readonly Vector3 DrillOffset = new(3f, 0f, 38f), StartOffset = new(3f, 0f, 43f), GoalOffset = new(3f, 0f, 54f);

    [ContentRegistration]
    static void Register()
    {
        SceneRegistry.Register(Name, -1, Build);
        SceneRegistry.Register(DrillScene, -1, BuildDrill);
    }

    static void Build(Scene scene)
    {
        var hub = GameplayScene.Build(scene, notComingFromMenu: true);
        new GameObject("City Loader").AddComponent<CityLoader>();
        var m = hub.missionManager!;
        var first = m.MainQuests[0];
        var drill = new MissionManager.MainMissions
        {
            name = "Drill", missionID = m.MainQuests.Count + 1, missionName = DrillTitle,
            missionDiscription = "Run up the pavement to the green ring.", SceneNameToLoad = DrillScene,
            MissionImage = first.MissionImage, objectivePanelImage = first.objectivePanelImage, pos = first.pos, scale = first.scale,
        };
        int index = m.MainQuests.Count;
        m.MainQuests.Add(drill);
        var hint = first.MissionTrigger!.GetComponent<Objectivetrigger>()!.text;
        drill.MissionTrigger = MissionMarkers.Create(null, "Drill Marker", CityScene.Layout.SpawnPoint + DrillOffset, MissionMarkers.StoryColor, onFoot: true, hint);
        drill.MissionTrigger.GetComponent<Objectivetrigger>()!.onTriggerEnter.On(m, nameof(MissionManager.MainMissionDetails), index);
    }

    /// <summary>The drill's scene: its controller and the goal ring.</summary>
    static void BuildDrill(Scene scene)
    {
        var root = new GameObject("Marker Drill");
        var level = root.AddComponent<DrillLevel>();
        var goal = MissionMarkers.Create(root.Transform, "Drill Goal", CityScene.Layout.SpawnPoint + GoalOffset, MissionMarkers.StuntColor, onFoot: true, null);
        goal.GetComponent<Objectivetrigger>()!.onTriggerEnter.On(level, nameof(DrillLevel.Passed));
        PreviewCamera.Add("Drill Preview Camera", root.Transform, goal.Transform.Position + new Vector3(-8f, 6f, -12f), goal.Transform.Position);
    }
}

/// <summary>Loads the city beside a world opened directly, as the hub does when the world starts from the menu.</summary>
public sealed class CityLoader : Script
{
    public override void Start() => SceneManagment.LoadSceneAdditive(this, CityScene.Name, false);
}

/// <summary>
/// The drill's level controller, built the way story level controllers are: on its first frame it takes the
/// mission pause menu and shows the HUD, puts the hero at the drill's start and joins the abort event; passing
/// the goal or aborting hands back to free roam and unloads the scene.
/// </summary>
public sealed class DrillLevel : Script
{
    public MissionManager? missionManager;
    public bool ended;

    public override void Start()
    {
        missionManager = FindObjectOfType<MissionManager>();
        var hub = GameController.instance;
        if (hub == null) return;
        hub.MainMission = true;
        hub.ObjOn();
        GameController.abortMission += Abort;
        var hero = hub.PlayerObject != null ? hub.PlayerObject.GetComponent<ThirdPersonMotor>() : null;
        if (hero != null && !hub.invehcle) hero.Teleport(CityScene.Layout.SpawnPoint + MissionSandbox.StartOffset, Quaternion.Identity);
    }

    public override void OnDestroy() => GameController.abortMission -= Abort;

    public void Passed() => End();

    public void Abort() => End();

    void End()
    {
        if (ended) return;
        ended = true;
        GameController.abortMission -= Abort;
        StartCoroutine(EndRoutine());
    }

    IEnumerator EndRoutine()
    {
        var m = missionManager;
        var hub = GameController.instance;
        if (m != null) m.FadeScree();
        yield return new WaitForSeconds(1f);
        if (hub != null)
        {
            if (hub.MissionPauseButtonObj != null) hub.MissionPauseButtonObj.SetActive(false);
            if (hub.pauseButtonObj != null) hub.pauseButtonObj.SetActive(true);
            hub.MainMission = false;
            hub.ObjOn();
        }
        if (m != null)
        {
            m.SideMissionActive();
            m.nextMission(m.MainQuests.FindIndex(q => q.SceneNameToLoad == MissionSandbox.DrillScene) + 1);
        }
        SceneManager.UnloadSceneAsync(GameObject.Scene!);
    }
}
