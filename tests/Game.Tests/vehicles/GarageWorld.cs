using CarPhysics;
using Content.Scenes;
using Tarvo;

namespace Game.Tests.vehicles;

/// <summary>
/// The world with the city, continued from a save: the player owns the first catalogue car and has it equipped,
/// and the hero stands on the pavement of the spawn block's west side, 40 m up from the spawn point, away from the
/// cars parked there and from the race marker in the road further up. The city's spawn points are collected.
/// </summary>
public sealed class GarageWorld : IDisposable
{
    public const int CarId = 0;
    /// <summary>Where the saved hero stands, from the spawn point.</summary>
    public static readonly Vector3 Stand = new(0f, 0f, 40f);
    public readonly TestWorld W = new();
    public readonly List<string> Log = new();

    /// <param name="owned">The player owns car 0 and it is the last one equipped.</param>
    /// <param name="before">Runs on the fresh stores before the world is built.</param>
    public GarageWorld(bool owned = true, Action? before = null)
    {
        Debug.MessageLogged += Record;
        if (owned)
        {
            GameKeys.Car(CarId).Set(1);
            GameKeys.LastCarId.Set(CarId);
        }
        before?.Invoke();
        GameKeys.LevelIndex.Set(6);
        GameKeys.LoadGame.Set(true);
        var saved = new GameObject("Saved Hero").Transform;
        saved.Position = CityScene.Layout.SpawnPoint + Stand;
        GameKeys.AlexPos.Set(saved);
        Object.DestroyImmediate(saved.GameObject);
        W.Load(GameplayScene.Name);
        var hero = Hero.GetComponent<HeroController>()!;
        Assert.True(W.RunUntil(() => hero.IsGrounded && Garage.SpawnPoints.Count > 0, 6f), "the hero stands on the city and the garage has its points");
        W.StepSeconds(0.5f);
        // The roads are the test's own: the city's traffic stands still, out of play.
        Hub.TrafficOff();
    }

    public GameController Hub => GameController.instance!;
    public GameObject Hero => Hub.PlayerObject!.GameObject;
    public SpawnCar Garage => Hero.GetComponent<SpawnCar>()!;
    public GameObject? Called => Garage.InstantiatedCar;

    void Record(LogType type, string message) => Log.Add(message);

    public int Logged(string part) => Log.Count(m => m.Contains(part, StringComparison.Ordinal));

    /// <summary>Presses a key for a frame, as a player's tap does.</summary>
    public void Key(string key) => Stick.Tap(W, key);

    public bool WalkUntil(Func<Vector3> to, Func<bool> done, float seconds) => Stick.WalkUntil(W, Hero, to, done, seconds);

    /// <summary>Walks up to the called car until its enter trigger offers it.</summary>
    public bool WalkToCalledCar(float seconds = 12f) => Stick.WalkIntoOffer(W, Hero, Called!, seconds);

    public static bool Shown(string name) => GameObject.Find(name) is { ActiveInHierarchy: true };

    public static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>Runs until the called car is let go (or the time is up); true when it was.</summary>
    public bool UntilParked(float seconds) => W.RunUntil(UntilParkedNow, seconds);

    public bool UntilParkedNow() => Called != null && !Garage.follow && !Called.GetComponent<CarAiDriver>()!.Enabled && !Garage.IsInvoking();

    public void Dispose()
    {
        Debug.MessageLogged -= Record;
        W.Dispose();
    }
}
