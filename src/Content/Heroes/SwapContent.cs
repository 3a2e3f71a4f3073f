using Content.Figures;
using Content.Scenes;
using Content.Screens;
using Tarvo;
using ThirdPerson;

namespace Content.Heroes;

/// <summary>
/// The world's hero spawner and hero swapper with everything they use: both heroes' templates with the parts
/// the swap shows, hides and dissolves, the orbit camera and its swap move, the two swap cutscenes, the swap
/// button with its pictures and blink, the buttons handed to the heroes and the burst shown after a swap.
/// </summary>
public static class SwapContent
{
    public const string ToSmasherCutscene = "WebBoyToMoster", ToWebBoyCutscene = "MosterToWebBoy";
    public const string WebBoyModelTrack = "WebBoy Model", WebBoyDissolveTrack = "WebBoy Dissolve";
    public const string SmasherMeshTrack = "Smasher Mesh", SmasherDissolveTrack = "Smasher Dissolve";

    /// <summary>Tint of the hero buttons while hero 2 is active, and their own colour.</summary>
    public static readonly Color ButtonRed = new(1f, 0.32f, 0.26f, 0.4f);
    public static readonly Color ButtonWhite = Ui.RoundButtonColor;

    public static PlayerInstantiate Build(GameController hub, Transform spawn)
    {
        // The two heroes stand in one spot while they swap; their bodies must not push each other apart.
        Physics.IgnoreLayerCollision(HeroLayers.Player, HeroLayers.Player);

        var swap = hub.GameObject.AddComponent<SwapPlayer>();
        var spawner = spawn.GameObject.AddComponent<PlayerInstantiate>();
        spawn.GameObject.AddComponent<HoldHeroesForGround>().swapPlayer = swap;
        spawner.instLocation = spawn;
        spawner.gameController = hub;
        spawner.swapPlayer = swap;
        var variations = new GameObject?[HeroTemplates.Hero1Variations.Length];
        for (int i = 0; i < variations.Length; i++) variations[i] = Prepared(HeroTemplates.Template(HeroKind.Hero1, i), HeroKind.Hero1);
        spawner.WebBoyVariations = variations;
        spawner.SmasherVariations = [Prepared(HeroTemplates.Template(HeroKind.Hero2), HeroKind.Hero2)];
        spawner.SmasherIndex = 0;

        var follower = new GameObject("Player Follower").AddComponent<FollowPlayer>();
        spawner.followPlayer = follower;
        swap.followPlayer = follower;

        if (hub.TpsCam != null)
        {
            swap.TpsCam = OrbitCamera(hub.TpsCam);
            // Flight steers by the camera's pitch, and the camera is the hero's own while he walks.
            spawner.FlycamPoint = hub.TpsCam.Transform;
            swap.CamScene = CameraMove(hub.TpsCam);
        }

        var canvas = hub.TrevinCanvas != null ? hub.TrevinCanvas.Transform : null;
        if (canvas != null)
        {
            spawner.JumpButon = Hud(canvas, "Jump Button");
            spawner.GlideButn = Hud(canvas, "Glide Button");
            spawner.FlyButn = FlyButton(canvas);
            spawner.GrappleBtn = Hud(canvas, "Grapple Button");
            // The grapple target detector alone shows and hides the Grapple button.
            swap.buttonsToOff = Present(Hud(canvas, "Swing Button"));
            swap.buttonsToOn = Present(Hud(canvas, "Rage Button"));
            swap.buttonsToChangeColor = Present(spawner.JumpButon, Hud(canvas, "Attack Button"), spawner.GlideButn, spawner.FlyButn,
                Hud(canvas, "Rage Button"), Hud(canvas, "Move To Enemy Button"), Hud(canvas, "Car Call Button"));
        }
        swap.ButtonColorRed = ButtonRed;
        swap.ButtonColorWhite = ButtonWhite;
        if (hub.PlayerSwapButn != null) SwapButton(hub, swap, hub.PlayerSwapButn);

        Cutscenes(swap, spawner);
        swap.BuffParticle = Buff();
        swap.miniMapFunctions = hub.mapFunctions;
        swap.minimapRoutes = hub.MainMissionRoutes != null ? [hub.MainMissionRoutes] : [];
        return spawner;
    }

    // ---------------------------------------------------------------- heroes

    /// <summary>
    /// Gives a hero template the parts the swap works on: the figure hangs from its hips, so the hips are
    /// both the model and the mesh. Templates live for the whole run; a second world finds them ready.
    /// </summary>
    public static GameObject Prepared(GameObject template, HeroKind kind)
    {
        var figure = template.GetComponent<HumanoidFigure>()!;
        var mesh = figure.GetBone(HumanBone.Hips)!;
        var brute = mesh.GetComponent<BruteSwap>() ?? mesh.GameObject.AddComponent<BruteSwap>();
        if (kind == HeroKind.Hero1)
        {
            if (template.GetComponent<WebBoySwapThings>() != null) return template;
            var things = template.AddComponent<WebBoySwapThings>();
            things.WebBoy3dModel = mesh;
            things.WebBoyMesh = mesh;
            things.Spine = figure.GetBone(HumanBone.Spine);
            var renderers = brute.Renderers();
            brute.MatsOriginal = new Material[renderers.Length];
            for (int i = 0; i < renderers.Length; i++) brute.MatsOriginal[i] = renderers[i].SharedMaterial ?? Primitives.MaterialFor(Color.White);
        }
        else if (template.GetComponent<SmasherSwapThings>() == null)
        {
            template.AddComponent<SmasherSwapThings>().SmasherMesh = mesh;
        }
        return template;
    }

    static ThirdPersonCamera OrbitCamera(GameObject camera)
    {
        var free = camera.GetComponent<FreeCamera>();
        if (free != null) free.Enabled = false;
        var tp = camera.GetComponent<ThirdPersonCamera>() ?? camera.AddComponent<ThirdPersonCamera>();
        tp.CullingLayer = HeroLayers.CameraBlockers;
        return tp;
    }

    // ---------------------------------------------------------------- cutscenes

    /// <summary>
    /// Hero 1 to hero 2: hero 2 stands up out of the dissolve while hero 1 fades from view halfway. Back: hero 2
    /// dissolves away and hero 1 appears halfway. Hero 1 wears his own materials, so his track moves nothing.
    /// </summary>
    static void Cutscenes(SwapPlayer swap, PlayerInstantiate spawner)
    {
        var root = new GameObject("Swap Cutscenes");
        var sequencer = root.AddComponent<CutsceneSequencer>();

        var toSmasher = new TimelineAsset(ToSmasherCutscene, 1.6f);
        toSmasher.AddTrack(new ActivationTrack { Name = SmasherMeshTrack, AfterPlayback = PostPlayback.Active }).AddClip(0f, 1.6f);
        toSmasher.AddTrack(new FloatTrack(nameof(BruteSwap.DisolveValue)) { Name = SmasherDissolveTrack }).AddClip(0f, 1.6f, new(0f, 1f), new(1f, 0f));
        toSmasher.AddTrack(new ActivationTrack { Name = WebBoyModelTrack, AfterPlayback = PostPlayback.LeaveAsIs }).AddClip(0f, 0.5f);

        var toWebBoy = new TimelineAsset(ToWebBoyCutscene, 1.6f);
        toWebBoy.AddTrack(new FloatTrack(nameof(BruteSwap.DisolveValue)) { Name = SmasherDissolveTrack }).AddClip(0f, 1.6f, new(0f, 0f), new(0.9f, 1f));
        toWebBoy.AddTrack(new ActivationTrack { Name = WebBoyModelTrack, AfterPlayback = PostPlayback.Active }).AddClip(0.45f, 1.15f);
        toWebBoy.AddTrack(new FloatTrack(nameof(BruteSwap.DisolveValue)) { Name = WebBoyDissolveTrack }).AddClip(0f, 1.6f, new(0f, 1f), new(0.9f, 0f));

        var toSmasherPlayer = Timeline(root.Transform, toSmasher);
        var toWebBoyPlayer = Timeline(root.Transform, toWebBoy);
        sequencer.Add(ToSmasherCutscene, toSmasherPlayer);
        sequencer.Add(ToWebBoyCutscene, toWebBoyPlayer);
        swap.WebBoyToMoster = ToSmasherCutscene;
        swap.MosterToWebBoy = ToWebBoyCutscene;

        spawner.WebBoyObject = [Group(toSmasherPlayer, WebBoyModelTrack), Group(toWebBoyPlayer, WebBoyModelTrack)];
        spawner.SmasherObject = [Group(toSmasherPlayer, SmasherMeshTrack, SmasherDissolveTrack), Group(toWebBoyPlayer, SmasherDissolveTrack)];
        spawner.WebBoyMesh = [Group(toWebBoyPlayer, WebBoyDissolveTrack)];
    }

    static TimelinePlayer Timeline(Transform parent, TimelineAsset asset)
    {
        var player = new GameObject(asset.Name + " Timeline", parent).AddComponent<TimelinePlayer>();
        player.Asset = asset;
        return player;
    }

    static ActorTrackGroup Group(TimelinePlayer timeline, params string[] tracks) => new() { Timeline = timeline, Tracks = tracks };

    /// <summary>The camera closes in on the heroes while they swap and eases back.</summary>
    static TimelinePlayer CameraMove(GameObject camera)
    {
        var dolly = camera.GetComponent<SwapCameraDolly>() ?? camera.AddComponent<SwapCameraDolly>();
        var asset = new TimelineAsset("Swap Camera", 3f);
        var track = asset.AddTrack(new FloatTrack(nameof(SwapCameraDolly.Amount)) { Name = "Dolly" });
        track.AddClip(0f, 3f, new(0f, 0f), new(0.6f, 1f), new(2f, 1f), new(2.9f, 0f));
        var player = new GameObject("Swap Camera Timeline").AddComponent<TimelinePlayer>();
        player.Asset = asset;
        player.SetBinding(track, dolly);
        return player;
    }

    static GameObject Buff()
    {
        var go = new GameObject("Buff Particle");
        var ps = go.AddComponent<ParticleSystem>();
        go.Transform.Rotation = Quat.Euler(-90, 0, 0);
        ps.Shape = ParticleSystemShape.Cone;
        ps.ShapeRadius = 0.6f;
        ps.ShapeAngle = 20f;
        ps.RateOverTime = 70f;
        ps.Bursts = [new ParticleBurst(0f, 40)];
        ps.StartLifetime = new MinMaxCurve(0.6f, 1.3f);
        ps.StartSpeed = new MinMaxCurve(1.2f, 3f);
        ps.StartSize = new MinMaxCurve(0.04f, 0.1f);
        ps.StartColor = new MinMaxGradient(new Color(1f, 0.8f, 0.3f), new Color(0.5f, 0.95f, 1f));
        ps.EndColor = new Color(1f, 1f, 1f, 0f);
        ps.Additive = true;
        ps.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.MaxParticles = 300;
        go.SetActive(false);
        return go;
    }

    // ---------------------------------------------------------------- HUD

    /// <summary>A HUD object by name under the canvas; a missing one is reported, not fatal.</summary>
    static GameObject? Hud(Transform canvas, string name)
    {
        var found = FindDeep(canvas, name);
        if (found == null) Debug.LogError("The HUD has no '{0}'", name);
        return found;
    }

    static GameObject? FindDeep(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.GameObject.Name == name) return c.GameObject;
            var deeper = FindDeep(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    static GameObject[] Present(params GameObject?[] objects) => objects.Where(o => o != null).Select(o => o!).ToArray();

    /// <summary>The fly button stands where the jump button is: a flying hero shows it in the jump button's place.</summary>
    static GameObject FlyButton(Transform canvas)
    {
        var fly = Ui.TapButton(canvas, "Fly Button", "FLY", Ui.BottomRight, new Vector2(-40, 40), 100, null, null);
        Ui.Bind(fly, "Fly");
        fly.GameObject.SetActive(false);
        return fly.GameObject;
    }

    /// <summary>
    /// The swap button: it swaps, shows a picture of the hero to swap to on that hero's colour, and blinks
    /// while its animator's "Blink" is set.
    /// </summary>
    static void SwapButton(GameController hub, SwapPlayer swap, GameObject button)
    {
        var b = button.GetComponent<Button>();
        if (b != null) b.OnClick.AddCall(swap, nameof(SwapPlayer.Swap));
        swap.BackgroundColorImage = button.GetComponent<Image>();

        var webBoy = HeroTemplates.Hero1Variations[Math.Clamp(GameKeys.WebBoy.Get(), 0, HeroTemplates.Hero1Variations.Length - 1)].Colors;
        var smasher = HeroTemplates.Hero2Look.Colors;
        swap.WebBoyColor = WithAlpha(webBoy.Top, 0.55f);
        swap.SmasherColor = WithAlpha(smasher.Top, 0.55f);
        swap.WebBoyImage = Picture(button.Transform, "WebBoy Image", webBoy.Top, webBoy.Accent, crest: false);
        swap.SmasherImage = Picture(button.Transform, "Smasher Image", smasher.Skin, smasher.Accent, crest: true);
        swap.WebBoyImage.SetActive(false);

        // The caption moves under the picture.
        var caption = button.Transform.Find("Text");
        if (caption != null)
        {
            var rt = RectTransform.Of(caption.GameObject).Anchor(new Vector2(0, 0.04f), new Vector2(1, 0.36f));
            rt.OffsetMin = Vector2.Zero;
            rt.OffsetMax = Vector2.Zero;
        }

        var animator = button.GetComponent<Animator>() ?? button.AddComponent<Animator>();
        animator.Controller = BlinkController();
        hub.SwapbutnAnimator = animator;
    }

    /// <summary>A hero's head: the cowl or skin, an eye band, and for hero 2 the crest on top.</summary>
    static GameObject Picture(Transform button, string name, Color head, Color accent, bool crest)
    {
        var face = Ui.Panel(button, name, Ui.Center, new Vector2(0, 9), new Vector2(40, 40), head, DefaultSprites.Circle);
        face.Type = ImageType.Simple;
        face.RaycastTarget = false;
        var eyes = Ui.Panel(face.Transform, "Eyes", Ui.Center, new Vector2(0, 3), new Vector2(28, 7), accent);
        eyes.RaycastTarget = false;
        if (crest)
        {
            var top = Ui.Panel(face.Transform, "Crest", Ui.Center, new Vector2(0, 19), new Vector2(7, 12), accent);
            top.RaycastTarget = false;
        }
        face.Transform.SetAsFirstSibling();
        return face.GameObject;
    }

    static Color WithAlpha(Color c, float a) => new(c.R, c.G, c.B, a);

    static AnimatorController? blink;

    static AnimatorController BlinkController()
    {
        if (blink != null) return blink;
        var c = new AnimatorController("Swap Button");
        c.AddBool("Blink");
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", 1f, loop: true);
        var pulse = layer.AddState("Blink", 0.6f, loop: true);
        pulse.AddBehaviour(new BlinkPulse());
        idle.AddTransition("Blink", 0f).When("Blink");
        pulse.AddTransition("Idle", 0f).When("Blink", ConditionMode.IfNot);
        layer.DefaultState = "Idle";
        return blink = c;
    }

    /// <summary>Swells and shrinks the button with the beat of its state.</summary>
    sealed class BlinkPulse : StateBehaviour
    {
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layerIndex)
        {
            float phase = state.NormalizedTime - MathF.Floor(state.NormalizedTime);
            animator.Transform.LocalScale = new Vector3(1f + 0.14f * MathF.Sin(phase * MathF.Tau));
        }

        public override void OnStateExit(Animator animator, AnimatorStateInfo state, int layerIndex)
            => animator.Transform.LocalScale = Vector3.One;
    }
}

/// <summary>
/// The city arrives a few frames after the world: the heroes the spawner has just made wait for ground under
/// them instead of falling through. Hero 2 waits until he first shows.
/// </summary>
[ExecutionOrder(-998)]
public sealed class HoldHeroesForGround : Script
{
    public SwapPlayer? swapPlayer;

    public override void Awake()
    {
        if (swapPlayer == null) return;
        Hold(swapPlayer.WebBoy);
        Hold(swapPlayer.Smasher);
    }

    static void Hold(GameObject? hero)
    {
        if (hero != null && hero.GetComponent<HoldForGround>() == null) hero.AddComponent<HoldForGround>();
    }
}

/// <summary>Pulls the orbit camera toward the hero by <see cref="Amount"/> (0 none, 1 the most), after it has placed itself.</summary>
[ExecutionOrder(60)]
public sealed class SwapCameraDolly : Script
{
    public float Amount;
    /// <summary>Share of the way to the hero's chest covered at full amount.</summary>
    public float Closer = 0.4f;

    public override void LateUpdate()
    {
        if (Amount <= 0f) return;
        var cam = GetComponent<ThirdPersonCamera>();
        if (cam == null || cam.Target == null) return;
        var chest = cam.Target.Position + Vector3.UnitY * 1.2f;
        Transform.Position = Vector3.Lerp(Transform.Position, chest, Math.Clamp(Amount, 0f, 1f) * Closer);
    }
}
