using Tarvo;

/// <summary>
/// A story level's cutscene component: the level's cutscene list (each bound to the hub's virtual camera for
/// on foot, car or bike just before it plays), the fast-forward button with its arrows, hiding and showing the
/// HUD round cutscenes, and the small operations timelines call by signal (time of day, the hero's place, the
/// camera, the route, the city, the music).
/// </summary>
public class MissionController : Script
{
    /// <summary>One cutscene of the level and the view it ends on.</summary>
    public class CutsceneStartEndClass
    {
        public enum CamType { Tps = 0, Car = 1, Bike = 2, none = 3 }

        /// <summary>A label only.</summary>
        public string name = "";
        public CutsceneStartEnd? cutsceneStartEnd;
        /// <summary>Bind and play when selected.</summary>
        public bool atStart;
        public CamType camType;
        /// <summary>The timeline's reference name that receives the virtual camera.</summary>
        public string vrCamId = "";

        public void SelectVrCam()
        {
            if (cutsceneStartEnd == null) return;
            switch (camType)
            {
                case CamType.Car: cutsceneStartEnd.GetCarVRCamera(vrCamId); break;
                case CamType.Tps: cutsceneStartEnd.GetTpsVRCamera(vrCamId); break;
                case CamType.Bike: cutsceneStartEnd.GetBikeVRCamera(vrCamId); break;
            }
        }
    }

    /// <summary>Time scale after each fast-forward tap, by the taps before it.</summary>
    public static readonly float[] TapScales = [3f, 7f, 12f, 1f];

    public List<CutsceneStartEndClass> CutsceneStartEndList = new();
    public CutsceneStartEndClass? currentCutsceneStartEndClass;
    public int tap;
    /// <summary>Optional ground copy of the minimap route.</summary>
    public LineRenderer? Route;
    public Vector3[] pos = [];
    public GameObject?[] Fwd = new GameObject?[4];
    public float x, y;
    public EventTrigger? trigger;

    [NonSerialized] GameObject?[] hiddenHud = [];
    [NonSerialized] bool[] hiddenWasOn = [];
    [NonSerialized] bool hudSnapshot;
    [NonSerialized] readonly List<TimelinePlayer> watched = new();

    static GameController? Hub => GameController.instance;

    public override void Start()
    {
        WatchCutsceneEnds();
        PlayCutscene(0);
        var hub = Hub;
        if (hub != null && hub.MainMissionRoutes != null) hub.MainMissionRoutes.UpdatesPerSecond = 30f;
        if (Route != null) InvokeRepeating(nameof(RouteCHange), 1f, 0.05f);
    }

    public override void OnDestroy()
    {
        foreach (var t in watched)
            if (t != null) t.Stopped -= CutsceneStopped;
        watched.Clear();
    }

    /// <summary>Every cutscene of the list ends at normal speed, whether or not its scene calls <see cref="TimeScaleNormal"/>.</summary>
    void WatchCutsceneEnds()
    {
        foreach (var c in CutsceneStartEndList)
        {
            var t = c.cutsceneStartEnd != null ? c.cutsceneStartEnd.cutscene ?? c.cutsceneStartEnd.GetComponent<TimelinePlayer>() : null;
            if (t == null || watched.Contains(t)) continue;
            watched.Add(t);
            t.Stopped += CutsceneStopped;
        }
    }

    // Only a fast-forward of ours is undone: a pause or slow motion set by others is theirs to end.
    void CutsceneStopped(TimelinePlayer p)
    {
        if (tap != 0) TimeScaleNormal();
    }

    // ---------------------------------------------------------------- cutscenes

    public void PlayCutscene(int i)
    {
        if (i < 0 || i >= CutsceneStartEndList.Count)
        {
            if (CutsceneStartEndList.Count > 0) Debug.LogWarning("PlayCutscene: no cutscene {0} on '{1}'", i, GameObject.Name);
            return;
        }
        currentCutsceneStartEndClass = CutsceneStartEndList[i];
        if (!currentCutsceneStartEndClass.atStart) return;
        currentCutsceneStartEndClass.SelectVrCam();
        var start = currentCutsceneStartEndClass.cutsceneStartEnd;
        var timeline = start != null ? start.cutscene ?? start.GetComponent<TimelinePlayer>() : null;
        if (timeline == null) return;
        StopSlowMotion();
        timeline.Play();
    }

    /// <summary>A cutscene is not watched in slow motion: the hero's slow motion ends as one starts.</summary>
    static void StopSlowMotion()
    {
        var hub = Hub;
        var bt = hub != null && hub.PlayerObject != null ? hub.PlayerObject.GetComponent<BulletTime>() : null;
        if (bt != null && bt.start) bt.BulletTimeButton();
    }

    /// <summary>One tap of the fast-forward button: 3, 7, 12 times the speed, then back to normal.</summary>
    public void SkipCutscene()
    {
        int before = Math.Clamp(tap, 0, TapScales.Length - 1);
        Time.TimeScale = TapScales[before];
        tap = (before + 1) % TapScales.Length;
        int shown = tap == 0 ? 0 : tap + 1;
        for (int i = 0; i < Fwd.Length; i++)
            if (Fwd[i] != null) Fwd[i]!.SetActive(i < shown);
    }

    public void TimeScaleNormal()
    {
        Time.TimeScale = 1f;
        foreach (var a in Fwd)
            if (a != null) a.SetActive(false);
        tap = 0;
    }

    // ---------------------------------------------------------------- HUD

    /// <summary>The HUD and every control canvas hidden; what showed is remembered for <see cref="ShowUi"/>.</summary>
    public void HideUi()
    {
        var hub = Hub;
        if (hub == null) return;
        // A second hide before the show keeps the first picture: by then everything reads hidden.
        if (!hudSnapshot)
        {
            var list = hub.objectsToOff;
            hiddenHud = (GameObject?[])list.Clone();
            hiddenWasOn = new bool[list.Length];
            bool any = false;
            for (int i = 0; i < list.Length; i++)
            {
                hiddenWasOn[i] = list[i] != null && list[i].ActiveSelf;
                any |= hiddenWasOn[i];
            }
            // The HUD was already put away (the mission's start does that): there is no picture to keep.
            hudSnapshot = any;
        }
        hub.ObjOff();
        SetActive(hub.TrevinCanvas, false);
        SetActive(hub.CorvanCanvas, false);
        SetActive(hub.BikeCanvas, false);
    }

    /// <summary>
    /// The HUD back as <see cref="HideUi"/> found it (the pause button, balances, health, store, minimap and HUD
    /// markers), less what the level keeps hidden on purpose, and the current mode's controls.
    /// </summary>
    public void ShowUi()
    {
        var hub = Hub;
        if (hub == null) return;
        if (hudSnapshot)
        {
            for (int i = 0; i < hiddenHud.Length; i++)
                if (hiddenWasOn[i] && hiddenHud[i] != null && !hub.IsHeldHidden(hiddenHud[i]!)) hiddenHud[i]!.SetActive(true);
        }
        else
        {
            foreach (var o in hub.objectsToOff)
                if (o != null && !hub.IsHeldHidden(o)) o.SetActive(true);
        }
        hudSnapshot = false;
        ShowUnlessHeld(hub, hub.MinimapCanvas);
        ShowUnlessHeld(hub, hub.HudManager);
        if (!hub.invehcle) SetActive(hub.TrevinCanvas, true);
        else if (hub.InCar) SetActive(hub.CorvanCanvas, true);
        else if (hub.InBike) SetActive(hub.BikeCanvas, true);
    }

    static void ShowUnlessHeld(GameController hub, GameObject? o)
    {
        if (o != null && !hub.IsHeldHidden(o)) o.SetActive(true);
    }

    // ---------------------------------------------------------------- signals of the timelines

    public void ChangeTime(int t) => Hub?.ChangeTime(t);

    public void CamReset() => Hub?.CamReset();

    public void SetPosX(float v) => Hub?.SetCamePosX(v);

    public void SetPosY(float v) => Hub?.SetCamePosY(v);

    public void ChangeCamDist()
    {
        var store = Hub?.storeMenu;
        if (store != null) store.changeCamDistance();
    }

    public void ChangeCamDistBack()
    {
        var store = Hub?.storeMenu;
        if (store != null) store.changeCamDistanceBack();
    }

    /// <summary>The active hero takes the point's position and rotation.</summary>
    public void SetPlayerPosition(Transform p)
    {
        var hub = Hub;
        if (hub == null || hub.PlayerObject == null || p == null) return;
        Place(hub.PlayerObject, p.Position, p.Rotation);
    }

    /// <summary>Puts a hero somewhere at rest: a character is moved without counting a fall.</summary>
    public static void Place(Transform hero, Vector3 position, Quaternion rotation)
    {
        var motor = hero.GetComponent<ThirdPerson.ThirdPersonMotor>();
        if (motor != null) motor.Teleport(position, rotation);
        else hero.SetPositionAndRotation(position, rotation);
    }

    public void FadeScene()
    {
        var hub = Hub;
        if (hub != null && hub.FadeScene.Length > 0) Cutscenes.Play(hub.FadeScene);
    }

    public void ChangeMainDestinationRoute(Transform p)
    {
        var hub = Hub;
        if (hub != null && hub.MainMissionRoutes != null) hub.MainMissionRoutes.SetDestination(p);
    }

    public void CityToggle(int on) => SetActive(Hub?.OceanCityObj, on != 0);

    public void SetBgm(int on)
    {
        var bgm = Hub?.BGM;
        if (bgm != null) bgm.GameObject.SetActive(on != 0);
    }

    public void ShowHideAlex(int on)
    {
        var hero = SwapPlayer.instance != null ? SwapPlayer.instance.WebBoy : null;
        if (hero == null) return;
        var anim = hero.GetComponent<Animator>();
        if (anim != null && anim.HasParameter("ExitAttack")) anim.SetTrigger("ExitAttack");
        hero.SetActive(on != 0);
    }

    public void ShowHideAngiee(int on) { }

    // ---------------------------------------------------------------- the route on the ground

    /// <summary>The minimap route laid on the ground at the hero's height, for the level's guide line.</summary>
    public void RouteCHange()
    {
        if (Route == null) return;
        var hub = Hub;
        var route = hub != null ? hub.MainMissionRoutes : null;
        int n = route != null && route.Destination != null ? route.PointCount : 0;
        if (pos.Length != n) pos = new Vector3[n];
        if (n > 0) route!.GetPoints(pos);
        float h = hub != null && hub.PlayerObject != null ? hub.PlayerObject.Position.Y + 0.05f : 0.05f;
        for (int i = 0; i < n; i++) pos[i].Y = h;
        Route.PositionCount = n;
        for (int i = 0; i < n; i++) Route.SetPosition(i, pos[i]);
    }

    static void SetActive(GameObject? go, bool on)
    {
        if (go != null) go.SetActive(on);
    }
}
