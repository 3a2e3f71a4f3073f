namespace CarPhysics
{
    /// <summary>
    /// A car on four (or more) wheel colliders under one rigid body: an engine with a torque curve, an automatic
    /// gearbox with a reverse, brakes and a handbrake that locks the rear wheels, steering that narrows with speed,
    /// anti-roll bars, air drag and a low centre of mass. Each physics step it takes its input from the
    /// <see cref="Driver"/> when one is set, otherwise from the player while <see cref="CanControl"/>: the named
    /// axes "Vertical" and "Horizontal", the "HandBrake" button and the car canvas (<see cref="CarButtons"/>).
    /// A car nobody drives holds itself with its brakes. Answers the messages "SetCanControl" and "SetEngine".
    /// Speeds inside are metres per second; the ones named Kmh are kilometres per hour.
    /// </summary>
    [ExecutionOrder(-20)]
    public class CarController : Script
    {
        public const float KmhPerMs = 3.6f;

        public CarWheel[] Wheels = [];

        // ---- engine
        /// <summary>Peak engine torque in newton metres; the curve scales it by the share of <see cref="MaxRpm"/>.</summary>
        public float MaxEngineTorque = 330f;
        public AnimationCurve TorqueCurve = new(new Keyframe(0f, 0.55f), new Keyframe(0.45f, 0.92f), new Keyframe(0.7f, 1f), new Keyframe(0.9f, 0.9f), new Keyframe(1f, 0.7f));
        public float IdleRpm = 900f;
        public float MaxRpm = 6800f;
        /// <summary>Engine speed the clutch lets the engine rev to while the wheels catch up, at full throttle.</summary>
        public float LaunchRpm = 3200f;
        /// <summary>Torque per driven wheel that slows the car off the throttle.</summary>
        public float EngineBraking = 70f;
        /// <summary>With neither pedal down, a car that all but stands is held by its brakes (so it waits on a slope).</summary>
        public bool AutoHold = true;
        /// <summary>Takes drive off a wheel that spins faster than its best grip, so the car pulls away instead of smoking.</summary>
        public bool TractionControl = true;

        // ---- gearbox
        public float[] GearRatios = [3.3f, 2.15f, 1.55f, 1.2f, 0.96f, 0.8f];
        public float ReverseRatio = 3.2f;
        public float FinalDrive = 3.6f;
        public float DrivetrainEfficiency = 0.88f;
        public float ShiftUpRpm = 6300f;
        public float ShiftDownRpm = 2700f;
        /// <summary>Seconds without drive while a gear changes.</summary>
        public float ShiftTime = 0.22f;

        // ---- speed and brakes
        /// <summary>Highest forward speed in km/h; the engine stops pulling there.</summary>
        public float TopSpeed = 190f;
        public float ReverseTopSpeed = 35f;
        /// <summary>Brake torque of a wheel with share 1, in newton metres.</summary>
        public float BrakeTorque = 2600f;
        public float HandBrakeTorque = 9000f;
        /// <summary>Share of their sideways grip the handbraked wheels keep, so the tail slides out.</summary>
        public float HandBrakeGrip = 0.45f;

        // ---- steering
        public float MaxSteerAngle = 34f;
        /// <summary>Steering lock left at <see cref="SteerNarrowSpeed"/> and above.</summary>
        public float HighSpeedSteerAngle = 8f;
        public float SteerNarrowSpeed = 150f;
        /// <summary>How fast the wheels turn toward the asked lock, in full locks per second.</summary>
        public float SteerSpeed = 3.5f;

        // ---- body
        /// <summary>Centre of mass in the car's own space; low keeps it on its wheels.</summary>
        public Vector3 CenterOfMass = new(0f, 0.35f, 0.05f);
        /// <summary>Force per metre of travel difference between the wheels of one axle.</summary>
        public float AntiRoll = 16000f;
        /// <summary>Air and rolling drag, newtons per (m/s) squared.</summary>
        public float AirDrag = 0.4f;
        public float Downforce = 1.5f;

        // ---- state
        /// <summary>The car takes the player's input; set through "SetCanControl".</summary>
        public bool CanControl;
        /// <summary>The engine runs; set through "SetEngine".</summary>
        public bool EngineRunning = true;
        /// <summary>Speed in km/h, whichever way the car moves.</summary>
        public float SpeedKmh;
        /// <summary>Speed along the car's heading in m/s, negative when rolling backwards.</summary>
        public float ForwardSpeed;
        /// <summary>-1 reverse, 1 and up the forward gears.</summary>
        public int CurrentGear = 1;
        public float EngineRpm;
        /// <summary>The pedals and steering as the car applies them this step (after the gearbox swapped pedals in reverse).</summary>
        public float Throttle;
        public float BrakeInput;
        public float SteerInput;
        public bool HandBrakeOn;
        /// <summary>A brake someone else holds on the car (0 to 1), see <see cref="Brake"/>.</summary>
        public float ExternalBrake;

        /// <summary>Raised with the new gear whenever the gearbox changes.</summary>
        public event Action<int>? GearChanged;

        /// <summary>Drives the car in place of the player while set (an AI driver).</summary>
        public ICarDriver? Driver;

        [NonSerialized] Rigidbody? body;
        [NonSerialized] float shiftTimer;
        [NonSerialized] int drivenCount;
        [NonSerialized] bool prepared;

        public Rigidbody? Body => body;
        public float RpmShare => MaxRpm > 0f ? EngineRpm / MaxRpm : 0f;
        public bool IsShifting => shiftTimer > 0f;
        public bool IsReversing => CurrentGear < 0;

        public override void Awake()
        {
            body = GetComponent<Rigidbody>();
            if (body == null)
            {
                Debug.LogError("[{0}] CarController without a Rigidbody", GameObject.Name);
                Enabled = false;
                return;
            }
            body.CenterOfMass = CenterOfMass;
            Prepare();
            EngineRpm = EngineRunning ? IdleRpm : 0f;
        }

        void Prepare()
        {
            if (prepared) return;
            prepared = true;
            drivenCount = 0;
            foreach (var w in Wheels)
            {
                if (w.Collider == null) continue;
                w.baseSideways = w.Collider.SidewaysFriction;
                w.left = w.Collider.Transform.LocalPosition.X + w.Collider.Center.X < 0f;
                if (w.Drive) drivenCount++;
            }
        }

        // ---------------------------------------------------------------- messages and calls

        public void SetCanControl(bool on) => CanControl = on;

        public void SetEngine(bool on)
        {
            EngineRunning = on;
            if (!on) EngineRpm = 0f;
            else if (EngineRpm < IdleRpm) EngineRpm = IdleRpm;
        }

        /// <summary>Holds the brakes at <paramref name="amount"/> (0 to 1) until called again with 0; cuts the gas as much.</summary>
        public void Brake(float amount) => ExternalBrake = Math.Clamp(amount, 0f, 1f);

        /// <summary>The steering lock left at a speed: full at a standstill, narrowing to the high-speed lock.</summary>
        public float SteerLimit(float speedKmh)
            => Mathx.Lerp(MaxSteerAngle, HighSpeedSteerAngle, SteerNarrowSpeed > 0f ? speedKmh / SteerNarrowSpeed : 0f);

        // ---------------------------------------------------------------- physics step

        public override void FixedUpdate()
        {
            var rb = body;
            if (rb == null) return;
            if (!prepared) Prepare();
            float dt = Time.DeltaTime;
            var v = rb.Velocity;
            ForwardSpeed = Vector3.Dot(v, Transform.Forward);
            SpeedKmh = v.Length() * KmhPerMs;

            var input = default(CarInput);
            if (Driver != null) Driver.Drive(this, ref input);
            else if (CanControl) ReadPlayer(ref input);
            else
            {
                // Nobody drives: the car holds itself where it is.
                input.HoldBrake = 1f;
                input.HandBrake = true;
            }
            bool parked = Driver == null && !CanControl;
            Apply(input, dt, parked);

            // A car that stands needs neither, and pushing it would keep it from sleeping.
            if (rb.IsSleeping() || rb.IsKinematic || v.LengthSquared() < 0.25f) return;
            AntiRollBars();
            {
                float speed = v.Length();
                rb.AddForce(-v * (AirDrag * speed) - Transform.Up * (Downforce * speed * speed));
            }
        }

        /// <summary>The player's pedals and steering from the axes, the handbrake button and the car canvas.</summary>
        static void ReadPlayer(ref CarInput input)
        {
            float vertical = Input.GetAxis("Vertical");
            float horizontal = Input.GetAxis("Horizontal");
            bool hand = Input.GetButton("HandBrake");
            var buttons = CarButtons.Current;
            float gas = MathF.Max(0f, vertical), brake = MathF.Max(0f, -vertical);
            if (buttons != null)
            {
                if (buttons.GasHeld) gas = 1f;
                if (buttons.BrakeHeld) brake = 1f;
                horizontal += buttons.Steer;
                hand |= buttons.HandBrakeHeld;
            }
            input.Throttle = gas;
            input.Brake = brake;
            input.Steer = Math.Clamp(horizontal, -1f, 1f);
            input.HandBrake = hand;
        }

        void Apply(in CarInput input, float dt, bool parked)
        {
            float gas = Math.Clamp(input.Throttle, 0f, 1f);
            float pedal = Math.Clamp(input.Brake, 0f, 1f);
            const float Standstill = 0.8f;
            const float Pressed = 0.05f;
            if (input.HoldBrake <= 0f)
            {
                // The automatic box: the brake pedal of a car at a standstill selects reverse, the gas pedal forward.
                if (CurrentGear > 0 && pedal > Pressed && gas < Pressed && ForwardSpeed < Standstill) ChangeGear(-1);
                else if (CurrentGear < 0 && gas > Pressed && pedal < Pressed && ForwardSpeed > -Standstill) ChangeGear(1);
            }
            float throttle = CurrentGear < 0 ? pedal : gas;
            float brake = CurrentGear < 0 ? gas : pedal;
            float hold = MathF.Max(ExternalBrake, Math.Clamp(input.HoldBrake, 0f, 1f));
            if (AutoHold && gas < Pressed && pedal < Pressed && MathF.Abs(ForwardSpeed) < 0.5f) hold = 1f;
            if (hold > 0f)
            {
                brake = MathF.Max(brake, hold);
                throttle *= 1f - hold;
            }
            if (!EngineRunning) throttle = 0f;
            Throttle = throttle;
            BrakeInput = brake;
            HandBrakeOn = input.HandBrake;

            if (shiftTimer > 0f) shiftTimer -= dt;
            // The box shifts by road speed, so a spinning wheel does not send it up and down the gears.
            float roadRpm = MathF.Abs(ForwardSpeed) / MathF.Max(0.05f, DrivenWheelRadius()) * (60f / (2f * MathF.PI));
            if (CurrentGear > 0 && shiftTimer <= 0f) AutoShift(roadRpm * CurrentRatio() * FinalDrive);
            float ratio = CurrentRatio();
            float fromWheels = MathF.Abs(DrivenWheelRpm() * ratio * FinalDrive);

            if (EngineRunning)
            {
                // The clutch lets the engine rev up to the launch speed while the wheels are slower.
                float launch = IdleRpm + (LaunchRpm - IdleRpm) * throttle;
                float target = MathF.Max(fromWheels, shiftTimer > 0f ? IdleRpm + (LaunchRpm - IdleRpm) * throttle * 0.5f : launch);
                EngineRpm = Mathx.MoveTowards(EngineRpm, MathF.Min(target, MaxRpm + 200f), MaxRpm * 3f * dt);
            }
            else EngineRpm = Mathx.MoveTowards(EngineRpm, 0f, MaxRpm * dt);

            float speedLimit = CurrentGear < 0 ? ReverseTopSpeed : TopSpeed;
            float limiter = Math.Clamp((speedLimit - SpeedKmh) / 4f, 0f, 1f);
            float engineTorque = EngineRunning && shiftTimer <= 0f && EngineRpm < MaxRpm
                ? MaxEngineTorque * TorqueCurve.Evaluate(EngineRpm / MaxRpm) * throttle * limiter
                : 0f;
            float perWheel = drivenCount > 0 ? engineTorque * ratio * FinalDrive * DrivetrainEfficiency / drivenCount : 0f;
            if (CurrentGear < 0) perWheel = -perWheel;

            float lockAngle = SteerLimit(SpeedKmh);
            SteerInput = Mathx.MoveTowards(SteerInput, Math.Clamp(input.Steer, -1f, 1f), SteerSpeed * dt);
            bool coasting = throttle < Pressed && brake < Pressed && EngineRunning && MathF.Abs(ForwardSpeed) > 1f;

            for (int i = 0; i < Wheels.Length; i++)
            {
                var w = Wheels[i];
                var c = w.Collider;
                if (c == null) continue;
                float motor = w.Drive ? perWheel * Traction(w, perWheel, dt) : 0f;
                // Motor torque wakes a sleeping body: a parked car keeps none so it can sleep.
                if (c.MotorTorque != motor) c.MotorTorque = motor;
                float b = brake * BrakeTorque * w.BrakeShare;
                if (coasting && w.Drive) b += EngineBraking;
                bool hand = HandBrakeOn && w.HandBrake;
                if (hand) b = MathF.Max(b, HandBrakeTorque);
                if (c.BrakeTorque != b) c.BrakeTorque = b;
                var side = w.baseSideways;
                if (hand && !parked) side.Stiffness *= HandBrakeGrip;
                if (c.SidewaysFriction.Stiffness != side.Stiffness) c.SidewaysFriction = side;
                float steer = w.Steer ? SteerInput * lockAngle : 0f;
                if (c.SteerAngle != steer) c.SteerAngle = steer;
            }
        }

        /// <summary>Share of the drive this wheel may take: less while it spins past its best grip.</summary>
        float Traction(CarWheel w, float torque, float dt)
        {
            if (!TractionControl || torque == 0f || !w.Collider!.GetGroundHit(out var hit))
            {
                w.traction = 1f;
                return 1f;
            }
            float best = MathF.Max(0.05f, w.Collider.ForwardFriction.ExtremumSlip);
            float slip = hit.ForwardSlip * MathF.Sign(torque);
            if (slip > best) w.traction = MathF.Max(0.15f, w.traction - dt * 8f * (slip / best - 1f));
            else w.traction = MathF.Min(1f, w.traction + dt * 2.5f);
            return w.traction;
        }

        float DrivenWheelRadius()
        {
            for (int i = 0; i < Wheels.Length; i++)
                if (Wheels[i].Drive && Wheels[i].Collider != null) return Wheels[i].Collider!.Radius;
            return 0.35f;
        }

        float CurrentRatio()
        {
            if (CurrentGear < 0) return ReverseRatio;
            if (CurrentGear == 0 || GearRatios.Length == 0) return 0f;
            return GearRatios[Math.Min(CurrentGear, GearRatios.Length) - 1];
        }

        void AutoShift(float rpmFromWheels)
        {
            int n = GearRatios.Length;
            if (rpmFromWheels > ShiftUpRpm && CurrentGear < n) ChangeGear(CurrentGear + 1);
            else if (CurrentGear > 1 && rpmFromWheels < ShiftDownRpm)
            {
                // Only down when the lower gear would not rev straight back past the shift-up point.
                float lower = rpmFromWheels * GearRatios[CurrentGear - 2] / GearRatios[CurrentGear - 1];
                if (lower < ShiftUpRpm * 0.85f) ChangeGear(CurrentGear - 1);
            }
        }

        void ChangeGear(int gear)
        {
            if (gear == CurrentGear) return;
            CurrentGear = gear;
            shiftTimer = ShiftTime;
            GearChanged?.Invoke(gear);
        }

        /// <summary>Mean spin of the driven wheels that touch the ground (all driven wheels when none does).</summary>
        float DrivenWheelRpm()
        {
            float sum = 0f, any = 0f;
            int n = 0, m = 0;
            for (int i = 0; i < Wheels.Length; i++)
            {
                var w = Wheels[i];
                if (!w.Drive || w.Collider == null) continue;
                any += w.Collider.Rpm;
                m++;
                if (!w.Collider.IsGrounded) continue;
                sum += w.Collider.Rpm;
                n++;
            }
            return n > 0 ? sum / n : m > 0 ? any / m : 0f;
        }

        /// <summary>Pushes down the wheel that rises and lifts the one that sinks on each axle, so a turn does not tip the car.</summary>
        void AntiRollBars()
        {
            if (AntiRoll <= 0f) return;
            for (int i = 0; i < Wheels.Length; i++)
            {
                var a = Wheels[i];
                if (!a.left || a.Collider == null) continue;
                for (int j = 0; j < Wheels.Length; j++)
                {
                    var b = Wheels[j];
                    if (b.left || b.Axle != a.Axle || b.Collider == null) continue;
                    bool ga = Extension(a.Collider, out float ea, out var pa);
                    bool gb = Extension(b.Collider, out float eb, out var pb);
                    float force = (ea - eb) * AntiRoll;
                    var up = Transform.Up;
                    if (ga) body!.AddForceAtPosition(-up * force, pa);
                    if (gb) body!.AddForceAtPosition(up * force, pb);
                    break;
                }
            }
        }

        /// <summary>How far the wheel hangs below full compression, in metres; full travel when in the air.</summary>
        static bool Extension(WheelCollider c, out float extension, out Vector3 hub)
        {
            c.GetWorldPose(out hub, out _);
            var t = c.Transform;
            extension = Vector3.Dot(t.TransformPoint(c.Center) - hub, t.Up);
            return c.IsGrounded;
        }

        // ---------------------------------------------------------------- look

        public override void LateUpdate()
        {
            for (int i = 0; i < Wheels.Length; i++)
            {
                var w = Wheels[i];
                if (w.Collider == null || w.Visual == null) continue;
                w.Collider.GetWorldPose(out var p, out var q);
                w.Visual.SetPositionAndRotation(p, q);
            }
        }
    }
}
