/*
 * Follows a police car through chasing, braking, stopping and letting its officers out, and
 * through what the manager does with cars that were taken over or wrecked. Most tests start from
 * `Parked`, which fixes distance and speed so that one world step shows the car's decision. The
 * decision shows in `Stopchasing`, `carState` and whether the driver `corvan_AI` is enabled; the
 * officers follow after a delay, so tests wait before reading them. The last two tests go through
 * `PoliceManager` instead, which sends the cars once kills have raised a star.
 */
using CarPhysics;
using ThirdPerson;
using static PoliceCar;
using static PoliceManager;

namespace Game.Tests.enemies;

[Collection("Runtime")]
public sealed class PoliceCarTests
{
    /// <summary>
    /// The world's first police car out and chasing, held 10 m from the hero with its speed read as given (its
    /// wheels off, so only the police car's own step runs).
    /// </summary>
    static PoliceCar Parked(PoliceWorld w, float kmh, float distance = 10f)
    {
        var car = w.Police.policeCars[0];
        car.PlaceAt(w.Hero.Transform.Position + new Vector3(distance, 0f, 0f), Quaternion.Identity);
        car.GetComponent<Rigidbody>()!.IsKinematic = true;
        car.corvan_Car!.Enabled = false;
        car.corvan_Car.SpeedKmh = kmh;
        car.carState = CarState.Chase;
        car.Target = w.Hero.Transform;
        // Activated last, after position, speed, state and target are set, so the first step of
        // the car already works with them.
        car.GameObject.SetActive(true);
        return car;
    }

    /// <summary>
    /// The speed limit is exclusive: at 5 km/h the car brakes but goes on in Chase, at 4.9 it turns
    /// Idle. With the hero in a vehicle even 0 km/h does not stop it.
    /// </summary>
    public static TheoryData<float, bool, bool, CarState, bool> Stops => new()
    {
        // speed km/h, hero in a vehicle -> braking, state, officers out 0.6 s later
        { 5f, false, true, CarState.Chase, false },
        { 4.9f, false, true, CarState.Idle, true },
        { 0f, true, false, CarState.Chase, false },
        { 40f, true, false, CarState.Chase, false },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void Near_a_hero_on_foot_it_brakes_and_below_5_kmh_stops_and_lets_the_officers_out(float kmh, bool inVehicle, bool braking, CarState state, bool officersOut)
    {
        using var w = new PoliceWorld();
        w.Hub.invehcle = inVehicle;
        var car = Parked(w, kmh);
        w.W.Step();
        Assert.Equal(braking, car.Stopchasing);
        Assert.Equal(state, car.carState);
        // Braking the driver lets go; chasing it drives.
        Assert.Equal(!braking, car.corvan_AI!.Enabled);
        // The officers' delay is bracketed: nobody is out after 0.4 s, and after 0.2 s more they
        // are out if the car stopped. In the other rows the same check shows that they stay
        // inside.
        w.W.StepSeconds(0.4f);
        Assert.All(car.enemies, o => Assert.False(o.GameObject.ActiveSelf));
        w.W.StepSeconds(0.2f);
        Assert.All(car.enemies, o => Assert.Equal(officersOut, o.GameObject.ActiveSelf));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_hero_jumping_into_a_car_while_it_brakes_makes_it_chase_again_at_once()
    {
        using var w = new PoliceWorld();
        // 30 km/h is well above the stopping limit, so the car is caught while braking and still
        // in Chase.
        var car = Parked(w, 30f);
        w.W.Step();
        Assert.True(car.Stopchasing);
        Assert.False(car.corvan_AI!.Enabled);
        w.Hub.invehcle = true;
        w.W.Step();
        Assert.False(car.Stopchasing);
        Assert.True(car.corvan_AI.Enabled);
        Assert.Equal(AiDriveState.Driving, car.corvan_AI.State);
        Assert.Same(w.Hero.Transform, car.corvan_AI.Target);
        // The brake has to be released along with the driver's return, or he would drive against
        // it.
        Assert.Equal(0f, car.corvan_Car!.ExternalBrake);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(80f, false)]
    public void A_stopped_car_with_both_officers_dead_and_gone_brings_them_back_near_or_resets_them_and_chases_far(float distance, bool refreshed)
    {
        using var w = new PoliceWorld();
        var car = Parked(w, 0f, distance);
        // The car is kept out of Chase while its officers are killed. Idle is set only when both
        // are dead and inactive, so the next step meets that case complete.
        car.carState = CarState.Nothing;
        foreach (var o in car.enemies)
        {
            o.GameObject.SetActive(true);
            // Each officer gets one active step before he is hit. The damage of 500 is far above
            // the 100 health he is given back later.
            w.W.Step();
            o.Damage2(new Damage(500));
            Assert.True(o.isDead);
            o.GameObject.SetActive(false);
        }
        car.carState = CarState.Idle;
        w.W.Step();
        Assert.All(car.enemies, o => Assert.False(o.isDead));
        Assert.All(car.enemies, o => Assert.Equal(100f, o.health));
        // Both distances restore health in one step. At 30 m the officers are also put out again
        // and the car stays Idle; at 80 m they remain inside and the car is chasing after a second
        // step.
        if (refreshed)
        {
            Assert.All(car.enemies, o => Assert.True(o.GameObject.ActiveSelf));
            Assert.All(car.enemies, o => Assert.Equal(EnemyAI.AIState.Chase, o.aIState));
            Assert.Equal(CarState.Idle, car.carState);
        }
        else
        {
            w.W.Step();
            Assert.All(car.enemies, o => Assert.False(o.GameObject.ActiveSelf));
            Assert.Equal(CarState.Chase, car.carState);
        }
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Officers_left_behind_alive_get_back_in_when_the_hero_is_far_and_the_car_chases_on()
    {
        using var w = new PoliceWorld();
        var car = Parked(w, 0f);
        w.W.Step();
        // The wait covers the officers' delay, so they are out and alive when the hero leaves.
        w.W.StepSeconds(0.6f);
        Assert.All(car.enemies, o => Assert.True(o.GameObject.ActiveSelf));
        w.W.StepSeconds(0.5f);
        Assert.True(car.corvan_Car!.Body!.IsKinematic);
        w.PutHero(new Vector3(0f, 0f, 90f));
        w.W.Step(2);
        Assert.Equal(CarState.Chase, car.carState);
        Assert.All(car.enemies, o => Assert.False(o.GameObject.ActiveSelf));
        // A kinematic body does not answer to forces, so the car could not drive on unless this
        // was undone.
        Assert.False(car.corvan_Car.Body.IsKinematic);
        Assert.True(car.corvan_AI!.Enabled);
    }

    [Fact]
    public void The_checker_brings_a_taken_over_car_back_while_wanted_once_the_hero_is_far_from_it()
    {
        using var w = new PoliceWorld();
        w.Points(150f);
        var police = w.Police;
        // Two kills raise the first star, and the step after them lets the manager send the car.
        police.KillCounter();
        police.KillCounter();
        w.W.Step();
        var car = police.policeCars[0];
        // Taken over by the hero: the car is put away where he left it, marked.
        car.changeCarState();
        car.GameObject.SetActive(false);
        car.PlaceAt(w.Hero.Transform.Position + new Vector3(40f, 0f, 0f), Quaternion.Identity);
        // With the hero 40 m away the car stays put away, although the checker has had 1.5 s to
        // act.
        w.W.StepSeconds(1.5f);
        Assert.False(car.GameObject.ActiveSelf);
        w.PutHero(new Vector3(-40f, 0f, 0f));
        w.W.StepSeconds(0.6f);
        Assert.True(car.GameObject.ActiveSelf);
        // The car comes back with its officers inside, not standing where they last were.
        Assert.All(car.enemies, o => Assert.False(o.GameObject.ActiveSelf));
        // The end of the wanted level clears the mark.
        police.RemoveAllStars();
        Assert.False(car.destroyedOnce);
        Assert.False(car.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_police_car_shot_to_pieces_leaves_a_wreck_and_counts_as_a_police_kill()
    {
        using var w = new PoliceWorld();
        w.Points(150f, 200f, 250f, 300f);
        var police = w.Police;
        police.KillCounter();
        police.KillCounter();
        w.W.Step();
        var car = police.policeCars[0];
        // The position is kept now because the same car object is used again after the wreck.
        var at = car.Transform.Position;
        var receiver = car.GetComponent<GameDamageReceiver>()!;
        var wrecks = Pool.For(global::Content.Traffic.TrafficVehicles.PlayerWreck);
        for (int i = 0; i < 3; i++) receiver.OnReceiveAttack(new Damage(200) { damageType = "Bullet" }, w.Hero.Transform);
        // Total minus inactive gives the pooled wrecks in use. Three hits must leave one wreck and
        // count as one kill.
        Assert.Equal(1, wrecks.CountAll - wrecks.CountInactive);
        Assert.False(car.GameObject.ActiveSelf);
        Assert.Equal(StarStates.TwoStar, police.starStates);
        Assert.Equal(1, police.policeCounter);
        // The call of the second star sends every free car, the one just wrecked too, whole again from a new point.
        w.W.StepSeconds(1.2f);
        Assert.Equal(3, w.CarsOut);
        Assert.Equal(VehecleDamage.FullHealth, car.GetComponent<VehecleDamage>()!.vehicleHealth);
        Assert.True(Vector3.Distance(car.Transform.Position, at) > 1f);
        Assert.Empty(w.Errors);
    }
}
