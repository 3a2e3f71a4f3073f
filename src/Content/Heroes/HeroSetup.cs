using System.Globalization;
using Content.Figures;
using Tarvo;

namespace Content.Heroes;

/// <summary>Creates the heroes of the world at the spawn point and wires them into the level.</summary>
public static class HeroSpawn
{
    public static void Build(GameController hub, Transform spawn)
        => HeroStart.PlaceHero1(hub, spawn.Position, spawn.Rotation);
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
    public static void Configure(GameObject hero, HeroKind kind) { }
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
