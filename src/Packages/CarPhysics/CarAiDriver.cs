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

    /// <summary>
    /// Round what the navigation mesh leaves out (buildings); straight at the goal (and false) where there is no
    /// mesh. The mesh's corners hug what they turn round, at a walker's distance: each is moved out of the turn by
    /// <see cref="Clearance"/> so a car's body clears it.
    /// </summary>
    public sealed class NavMeshRoute : ICarRoute
    {
        readonly NavMeshPath path = new();

        /// <summary>How far a corner is moved away from the inside of its turn, metres.</summary>
        public float Clearance = 3f;

        public bool FindCorners(Vector3 from, Vector3 to, List<Vector3> corners)
        {
            corners.Clear();
            if (NavMesh.SamplePosition(from, out var a, 6f) && NavMesh.SamplePosition(to, out var b, 12f)
                && NavMesh.CalculatePath(a.Position, b.Position, path) && path.CornerCount > 1)
            {
                var c = path.Corners;
                for (int i = 1; i < c.Count; i++) corners.Add(i < c.Count - 1 ? Widen(c[i - 1], c[i], c[i + 1]) : c[i]);
                return true;
            }
            corners.Add(to);
            return false;
        }

        Vector3 Widen(Vector3 prev, Vector3 at, Vector3 next)
        {
            var din = Flat(at - prev);
            var dout = Flat(next - at);
            if (din.LengthSquared() < 1e-6f || dout.LengthSquared() < 1e-6f) return at;
            var away = Vector3.Normalize(din) - Vector3.Normalize(dout);
            return away.LengthSquared() < 1e-6f ? at : at + Vector3.Normalize(away) * Clearance;
        }

        static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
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
        /// <summary>
        /// Where the route finds no road (or there is no route), what the car must not drive straight into: static
        /// colliders on these layers between it and the goal send it round them on the walkable ground, or make it
        /// wait when there is no way round. 0 drives straight at the goal whatever stands there.
        /// </summary>
        public int WallMask = LayerMask.DefaultRaycastLayers;
        /// <summary>Height above the car's origin and the goal of the line tested for walls.</summary>
        public float WallTestHeight = 1f;
        /// <summary>A moving target re-plans once it went this share of the distance to it (at least 3 m), else every <see cref="RepathInterval"/>.</summary>
        public float RepathShare = 0.1f;
        /// <summary>Cruising speed in km/h.</summary>
        public float CruiseSpeed = 70f;
        /// <summary>Speed through a sharp corner, km/h.</summary>
        public float CornerSpeed = 25f;
        /// <summary>Speed while turning toward a way that lies behind the car, km/h.</summary>
        public float TurnBackSpeed = 12f;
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
        /// <summary>Layers the driver looks out for ahead (cars, posts, walls, people); 0 looks out for nothing.</summary>
        public int ObstacleMask;
        /// <summary>Height above the car's origin of the look ahead, and its half width.</summary>
        public float ObstacleHeight = 1f, ObstacleRadius = 0.85f;
        /// <summary>How far to the side the driver checks for room to pass.</summary>
        public float PassOffset = 2.3f;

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
        /// <summary>No road, a wall in the straight way and no way round it: the car waits and looks again.</summary>
        public bool NoWay;
        /// <summary>Distance to what stands ahead in the car's way (infinite when the way is clear).</summary>
        public float ObstacleAhead = float.PositiveInfinity;
        /// <summary>Steering added this step to pass it: negative to the left, positive to the right.</summary>
        public float Swerve;
        public readonly List<Vector3> Corners = new();

        /// <summary>Raised once each time the car comes within the stop distance of its goal.</summary>
        public event Action<CarAiDriver>? Arrived;

        [NonSerialized] float repathTimer;
        [NonSerialized] float stuckTimer;
        [NonSerialized] float backOutTimer;
        [NonSerialized] float stopDistance;
        [NonSerialized] NavMeshRoute? walkable;
        [NonSerialized] readonly RaycastHit[] wallHits = new RaycastHit[16];
        [NonSerialized] float blockedTimer;
        [NonSerialized] readonly RaycastHit[] probeHits = new RaycastHit[16];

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
            var route = Route ?? StraightRoute.Instance;
            bool onRoads = route.FindCorners(from, Destination, Corners);
            // A new way that turns sooner than the car can slow for (a moving target made another crossing the
            // better one) is planned again from past that turn: the car goes on and turns later.
            if (onRoads && Car != null && TurnTooSoon(from, out float pass)) onRoads = route.FindCorners(from + Heading() * pass, Destination, Corners);
            NoWay = false;
            // Off the roads the car goes straight only where no wall stands in the way; else round it on the
            // walkable ground; with no way round, it waits rather than ramming the wall.
            if ((!onRoads || Route == null) && WallBetween(from, Destination)
                && !(walkable ??= new NavMeshRoute()).FindCorners(from, Destination, Corners))
            {
                Corners.Clear();
                NoWay = true;
            }
            NextCorner = 0;
        }

        /// <summary>
        /// The first sharp turn of the planned corners comes before the car, at its speed, could slow to corner
        /// speed for it; <paramref name="pass"/> is how far ahead a plan must start to leave it behind.
        /// </summary>
        bool TurnTooSoon(Vector3 from, out float pass)
        {
            pass = 0f;
            float v = Car!.ForwardSpeed, corner = CornerSpeed / CarController.KmhPerMs;
            if (v <= corner) return false;
            float brake = (v * v - corner * corner) / (2f * PlannedDeceleration);
            float along = 0f;
            var at = from;
            for (int k = 0; k < Corners.Count - 1; k++)
            {
                along += Flat(Corners[k] - at).Length();
                if (along > brake) return false;
                var din = Flat(Corners[k] - at);
                var dout = Flat(Corners[k + 1] - Corners[k]);
                if (din.LengthSquared() > 1e-4f && dout.LengthSquared() > 1e-4f && Vec.Angle(din, dout) > 30f)
                {
                    pass = brake + CornerReach;
                    return true;
                }
                at = Corners[k];
            }
            return false;
        }

        Vector3 Heading()
        {
            var f = Flat(Car != null ? Car.Transform.Forward : Transform.Forward);
            return f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        }

        /// <summary>A static collider on <see cref="WallMask"/> on the line from the car to the goal (not the target itself).</summary>
        bool WallBetween(Vector3 from, Vector3 to)
        {
            if (WallMask == 0) return false;
            var up = Vector3.UnitY * WallTestHeight;
            var d = to + up - (from + up);
            float length = d.Length();
            if (length < 1e-3f) return false;
            int n = Physics.RaycastNonAlloc(from + up, d / length, wallHits, length, WallMask, QueryTriggerInteraction.Ignore);
            bool wall = false;
            for (int i = 0; i < n; i++)
            {
                var c = wallHits[i].Collider;
                wallHits[i] = default;
                if (wall || c == null || c.AttachedRigidbody != null) continue;
                if (Car != null && c.Transform.IsChildOf(Car.Transform)) continue;
                if (Target != null && c.Transform.IsChildOf(Target)) continue;
                wall = true;
            }
            return wall;
        }

        // ---------------------------------------------------------------- each physics step

        public void Drive(CarController car, ref CarInput input)
        {
            float dt = Time.DeltaTime;
            input.HoldBrake = ExtraBrake;
            var pos = car.Transform.Position;
            if (State == AiDriveState.Driving || State == AiDriveState.Arrived)
            {
                if (Target != null)
                {
                    // A moving target: plan again as it goes, the more often the nearer it is.
                    repathTimer -= dt;
                    var goal = Target.Position;
                    float moved = MathF.Max(3f, RepathShare * Flat(goal - pos).Length());
                    if (repathTimer <= 0f || Flat(goal - Destination).LengthSquared() > moved * moved)
                    {
                        Destination = goal;
                        Replan();
                    }
                }
                else if (NoWay)
                {
                    repathTimer -= dt;
                    if (repathTimer <= 0f) Replan();
                }
            }
            if (State == AiDriveState.Idle || State == AiDriveState.Stopped || Corners.Count == 0)
            {
                HoldStill(car, ref input);
                return;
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
            steer = Avoid(car, pos, speed, steer, dt);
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
            // The way on lies behind (a chase that turns back): round at a crawl, so the turn fits in the road.
            if (MathF.Abs(aimAngle) > 80f) want = MathF.Min(want, TurnBackSpeed);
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

        /// <summary>
        /// Looks ahead as far as the car needs to stop: something in the way is passed on the side with room (away
        /// from it first), slowing to corner speed; with no room either side the car stops short of it, and backs
        /// out once it has stood blocked for a while.
        /// </summary>
        float Avoid(CarController car, Vector3 pos, float speedKmh, float steer, float dt)
        {
            ObstacleAhead = float.PositiveInfinity;
            Swerve = 0f;
            if (ObstacleMask == 0 || BackingOut) { blockedTimer = 0f; return steer; }
            var fwd = Flat(car.Transform.Forward);
            if (fwd.LengthSquared() < 1e-4f) return steer;
            fwd = Vector3.Normalize(fwd);
            float v = MathF.Max(0f, speedKmh) / CarController.KmhPerMs;
            float look = Math.Clamp(v * v / (2f * PlannedDeceleration) + 6f, 8f, 40f);
            var origin = pos + Vector3.UnitY * ObstacleHeight;
            if (!Probe(car, origin, fwd, look, out float d, out var point)) { blockedTimer = 0f; return steer; }
            ObstacleAhead = d;
            var right = new Vector3(fwd.Z, 0f, -fwd.X);
            float first = Vector3.Dot(point - pos, right) > 0f ? -1f : 1f;
            float side = 0f;
            if (!Probe(car, origin + right * (first * PassOffset), fwd, d + 4f, out _, out _)) side = first;
            else if (!Probe(car, origin - right * (first * PassOffset), fwd, d + 4f, out _, out _)) side = -first;
            float room = StopSpeed(d);
            if (side != 0f)
            {
                blockedTimer = 0f;
                Swerve = side * Math.Clamp(1.3f - d / look, 0.35f, 1f);
                DesiredSpeed = MathF.Min(DesiredSpeed, MathF.Max(CornerSpeed, room));
                return Math.Clamp(steer + Swerve, -1f, 1f);
            }
            DesiredSpeed = MathF.Min(DesiredSpeed, room);
            if (MathF.Abs(car.ForwardSpeed) < 0.5f) blockedTimer += dt;
            else blockedTimer = 0f;
            if (blockedTimer >= StuckTime * 2f)
            {
                blockedTimer = 0f;
                BackingOut = true;
                backOutTimer = BackOutTime;
            }
            return steer;
        }

        /// <summary>Speed in km/h from which the car stops 3 m short of something <paramref name="d"/> metres ahead.</summary>
        float StopSpeed(float d) => MathF.Sqrt(2f * PlannedDeceleration * 12.96f * MathF.Max(0f, d - 3f));

        /// <summary>The nearest thing (not this car, not touching it already) in a sweep of the look-ahead's width.</summary>
        bool Probe(CarController car, Vector3 origin, Vector3 dir, float length, out float distance, out Vector3 point)
        {
            distance = float.PositiveInfinity;
            point = default;
            int n = Physics.SphereCastNonAlloc(origin, ObstacleRadius, dir, probeHits, length, ObstacleMask, QueryTriggerInteraction.Ignore);
            for (int i = 0; i < n; i++)
            {
                var h = probeHits[i];
                probeHits[i] = default;
                if (h.Collider == null || h.Collider.Transform.IsChildOf(car.Transform) || h.Distance <= 0f) continue;
                if (Target != null && h.Collider.Transform.IsChildOf(Target)) continue;
                if (h.Distance < distance)
                {
                    distance = h.Distance;
                    point = h.Point;
                }
            }
            return distance < float.PositiveInfinity;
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
