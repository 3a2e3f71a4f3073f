using Content.Enemies;

namespace Game.Tests.vehicles;

/// <summary>The hero drives a parked car into a pedestrian standing in the road.</summary>
[Collection("Runtime")]
public sealed class RunOverTests
{
    [Fact]
    public void A_pedestrian_hit_at_speed_by_the_car_the_hero_drives_dies_once_and_counts_one_kill()
    {
        using var d = new DrivingWorld();
        var hub = d.Hub;
        Assert.True(Stick.WalkIntoOffer(d.W, d.Hero, d.Car.GameObject), "the car is offered");
        Stick.Tap(d.W, "F");
        Assert.True(d.W.RunUntil(() => hub.InCar, 1f));
        Assert.Equal("Player", d.Car.Tag);

        // 30 m down the road ahead, standing still.
        var at = d.Car.Transform.Position + d.Car.Transform.Forward * 30f;
        var ped = EnemyTemplates.Spawn(EnemyKind.Pedestrian, new Vector3(at.X, d.Car.Transform.Position.Y, at.Z), Quat.Euler(0f, -90f, 0f));
        ped.aIState = EnemyAI.AIState.Nothing;
        int deaths = 0;
        ped.OnDeath.AddListener(() => deaths++);
        int kills = d.Police.CountKill;

        d.W.Do("key", "W", "down");
        Assert.True(d.W.RunUntil(() => ped.isDead, 8f), $"the car went by at {d.Car.SpeedKmh} km/h, {d.Car.Transform.Position} against {ped.Transform.Position}");
        Assert.True(d.Car.SpeedKmh > EnemyAI.RunOverSpeed);
        // Both of the car's boxes and the rest of the way past him: still one death.
        d.W.StepSeconds(1.5f);
        d.W.Do("key", "W", "up");
        Assert.Equal(1, deaths);
        Assert.Equal(kills + 1, d.Police.CountKill);

        d.W.Do("key", "S", "down");
        Assert.True(d.W.RunUntil(() => d.Car.SpeedKmh < 1f, 8f));
        d.W.Do("key", "S", "up");
        Stick.Tap(d.W, "F");
        Assert.True(d.W.RunUntil(() => !hub.InCar, 1f));
        Assert.Equal("Car", d.Car.Tag);
    }
}
