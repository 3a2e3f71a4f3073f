using System.Globalization;
using Content.Figures;
using Tarvo;

namespace Content.Heroes;

/// <summary>Creates the heroes of the world at the spawn point and wires them into the level.</summary>
public static class HeroSpawn
{
    public static void Build(GameController hub, Transform spawn) => SwapContent.Build(hub, spawn);
}

/// <summary>Each hero's powers: flags, values and the effects they show.</summary>
public static class HeroPowers
{
    /// <summary>Called on every hero template after its power component exists.</summary>
    public static void Configure(GameObject hero, HeroKind kind)
    {
        var sh = hero.GetComponent<SuperHero>()!;
        var figure = hero.GetComponent<HumanoidFigure>()!;
        var anim = hero.GetComponent<Animator>();
        sh.FindCloseEnemy = true;
        sh.JumpParticle = true;
        sh.JumpParticlePrefab = PowerEffects.JumpDust;
        if (kind == HeroKind.Hero1)
        {
            // Light and quick: a long jump that turns into a glide, and straight up any wall.
            sh.GlidingPower = true;
            sh.JumpHeight = 5.5f;
            sh.AirSpeed = 9f;
            sh.SuperJump = true;
            sh.SuperJumpHeight = 8f;
            sh.SuperJumAirSpeed = 10f;
            sh.RunningWall = true;
            WallTriggerOn(hero, sh);
        }
        else
        {
            // Heavy: a sprint that leaves dust, flight, the stomp from the air and the rage.
            sh.RunningPower = true;
            sh.speed = 15f;
            sh.FlyingPower = true;
            sh.JumpHeight = 4.5f;
            sh.AirSpeed = 7f;
            sh.StompPower = true;
            sh.stompParticle = PowerEffects.StompWave;
            sh.RagePower = true;
            sh.ragePowerParticle = PowerEffects.RageExplosion;
            sh.RageparticleDestroyTime = 3.5f;
            var point = new GameObject("Rage Point", hero.Transform).Transform;
            point.LocalPosition = new Vector3(0f, 0.05f, 0.5f);
            sh.ragePowerParticleTransform = point;
            var sound = hero.AddComponent<AudioSource>();
            sound.PlayOnAwake = false;
            sound.SpatialBlend = 1f;
            sound.Clip = AudioClip.NoiseBurst("Rage Blast", 1.6f, 0.8f, 2.5f, seed: 7);
            sh.rageSound = sound;
        }

        var feet = hero.AddComponent<FootParticles>();
        feet.FootParticle = PowerEffects.FootDust;
        feet.LeftFoot = figure.GetBone(HumanBone.LeftFoot);
        feet.RightFoot = figure.GetBone(HumanBone.RightFoot);
        feet.Anim = anim;

        var carry = new GameObject("Girl Pos", figure.GetBone(HumanBone.Chest)).Transform;
        carry.LocalPosition = new Vector3(0f, -0.1f, 0.35f);
        sh.Girlpos = carry.GameObject;
        sh.hip = figure.GetBone(HumanBone.Hips)!.GameObject;
    }

    /// <summary>A box at chest height just in front of the body: it meets a wall the hero runs into, never the ground he stands on.</summary>
    static void WallTriggerOn(GameObject hero, SuperHero sh)
    {
        var capsule = hero.GetComponent<CapsuleCollider>()!;
        var go = new GameObject("Wall Trigger", hero.Transform) { Layer = HeroLayers.IgnoreRaycast };
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 1.15f, capsule.Radius + 0.2f);
        box.Size = new Vector3(0.45f, 0.9f, 0.5f);
        go.AddComponent<WallTrigger>().superHero = sh;
    }
}

/// <summary>Hero 1's web moves: swing, zip, the rope line and the grapple target marker.</summary>
public static class WebMoves
{
    /// <summary>Called on every hero template after its power component exists.</summary>
    public static void Configure(GameObject hero, HeroKind kind)
    {
        if (kind != HeroKind.Hero1) return;
        var figure = hero.GetComponent<Figures.HumanoidFigure>();
        var root = hero.Transform;
        Transform Point(string name, Transform parent, Vector3 at)
        {
            var t = new GameObject(name, parent).Transform;
            t.LocalPosition = at;
            return t;
        }

        // The swing hangs from a point ahead of and above the hero, so every swing carries him forward
        // along where he faces and lifts him before it lets go.
        var anchor = Point("Swing Anchor", root, new Vector3(0f, 9f, 7f));
        var hand = Point("Web Hand", figure?.GetBone(HumanBone.RightHand) ?? root, figure != null ? new Vector3(0f, -0.08f, 0f) : new Vector3(0.3f, 1.4f, 0.2f));
        var chestPoint = Point("Web Target", root, new Vector3(0f, 1.1f, 0f));

        var line = hero.AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        line.PositionCount = 0;
        line.SetWidthCurve(new Vector2(0f, 0.07f), new Vector2(1f, 0.035f));
        line.StartColor = new Color(0.97f, 0.98f, 1f);
        line.EndColor = new Color(0.86f, 0.9f, 0.95f);
        line.SharedMaterial = new Material(new Color(0.95f, 0.96f, 0.98f), "Web Line") { Shader = "Lit" };

        var audio = hero.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        audio.Clip = Wind();

        var marker = Reticle();
        var web = hero.AddComponent<WebBoyActionHandler>();
        web.player = root;
        web.handposition = hand;
        web.upperBody = figure?.GetBone(HumanBone.Chest);
        web.HookableSprite = marker;
        web.webSound = WebShot();
        web.audioSource_ = audio;
        web.SuperHero_ = hero.GetComponent<SuperHero>();
        web.swingingMechanism_.hitpoint = anchor;
        web.GraplingVAlues.G = chestPoint;
        web.GraplingVAlues.hookableLayers = HookLayers.Mask;
        web.GraplingVAlues.PlayerLayer = 1 << HeroLayers.Player;
        web.GraplingVAlues.reachThreshold = 0.4f;
        var hump = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.35f, 1f), new Keyframe(1f, 0f));
        web.roap_ = new Roap
        {
            quality = 32, damper = 14f, strength = 800f, velocity = 15f, waveCount = 3f, waveHeight = 1.2f,
            affectCurveSwing = hump, affectCurveGrapple = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f)),
            tempanimationCurve = hump,
        };
        if (web.SuperHero_ != null) web.SuperHero_.webBoyActionHandler_ = web;

        var detector = hero.AddComponent<HookGrappleDetector>();
        detector.grappleLayers = HookLayers.Mask;
        // The ray starts at the lens, a few metres behind the hero and wide of him: a ledge 30 m from the hero is
        // still in reach.
        detector.maxDistance = 40f;
        detector.markerTemplate = MarkerTemplate(marker);
        GrappleTargetHud.AddTo(hero, marker);

        static GameObject MarkerTemplate(Sprite sprite)
        {
            var m = GameObject.CreateTemplate("Grapple Marker");
            m.Layer = HeroLayers.IgnoreRaycast;
            var trigger = m.AddComponent<SphereCollider>();
            trigger.IsTrigger = true;
            trigger.Radius = 0.4f;
            var look = new GameObject("Marker Sprite", m.Transform) { Layer = HeroLayers.IgnoreRaycast };
            look.Transform.LocalScale = new Vector3(1.4f);
            var r = look.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.Color = new Color(1f, 0.86f, 0.3f, 0.95f);
            return m;
        }

        // A ring with four ticks and a dot: the target the zip goes to.
        static Sprite Reticle()
        {
            const int n = 64;
            var tex = new Texture2D(n, n, "Web Reticle");
            float c = (n - 1) * 0.5f;
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = x - c, dy = y - c, r = MathF.Sqrt(dx * dx + dy * dy);
                    float ring = Math.Clamp(2.2f - MathF.Abs(r - 24f), 0f, 1f);
                    float dot = Math.Clamp(4.5f - r, 0f, 1f);
                    bool axis = MathF.Abs(dx) < 1.6f || MathF.Abs(dy) < 1.6f;
                    float tick = axis && r > 12f && r < 31f ? 1f : 0f;
                    tex.SetPixel(x, y, new Color(1f, 1f, 1f, MathF.Max(ring, MathF.Max(dot, tick))));
                }
            tex.Apply();
            return Sprite.Create(tex);
        }

        // A short rising hiss with a snap at its start: the web leaving the wrist.
        static AudioClip WebShot()
        {
            const int rate = 22050;
            int len = (int)(0.28f * rate);
            var clip = AudioClip.Create("Web Shot", len, 1, rate);
            var data = new float[len];
            uint s = 0x9E3779B9u;
            float low = 0f, prev = 0f;
            for (int i = 0; i < len; i++)
            {
                s ^= s << 13; s ^= s >> 17; s ^= s << 5;
                float white = (s & 0xFFFF) / 32768f - 1f;
                low += (white - low) * 0.55f;
                float high = low - prev;
                prev = low;
                float t = i / (float)rate;
                float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t * 14f);
                float chirp = MathF.Sin(2f * MathF.PI * (2400f * t - 3200f * t * t)) * MathF.Exp(-t * 30f);
                data[i] = (high * 0.8f + chirp * 0.35f) * env;
            }
            clip.SetData(data, 0);
            return clip;
        }

        // Air rushing past: soft noise that swells and fades.
        static AudioClip Wind()
        {
            const int rate = 22050;
            int len = (int)(1.3f * rate);
            var clip = AudioClip.Create("Swing Wind", len, 1, rate);
            var data = new float[len];
            uint s = 0x2545F491u;
            float a = 0f, b = 0f;
            for (int i = 0; i < len; i++)
            {
                s ^= s << 13; s ^= s >> 17; s ^= s << 5;
                float white = (s & 0xFFFF) / 32768f - 1f;
                a += (white - a) * 0.08f;
                b += (a - b) * 0.15f;
                float t = i / (float)len;
                float env = MathF.Sin(MathF.PI * t);
                float gust = 0.75f + 0.25f * MathF.Sin(2f * MathF.PI * 3.1f * t);
                data[i] = b * 2.4f * env * env * gust;
            }
            clip.SetData(data, 0);
            return clip;
        }
    }
}

/// <summary>Targets for the melee approach and rage before real enemies walk the streets.</summary>
public static class PracticeDummies
{
    /// <summary>Four dummies in the free band along the plaza's edge next to the spawn point, all within the approach's reach.</summary>
    public static void Place(Vector3 near)
    {
        var root = new GameObject("Practice Dummies").Transform;
        Vector3[] offsets = [new(5f, 0f, 3.5f), new(9f, 0f, 3.5f), new(13f, 0f, 3.5f), new(3.5f, 0f, 12f)];
        for (int i = 0; i < offsets.Length; i++)
            PracticeDummy.Create(root, "Practice Dummy " + (i + 1).ToString(CultureInfo.InvariantCulture), near + offsets[i]);
    }
}
