using Content.Figures;
using Content.Heroes;
using Content.Screens;
using Packages.Joystick;
using Tarvo;
using ThirdPerson;

namespace Content.Weapons;

/// <summary>What each hero carries: the weapon hand with every weapon, the ammunition, slow motion and the laser.</summary>
public static class HeroWeapons
{
    /// <summary>Slow motion's time scale and its gauge in seconds.</summary>
    public const float SlowTimeScale = 0.5f, SlowSeconds = 6f;

    /// <summary>Called on every hero template once his shooter, melee and ammunition managers exist.</summary>
    public static void Configure(GameObject hero, HeroKind kind)
    {
        var figure = hero.GetComponent<HumanoidFigure>()!;
        Hand(figure.GetBone(HumanBone.RightHand)!);

        var ammo = hero.GetComponent<AmmoManager>()!;
        foreach (var w in WeaponCatalog.All)
            if (w.IsGun) ammo.AmmoList.Add(new AmmoEntry(w.AmmoId, w.Name, w.Reserve));

        var slow = hero.AddComponent<BulletTime>();
        slow.timescale = SlowTimeScale;
        slow.time = SlowSeconds;

        LaserBeam(hero, figure, kind);
    }

    /// <summary>
    /// The weapon hand: every weapon's holder in catalogue order (bare hands have none), hidden until equipped,
    /// and a grip point last. Turned so a model's +z follows the forearm and its top the back of the hand.
    /// </summary>
    static void Hand(Transform bone)
    {
        var hand = new GameObject("Weapon Handler", bone) { Tag = WeaponController.HandTag, Layer = HeroLayers.Player };
        hand.Transform.LocalPosition = new Vector3(0f, -0.07f, 0.01f);
        hand.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        foreach (var w in WeaponCatalog.All)
        {
            if (w.Kind == WeaponKind.Hands) continue;
            var holder = Object.Instantiate(WeaponModels.Holder(w), hand.Transform);
            holder.Name = w.Name + " Holder";
            holder.SetActive(false);
        }
        new GameObject("Grip Point", hand.Transform) { Layer = HeroLayers.Player };
    }

    /// <summary>A beam from the eyes: its start turns toward its end, a glow marks where it meets something.</summary>
    static void LaserBeam(GameObject hero, HumanoidFigure figure, HeroKind kind)
    {
        var color = kind == HeroKind.Hero1 ? new Color(1f, 0.25f, 0.2f) : new Color(1f, 0.55f, 0.1f);
        var start = new GameObject("Laser Start", figure.GetBone(HumanBone.Head)!) { Layer = HeroLayers.Player };
        start.Transform.LocalPosition = new Vector3(0f, 0.1f, 0.13f);
        var beam = new GameObject("Laser Beam", hero.Transform) { Layer = HeroLayers.IgnoreRaycast };
        var line = beam.AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        line.PositionCount = 0;
        line.SetWidthCurve(new Vector2(0f, 0.05f), new Vector2(1f, 0.09f));
        line.StartColor = new Color(1f, 0.95f, 0.9f, 0.95f);
        line.EndColor = new Color(color.R, color.G, color.B, 0.85f);
        var mat = new Material(color, "Laser Beam") { Shader = "Unlit Additive" };
        mat.Colors["_EmissionColor"] = color * 3f;
        line.SharedMaterial = mat;
        var end = new GameObject("Laser End", beam.Transform) { Layer = HeroLayers.IgnoreRaycast };
        var glow = end.AddComponent<ParticleSystem>();
        glow.Shape = ParticleSystemShape.Sphere;
        glow.ShapeRadius = 0.1f;
        glow.RateOverTime = 60f;
        glow.StartSpeed = new MinMaxCurve(0.5f, 2f);
        glow.StartLifetime = new MinMaxCurve(0.1f, 0.3f);
        glow.StartSize = new MinMaxCurve(0.08f, 0.2f);
        glow.StartColor = new MinMaxGradient(color, new Color(1f, 0.9f, 0.7f));
        glow.SimulationSpace = ParticleSystemSimulationSpace.World;
        glow.Additive = true;
        glow.UseUnscaledTime = true;
        glow.MaxParticles = 80;
        var hum = beam.AddComponent<AudioSource>();
        hum.Clip = WeaponSounds.LaserHum;
        hum.Loop = true;
        hum.PlayOnAwake = true;
        hum.SpatialBlend = 0.3f;
        beam.SetActive(false);

        var laser = hero.AddComponent<Laser>();
        laser.beamStart = start;
        laser.beamEnd = end;
        laser.beam = beam;
        laser.line = line;
        laser.beamEndOffset = 0.1f;
        laser.layerMask = HeroLayers.Hittable;
        laser.anim = hero.GetComponent<Animator>();
        laser.Enabled = false;
    }
}

/// <summary>
/// The weapon inventory of the world and its HUD on the on-foot canvas: the weapon button with its icon and
/// ammunition, the buy-ammunition, aim, reload and laser buttons, the fire button's picture, the cross-hair, and
/// slow motion's gauge and sounds.
/// </summary>
public static class WeaponContent
{
    // Names of on-screen controls; their keys are in the input table.
    public const string SwitchInput = "WeaponSwitch", BuyBulletsInput = "BuyBullets";

    public static WeaponController Build(GameController hub)
    {
        var controller = new GameObject("WeaponController").AddComponent<WeaponController>();
        controller.weaponsList = WeaponCatalog.Records();
        controller.bullet = BulletSprite();
        controller.punch = WeaponModels.Icon(WeaponCatalog.All[0]);
        var swap = hub.GetComponent<SwapPlayer>();
        // Each hero's hand holds every weapon already: the inventory binds to the active hero's.
        if (swap != null) swap.FirstSwap = true;
        if (hub.storeMenu != null && hub.storeMenu.MoneyText.Length > 0) controller.txtGameCash = hub.storeMenu.MoneyText[0];
        controller.earnCashPerent = hub.MoneyTab;
        controller.txtEarnCash = EarnCashText();

        if (hub.TrevinCanvas != null) Hud(hub, controller, hub.TrevinCanvas.Transform, swap);
        SlowMotion(hub);
        return controller;
    }

    static void Hud(GameController hub, WeaponController controller, Transform canvas, SwapPlayer? swap)
    {
        var weapon = Ui.Button(canvas, "Weapon Switch Button", "", Ui.Top, new Vector2(-40, -14), new Vector2(250, 74), controller,
            nameof(WeaponController.SwitchWeapon), Ui.RoundButtonColor);
        Ui.Bind(weapon, SwitchInput);
        var icon = Ui.Rect(weapon.Transform, "Weapon Icon", new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(130, 52)).GameObject.AddComponent<Image>();
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        controller.imgWeapon = icon;
        controller.display = Ui.Label(weapon.Transform, "Ammo Text", "", new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(100, 50), 26, TextAnchor.MiddleRight, bold: true);

        var buy = Ui.Button(canvas, "Buy Bullets Button", "", Ui.Top, new Vector2(148, -14), new Vector2(118, 74), controller,
            nameof(WeaponController.BuyBullets), Ui.RoundButtonColor);
        Ui.Bind(buy, BuyBulletsInput);
        Ui.Label(buy.Transform, "Buy Bullets Caption", "AMMO", Ui.Top, new Vector2(0, -4), new Vector2(110, 30), 20, bold: true);
        controller.BuyBulletsText = Ui.Label(buy.Transform, "Buy Bullets Price", "", Ui.Bottom, new Vector2(0, 6), new Vector2(116, 30), 17);
        buy.GameObject.SetActive(false);
        controller.BuyBulletsButn = buy.GameObject;

        var right = Ui.BottomRight;
        var aim = Ui.TapButton(canvas, "Weapon Aim Button", "AIM", right, new Vector2(-390, 170), 84, null, null);
        Ui.Bind(aim, "Aim");
        aim.GameObject.SetActive(false);
        controller.aimButn = aim.GameObject;
        var reload = Ui.TapButton(canvas, "Reload Button", "RELOAD", right, new Vector2(-500, 60), 84, null, null);
        Ui.Bind(reload, "Reload");
        reload.GameObject.SetActive(false);
        controller.ReloadButn = reload.GameObject;

        var laserButton = canvas.GameObject.AddComponent<LaserButton>();
        Ui.Bind(Ui.HoldButton(canvas, "Laser Button", "LASER", right, new Vector2(-500, 170), 84, laserButton, nameof(LaserButton.Down), nameof(LaserButton.Up)), "Laser");

        // The attack button fires while a gun is in hand: its picture shows which.
        var attack = canvas.Find("Attack Button");
        if (attack != null)
        {
            var caption = attack.Find("Text");
            if (caption != null) caption.GameObject.SetActive(false);
            var fire = Ui.Rect(attack, "Fire Icon", Ui.Center, Vector2.Zero, new Vector2(66, 34)).GameObject.AddComponent<Image>();
            fire.RaycastTarget = false;
            fire.PreserveAspect = true;
            fire.Sprite = controller.punch;
            controller.shootImage = [fire];
            var input = attack.GameObject.AddComponent<FireButtonInput>();
            input.button = attack.GetComponent<OnScreenButton>();
        }

        var cross = Ui.Rect(canvas, "Weapon Cross Hair", Ui.Center, Vector2.Zero, new Vector2(56, 56)).GameObject.AddComponent<Image>();
        cross.Sprite = CrossHairSprite();
        cross.RaycastTarget = false;
        cross.GameObject.SetActive(false);
        var watcher = canvas.GameObject.AddComponent<WeaponCrossHair>();
        watcher.crossHair = cross.GameObject;
        watcher.image = cross;

        // Slow motion's gauge sits under the health bar, where it can be watched as it drains.
        var gauge = Ui.Panel(canvas, "Time Effect Gauge", Ui.TopLeft, new Vector2(24, -54), new Vector2(200, 9), new Color(0, 0, 0, 0.5f));
        gauge.RaycastTarget = false;
        var fill = Ui.Fill(gauge.Transform, "Time Effect Fill", 1).GameObject.AddComponent<Image>();
        fill.Color = new Color(0.4f, 0.8f, 1f, 0.95f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 1f;
        fill.RaycastTarget = false;
        Ui.Label(canvas, "Time Effect Label", "SLOW-MO", Ui.TopLeft, new Vector2(232, -48), new Vector2(100, 20), 14, TextAnchor.MiddleLeft);
        hub.CounterImage = fill;

        // Hero 2's tint reaches the weapon buttons too.
        if (swap != null) swap.buttonsToChangeColor = [.. swap.buttonsToChangeColor, aim.GameObject, reload.GameObject, canvas.Find("Laser Button")!.GameObject];
    }

    static void SlowMotion(GameController hub)
    {
        hub.OnSound = Sounds.Source(hub.Transform, "Slow Motion On Sound", WeaponSounds.SlowMotionOn);
        hub.OffSound = Sounds.Source(hub.Transform, "Slow Motion Off Sound", WeaponSounds.SlowMotionOff);
        // The sounds mark the change of pace in real time, whatever pace the game runs at.
        hub.OnSound.IgnoreListenerPause = hub.OffSound.IgnoreListenerPause = true;
    }

    static GameObject EarnCashText()
    {
        var t = Ui.FloatingLabel("Earn Cash Text", new Vector2(200, 40)).GameObject;
        t.AddComponent<FloatingText>();
        return t;
    }

    /// <summary>A cartridge lying on its side, tip to the right: the fire button's picture for guns.</summary>
    static Sprite BulletSprite()
    {
        const int w = 96, h = 48;
        var tex = new Texture2D(w, h, "Bullet Icon");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float cx = x + 0.5f, cy = y + 0.5f - h * 0.5f;
                Color c = Color.Clear;
                if (cx > 10 && cx < 58 && MathF.Abs(cy) < 11f) c = new Color(0.95f, 0.78f, 0.35f);
                else if (cx >= 6 && cx <= 10 && MathF.Abs(cy) < 13f) c = new Color(0.85f, 0.68f, 0.3f);
                else if (cx >= 58 && cx < 88)
                {
                    float k = (cx - 58f) / 30f;
                    if (MathF.Abs(cy) < 11f * MathF.Sqrt(MathF.Max(0f, 1f - k * k))) c = new Color(0.82f, 0.55f, 0.4f);
                }
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return Sprite.Create(tex);
    }

    /// <summary>Four ticks round a gap and a dot in the middle.</summary>
    static Sprite CrossHairSprite()
    {
        const int n = 64;
        var tex = new Texture2D(n, n, "Weapon Cross Hair");
        float c = (n - 1) * 0.5f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x - c, dy = y - c, r = MathF.Sqrt(dx * dx + dy * dy);
                // White ticks with a dark rim, readable over a bright pavement and a night sky alike.
                static bool Tick(float a, float b, float w) => MathF.Abs(a) < w && MathF.Abs(b) > 9f - w && MathF.Abs(b) < 25f + w;
                bool inner = Tick(dx, dy, 1.6f) || Tick(dy, dx, 1.6f) || r < 2.6f;
                bool rim = Tick(dx, dy, 3.2f) || Tick(dy, dx, 3.2f) || r < 4.2f;
                tex.SetPixel(x, y, inner ? new Color(1f, 1f, 1f, 1f) : rim ? new Color(0f, 0f, 0f, 0.75f) : Color.Clear);
            }
        tex.Apply();
        return Sprite.Create(tex);
    }
}
