/*
 * Plays the hero getting into and out of parked cars in a running world, then reads back what the
 * hub, hero, car, cameras, police and minimap hold. A ride is asked for in three ways that must
 * end in the same hub state: the F key, the kit manager's Interact, and direct calls to the hub's
 * getInCar and getOutCar. An offer, held in hub.vehicle and hub.player, has to stand before
 * getInCar does anything. Parenting and camera changes are read after some steps or through
 * RunUntil with a time limit. The last tests cover the chase camera, removal of used cars, the
 * second hero and the AI driver.
 */
using CarPhysics;
using Content.City;
using Content.Scenes;
using Content.Vehicles;
using Tarvo;
using ThirdPerson;

namespace Game.Tests.vehicles;

/// <summary>Getting into and out of the parked cars, played with keys and buttons, and the faults of that road.</summary>
[Collection("Runtime")]
public sealed class EnterExitTests
{
    /// <summary>
    /// Leaves two steps after the press and two after the release, so a second Press of the same
    /// key counts as a new one. Other keys that are held down stay held.
    /// </summary>
    static void Press(DrivingWorld d, string key)
    {
        d.W.Do("key", key, "down");
        d.W.Step(2);
        d.W.Do("key", key, "up");
        d.W.Step(2);
    }

    /// <summary>
    /// Height is left out, so a bounce on the springs adds nothing to the distance: from (0, 5, 0)
    /// to (3, 0, 4) is 5.
    /// </summary>
    static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>
    /// One long ride in which each block starts from the state the block before it left, so the
    /// order of the blocks matters.
    /// </summary>
    [Fact]
    public void Walk_to_a_parked_car_get_in_with_F_drive_50_m_get_out_and_walk_away()
    {
        using var d = new DrivingWorld();
        var hub = d.Hub;
        var hero = d.Hero;

        // On foot: the hero's canvas and camera, nothing offered.
        Assert.True(hub.TrevinCanvas!.ActiveSelf);
        // ActiveInHierarchy also needs the button's parents to be active, so a button switched on
        // under a hidden canvas would not pass as shown.
        Assert.False(hub.CarEnterButton!.ActiveInHierarchy);
        Assert.Null(hub.vehicle);

        // Walk a step towards the road: the first car's trigger offers it and its button shows.
        d.W.Do("axis", "Horizontal", "1");
        d.W.Do("axis", "Vertical", "-0.3");
        // Arguments are evaluated in order, so the message is built after the run and tells where
        // he ended up.
        Assert.True(d.W.RunUntil(() => hub.vehicle != null, 4f), $"no offer at {hero.Transform.Position}");
        d.W.Do("axis", "Horizontal", "0");
        d.W.Do("axis", "Vertical", "0");
        Assert.Same(d.Vehicle, hub.vehicle);
        Assert.Same(d.Rider, hub.player);
        Assert.True(hub.CarEnterButton.ActiveInHierarchy);

        // F: in, once, through the hub's switch.
        Press(d, "F");
        Assert.True(d.W.RunUntil(() => hero.Transform.Parent == d.Car.Transform, 1f));
        // The log is counted over the whole test; a key press that reached two entry paths would
        // give 2 here.
        Assert.Equal(1, d.Logged("has entered a vehicle"));
        Assert.True(hub.InCar && hub.invehcle);
        Assert.True(hub.CorvanCanvas!.ActiveSelf);
        Assert.False(hub.TrevinCanvas.ActiveSelf);
        Assert.False(hub.TpsCam!.ActiveSelf);
        Assert.True(hub.CorvanMainCam!.Enabled);
        // Camera, police and minimap each hold their own reference to what they follow, so each is
        // checked apart from the hub's flags.
        Assert.Same(d.Car.Transform, hub.CorvanCam!.GetComponent<CarCamera>()!.PlayerCar);
        Assert.Same(d.Car.Transform, d.Police.Target);
        Assert.Same(hub.CorvanCam, d.Minimap.RotationSource);
        // As a child of the car he must move with it only, so physics neither drives his body nor
        // lets his capsule collide.
        Assert.True(hero.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(hero.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.True(d.Car.CanControl && d.Car.EngineRunning);

        // The on-screen gas button drives it 50 m down the road; the brake key stops it.
        var start = d.Car.Transform.Position;
        d.W.Do("press", "Gas Button");
        Assert.True(d.W.RunUntil(() => Flat(start, d.Car.Transform.Position) >= 50f, 15f), $"moved {Flat(start, d.Car.Transform.Position)} m");
        d.W.Do("release", "Gas Button");
        // Flat gives no direction, so X pins it: with 50 m covered and 45 of them east, the car
        // can be at most about 22 m off to the side.
        Assert.True(d.Car.Transform.Position.X > start.X + 45f, "along the road, east");
        var camToCar = d.Car.Transform.Position - hub.CorvanCam.Position;
        // With the height taken out and the length made 1, a result over 0.8 means the car lies
        // within about 37 degrees of where it points, seen from the camera.
        Assert.True(Vector3.Dot(Vec.Normalized(new Vector3(camToCar.X, 0f, camToCar.Z)), d.Car.Transform.Forward) > 0.8f, "the chase camera follows behind");
        d.W.Do("key", "S", "down");
        // The car is brought almost to rest first, so the side he gets out on is measured against
        // a standing car.
        Assert.True(d.W.RunUntil(() => d.Car.SpeedKmh < 1f, 8f));
        d.W.Do("key", "S", "up");

        // A pause silences the car and hides its canvas; resuming brings both back.
        var sound = d.Car.GetComponent<CorvanCamSettings>()!.AllAudioSource!;
        hub.PauseButton();
        Assert.False(sound.ActiveSelf);
        Assert.False(hub.CorvanCanvas.ActiveSelf);
        hub.Resume();
        Assert.True(sound.ActiveSelf);
        Assert.True(hub.CorvanCanvas.ActiveSelf);
        d.W.Step(2);

        // F again: out on the left side, standing, with the hero's canvas, camera and police target back.
        Press(d, "F");
        Assert.True(d.W.RunUntil(() => hero.Transform.Parent == null, 1f));
        Assert.Equal(1, d.Logged("has exited from a vehicle"));
        // False for the pair means that both flags are off; one left on would fail.
        Assert.False(hub.InCar || hub.invehcle);
        Assert.True(hub.TrevinCanvas.ActiveSelf);
        Assert.False(hub.CorvanCanvas.ActiveSelf);
        Assert.True(hub.TpsCam.ActiveSelf);
        Assert.False(hub.CorvanMainCam.Enabled);
        Assert.Same(hub.PlayerObject, d.Police.Target);
        Assert.Same(hub.thirdPersonCam, d.Minimap.RotationSource);
        // A seated hero is shrunk, as the test of the second hero shows, so getting out has to
        // give the scale back.
        Assert.Equal(Vector3.One, hero.Transform.LocalScale);
        Assert.False(hero.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(hero.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.True(hero.GetComponent<ShooterMeleeInput>()!.Enabled);
        // The offset is projected on the car's right, so left is negative: -1.5 is one and a half
        // metres out on the left, whichever way the car faces.
        var side = Vector3.Dot(hero.Transform.Position - d.Car.Transform.Position, d.Car.Transform.Right);
        Assert.InRange(side, -1.7f, -1.3f);
        Assert.False(d.Car.CanControl);
        Assert.True(d.Car.EngineRunning, "the engine keeps running after the driver leaves");
        // Standing beside the door, in its trigger: the car is offered again.
        Assert.True(d.W.RunUntil(() => hub.vehicle == d.Vehicle && hub.CarEnterButton.ActiveInHierarchy, 1f));

        // Walk on: the offer goes with him out of the trigger, and the car stays where it was left.
        var parked = d.Car.Transform.Position;
        d.W.Do("axis", "Vertical", "1");
        Assert.True(d.W.RunUntil(() => hub.vehicle == null, 5f), $"still offered at {hero.Transform.Position}");
        // The offer ends at the trigger's edge; one more second of walking takes him past the 3 m
        // asked for below.
        d.W.StepSeconds(1f);
        d.W.Do("axis", "Vertical", "0");
        Assert.False(hub.CarEnterButton.ActiveInHierarchy);
        Assert.True(Flat(hero.Transform.Position, parked) > 3f);
        // Height counts here, unlike in Flat, so a car that sank or was lifted would fail too.
        Assert.True(Vector3.Distance(parked, d.Car.Transform.Position) < 0.1f);
    }

    /// <summary>
    /// Rides once through the kit's manager and once through the hub, and counts the log over both.
    /// </summary>
    [Fact]
    public void The_kits_road_runs_the_hubs_switch_once_and_keeps_its_speed_limit()
    {
        using var d = new DrivingWorld();
        var hub = d.Hub;
        var manager = Ketra_EnterExitManager.instance!;
        // The active hero is served even though the hidden one was announced last.
        Assert.Same(d.Rider, manager.CurrentRecord()!.characterPlayer);
        // The kit's own canvas, when a scene has one, shows its driving part while the hero drives.
        var canvasGo = new GameObject("Kit Canvas");
        var canvas = canvasGo.AddComponent<Ketra_EnterExitCharacterUICanvas>();
        canvas.UisOnFoot = new GameObject("On Foot Part", canvasGo.Transform);
        canvas.UisInVehicle = new GameObject("Driving Part", canvasGo.Transform);
        // Has to be set before he gets out below; the ride in the test above leaves the engine
        // running.
        Ketra_EnterExitSettings.Instance.keepEnginesAlive = false;

        // Face the car's door from a step away: the ray finds it, the next frame shows the hint.
        var door = d.Car.Transform.Position - d.Car.Transform.Right * 1.2f;
        d.Hero.Transform.SetPositionAndRotation(door - d.Car.Transform.Right * 0.9f, Quat.LookRotation(d.Car.Transform.Right));
        d.W.Step(3);
        Assert.Same(d.Vehicle, manager.targetVehicle);
        Assert.True(manager.showGui);
        Assert.Equal(Ketra_EnterExitManager.GetInHint, CarSceneManager.Existing!.infoLabel!.Value);
        Assert.True(CarSceneManager.Existing.infoLabel.GameObject.ActiveSelf);

        manager.Interact();
        d.W.Step(3);
        Assert.True(hub.InCar);
        Assert.Same(d.Car.Transform, d.Hero.Transform.Parent);
        Assert.True(hub.CorvanCanvas!.ActiveSelf);
        Assert.Same(d.Car.Transform, d.Police.Target);
        Assert.False(CarSceneManager.Existing.infoLabel.GameObject.ActiveSelf);
        Assert.True(canvas.UisInVehicle.ActiveSelf);
        Assert.False(canvas.UisOnFoot.ActiveSelf);

        // The kit lets the driver out at 20 km/h and not above; the hub's own button has no limit.
        d.Vehicle.speed = 20.1f;
        manager.Interact();
        Assert.True(hub.InCar);
        d.Vehicle.speed = 20f;
        manager.Interact();
        Assert.False(hub.InCar);
        d.W.Step(3);
        Assert.Null(d.Hero.Transform.Parent);
        // Still one: the refused try at 20.1 must not have logged an exit.
        Assert.Equal(1, d.Logged("has exited from a vehicle"));
        Assert.False(d.Car.EngineRunning, "the settings say engines stop when the driver leaves");
        Assert.True(canvas.UisOnFoot.ActiveSelf);
        Assert.False(canvas.UisInVehicle.ActiveSelf);

        d.OfferCar();
        hub.getInCar();
        d.W.Step(3);
        d.W.Do("key", "W", "down");
        Assert.True(d.W.RunUntil(() => d.Car.SpeedKmh > 40f, 10f));
        // W is still down, so he leaves a car that is being driven at twice the kit's limit.
        Press(d, "F");
        d.W.Do("key", "W", "up");
        Assert.True(d.W.RunUntil(() => d.Hero.Transform.Parent == null, 1f), "the exit button lets him out at speed");
        Assert.False(hub.InCar);
        // One exit and one entry came from the kit and one of each from the hub, which makes two.
        Assert.Equal(2, d.Logged("has exited from a vehicle"));
        Assert.Equal(2, d.Logged("has entered a vehicle"));
    }

    /// <summary>
    /// Starts a power, seats him and checks that it has ended, in three rounds: swing, flight, then
    /// glide with wall running.
    /// </summary>
    [Fact]
    public void Powers_that_hold_the_hero_end_before_he_sits_in_the_car_and_a_swap_waits_until_he_is_out()
    {
        using var d = new DrivingWorld();
        var hub = d.Hub;
        var sh = d.Hero.GetComponent<SuperHero>()!;
        var body = d.Hero.GetComponent<Rigidbody>()!;
        var web = sh.webBoyActionHandler_!;

        // A swing: its joint and the gravity it switched off.
        hub.StartSwinging();
        Assert.True(d.W.RunUntil(() => web.swingingMechanism_.isSwinging, 3f));
        Assert.NotEmpty(d.Hero.GetComponents<SpringJoint>());
        Assert.False(body.UseGravity);
        d.OfferCar();
        hub.getInCar();
        d.W.Step(3);
        Assert.Same(d.Car.Transform, d.Hero.Transform.Parent);
        Assert.Empty(d.Hero.GetComponents<SpringJoint>());
        Assert.False(web.swingingMechanism_.isSwinging);

        // No hero swap while he drives.
        var swap = SwapPlayer.instance!;
        swap.Swap();
        // A swap takes time to show, so three seconds pass before the same hero is looked for.
        d.W.StepSeconds(3f);
        Assert.Same(d.Hero.Transform, hub.PlayerObject);
        Assert.True(d.Hero.ActiveSelf);

        hub.getOutCar();
        d.W.Step(3);
        // The swing had turned gravity off. Reading it after he is out shows that the exit did not
        // bring back the swing's setting.
        Assert.True(body.UseGravity);

        // Flight and a glide: both switch gravity or drag; both are over once he sits in the car.
        sh.FlyingPower = true;
        // He is lifted 12 m first, so that the flight starts in the air and not from the ground.
        d.Hero.Transform.Position += Vector3.UnitY * 12f;
        d.W.Step(2);
        sh.StartFlying();
        d.W.StepSeconds(0.3f);
        Assert.True(sh.fly);
        Assert.False(body.UseGravity);
        d.OfferCar();
        hub.getInCar();
        d.W.Step(3);
        Assert.False(sh.fly);
        hub.getOutCar();
        d.W.Step(3);
        Assert.True(body.UseGravity);
        sh.FlyingPower = false;

        d.Hero.Transform.Position += Vector3.UnitY * 12f;
        d.W.Step(3);
        sh.Gliding();
        Assert.True(sh.isGliding());
        // The flag is set by hand with no wall near; entering the car has to clear it along with
        // the glide.
        sh.startWallRunning = true;
        d.OfferCar();
        hub.getInCar();
        d.W.Step(3);
        Assert.False(sh.isGliding());
        Assert.False(sh.startWallRunning);
        Assert.Equal(0f, body.Drag);
        Assert.Same(d.Car.Transform, d.Hero.Transform.Parent);
    }

    [Fact]
    public void The_hero_gets_out_on_the_left_when_it_is_free_else_on_the_right_else_onto_the_roof()
    {
        using var d = new DrivingWorld();
        var car = d.Car.Transform;
        // Makes one whole ride and gives the landing place in the car's own space, where X below
        // zero is left, X above zero is right and Y is height, whatever the car's heading.
        Vector3 Out()
        {
            d.OfferCar();
            d.Hub.getInCar();
            d.W.Step(3);
            d.Hub.getOutCar();
            d.W.Step(3);
            return car.InverseTransformPoint(d.Hero.Transform.Position);
        }

        Assert.InRange(Out().X, -1.6f, -1.4f);
        // The wall is 0.8 wide around -1.7, so it fills -2.1 to -1.3 and covers the left landing
        // place near -1.5.
        var wallLeft = Wall(car.TransformPoint(new Vector3(-1.7f, 1f, 0f)), car.Rotation);
        Assert.InRange(Out().X, 1.4f, 1.6f);
        // The left wall is still standing, so both sides are now blocked and the roof is what
        // remains.
        Wall(car.TransformPoint(new Vector3(1.7f, 1f, 0f)), car.Rotation);
        var roof = Out();
        Assert.InRange(roof.X, -0.1f, 0.1f);
        Assert.True(roof.Y > 1.3f, $"on the roof, {roof}");
        Object.Destroy(wallLeft);
        // Only the left wall goes. Landing on the left again shows that the side is chosen afresh
        // at each exit, not remembered.
        d.W.StepSeconds(2f);
        Assert.InRange(Out().X, -1.6f, -1.4f);

        static GameObject Wall(Vector3 at, Quaternion turn)
        {
            var w = Primitives.Place(PrimitiveType.Cube, null, "Blocking Wall", Color.Gray, at, new Vector3(0.8f, 2f, 3f), CityLayers.Building);
            // The wall only blocks with a collider, so one is added if Place made none.
            if (w.GetComponent<Collider>() == null) w.AddComponent<BoxCollider>();
            w.Transform.Rotation = turn;
            return w;
        }
    }

    [Fact]
    public void The_offer_follows_what_is_inside_the_trigger()
    {
        using var d = new DrivingWorld();
        var hub = d.Hub;
        var car2 = d.W.Find("Player Car 2").GetComponent<Ketra_EnterExitVehicle>()!;

        // Put down well away from the car after leaving it: no exit ever came, yet the offer goes.
        d.Vehicle.getOutPosition!.LocalPosition = new Vector3(-8f, 0f, 0f);
        d.OfferCar();
        // Shown by hand, so that finding it hidden at the end proves that something hid it.
        hub.CarEnterButton!.SetActive(true);
        hub.getInCar();
        d.W.Step(3);
        hub.getOutCar();
        d.W.StepSeconds(0.2f);
        Assert.Null(hub.vehicle);
        Assert.False(hub.CarEnterButton.ActiveSelf);

        // Standing in car 2's trigger, then stepping into car 1's and out of it again: car 2 is offered once more.
        d.Hero.Transform.Position = car2.Transform.Position + car2.Transform.Right * 2f + Vector3.UnitY * 0.2f;
        Assert.True(d.W.RunUntil(() => hub.vehicle == car2, 1f));
        d.Hero.Transform.Position = d.Car.Transform.Position - d.Car.Transform.Right * 2f + Vector3.UnitY * 0.1f;
        Assert.True(d.W.RunUntil(() => hub.vehicle == d.Vehicle, 1f));
        d.Hero.Transform.Position = car2.Transform.Position + car2.Transform.Right * 2f + Vector3.UnitY * 0.2f;
        Assert.True(d.W.RunUntil(() => hub.vehicle == car2, 1f), $"offered {hub.vehicle?.Name}");
        Assert.True(hub.CarEnterButton.ActiveSelf);

        // The car removed while offered: the button and the offer go with it.
        car2.GetComponentInChildren<CarInfo>()!.Enabled = false;
        Assert.Null(hub.vehicle);
        Assert.Null(hub.player);
        Assert.False(hub.CarEnterButton.ActiveSelf);
        // With no offer standing, the call has to leave him on foot.
        hub.getInCar();
        Assert.False(hub.InCar);
    }

    [Fact]
    public void A_hub_alone_makes_its_enter_exit_manager_which_takes_the_heroes_already_there()
    {
        using var w = new TestWorld();
        var hero = new GameObject("Lone Hero").AddComponent<Ketra_EnterExitPlayer>();
        var go = new GameObject("Hub");
        // The object is inactive while the hub is added, so NotComingFromMenu is already set when
        // the hub starts up. The hero was made earlier still, so the new manager has to find him
        // by itself.
        go.SetActive(false);
        var hub = go.AddComponent<GameController>();
        hub.NotComingFromMenu = true;
        go.SetActive(true);
        w.Step(2);
        Assert.NotNull(hub.enterExitManager);
        Assert.Equal("_KetraEnterExitManager", hub.enterExitManager.GameObject.Name);
        Assert.Same(hero, hub.enterExitManager.CurrentRecord()!.characterPlayer);
    }

    [Fact]
    public void The_games_chase_camera_takes_the_cars_distance_and_height_and_looks_from_the_front_in_the_second_story_level()
    {
        using var d = new DrivingWorld();
        var cam = d.Hub.CorvanCam!.GetComponent<CarCamera>()!;
        var settings = d.Car.GetComponent<CorvanCamSettings>()!;
        // Set before he gets in, because the camera takes both values over from the car at that
        // point.
        settings.TPSDistance = 9f;
        settings.TPSHeight = 3f;
        d.Hub.Level2 = true;
        d.OfferCar();
        d.Hub.getInCar();
        d.W.Step(3);
        Assert.Equal(9f, cam.TPSDistance);
        Assert.Equal(3f, cam.TPSHeight);
        Assert.Equal(180f, cam.OrbitX);
        Assert.Equal(0f, cam.OrbitY);
        var toCam = cam.Transform.Position - d.Car.Transform.Position;
        // toCam is not normalised, so the result is metres ahead of the car; with a distance of 9,
        // more than 7 puts the camera well in front.
        Assert.True(Vector3.Dot(toCam, d.Car.Transform.Forward) > 7f, "in front of the car");
        d.Hub.Level2 = false;
        cam.ResetOrbit();
        Assert.Equal(cam.StartOrbit.X, cam.OrbitX);
        d.W.StepSeconds(1.1f);
        Assert.NotNull(settings.AllAudioSource);
        Assert.Equal(CarAudio.RootName, settings.AllAudioSource.Name);
    }

    /// <summary>
    /// The car stands at the origin, so the hero's X is the distance. At 200 it stays; at 200.1 it
    /// also stays while he is inactive, and goes within 1.1 seconds of his return.
    /// </summary>
    [Fact]
    public void A_used_car_goes_once_the_hero_is_more_than_200_away_but_stays_while_he_is_out_of_play()
    {
        using var w = new TestWorld();
        var car = new GameObject("Used Car").AddComponent<CarToDestroy>();
        var hero = new GameObject("Hero").Transform;
        car.Player = hero;
        car.start = true;
        hero.Position = new Vector3(200f, 0f, 0f);
        w.StepSeconds(2.5f);
        Assert.True(Object.IsAlive(car.GameObject));
        hero.Position = new Vector3(200.1f, 0f, 0f);
        hero.GameObject.SetActive(false);
        w.StepSeconds(2f);
        Assert.True(Object.IsAlive(car.GameObject));
        hero.GameObject.SetActive(true);
        w.StepSeconds(1.1f);
        Assert.False(Object.IsAlive(car.GameObject));
    }

    [Fact]
    public void Hero_2_drives_too_and_gets_out_at_his_own_size()
    {
        using var d = new DrivingWorld();
        var swap = SwapPlayer.instance!;
        swap.Swap();
        // The swap is over only when the hub points to the new hero, he is active and the old one
        // is hidden; any one of these alone could come too early.
        Assert.True(d.W.RunUntil(() => d.Hub.PlayerObject == swap.Smasher!.Transform && swap.Smasher!.ActiveInHierarchy && !swap.WebBoy!.ActiveSelf, 8f));
        var hero2 = swap.Smasher!;
        var size = hero2.Transform.LocalScale;
        // His scale must differ from one, or an exit that simply reset it to one would pass the
        // last check.
        Assert.True(size.Y > 1.1f);
        d.W.StepSeconds(1f);
        // The kit serves the hero now in play.
        var rider = hero2.GetComponent<Ketra_EnterExitPlayer>()!;
        Assert.Same(rider, Ketra_EnterExitManager.instance!.CurrentRecord()!.characterPlayer);
        // The offer is made by hand for the second hero: getInCar needs both the rider and the
        // car.
        d.Hub.player = rider;
        d.Hub.vehicle = d.Vehicle;
        d.Hub.getInCar();
        d.W.Step(3);
        Assert.Same(d.Car.Transform, hero2.Transform.Parent);
        // Seated, he is a tenth of his own scale, not of one: a height scale of 1.2 would become
        // 0.12.
        Assert.Equal(size.Y * 0.1f, hero2.Transform.LocalScale.Y, 4);
        d.Hub.getOutCar();
        d.W.Step(3);
        Assert.Null(hero2.Transform.Parent);
        Assert.Equal(size, hero2.Transform.LocalScale);
    }

    [Fact]
    public void An_ai_driver_takes_a_parked_car_round_the_block_by_the_roads()
    {
        using var d = new DrivingWorld();
        var ai = d.Car.GameObject.AddComponent<CarAiDriver>();
        ai.Route = CityRoute.Create();
        // Two crossings on: east along this road, then north up the next one.
        var goal = d.Car.Transform.Position + new Vector3(84f, 0f, 60f);
        ai.DriveTo(goal, stop: 8f);
        Assert.True(ai.Corners.Count >= 3, string.Join(" ", ai.Corners));
        float lowest = float.MaxValue;
        Assert.True(d.W.RunUntil(() =>
        {
            // Keeps the worst tilt of the whole drive, so a car that tipped and righted itself is
            // still caught. Up.Y is 1 when level, and 0.9 is a lean of about 26 degrees.
            lowest = MathF.Min(lowest, d.Car.Transform.Up.Y);
            return ai.State == AiDriveState.Arrived && d.Car.SpeedKmh < 1f;
        }, 60f), $"state {ai.State}, at {d.Car.Transform.Position}, corner {ai.NextCorner} of {ai.Corners.Count}");
        // He is told to stop within 8 m; the limit of 12 leaves 4 m for rolling out.
        Assert.True(Flat(goal, d.Car.Transform.Position) < 12f);
        Assert.True(lowest > 0.9f, "stayed on its wheels");
    }
}
