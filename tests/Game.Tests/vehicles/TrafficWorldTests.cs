using CarPhysics;
using Content.Traffic;
using Tarvo;
using ThirdPerson;
using Traffic;

namespace Game.Tests.vehicles;

/// <summary>The city's traffic in the world, played as a player would: take a car and drive it, wreck one, the settings' amount.</summary>
[Collection("Runtime")]
public sealed class TrafficWorldTests
{
    static TrafficSpawner Spawner(DrivingWorld d) => d.W.Find(TrafficSpawner.ContainerName).GetComponent<TrafficSpawner>()!;

    /// <summary>A traffic car standing on the road lane nearest a point, facing along the lane.</summary>
    static TrafficCar CarNear(DrivingWorld d, Vector3 at, TrafficLook look)
    {
        var s = Spawner(d);
        var lane = s.Network!.Lanes.Where(l => !l.IsConnector).MinBy(l => { l.Project(at, out float off); return off; })!;
        float along = Math.Clamp(lane.Project(at, out _), 8f, lane.Length - 8f);
        s.Amount++;
        return s.Spawn(TrafficVehicles.Car(look), lane, along, speedShare: 0f)!;
    }

    static void Press(DrivingWorld d, string key)
    {
        d.W.Do("key", key, "down");
        d.W.Step(2);
        d.W.Do("key", key, "up");
        d.W.Step(2);
    }

    [Fact]
    public void Take_a_traffic_car_with_TAKE_and_drive_it_away()
    {
        using var d = new DrivingWorld(traffic: true);
        var hub = d.Hub;
        var hero = d.Hero.GetComponent<HeroController>()!;
        // On the road south of the spawn corner, a little east of the parked car.
        var traffic = CarNear(d, d.Hero.Transform.Position + new Vector3(24f, 0f, -6f), TrafficLook.Hatch);
        var paint = traffic.GetComponent<TrafficPaint>()!.Index;
        d.W.Step();

        // The hero steps up to its side: the TAKE button shows and the car waits for him.
        var side = traffic.Transform.Position + traffic.Transform.Right * 1.8f;
        hero.Teleport(side, traffic.Transform.Rotation);
        Assert.True(d.W.RunUntil(() => hub.VehcileInstantiateButton!.ActiveInHierarchy, 2f), "no TAKE button");
        Assert.True(hub.car);
        Assert.Same(traffic.Transform, hub.TrafficVehicleToHide);
        var stood = traffic.Transform.Position;
        d.W.StepSeconds(1f);
        Assert.True(traffic.IsHeld && traffic.speed < 1f, $"drives on at {traffic.speed:F1} km/h while offered");

        // O presses TAKE: the traffic car goes, a drivable copy stands where it was and the hero sits in it.
        int before = Spawner(d).ActiveCount;
        Press(d, "O");
        Assert.True(d.W.RunUntil(() => hero.Transform.Parent != null, 1f), "the hero did not get in: " + string.Join(" | ", d.Log.TakeLast(6)));
        Assert.True(hub.InCar);
        var copy = hub.exitVehicle!.GameObject;
        Assert.True(traffic == null || !traffic.GameObject.ActiveSelf);
        Assert.Null(copy.GetComponent<TrafficCar>());
        Assert.True(Vector3.Distance(copy.Transform.Position, stood) < 1f);
        Assert.Equal(paint, copy.GetComponent<TrafficPaint>()!.Index);
        Assert.True(copy.GetComponent<CarToDestroy>()!.start);
        Assert.Equal(VehecleDamage.Car.MyCar, copy.GetComponent<VehecleDamage>()!.CarState);
        Assert.False(hub.VehcileInstantiateButton!.ActiveInHierarchy);
        Assert.True(Spawner(d).ActiveCount < before || Spawner(d).Recycled > 0);

        // W drives it off down the road.
        d.W.Do("axis", "Vertical", "1");
        d.W.StepSeconds(3f);
        d.W.Do("axis", "Vertical", "0");
        var moved = Vector3.Distance(copy.Transform.Position, stood);
        Assert.True(moved > 12f, $"moved {moved:F1} m");
        Assert.True(copy.GetComponent<CarController>()!.SpeedKmh > 20f);
    }

    [Fact]
    public void A_traffic_car_beaten_to_nothing_burns_out_is_reported_once_and_comes_back_whole()
    {
        using var d = new DrivingWorld(traffic: true);
        var car = CarNear(d, d.Hero.Transform.Position + new Vector3(30f, 0f, -6f), TrafficLook.Sedan);
        var receiver = car.GetComponent<GameDamageReceiver>()!;
        var health = car.GetComponent<VehecleDamage>()!;
        d.W.Step();
        var at = car.Transform.Position;
        var wreckPool = Pool.For(TrafficVehicles.Wreck(TrafficLook.Sedan));
        int wrecksBefore = wreckPool.CountAll - wreckPool.CountInactive;
        int killsBefore = d.Police.CountKill;
        int recycledBefore = Spawner(d).Recycled;

        // Shots through the damage road: sparks fly, health drops, at none left it goes up.
        for (int i = 0; i < 4; i++) receiver.OnReceiveAttack(new Damage(120) { sender = d.Hero.Transform, damageType = "Bullet" }, d.Hero.Transform);
        Assert.Equal(20, health.vehicleHealth);
        Assert.True(car.GetComponent<HitDamageParticle>()!.HitsShown >= 4);
        receiver.OnReceiveAttack(new Damage(120), d.Hero.Transform);
        receiver.OnReceiveAttack(new Damage(120), d.Hero.Transform);
        d.W.Step();

        Assert.Equal(wrecksBefore + 1, wreckPool.CountAll - wreckPool.CountInactive);
        Assert.Equal(killsBefore + 1, d.Police.CountKill);
        var wreck = Object.FindObjectsOfType<CarExplosion>().Single(e => Vector3.Distance(e.Transform.Position, at) < 3f);
        // The traffic car left the road for its pool, whole again (and may be back already, somewhere else).
        Assert.Equal(recycledBefore + 1, Spawner(d).Recycled);
        Assert.True(Pool.IsInPool(car.GameObject) || Vector3.Distance(car.Transform.Position, at) > 20f);
        Assert.Equal(VehecleDamage.FullHealth, health.vehicleHealth);
        Assert.False(health.isDead);

        // It burns after 3 s and is gone after 10 s.
        Assert.False(wreck.fireParticle!.ActiveSelf);
        d.W.StepSeconds(3.1f);
        Assert.True(wreck.fireParticle.ActiveSelf);
        Assert.Equal(killsBefore + 1, d.Police.CountKill);
        d.W.StepSeconds(7f);
        Assert.True(Pool.IsInPool(wreck.GameObject));

        // Reported once: a second civilian kill in the window would have lit a star.
        Assert.Equal(PoliceManager.StarStates.nullStar, d.Police.starStates);
    }

    [Fact]
    public void Wrecking_the_players_car_puts_him_out_of_that_car_only_and_it_blows_up_3_s_later()
    {
        using var d = new DrivingWorld(traffic: true);
        var hub = d.Hub;
        d.OfferCar();
        hub.getInCar();
        d.W.StepSeconds(0.5f);
        Assert.True(hub.InCar);

        // Another of his cars at zero: he stays where he is.
        var other = d.W.Find("Player Car 2");
        other.GetComponent<GameDamageReceiver>()!.OnReceiveAttack(new Damage(600), d.Hero.Transform);
        d.W.Step();
        Assert.True(hub.InCar);
        d.W.StepSeconds(3.2f);
        Assert.True(other == null);
        Assert.True(hub.InCar);

        // The one he drives at zero: out at once, the wreck 3 s later, and no getting back in meanwhile.
        var mine = d.Car.GetComponent<VehecleDamage>()!;
        d.Car.GetComponent<GameDamageReceiver>()!.OnReceiveAttack(new Damage(500), d.Hero.Transform);
        d.W.StepSeconds(0.5f);
        Assert.False(hub.InCar);
        Assert.Null(d.Hero.Transform.Parent);
        Assert.True(mine.dying);
        d.OfferCar();
        hub.getInCar();
        d.W.Step();
        Assert.False(hub.InCar);
        var at = d.Car.Transform.Position;
        d.W.StepSeconds(2.6f);
        Assert.True(d.Car == null);
        Assert.Contains(Object.FindObjectsOfType<CarExplosion>(), e => Vector3.Distance(e.Transform.Position, at) < 3f);
        Assert.True(d.Hero.ActiveInHierarchy);
        Assert.Equal(0, d.Police.CountKill);
    }

    [Fact]
    public void The_settings_amount_reaches_the_traffic_and_the_hub_stops_and_starts_it()
    {
        using var d = new DrivingWorld(traffic: true);
        var s = Spawner(d);
        Assert.Equal(CityTraffic.DefaultAmount, s.Amount);
        Assert.Same(s.GameObject, d.Hub.AllTraficCarContainer);

        // The high preset: thirty cars, and the spawner's counter says so.
        var counter = new GameObject("Traffic Counter").AddComponent<Text>();
        Assert.Same(s.GetComponent<SpawnCatcher>(), SpawnCatcher.instance);
        SpawnCatcher.instance!.cars = counter;
        d.Hub.Settings!.SettingsButton(3);
        Assert.Equal(30, s.Amount);
        d.W.Step();
        Assert.Equal("30", counter.Value);
        Assert.True(d.W.RunUntil(() => s.ActiveCount == 30, 5f), $"{s.ActiveCount} cars");

        // A race starts: the traffic stops where it is; it ends: the traffic drives on.
        var moving = s.Cars.Where(c => c.speed > 10f).ToArray();
        Assert.NotEmpty(moving);
        d.Hub.TrafficOff();
        var there = moving.Select(c => c.Transform.Position).ToArray();
        d.W.StepSeconds(1f);
        Assert.All(moving, c => Assert.False(c.GameObject.ActiveInHierarchy));
        Assert.Equal(there, moving.Select(c => c.Transform.Position));
        d.Hub.TrafficOn();
        d.W.StepSeconds(1f);
        Assert.All(moving, c => Assert.True(c.GameObject.ActiveInHierarchy));
        Assert.Equal(30, s.ActiveCount);
        Assert.Contains(Enumerable.Range(0, moving.Length), i => Vector3.Distance(there[i], moving[i].Transform.Position) > 2f);
    }
}
