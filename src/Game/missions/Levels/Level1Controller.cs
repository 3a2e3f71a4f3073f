using System.Collections;
using Tarvo;

/// <summary>
/// The first story level: a street fight whose enemies report their deaths here. When the last one falls the
/// scene's all-dead event plays the closing, the mission is passed for 500 and the Continue button moves the
/// hero into the hotel, where the second level takes over. Levels that end with the level-clear screen use
/// <see cref="LevelCompleted"/> instead.
/// </summary>
public class Level1Controller : Script
{
    public const int StoryReward = 500;
    public const string HotelTitle = MissionManager.SecondLevelTitle;
    /// <summary>The second level's scene when there is no mission record to name it.</summary>
    public const string SecondLevelScene = "Level 2";

    public MissionManager? missionManager;
    public GameObject? MissionCompletePanel;
    public MissionController? missionController;
    public bool missionCompleted;
    public bool showCharacterSwapButon;
    public float TimeofDay;
    public int NumOfEnemies;
    /// <summary>Raised <see cref="CallAlldeadDelay"/> seconds after the last enemy died.</summary>
    public SceneEvent AllDead = new();
    public int Reward;
    public int Bonus;
    public int Gem;
    public float LevelClearDelay;
    public float CallAlldeadDelay;
    /// <summary>No behaviour.</summary>
    public bool ShowReview;
    /// <summary>The move into the hotel has begun; a second press of Continue does nothing.</summary>
    public bool continuing;
    /// <summary>The fight is won: the hero takes no hits until he leaves the level.</summary>
    public bool heroSafe;
    readonly HeroGuard guard = new();

    static GameController? Hub => GameController.instance;

    public override void Start()
    {
        missionManager = FindObjectOfType<MissionManager>();
        var hub = Hub;
        if (hub == null) return;
        if (hub.GunSelectionButn != null) hub.GunSelectionButn.Interactable = false;
        hub.DontCallPolice = true;
        Invoke(nameof(SetTimeOfDay), 0.3f);
        if (!showCharacterSwapButon && hub.PlayerSwapButn != null) hub.PlayerSwapButn.SetActive(false);
        // A story level: the mission pause menu's Restart must reload this scene, not a side quest's.
        hub.MainMission = true;
        // Nothing here undoes an abort (police, triggers, the scene itself), so the choice is not offered.
        if (hub.AbortButn != null) hub.AbortButn.SetActive(false);
    }

    public void SetTimeOfDay()
    {
        var cycle = Hub != null ? Hub.callLightmapBlending : null;
        if (cycle != null) cycle.ChangeTime(TimeofDay);
    }

    /// <summary>An enemy of the level died. Only the step from one to none raises the all-dead event.</summary>
    public void enemyDead()
    {
        NumOfEnemies--;
        if (NumOfEnemies == 0) Invoke(nameof(RaiseAllDead), CallAlldeadDelay);
    }

    public void RaiseAllDead()
    {
        // A passer-by he punched in the brawl must not turn the won level into a game over under the passed panel.
        guard.Hold();
        heroSafe = true;
        AllDead.Invoke();
    }

    // The scene goes with the move into the hotel (or a restart), and the hero's guard with it.
    public override void OnDestroy()
    {
        guard.Release();
        heroSafe = false;
    }

    /// <summary>The level-clear ending: the hub pays and shows its screen; the next level unlocks in the menu.</summary>
    public void LevelCompleted()
    {
        var hub = Hub;
        if (hub != null) hub.CallLevelClear(LevelClearDelay, Reward, Bonus, Reward + Bonus, Gem);
        GameKeys.LevelClear(GameKeys.LevelIndex.Get() + 1).Set(1);
    }

    /// <summary>The story ending: the completion panel and the reward.</summary>
    public void MissionPassed()
    {
        if (missionCompleted) return;
        missionCompleted = true;
        if (MissionCompletePanel != null) MissionCompletePanel.SetActive(true);
        StoreMenu.changeMoney(StoryReward);
    }

    public void ContinueButton()
    {
        if (continuing) return;
        continuing = true;
        StartCoroutine(ToSecondLevel());
    }

    IEnumerator ToSecondLevel()
    {
        var hub = Hub;
        var m = missionManager;
        if (m != null)
        {
            m.FadeScree();
            if (m.fadeName != null) m.fadeName.Value = HotelTitle;
        }
        if (hub != null && hub.InCar) hub.getOutCar();
        if (missionController != null) missionController.HideUi();
        yield return new WaitForSeconds(1f);

        if (hub == null) yield break;
        var world = hub.GameObject.Scene;
        if (hub.PlayerObject != null && world != null) SceneManager.MoveGameObjectToScene(hub.PlayerObject.GameObject, world);
        // The loads and unloads run on the hub: this scene goes with the unload, and its routines with it.
        if (hub.sceneName.Length > 0) SceneManagment.UnloadScene(hub, hub.sceneName);
        SceneManagment.UnloadScene(hub, GameObject.Scene!.Name);
        Resources.UnloadUnusedAssets();
        var cycle = hub.callLightmapBlending;
        if (cycle != null)
        {
            if (m != null && m.lightingScenario != null) cycle.lightingScenario = m.lightingScenario;
            cycle.StartAgain();
        }
        SceneManagment.LoadSceneAdditive(hub, MissionManager.HotelScene, false);
        string next = m != null && m.MainQuests.Count > 1 ? m.MainQuests[1].SceneNameToLoad : SecondLevelScene;
        if (m != null) m.MainMissionCurrentIndex = 1;
        // The next world start picks the story up here, not at the street fight again.
        GameKeys.LevelIndex.Set(1);
        SceneManager.LoadSceneAsync(next, LoadSceneMode.Additive);
        hub.ChangeTime(0);
        yield return new WaitForSeconds(0.1f);
    }

    public void TutLevel2()
    {
        var hub = Hub;
        if (hub != null && hub.Level2GrappleButon != null) hub.Level2GrappleButon.SetActive(true);
    }

    public void TutLevel3()
    {
        var hub = Hub;
        if (hub != null && hub.Level4PlayerSwapButonTut != null) hub.Level4PlayerSwapButonTut.SetActive(true);
    }

    public void ChangeTime(int t) => Hub?.ChangeTime(t);

    public void StartUpdate()
    {
        var cycle = Hub != null ? Hub.callLightmapBlending : null;
        if (cycle != null) cycle.StopCycle = false;
    }

    /// <summary>No effect: the level does not join the abort event, and hides the Abort button instead.</summary>
    public void Abort() { }
}
