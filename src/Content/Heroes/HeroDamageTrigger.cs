using ThirdPerson;

namespace Content.Heroes;

/// <summary>
/// The hero's side of enemy gunfire: a trigger a little larger than his body that takes enemy rounds
/// (<see cref="GetPlayerDamage"/>), a spray of sparks at his chest for every hit he takes, and the game-over screen
/// when his health runs out.
/// </summary>
public static class HeroDamageTrigger
{
    public const string Name = "Damage Trigger";
    /// <summary>How far the trigger stands out of the body capsule.</summary>
    public const float Margin = 0.08f;

    public static void AddTo(GameObject hero)
    {
        var body = hero.GetComponent<CapsuleCollider>()!;
        var go = new GameObject(Name, hero.Transform) { Layer = HeroLayers.IgnoreRaycast };
        var c = go.AddComponent<CapsuleCollider>();
        c.IsTrigger = true;
        c.Radius = body.Radius + Margin;
        c.Height = body.Height + Margin * 2f;
        c.Center = body.Center;
        go.AddComponent<GetPlayerDamage>();

        var hit = hero.AddComponent<HitDamageParticle>();
        hit.SparkColor = new Color(0.8f, 0.08f, 0.06f);
        hit.Count = 10;
        // A thud at each blow: a hit on the hero is heard as well as seen.
        var audio = new GameObject("Hit Audio", hero.Transform) { Layer = HeroLayers.IgnoreRaycast }.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        audio.SpatialBlend = 0.5f;
        hit.Audio = audio;
        hit.HitSounds = [Enemies.GunfireSounds.Thud];
        hero.AddComponent<HeroHitFlash>().Effect = hit;
        hero.AddComponent<HeroDeath>();
    }
}

/// <summary>Shows every blow the hero's health takes (a fall aside) as a spray at his chest.</summary>
public sealed class HeroHitFlash : Script
{
    public HitDamageParticle? Effect;

    [NonSerialized] HealthController? health;
    [NonSerialized] readonly Damage atChest = new();

    public override void OnEnable()
    {
        health ??= GetComponent<HealthController>();
        if (health != null) health.OnReceiveDamage += Show;
    }

    public override void OnDisable()
    {
        if (health != null) health.OnReceiveDamage -= Show;
    }

    // Shown at the chest whatever point the hit names; a fall shows nothing.
    void Show(Damage d)
    {
        if (Effect != null && d.damageType != "Fall") Effect.OnReceiveDamage(atChest);
    }
}

/// <summary>The active hero's death ends the game: the hub's game-over screen (restart or home) comes up.</summary>
public sealed class HeroDeath : Script
{
    [NonSerialized] HealthController? health;

    public override void OnEnable()
    {
        health ??= GetComponent<HealthController>();
        if (health != null) health.OnDead += Died;
    }

    public override void OnDisable()
    {
        if (health != null) health.OnDead -= Died;
    }

    void Died(GameObject _)
    {
        var hub = Tarvo.GameController.instance;
        if (hub != null && hub.PlayerObject == Transform) hub.CallGameOver();
    }
}
