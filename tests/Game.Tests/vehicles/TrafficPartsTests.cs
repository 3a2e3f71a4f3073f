/*
 * Checks the small behaviours attached to traffic vehicles, each test building just the objects
 * its subject needs. Tests that involve the player run in a DrivingWorld with traffic on, the
 * others in a bare TestWorld. Components are either driven directly, by calling their trigger,
 * damage or choosing methods, or left to react while the world is stepped. The outcome is then
 * read from health, the hub, the pools or the log.
 */
using CarPhysics;
using Content.Figures;
using Content.Heroes;
using Content.Traffic;
using Tarvo;
using ThirdPerson;
using Traffic;

namespace Game.Tests.vehicles;

/// <summary>The small parts round traffic vehicles: the run-over trigger, pedals, riders, a bike's end, taking a bike, clean-up.</summary>
[Collection("Runtime")]
public sealed class TrafficPartsTests
{
    /// <summary>
    /// The first two rows pin the limit as exclusive: 10 does nothing, 10.1 knocks down. The third
    /// shows that speed alone is not enough when the collider does not carry the hero's controller.
    /// </summary>
    public static TheoryData<float, bool, bool> Speeds => new()
    {
        // km/h, the collider is the hero's own body, knocked down
        { 10f, true, false },
        { 10.1f, true, true },
        { 60f, false, false },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void A_car_faster_than_10_kmh_knocks_the_hero_down_and_hurts_him(float kmh, bool heroBody, bool knocked)
    {
        using var d = new DrivingWorld(traffic: true);
        var hero = d.Hero.GetComponent<HeroController>()!;
        var car = new GameObject("Runaway Car");
        car.AddComponent<Rigidbody>().IsKinematic = true;
        var controller = car.AddComponent<CarController>();
        // The trigger sits on a child of the car, while the speed it goes by is set on the
        // CarController of the parent.
        var trigger = new GameObject("Hit Trigger", car.Transform).AddComponent<PlayerCarHit>();
        d.W.Step();
        // Set after the step and with no further step before the trigger is called, so the
        // controller's own update cannot change the figure under test.
        controller.SpeedKmh = kmh;
        int downs = 0;
        hero.OnActiveRagdoll += () => downs++;
        float before = hero.CurrentHealth;
        // The hero's capsule, or a part of him tagged like him without the controller (his damage trigger, say).
        Collider other = heroBody ? hero.GetComponent<CapsuleCollider>()! : new GameObject("Tagged Part", d.Hero.Transform) { Tag = "Player" }.AddComponent<BoxCollider>();
        trigger.OnTriggerEnter(other);
        Assert.Equal(knocked ? 1 : 0, downs);
        Assert.Equal(knocked ? before - trigger.Damage.damageValue : before, hero.CurrentHealth);
    }

    /// <summary>
    /// Covers how the list pairs riders with ragdolls, then the pedals' rate, then the short or
    /// empty lists.
    /// </summary>
    [Fact]
    public void A_bike_turns_its_pedals_with_its_speed_and_seats_one_rider_whose_fall_it_leaves()
    {
        using var w = new TestWorld();
        var bike = Object.Instantiate(TrafficVehicles.Bike);
        w.Step();
        var list = bike.GetComponent<PassengerList>()!;
        var riders = list.Passengers;
        Assert.Equal(2, riders.Length);
        Assert.Single(riders, r => r.ActiveSelf);
        Assert.Same(list.FinalPassenger, riders.Single(r => r.ActiveSelf));
        // The rider's index also selects the ragdoll, so Passengers and Passengers2 must keep the
        // same order for the fallen figure to match the one that sat on the bike.
        int chosen = Array.IndexOf(riders, list.FinalPassenger);
        var health = bike.GetComponent<VehiclePedDamage>()!;
        Assert.Same(list.Passengers2[chosen], health.PedToInstantiate);
        Assert.Same(list.FinalPassenger!.Transform, health.pedPos);

        // At 10 km/h the pedals go round once a second.
        var car = bike.GetComponent<TrafficCar>()!;
        var pedals = bike.GetComponent<CycleAiPedal>()!.Pedals!;
        var start = pedals.LocalRotation;
        car.speed = 10f;
        // A quarter of a second at one turn per second is 90 degrees, and the range below allows 2
        // either way. Staying under half a turn matters, as the angle between two rotations cannot
        // exceed 180.
        w.StepSeconds(0.25f);
        float turned = Quat.Angle(start, pedals.LocalRotation);
        Assert.InRange(turned, 88f, 92f);

        // A bike of no riders, or of fewer ragdolls than riders, seats who it can and throws nothing.
        list.Passengers = [];
        // A rider was chosen before this call, so the nulls below show that choosing again clears
        // the old rider and ragdoll instead of keeping them.
        list.Choose();
        Assert.Null(list.FinalPassenger);
        Assert.Null(health.PedToInstantiate);
        list.Passengers = riders;
        // With riders but no ragdolls the chosen index has no partner; a rider must still be
        // seated and the ragdoll left null.
        list.Passengers2 = [];
        list.Choose();
        Assert.NotNull(list.FinalPassenger);
        Assert.Null(health.PedToInstantiate);
    }

    /// <summary>
    /// Two hits of 60 are dealt: the first leaves the bike in traffic, the second swaps it for a
    /// crashed bike and a fallen rider. The police kill count must stay at zero throughout.
    /// </summary>
    [Fact]
    public void A_traffic_bike_shot_down_leaves_a_bike_that_falls_over_and_its_rider_limp_and_calls_nobody()
    {
        using var d = new DrivingWorld(traffic: true);
        var spawner = d.W.Find(TrafficSpawner.ContainerName).GetComponent<TrafficSpawner>()!;
        // Takes the road lane with the smallest sideways offset from a point near the hero;
        // connectors are left out so the bike starts on a proper road.
        var lane = spawner.Network!.Lanes.Where(l => !l.IsConnector).MinBy(l => { l.Project(d.Hero.Transform.Position + new Vector3(30f, 0f, -6f), out float off); return off; })!;
        spawner.Amount++;
        var bike = spawner.Spawn(TrafficVehicles.Bike, lane, 30f, 0f)!;
        d.W.Step();
        // Rider and ragdoll are looked up before the hits, while the bike is still whole, to be
        // compared with what it leaves behind.
        var rider = bike.GetComponent<PassengerList>()!.FinalPassenger!;
        var ragdoll = bike.GetComponent<VehiclePedDamage>()!.PedToInstantiate!;
        var receiver = bike.GetComponent<GameDamageReceiver>()!;
        receiver.OnReceiveAttack(new Damage(60), d.Hero.Transform);
        Assert.True(bike.InTraffic);
        receiver.OnReceiveAttack(new Damage(60), d.Hero.Transform);
        d.W.Step();

        Assert.True(Pool.IsInPool(bike.GameObject));
        var crashed = Object.FindObjectsOfType<Vekta.BikeController>().Single(b => b.GameObject.Name.StartsWith("Crashed", StringComparison.Ordinal));
        Assert.True(crashed.InCrash && crashed.BlockControl);
        var fallen = Object.FindObjectsOfType<RiderFall>().Single();
        // An instantiated copy carries its template's name plus "(Clone)", which ties the fallen
        // figure to the ragdoll paired with this rider.
        Assert.Equal(ragdoll.Name + "(Clone)", fallen.GameObject.Name);
        Assert.True(fallen.GetComponent<HumanoidFigure>()!.IsRagdoll);
        Assert.True(Vector3.Distance(fallen.Transform.Position, rider.Transform.Position) < 0.5f);
        d.W.StepSeconds(2f);
        Assert.True(crashed.Transform.Up.Y < 0.5f, $"the crashed bike stands, up {crashed.Transform.Up}");
        Assert.Equal(0, d.Police.CountKill);
        // Both go away after a while.
        d.W.StepSeconds(8.5f);
        // By now about 10.5 s have passed since the crash, 2 s and then 8.5 s, and both objects
        // must be back in their pools.
        Assert.True(Pool.IsInPool(crashed.GameObject) && Pool.IsInPool(fallen.GameObject));
    }

    /// <summary>
    /// The same bike is approached twice, first with no template to copy and then with one, so the
    /// template is what decides whether the button shows.
    /// </summary>
    [Fact]
    public void A_bike_without_a_rider_is_taken_all_the_same_and_one_without_a_copy_offers_nothing()
    {
        using var d = new DrivingWorld(traffic: true);
        var hub = d.Hub;
        // A rideable copy to make: a bike with its seat.
        var template = GameObject.CreateTemplate("Rideable Bike");
        template.AddComponent<Rigidbody>().IsKinematic = true;
        template.AddComponent<Vekta.BikeController>();
        var seat = template.AddComponent<SitPos>();
        seat.pos = new GameObject("Seat", template.Transform).Transform;
        var bike = new GameObject("Riderless Bike");
        bike.Transform.Position = d.Hero.Transform.Position + new Vector3(6f, 0f, 0f);
        bike.AddComponent<Rigidbody>().IsKinematic = true;
        var trigger = new GameObject("Take Trigger", bike.Transform) { Layer = HeroLayers.IgnoreRaycast };
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // The box reaches 1.5 m to each side of the bike, so the hero is inside it at 0.8 m and
        // well outside at 8 m.
        box.Size = new Vector3(3f, 2f, 3f);
        box.Center = new Vector3(0f, 1f, 0f);
        var offer = trigger.AddComponent<InstantiateVehicle>();
        offer.bike = true;
        offer.TrafficVehicle = bike.Transform;
        d.W.Step();

        var hero = d.Hero.GetComponent<HeroController>()!;
        // No copy to make: no button.
        hero.Teleport(bike.Transform.Position + new Vector3(0.8f, 0f, 0f), Quaternion.Identity);
        d.W.StepSeconds(0.5f);
        Assert.False(hub.VehcileInstantiateButton!.ActiveInHierarchy);
        // Moves him out of the trigger so that the next approach is a fresh entry, made after the
        // template is set.
        hero.Teleport(bike.Transform.Position + new Vector3(8f, 0f, 0f), Quaternion.Identity);
        d.W.StepSeconds(0.5f);

        offer.VechileToInstantiate = template;
        hero.Teleport(bike.Transform.Position + new Vector3(0.8f, 0f, 0f), Quaternion.Identity);
        Assert.True(d.W.RunUntil(() => hub.VehcileInstantiateButton.ActiveInHierarchy, 1f));
        Assert.True(hub.bike);
        // The riderless case: the offer stands although the hub has no passenger to deal with.
        Assert.Null(hub.pesenger);
        d.W.Do("key", "O", "down");
        d.W.Step(2);
        d.W.Do("key", "O", "up");
        d.W.Step(2);
        Assert.True(hub.InBike);
        // The standing bike is only switched off, while the hero rides a new copy of the template.
        Assert.False(bike.ActiveSelf);
        Assert.Equal("Rideable Bike(Clone)", hub.BikeVehicle!.GameObject.Name);
    }

    /// <summary>
    /// Runs the clean-up of a used car while the hero it refers to no longer exists.
    /// </summary>
    [Fact]
    public void A_used_car_whose_hero_is_gone_stays_and_raises_nothing()
    {
        using var w = new TestWorld();
        var car = new GameObject("Used Car");
        var clean = car.AddComponent<CarToDestroy>();
        var hero = new GameObject("Hero");
        hero.Transform.Position = new Vector3(500f, 0f, 0f);
        clean.Player = hero.Transform;
        clean.start = true;
        // Destroyed only after being assigned, so the car holds a reference to a dead object,
        // which is a different case from a Player that was never set.
        Object.Destroy(hero);
        int errors = 0;
        void Count(LogType t, string m) { if (t is LogType.Error or LogType.Exception) errors++; }
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on counting after this test, even when a step throws.
        Debug.MessageLogged += Count;
        try { w.StepSeconds(3f); }
        finally { Debug.MessageLogged -= Count; }
        // The variable is never reassigned; a destroyed object compares equal to null, so this
        // checks that the car still exists.
        Assert.True(car != null);
        Assert.Equal(0, errors);
    }
}
