using Content.Enemies;
using Content.Traffic;

namespace Game.Tests.enemies;

/// <summary>Enemy rounds that strike a car: the player's own takes the hit, a civilian's only stops the round.</summary>
[Collection("Runtime")]
public sealed class RoundsOnCarsTests
{
    [Theory]
    [InlineData(VehecleDamage.Car.MyCar, false, Gunfire.BulletDamage)]
    [InlineData(VehecleDamage.Car.MyCar, true, Gunfire.BulletDamage)]
    [InlineData(VehecleDamage.Car.PedsCar, false, 0)]
    public void A_round_on_a_car_hurts_only_the_player_s_own(VehecleDamage.Car kind, bool driven, int lost)
    {
        using var w = new EnemyWorld();
        w.PutHero(new Vector3(30f, 0f, 0f));
        var car = w.Wall(new Vector3(0f, 0f, 6f), new Vector3(2f, 1.4f, 4.4f));
        car.Layer = global::Content.Vehicles.VehicleLayers.Vehicle;
        var health = TrafficVehicles.AddHealth(car, kind, null);
        // Driven, the car wears the hero's tag; the round must not pass through it as it passes the hero.
        if (driven)
        {
            car.Tag = "Player";
            car.AddComponent<CarPhysics.CarController>();
        }
        w.W.Step();
        int before = health.vehicleHealth;
        var at = w.Ground + new Vector3(0f, 0.8f, 0f);
        var go = Pool.Get(Gunfire.Bullet, at, Quat.LookRotation(Vector3.UnitZ, Vector3.UnitY));
        go.GetComponent<Bullet>()!.Speed = 150f;
        Assert.True(w.W.RunUntil(() => !go.ActiveSelf, 1f));
        Assert.Equal(before - lost, health.vehicleHealth);
    }
}
