namespace CarPhysics
{
    /// <summary>
    /// The chase camera of the player's car. It follows <see cref="PlayerCar"/> (or, without one, the scene
    /// manager's active player vehicle) from <see cref="TPSDistance"/> behind and <see cref="TPSHeight"/> above,
    /// swings round behind the car as it turns, and pulls in when a wall stands between it and the car, so it
    /// never looks out of a building. Holding the right mouse button (or the right stick) orbits it round the
    /// car; it drifts back once the car drives on. A first-person mode looks out from the car itself.
    /// Answers "ToggleCamera" (bool) and "SetTarget" (the car's object); each camera announces itself through
    /// <see cref="CameraAppeared"/> when it is switched on.
    /// </summary>
    [ExecutionOrder(100)]
    public class CarCamera : Script
    {
        /// <summary>The car the camera follows.</summary>
        public Transform? PlayerCar;
        public float TPSDistance = 6f;
        public float TPSHeight = 2f;
        /// <summary>Height above the car's origin that the camera looks at.</summary>
        public float LookHeight = 1.1f;
        public float PositionDamping = 18f;
        /// <summary>How quickly the camera swings round behind a turning car.</summary>
        public float RotationDamping = 3.5f;
        /// <summary>Orbit angles after a reset: x round the car from behind, y up and down, in degrees.</summary>
        public Vector2 StartOrbit = new(0f, 4f);
        public float OrbitX;
        public float OrbitY;
        public float OrbitSensitivity = 4f;
        /// <summary>Seconds after the last orbit input before the camera drifts back behind a moving car.</summary>
        public float OrbitReturnDelay = 1.5f;
        public bool FirstPerson;
        /// <summary>Where the first-person view sits, in the car's own space.</summary>
        public Vector3 FirstPersonOffset = new(0f, 1.35f, 0.3f);
        /// <summary>Layers that block the view; the camera stays on the car's side of them.</summary>
        public int CollisionMask = ~0;
        public float CollisionRadius = 0.3f;
        /// <summary>Switched on by "ToggleCamera".</summary>
        public bool IsOn = true;

        /// <summary>Raised each time a chase camera is switched on in a scene.</summary>
        public static event Action<CarCamera>? CameraAppeared;

        [NonSerialized] Camera? cam;
        [NonSerialized] float heading;
        [NonSerialized] bool placed;
        [NonSerialized] float lastOrbitInput = -100f;
        [NonSerialized] Transform? followed;

        public Camera? Camera => cam;
        /// <summary>The car followed now: <see cref="PlayerCar"/>, else the active player vehicle.</summary>
        public Transform? Target => PlayerCar != null ? PlayerCar : CarSceneManagerVehicle();

        public override void Awake()
        {
            cam = GetComponent<Camera>();
            if (cam != null && !IsOn) cam.Enabled = false;
        }

        public override void OnEnable() => CameraAppeared?.Invoke(this);

        // ---------------------------------------------------------------- messages

        public void ToggleCamera(bool on)
        {
            IsOn = on;
            if (cam != null) cam.Enabled = on;
            if (on) placed = false;
        }

        public void SetTarget(GameObject car)
        {
            PlayerCar = car != null ? car.Transform : null;
            placed = false;
            ResetOrbit();
        }

        public void SetFirstPerson(bool on) => FirstPerson = on;
        public void ToggleFirstPerson() => FirstPerson = !FirstPerson;

        /// <summary>Orbit back to the start angles (or what <see cref="OrbitResetAngles"/> says now).</summary>
        public void ResetOrbit()
        {
            var a = OrbitResetAngles();
            OrbitX = a.X;
            OrbitY = a.Y;
        }

        /// <summary>The angles a reset puts the orbit at.</summary>
        protected virtual Vector2 OrbitResetAngles() => StartOrbit;

        /// <summary>The camera took another car.</summary>
        protected virtual void OnTargetChanged(Transform? car) { }

        /// <summary>Each frame before the camera places itself behind <paramref name="car"/>.</summary>
        protected virtual void BeforeFollow(Transform car) { }

        static Transform? CarSceneManagerVehicle()
        {
            var m = CarSceneManager.Existing;
            return m != null && m.activePlayerVehicle != null ? m.activePlayerVehicle.Transform : null;
        }

        // ---------------------------------------------------------------- after animation

        public override void LateUpdate()
        {
            if (!IsOn) return;
            var car = PlayerCar;
            if (car == null) car = CarSceneManagerVehicle();
            if (!ReferenceEquals(car, followed))
            {
                followed = car;
                placed = false;
                OnTargetChanged(car);
            }
            if (car == null) return;
            BeforeFollow(car);
            float dt = Time.DeltaTime;
            OrbitInput(car, dt);

            if (FirstPerson)
            {
                Transform.SetPositionAndRotation(car.TransformPoint(FirstPersonOffset), car.Rotation * Quat.Euler(OrbitY, OrbitX, 0f));
                placed = false;
                return;
            }

            var fwd = car.Forward;
            float carHeading = MathF.Abs(fwd.X) + MathF.Abs(fwd.Z) > 1e-4f ? MathF.Atan2(fwd.X, fwd.Z) * Quat.Rad2Deg : heading;
            if (!placed) heading = carHeading;
            else heading = Mathx.LerpAngle(heading, carHeading, 1f - MathF.Exp(-RotationDamping * dt));

            var look = car.Position + Vector3.UnitY * LookHeight;
            var turn = Quat.Euler(OrbitY, heading + OrbitX, 0f);
            var desired = look + Vector3.Transform(new Vector3(0f, TPSHeight - LookHeight, -TPSDistance), turn);
            var pos = placed ? Vec.Lerp(Transform.Position, desired, 1f - MathF.Exp(-PositionDamping * dt)) : desired;
            placed = true;
            pos = KeepInView(car, look, pos);
            Transform.Position = pos;
            var dir = look - pos;
            if (dir.LengthSquared() > 1e-6f) Transform.Rotation = Quat.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        }

        void OrbitInput(Transform car, float dt)
        {
            float x = 0f, y = 0f;
            if (Input.GetMouseButton(1))
            {
                x = Input.GetAxis("Mouse X");
                y = Input.GetAxis("Mouse Y");
            }
            else
            {
                x = Input.GetGamepadAxis(GamepadAxis.RightX);
                y = -Input.GetGamepadAxis(GamepadAxis.RightY);
            }
            if (MathF.Abs(x) > 0.05f || MathF.Abs(y) > 0.05f)
            {
                OrbitX += x * OrbitSensitivity;
                OrbitY = Math.Clamp(OrbitY - y * OrbitSensitivity, -10f, 60f);
                lastOrbitInput = Time.TimeSinceStart;
                return;
            }
            if (Time.TimeSinceStart - lastOrbitInput < OrbitReturnDelay) return;
            var rb = car.GetComponent<Rigidbody>();
            if (rb == null || rb.Velocity.LengthSquared() < 4f) return;
            var home = OrbitResetAngles();
            float k = 1f - MathF.Exp(-2f * dt);
            OrbitX = Mathx.LerpAngle(OrbitX, home.X, k);
            OrbitY = Mathx.Lerp(OrbitY, home.Y, k);
        }

        /// <summary>The point on the way from the car to <paramref name="wanted"/> that no wall hides; the car itself does not count.</summary>
        Vector3 KeepInView(Transform car, Vector3 look, Vector3 wanted)
        {
            var d = wanted - look;
            float len = d.Length();
            if (len < 1e-4f) return wanted;
            var dir = d / len;
            int n = Physics.SphereCastNonAlloc(look, CollisionRadius, dir, hits, len, CollisionMask, QueryTriggerInteraction.Ignore);
            float nearest = len;
            for (int i = 0; i < n; i++)
            {
                var c = hits[i].Collider;
                if (c == null || c.Transform.IsChildOf(car)) continue;
                if (hits[i].Distance < nearest) nearest = hits[i].Distance;
            }
            return nearest < len ? look + dir * MathF.Max(0.2f, nearest - 0.05f) : wanted;
        }

        [NonSerialized] readonly RaycastHit[] hits = new RaycastHit[16];
    }
}
