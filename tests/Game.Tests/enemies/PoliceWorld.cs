using Content.Garage;
using Content.City;
using Game.Tests.heroes;
using Tarvo;

namespace Game.Tests.enemies;

/// <summary>
/// The world scene without the city (hub, HUD, hero 1 and the world's police) on a ground wide enough to leave
/// the crime circle, with road spawn points placed by the test.
/// </summary>
sealed class PoliceWorld : IDisposable
{
    public readonly PowersWorld P;
    public readonly List<string> Errors = new();

    public PoliceWorld()
    {
        Debug.MessageLogged += Record;
        P = new PowersWorld();
        var ground = Primitives.Create(PrimitiveType.Cube, "Wide Test Ground", new Color(0.3f, 0.3f, 0.3f), collider: true);
        ground.Layer = CityLayers.Ground;
        ground.Transform.Position = new Vector3(P.Spawn.X, -0.5f, P.Spawn.Z);
        ground.Transform.LocalScale = new Vector3(1600f, 1f, 1600f);
        W.Step(10);
    }

    public TestWorld W => P.W;
    public GameController Hub => P.Hub;
    public SuperHero Hero => P.Hero1;
    public PoliceManager Police => PoliceManager.instance!;
    public SpawnCar Garage => Hero.GetComponent<SpawnCar>()!;
    public Vector3 Ground => new(P.Spawn.X, 0f, P.Spawn.Z);

    /// <summary>Road spawn points east of the hero at these distances; the garage collects them as the city's are.</summary>
    public List<GameObject> Points(params float[] distances)
    {
        var list = new List<GameObject>();
        for (int i = 0; i < distances.Length; i++)
        {
            var p = new GameObject("Test Car Point " + i) { Tag = CarPoints.Tag };
            p.Transform.Position = Ground + new Vector3(distances[i], 0f, i * 12f);
            list.Add(p);
        }
        Garage.PointsCheckDelay();
        return list;
    }

    public void PutHero(Vector3 offset) => PowersWorld.Teleport(Hero, Ground + offset + new Vector3(0f, 0.05f, 0f));

    public int CarsOut => Police.policeCars.Count(c => c.GameObject.ActiveSelf);

    void Record(LogType type, string message)
    {
        if (type is LogType.Error or LogType.Exception) Errors.Add(message);
    }

    public void Dispose()
    {
        Debug.MessageLogged -= Record;
        P.Dispose();
    }
}
