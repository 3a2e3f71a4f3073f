/*
 * Takes the hub through getting in and out of a car, a bike, a helicopter and a traffic vehicle,
 * and checks that hub, hero, cameras, canvases and followers agree on one mode. A case is a string
 * of steps, which the theory splits and runs in order on a new DrivingWorld. AssertMode then
 * checks the state every mode shares, and blocks chosen by the case string add what is special to
 * it. OfferTraffic fills in the hub's fields before its traffic button is used. A separate test
 * follows the timed way off a bike and the speed at which it counts as crashed.
 */
using CarPhysics;
using Content.Vehicles;
using Tarvo;
using ThirdPerson;

namespace Game.Tests.vehicles;

/// <summary>The hub's control modes: every switch in and out, and the ones that must change nothing.</summary>
[Collection("Runtime")]
public sealed class ControlModeTests
{
    /// <summary>
    /// The test's own summary; AssertMode translates it into the hub's separate flags, of which at
    /// most one vehicle flag may be set.
    /// </summary>
    public enum Mode { OnFoot, Car, Bike, Heli }

    /// <summary>Steps run in order on a fresh world, and the mode the hub must be in afterwards.</summary>
    public static TheoryData<string, Mode> Cases => new()
    {
        { "car in", Mode.Car },
        { "car in, car out", Mode.OnFoot },
        { "car in without an offer", Mode.OnFoot },
        { "car in with the offered car switched off", Mode.OnFoot },
        { "car in, car in again", Mode.Car },
        { "bike in, car in", Mode.Bike },
        { "car out on foot", Mode.OnFoot },
        { "bike in", Mode.Bike },
        { "cycle in", Mode.Bike },
        { "bike in, bike out", Mode.OnFoot },
        { "bike in, lean, bike out", Mode.OnFoot },
        { "bike in, bike out twice", Mode.OnFoot },
        { "bike in without an offer", Mode.OnFoot },
        { "heli in", Mode.Heli },
        { "heli in, heli out", Mode.OnFoot },
        { "heli in, heli out, heli in again", Mode.OnFoot },
        { "heli in without an offer", Mode.OnFoot },
        { "take a traffic car", Mode.Car },
        { "take a traffic car, car out", Mode.OnFoot },
        { "take without a template", Mode.OnFoot },
        { "take a traffic bike without its rider", Mode.OnFoot },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_switch_leaves_the_hub_in_one_mode_with_its_canvas_camera_and_targets(string steps, Mode expected)
    {
        using var d = new DrivingWorld();
        GameObject? traffic = null;
        // "car in, car out" becomes two steps. A step's name therefore must not contain a comma
        // followed by a space, and a new step needs its own case in the switch below.
        foreach (var step in steps.Split(", "))
        {
            switch (step)
            {
                // The offer must come first, since getting in takes the player and the vehicle
                // from the hub's fields.
                case "car in": d.OfferCar(); d.Hub.getInCar(); break;
                // The same call as getting in without an offer; what differs is that the hero
                // already sits in the car and must stay there.
                case "car in again": d.Hub.getInCar(); break;
                case "car in without an offer": d.Hub.getInCar(); break;
                // The car is switched off after it was offered, so the hub still holds the offer
                // and has to refuse it when asked.
                case "car in with the offered car switched off": d.OfferCar(); d.Vehicle.Enabled = false; d.Hub.getInCar(); break;
                case "car out": d.Hub.getOutCar(); break;
                case "car out on foot": d.Hub.getOutCar(); break;
                case "bike in": d.OfferBike(); d.Hub.GetInBike(); break;
                // Marked as a cycle before getting in, because that decides whether the feet are
                // tied to the pedals.
                case "cycle in": d.Bike.isCycle = true; d.OfferBike(); d.Hub.GetInBike(); break;
                case "bike in without an offer": d.Hub.GetInBike(); break;
                case "bike out": d.Hub.GetOutBike(); break;
                // Turned directly: the test bike is kinematic, so physics does not right it before
                // the hero gets off.
                case "lean": d.Bike.Transform.Rotation = Quat.Euler(10f, 40f, 25f); break;
                // The second request comes after 0.1 s, while the 0.3 s of getting off are still
                // running, and must not upset it.
                case "bike out twice": d.Hub.GetOutBike(); d.W.StepSeconds(0.1f); d.Hub.GetOutBike(); break;
                case "heli in": d.OfferHeli(); d.Hub.GetinHeli(); break;
                // Makes no new offer: after getting out, the old one must be gone and the hero
                // stays on foot.
                case "heli in again": d.Hub.GetinHeli(); break;
                case "heli in without an offer": d.Hub.GetinHeli(); break;
                case "heli out": d.Hub.GetOutHeli(); break;
                case "take a traffic car": traffic = OfferTraffic(d, car: true, withTemplate: true, withRider: true); d.Hub.TrafficButton(); break;
                case "take without a template": traffic = OfferTraffic(d, car: true, withTemplate: false, withRider: true); d.Hub.TrafficButton(); break;
                case "take a traffic bike without its rider": traffic = OfferTraffic(d, car: false, withTemplate: true, withRider: false); d.Hub.TrafficButton(); break;
                // A misspelt step fails here instead of being passed over.
                default: throw new ArgumentException(step);
            }
            // Half a second is longer than the 0.3 s it takes to get off a bike, so each step is
            // finished before the next one starts.
            d.W.StepSeconds(0.5f);
        }

        AssertMode(d, expected);
        if (steps == "cycle in")
        {
            var ik = d.Hero.GetComponent<Ik>()!;
            // Only a cycle gives the feet a target; the plain bike case below expects the right
            // foot to have none.
            Assert.Same(d.Seat.RightFootObj, ik.rightFootObj);
            Assert.Same(d.Seat.LeftHandObj, ik.LeftHandObj);
        }
        if (steps == "bike in")
        {
            var ik = d.Hero.GetComponent<Ik>()!;
            Assert.Same(d.Seat.RightHandObj, ik.rightHandObj);
            Assert.Null(ik.rightFootObj);
            Assert.True(Vector3.Distance(d.Seat.pos!.Position, d.Hero.Transform.Position) < 0.01f);
        }
        if (steps == "bike in, lean, bike out")
        {
            // Standing on the heading the bike had, whatever it leaned.
            var f = Quat.Forward(Quat.Euler(10f, 40f, 25f));
            // Without its Y part the forward direction is a pure heading, so the 10 degrees of
            // pitch drop out. The 0.9999 below allows the hero less than one degree off it.
            var heading = Vec.Normalized(new Vector3(f.X, 0f, f.Z));
            Assert.True(Vector3.Dot(d.Hero.Transform.Forward, heading) > 0.9999f, $"faces {d.Hero.Transform.Forward}, the bike {heading}");
        }
        // Matches getting off once and twice, which must end in the same state.
        if (steps.StartsWith("bike in, bike out", StringComparison.Ordinal))
        {
            var ik = d.Hero.GetComponent<Ik>()!;
            Assert.False(ik.ikActive);
            Assert.Null(ik.rightHandObj);
            Assert.False(d.Bike.CurrentBike);
            Assert.Null(d.Hub.bikeController);
        }
        if (steps == "heli in, heli out") Assert.Null(d.Hub.HeliVehicle);
        if (steps.StartsWith("take a traffic car", StringComparison.Ordinal))
        {
            Assert.False(traffic!.ActiveSelf);
            // The hero gets a drivable copy, which takes the hidden traffic car's place to within
            // half a metre. This also holds after getting out, as the hub still knows the vehicle
            // he left.
            Assert.NotSame(traffic, d.Hub.exitVehicle!.GameObject);
            Assert.True(Vector3.Distance(traffic.Transform.Position, d.Hub.exitVehicle.Transform.Position) < 0.5f);
            Assert.False(d.Hub.car);
            Assert.False(d.Hub.VehcileInstantiateButton!.ActiveSelf);
            Assert.True(d.Hub.exitVehicle.GetComponent<CarToDestroy>()!.start);
        }
        // A refused take must change nothing: the traffic vehicle stays visible and no copy
        // appears.
        if (steps.StartsWith("take without", StringComparison.Ordinal) || steps.StartsWith("take a traffic bike", StringComparison.Ordinal))
        {
            Assert.True(traffic!.ActiveSelf);
            // The template carries this name too, so the check relies on the search leaving out
            // what hangs under the template holder.
            Assert.DoesNotContain(Object.FindObjectsOfType<Ketra_EnterExitVehicle>(), v => v.GameObject.Name.StartsWith("Drivable Copy", StringComparison.Ordinal));
        }
    }

    static GameObject OfferTraffic(DrivingWorld d, bool car, bool withTemplate, bool withRider)
    {
        var at = d.Hero.Transform.Position + new Vector3(-4f, -0.2f, 30f);
        var traffic = WorldCars.Park(null, at, new WorldCars.Parking("Traffic Car", CarSpec.Cab, Vector3.Zero, 0f)).GameObject;
        // The template hangs under a template holder, apart from the traffic car that stands on
        // the road.
        var holder = GameObject.CreateTemplate("Traffic Templates");
        var template = WorldCars.Park(holder.Transform, Vector3.Zero, new WorldCars.Parking("Drivable Copy", CarSpec.Cab, Vector3.Zero, 0f)).GameObject;
        var hub = d.Hub;
        hub.car = car;
        hub.bike = !car;
        // The template is built in either case; leaving this field null is what makes the case
        // without a template.
        hub.VechileToInstantiate = withTemplate ? template : null;
        hub.TrafficVehicleTransform = traffic.Transform;
        hub.TrafficVehicleToHide = traffic.Transform;
        hub.pesenger = withRider ? new GameObject("Rider") : null;
        hub.player = d.Rider;
        // The button is shown first, so that finding it hidden after a successful take proves the
        // hub hid it.
        hub.VehcileInstantiateButton!.SetActive(true);
        return traffic;
    }

    /// <summary>One mode and nothing of another: flags, canvas, camera, what the hero hangs from, and who stands for him.</summary>
    static void AssertMode(DrivingWorld d, Mode mode)
    {
        var hub = d.Hub;
        Assert.Equal(mode != Mode.OnFoot, hub.invehcle);
        Assert.Equal(mode == Mode.Car, hub.InCar);
        Assert.Equal(mode == Mode.Bike, hub.InBike);
        Assert.Equal(mode == Mode.Heli, hub.InHeli);
        Assert.Equal(mode == Mode.OnFoot, hub.TrevinCanvas!.ActiveSelf);
        Assert.Equal(mode == Mode.Car, hub.CorvanCanvas!.ActiveSelf);
        Assert.Equal(mode == Mode.Bike, hub.BikeCanvas!.ActiveSelf);
        Assert.Equal(mode == Mode.Heli, hub.HeliCanvas!.ActiveSelf);
        Assert.Same(hub.CurrentModeCanvas(), mode switch { Mode.Car => hub.CorvanCanvas, Mode.Bike => hub.BikeCanvas, Mode.Heli => hub.HeliCanvas, _ => hub.TrevinCanvas });

        // The third-person camera is off in every vehicle; each vehicle shows through its own.
        Assert.Equal(mode == Mode.OnFoot, hub.TpsCam!.ActiveSelf);
        Assert.Equal(mode == Mode.Car, hub.CorvanMainCam!.Enabled);
        // The far plane tells the two states apart even when the camera object itself stays: 300
        // while driving, 1 otherwise.
        Assert.Equal(mode == Mode.Car ? 300f : 1f, hub.CorvanMainCam.FarClipPlane);
        Assert.Equal(mode == Mode.Bike, hub.BikeCam!.GameObject.ActiveSelf);
        Assert.Equal(mode == Mode.Heli, hub.HeliCamObject!.GameObject.ActiveSelf);

        var hero = d.Hero;
        // On foot this is null, so the next two checks then demand that the hero has no parent and
        // the hub no current vehicle.
        var vehicle = mode switch { Mode.Car => hub.exitVehicle!.Transform, Mode.Bike => d.Bike.Transform, Mode.Heli => d.Heli.Transform, _ => null };
        Assert.Same(vehicle, hero.Transform.Parent);
        Assert.Same(vehicle, hub.currentviehcle);
        Assert.Equal(mode != Mode.OnFoot, hero.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(mode == Mode.OnFoot, hero.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.Equal(mode == Mode.OnFoot, hero.GetComponent<ShooterMeleeInput>()!.Enabled);
        if (mode == Mode.OnFoot)
        {
            // A car shrinks the hero to a tenth and the helicopter to zero, so getting out has to
            // restore his full size.
            Assert.Equal(Vector3.One, hero.Transform.LocalScale);
            var q = hero.Transform.Rotation;
            // Length 1, to four decimals, shows that leaving a turned or scaled parent has not
            // spoiled the rotation.
            Assert.Equal(1f, q.Length(), 4);
            Assert.True(hero.Transform.Up.Y > 0.9999f, $"stands upright, up {hero.Transform.Up}");
        }

        // The minimap, the map and the HUD must all follow this one transform. For a bike it is
        // the rig's first child, so the order of children in the rig matters.
        var follows = mode switch { Mode.Car => hub.CorvanCam, Mode.Bike => hub.BikeCam!.Transform.GetChild(0), Mode.Heli => hub.HeliCamObject!.Transform, _ => hub.thirdPersonCam };
        Assert.Same(follows, d.Minimap.RotationSource);
        Assert.Same(follows!.GameObject, d.Map.playerPos);
        Assert.Same(follows, d.Hud.LocalPlayer);
        // The police chase the vehicle itself, or the hero on foot, and not the camera the others
        // follow.
        Assert.Same(vehicle ?? hub.PlayerObject, d.Police.Target);

        var carCam = hub.CorvanCam!.GetComponent<CarCamera>()!;
        var manager = Ketra_EnterExitManager.instance!;
        if (mode == Mode.Car)
        {
            var car = hub.exitVehicle!;
            Assert.Same(car.Transform, carCam.PlayerCar);
            Assert.True(car.GetComponent<CarController>()!.CanControl);
            Assert.True(car.GetComponent<CorvanCamSettings>()!.carCheck);
            // The car, the rider, the manager's record and the scene manager each hold their own
            // link, so all must name the same car; a missed one would leave them disagreeing.
            Assert.Same(d.Rider, car.driver);
            Assert.Same(car, d.Rider.inVehicle);
            Assert.Same(car, manager.CurrentRecord()!.currentlyInThisVehicle);
            Assert.Same(car.GetComponent<CarController>(), CarSceneManager.Existing!.activePlayerVehicle);
            Assert.Equal(new Vector3(0.1f), hero.Transform.LocalScale);
        }
        else
        {
            Assert.Null(d.Rider.inVehicle);
            Assert.Null(manager.CurrentRecord()!.currentlyInThisVehicle);
            Assert.Null(CarSceneManager.Existing!.activePlayerVehicle);
            Assert.False(hub.CarShootButn!.ActiveSelf);
            Assert.False(hub.AimButn!.ActiveSelf);
            // Goes through all the cars found and not only the one just left, so none may still
            // listen to the keys. A car without camera settings passes the second check.
            foreach (var car in Object.FindObjectsOfType<CarController>())
            {
                Assert.False(car.CanControl);
                Assert.False(car.GetComponent<CorvanCamSettings>()?.carCheck ?? false);
            }
        }
        if (mode == Mode.Heli) Assert.Equal(Vector3.Zero, hero.Transform.LocalScale);
    }

    [Fact]
    public void Getting_off_a_bike_takes_0_3_s_and_marks_it_crashed_only_above_30()
    {
        using var d = new DrivingWorld();
        d.OfferBike();
        d.Hub.GetInBike();
        Assert.False(d.Bike.BlockControl);
        d.W.StepSeconds(0.5f);
        d.Hub.GetOutBike();
        // Checked before any step: the controls lock, the hub lets go of the vehicle and the
        // third-person camera returns in the call itself, while the hero leaves the bike later.
        Assert.True(d.Bike.BlockControl);
        Assert.Null(d.Hub.currentviehcle);
        Assert.True(d.Hub.TpsCam!.ActiveSelf);
        d.W.StepSeconds(0.15f);
        // At 0.15 s he is still on the bike; another 0.25 s makes 0.4 s, past the 0.3 s it takes.
        Assert.True(d.Hub.InBike);
        Assert.Same(d.Bike.Transform, d.Hero.Transform.Parent);
        d.W.StepSeconds(0.25f);
        Assert.False(d.Hub.InBike);
        Assert.False(d.Bike.InCrash);

        // Ridden away at 30.1 and left: crashed, and the next ride resets it first.
        var body = d.Bike.GetComponent<Rigidbody>()!;
        body.IsKinematic = false;
        // No longer kinematic, the bike can carry a velocity, and without gravity it does not fall
        // while doing so.
        body.UseGravity = false;
        d.OfferBike();
        d.Hub.GetInBike();
        d.W.Step();
        // Dividing by 3.6 turns km/h into m/s: 30.1 gives about 8.36, just above the limit of 30.
        body.Velocity = d.Bike.Transform.Forward * (30.1f / 3.6f);
        d.Hub.GetOutBike();
        d.W.StepSeconds(0.4f);
        Assert.True(d.Bike.InCrash, $"left at {d.Bike.SpeedInHour}");
        d.OfferBike();
        d.Hub.GetInBike();
        // Getting on must clear the mark at once, otherwise the slower ride below would start out
        // as crashed.
        Assert.False(d.Bike.InCrash);
        body.Velocity = d.Bike.Transform.Forward * (29.9f / 3.6f);
        d.W.Step();
        // Set again after the step, which may have changed the velocity, so that the bike is left
        // at 29.9, just under the limit.
        body.Velocity = d.Bike.Transform.Forward * (29.9f / 3.6f);
        d.Hub.GetOutBike();
        d.W.StepSeconds(0.4f);
        Assert.False(d.Bike.InCrash, $"left at {d.Bike.SpeedInHour}");
    }
}
