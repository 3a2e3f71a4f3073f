using CarPhysics;
using Content.Garage;
using Content.Traffic;
using ThirdPerson;

namespace Game.Tests.vehicles;

/// <summary>The car turret on a bare rig: a car, its chase camera and a wall with a health 40 m ahead.</summary>
[Collection("Runtime")]
public sealed class TurretTests : IDisposable
{
    /// <summary>A turret that notes when its muzzle effects stop.</summary>
    sealed class CountingTurret : MoveTurrent
    {
        public readonly List<float> Stops = new();

        public override void StopEmitters()
        {
            Stops.Add(Time.TimeSinceStart);
            base.StopEmitters();
        }
    }

    readonly TestWorld w = new();
    readonly GameObject car;
    readonly CountingTurret gun;
    readonly CarCamera cam;
    readonly GameObject cross, fire;
    readonly HealthController wall;

    public TurretTests()
    {
        w.FrameStep = 0.02f;
        car = new GameObject("Rig Car");
        var turret = new GameObject("Turret", car.Transform).Transform;
        turret.LocalPosition = new Vector3(0f, 1.6f, -0.4f);
        var muzzle = new GameObject("Muzzle", turret).Transform;
        muzzle.LocalPosition = new Vector3(0f, 0.2f, 1.1f);
        gun = car.AddComponent<CountingTurret>();
        gun.turret = turret;
        gun.MuzzlePos = muzzle;
        gun.layerMask = LayerMask.DefaultRaycastLayers;
        gun.Bullet = TurretCar.BulletTemplate();
        var camGo = new GameObject("Chase Camera");
        camGo.AddComponent<Camera>();
        cam = camGo.AddComponent<CarCamera>();
        cam.PlayerCar = car.Transform;
        var target = Primitives.Place(PrimitiveType.Cube, null, "Wall", Color.Gray, new Vector3(0f, 2f, 40f), new Vector3(30f, 8f, 1f), collider: true);
        wall = target.AddComponent<HealthController>();
        wall.MaxHealth = 1000f;
        target.AddComponent<DamageReceiver>();
        w.Step();
        gun.camPos = camGo.Transform;
        cross = new GameObject("Cross Hair");
        fire = new GameObject("Shoot Button");
        cross.SetActive(false);
        fire.SetActive(false);
        gun.crossHair = cross;
        gun.shootButn = fire;
    }

    public void Dispose() => w.Dispose();

    [Fact]
    public void Aim_toggles_the_view_out_of_the_car_with_cross_hair_and_fire_button_and_AimFalse_leaves_the_cross_hair()
    {
        gun.Aim();
        w.Step();
        Assert.True(gun.aim);
        Assert.True(cam.FirstPerson);
        Assert.True(cross.ActiveSelf && fire.ActiveSelf);
        // The turret and its muzzle look at where the view's middle meets the wall.
        Assert.Equal(39.5f, gun.hit.Point.Z, 2);
        var toHit = Vector3.Normalize(gun.hit.Point - gun.MuzzlePos!.Position);
        Assert.True(Vector3.Dot(gun.MuzzlePos.Forward, toHit) > 0.999f);
        Assert.True(Vector3.Dot(gun.turret!.Forward, Vector3.Normalize(gun.hit.Point - gun.turret.Position)) > 0.999f);

        gun.Aim();
        w.Step();
        Assert.False(gun.aim);
        Assert.False(cam.FirstPerson);
        Assert.False(cross.ActiveSelf || fire.ActiveSelf);

        gun.Aim();
        gun.AimFalse();
        w.Step();
        Assert.False(gun.aim);
        Assert.False(cam.FirstPerson);
        Assert.True(cross.ActiveSelf && fire.ActiveSelf);
    }

    [Fact]
    public void A_chase_camera_made_after_the_turret_started_is_the_one_it_aims_with()
    {
        Object.Destroy(cam.GameObject);
        w.Step();
        var next = new GameObject("Next Chase Camera");
        next.AddComponent<Camera>();
        var second = next.AddComponent<CarCamera>();
        second.PlayerCar = car.Transform;
        w.Step();
        gun.Aim();
        w.Step();
        Assert.True(second.FirstPerson);
        Assert.Same(next.Transform, gun.camPos);
        Assert.Equal(39.5f, gun.hit.Point.Z, 2);
    }

    public static TheoryData<float, float, int, int> Rates => new()
    {
        // fire rate, frame, frames held, shots: a shot once the time held exceeds the rate, then the timer starts again
        { 0.25f, 0.02f, 130, 10 },   // every 13th frame
        { 0.25f, 0.02f, 12, 0 },
        { 0.1f, 0.02f, 60, 10 },     // every 6th
        { 0.02f, 0.02f, 20, 10 },    // every 2nd: 0.02 does not exceed 0.02
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void Held_fire_shoots_at_the_fire_rate(float rate, float frame, int frames, int shots)
    {
        w.FrameStep = frame;
        gun.FireRate = rate;
        gun.Aim();
        gun.ShootTrue();
        w.Step(frames);
        Assert.Equal(shots, gun.shotsFired);
    }

    [Fact]
    public void Aimed_at_the_open_sky_the_turret_holds_still_and_the_fire_timer_waits()
    {
        gun.FireRate = 0.25f;
        gun.Aim();
        gun.ShootTrue();
        w.Step(10);
        float timer = gun.FireRateTime;
        var facing = gun.turret!.LocalRotation;
        car.Transform.Rotation = Quat.Euler(0f, 180f, 0f);
        w.Step(40);
        Assert.Equal(0, gun.shotsFired);
        Assert.Equal(timer, gun.FireRateTime);
        Assert.True(Quaternion.Dot(facing, gun.turret.LocalRotation) > 0.9999f);
        car.Transform.Rotation = Quaternion.Identity;
        w.Step(4);
        Assert.Equal(1, gun.shotsFired);
    }

    [Fact]
    public void Rounds_fly_to_what_the_view_meets_and_hurt_it_through_its_damage_receiver()
    {
        gun.FireRate = 0.1f;
        gun.Aim();
        gun.ShootTrue();
        w.StepSeconds(1.5f);
        gun.ShootFalse();
        w.StepSeconds(1f);
        Assert.Equal(12, gun.shotsFired);  // 75 frames of 0.02 s, a shot every 6th
        var round = TurretCar.BulletTemplate().GetComponent<TurretBullet>()!;
        Assert.Equal(1000f - gun.shotsFired * round.Damage, wall.CurrentHealth);
        // Every round went back to the pool once it struck.
        Assert.Equal(0, Pool.For(TurretCar.BulletTemplate()).CountAll - Pool.For(TurretCar.BulletTemplate()).CountInactive);
    }

    [Fact]
    public void The_muzzle_flash_stops_once_after_the_last_shot_however_fast_the_shots_come()
    {
        // Shots every 0.02 s: a stop scheduled by each shot would cut the next one's flash.
        gun.FireRate = 0.01f;
        gun.Aim();
        gun.ShootTrue();
        w.StepSeconds(0.5f);
        Assert.True(gun.shotsFired > 20);
        Assert.Empty(gun.Stops);
        gun.ShootFalse();
        float last = Time.TimeSinceStart;
        w.StepSeconds(0.2f);
        Assert.Single(gun.Stops);
        Assert.InRange(gun.Stops[0] - last, MoveTurrent.FlashSeconds - 0.03f, MoveTurrent.FlashSeconds + 0.03f);
    }
}

/// <summary>The turret car by the spawn point, played with keys: in, aim, fire at a practice dummy, out.</summary>
[Collection("Runtime")]
public sealed class TurretCarRoadTests
{
    [Fact]
    public void Get_in_the_turret_rises_aim_and_fire_at_a_dummy_and_getting_out_stops_the_gun()
    {
        using var d = new DrivingWorld();
        var w = d.W;
        var hub = d.Hub;
        var car = w.Find(TurretCar.Name);
        var gun = car.GetComponent<MoveTurrent>()!;
        var mount = car.Transform.Find("Turret Mount")!;
        var cam = hub.CorvanCam!.GetComponent<CarCamera>()!;
        var dummy = w.Find("Practice Dummy 4").GetComponent<EnemyAI>()!;
        float health = dummy.health;
        Assert.True(mount.LocalPosition.Y < TurretCar.Raised.Y - 0.2f, "stowed in the roof");

        Assert.True(Stick.WalkIntoOffer(w, d.Hero, car), "the turret car's trigger offered it");
        Stick.Tap(w, "F");
        Assert.True(w.RunUntil(() => d.Hero.Transform.Parent == car.Transform, 1f));
        Assert.True(w.RunUntil(() => mount.LocalPosition.Y > TurretCar.Raised.Y - 0.01f, 2f), $"the mount rose: {mount.LocalPosition}");
        Assert.True(hub.AimButn!.ActiveInHierarchy);
        Assert.False(hub.CarShootButn!.ActiveInHierarchy);

        // L aims: the view goes out of the car over the cross-hair, the fire button shows.
        Stick.Tap(w, "L");
        Assert.True(gun.aim && cam.FirstPerson);
        Assert.True(hub.crossHair!.ActiveInHierarchy && hub.CarShootButn.ActiveInHierarchy);
        // Look round to the right with the right mouse button until the cross-hair is on the dummy behind.
        w.Do("key", "Mouse1", "down");
        w.Do("axis", "Mouse X", "0.5");
        Assert.True(w.RunUntil(() => gun.hit.Collider != null && gun.hit.Collider.Transform.IsChildOf(dummy.Transform), 3f), $"aimed at {gun.hit.Point}");
        w.Do("axis", "Mouse X", "0");
        w.Do("key", "Mouse1", "up");

        // K held fires; the dummy takes the rounds.
        w.Do("key", "K", "down");
        Assert.True(w.RunUntil(() => dummy.health < health, 2f), $"shots {gun.shotsFired}, health {dummy.health}");
        Assert.True(gun.shotsFired >= 1);

        // F gets him out with K still down: the fire button's release never comes, yet the gun stops.
        Stick.Tap(w, "F");
        Assert.True(w.RunUntil(() => d.Hero.Transform.Parent == null, 1f));
        w.Step(2);
        int shots = gun.shotsFired;
        w.StepSeconds(1f);
        w.Do("key", "K", "up");
        Assert.Equal(shots, gun.shotsFired);
        Assert.False(gun.aim || gun.shoot);
        Assert.False(cam.FirstPerson);
        Assert.False(hub.crossHair.ActiveInHierarchy);
        Assert.False(hub.AimButn.ActiveInHierarchy || hub.CarShootButn.ActiveInHierarchy);
    }

    [Fact]
    public void Fire_at_a_car_in_the_road_ahead_until_it_burns()
    {
        using var d = new DrivingWorld();
        var w = d.W;
        d.Hub.TrafficOff();
        var car = w.Find(TurretCar.Name);
        var gun = car.GetComponent<MoveTurrent>()!;
        // A street car standing in the lane 20 m ahead of the turret car.
        var ahead = car.Transform.Position + car.Transform.Forward * 20f;
        var target = Pool.Get(TrafficVehicles.Car(TrafficLook.Sedan), ahead, car.Transform.Rotation);
        var health = target.GetComponent<VehecleDamage>()!;
        w.Step(2);

        Assert.True(Stick.WalkIntoOffer(w, d.Hero, car), "the turret car's trigger offered it");
        Stick.Tap(w, "F");
        Assert.True(w.RunUntil(() => d.Hero.Transform.Parent == car.Transform, 1f));
        w.StepSeconds(1f);
        Stick.Tap(w, "L");
        Assert.True(w.RunUntil(() => gun.hit.Collider != null && gun.hit.Collider.Transform.IsChildOf(target.Transform), 1f), $"aimed at {gun.hit.Point}");
        w.Do("key", "K", "down");
        Assert.True(w.RunUntil(() => health.isDead, 8f), $"health {health.vehicleHealth} after {gun.shotsFired} shots");
        w.Do("key", "K", "up");
        Assert.True(w.RunUntil(() => Object.FindObjectsOfType<Transform>().Any(t => t.GameObject.Name.StartsWith("Wreck", StringComparison.Ordinal) && Vector3.Distance(t.Position, ahead) < 3f), 2f), "a burning wreck stands where the car was");
    }
}
