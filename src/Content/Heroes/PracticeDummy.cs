using Content.City;
using Tarvo;
using ThirdPerson;

namespace Content.Heroes;

/// <summary>
/// A practice post that stands in for an enemy: it joins both heroes' enemy lists as enemies do, half a second
/// after it starts; at no health it tips over and leaves them, and a few seconds later it stands up again.
/// </summary>
public sealed class PracticeDummy : Script
{
    public const float Health = 100f;
    public float StandUpDelay = 5f;

    [NonSerialized] EnemyAI? enemy;
    [NonSerialized] bool down;
    [NonSerialized] Quaternion upright;
    [NonSerialized] Vector3 standing;

    public static GameObject Create(Transform parent, string name, Vector3 foot)
    {
        var post = Primitives.Create(PrimitiveType.Capsule, name, new Color(0.86f, 0.7f, 0.42f), parent);
        post.Layer = CityLayers.Props;
        post.Transform.Position = foot + new Vector3(0f, 0.9f, 0f);
        post.Transform.LocalScale = new Vector3(0.6f, 0.9f, 0.6f);
        var head = Primitives.Create(PrimitiveType.Sphere, name + " Head", new Color(0.75f, 0.22f, 0.18f), post.Transform);
        head.Layer = CityLayers.Props;
        head.Transform.LocalPosition = new Vector3(0f, 1.15f, 0f);
        head.Transform.LocalScale = new Vector3(0.7f, 0.45f, 0.7f);
        var health = post.AddComponent<HealthController>();
        health.MaxHealth = 10000f;
        post.AddComponent<DamageReceiver>().Health = health;
        post.AddComponent<EnemyAI>().health = Health;
        post.AddComponent<PracticeDummy>();
        return post;
    }

    public override void Start()
    {
        enemy = GetComponent<EnemyAI>();
        upright = Transform.Rotation;
        standing = Transform.Position;
        Invoke(nameof(Join), 0.5f);
    }

    public override void Update()
    {
        if (enemy == null || down || enemy.health > 0f) return;
        down = true;
        // Toppled about its foot, lying on the ground.
        var tilt = upright * Quat.Euler(80f, 0f, 0f);
        var foot = standing - Vector3.UnitY * 0.9f;
        var at = foot + Vector3.Transform(new Vector3(0f, 0.9f, 0f), tilt);
        Transform.SetPositionAndRotation(new Vector3(at.X, foot.Y + 0.3f, at.Z), tilt);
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
        Transform.SetPositionAndRotation(standing, upright);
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
