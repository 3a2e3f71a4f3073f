using Content.City;
using Content.Heroes;
using Content.Scenes;
using Tarvo;

namespace Game.Tests.heroes;

/// <summary>
/// The world scene without the city: the hub, its HUD and hero 1 at the spawn point, standing on a flat slab.
/// The practice dummies are taken away unless asked for, so tests place their own enemies.
/// </summary>
sealed class PowersWorld : IDisposable
{
    const string SceneName = "Test.Powers";

    /// <summary>The scene these worlds load, registered once.</summary>
    public static string Scene => SceneName;

    static PowersWorld()
    {
        SceneRegistry.Register(SceneName, -1, scene =>
        {
            GameplayScene.Build(scene, notComingFromMenu: true);
            var ground = Primitives.Create(PrimitiveType.Cube, "Test Ground", new Color(0.3f, 0.3f, 0.3f), collider: true);
            ground.Layer = CityLayers.Ground;
            ground.Transform.Position = CityScene.Layout.SpawnPoint - new Vector3(0f, 0.5f + CityScene.Layout.CurbHeight, 0f);
            ground.Transform.LocalScale = new Vector3(400f, 1f, 400f);
        });
    }

    public readonly TestWorld W;
    public readonly GameController Hub;

    public PowersWorld(bool dummies = false)
    {
        W = new TestWorld();
        // Each physics step comes with its own frame: one Step is one step of the powers.
        W.FrameStep = Time.FixedDeltaTime;
        W.Load(SceneName);
        Hub = GameController.instance!;
        if (!dummies) Object.DestroyImmediate(GameObject.Find("Practice Dummies"));
    }

    public Vector3 Spawn => CityScene.Layout.SpawnPoint;

    public SuperHero Hero1 => Hub.PlayerObject!.GetComponent<SuperHero>()!;

    /// <summary>Hero 2 made the active hero at once, as a continued game with him does; hero 1 is put away.</summary>
    public SuperHero MakeHero2Active()
    {
        var swap = SwapPlayer.instance!;
        swap.SwaptoAngie();
        return swap.Smasher!.GetComponent<SuperHero>()!;
    }

    /// <summary>Puts a hero somewhere at once, body and all, at rest.</summary>
    public static void Teleport(SuperHero hero, Vector3 at)
    {
        hero.Transform.Position = at;
        var body = hero.GetComponent<Rigidbody>()!;
        body.MovePosition(at);
        body.Velocity = Vector3.Zero;
    }

    /// <summary>An enemy standing at <paramref name="foot"/> (its place is its feet), a capsule of a man's size.</summary>
    public static GameObject Enemy(Vector3 foot, float health = 100f, string name = "Enemy")
    {
        var go = new GameObject(name) { Layer = CityLayers.Props };
        go.Transform.Position = foot;
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = 0.3f;
        c.Height = 1.8f;
        c.Center = new Vector3(0f, 0.9f, 0f);
        go.AddComponent<EnemyAI>().health = health;
        return go;
    }

    /// <summary>Presses a key for a frame, as a player's tap does.</summary>
    public void Key(string key)
    {
        W.Do("key", key, "down");
        W.Step();
        W.Do("key", key, "up");
        W.Step();
    }

    public static Animator Anim(SuperHero hero) => hero.GetComponent<Animator>()!;

    public void Stick(float vertical) => W.Do("axis", "Vertical", vertical.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Dispose() => W.Dispose();
}
