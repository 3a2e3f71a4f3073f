/*
 * Loads a small registered world and checks that saving stores hero poses and the time of day, and
 * that loading puts heroes back where they were stored. The scene builder reads two static flags
 * while it builds, so Load sets them first and then loads and steps the world. Restoring happens
 * within that load, so a test that expects a restored hero must write its keys before calling
 * Load. Store and Saved move poses into and out of the keys through short-lived transforms.
 */
using Tarvo;
using ThirdPerson;

namespace Game.Tests.shell;

[Collection("Runtime")]
public sealed class SaveLoadGameTests
{
    const string World = "Test.Save World";
    /// <summary>
    /// The two spawns differ from each other and from Elsewhere, so a hero's position alone tells
    /// whether it was restored, left at its start or given the other hero's place.
    /// </summary>
    static readonly Vector3 AlexSpawn = new(0, 0, 0), AngieeSpawn = new(3, 0, 0), Elsewhere = new(40, 0, 25);
    /// <summary>
    /// Read inside the scene builder at each load, not at registration, so a change takes effect
    /// only on the next load.
    /// </summary>
    static bool secondHero, withCycle;

    static SaveLoadGameTests()
    {
        SceneRegistry.Register(World, -1, _ =>
        {
            var ground = Primitives.Create(PrimitiveType.Cube, "Ground", collider: true);
            // The cube is one unit high and centred at -0.5, which puts its top at y 0, the height
            // the heroes spawn at.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.Transform.LocalScale = new Vector3(200, 1, 200);
            var hubObj = new GameObject("Hub");
            var hub = hubObj.AddComponent<GameController>();
            hub.NotComingFromMenu = true;
            var swap = hubObj.AddComponent<SwapPlayer>();
            SwapPlayer.instance = swap;
            swap.WebBoy = Hero("Alex", AlexSpawn);
            if (secondHero) swap.Smasher = Hero("Angiee", AngieeSpawn);
            hub.saveLoad = hubObj.AddComponent<SaveLoadGame>();
            // Centre 90 and height 200 make the area run from y -10 to 190, and from -200 to 200
            // in x and z. Elsewhere at (40, 0, 25) lies inside, while the pose at y -500 lies
            // outside.
            hub.saveLoad.WorldArea = new Bounds(new Vector3(0, 90, 0), new Vector3(400, 200, 400));
            if (withCycle) hub.callLightmapBlending = hubObj.AddComponent<CallLightmapBlending>();
        });
    }

    /// <summary>A hero with its controller and a body of its own that the ground probe must not take for ground.</summary>
    static GameObject Hero(string name, Vector3 at)
    {
        var hero = new GameObject(name);
        hero.Transform.Position = at;
        hero.AddComponent<ThirdPersonController>();
        var body = Primitives.Create(PrimitiveType.Capsule, name + " Body", null, hero.Transform, collider: true);
        body.Transform.LocalPosition = new Vector3(0, 1f, 0);
        return hero;
    }

    static SaveLoadGame Load(TestWorld w, bool second, bool cycle = false)
    {
        secondHero = second;
        withCycle = cycle;
        w.Load(World);
        w.Step();
        return GameController.instance!.saveLoad!;
    }

    /// <summary>
    /// Reads the key back through a temporary transform. Null means LoadInto refused, which the
    /// tests take as no saved pose.
    /// </summary>
    static Vector3? Saved(SaveTransformKey key)
    {
        var probe = new GameObject("probe").Transform;
        var p = key.LoadInto(probe) ? probe.Position : (Vector3?)null;
        Object.DestroyImmediate(probe.GameObject);
        return p;
    }

    static void Store(SaveTransformKey key, Vector3 at)
    {
        var t = new GameObject("pose").Transform;
        t.Position = at;
        key.Set(t);
        Object.DestroyImmediate(t.GameObject);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(false, true, false)]
    public void SaveGame_keeps_a_hero_only_on_foot_on_the_ground_and_leaves_an_absent_second_hero_alone(bool grounded, bool inVehicle, bool second)
    {
        // Both keys start out holding Elsewhere, so a null afterwards proves that SaveGame removed
        // an old pose rather than merely skipping the write.
        using var w = new TestWorld(persistent: false);
        Store(GameKeys.AlexPos, Elsewhere);
        Store(GameKeys.AngieePos, Elsewhere);
        var save = Load(w, second);
        var swap = SwapPlayer.instance!;
        // The ground's top is at 0, so 0.05 is close enough to count as standing, while 10 is in
        // the air.
        float y = grounded ? 0.05f : 10f;
        swap.WebBoy!.Transform.Position = new Vector3(5, y, 5);
        if (second) swap.Smasher!.Transform.Position = new Vector3(8, y, 5);
        GameController.instance!.invehcle = inVehicle;
        w.Step(); // bodies follow their heroes

        save.SaveGame();

        // Being in the air or in a vehicle is enough by itself to lose the saved place. A hero
        // that is not in the scene keeps its old key instead.
        bool kept = grounded && !inVehicle;
        Assert.Equal(kept ? (Vector3?)new Vector3(5, y, 5) : null, Saved(GameKeys.AlexPos));
        if (second) Assert.Equal(kept ? (Vector3?)new Vector3(8, y, 5) : null, Saved(GameKeys.AngieePos));
        else Assert.Equal((Vector3?)Elsewhere, Saved(GameKeys.AngieePos));
    }

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    public void Continue_puts_back_each_hero_that_has_a_saved_place_and_a_new_game_none(bool loadGame, bool alexSaved, bool angieeSaved)
    {
        using var w = new TestWorld(persistent: false);
        GameKeys.LoadGame.Set(loadGame);
        if (alexSaved) Store(GameKeys.AlexPos, Elsewhere);
        // Shifted by one unit to (41, 0, 25), so the test would notice if the two heroes' keys
        // were mixed up.
        if (angieeSaved) Store(GameKeys.AngieePos, Elsewhere + Vector3.UnitX);
        Load(w, second: true);
        var swap = SwapPlayer.instance!;
        Assert.Equal(loadGame && alexSaved ? Elsewhere : AlexSpawn, swap.WebBoy!.Transform.Position);
        Assert.Equal(loadGame && angieeSaved ? Elsewhere + Vector3.UnitX : AngieeSpawn, swap.Smasher!.Transform.Position);
        // Starting a new game keeps what was saved.
        Assert.Equal(alexSaved, GameKeys.AlexPos.Exists);
    }

    /// <summary>
    /// The last value of each row says whether the pose is accepted. A rotation of length 2 still
    /// has a direction and is restored at unit length, but one of length 0 or infinity has none,
    /// and the whole pose is refused, position included.
    /// </summary>
    public static TheoryData<string, Vector3, Quaternion, Vector3, bool> Poses => new()
    {
        { "a pose in the world", Elsewhere, Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f), Vector3.One, true },
        { "a rotation of twice the length", Elsewhere, new Quaternion(0f, 0f, 0f, 2f), Vector3.One, true },
        { "a position that is not a number", new Vector3(float.NaN, 0, 0), Quaternion.Identity, Vector3.One, false },
        { "an infinite rotation", Elsewhere, new Quaternion(float.PositiveInfinity, 0, 0, 1), Vector3.One, false },
        { "a rotation of no length", Elsewhere, default, Vector3.One, false },
        { "a scale of nothing", Elsewhere, Quaternion.Identity, Vector3.Zero, false },
        { "far below the ground", new Vector3(5, -500, 5), Quaternion.Identity, Vector3.One, false },
        { "far out of the city", new Vector3(1e7f, 0, 5), Quaternion.Identity, Vector3.One, false },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Continue_restores_a_saved_pose_only_when_it_is_finite_and_in_the_world(string what, Vector3 at, Quaternion rotation, Vector3 scale, bool restored)
    {
        using var w = new TestWorld(persistent: false);
        GameKeys.LoadGame.Set(true);
        // Written straight into the store, so the raw numbers do not pass through a Transform
        // first.
        DeviceStore.Active.Save.Set(GameKeys.AlexPos.Key, StoredValue.OfPose(at, rotation, scale));
        Load(w, second: false);
        var hero = SwapPlayer.instance!.WebBoy!.Transform;
        Assert.True((restored ? at : AlexSpawn) == hero.Position, what);
        // Holds in every row: whether the pose was taken or refused, the hero must end with a
        // finite rotation of length 1.
        Assert.True(float.IsFinite(hero.Rotation.Length()) && MathF.Abs(hero.Rotation.Length() - 1f) < 1e-5f, what);
        Assert.Equal(Vector3.One, hero.LocalScale);
    }

    [Fact]
    public void The_save_event_reaches_the_time_of_day_and_a_reloaded_world_no_longer_calls_the_old_one()
    {
        using var w = new TestWorld(persistent: false);
        var save = Load(w, second: false, cycle: true);
        var cycle = GameController.instance!.callLightmapBlending!;
        cycle.ChangeTime(321f);
        save.SaveGame();
        Assert.Equal(321f, GameKeys.TimeofDay.Get());

        // With the key deleted and no cycle in the new world, only a handler left over from the
        // first world could write the time again.
        GameKeys.TimeofDay.Delete();
        save = Load(w, second: false, cycle: false);
        save.SaveGame();
        Assert.False(GameKeys.TimeofDay.Exists);
    }

    [Fact]
    public void The_ground_probe_can_be_replaced_by_the_character_controller()
    {
        using var w = new TestWorld(persistent: false);
        var save = Load(w, second: false);
        // The probe is static and outlives this world, so it is put back in the finally block.
        // Otherwise a failed assertion would leave later tests with the stub.
        var saved = SaveLoadGame.IsGrounded;
        try
        {
            SaveLoadGame.IsGrounded = _ => false;
            save.SaveGame();
            Assert.False(GameKeys.AlexPos.Exists);
            SaveLoadGame.IsGrounded = _ => true;
            // At a height of 30 the ordinary probe would have no ground near, so a stored pose
            // shows that the replacement alone decided.
            SwapPlayer.instance!.WebBoy!.Transform.Position = new Vector3(0, 30, 0);
            save.SaveGame();
            Assert.Equal((Vector3?)new Vector3(0, 30, 0), Saved(GameKeys.AlexPos));
        }
        finally
        {
            SaveLoadGame.IsGrounded = saved;
        }
    }
}
