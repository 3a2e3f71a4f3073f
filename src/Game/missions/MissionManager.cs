using System.Collections;
using Packages.Lighting;
using Tarvo;

/// <summary>
/// Knows every story mission and side quest of the world: opens a mission's panel from its trigger in the city,
/// starts the chosen mission by loading its scene beside the world, restarts it from the mission pause menu,
/// switches the mission triggers off while a mission runs and reads the saved progress. The mission scene brings
/// its own controller, which reports back through <see cref="SideMissionActive"/> and <see cref="nextMission"/>.
/// A mission whose scene is not in the game yet is refused with one log line and a message: play stays in free roam.
/// </summary>
public class MissionManager : Script
{
    /// <summary>One story mission: its texts, its scene, its trigger in the city and its panel picture.</summary>
    public class MainMissions
    {
        public string name = "";
        public int missionID;
        public string missionName = "";
        public string missionDiscription = "";
        /// <summary>The mission's scene, loaded beside the world; empty = none (free roam).</summary>
        public string SceneNameToLoad = "";
        public bool missionCompleted;
        public GameObject? MissionTrigger;
        public GameObject? Selection;
        public GameObject? tick;
        public Sprite? MissionImage;
        public Image? objectivePanelImage;
        /// <summary>The picture slot's place in its parent (x, y).</summary>
        public Vector3 pos;
        public Vector3 scale = Vector3.One;
    }

    /// <summary>A side quest: a story record plus the kind, which picks the panel's list.</summary>
    public class SideQuests : MainMissions
    {
        public bool Race;
        public bool Stunt;
        public bool Rampage;
        public bool Zombie;
    }

    public const string HotelScene = "Hotel";
    public const string SecondLevelTitle = "Old Pal Carlito";

    public GameObject? MissionPanel;
    public GameObject? FadePanel;
    /// <summary>Name of the fade cutscene played at every mission start and restart.</summary>
    public string FadeScene = "";
    /// <summary>The title shown during the fade.</summary>
    public Text? fadeName;
    public Text? MissionNameText;
    public Text? MissionDetailText;
    public GameController? gameController;
    public List<MainMissions> MainQuests = new();
    public int MainMissionCurrentIndex;
    /// <summary>The panel shows (and <see cref="StartMission"/> starts) a story mission rather than a side quest.</summary>
    public bool mainMission;
    /// <summary>The hotel's lighting for the move into the second story level.</summary>
    public LightingScenario? lightingScenario;
    public GameObject? RampageScroll;
    public GameObject? RaceScroll;
    public GameObject? StuntScroll;
    public GameObject? ZombieScroll;
    public List<SideQuests> sideQuests = new();
    public int currentIndex;
    /// <summary>Where a refused start tells the player why; hidden again after <see cref="MessageSeconds"/>.</summary>
    public Text? missionMessage;
    /// <summary>What shows and hides with the message; none = the text alone.</summary>
    public GameObject? missionMessageBox;
    public float MessageSeconds = 4f;

    GameController? Hub
    {
        get
        {
            if (gameController == null) gameController = GameController.instance;
            return gameController;
        }
    }

    public override void Start()
    {
        gameController = FindObjectOfType<GameController>();
        checkCompletedLevels();
    }

    // ---------------------------------------------------------------- the panel

    public void MainMissionDetails(int index)
    {
        if (Wanted() || At(MainQuests, index, nameof(MainMissionDetails)) is not { } m) return;
        OpenPanel(m, story: true);
        MainMissionCurrentIndex = index;
    }

    public void MissionDetails(int index)
    {
        if (Wanted() || At(sideQuests, index, nameof(MissionDetails)) is not { } q) return;
        OpenPanel(q, story: false);
        currentIndex = index;
        Select(q);
        SetActive(q.Race ? RaceScroll : q.Stunt ? StuntScroll : q.Rampage ? RampageScroll : q.Zombie ? ZombieScroll : null, true);
    }

    /// <summary>The panel with the mission's texts and picture; the HUD away, sound and time stopped, the lists off.</summary>
    void OpenPanel(MainMissions m, bool story)
    {
        mainMission = story;
        SetActive(MissionPanel, true);
        ShowTexts(m);
        Hub?.ObjOff();
        AudioListener.Pause = true;
        Time.TimeScale = 0f;
        scrollsOff();
    }

    /// <summary>Another side quest in the open panel (an entry of its list).</summary>
    public void MissionDetailsShow(int index)
    {
        if (At(sideQuests, index, nameof(MissionDetailsShow)) is not { } q) return;
        ShowTexts(q);
        currentIndex = index;
        Select(q);
    }

    public void ExitMainMissionDetail() => ClosePanel();

    public void ExitMissionDetail() => ClosePanel();

    void ClosePanel()
    {
        SetActive(MissionPanel, false);
        Hub?.ObjOn();
        ResumeAudio();
        Time.TimeScale = 1f;
    }

    void ShowTexts(MainMissions m)
    {
        HideMessage();
        if (MissionNameText != null) MissionNameText.Value = m.missionName;
        if (MissionDetailText != null) MissionDetailText.Value = m.missionDiscription;
        var slot = m.objectivePanelImage;
        if (slot == null) return;
        slot.Sprite = m.MissionImage;
        slot.RectTransform.AnchoredPosition = new Vector2(m.pos.X, m.pos.Y);
        slot.Transform.LocalScale = m.scale;
    }

    void Select(SideQuests q)
    {
        foreach (var s in sideQuests) SetActive(s.Selection, false);
        SetActive(q.Selection, true);
    }

    public void scrollsOff()
    {
        SetActive(RampageScroll, false);
        SetActive(RaceScroll, false);
        SetActive(StuntScroll, false);
        SetActive(ZombieScroll, false);
    }

    /// <summary>With any wanted star the panels stay shut, silently.</summary>
    static bool Wanted()
    {
        var police = PoliceManager.instance;
        return police != null && police.starStates != PoliceManager.StarStates.nullStar;
    }

    // ---------------------------------------------------------------- starting

    public void StartMission() => StartCoroutine(startMission(mainMission ? MainMissionCurrentIndex : currentIndex));

    /// <summary>Fades, loads the mission's scene beside the world and hands the pause button over to the mission.</summary>
    public IEnumerator startMission(int index)
    {
        bool story = mainMission;
        MainMissions? m = story ? At(MainQuests, index, nameof(startMission)) : At(sideQuests, index, nameof(startMission));
        if (m == null) yield break;
        if (!SceneReady(m))
        {
            ClosePanel();
            Refuse(m);
            yield break;
        }
        var hub = Hub;
        if (hub != null && hub.MainMissionRoutes != null) hub.MainMissionRoutes.ClearDestination();
        Time.TimeScale = 1f;
        ResumeAudio();
        SetActive(MissionPanel, false);
        PlayFade();
        SetFadeTitle(m.missionName);
        if (story)
        {
            SetActive(m.MissionTrigger, false);
            yield return new WaitForSeconds(1.2f);
            SceneManager.LoadScene(m.SceneNameToLoad, LoadSceneMode.Additive);
            yield return new WaitForSeconds(1f);
            // The HUD stays hidden: the mission shows it when its opening is over.
        }
        else
        {
            yield return new WaitForSeconds(1f);
            SceneManager.LoadSceneAsync(m.SceneNameToLoad, LoadSceneMode.Additive);
            yield return new WaitForSeconds(1f);
            Hub?.ObjOn();
        }
        MissionPauseOn(m);
        SideTriggers(false);
        StoryTriggers(false);
    }

    /// <summary>The world starts this story mission at once: no panel, no fade, every trigger off.</summary>
    public virtual void StartLevel(int index)
    {
        if (At(MainQuests, index, nameof(StartLevel)) is not { } m) return;
        if (!SceneReady(m))
        {
            // Free roam with this mission's trigger on, so the player finds where it starts.
            LogMissing(m);
            nextMission(index + 1);
            return;
        }
        SceneManager.LoadScene(m.SceneNameToLoad, LoadSceneMode.Additive);
        MainMissionCurrentIndex = index;
        SideTriggers(false);
        StoryTriggers(false);
    }

    public void StartFirstMission()
    {
        if (At(MainQuests, 0, nameof(StartFirstMission)) is not { } m) return;
        if (!SceneReady(m))
        {
            Refuse(m);
            return;
        }
        SceneManager.LoadScene(m.SceneNameToLoad, LoadSceneMode.Additive);
        SideTriggers(false);
        MainMissionCurrentIndex = 0;
    }

    /// <summary>From the first story level into the second (the second record's scene): the city gives way to the hotel.</summary>
    public void StartSecMission()
    {
        if (At(MainQuests, 1, nameof(StartSecMission)) is not { } second) return;
        if (!SceneReady(second))
        {
            LogMissing(second);
            return;
        }
        StartCoroutine(MoveToSecondLevel(second.SceneNameToLoad));
    }

    IEnumerator MoveToSecondLevel(string scene)
    {
        FadeScree();
        SetFadeTitle(SecondLevelTitle);
        SideTriggers(false);
        yield return new WaitForSeconds(1f);
        var hub = Hub;
        if (hub != null)
        {
            KeepInWorld(hub, hub.PlayerObject);
            if (hub.sceneName.Length > 0) SceneManagment.UnloadScene(this, hub.sceneName);
            Resources.UnloadUnusedAssets();
            if (hub.callLightmapBlending != null)
            {
                hub.callLightmapBlending.lightingScenario = lightingScenario;
                hub.callLightmapBlending.StartAgain();
            }
        }
        SceneManagment.LoadSceneAdditive(this, HotelScene, false);
        SceneManager.LoadSceneAsync(scene, LoadSceneMode.Additive);
        MainMissionCurrentIndex = 1;
        yield return new WaitForSeconds(0.1f);
    }

    public void FadeScree()
    {
        PlayFade();
        SetFadeTitle("");
    }

    void PlayFade()
    {
        if (FadeScene.Length > 0) Cutscenes.Play(FadeScene);
    }

    void SetFadeTitle(string title)
    {
        if (fadeName != null) fadeName.Value = title;
    }

    void MissionPauseOn(MainMissions m)
    {
        var hub = Hub;
        if (hub == null) return;
        SetActive(hub.MissionPauseButtonObj, true);
        SetActive(hub.pauseButtonObj, false);
        if (hub.MissionPauseObjectiveText != null) hub.MissionPauseObjectiveText.Value = m.missionDiscription;
    }

    // ---------------------------------------------------------------- restarting

    /// <summary>
    /// Unloads the running mission's scene and loads it again; the hero (with the car he drives in a side quest)
    /// and the car camera are moved into the world first so the unload leaves them. A routine of the hub.
    /// </summary>
    public IEnumerator RestartMission(int index)
    {
        var hub = Hub;
        bool story = hub != null && hub.MainMission;
        MainMissions? m = story ? At(MainQuests, index, nameof(RestartMission)) : At(sideQuests, index, nameof(RestartMission));
        Time.TimeScale = 1f;
        ResumeAudio();
        // Only a loaded mission can start over; anything else would load a second mission on top of this one.
        if (hub == null || m == null || !SceneManager.GetSceneByName(m.SceneNameToLoad).IsLoaded)
        {
            Debug.Log("<color=red>Restart: no mission scene '" + (m?.SceneNameToLoad ?? "") + "' is running</color>");
            hub?.ObjOn();
            yield break;
        }
        if (story && hub.InCar) hub.getOutCar();
        if (hub.MainMissionRoutes != null) hub.MainMissionRoutes.ClearDestination();
        yield return new WaitForSeconds(0.5f);
        KeepInWorld(hub, hub.PlayerObject);
        KeepInWorld(hub, hub.CorvanCam);
        SceneManager.UnloadSceneAsync(m.SceneNameToLoad);
        SetActive(MissionPanel, false);
        PlayFade();
        SetFadeTitle(m.missionName);
        yield return new WaitForSeconds(2f);
        SceneManager.LoadSceneAsync(m.SceneNameToLoad, LoadSceneMode.Additive);
        hub.ObjOn();
        SetActive(hub.CurrentModeCanvas(), true);
        SideTriggers(false);
    }

    /// <summary>Into the world's scene, out of the mission's: a hero at the wheel goes with his car.</summary>
    static void KeepInWorld(GameController hub, Transform? t)
    {
        if (t == null || hub.GameObject.Scene is not { } world) return;
        var vehicle = hub.currentviehcle;
        var carrier = hub.invehcle && vehicle != null && t.IsChildOf(vehicle) ? vehicle : t;
        SceneManager.MoveGameObjectToScene(carrier.GameObject, world);
    }

    // ---------------------------------------------------------------- mission ends and progress

    /// <summary>Every story trigger off, then the one of story level <paramref name="level"/> on and routed to.</summary>
    public void nextMission(int level)
    {
        StoryTriggers(false);
        int i = level - 1;
        if (i < 0 || i >= MainQuests.Count) return;
        var trigger = MainQuests[i].MissionTrigger;
        if (trigger == null) return;
        trigger.SetActive(true);
        var hub = Hub;
        if (hub != null && hub.MainMissionRoutes != null) hub.MainMissionRoutes.SetDestination(trigger.Transform);
    }

    public void SideMissionActive() => SideTriggers(true);

    /// <summary>Marks done every side quest with its key set, and the story missions done in a row from the first.</summary>
    public void checkCompletedLevels()
    {
        for (int i = 0; i < sideQuests.Count; i++)
        {
            if (GameKeys.Completed(i).Get() < 1) continue;
            sideQuests[i].missionCompleted = true;
            SetActive(sideQuests[i].tick, true);
        }
        for (int i = 0; i < MainQuests.Count && GameKeys.MainCompleted(i).Get() >= 1; i++)
            MainQuests[i].missionCompleted = true;
    }

    public void saveTest() => GameKeys.Completed(1).Set(1);

    void SideTriggers(bool on)
    {
        foreach (var q in sideQuests) SetActive(q.MissionTrigger, on);
    }

    void StoryTriggers(bool on)
    {
        foreach (var m in MainQuests) SetActive(m.MissionTrigger, on);
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>A mission can start only once its scene is in the game.</summary>
    public static bool SceneReady(MainMissions m) => m.SceneNameToLoad.Length > 0 && SceneRegistry.Find(m.SceneNameToLoad) != null;

    void Refuse(MainMissions m)
    {
        LogMissing(m);
        if (missionMessage == null) return;
        missionMessage.Value = "\"" + m.missionName + "\" is not open yet. The city is yours meanwhile.";
        SetActive(MessageBox, true);
        CancelInvoke(nameof(HideMessage));
        Invoke(nameof(HideMessage), MessageSeconds);
    }

    public void HideMessage() => SetActive(MessageBox, false);

    GameObject? MessageBox => missionMessageBox != null ? missionMessageBox : missionMessage != null ? missionMessage.GameObject : null;

    static void LogMissing(MainMissions m) => LogMissing(m.missionName, m.SceneNameToLoad);

    static void LogMissing(string mission, string scene)
        => Debug.LogWarning("Mission '" + mission + "': " + (scene.Length > 0 ? "scene '" + scene + "' is not in the game yet" : "no scene") + "; staying in free roam");

    static T? At<T>(List<T> list, int index, string caller) where T : class
    {
        if (index >= 0 && index < list.Count) return list[index];
        Debug.Log("<color=red>" + caller + ": no mission " + index + "</color>");
        return null;
    }

    /// <summary>The listener's pause goes back to the player's sound setting (muted stays muted).</summary>
    static void ResumeAudio() => AudioListener.Pause = GameKeys.Sound.Get() == 1;

    static void SetActive(GameObject? go, bool on)
    {
        if (go != null) go.SetActive(on);
    }
}
