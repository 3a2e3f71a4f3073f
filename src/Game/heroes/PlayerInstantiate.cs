using System.Reflection;
using Tarvo;

/// <summary>
/// Creates the heroes when the world scene is created: the hero 1 variation chosen in the menu and, when the
/// scene offers one, hero 2 at the same spot. Then wires both into the level: the hub's active hero, the hero
/// swapper, the on-screen buttons, the enter/exit camera, the garages, the cutscene tracks and the dissolve.
/// Runs right after the hub, which claims its instance first because the heroes' components copy it as they are
/// made, and before the rest of the scene wakes, so what wakes next finds the heroes.
/// </summary>
[ExecutionOrder(-999)]
public class PlayerInstantiate : Script
{
    /// <summary>The garage screen's parts of one car, copied into a hero's <see cref="SpawnCar"/>.</summary>
    public class CarList
    {
        public GameObject? CarMeshOnly;
        public GameObject? SelectionImage;
        public GameObject? TickImage;
    }

    public GameObject?[] WebBoyVariations = [];
    public int webboyIndex;
    public GameObject?[] SmasherVariations = [];
    public int SmasherIndex;
    public Transform? instLocation;
    public GameController? gameController;
    public SwapPlayer? swapPlayer;
    public FollowPlayer? followPlayer;
    public ActorTrackGroup[] WebBoyObject = [];
    public ActorTrackGroup[] SmasherObject = [];
    public ActorTrackGroup[] WebBoyMesh = [];
    public GameObject? JumpButon;
    public GameObject? GlideButn;
    public GameObject? FlyButn;
    public Transform? FlycamPoint;
    public GameObject? GrappleBtn;
    public List<CarList> carListsWebBoy = new();
    public List<CarList> carListsSmasher = new();

    public override void Awake()
    {
        // A stored index the list does not have (an older build, a hand-edited store) falls back to the
        // first variation rather than leaving the world without a hero.
        webboyIndex = GameKeys.WebBoy.Get();
        if (webboyIndex < 0 || webboyIndex >= WebBoyVariations.Length || WebBoyVariations[webboyIndex] == null) webboyIndex = 0;
        if (WebBoyVariations.Length == 0 || WebBoyVariations[0] == null)
        {
            Debug.LogError("PlayerInstantiate on '{0}' has no hero 1 to create", GameObject.Name);
            return;
        }
        var at = instLocation != null ? instLocation : Transform;
        var webBoy = Instantiate(WebBoyVariations[webboyIndex]!, at.Position, at.Rotation);
        GameObject? smasher = null;
        if (SmasherIndex >= 0 && SmasherIndex < SmasherVariations.Length && SmasherVariations[SmasherIndex] != null)
            smasher = Instantiate(SmasherVariations[SmasherIndex]!, at.Position, at.Rotation);

        if (gameController != null) gameController.PlayerObject = webBoy.Transform;
        if (swapPlayer != null)
        {
            swapPlayer.WebBoy = webBoy;
            swapPlayer.Smasher = smasher;
        }

        HandOverButtons(webBoy);
        var detector = webBoy.GetComponent<HookGrappleDetector>();
        if (detector != null) detector.Grapplingbutton = GrappleBtn;
        HandOverCamera(webBoy);

        if (smasher != null)
        {
            HandOverButtons(smasher);
            HandOverCamera(smasher);
            CopyCarEntries(smasher, carListsSmasher);
            var things = smasher.GetComponent<SmasherSwapThings>();
            if (things != null && things.SmasherMesh != null)
            {
                Bind(SmasherObject, things.SmasherMesh);
                var brute = things.SmasherMesh.GetComponent<BruteSwap>();
                if (brute != null) brute.Mats = brute.CurrentMaterials();
            }
        }

        CopyCarEntries(webBoy, carListsWebBoy);

        if (followPlayer != null)
        {
            followPlayer.Player = webBoy.Transform;
            followPlayer.RepeatFunc();
        }

        var webBoyThings = webBoy.GetComponent<WebBoySwapThings>();
        if (webBoyThings != null)
        {
            if (webBoyThings.WebBoy3dModel != null) Bind(WebBoyObject, webBoyThings.WebBoy3dModel);
            if (webBoyThings.WebBoyMesh != null)
            {
                Bind(WebBoyMesh, webBoyThings.WebBoyMesh);
                var brute = webBoyThings.WebBoyMesh.GetComponent<BruteSwap>();
                if (brute != null)
                {
                    brute.Mats = brute.CurrentMaterials();
                    brute.WearOriginalMaterials();
                    brute.OriginalMatsBool = true;
                }
            }
        }
    }

    void HandOverButtons(GameObject hero)
    {
        var superHero = hero.GetComponent<SuperHero>();
        if (superHero == null) return;
        superHero.JumpButton1 = JumpButon;
        superHero.JumpButton2 = GlideButn;
        superHero.flybutton = FlyButn;
        superHero.flyingCamPoint = FlycamPoint;
    }

    void HandOverCamera(GameObject hero)
    {
        var enterExit = hero.GetComponent<Ketra_EnterExitPlayer>();
        if (enterExit != null && FlycamPoint != null) enterExit.characterCamera = FlycamPoint.GetComponentInChildren<Camera>(true);
    }

    /// <summary>Entry i of the hero's garage takes the screen parts of entry i of the list; a garage with fewer entries takes what fits.</summary>
    static void CopyCarEntries(GameObject hero, List<CarList> lists)
    {
        var garage = hero.GetComponent<SpawnCar>();
        if (garage == null) return;
        for (int i = 0; i < lists.Count && i < garage.carLists.Count; i++)
        {
            var entry = garage.carLists[i];
            entry.CarMeshOnly = lists[i].CarMeshOnly;
            entry.SelectionImage = lists[i].SelectionImage;
            entry.TickImage = lists[i].TickImage;
        }
    }

    static void Bind(ActorTrackGroup[] groups, Transform actor)
    {
        foreach (var g in groups) g?.SetActor(actor);
    }
}

/// <summary>
/// The tracks of a cutscene timeline that act on one actor. Giving the group its actor binds every one of
/// them: a float track to the actor's component that has that float, any other track to the actor's object.
/// </summary>
public class ActorTrackGroup
{
    public TimelinePlayer? Timeline;
    public string[] Tracks = [];
    public Transform? Actor;

    public void SetActor(Transform actor)
    {
        Actor = actor;
        if (Timeline == null || Timeline.Asset == null) return;
        foreach (var name in Tracks)
        {
            var track = Timeline.Asset.FindTrack(name);
            if (track == null)
            {
                Debug.LogWarning("Cutscene '{0}' has no track '{1}'", Timeline.GameObject.Name, name);
                continue;
            }
            Object? target = track is FloatTrack f ? WithFloat(actor.GameObject, f.Property) : actor.GameObject;
            Timeline.SetBinding(track, target);
        }
    }

    static Component? WithFloat(GameObject go, string name)
    {
        const BindingFlags F = BindingFlags.Instance | BindingFlags.Public;
        foreach (var c in go.AllComponents)
        {
            var t = c.GetType();
            if (t.GetField(name, F)?.FieldType == typeof(float)) return c;
            var p = t.GetProperty(name, F);
            if (p is not null && p.CanWrite && p.PropertyType == typeof(float)) return c;
        }
        return null;
    }
}
