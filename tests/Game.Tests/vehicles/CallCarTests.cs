using CarPhysics;
using Content.Scenes;
using HudMarkers;
using Tarvo;

namespace Game.Tests.vehicles;

/// <summary>The call-car road in the city: the button, the car coming along the streets with its marker, getting in.</summary>
[Collection("Runtime")]
public sealed class CallCarTests
{
    /// <summary>The car's middle stays off the blocks (pavements, plazas, buildings) the whole way.</summary>
    static void OnRoad(GameObject car, List<string> offRoad)
    {
        var p = car.Transform.Position;
        foreach (var b in CityScene.Layout.BlockList)
        {
            var a = b.Area;
            if (p.X > a.MinX + 0.5f && p.X < a.MaxX - 0.5f && p.Z > a.MinZ + 0.5f && p.Z < a.MaxZ - 0.5f)
            {
                offRoad.Add($"{Time.TimeSinceStart:0.0}s at {p} on block {b.Col},{b.Row}");
                return;
            }
        }
    }

    [Fact]
    public void The_call_key_brings_the_car_along_the_streets_with_its_marker_it_lets_go_and_he_gets_in_and_drives()
    {
        using var g = new GarageWorld();
        var hub = g.Hub;
        Assert.True(GarageWorld.Shown("Car Call Button"));
        var from = g.Hero.Transform.Position;

        g.Key("N");
        var car = g.Called!;
        Assert.NotNull(car);
        // Made at the last listed spawn point nearer than 200, not the nearest.
        var point = g.Garage.SpawnPoints.Last(p => Vector3.Distance(p.Transform.Position, from) < SpawnCar.CallRange);
        Assert.True(GarageWorld.Flat(point.Transform.Position, car.Transform.Position) < 1f, $"made at {car.Transform.Position}, the point is at {point.Transform.Position}");
        var marker = car.GetComponent<Pim_Hud>()!;
        Assert.False(marker.HudInfo.Hidden);
        Assert.Contains(marker.HudInfo, HudWaypointManager.Instance!.Markers);
        var ai = car.GetComponent<CarAiDriver>()!;
        Assert.False(g.Garage.follow);

        // 0.3 s later it sets off for where the hero stands.
        g.W.StepSeconds(SpawnCar.DriveDelay + 0.05f);
        Assert.True(g.Garage.follow);
        Assert.True(ai.Enabled);
        Assert.Same(ai, car.GetComponent<CarController>()!.Driver);
        var offRoad = new List<string>();
        int drawn = 0;
        Assert.True(g.W.RunUntil(() =>
        {
            OnRoad(car, offRoad);
            if (HudWaypointManager.Instance!.ShownCount > 0) drawn++;
            return g.UntilParkedNow();
        }, 60f), $"still {ai.State} at {car.Transform.Position}, {GarageWorld.Flat(car.Transform.Position, from):0.0} m off");
        Assert.Empty(offRoad);
        Assert.True(drawn > 60, "the marker was drawn on the way");
        Assert.True(GarageWorld.Flat(car.Transform.Position, g.Hero.Transform.Position) < 9f);
        Assert.Null(car.GetComponent<CarController>()!.Driver);
        g.W.StepSeconds(1f);
        Assert.True(car.GetComponent<CarController>()!.SpeedKmh < 1f);

        // He walks up to it, F gets him in, and the car is his to drive; its marker goes.
        Assert.True(g.WalkToCalledCar(), "the car's trigger offered it");
        g.Key("F");
        Assert.True(g.W.RunUntil(() => g.Hero.Transform.Parent == car.Transform, 1f));
        Assert.True(hub.InCar);
        g.W.Step(2);
        Assert.True(marker.HudInfo.Hidden);
        var parked = car.Transform.Position;
        g.W.Do("key", "W", "down");
        g.W.StepSeconds(2.5f);
        g.W.Do("key", "W", "up");
        Assert.True(car.GetComponent<CarController>()!.SpeedKmh > 15f);
        Assert.True(GarageWorld.Flat(parked, car.Transform.Position) > 5f);
    }

    [Fact]
    public void A_hero_who_walks_off_still_gets_a_car_he_can_drive_and_a_second_call_sends_the_same_car_to_him()
    {
        using var g = new GarageWorld();
        g.W.Click("Car Call Button");
        var car = g.Called!;
        var ai = car.GetComponent<CarAiDriver>()!;
        g.W.StepSeconds(SpawnCar.DriveDelay + 0.05f);
        var sentTo = g.Garage.destination;

        // He walks 25 m into the plaza while the car comes: it stops where he stood and lets go all the same.
        var away = sentTo + new Vector3(18f, 0f, 18f);
        g.WalkUntil(() => away, () => GarageWorld.Flat(g.Hero.Transform.Position, away) < 1.5f, 10f);
        Assert.True(g.UntilParked(60f), $"still {ai.State}, follow {g.Garage.follow}, at {car.Transform.Position}");
        Assert.True(GarageWorld.Flat(car.Transform.Position, g.Hero.Transform.Position) > SpawnCar.ArriveDistance);
        Assert.Null(car.GetComponent<CarController>()!.Driver);

        // Called again: no second car; 0.3 s with the arrival test paused, then it comes to where he is now.
        g.Key("N");
        Assert.Same(car, g.Called);
        Assert.False(g.Garage.follow);
        g.W.StepSeconds(SpawnCar.DriveDelay + 0.05f);
        Assert.True(g.Garage.follow);
        Assert.True(GarageWorld.Flat(g.Garage.destination, g.Hero.Transform.Position) < 0.5f);
        Assert.Single(Object.FindObjectsOfType<Pim_Hud>(), m => m.GameObject.Name == car.Name);
        Assert.True(g.UntilParked(40f), $"still {ai.State} at {car.Transform.Position}");

        Assert.True(g.WalkToCalledCar(), "the car's trigger offered it");
        g.Key("F");
        Assert.True(g.W.RunUntil(() => g.Hero.Transform.Parent == car.Transform, 1f));
        g.W.Do("key", "W", "down");
        g.W.StepSeconds(2f);
        g.W.Do("key", "W", "up");
        Assert.True(car.GetComponent<CarController>()!.SpeedKmh > 10f);
    }

    [Fact]
    public void Called_again_and_got_into_before_it_sets_off_the_car_stays_his()
    {
        using var g = new GarageWorld();
        g.Key("N");
        Assert.True(g.UntilParked(60f));
        var car = g.Called!;
        Assert.True(g.WalkToCalledCar());
        // The call and at once the get-in: the drive step that comes 0.3 s later must not take the wheel from him.
        g.Key("N");
        g.Key("F");
        Assert.True(g.W.RunUntil(() => g.Hero.Transform.Parent == car.Transform, 1f));
        g.W.StepSeconds(0.5f);
        Assert.False(car.GetComponent<CarAiDriver>()!.Enabled);
        Assert.False(g.Garage.follow);
        g.W.Do("key", "W", "down");
        g.W.StepSeconds(2f);
        g.W.Do("key", "W", "up");
        Assert.True(car.GetComponent<CarController>()!.SpeedKmh > 10f);
    }

    public static TheoryData<string, int, int> NothingEquipped => new()
    {
        // name, owned car id (-1 none), stored last car id
        { "nothing owned", -1, 0 },
        { "the stored car not owned", 0, 2 },
    };

    [Theory]
    [MemberData(nameof(NothingEquipped))]
    public void With_no_car_equipped_the_call_button_stays_hidden_and_a_call_makes_nothing(string name, int owned, int last)
    {
        _ = name;
        using var g = new GarageWorld(owned: false, before: () =>
        {
            if (owned >= 0) GameKeys.Car(owned).Set(1);
            GameKeys.LastCarId.Set(last);
        });
        Assert.Null(g.Garage.Car);
        Assert.False(GarageWorld.Shown("Car Call Button"));
        g.Key("N");
        g.Hub.SpawnCar();
        g.W.StepSeconds(0.5f);
        Assert.Null(g.Called);
        Assert.Empty(Object.FindObjectsOfType<CarAiDriver>());
        Assert.Equal(1, g.Logged("CallCar: no car equipped"));
        Assert.False(GarageWorld.Shown("Car Call Button"));
    }

    [Fact]
    public void The_button_left_up_by_the_other_heros_car_hides_when_this_hero_has_none_to_call()
    {
        // Only hero 2's garage has the hauler: his start shows the button; back with hero 1 it has nothing to bring.
        using var g = new GarageWorld(owned: false, before: () =>
        {
            GameKeys.Car(4).Set(1);
            GameKeys.LastCarId.Set(4);
        });
        var swap = SwapPlayer.instance!;
        Assert.False(GarageWorld.Shown("Car Call Button"));
        g.Key("B");
        Assert.True(g.W.RunUntil(() => g.Hub.PlayerObject == swap.Smasher!.Transform && swap.Smasher!.ActiveInHierarchy, 8f));
        // The swap plays out before the next one is taken.
        g.W.StepSeconds(6f);
        Assert.True(GarageWorld.Shown("Car Call Button"));
        g.Key("B");
        Assert.True(g.W.RunUntil(() => g.Hub.PlayerObject == swap.WebBoy!.Transform && swap.WebBoy!.ActiveInHierarchy, 8f));
        g.W.StepSeconds(1f);
        Assert.True(GarageWorld.Shown("Car Call Button"));

        g.Key("N");
        g.W.StepSeconds(0.5f);
        Assert.Null(swap.WebBoy!.GetComponent<SpawnCar>()!.InstantiatedCar);
        Assert.Null(swap.Smasher!.GetComponent<SpawnCar>()!.InstantiatedCar);
        Assert.False(GarageWorld.Shown("Car Call Button"));
    }

    [Fact]
    public void A_called_car_driving_itself_through_the_race_marker_opens_nothing_the_same_car_driven_through_it_does()
    {
        using var g = new GarageWorld();
        var m = Object.FindObjectOfType<MissionManager>()!;
        var race = m.sideQuests.First(q => q.Race).MissionTrigger!;
        g.Key("N");
        Assert.True(g.UntilParked(60f), "the called car came");
        var car = g.Called!;
        var ai = car.GetComponent<CarAiDriver>()!;

        // Sent on by itself up the lane over the marker from 20 m short of it, with the hero on foot behind.
        car.Transform.SetPositionAndRotation(race.Transform.Position - new Vector3(0f, 0f, 20f), Quaternion.Identity);
        car.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        g.W.Step();
        var past = race.Transform.Position + new Vector3(0f, 0f, 25f);
        ai.Enabled = true;
        ai.DriveTo(past, 2f);
        bool through = false, opened = false;
        Assert.True(g.W.RunUntil(() =>
        {
            var d = car.Transform.Position - race.Transform.Position;
            through |= MathF.Abs(d.X) < 1.5f && MathF.Abs(d.Z) < 1.5f;
            opened |= m.MissionPanel!.ActiveSelf || Time.TimeScale < 1f;
            return opened || GarageWorld.Flat(car.Transform.Position, past) < 4f;
        }, 30f), $"still {ai.State} at {car.Transform.Position}");
        Assert.False(opened, "the race panel opened");
        Assert.True(through, "it drove over the marker");
        Assert.Equal("Car", car.Tag);

        // Let go where it stopped; the hero gets in and backs it over the marker: now the race panel opens.
        ai.Enabled = false;
        Assert.True(g.WalkToCalledCar(), "the car's trigger offered it");
        g.Key("F");
        Assert.True(g.W.RunUntil(() => g.Hub.InCar, 1f));
        g.W.Do("key", "S", "down");
        Assert.True(g.W.RunUntil(() => m.MissionPanel!.ActiveSelf, 15f), $"no panel with the car at {car.Transform.Position}");
        g.W.Do("key", "S", "up");
        Assert.True(m.RaceScroll!.ActiveSelf);
        g.W.Click("Mission Close Button");
        g.Key("F");
        Assert.True(g.W.RunUntil(() => !g.Hub.InCar, 1f), string.Join("\n", g.Log.TakeLast(8)) + $" panel {m.MissionPanel!.ActiveSelf} ts {Time.TimeScale} kmh {car.GetComponent<CarController>()!.SpeedKmh}");
        Assert.Equal("Car", car.Tag);
    }
}
