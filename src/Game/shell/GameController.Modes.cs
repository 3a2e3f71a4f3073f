/*
 * Puts the hero into a car, a bike or a helicopter and takes him out again, by methods that mirror
 * each other. An entry first checks invehcle and the offered vehicle, then sets its own flag
 * (InCar, InBike or InHeli) together with invehcle, so at most one mode holds at a time. Car
 * seating goes through Ketra_EnterExitManager, while bike and helicopter use Seat and Unseat here.
 * Getting off a bike is split: GetOutBike starts it and the coroutine GetOutBikeLater finishes it.
 * TrafficButton makes a copy of a traffic vehicle, stores it as the offered one and then calls the
 * ordinary entry method.
 */
using System.Collections;
using Vekta;

namespace Tarvo
{
    /// <summary>
    /// The hub's control modes: on foot, car, bike and helicopter. Each switch swaps the mode's canvas and camera
    /// and points the minimap, the map, the HUD markers and the police at what now stands for the player. A switch
    /// that has nothing to switch to (no offered vehicle, already in one, not in the one to leave) changes nothing.
    /// </summary>
    public partial class GameController
    {
        /// <summary>
        /// The setters take these hashes while HasParameter takes the plain name, so a renamed
        /// parameter has to change in both places.
        /// </summary>
        static readonly int OnBikeId = Animator.StringToHash("OnBike");
        static readonly int SitOnBikeId = Animator.StringToHash("SitOnBike");
        static readonly int DeathId = Animator.StringToHash("Death");

        /// <summary>The bike's get-off waits 0.3 s for its second half; a second get-off meanwhile is refused.</summary>
        [NonSerialized] public bool bikeExitPending;

        /// <summary>The tag the driven car wore before the hero got in; it gets it back when he gets out.</summary>
        public string exitVehicleTag = "";

        /// <summary>
        /// What waits for the hero's car (pedestrians run over, markers, checkpoints, glass) knows it by the
        /// hero's tag: a car driving itself, or parked, keeps its own.
        /// </summary>
        const string DrivenTag = "Player";

        // ---------------------------------------------------------------- car

        public void getInCar()
        {
            // invehcle covers all three modes, so a car is also refused on a bike, in the
            // helicopter and during the bike's get-off delay, when the flag is still set.
            if (invehcle) { Refuse("getInCar: already in a vehicle"); return; }
            // Every condition is tested before the first write, so a refused call leaves flags,
            // tags and canvases as they were.
            if (player == null || vehicle == null || !vehicle.IsActiveAndEnabled || !player.GameObject.ActiveInHierarchy)
            {
                Refuse("getInCar: no car offered");
                return;
            }
            if (enterExitManager == null) enterExitManager = Ketra_EnterExitManager.Instance;
            enterExitManager.InCar(player, vehicle);
            // getOutCar works on exitVehicle and exitPlayer, not on the offer fields vehicle and
            // player, so a new offer made during the drive does not change which car is left.
            exitVehicle = vehicle;
            // The tag has to be read before the next line overwrites it; the other way round the
            // car would keep "Player" after the hero has left.
            exitVehicleTag = vehicle.GameObject.Tag;
            vehicle.GameObject.Tag = DrivenTag;
            currentviehcle = vehicle.Transform;
            exitPlayer = player;
            Show(CorvanCanvas, true);
            Show(TrevinCanvas, false);
            RetargetFollow(CorvanCam);
            // The car camera's object is not switched on and off here as the bike and helicopter
            // cameras are; only its far plane changes, to 300 on entry and to 1 in getOutCar.
            if (CorvanMainCam != null) CorvanMainCam.FarClipPlane = 300f;
            var destroy = vehicle.GetComponent<CarToDestroy>();
            if (destroy != null)
            {
                // The car learns who drives it before start is set, so the component does not run
                // with an old or empty Player.
                destroy.Player = player.Transform;
                destroy.start = true;
            }
            InCar = true;
            invehcle = true;
            var settings = vehicle.GetComponent<CorvanCamSettings>();
            if (settings != null) settings.carCheck = true;
            RetargetPolice(vehicle.Transform);
            var turret = vehicle.GetComponent<TurretOn>();
            if (turret != null && turret.ButtonsOnfromStart) turret.ButtonsOn();
        }

        public void getOutCar()
        {
            // InCar is the real guard: exitVehicle and exitPlayer are not cleared on the way out
            // and still hold the last pair afterwards.
            if (!InCar || exitVehicle == null || exitPlayer == null) { Refuse("getOutCar: not in a car"); return; }
            if (enterExitManager == null) enterExitManager = Ketra_EnterExitManager.Instance;
            enterExitManager.OutCar(exitPlayer, exitVehicle);
            Show(CorvanCanvas, false);
            Show(TrevinCanvas, true);
            RetargetFollow(thirdPersonCam);
            if (CorvanMainCam != null) CorvanMainCam.FarClipPlane = 1f;
            InCar = false;
            invehcle = false;
            var settings = exitVehicle.GetComponent<CorvanCamSettings>();
            if (settings != null) settings.carCheck = false;
            // Uses the tag recorded by getInCar, so a parked car no longer passes the tag checks
            // meant for the hero.
            exitVehicle.GameObject.Tag = exitVehicleTag;
            // With no current vehicle VehicleAudio returns early, so pausing on foot leaves the
            // parked car's sound alone.
            currentviehcle = null;
            RetargetPolice(PlayerObject);
            // Both buttons are hidden whether or not this car had a turret; Show accepts null, so
            // a scene without them works too.
            Show(CarShootButn, false);
            Show(AimButn, false);
        }

        // ---------------------------------------------------------------- bike

        public void GetInBike()
        {
            if (invehcle) { Refuse("GetInBike: already in a vehicle"); return; }
            // The offered controller may itself be the BikeController; if the cast fails, one is
            // looked for on the same object. Without either the bike is refused below.
            var bikeCtl = BikeVehicle != null ? BikeVehicle as BikeController ?? BikeVehicle.GetComponent<BikeController>() : null;
            if (BikeVehicle == null || bikeCtl == null || player == null || !BikeVehicle.IsActiveAndEnabled)
            {
                Refuse("GetInBike: no bike offered");
                return;
            }
            if (BikeCam != null) BikeCam.TargetVehicle = BikeVehicle;
            currentviehcle = BikeVehicle.Transform;
            // Remembered for the way out: GetOutBike and its coroutine use this field and not
            // BikeVehicle, which may be offered anew meanwhile.
            bikeController = bikeCtl;
            bikeCtl.CurrentBike = true;
            Show(BikeCam, true);
            Show(TpsCam, false);

            var hero = player.GameObject;
            // Parenting comes before the placing below. Seat keeps the hero's world position, and
            // the later SetPositionAndRotation moves him onto the seat, from where he travels with
            // the bike.
            Seat(hero, BikeVehicle.Transform);
            var anim = hero.GetComponent<Animator>();
            SetBool(anim, OnBikeId, "OnBike", true);
            if (anim != null && anim.HasParameter("SitOnBike")) anim.SetTrigger(SitOnBikeId);
            // The argument true includes inactive children, so a seat marker that is switched off
            // is still found. With no marker the hero stays where he stood, parented to the bike.
            var seat = BikeVehicle.GetComponentInChildren<SitPos>(true);
            if (seat != null && seat.pos != null) hero.Transform.SetPositionAndRotation(seat.pos.Position, seat.pos.Rotation);
            var ik = hero.GetComponent<Ik>();
            if (ik != null)
            {
                if (seat != null)
                {
                    ik.rightHandObj = seat.RightHandObj;
                    ik.LeftHandObj = seat.LeftHandObj;
                    // Foot targets are set for a cycle only. On another bike they stay empty,
                    // because GetOutBikeLater clears all four targets after each ride.
                    if (bikeCtl.isCycle)
                    {
                        ik.rightFootObj = seat.RightFootObj;
                        ik.leftFootObj = seat.LeftFootObj;
                    }
                }
                ik.ikActive = true;
            }
            Show(TrevinCanvas, false);
            Show(BikeCanvas, true);
            bikeCtl.BlockControl = false;
            // GetOutBikeLater marks a bike left at speed as crashed, so the same bike may come
            // back with InCrash set and is reset before inti.
            if (bikeCtl.InCrash) bikeCtl.ResetVehicle();
            bikeCtl.inti();
            InBike = true;
            invehcle = true;
            // The follow object is the bike camera's first child, not the camera itself. With no
            // camera or no child it is null, which RetargetFollow passes on to the minimap, map
            // and markers.
            RetargetFollow(BikeCam != null && BikeCam.Transform.ChildCount > 0 ? BikeCam.Transform.GetChild(0) : null);
            RetargetPolice(BikeVehicle.Transform);
        }

        public void GetOutBike()
        {
            // First half of getting off: control and camera target go at once, while InBike and
            // invehcle stay true until the coroutine ends, so no other vehicle can be entered in
            // between.
            if (!InBike || bikeController == null) { Refuse("GetOutBike: not on a bike"); return; }
            if (bikeExitPending) { Refuse("GetOutBike: already getting off"); return; }
            bikeExitPending = true;
            bikeController.BlockControl = true;
            if (BikeCam != null) BikeCam.TargetVehicle = null;
            // The coroutine stops at its wait straight away, so the lines after this call run
            // before its second half. The on-foot camera is therefore shown 0.3 s before the bike
            // camera is hidden.
            StartCoroutine(GetOutBikeLater());
            Show(TpsCam, true);
            currentviehcle = null;
        }

        IEnumerator GetOutBikeLater()
        {
            yield return new WaitForSeconds(0.3f);
            // No further wait follows, so clearing the mark first is harmless: the flags below
            // change in the same run, before another button call can come in.
            bikeExitPending = false;
            Show(BikeCam, false);
            // The hero is looked up again after the wait. If he is gone, the steps on him are
            // skipped, but canvases, flags and targets are still put back.
            var hero = player != null ? player.GameObject : null;
            if (hero != null)
            {
                Unseat(hero);
                SetBool(hero.GetComponent<Animator>(), OnBikeId, "OnBike", false);
                var ik = hero.GetComponent<Ik>();
                if (ik != null)
                {
                    // All four targets are cleared whichever kind of bike it was, so the hands and
                    // feet do not reach for a bike already left.
                    ik.rightHandObj = null;
                    ik.LeftHandObj = null;
                    ik.rightFootObj = null;
                    ik.leftFootObj = null;
                    ik.ikActive = false;
                    ik.Footik = false;
                }
            }
            Show(TrevinCanvas, true);
            Show(BikeCanvas, false);
            InBike = false;
            invehcle = false;
            if (bikeController != null)
            {
                bikeController.CurrentBike = false;
                // The limit is exclusive: a bike left at 31 counts as crashed and is reset at the
                // next GetInBike, one left at exactly 30 does not.
                if (bikeController.SpeedInHour > 30f) bikeController.InCrash = true;
            }
            // Only the ridden bike is forgotten. BikeVehicle keeps its value, so the same bike can
            // be entered again without a new offer, unlike the helicopter.
            bikeController = null;
            // Only the turn about the vertical axis: the bike may lean or pitch as the rider gets off.
            if (hero != null) hero.Transform.Rotation = VehicleSeat.Upright(hero.Transform.Rotation);
            RetargetFollow(thirdPersonCam);
            RetargetPolice(PlayerObject);
        }

        /// <summary>The bike says which input name the pitch button reports now.</summary>
        public void changeString(string str)
        {
            if (pitchButn != null) pitchButn.ChangeInputName(str);
        }

        // ---------------------------------------------------------------- helicopter

        public void GetinHeli()
        {
            if (invehcle) { Refuse("GetinHeli: already in a vehicle"); return; }
            if (HeliVehicle == null || player == null) { Refuse("GetinHeli: no helicopter offered"); return; }
            var heli = HeliVehicle;
            if (HeliCamObject != null) HeliCamObject.Target = heli.Transform;
            currentviehcle = heli.Transform;
            // The controller is enabled only for the flight; GetOutHeli disables it again.
            heli.Enabled = true;
            Show(HeliCamObject, true);
            Show(TpsCam, false);
            var hero = player.GameObject;
            Seat(hero, heli.Transform);
            // The hero turns to face the helicopter's way but is not moved to a seat: he keeps his
            // offset from the moment of entry, and GetOutHeli chooses where he comes out.
            hero.Transform.LocalRotation = Quaternion.Identity;
            VehicleSeat.Shrink(hero, 0f);
            var sh = hero.GetComponent<SuperHero>();
            if (sh != null && sh.hip != null) sh.hip.SetActive(false);
            Show(TrevinCanvas, false);
            Show(HeliCanvas, true);
            InHeli = true;
            invehcle = true;
            RetargetFollow(HeliCamObject != null ? HeliCamObject.Transform : null);
            RetargetPolice(heli.Transform);
        }

        public void GetOutHeli()
        {
            if (!InHeli || HeliVehicle == null) { Refuse("GetOutHeli: not in the helicopter"); return; }
            var heli = HeliVehicle;
            if (HeliCamObject != null) HeliCamObject.Target = null;
            heli.Enabled = false;
            // Disabling the controller leaves its fields as they are, so the force is set to zero
            // for the next flight to begin without the old value.
            heli.EngineForce = 0f;
            var hero = player != null ? player.GameObject : null;
            // Without an exit marker he comes out 3 units to the left: a helicopter at (10, 5, 0)
            // whose right is (1, 0, 0) gives (7, 5, 0).
            var outAt = heli.GetoutPos != null ? heli.GetoutPos.Position : heli.Transform.Position - heli.Transform.Right * 3f;
            // He is moved while still a child of the helicopter; Unseat then detaches him with his
            // world position kept, so he stays at this point.
            if (hero != null) hero.Transform.Position = outAt;
            // Clears the offer as well, so GetinHeli refuses until HeliVehicle is set again. The
            // steps below use the local copy.
            HeliVehicle = null;
            currentviehcle = null;
            Show(HeliCamObject, false);
            Show(TpsCam, true);
            if (hero != null)
            {
                Unseat(hero);
                VehicleSeat.RestoreSize(hero);
                var sh = hero.GetComponent<SuperHero>();
                if (sh != null && sh.hip != null) sh.hip.SetActive(true);
            }
            Show(TrevinCanvas, true);
            Show(HeliCanvas, false);
            InHeli = false;
            invehcle = false;
            if (hero != null) hero.Transform.Rotation = VehicleSeat.Upright(hero.Transform.Rotation);
            RetargetFollow(thirdPersonCam);
            RetargetPolice(PlayerObject);
        }

        // ---------------------------------------------------------------- take a traffic vehicle

        /// <summary>Swaps the offered traffic car or bike for a drivable copy and gets in; refused unless all of it is there.</summary>
        public void TrafficButton()
        {
            if (invehcle) { Refuse("TrafficButton: already in a vehicle"); return; }
            // All tests come before Instantiate, since a refusal after it would leave a spare
            // vehicle standing in the traffic one's place. When both bike and car are set, bike
            // wins.
            if (VechileToInstantiate == null || TrafficVehicleTransform == null || player == null || (!bike && !car))
            {
                Refuse("TrafficButton: nothing to take");
                return;
            }
            if (bike && VechileToInstantiate.GetComponent<VehicleController>() == null)
            {
                Refuse("TrafficButton: no bike");
                return;
            }
            if (!bike && VechileToInstantiate.GetComponent<Ketra_EnterExitVehicle>() == null)
            {
                Refuse("TrafficButton: the car cannot be driven");
                return;
            }
            var made = Instantiate(VechileToInstantiate, TrafficVehicleTransform.Position, TrafficVehicleTransform.Rotation);
            if (bike)
            {
                // The copy goes into the same field an ordinary offer uses, so GetInBike needs no
                // special case.
                BikeVehicle = made.GetComponent<VehicleController>();
                // A bike without a rider is simply taken.
                if (pesenger != null) KnockOff(pesenger);
                pesenger = null;
                Arm(made);
                // Read before getting on, so the vehicle hidden afterwards is the one offered at
                // the press even if the field changes during the entry.
                var hide = TrafficVehicleToHide;
                GetInBike();
                // Hidden once the hero is on the copy: the traffic vehicle's own offer then leaves the hub alone.
                hide.SetActive(false);
                bike = false;
            }
            else
            {
                vehicle = made.GetComponent<Ketra_EnterExitVehicle>();
                Arm(made);
                var hide = TrafficVehicleToHide;
                getInCar();
                hide.SetActive(false);
                car = false;
            }
            Show(VehcileInstantiateButton, false);
        }

        /// <summary>The rider of a taken bike falls off where he sat and is gone 10 s later.</summary>
        static void KnockOff(GameObject rider)
        {
            // Detached first: a rider still parented to the traffic bike would disappear when that
            // bike is hidden.
            rider.Transform.SetParent(null, true);
            var riderIk = rider.GetComponent<Ik>();
            if (riderIk != null)
            {
                riderIk.ikActive = false;
                riderIk.Footik = false;
            }
            var riderAnim = rider.GetComponent<Animator>();
            if (riderAnim != null && riderAnim.HasParameter("Death")) riderAnim.SetTrigger(DeathId);
            Destroy(rider, 10f);
        }

        /// <summary>
        /// For a car getInCar repeats these writes with the same values; GetInBike has no such
        /// step, so for a copied bike this is where the component is started.
        /// </summary>
        void Arm(GameObject made)
        {
            var destroy = made.GetComponent<CarToDestroy>();
            if (destroy == null || player == null) return;
            destroy.Player = player.Transform;
            destroy.start = true;
        }

        // ---------------------------------------------------------------- retargeting

        /// <summary>The police chase <paramref name="target"/> from now on.</summary>
        static void RetargetPolice(Transform? target)
        {
            var police = PoliceManager.instance;
            if (police == null) return;
            // ChangeTraget takes no argument, so the new target has to be in place before the
            // call.
            police.Target = target;
            police.ChangeTraget();
        }

        static void Show(GameObject? go, bool on)
        {
            if (go != null) go.SetActive(on);
        }

        /// <summary>
        /// Switches the whole object the component sits on, not just the component, so its children
        /// go with it.
        /// </summary>
        static void Show(Component? c, bool on)
        {
            if (c != null) c.GameObject.SetActive(on);
        }

        static void SetBool(Animator? anim, int id, string name, bool value)
        {
            // Heroes may have different animators; one without the parameter is left alone.
            if (anim != null && anim.HasParameter(name)) anim.SetBool(id, value);
        }

        /// <summary>Into a bike's or the helicopter's seat: powers over, body out of play, no footsteps.</summary>
        static void Seat(GameObject hero, Transform vehicle)
        {
            VehicleSeat.EndPowers(hero);
            // The argument true keeps the world position, so entering causes no jump by itself;
            // the caller does any placing afterwards.
            hero.Transform.SetParent(vehicle, true);
            VehicleSeat.SetOnFoot(hero, false);
            Footsteps(hero, false);
        }

        /// <summary>
        /// Undoes Seat's parenting, body state and footsteps. Size, hand and foot targets and the
        /// upright turn are left to the caller, as they differ between bike and helicopter.
        /// </summary>
        static void Unseat(GameObject hero)
        {
            hero.Transform.SetParent(null, true);
            VehicleSeat.SetOnFoot(hero, true);
            Footsteps(hero, true);
        }

        /// <summary>The footstep effects stop while the hero rides and come back when he walks.</summary>
        static void Footsteps(GameObject hero, bool on)
        {
            var feet = hero.GetComponent<FootParticles>();
            if (feet != null) feet.Enabled = on;
        }

        /// <summary>
        /// A refusal is only logged; the caller must return by itself, and the player sees no
        /// message.
        /// </summary>
        static void Refuse(string what) => Debug.Log("<color=red>" + what + "</color>");
    }
}
