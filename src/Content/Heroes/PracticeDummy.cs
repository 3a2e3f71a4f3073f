using Content.City;
using Tarvo;
using ThirdPerson;

namespace Content.Heroes;

/// <summary>
/// A practice post that stands in for an enemy: it joins both heroes' enemy lists as enemies do, half a second
/// after it starts; hits lower its enemy health, at none it tips over and leaves them, and a few seconds later
/// it stands up again.
/// </summary>
public sealed class PracticeDummy : Script
{
    public const float Health = 100f;

    static AudioClip? thump;
    /// <summary>A padded thump: a short, fast-fading burst.</summary>
    public static AudioClip Thump => thump ??= AudioClip.NoiseBurst("dummy hit", 0.14f, 0.8f, 28f, 3);
    public float StandUpDelay = 5f;

    [NonSerialized] EnemyAI? enemy;
    [NonSerialized] bool down;
    [NonSerialized] Quaternion upright;

    /// <summary>A dummy standing at <paramref name="foot"/>; like an enemy, its place is its feet.</summary>
    public static GameObject Create(Transform parent, string name, Vector3 foot)
    {
        var root = new GameObject(name, parent) { Layer = CityLayers.Props };
        root.Transform.Position = foot;
        var body = root.AddComponent<CapsuleCollider>();
        body.Radius = 0.3f;
        body.Height = 1.8f;
        body.Center = new Vector3(0f, 0.9f, 0f);
        Look(PrimitiveType.Capsule, name + " Post", new Color(0.86f, 0.7f, 0.42f), root.Transform, new Vector3(0f, 0.9f, 0f), new Vector3(0.6f, 0.9f, 0.6f));
        Look(PrimitiveType.Sphere, name + " Head", new Color(0.75f, 0.22f, 0.18f), root.Transform, new Vector3(0f, 1.95f, 0f), new Vector3(0.42f, 0.4f, 0.42f));
        // One health, the enemy's: melee hits and the rage's blast both lower it, and toppling reads it. Every
        // hit shows, as on an enemy: sparks where it struck and a thump.
        var audio = root.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        audio.SpatialBlend = 1f;
        var shown = root.AddComponent<HitDamageParticle>();
        shown.Audio = audio;
        shown.HitSounds = [Thump];
        shown.SparkColor = new Color(1f, 0.78f, 0.35f);
        root.AddComponent<PracticeDummyHits>();
        root.AddComponent<EnemyAI>().health = Health;
        root.AddComponent<PracticeDummy>();
        return root;
    }

    static void Look(PrimitiveType type, string name, Color color, Transform parent, Vector3 at, Vector3 scale)
    {
        var go = Primitives.Create(type, name, color, parent);
        go.Layer = CityLayers.Props;
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
    }

    public override void Start()
    {
        enemy = GetComponent<EnemyAI>();
        upright = Transform.Rotation;
        Invoke(nameof(Join), 0.5f);
    }

    public override void Update()
    {
        if (enemy == null || down || enemy.health > 0f) return;
        down = true;
        // Toppled about its foot, lying on the ground.
        Transform.Rotation = upright * Quat.Euler(80f, 0f, 0f);
        ForEachHero(static (h, go) =>
        {
            h.GangsterEnemies.Remove(go);
            h.EnemisToSearch.Remove(go);
        });
        Invoke(nameof(StandUp), StandUpDelay);
    }

    public void StandUp()
    {
        if (enemy == null) return;
        enemy.health = Health;
        enemy.isDead = false;
        down = false;
        Transform.Rotation = upright;
        Join();
    }

    public void Join() => ForEachHero(static (h, go) =>
    {
        if (!h.EnemisToSearch.Contains(go)) h.EnemisToSearch.Add(go);
        if (!h.GangsterEnemies.Contains(go)) h.GangsterEnemies.Add(go);
    });

    // Both heroes the swap holds; the hub's hero when there is no swap.
    void ForEachHero(Action<SuperHero, GameObject> act)
    {
        var swap = SwapPlayer.instance;
        var hub = GameController.instance;
        Visit(swap != null ? swap.WebBoy : null, act);
        Visit(swap != null ? swap.Smasher : null, act);
        if (hub != null && hub.PlayerObject != null) Visit(hub.PlayerObject.GameObject, act);
    }

    void Visit(GameObject? hero, Action<SuperHero, GameObject> act)
    {
        var h = hero != null ? hero.GetComponent<SuperHero>() : null;
        if (h != null) act(h, GameObject);
    }
}

/// <summary>Hands a dummy's hits to its enemy health; a dummy lying down takes none.</summary>
public sealed class PracticeDummyHits : DamageReceiver
{
    protected override bool RouteHit(Damage hit, Transform? attacker)
    {
        var enemy = GetComponent<EnemyAI>();
        if (enemy == null || enemy.health <= 0f) return true;
        enemy.health -= hit.damageValue;
        if (enemy.health <= 0f) enemy.isDead = true;
        var shown = GetComponent<HitDamageParticle>();
        if (shown != null) shown.OnReceiveDamage(hit);
        return true;
    }
}
