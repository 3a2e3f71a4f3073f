using System.Collections;
using System.Globalization;
using Minimap;
using Tarvo;
using ThirdPerson;

/// <summary>
/// Holds the two heroes and swaps between them: a gated, timed swap with its cutscene and dissolve, and the
/// active hero saved with the game and restored when the player continues.
/// Its first frame comes before the hub's, so the hub caches and binds the hero restored here.
/// </summary>
[ExecutionOrder(-1001)]
public class SwapPlayer : Script
{
    public delegate void Switch();

    /// <summary>The swapper of the loaded world; claimed on creation when empty.</summary>
    public static SwapPlayer? instance;

#pragma warning disable CS0067 // joined by a story level; the swap itself does not raise it
    public static event Switch? swap;
#pragma warning restore CS0067

    /// <summary>Effect shown at the heroes' feet after a swap.</summary>
    public GameObject? BuffParticle;
    /// <summary>Hero 1.</summary>
    public GameObject? WebBoy;
    /// <summary>Hero 2, when the level has one.</summary>
    public GameObject? Smasher;
    public ThirdPersonCamera? TpsCam;
    /// <summary>Camera move played at the start of each swap.</summary>
    public TimelinePlayer? CamScene;
    public MiniMapFunctions? miniMapFunctions;
    public MinimapRoute[] minimapRoutes = [];
    public bool WebBoyBool;
    public bool SmasherBool;
    /// <summary>The swap button's pictures: the one of the hero the player can swap to shows.</summary>
    public GameObject? WebBoyImage;
    public GameObject? SmasherImage;
    public Image? BackgroundColorImage;
    /// <summary>Swap button background while hero 2 is active (hero 1's colour).</summary>
    public Color WebBoyColor;
    /// <summary>Swap button background while hero 1 is active (hero 2's colour).</summary>
    public Color SmasherColor;
    public FollowPlayer? followPlayer;
    /// <summary>Names of the swap cutscenes, hero 1 to hero 2 and back.</summary>
    public string WebBoyToMoster = "";
    public string MosterToWebBoy = "";
    /// <summary>Hero 1's own buttons: hidden while hero 2 is active.</summary>
    public GameObject[] buttonsToOff = [];
    /// <summary>Hero 2's own buttons (the rage button): hidden while hero 1 is active, so hero 1 offers no power he lacks.</summary>
    public GameObject[] buttonsToOn = [];
    public GameObject[] buttonsToChangeColor = [];
    public Color ButtonColorRed;
    public Color ButtonColorWhite;
    /// <summary>Each hero's hand already holds every weapon: the inventory binds to those instead of making copies.</summary>
    public bool FirstSwap;

    /// <summary>From a press that started a swap until the swap has played out.</summary>
    [NonSerialized] bool swapping;
    [NonSerialized] bool joinedSave;

    static readonly int SwapId = Animator.StringToHash("Swap"), SwapEndId = Animator.StringToHash("SwapEnd");
    static readonly int GroundedId = Animator.StringToHash("IsGrounded"), GlidingId = Animator.StringToHash("Gliding"), StompId = Animator.StringToHash("Stomp");

    public override void Awake()
    {
        if (instance == null) instance = this;
    }

    public override void Start()
    {
        bool restored = false;
        if (GameKeys.LoadGame.Get())
        {
            Load();
            restored = SmasherBool;
        }
        SaveLoadGame.saveData += Save;
        joinedSave = true;
        if (!restored) SwaptoAlex();
    }

    public override void OnDestroy()
    {
        if (joinedSave) SaveLoadGame.saveData -= Save;
        joinedSave = false;
    }

    /// <summary>Stores which hero is active.</summary>
    public void Save() => GameKeys.AngieeBool.Set(SmasherBool);

    /// <summary>Restores the saved hero; hero 2 only when this level has one.</summary>
    public void Load()
    {
        SmasherBool = GameKeys.AngieeBool.Get() && Smasher != null;
        if (SmasherBool) SwaptoAngie();
    }

    /// <summary>Hero 1 is the active hero, at once.</summary>
    public void SwaptoAlex()
    {
        if (miniMapFunctions != null) miniMapFunctions.playerPos = WebBoy;
        WebBoyBool = true;
        SmasherBool = false;
        ShowSwapTarget(smasherActive: false);
        foreach (var b in buttonsToOn)
            if (b != null) b.SetActive(false);
        RoutesStartAt(WebBoy);
        if (Smasher != null) Smasher.SetActive(false);
        var hub = GameController.instance;
        if (hub != null) hub.SuperheroSriptCaller();
        PoliceChase(WebBoy);
        PoliceStartDelay();
    }

    /// <summary>
    /// Hero 2 is the active hero, at once. It also puts the swap button, the hero buttons and the follower
    /// as a swap to hero 2 leaves them; a continued game would otherwise offer hero 2 as the hero to swap to.
    /// </summary>
    public void SwaptoAngie()
    {
        if (Smasher == null) return;
        Smasher.SetActive(true);
        FollowWithCamera(Smasher);
        var hub = GameController.instance;
        if (hub != null) hub.PlayerObject = Smasher.Transform;
        PoliceChase(Smasher);
        if (miniMapFunctions != null) miniMapFunctions.playerPos = Smasher;
        WebBoyBool = false;
        SmasherBool = true;
        RoutesStartAt(Smasher);
        if (WebBoy != null) WebBoy.SetActive(false);
        ShowSwapTarget(smasherActive: true);
        HeroButtons(smasherActive: true);
        if (followPlayer != null) followPlayer.Player = Smasher.Transform;
        if (hub != null) hub.SuperheroSriptCaller();
        PoliceStartDelay();
    }

    /// <summary>
    /// The swap button. Refused silently while wanted, during a swap or without hero 2; refused with a log
    /// line of the hero's speed unless he stands still on the ground doing nothing else.
    /// </summary>
    public void Swap()
    {
        if (swapping || WebBoy == null || Smasher == null) return;
        var police = PoliceManager.instance;
        if (police != null && police.starStates != PoliceManager.StarStates.nullStar) return;
        var hub = GameController.instance;
        if (hub == null || hub.PlayerObject == null) return;
        // A hero in a car, on a bike or in the helicopter stays who he is until he is out.
        if (hub.invehcle) return;
        if (!CanSwapFrom(hub.PlayerObject.GameObject, out float speed))
        {
            Debug.Log("<color=orange>" + speed.ToString(CultureInfo.InvariantCulture) + "</color>");
            return;
        }
        swapping = true;
        StartCoroutine(SwapRoutine());
    }

    /// <summary>On the ground, not gliding, stomping, on a wall, swinging, zipping, sprinting, rolling or crouching, and all but still.</summary>
    public static bool CanSwapFrom(GameObject hero, out float speed)
    {
        var body = hero.GetComponent<Rigidbody>();
        speed = body != null ? body.Velocity.Length() : 0f;
        var anim = hero.GetComponent<Animator>();
        if (anim == null || !anim.GetBool(GroundedId) || anim.GetBool(GlidingId) || anim.GetBool(StompId)) return false;
        var superHero = hero.GetComponent<SuperHero>();
        if (superHero != null && superHero.startWallRunning) return false;
        var web = superHero != null ? superHero.webBoyActionHandler_ : null;
        if (web != null && (web.swingingMechanism_.isSwinging || web.GraplingVAlues.isGrappling)) return false;
        var cc = hero.GetComponent<ThirdPersonController>();
        if (cc != null && (cc.IsSprinting || cc.IsRolling || cc.IsCrouching)) return false;
        return speed < 0.1f;
    }

    IEnumerator SwapRoutine()
    {
        if (CamScene != null)
        {
            CamScene.Stop();
            CamScene.Play();
        }
        yield return null;

        var webBoy = WebBoy;
        var smasher = Smasher;
        bool toSmasher;
        if (WebBoyBool && webBoy != null && smasher != null) toSmasher = true;
        else if (SmasherBool && webBoy != null && smasher != null) toSmasher = false;
        else
        {
            yield return new WaitForSeconds(2f);
            swapping = false;
            yield break;
        }

        var incoming = toSmasher ? smasher! : webBoy!;
        var outgoing = toSmasher ? webBoy! : smasher!;
        StopMoving(webBoy!);
        StopMoving(smasher!);
        var arrivingPart = toSmasher ? SmasherPart(smasher!) : WebBoyPart(webBoy!);
        if (arrivingPart != null) arrivingPart.GameObject.SetActive(false);
        // Placed before it shows, so its body wakes where the other hero stands.
        incoming.Transform.SetPositionAndRotation(outgoing.Transform.Position, outgoing.Transform.Rotation);
        incoming.SetActive(true);
        PlayCutscene(toSmasher ? WebBoyToMoster : MosterToWebBoy);
        foreach (var hero in new[] { smasher!, webBoy! })
        {
            var anim = hero.GetComponent<Animator>();
            if (anim == null) continue;
            anim.SetTrigger(SwapId);
            anim.SetBool(SwapEndId, true);
        }
        FollowWithCamera(incoming);
        var hub = GameController.instance;
        if (hub != null) hub.PlayerObject = incoming.Transform;
        PoliceChase(incoming);
        if (miniMapFunctions != null) miniMapFunctions.playerPos = incoming;
        WebBoyBool = !toSmasher;
        SmasherBool = toSmasher;
        ShowSwapTarget(toSmasher);
        HeroButtons(toSmasher);
        RoutesStartAt(incoming);
        yield return new WaitForSeconds(1f);

        if (BuffParticle != null)
        {
            BuffParticle.Transform.Position = webBoy!.Transform.Position;
            BuffParticle.SetActive(true);
        }
        if (arrivingPart != null) arrivingPart.GameObject.SetActive(true);
        outgoing.SetActive(false);
        hub = GameController.instance;
        if (hub != null) hub.SuperheroSriptCaller();
        PoliceStartDelay();
        if (followPlayer != null) followPlayer.Player = incoming.Transform;
        yield return new WaitForSeconds(1f);

        foreach (var hero in new[] { webBoy!, smasher! })
        {
            var anim = hero.GetComponent<Animator>();
            if (anim != null) anim.SetBool(SwapEndId, false);
            var cc = hero.GetComponent<HeroController>();
            if (cc != null) cc.ReverseMovementLock();
        }
        yield return new WaitForSeconds(1.7f);

        if (BuffParticle != null) BuffParticle.SetActive(false);
        yield return new WaitForSeconds(2f);
        swapping = false;
    }

    static Transform? SmasherPart(GameObject smasher)
    {
        var things = smasher.GetComponent<SmasherSwapThings>();
        return things != null && things.SmasherMesh != null ? things.SmasherMesh : null;
    }

    static Transform? WebBoyPart(GameObject webBoy)
    {
        var things = webBoy.GetComponent<WebBoySwapThings>();
        return things != null && things.WebBoy3dModel != null ? things.WebBoy3dModel : null;
    }

    static void StopMoving(GameObject hero)
    {
        var body = hero.GetComponent<Rigidbody>();
        if (body != null) body.Velocity = Vector3.Zero;
    }

    static void PlayCutscene(string name)
    {
        if (name.Length > 0) Cutscenes.Play(name);
    }

    /// <summary>The camera goes off, takes the hero and comes on again, so it starts afresh behind him.</summary>
    void FollowWithCamera(GameObject hero)
    {
        if (TpsCam == null) return;
        var cam = TpsCam.GameObject;
        cam.SetActive(false);
        TpsCam.SetMainTarget(hero.Transform);
        cam.SetActive(true);
    }

    /// <summary>The swap button shows the hero the player can swap to, on that hero's colour.</summary>
    void ShowSwapTarget(bool smasherActive)
    {
        if (WebBoyImage != null) WebBoyImage.SetActive(smasherActive);
        if (SmasherImage != null) SmasherImage.SetActive(!smasherActive);
        if (BackgroundColorImage != null) BackgroundColorImage.Color = smasherActive ? WebBoyColor : SmasherColor;
    }

    void HeroButtons(bool smasherActive)
    {
        foreach (var b in buttonsToOff)
            if (b != null) b.SetActive(!smasherActive);
        foreach (var b in buttonsToOn)
            if (b != null) b.SetActive(smasherActive);
        foreach (var b in buttonsToChangeColor)
        {
            var image = b != null ? b.GetComponent<Image>() : null;
            if (image != null) image.Color = smasherActive ? ButtonColorRed : ButtonColorWhite;
        }
    }

    void RoutesStartAt(GameObject? hero)
    {
        var t = hero != null ? hero.Transform : null;
        foreach (var r in minimapRoutes)
            if (r != null) r.StartPoint = t;
    }

    static void PoliceChase(GameObject? hero)
    {
        var police = PoliceManager.instance;
        if (police != null && hero != null) police.Target = hero.Transform;
    }

    static void PoliceStartDelay()
    {
        var police = PoliceManager.instance;
        if (police != null) police.StartDelay();
    }
}
