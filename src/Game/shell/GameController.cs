/*
 * Holds the world scene's shared references and runs its flow from level start to level end. Awake
 * claims the static instance and loads the level, Start binds the hero, and check fills in what is
 * looked up half a second later. The pause, level-clear and game-over screens share one pattern:
 * SetHud, CanvasesOff and VehicleAudio clear the screen, a menu opens and time stops. The ways
 * back set the time scale to 1, and those that return to play rebuild the HUD from the mode flags.
 * Most remaining methods pass a button press on to the bound hero, camera or turret and do nothing
 * when it is missing.
 */
using System.Collections;
using System.Globalization;
using CarPhysics;
using HudMarkers;
using Indicators;
using Minimap;
using Packages.Joystick;
using ThirdPerson;

namespace Tarvo
{
    /// <summary>
    /// The hub of the world scene: starts the level, binds the active hero, pauses and resumes, shows the
    /// level-clear and game-over screens, loads the next scene and forwards the on-screen buttons.
    /// Runs before every other component so the heroes created next find <see cref="instance"/>.
    /// </summary>
    [ExecutionOrder(-1000)]
    public partial class GameController : Script
    {
        public delegate void AbortMission();

        /// <summary>The hub of the loaded world scene; claimed on creation when empty, never cleared.</summary>
        public static GameController? instance;

        /// <summary>Raised when the player aborts a mission.</summary>
        public static event AbortMission? abortMission;

        /// <summary>
        /// Loaded on top of this scene in Awake, unless NotComingFromMenu is set.
        /// </summary>
        public string sceneName = "";
        public bool NotComingFromMenu;
        public GameObject? CarCallButton;
        public GameObject? CarCallTut;
        public AudioSource? collectableSfx;
        public AudioSource? BGM;
        /// <summary>
        /// The hero on foot: the police return to this transform after each ride, and
        /// SuperheroSriptCaller reads the powers from it.
        /// </summary>
        public Transform? PlayerObject;
        public ThirdPersonController? thirdPersonController;
        public Settings? Settings;
        /// <summary>
        /// Both garages are filled by check, 0.5 s after Start, from the two heroes of SwapPlayer.
        /// </summary>
        public SpawnCar? spawnCarAlex;
        public SpawnCar? spawnCarAngiee;
        public StoreMenu? storeMenu;
        public HudWaypointManager? hudManagerScript;
        public SaveLoadGame? saveLoad;
        public GameObject? PlayerSwapButn;
        public Animator? SwapbutnAnimator;
        public GameObject? pauseMenu;
        /// <summary>
        /// What SetHud hides and shows as one group; the four control canvases are handled apart
        /// from it, by mode.
        /// </summary>
        public GameObject[] objectsToOff = [];
        public GameObject? MissionPauseMenu;
        public GameObject? LoadingScreen;
        public Text? MissionPauseObjectiveText;
        public MissionManager? missionManager;
        public GameObject? pauseButtonObj;
        public GameObject? MissionPauseButtonObj;
        public GameObject? MinimapCanvas;
        public GameObject? HudManager;
        public GameObject? GameOverMenu;
        public GameObject? LevelClearMenu;
        public Text? RewardText;
        public Text? BonusText;
        public Text? TotalText;
        public Text? GemText;
        /// <summary>
        /// Set and cleared together with InCar, InBike or InHeli; CurrentModeCanvas relies on that
        /// pairing.
        /// </summary>
        public bool invehcle;
        public OnScreenButton? pitchButn;
        /// <summary>
        /// Parent of the cash pop-ups raised by CollactableTrigger; BulletTab below does the same
        /// for ammunition.
        /// </summary>
        public Transform? MoneyTab;
        public Transform? BulletTab;
        /// <summary>
        /// The vehicle being used, null on foot; VehicleAudio finds the sound to mute through it.
        /// </summary>
        public Transform? currentviehcle;
        public GameObject? AllTraficCarContainer;
        public GameObject? CarEnterButton;
        public Ketra_EnterExitManager? enterExitManager;
        public GameObject? TrevinCanvas;
        public GameObject? CorvanCanvas;
        public CarButtons? corvanButns;
        public Camera? CorvanMainCam;
        public GameObject? CarShootButn;
        public GameObject? AimButn;
        public GameObject? crossHair;
        public bool InCar;
        public Ketra_EnterExitPlayer? player;
        public Ketra_EnterExitPlayer? exitPlayer;
        /// <summary>
        /// The car on offer, which may change at any time; exitVehicle is the one actually entered.
        /// </summary>
        public Ketra_EnterExitVehicle? vehicle;
        public Ketra_EnterExitVehicle? exitVehicle;
        public GameObject? BikeEnterButton;
        public GameObject? BikeCanvas;
        public Vekta.VehicleController? BikeVehicle;
        public Vekta.BikeController? bikeController;
        public GameObject? TpsCam;
        public Vekta.PlayerController? BikeCam;
        public bool InBike;
        public GameObject? HeliEnterButton;
        public GameObject? HeliCanvas;
        public HelicopterController? HeliVehicle;
        public FollowTargetCamera? HeliCamObject;
        public bool InHeli;
        public GameObject? VehcileInstantiateButton;
        /// <summary>
        /// This flag and car tell TrafficButton which kind of traffic vehicle is on offer; each is
        /// cleared once its vehicle is taken.
        /// </summary>
        public bool bike;
        public bool car;
        /// <summary>
        /// The template that TrafficButton copies. TrafficVehicleTransform gives the place and turn
        /// of the copy, and TrafficVehicleToHide is what disappears in exchange.
        /// </summary>
        public GameObject? VechileToInstantiate;
        public Transform? TrafficVehicleTransform;
        public Transform? TrafficVehicleToHide;
        public GameObject? pesenger;
        public MinimapCamera[] minimapCameras = [];
        public MiniMapFunctions? mapFunctions;
        public MinimapRenderer? minimapRenderer;
        /// <summary>
        /// What map and markers follow on foot; CorvanCam takes over in a car and also leads
        /// CurrentTurret to the car.
        /// </summary>
        public Transform? thirdPersonCam;
        public Transform? CorvanCam;
        public GameObject? ExitButtonCar;
        public bool InRampageMission;
        /// <summary>
        /// Chooses which of the mission manager's two indexes MissionRestart uses.
        /// </summary>
        public bool MainMission;
        public Button? GunMenuButton;
        public Button? GunSelectionButn;
        public Light? Sunlight;
        public MinimapRoute? MainMissionRoutes;
        public CallLightmapBlending? callLightmapBlending;
        public bool DontCallPolice;
        public GameObject? HealthObj;
        public bool Level2;
        public GameObject? Storebutton;
        public GameObject? OceanCityObj;
        public GameObject? AbortButn;
        public GameObject? RestartButn;
        public GameObject? MoreMissionPanel;
        public ScrollviewSnapTo? Scroll;
        public RectTransform? GunScrollPanelButn;
        public DamageIndicatorManager? Pim_IndicatorManager;
        public GameObject? reward2xButn;
        public Image? CounterImage;
        public AudioSource? OnSound;
        public AudioSource? OffSound;
        public GameObject? TimeEffectButton;
        public GameObject? TpsVirtualCamera;
        public GameObject? CarVirtualCamera;
        public GameObject? BikeVirtualCamera;
        /// <summary>Name of the fade cutscene played at world start.</summary>
        public string FadeScene = "";
        public SuperHero? SuperHero_;
        public WebBoyActionHandler? WebBoyActionHandler_;
        public GameObject? Level2GrappleButon;
        public GameObject? Level3RageTut;
        public GameObject? Level4PlayerSwapButonTut;
        /// <summary>Total of the last level-clear payment; 0 until the first clear.</summary>
        public int totalRewardToDouble;
        public Joystick? joystick;
        public TouchPad? touchpad;

        // ---------------------------------------------------------------- world start

        public override void Awake()
        {
            if (instance == null) instance = this;
            // The instance is claimed before this return, so other components find the hub even
            // when no level is started here.
            if (NotComingFromMenu) return;
            SceneManagment.LoadSceneAdditive(this, sceneName, false);
            if (FadeScene.Length > 0) Cutscenes.Play(FadeScene);
            int index = GameKeys.LevelIndex.Get();
            // Only an index below 6 starts a level. NextLevel counts up without a limit, so after
            // level 5 the index is 6 and the world loads with no level begun.
            if (index < 6 && missionManager != null) missionManager.StartLevel(index);
        }

        public override void Start()
        {
            Application.TargetFrameRate = 60;
            // The manager may not exist yet: the accessor makes one, which takes the heroes and cars already awake.
            enterExitManager = Ketra_EnterExitManager.Instance;
            // Only read when PlayerObject is set; otherwise the field keeps the value it had.
            if (PlayerObject != null) thirdPersonController = PlayerObject.GetComponent<ThirdPersonController>();
            Invoke(nameof(check), 0.5f);
            if (Settings != null) Settings.inti();
            // Binds the powers once at the start. It has to run again whenever PlayerObject
            // changes, or the power buttons still reach the earlier hero.
            SuperheroSriptCaller();
        }

        /// <summary>0.5 s after the first frame: the traffic container and both heroes' garages.</summary>
        public void check()
        {
            // The result replaces the field even when nothing is found; it is then null, and
            // TrafficOff and TrafficOn do nothing.
            AllTraficCarContainer = GameObject.Find("TrafficCarsContainer");
            var swap = SwapPlayer.instance;
            if (swap == null) return;
            if (swap.WebBoy != null) spawnCarAlex = swap.WebBoy.GetComponent<SpawnCar>();
            if (swap.Smasher != null) spawnCarAngiee = swap.Smasher.GetComponent<SpawnCar>();
        }

        /// <summary>Binds the active hero's power and web-swing components.</summary>
        public void SuperheroSriptCaller()
        {
            // With no hero, or one without a SuperHero, both fields become null, so nothing stays
            // bound to an earlier hero and the power buttons do nothing.
            SuperHero_ = PlayerObject != null ? PlayerObject.GetComponent<SuperHero>() : null;
            WebBoyActionHandler_ = SuperHero_ != null ? SuperHero_.webBoyActionHandler_ : null;
            if (Pim_IndicatorManager != null) Pim_IndicatorManager.LocalPlayer = PlayerObject;
        }

        public override void Update()
        {
            // Polled each frame; only the value 3 is acted on, and others are left in the key
            // untouched.
            if (GameKeys.Reward.Get() != 3) return;
            // LevelClearRoutine has already paid the total once, so paying it again makes it
            // double. With a total of 500, 500 more is paid here and the text shows 1000. Before
            // the first clear the total is 0 and nothing is added.
            StoreMenu.changeMoney(totalRewardToDouble);
            if (TotalText != null) TotalText.Value = (totalRewardToDouble * 2).ToString(CultureInfo.InvariantCulture);
            if (reward2xButn != null) reward2xButn.SetActive(false);
            // Resetting the key is what limits the payment to one; left at 3 it would pay again in
            // the next frame.
            GameKeys.Reward.Set(0);
        }

        // ---------------------------------------------------------------- HUD

        /// <summary>The control canvas of the current mode: on foot, car, bike, helicopter.</summary>
        public GameObject? CurrentModeCanvas()
        {
            // On foot is tested first. The final null is reached only if invehcle is set without a
            // mode flag, and then ModeCanvasOn shows nothing.
            if (!invehcle) return TrevinCanvas;
            if (InCar) return CorvanCanvas;
            if (InBike) return BikeCanvas;
            if (InHeli) return HeliCanvas;
            return null;
        }

        void SetHud(bool on)
        {
            // Hiding applies to the whole group, while showing passes over the parts held by
            // HoldHidden, so no way back to play reveals them early.
            foreach (var o in objectsToOff)
                if (o != null && !(on && IsHeldHidden(o))) o.SetActive(on);
        }

        /// <summary>
        /// Switches all four off without asking for the mode, so a canvas left on by mistake goes
        /// too.
        /// </summary>
        void CanvasesOff()
        {
            if (CorvanCanvas != null) CorvanCanvas.SetActive(false);
            if (TrevinCanvas != null) TrevinCanvas.SetActive(false);
            if (BikeCanvas != null) BikeCanvas.SetActive(false);
            if (HeliCanvas != null) HeliCanvas.SetActive(false);
        }

        void ModeCanvasOn()
        {
            var c = CurrentModeCanvas();
            if (c != null) c.SetActive(true);
        }

        /// <summary>The current vehicle's audio root on or off; nothing without one.</summary>
        void VehicleAudio(bool on)
        {
            if (currentviehcle == null) return;
            var settings = currentviehcle.GetComponent<CorvanCamSettings>();
            if (settings != null && settings.AllAudioSource != null) settings.AllAudioSource.SetActive(on);
        }

        /// <summary>
        /// Clears the screen without a pause: time runs on and the vehicle keeps its sound.
        /// </summary>
        public void ObjOff()
        {
            SetHud(false);
            CanvasesOff();
        }

        /// <summary>
        /// Counterpart of ObjOff. The canvas is picked by the mode at this moment, so a change of
        /// mode in between is respected.
        /// </summary>
        public void ObjOn()
        {
            SetHud(true);
            ModeCanvasOn();
        }

        public void PauseButton()
        {
            SetHud(false);
            // The sound is switched off separately because stopping time does not switch off the
            // vehicle's audio objects.
            VehicleAudio(false);
            CanvasesOff();
            if (pauseMenu != null) pauseMenu.SetActive(true);
            // The time scale is global and stays at 0 until Resume or one of the scene-loading
            // methods sets it back to 1.
            Time.TimeScale = 0f;
        }

        public void Resume()
        {
            // Shows the whole group, not just what was visible before the pause; a part that must
            // stay hidden has to be held with HoldHidden.
            SetHud(true);
            VehicleAudio(true);
            ModeCanvasOn();
            if (pauseMenu != null) pauseMenu.SetActive(false);
            Time.TimeScale = 1f;
        }

        /// <summary>
        /// Same steps as PauseButton but with the mission's own menu, so it has to be closed by
        /// MissionResume, MissionRestart or MissionAbort.
        /// </summary>
        public void MissionPauseButton()
        {
            SetHud(false);
            VehicleAudio(false);
            if (MissionPauseMenu != null) MissionPauseMenu.SetActive(true);
            CanvasesOff();
            Time.TimeScale = 0f;
        }

        public void MissionResume()
        {
            SetHud(true);
            VehicleAudio(true);
            ModeCanvasOn();
            if (MissionPauseMenu != null) MissionPauseMenu.SetActive(false);
            Time.TimeScale = 1f;
        }

        public void MissionRestart()
        {
            if (MissionPauseMenu != null) MissionPauseMenu.SetActive(false);
            // Time runs again before the restart coroutine begins, so its waits are not held up by
            // the pause.
            Time.TimeScale = 1f;
            // RestartMission returns a coroutine, which the hub runs itself. The index is read
            // now: MainMissionCurrentIndex for a main mission, currentIndex for any other.
            if (missionManager != null)
                StartCoroutine(missionManager.RestartMission(MainMission ? missionManager.MainMissionCurrentIndex : missionManager.currentIndex));
            VehicleAudio(true);
        }

        public void MissionAbort()
        {
            if (MissionPauseMenu != null) MissionPauseMenu.SetActive(false);
            Time.TimeScale = 1f;
            // With no subscriber nothing is called. The event is static, so a subscriber stays
            // attached across scene loads until it removes itself.
            abortMission?.Invoke();
            // Each manager is told only if one exists, so an abort works whichever kind of mission
            // is running.
            if (RaceComplete.instance != null) RaceComplete.instance.Abort();
            if (RampageLevelManager.instance != null) RampageLevelManager.instance.Abort();
            if (ZombieLevelManager.instance != null) ZombieLevelManager.instance.Abort();
            // The HUD comes back after the event and the Abort calls, so the state set here is the
            // last one written.
            SetHud(true);
            VehicleAudio(true);
            ModeCanvasOn();
        }

        // ---------------------------------------------------------------- level end

        public void CallLevelClear(float Delay, int reward, int bonus, int total, int gem)
            => StartCoroutine(LevelClearRoutine(Delay, reward, bonus, total, gem));

        IEnumerator LevelClearRoutine(float delay, int reward, int bonus, int total, int gem)
        {
            // Nothing is hidden or paid until the delay is over, so the player can still move
            // about and the money arrives together with the screen.
            yield return new WaitForSeconds(delay);
            SetHud(false);
            VehicleAudio(false);
            CanvasesOff();
            if (LevelClearMenu != null) LevelClearMenu.SetActive(true);
            // The four numbers are shown as given. The total is not worked out from reward and
            // bonus, so the caller must pass figures that agree.
            SetNumber(RewardText, reward);
            SetNumber(BonusText, bonus);
            SetNumber(TotalText, total);
            SetNumber(GemText, gem);
            // Only total and gem are paid out; reward and bonus are just displayed.
            StoreMenu.changeMoney(total);
            StoreMenu.changeGem(gem);
            // Kept for Update, which pays this amount a second time when the Reward key becomes 3.
            totalRewardToDouble = total;
            Time.TimeScale = 0f;
        }

        static void SetNumber(Text? t, int n)
        {
            if (t != null) t.Value = n.ToString(CultureInfo.InvariantCulture);
        }

        public void CallGameOver() => StartCoroutine(GameOverRoutine());

        IEnumerator GameOverRoutine()
        {
            // HUD and canvases go at once, so the player has no buttons during the 3 s before the
            // menu.
            SetHud(false);
            CanvasesOff();
            yield return new WaitForSeconds(3f);
            // The vehicle is heard through those 3 s and falls silent only as the menu opens and
            // time stops.
            VehicleAudio(false);
            if (GameOverMenu != null) GameOverMenu.SetActive(true);
            Time.TimeScale = 0f;
        }

        public void Restart()
        {
            if (LoadingScreen != null) LoadingScreen.SetActive(true);
            // Tells the next world to restore saved state; CallLightmapBlending, for one, loads
            // its time of day when this is set. LevelIndex is unchanged, so the same level starts
            // again.
            GameKeys.LoadGame.Set(true);
            SceneManager.LoadSceneAsync("Gameplay");
            // The time scale outlives the scene, and the menus leave it at 0; without this line
            // the new scene would start frozen.
            Time.TimeScale = 1f;
        }

        public void NextLevel()
        {
            if (LoadingScreen != null) LoadingScreen.SetActive(true);
            // Written before the load is requested, because Awake of the new scene reads it to
            // choose the level: 2 becomes 3.
            GameKeys.LevelIndex.Set(GameKeys.LevelIndex.Get() + 1);
            SceneManager.LoadSceneAsync("Gameplay");
            Resources.UnloadUnusedAssets();
            Time.TimeScale = 1f;
        }

        /// <summary>
        /// Writes no key, so the level index stays as it is for the next visit to the world.
        /// </summary>
        public void Home()
        {
            if (LoadingScreen != null) LoadingScreen.SetActive(true);
            SceneManager.LoadSceneAsync("MainMenu");
            Time.TimeScale = 1f;
        }

        public void TimeScale(float scale) => Time.TimeScale = scale;

        // ---------------------------------------------------------------- forwarders

        public void TrafficOff()
        {
            if (AllTraficCarContainer != null) AllTraficCarContainer.SetActive(false);
        }

        public void TrafficOn()
        {
            if (AllTraficCarContainer != null) AllTraficCarContainer.SetActive(true);
        }

        /// <summary>
        /// The value is in blend-time units and not hours: with the cycle length of 1200, 600 is
        /// halfway through.
        /// </summary>
        public void ChangeTime(int Time)
        {
            if (callLightmapBlending != null) callLightmapBlending.ChangeTime(Time);
        }

        /// <summary>
        /// Looked up at each call, so a replaced TpsCam is picked up; without the object or its
        /// camera component the three callers below do nothing.
        /// </summary>
        ThirdPersonCamera? TpsCamera => TpsCam != null ? TpsCam.GetComponent<ThirdPersonCamera>() : null;

        public void CamReset() => TpsCamera?.CamReset();
        public void SetCamePosX(float pos) => TpsCamera?.SetLookX(pos);
        public void SetCamePosY(float pos) => TpsCamera?.SetLookY(pos);

        public void SpawnCar()
        {
            var swap = SwapPlayer.instance;
            if (swap == null) return;
            // The active hero decides whose garage is used, and WebBoy is asked first. Before
            // check has filled the garages a press may find none and is ignored.
            if (swap.WebBoy != null && swap.WebBoy.ActiveInHierarchy) { if (spawnCarAlex != null) spawnCarAlex.CallCar(); }
            else if (swap.Smasher != null && swap.Smasher.ActiveInHierarchy) { if (spawnCarAngiee != null) spawnCarAngiee.CallCar(); }
        }

        public void MoveToEnemy()
        {
            // Like the two methods after it, reaches the hero bound by the last
            // SuperheroSriptCaller.
            if (SuperHero_ != null) SuperHero_.StartMoveToEnemy();
        }

        public void Gliding()
        {
            if (SuperHero_ != null) SuperHero_.Gliding();
        }

        public void RagePowerCall()
        {
            if (SuperHero_ != null) SuperHero_.RagePowerCall();
        }

        public void StartGrapple()
        {
            // Press and release are separate calls: StopGrapple has to follow StartGrapple, just
            // as StopSwinging follows StartSwinging.
            if (WebBoyActionHandler_ != null) WebBoyActionHandler_.GrapplePointerDown();
        }

        public void StopGrapple()
        {
            if (WebBoyActionHandler_ != null) WebBoyActionHandler_.GrapplPointerUP();
        }

        public void StartSwinging()
        {
            if (WebBoyActionHandler_ != null) WebBoyActionHandler_.SwingPointerDown();
        }

        public void StopSwinging()
        {
            if (WebBoyActionHandler_ != null) WebBoyActionHandler_.SwingPointerUP();
        }

        /// <summary>The turret of the car the car camera follows, when there is one.</summary>
        MoveTurrent? CurrentTurret()
        {
            // Goes from the camera to its PlayerCar, then to that car's settings and turret. A gap
            // at any step gives null, and the four turret buttons below then do nothing.
            if (CorvanCam == null) return null;
            var cam = CorvanCam.GetComponent<CarCamera>();
            if (cam == null || cam.PlayerCar == null) return null;
            var settings = cam.PlayerCar.GetComponent<CorvanCamSettings>();
            return settings != null && settings.Turret != null ? settings.Turret : null;
        }

        public void CarTurretAimOn() => CurrentTurret()?.Aim();
        public void ShootStart() => CurrentTurret()?.ShootTrue();
        public void ShootFalse() => CurrentTurret()?.ShootFalse();
        public void TurretAimFalse() => CurrentTurret()?.AimFalse();

        /// <summary>
        /// Additive, so the world scene and this hub stay loaded underneath.
        /// </summary>
        public void loadCutscene() => SceneManager.LoadSceneAsync("Level 1", LoadSceneMode.Additive);

        public void BuyButnOnTUT()
        {
            // Counts only while the tutorial key is 1, and moves the step from 0 to 1 once; later
            // presses, or a step already further on, change nothing.
            if (GameKeys.Level3TutActivate.Get() == 1 && GameKeys.Level3BuybutnTut.Get() == 0) GameKeys.Level3BuybutnTut.Set(1);
        }

        public void BackButnTUT()
        {
            // Same rule as for the buy button, with a key of its own, so the two steps are
            // recorded independently of each other.
            if (GameKeys.Level3TutActivate.Get() == 1 && GameKeys.Level3BackbutnTut.Get() == 0) GameKeys.Level3BackbutnTut.Set(1);
        }

        /// <summary>Rewards come from outside the game through the "Reward" preference.</summary>
        public void RateUs() { }

        public void ShowRewardAd(int value) { }

        public void debug(string msg, string color) { }
    }
}
