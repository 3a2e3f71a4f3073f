using Content.City;
using Content.Enemies;
using Game.Tests.heroes;
using Tarvo;

namespace Game.Tests.enemies;

/// <summary>
/// The world scene without the city (the hub, its HUD and hero 1 at the spawn point on a flat slab), with
/// walkable ground for the enemies' agents over the slab. Tests place their own enemies and walls.
/// </summary>
sealed class EnemyWorld : IDisposable
{
    public readonly PowersWorld P;

    public EnemyWorld()
    {
        P = new PowersWorld();
        var nav = new NavMeshBuilder { AgentRadius = 0.35f, MaxPieceSize = 20f };
        var s = P.Spawn;
        nav.AddRectangle(new Vector2(s.X - 100f, s.Z - 100f), new Vector2(s.X + 100f, s.Z + 100f), 0f);
        var surface = new GameObject("Test NavMesh");
        surface.SetActive(false);
        surface.AddComponent<NavMeshSurface>().Data = nav.Build("Test Ground");
        surface.SetActive(true);
        // The hero lands on the slab before anyone looks at him.
        W.Step(10);
    }

    public TestWorld W => P.W;
    public GameController Hub => P.Hub;
    public SuperHero Hero => P.Hero1;
    /// <summary>The spawn on the slab's surface (the slab lies a kerb lower than the city's pavement).</summary>
    public Vector3 Ground => new(P.Spawn.X, 0f, P.Spawn.Z);

    /// <summary>An enemy of a kind at an offset from the spawn, facing the given yaw.</summary>
    public EnemyAI Spawn(EnemyKind kind, Vector3 offset, float yaw = 0f, EnemyAI.AIState state = EnemyAI.AIState.Nothing, string? name = null)
    {
        var e = EnemyTemplates.Spawn(kind, Ground + offset, Quat.Euler(0f, yaw, 0f), name: name);
        e.aIState = state;
        return e;
    }

    /// <summary>A wall on the building layer, standing on the slab.</summary>
    public GameObject Wall(Vector3 offset, Vector3 size)
        => Primitives.Place(PrimitiveType.Cube, null, "Test Wall", new Color(0.6f, 0.6f, 0.6f), Ground + offset + new Vector3(0f, size.Y * 0.5f, 0f), size, CityLayers.Building, collider: true);

    /// <summary>Puts the hero somewhere at once, facing a yaw.</summary>
    public void PutHero(Vector3 offset, float yaw = 0f)
    {
        PowersWorld.Teleport(Hero, Ground + offset);
        Hero.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
    }

    public void Dispose() => P.Dispose();
}
