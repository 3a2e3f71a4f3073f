namespace CarPhysics
{
    /// <summary>Finds the corner points a car drives through from one place to another.</summary>
    public interface ICarRoute
    {
        /// <summary>Fills <paramref name="corners"/> with the turns after <paramref name="from"/>, ending at (or as near as it gets to) <paramref name="to"/>.</summary>
        bool FindCorners(Vector3 from, Vector3 to, List<Vector3> corners);
    }

    /// <summary>Straight at the goal: one corner, the goal itself.</summary>
    public sealed class StraightRoute : ICarRoute
    {
        public static readonly StraightRoute Instance = new();

        public bool FindCorners(Vector3 from, Vector3 to, List<Vector3> corners)
        {
            corners.Clear();
            corners.Add(to);
            return true;
        }
    }

    /// <summary>Round what the navigation mesh leaves out (buildings); straight at the goal where there is no mesh.</summary>
    public sealed class NavMeshRoute : ICarRoute
    {
        readonly NavMeshPath path = new();

        public bool FindCorners(Vector3 from, Vector3 to, List<Vector3> corners)
        {
            corners.Clear();
            if (NavMesh.SamplePosition(from, out var a, 6f) && NavMesh.SamplePosition(to, out var b, 12f)
                && NavMesh.CalculatePath(a.Position, b.Position, path) && path.CornerCount > 1)
            {
                var c = path.Corners;
                for (int i = 1; i < c.Count; i++) corners.Add(c[i]);
                return true;
            }
            corners.Add(to);
            return true;
        }
    }

    public enum AiDriveState
    {
        /// <summary>No order: the car holds still.</summary>
        Idle,
        /// <summary>On the way along the corners.</summary>
        Driving,
        /// <summary>Within the stop distance of the goal, holding still (a moving goal starts it again).</summary>
        Arrived,
        /// <summary>Told to stop: braking to a standstill, then holding.</summary>
        Stopped,
    }

    /// <summary>
    /// An AI driver for a <see cref="CarController"/>: one order at a time, and the car does the rest.
    /// <list type="bullet">
    /// <item><see cref="DriveTo(Transform, float)"/> follows a moving target, finding its way again every
    /// <see cref="RepathInterval"/> seconds, and waits once it is within the stop distance;</item>
    /// <item><see cref="DriveTo(Vector3, float)"/> and <see cref="FollowPath"/> drive to a place or along given corners;</item>
    /// <item><see cref="Stop"/> brakes to a standstill and holds; <see cref="Brake"/> adds a brake on top of any order.</item>
    /// </list>
    /// It steers at the next corner point, slows for sharp corners and for the goal, backs out when it is stuck
    /// against something, and raises <see cref="Arrived"/> on reaching the goal. While enabled it is the car's driver.
    /// </summary>
    public class CarAiDriver : Script, ICarDriver
    {
        public CarController? Car;
        /// <summary>How corners are found; <see cref="StraightRoute"/> when none is set.</summary>
        public ICarRoute? Route;
        /// <summary>Cruising speed in km/h.</summary>
        public float CruiseSpeed = 70f;
        /// <summary>Speed through a sharp corner, km/h.</summary>
        public float CornerSpeed = 25f;
        /// <summary>Distance from the goal at which the car stops.</summary>
        public float StopDistance = 8f;
        /// <summary>A corner counts as passed within this distance.</summary>
        public float CornerReach = 6f;
        public float RepathInterval = 1f;
        /// <summary>Deceleration the driver plans its stops with, m/s².</summary>
        public float PlannedDeceleration = 5f;
        /// <summary>Seconds without moving, pedal down, before it backs out.</summary>
        public float StuckTime = 2f;
        public float BackOutTime = 1.4f;

        // State, public so dumps show it.
        public AiDriveState State;
        public Transform? Target;
        public Vector3 Destination;
        public int NextCorner;
        public bool Loop;
        /// <summary>The speed aimed for this step, km/h.</summary>
        public float DesiredSpeed;
        public bool BackingOut;
        public float ExtraBrake;
        public readonly List<Vector3> Corners = new();

        /// <summary>Raised once each time the car comes within the stop distance of its goal.</summary>
        public event Action<CarAiDriver>? Arrived;

        [NonSerialized] float repathTimer;
        [NonSerialized] float stuckTimer;
        [NonSerialized] float backOutTimer;
        [NonSerialized] float stopDistance;

        public override void Awake()
        {
            if (Car == null) Car = GetComponent<CarController>();
            stopDistance = StopDistance;
        }

        public override void OnEnable()
        {
            if (Car != null) Car.Driver = this;
        }

        public override void OnDisable()
        {
            if (Car != null && ReferenceEquals(Car.Driver, this)) Car.Driver = null;
        }

        // ---------------------------------------------------------------- orders

        /// <summary>Follow <paramref name="target"/> wherever it goes and wait within <paramref name="stop"/> metres of it (the default stop distance when negative).</summary>
        public void DriveTo(Transform target, float stop = -1f)
        {
            Target = target;
            Begin(target.Position, stop);
        }

        /// <summary>Drive to a place and stop there.</summary>
        public void DriveTo(Vector3 point, float stop = -1f)
        {
            Target = null;
            Begin(point, stop);
        }

        /// <summary>Drive through the given corners in order (round again when <paramref name="loop"/>), stopping at the last one.</summary>
        public void FollowPath(IReadOnlyList<Vector3> corners, bool loop = false, float stop = -1f)
        {
            Target = null;
            Loop = loop;
            Corners.Clear();
            for (int i = 0; i < corners.Count; i++) Corners.Add(corners[i]);
            NextCorner = 0;
            Destination = corners.Count > 0 ? corners[^1] : Transform.Position;
            stopDistance = stop >= 0f ? stop : StopDistance;
            State = corners.Count > 0 ? AiDriveState.Driving : AiDriveState.Idle;
            Take();
        }

        /// <summary>Brake to a standstill and hold there until the next order.</summary>
        public void Stop()
        {
            State = AiDriveState.Stopped;
            Target = null;
        }

        /// <summary>Hold the brakes at <paramref name="amount"/> (0 to 1) on top of any order; 0 lets go.</summary>
        public void Brake(float amount) => ExtraBrake = Math.Clamp(amount, 0f, 1f);

        void Begin(Vector3 point, float stop)
        {
            Loop = false;
            stopDistance = stop >= 0f ? stop : StopDistance;
            Destination = point;
            State = AiDriveState.Driving;
            Replan();
            Take();
        }

        /// <summary>An order takes the wheel and starts the engine.</summary>
        void Take()
        {
            if (Car == null || !IsActiveAndEnabled) return;
            Car.Driver = this;
            if (!Car.EngineRunning) Car.SetEngine(true);
        }

        void Replan()
        {
            repathTimer = RepathInterval;
            var from = Car != null ? Car.Transform.Position : Transform.Position;
            (Route ?? StraightRoute.Instance).FindCorners(from, Destination, Corners);
            NextCorner = 0;
        }

        // ---------------------------------------------------------------- each physics step

        public void Drive(CarController car, ref CarInput input)
        {
            float dt = Time.DeltaTime;
            input.HoldBrake = ExtraBrake;
            if (State == AiDriveState.Idle || State == AiDriveState.Stopped || Corners.Count == 0)
            {
                HoldStill(car, ref input);
                return;
            }

            var pos = car.Transform.Position;
            if (Target != null)
            {
                repathTimer -= dt;
                var goal = Target.Position;
                if (repathTimer <= 0f || Flat(goal - Destination).LengthSquared() > 9f)
                {
                    Destination = goal;
                    Replan();
                }
            }

            // Next corner: pass every corner within reach (never the last one of an open path).
            while (NextCorner < Corners.Count - 1 && Flat(Corners[NextCorner] - pos).Length() < CornerReach) NextCorner++;
            if (Loop && NextCorner == Corners.Count - 1 && Flat(Corners[NextCorner] - pos).Length() < CornerReach) NextCorner = 0;
            float toGoal = Remaining(pos);
            if (State == AiDriveState.Arrived)
            {
                // A target that moves off starts the chase again.
                if (Target != null && toGoal > stopDistance + 4f) State = AiDriveState.Driving;
                else
                {
                    HoldStill(car, ref input);
                    return;
                }
            }
            if (!Loop && NextCorner == Corners.Count - 1 && toGoal <= stopDistance)
            {
                State = AiDriveState.Arrived;
                HoldStill(car, ref input);
                Arrived?.Invoke(this);
                return;
            }

            var aim = Corners[NextCorner];
            var local = car.Transform.InverseTransformPoint(aim);
            float angle = MathF.Atan2(local.X, local.Z) * Quat.Rad2Deg;
            float speed = car.ForwardSpeed * CarController.KmhPerMs;
            float steer = Math.Clamp(angle / MathF.Max(1f, car.SteerLimit(MathF.Abs(speed))), -1f, 1f);

            DesiredSpeed = PlanSpeed(pos, angle, toGoal);
            if (BackOut(car, dt, ref input, steer)) return;
            input.Steer = steer;
            if (speed < DesiredSpeed - 1f)
            {
                input.Throttle = Math.Clamp((DesiredSpeed - speed) / 12f + 0.35f, 0f, 1f);
            }
            else if (speed > DesiredSpeed + 3f)
            {
                input.HoldBrake = MathF.Max(input.HoldBrake, Math.Clamp((speed - DesiredSpeed) / 15f, 0.2f, 1f));
            }
        }

        /// <summary>How far is left along the corners from <paramref name="pos"/> to the last one.</summary>
        float Remaining(Vector3 pos)
        {
            if (Corners.Count == 0) return 0f;
            int i = Math.Min(NextCorner, Corners.Count - 1);
            float d = Flat(Corners[i] - pos).Length();
            for (int k = i + 1; k < Corners.Count; k++) d += Flat(Corners[k] - Corners[k - 1]).Length();
            return d;
        }

        /// <summary>Cruise, slower where the aim lies off to the side, before a sharp corner and near the goal.</summary>
        float PlanSpeed(Vector3 pos, float aimAngle, float toGoal)
        {
            float a = PlannedDeceleration * 12.96f;   // km/h per second squared as (km/h)² per metre: 2a·3.6²/2
            float want = CruiseSpeed;
            if (MathF.Abs(aimAngle) > 35f) want = MathF.Min(want, CornerSpeed);
            if (!Loop)
            {
                float room = MathF.Max(0f, toGoal - stopDistance);
                want = MathF.Min(want, MathF.Sqrt(2f * a * room));
            }
            if (NextCorner < Corners.Count - 1)
            {
                var c = Corners[NextCorner];
                var inDir = Flat(c - pos);
                var outDir = Flat(Corners[NextCorner + 1] - c);
                if (inDir.LengthSquared() > 1e-4f && outDir.LengthSquared() > 1e-4f)
                {
                    float turn = Vec.Angle(inDir, outDir);
                    if (turn > 30f)
                    {
                        float d = MathF.Max(0f, inDir.Length() - CornerReach);
                        want = MathF.Min(want, MathF.Sqrt(CornerSpeed * CornerSpeed + 2f * a * d));
                    }
                }
            }
            return want;
        }

        /// <summary>Pedal down and going nowhere for a while: back out with the wheels turned the other way.</summary>
        bool BackOut(CarController car, float dt, ref CarInput input, float steer)
        {
            if (BackingOut)
            {
                backOutTimer -= dt;
                if (backOutTimer <= 0f) BackingOut = false;
                else
                {
                    input.Throttle = 0f;
                    input.Brake = 1f;
                    input.Steer = -steer;
                    return true;
                }
            }
            if (car.Throttle > 0.3f && MathF.Abs(car.ForwardSpeed) < 0.5f && !car.IsReversing) stuckTimer += dt;
            else stuckTimer = 0f;
            if (stuckTimer < StuckTime) return false;
            stuckTimer = 0f;
            BackingOut = true;
            backOutTimer = BackOutTime;
            return false;
        }

        static void HoldStill(CarController car, ref CarInput input)
        {
            input.Throttle = 0f;
            input.Brake = 0f;
            input.Steer = 0f;
            input.HoldBrake = 1f;
        }

        static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
    }
}
