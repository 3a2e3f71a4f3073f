using Content.Scenes;
using Tarvo;
using static EnemyAI;

namespace Game.Tests.enemies;

/// <summary>The police in the city: sent cars find their way along the roads to the hero.</summary>
[Collection("Runtime")]
public sealed class PoliceChaseTests
{
    [Fact]
    public void At_one_star_a_police_car_drives_up_stops_beside_the_hero_on_foot_and_two_officers_get_out_and_draw()
    {
        using var w = WantedRoadTests.City.Open();
        var hub = GameController.instance!;
        var hero = hub.PlayerObject!;
        var police = PoliceManager.instance!;
        Assert.True(w.RunUntil(() => hero.GetComponent<HeroController>()!.IsGrounded && police.spawnCar != null && police.spawnCar.SpawnPoints.Count > 0, 8f));
        var errors = new List<string>();
        void Record(LogType t, string m) { if (t is LogType.Error or LogType.Exception) errors.Add(m); }
        Debug.MessageLogged += Record;
        try
        {
            police.KillCounter();
            police.KillCounter();
            var car = police.policeCars[0];
            w.Step();
            Assert.True(car.GameObject.ActiveSelf);
            float from = Vector3.Distance(car.Transform.Position, hero.Position);
            Assert.InRange(from, 100f, 350f);
            // Sent before any change of control mode, it chases the hero all the same.
            Assert.Same(hero, car.corvan_AI!.Target);

            // On its way the chase allocates nothing per frame: the car's own step, its driver's plans, the manager's.
            w.StepSeconds(2f);
            Assert.Equal(CarPhysics.AiDriveState.Driving, car.corvan_AI.State);
            void Frame()
            {
                car.Update();
                car.corvan_Car!.FixedUpdate();
                police.Update();
                police.CoolDownTimer();
            }
            for (int i = 0; i < 30; i++) Frame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++) Frame();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

            Assert.True(w.RunUntil(() => car.carState == PoliceCar.CarState.Idle, 60f), $"still {Vector3.Distance(car.Transform.Position, hero.Position)} m away at {car.Transform.Position}");
            Assert.True(Vector3.Distance(car.Transform.Position, hero.Position) < car.StopDistance);
            Assert.True(car.corvan_Car!.SpeedKmh < PoliceCar.StoppedKmh);
            Assert.True(car.Stopchasing);
            Assert.All(car.enemies, o => Assert.False(o.GameObject.ActiveSelf));

            // Half a second later the officers are out, left and right of the car, and the car cannot be pushed.
            w.StepSeconds(0.55f);
            Assert.True(car.enemies[0].GameObject.ActiveSelf && car.enemies[1].GameObject.ActiveSelf);
            // (each put on the walkable ground nearest his door)
            float Side(EnemyAI o) => Vector3.Dot(o.Transform.Position - car.Transform.Position, car.Transform.Right);
            Assert.True(Side(car.enemies[0]) < -0.5f && Vector3.Distance(car.enemies[0].Transform.Position, car.LeftPoint!.Position) < 1.5f);
            Assert.True(Side(car.enemies[1]) > 0.5f && Vector3.Distance(car.enemies[1].Transform.Position, car.RightPoint!.Position) < 1.5f);
            w.StepSeconds(0.5f);
            Assert.True(car.corvan_Car.Body!.IsKinematic);

            // They draw their guns and go for the hero.
            Assert.True(w.RunUntil(() => car.enemies.All(o => o.currentWeapon!.weapon!.ActiveSelf && o.aIState is AIState.Chase or AIState.Shooting), 3f));
            Assert.All(car.enemies, o => Assert.Same(hero, o.player));
            Assert.Empty(errors);
        }
        finally { Debug.MessageLogged -= Record; }
    }
}
