using CarPhysics;
using Content.Scenes;
using Content.Vehicles;
using Tarvo;
using ThirdPerson;
using static PoliceManager;

namespace Game.Tests.enemies;

/// <summary>The road of a crime, played in the city with the keys, the buttons and the guns.</summary>
[Collection("Runtime")]
public sealed class WantedRoadTests
{
    internal sealed class City : IDisposable
    {
        public readonly TestWorld W = Open();
        public GameController Hub => GameController.instance!;
        public Transform Hero => Hub.PlayerObject!;
        public PoliceManager Police => PoliceManager.instance!;

        /// <summary>The world in free roam (no story level switching the police off), its mission markers put away.</summary>
        public static TestWorld Open()
        {
            var w = new TestWorld();
            GameKeys.LevelIndex.Set(6);
            w.Load(GameplayScene.Name);
            if (GameObject.Find("Mission Markers") is { } markers) markers.SetActive(false);
            return w;
        }

        public City()
        {
            Assert.True(W.RunUntil(() => Hero.GetComponent<HeroController>()!.IsGrounded && Police.spawnCar is { SpawnPoints.Count: > 0 }, 8f));
        }

        /// <summary>Turns the view until its centre lies on the point, as the mouse would.</summary>
        public void Look(Vector3 point, int rounds = 3)
        {
            var cam = Hub.TpsCam!.GetComponent<ThirdPersonCamera>()!;
            for (int i = 0; i < rounds; i++)
            {
                var d = point - cam.Transform.Position;
                cam.SetLookX(MathF.Atan2(d.X, d.Z) * Quat.Rad2Deg);
                cam.SetLookY(MathF.Atan2(-d.Y, new Vector2(d.X, d.Z).Length()) * Quat.Rad2Deg);
                W.Step(4);
            }
        }

        public void Dispose() => W.Dispose();
    }

    static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>Drives along the corners with the steering and pedal axes, as a player at the wheel: flat out, slowing for the bends.</summary>
    static void DriveAlong(City c, CarController car, List<Vector3> corners, Func<bool> until, float seconds)
    {
        int next = 0;
        for (float t = 0f; t < seconds && !until(); t += c.W.FrameStep)
        {
            var pos = car.Transform.Position;
            while (next < corners.Count - 1 && Flat(corners[next], pos) < 7f) next++;
            var local = car.Transform.InverseTransformPoint(corners[next]);
            float angle = MathF.Atan2(local.X, local.Z) * Quat.Rad2Deg;
            float steer = Math.Clamp(angle / 20f, -1f, 1f);
            // Only a corner where the way bends is a turn (the route has a point at every crossing).
            float turnAhead = float.MaxValue;
            for (int k = next; k < corners.Count - 1; k++)
            {
                var din = corners[k] - (k == next ? pos : corners[k - 1]);
                var dout = corners[k + 1] - corners[k];
                if (Vec.Angle(new Vector3(din.X, 0f, din.Z), new Vector3(dout.X, 0f, dout.Z)) > 30f) { turnAhead = Flat(corners[k], pos); break; }
            }
            // Slow for the turn ahead as a driver would, and round it at a walk.
            float wantKmh = MathF.Abs(angle) > 25f ? 30f : MathF.Min(170f, MathF.Sqrt(900f + 100f * MathF.Max(0f, turnAhead - 15f)));
            float gas = car.SpeedKmh < wantKmh ? 1f : car.SpeedKmh > wantKmh + 5f ? -1f : 0f;
            c.W.Do("axis", "Horizontal", steer.ToString(System.Globalization.CultureInfo.InvariantCulture));
            c.W.Do("axis", "Vertical", gas.ToString(System.Globalization.CultureInfo.InvariantCulture));
            c.W.Step();
        }
        c.W.Do("axis", "Horizontal", "0");
        c.W.Do("axis", "Vertical", "0");
    }

    [Fact]
    public void Shoot_two_pedestrians_a_star_lights_a_police_car_comes_flee_by_car_out_of_the_circle_and_lose_them()
    {
        using var c = new City();
        var police = c.Police;
        var hub = c.Hub;

        // The pistol in hand, aimed, and fired at the nearest passers-by until two of them fall.
        c.W.Click("Weapon Switch Button");
        c.W.StepSeconds(0.7f);
        c.W.Do("press", "Weapon Aim Button");
        c.W.Step(5);
        var peds = Object.FindObjectsOfType<EnemyAI>().Where(e => e.typeOfEnemy == EnemyAI.TypeOfEnemy.peds).ToList();
        var shooter = c.Hero.GetComponent<ShooterManager>()!;
        for (int i = 0; i < 60 && peds.Count(p => p.isDead) < 2; i++)
        {
            // The nearest one still standing (the rest run for it once the shooting starts).
            var ped = peds.Where(p => !p.isDead && p.GameObject.ActiveInHierarchy).OrderBy(p => Vector3.Distance(p.Transform.Position, c.Hero.Position)).First();
            c.Look(ped.Transform.Position + new Vector3(0f, 1.2f, 0f), 2);
            c.W.Do("press", "Attack Button");
            c.W.StepSeconds(0.25f);
            c.W.Do("release", "Attack Button");
            c.W.Step(2);
            if (shooter.RWeapon is { Ammo: 0 }) c.W.Click("Reload Button");
        }
        Assert.Equal(2, peds.Count(p => p.isDead));
        c.W.Do("release", "Weapon Aim Button");
        c.W.Step(2);
        Assert.Equal(StarStates.OneStar, police.starStates);
        Assert.True(police.Stars[0].ActiveSelf && !police.Stars[1].ActiveSelf);
        Assert.True(police.CrimeAreaObj!.GameObject.ActiveSelf);
        var crime = police.CrimeAreaObj.Position;
        var copCar = police.policeCars[0];
        Assert.True(copCar.GameObject.ActiveSelf);

        // Into the parked car by the kerb, and away through the streets to the far side of town.
        var mine = GameObject.Find("Player Car 1")!.GetComponent<CarController>()!;
        Assert.True(c.W.RunUntil(() =>
        {
            var to = mine.Transform.Position - c.Hero.Position;
            c.Look(c.Hero.Position + to + new Vector3(0f, 1f, 0f), 1);
            c.W.Do("axis", "Vertical", "1");
            return hub.vehicle != null;
        }, 8f), "never reached the car");
        c.W.Do("axis", "Vertical", "0");
        c.W.Do("key", "F", "down");
        c.W.Step(2);
        c.W.Do("key", "F", "up");
        Assert.True(c.W.RunUntil(() => hub.InCar, 2f));
        Assert.Same(mine.Transform, police.Target);

        var route = new List<Vector3>();
        var far = new Vector3(CityScene.Layout.HalfExtent - 10f, 0f, CityScene.Layout.HalfExtent - 10f);
        CityRoute.Create().FindCorners(mine.Transform.Position, far, route);
        // The police car chases along the roads; out of the circle the countdown shows; far enough ahead, he is free.
        float closest = float.MaxValue;
        bool countdownShown = false;
        DriveAlong(c, mine, route, () =>
        {
            closest = MathF.Min(closest, Vector3.Distance(copCar.Transform.Position, mine.Transform.Position));
            countdownShown |= GameObject.Find("Cool Down Panel") is { ActiveInHierarchy: true };
            return police.starStates == StarStates.nullStar;
        }, 120f);
        Assert.True(closest < 150f, "the police never came near");
        Assert.True(countdownShown);
        Assert.Equal(StarStates.nullStar, police.starStates);
        Assert.True(Flat(mine.Transform.Position, crime) > police.crimeObjRadius);
        Assert.False(copCar.GameObject.ActiveSelf);
        Assert.False(police.CrimeAreaObj.GameObject.ActiveSelf);
        Assert.False(police.Stars[0].ActiveSelf);
    }
}
