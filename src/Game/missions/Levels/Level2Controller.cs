using System.Collections;
using Packages.Lighting;
using Tarvo;

/// <summary>
/// The second story level, which continues the first: it starts in the hotel, where the conversation plays;
/// leaving the hotel brings the city back and its killing cutscene, then the hero rides the mission car on its
/// turret while the car drives itself across town. The car's health shows in the level's bar; at none the fail
/// camera shows, the game is over and the car blows up. Passing pays 2500, and Continue hands back to free roam
/// with the progress of both levels stored and the game saved.
/// </summary>
public class Level2Controller : Script
{
    public const int StoryReward = 2500;

    public Transform? InstantiatePoint;
    public Transform? OutPoint;
    public MissionManager? missionManager;
    /// <summary>The city's lighting, given back to the day/night cycle when the hero leaves the hotel.</summary>
    public LightingScenario? lightingScenario;
    public Ketra_EnterExitVehicle? vehicle;
    public TimelinePlayer? KillingScene;
    public GameObject? HealthObj;
    public Slider? HealthSlider;
    public VehecleDamage? carDamage;
    public GameObject? MissionFailCam;
    public GameObject? Explosion;
    public static Level2Controller? instance;
    public AudioSource? BGM;
    public GameObject? MissionCompletePanel;
    public MissionController? missionController;
    public GameObject? CarPrefab;
    public Transform? CarPoint;
    /// <summary>The city's lighting scene, loaded again when the hero leaves the hotel.</summary>
    public string citySceneName = "";
    /// <summary>Set by the pass; a second pass (the car arriving twice) pays nothing more.</summary>
    public bool missionPassed;
    /// <summary>Set by the end; a second press of Continue does nothing.</summary>
    public bool ended;
    public bool gameOver;
    /// <summary>The drive is won: the hero, out of the car among the gunmen, takes no hits until the level goes.</summary>
    public bool heroSafe;
    readonly HeroGuard guard = new();

    static GameController? Hub => GameController.instance;

    public override void Start()
    {
        var hub = Hub;
        missionManager = FindObjectOfType<MissionManager>();
        if (instance == null) instance = this;
        SceneManagment.additive2Loaded += CityLoaded;
        if (hub != null && citySceneName.Length == 0) citySceneName = hub.sceneName;

        // Straight from a world start at this level the city is still there and the hotel is not: swap them
        // before the hero is put in the lobby, or he would stand over nothing far out of town.
        if (!SceneManager.GetSceneByName(MissionManager.HotelScene).IsLoaded) StartCoroutine(IntoTheHotel());
        else PutHeroInside();

        if (hub == null) return;
        hub.DontCallPolice = true;
        hub.HoldHidden(hub.HealthObj, true);
        if (HealthSlider != null && carDamage != null)
        {
            HealthSlider.MaxValue = carDamage.vehicleHealth;
            HealthSlider.Value = carDamage.vehicleHealth;
        }
        hub.HoldHidden(hub.Storebutton, true);
        if (hub.GunMenuButton != null) hub.GunMenuButton.Interactable = false;
        if (hub.GunSelectionButn != null) hub.GunSelectionButn.Interactable = false;
        SetActive(hub.MissionPauseButtonObj, true);
        SetActive(hub.pauseButtonObj, false);
        hub.MainMission = true;
        SetActive(hub.AbortButn, false);
        SetActive(hub.RestartButn, false);
        var m = missionManager;
        if (m != null && m.MainQuests.Count > 1 && hub.MissionPauseObjectiveText != null)
            hub.MissionPauseObjectiveText.Value = m.MainQuests[1].missionDiscription;
    }

    public override void OnDestroy()
    {
        SceneManagment.additive2Loaded -= CityLoaded;
        guard.Release();
        heroSafe = false;
        // A level that goes before its end (the world reloaded) leaves the HUD parts it held.
        var hub = Hub;
        if (hub != null && !ended)
        {
            hub.HoldHidden(hub.HealthObj, false);
            hub.HoldHidden(hub.Storebutton, false);
        }
    }

    void PutHeroInside()
    {
        var hub = Hub;
        if (hub == null || hub.PlayerObject == null || InstantiatePoint == null) return;
        MissionController.Place(hub.PlayerObject, InstantiatePoint.Position, hub.PlayerObject.Rotation);
    }

    IEnumerator IntoTheHotel()
    {
        var hub = Hub;
        if (hub == null) yield break;
        // The city may still be on its way in: let it come, then send it away.
        while (SceneManagment.sceneProcessing) yield return null;
        if (citySceneName.Length > 0) SceneManagment.UnloadScene(hub, citySceneName);
        var cycle = hub.callLightmapBlending;
        var m = missionManager;
        if (cycle != null && m != null && m.lightingScenario != null)
        {
            cycle.lightingScenario = m.lightingScenario;
            cycle.StartAgain();
        }
        SceneManagment.LoadSceneAdditive(hub, MissionManager.HotelScene, false);
        while (!SceneManager.GetSceneByName(MissionManager.HotelScene).IsLoaded) yield return null;
        PutHeroInside();
    }

    public override void Update()
    {
        if (carDamage == null) return;
        if (HealthSlider != null) HealthSlider.Value = carDamage.vehicleHealth;
        if (carDamage.vehicleHealth > 0) return;
        SetActive(HealthObj, false);
        var hub = Hub;
        if (hub != null)
        {
            hub.HoldHidden(hub.HealthObj, false);
            SetActive(hub.HealthObj, true);
        }
        PlayerHealthZero();
    }

    public void PlayerHealthZero()
    {
        SetActive(MissionFailCam, true);
        var store = Hub?.storeMenu;
        if (store != null) store.changeCamDistance();
    }

    // ---------------------------------------------------------------- out of the hotel

    public void OutScene()
    {
        StartCoroutine(HotelToCity());
    }

    IEnumerator HotelToCity()
    {
        var hub = Hub;
        var m = missionManager;
        if (m != null) m.FadeScree();
        yield return new WaitForSeconds(1f);
        if (hub == null) yield break;
        var hero = hub.PlayerObject;
        if (hero != null)
        {
            if (hub.GameObject.Scene is { } world) SceneManager.MoveGameObjectToScene(hero.GameObject, world);
            if (OutPoint != null) MissionController.Place(hero, OutPoint.Position, OutPoint.Rotation);
        }
        SceneManager.UnloadSceneAsync(MissionManager.HotelScene);
        yield return Resources.UnloadUnusedAssets();
        var cycle = hub.callLightmapBlending;
        if (cycle != null)
        {
            if (lightingScenario != null) cycle.lightingScenario = lightingScenario;
            cycle.StartAgain();
        }
        if (citySceneName.Length > 0) SceneManagment.LoadSceneAdditive2(hub, citySceneName, false);
        yield return new WaitForSeconds(5f);
        hub.ChangeTime(0);
        yield return new WaitForSeconds(0.1f);
    }

    /// <summary>The city is back: the killing cutscene plays, with its camera bound like the level's others.</summary>
    static void CityLoaded()
    {
        var level = instance;
        if (level == null || level.KillingScene == null) return;
        var mc = level.missionController;
        if (mc != null)
        {
            int i = mc.CutsceneStartEndList.FindIndex(c => c.cutsceneStartEnd != null && ReferenceEquals(c.cutsceneStartEnd.cutscene, level.KillingScene));
            if (i >= 0)
            {
                mc.PlayCutscene(i);
                if (level.KillingScene.IsPlaying) return;
            }
        }
        level.KillingScene.Play();
    }

    // ---------------------------------------------------------------- the drive

    public void EnterCar()
    {
        var hub = Hub;
        if (hub == null || vehicle == null || hub.PlayerObject == null) return;
        hub.player = hub.PlayerObject.GetComponent<Ketra_EnterExitPlayer>();
        hub.vehicle = vehicle;
        hub.getInCar();
        Invoke(nameof(ActiveDelay), 3f);
        SetActive(hub.ExitButtonCar, false);
    }

    /// <summary>The hero shows again, riding; the driving buttons go, the car drives itself.</summary>
    public void ActiveDelay()
    {
        var hub = Hub;
        if (hub != null && hub.player != null) hub.player.GameObject.SetActive(true);
        ToggleCorvanButton(false);
    }

    public void ToggleCorvanButton(bool on)
    {
        var b = Hub?.corvanButns;
        if (b == null) return;
        b.Brake.SetActive(on);
        b.Right.SetActive(on);
        b.Left.SetActive(on);
        b.Gas.SetActive(on);
        b.HandBrake.SetActive(on);
    }

    public void GameOver()
    {
        if (gameOver) return;
        gameOver = true;
        Hub?.CallGameOver();
        Invoke(nameof(ShowExplosion), 2.6f);
    }

    public void ShowExplosion() => SetActive(Explosion, true);

    public void TurretShotOff()
    {
        var hub = Hub;
        if (hub == null) return;
        hub.ShootFalse();
        hub.TurretAimFalse();
        SetActive(hub.crossHair, false);
    }

    public void SetBGVolume(float v)
    {
        if (BGM != null) BGM.Volume = v;
    }

    public void CamBoolTrue()
    {
        var hub = Hub;
        if (hub != null) hub.Level2 = true;
    }

    // ---------------------------------------------------------------- the end

    public void MissionPassed()
    {
        // A wrecked car that still rolls in, or a second arrival, passes nothing.
        if (missionPassed || gameOver) return;
        missionPassed = true;
        guard.Hold();
        heroSafe = true;
        var hub = Hub;
        SetActive(MissionCompletePanel, true);
        StoreMenu.changeMoney(StoryReward);
        if (hub != null && hub.InCar) hub.getOutCar();
        if (missionController != null) missionController.HideUi();
        if (missionManager != null) missionManager.FadeScree();
        if (CarPrefab != null && CarPoint != null) Instantiate(CarPrefab, CarPoint.Position, CarPoint.Rotation);
    }

    public void ContinueButon()
    {
        if (ended || !missionPassed) return;
        ended = true;
        var hub = Hub;
        var m = missionManager;
        if (missionController != null) missionController.ShowUi();
        SetActive(MissionCompletePanel, false);
        if (hub != null)
        {
            var world = hub.GameObject.Scene;
            if (world != null)
            {
                if (hub.PlayerObject != null) SceneManager.MoveGameObjectToScene(hub.PlayerObject.GameObject, world);
                if (hub.CorvanCam != null) SceneManager.MoveGameObjectToScene(hub.CorvanCam.GameObject, world);
            }
            hub.HoldHidden(hub.Storebutton, false);
            SetActive(hub.Storebutton, true);
            hub.DontCallPolice = false;
            hub.HoldHidden(hub.HealthObj, false);
            SetActive(hub.HealthObj, true);
            ToggleCorvanButton(true);
            hub.Level2 = false;
        }
        if (m != null) m.SideMissionActive();
        if (hub != null)
        {
            if (hub.GunMenuButton != null) hub.GunMenuButton.Interactable = true;
            SetActive(hub.MissionPauseButtonObj, false);
            SetActive(hub.pauseButtonObj, true);
            if (hub.GunSelectionButn != null) hub.GunSelectionButn.Interactable = true;
        }
        if (m != null) m.nextMission(3);
        if (hub != null)
        {
            hub.MainMission = false;
            SetActive(hub.ExitButtonCar, true);
        }
        GameKeys.MainCompleted(0).Set(1);
        GameKeys.MainCompleted(1).Set(1);
        // The next world start goes on from the third story mission (its marker in free roam while its scene is not there).
        GameKeys.LevelIndex.Set(2);
        if (GameObject.Scene is { } own) SceneManager.UnloadSceneAsync(own);
        Resources.UnloadUnusedAssets();
        if (hub != null)
        {
            SetActive(hub.AbortButn, true);
            SetActive(hub.RestartButn, true);
            if (hub.saveLoad != null) hub.saveLoad.SaveGame();
            hub.CamReset();
        }
    }

    public void tut1() { }

    static void SetActive(GameObject? go, bool on)
    {
        if (go != null) go.SetActive(on);
    }
}
