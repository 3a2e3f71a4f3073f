using CarPhysics;

namespace Traffic
{
    /// <summary>
    /// A car or bike of the traffic. Its spawner moves it along the lanes: far from the player it slides along its
    /// lane on a kinematic body with its wheels turning for show; near him (a car with a <see cref="CarController"/>
    /// that is not <see cref="AlwaysKinematic"/>) it drives on its wheel colliders, steered and paced by this
    /// component as the controller's driver, so it can be pushed, rammed and knocked off its line. Either way it
    /// keeps its distance to what is ahead on its way, stops at red lights, waits until a junction is clear, and
    /// slows and stops for anything on the road in front of it.
    /// </summary>
    public class TrafficCar : Script, ICarDriver
    {
        public enum Mode { Driving, Waiting, Held, Crashed }

        /// <summary>Speed it likes on an open road, km/h (the lanes' limits may hold it lower).</summary>
        public float CruiseSpeed = 40f;
        /// <summary>Bumper to bumper and side to side, metres.</summary>
        public float Length = 4.4f, Width = 1.9f;
        /// <summary>Between the axles, for steering on its wheels.</summary>
        public float WheelBase = 2.7f;
        /// <summary>Speeds up and brakes at these, m/s² (harder when something is suddenly in the way).</summary>
        public float Acceleration = 2.2f, Braking = 3.5f, EmergencyBraking = 8f;
        /// <summary>Never drives on its wheels (bikes with riders).</summary>
        public bool AlwaysKinematic;
        /// <summary>Wheel models turned while it slides along its lane, and their radius.</summary>
        public Transform[] WheelModels = [];
        public float WheelRadius = 0.34f;
        /// <summary>The object of its sounds, on only while it drives on its wheels near the player.</summary>
        public GameObject? AudioRoot;

        // State, public so a dump shows it.
        /// <summary>Its speed now, km/h.</summary>
        public float speed;
        /// <summary>The speed it aims for now, km/h.</summary>
        public float TargetSpeed;
        public Mode State;
        /// <summary>Driving on its wheels rather than sliding along the lane.</summary>
        public bool Simulated;
        public int LaneId = -1;
        public float LaneDistance;
        /// <summary>How long it has stood still, seconds.</summary>
        public float WaitSeconds;
        /// <summary>What it keeps its distance to now: nothing, a car ahead, a stop line, an obstacle, a hold.</summary>
        public string Reason = "";

        [NonSerialized] internal TrafficSpawner? owner;
        [NonSerialized] internal TrafficLane? lane, next, after, prev;
        [NonSerialized] internal float s, v, target;
        [NonSerialized] internal TrafficLane? claim;
        [NonSerialized] internal float obstacleGap = float.PositiveInfinity;
        [NonSerialized] internal float senseTimer;
        [NonSerialized] internal float crashedFor;
        [NonSerialized] internal GameObject? template;
        [NonSerialized] int holds;
        [NonSerialized] float wheelAngle;
        [NonSerialized] Vector3[] wheelRest = [];
        [NonSerialized] Rigidbody? body;
        [NonSerialized] CarController? car;
        [NonSerialized] WheelCollider[] wheelColliders = [];
        [NonSerialized] bool prepared;

        static readonly string[] Reasons = ["", "car ahead", "stop line", "obstacle", "held", "crashed", "turn"];

        public Rigidbody? Body => body;
        public CarController? Controller => car;
        /// <summary>The lane it is on, or none while it is not in traffic.</summary>
        public TrafficLane? Lane => lane;
        public bool InTraffic => owner != null;
        public TrafficSpawner? Spawner => owner;
        public bool IsHeld => holds > 0;

        public override void Awake() => Prepare();

        internal void Prepare()
        {
            if (prepared) return;
            prepared = true;
            body = GetComponent<Rigidbody>();
            car = GetComponent<CarController>();
            var list = new List<WheelCollider>();
            if (car != null)
                foreach (var w in car.Wheels)
                    if (w.Collider != null) list.Add(w.Collider);
            wheelColliders = list.ToArray();
            wheelRest = new Vector3[WheelModels.Length];
            for (int i = 0; i < WheelModels.Length; i++) wheelRest[i] = WheelModels[i] != null ? WheelModels[i].LocalPosition : Vector3.Zero;
        }

        /// <summary>Stops the car where it is until as many calls with false have come (the player stands at its door).</summary>
        public void Hold(bool on)
        {
            holds = Math.Max(0, holds + (on ? 1 : -1));
        }

        /// <summary>Takes it out of traffic and back to its pool (a wreck made, a car taken away).</summary>
        public void Recycle()
        {
            if (owner != null) owner.Recycle(this);
        }

        public override void OnDisable()
        {
            // Switched off on its own (taken over, removed), not with the whole traffic: it leaves the lanes.
            if (owner != null && !GameObject.ActiveSelf) owner.Lost(this);
        }

        // ---------------------------------------------------------------- lanes

        /// <summary>Puts the car on a lane at a distance along it, at a speed (m/s), sliding.</summary>
        internal void Place(TrafficLane onLane, float at, float startSpeed)
        {
            Prepare();
            holds = 0;
            State = Mode.Driving;
            Reason = "";
            WaitSeconds = 0f;
            crashedFor = 0f;
            obstacleGap = float.PositiveInfinity;
            claim = null;
            prev = null;
            lane = onLane;
            s = at;
            v = startSpeed;
            target = startSpeed;
            onLane.Insert(this);
            next = Pick(onLane);
            after = next != null ? Pick(next) : null;
            SetSimulated(false);
            Pose();
            Publish();
        }

        /// <summary>Leaves every lane and crossing it is on.</summary>
        internal void Leave()
        {
            lane?.cars.Remove(this);
            ReleaseClaim();
            lane = next = after = prev = null;
            LaneId = -1;
        }

        void ReleaseClaim()
        {
            if (claim != null) claim.claims = Math.Max(0, claim.claims - 1);
            claim = null;
        }

        TrafficLane? Pick(TrafficLane from)
        {
            var n = from.Next;
            if (n.Count == 0) return null;
            if (n.Count == 1) return n[0];
            // Straight on more often than a turn.
            float total = 0f;
            for (int i = 0; i < n.Count; i++) total += n[i].Turn == TurnKind.Straight ? 2f : 1f;
            float r = Engine.Random.Range(0f, total);
            for (int i = 0; i < n.Count; i++)
            {
                r -= n[i].Turn == TurnKind.Straight ? 2f : 1f;
                if (r <= 0f) return n[i];
            }
            return n[^1];
        }

        /// <summary>On to the next lane of its way; false at the end of the road.</summary>
        bool Advance()
        {
            if (lane == null || next == null) return false;
            float over = s - lane.Length;
            lane.cars.Remove(this);
            if (lane.IsConnector && ReferenceEquals(claim, lane)) ReleaseClaim();
            prev = lane;
            lane = next;
            next = after;
            after = next != null ? Pick(next) : null;
            s = over;
            lane.Insert(this);
            // A car that rolled onto a crossing without having committed to it holds it now all the same.
            if (lane.IsConnector && !ReferenceEquals(claim, lane))
            {
                ReleaseClaim();
                claim = lane;
                lane.claims++;
            }
            return true;
        }

        /// <summary>The point <paramref name="ahead"/> metres along its way from where it is (behind it for negative).</summary>
        internal Vector3 PathPoint(float ahead, out Vector3 direction)
        {
            var l = lane!;
            float at = s + ahead;
            if (at < 0f && prev != null)
            {
                at += prev.Length;
                direction = prev.DirectionAt(at);
                return prev.PointAt(at);
            }
            if (at > l.Length && next != null)
            {
                at -= l.Length;
                if (at > next.Length && after != null)
                {
                    at -= next.Length;
                    direction = after.DirectionAt(at);
                    return after.PointAt(at);
                }
                direction = next.DirectionAt(at);
                return next.PointAt(at);
            }
            direction = l.DirectionAt(at);
            return l.PointAt(at);
        }

        /// <summary>Where a sliding car stands: on its lane, facing along a chord as long as its wheel base.</summary>
        void Pose()
        {
            if (lane == null) return;
            var p = PathPoint(0f, out _);
            var a = PathPoint(-WheelBase * 0.5f, out _);
            var b = PathPoint(WheelBase * 0.5f, out _);
            var d = b - a;
            d.Y = 0f;
            var rot = d.LengthSquared() > 1e-6f ? Quat.LookRotation(d, Vector3.UnitY) : Transform.Rotation;
            Transform.SetPositionAndRotation(p, rot);
        }

        internal void Publish()
        {
            speed = v * 3.6f;
            TargetSpeed = target * 3.6f;
            LaneId = lane != null ? lane.Id : -1;
            LaneDistance = s;
            // What reads a car's speed (the run-over checks) reads the controller's, on its wheels or not.
            if (car != null && !Simulated)
            {
                car.SpeedKmh = speed;
                car.ForwardSpeed = v;
            }
        }

        // ---------------------------------------------------------------- wheels or lane

        /// <summary>Hands the car to its wheel colliders (near the player) or back to its lane.</summary>
        internal void SetSimulated(bool on)
        {
            if (AlwaysKinematic || car == null || body == null) on = false;
            Simulated = on;
            if (body != null)
            {
                if (!on && !body.IsKinematic)
                {
                    body.Velocity = Vector3.Zero;
                    body.AngularVelocity = Vector3.Zero;
                }
                body.IsKinematic = !on;
                if (on)
                {
                    body.Velocity = Transform.Forward * v;
                    body.AngularVelocity = Vector3.Zero;
                }
            }
            foreach (var w in wheelColliders) w.Enabled = on;
            if (car != null)
            {
                car.Driver = on ? this : null;
                car.Enabled = on;
                if (on) car.SetEngine(true);
            }
            if (AudioRoot != null) AudioRoot.SetActive(on);
        }

        /// <summary>Upright and near its lane: safe to slide again.</summary>
        internal bool OnItsLine()
        {
            if (lane == null || State == Mode.Crashed) return false;
            lane.Project(Transform.Position, out float off);
            return off < 1.5f && Transform.Up.Y > 0.9f;
        }

        // ---------------------------------------------------------------- each frame

        /// <summary>Where it is and what it must keep its distance to; then, sliding, it moves.</summary>
        internal void Step(float dt, float time)
        {
            if (lane == null) return;
            if (Simulated) Track(dt);
            Decide(time);
            if (!Simulated) Slide(dt);
            if (v < 0.3f) WaitSeconds += dt;
            else WaitSeconds = 0f;
            Publish();
        }

        /// <summary>A car on its wheels: where along its lane it now is, and whether it has come off it.</summary>
        void Track(float dt)
        {
            var pos = Transform.Position;
            v = body != null ? Vector3.Dot(body.Velocity, Transform.Forward) : v;
            if (State == Mode.Crashed)
            {
                crashedFor += dt;
                return;
            }
            s = lane!.ProjectOpen(pos);
            int guard = 0;
            while (s > lane!.Length && guard++ < 3)
                if (!Advance()) break;
            lane.Project(pos, out float off);
            if (off > 3.5f || Transform.Up.Y < 0.7f)
            {
                State = Mode.Crashed;
                ReleaseClaim();
            }
        }

        /// <summary>The speed to aim for: the road's, the car ahead, the stop line, whatever is in the way, a hold.</summary>
        void Decide(float time)
        {
            if (State == Mode.Crashed)
            {
                target = 0f;
                Reason = Reasons[5];
                return;
            }
            var l = lane!;
            float b = Braking;
            float want = MathF.Min(CruiseSpeed / 3.6f, l.SpeedLimit);
            int why = 0;

            // Slower lanes ahead (the turns): be down to their speed by their start.
            float toEnd = l.Length - s;
            if (next != null && next.SpeedLimit < want)
            {
                float ok = MathF.Sqrt(next.SpeedLimit * next.SpeedLimit + 2f * b * MathF.Max(0f, toEnd - Length * 0.5f));
                if (ok < want) { want = ok; why = 6; }
            }

            // The car ahead on the way.
            float gap = LeaderGap(out float leaderSpeed);
            if (gap < float.PositiveInfinity)
            {
                float ok = Allowed(leaderSpeed, gap - 2f, b);
                if (ok < want) { want = ok; why = 1; }
            }

            // The stop line at the end of a lane into a junction. Only the first car of the lane may commit to
            // crossing: one behind it holding the crossing could wait for ever on the one in front.
            if (l.Into != null && next != null && next.IsConnector && !ReferenceEquals(claim, next))
            {
                float line = toEnd - Length * 0.5f;
                float stopping = v * v / (2f * b);
                bool first = ReferenceEquals(l.cars[^1], this);
                if (first && line <= stopping + 4f + v && MayCross(next, time, line, stopping))
                {
                    claim = next;
                    next.claims++;
                }
                else
                {
                    float ok = Allowed(0f, line - 0.3f, b);
                    if (ok < want) { want = ok; why = 2; }
                }
            }

            // Anything on the road ahead that is not traffic on its lane: people, other cars, a wall.
            if (obstacleGap < float.PositiveInfinity)
            {
                float ok = Allowed(0f, obstacleGap - 1.5f, b);
                if (ok < want) { want = ok; why = 3; }
            }

            if (holds > 0) { want = 0f; why = 4; }
            target = MathF.Max(0f, want);
            Reason = Reasons[why];
            State = holds > 0 ? Mode.Held : target < 0.2f && v < 0.5f ? Mode.Waiting : Mode.Driving;
        }

        /// <summary>The fastest one may go and still stop short of a point <paramref name="room"/> metres ahead that moves at <paramref name="there"/>.</summary>
        static float Allowed(float there, float room, float braking)
            => room <= 0f ? 0f : MathF.Sqrt(there * there + 2f * braking * room);

        /// <summary>May it go over the junction by this connector now: the light, the crossing's traffic, room beyond.</summary>
        bool MayCross(TrafficLane connector, float time, float line, float stopping)
        {
            var j = connector.Through!;
            var light = j.StateFor(lane!.Group, time);
            if (light == SignalState.Red) return false;
            // On amber only a car that can no longer stop goes on.
            if (light == SignalState.Amber && stopping < line - 0.5f) return false;
            foreach (var c in connector.Conflicts)
                if (c.claims > 0) return false;
            var exit = connector.Next.Count > 0 ? connector.Next[0] : null;
            if (exit == null) return true;
            float room = exit.Length;
            if (exit.cars.Count > 0)
            {
                var last = exit.cars[0];
                room = last.s - last.Length * 0.5f;
            }
            float needed = (connector.claims + 1) * (Length + 2.5f);
            return room >= needed;
        }

        /// <summary>Gap to the rear of the first car ahead on its way (up to 60 m), and that car's speed.</summary>
        float LeaderGap(out float leaderSpeed)
        {
            leaderSpeed = 0f;
            var l = lane!;
            var list = l.cars;
            int me = list.IndexOf(this);
            if (me >= 0 && me + 1 < list.Count)
            {
                var c = list[me + 1];
                leaderSpeed = MathF.Max(0f, c.v);
                return c.s - s - (c.Length + Length) * 0.5f;
            }
            float dist = l.Length - s;
            var way = next;
            for (int k = 0; k < 2 && way != null && dist < 60f; k++)
            {
                if (way.cars.Count > 0)
                {
                    var c = way.cars[0];
                    leaderSpeed = MathF.Max(0f, c.v);
                    return dist + c.s - (c.Length + Length) * 0.5f;
                }
                dist += way.Length;
                way = k == 0 ? after : null;
            }
            return float.PositiveInfinity;
        }

        /// <summary>Sliding: speeds up or brakes toward the target, moves along, turns its wheels.</summary>
        void Slide(float dt)
        {
            float dv = target - v;
            float brake = target < v - 3f || obstacleGap < 6f ? EmergencyBraking : Braking * 1.6f;
            v += Math.Clamp(dv, -brake * dt, Acceleration * dt);
            if (v < 0f) v = 0f;
            s += v * dt;
            int guard = 0;
            while (lane != null && s > lane.Length && guard++ < 3)
            {
                if (Advance()) continue;
                // The end of the road: it waits there.
                s = lane.Length;
                v = 0f;
            }
            Pose();
            SpinWheels(dt);
        }

        void SpinWheels(float dt)
        {
            if (WheelModels.Length == 0 || WheelRadius <= 0f) return;
            wheelAngle = (wheelAngle + v * dt / WheelRadius * Quat.Rad2Deg) % 360f;
            var spin = Quat.AngleAxis(wheelAngle, Vector3.UnitX);
            for (int i = 0; i < WheelModels.Length; i++)
            {
                var w = WheelModels[i];
                if (w == null) continue;
                w.SetLocalPositionAndRotation(wheelRest[i], spin);
            }
        }

        // ---------------------------------------------------------------- driving on wheels

        /// <summary>The controller asks each physics step: steer for a point ahead on the way, pedals for the target speed.</summary>
        public void Drive(CarController c, ref CarInput input)
        {
            if (lane == null || State == Mode.Crashed)
            {
                input.HoldBrake = 1f;
                return;
            }
            float fv = c.ForwardSpeed;
            float look = Math.Clamp(MathF.Abs(fv) * 0.7f, 3.5f, 10f);
            var p = PathPoint(look, out _);
            var t = c.Transform;
            var rel = p - t.Position;
            float x = Vector3.Dot(rel, t.Right), z = Vector3.Dot(rel, t.Forward);
            float d2 = x * x + z * z;
            if (d2 > 1e-4f)
            {
                float curvature = 2f * x / d2;
                float angle = MathF.Atan(WheelBase * curvature) * Quat.Rad2Deg;
                float limit = MathF.Max(1f, c.SteerLimit(c.SpeedKmh));
                input.Steer = Math.Clamp(angle / limit, -1f, 1f);
            }
            float err = target - fv;
            if (target < 0.2f && fv < 0.8f) input.HoldBrake = 1f;
            else if (err > 0f) input.Throttle = Math.Clamp(0.15f + err * 0.4f, 0f, 1f);
            else if (err < -0.4f) input.HoldBrake = Math.Clamp(-err * 0.35f, 0f, 1f);
        }

        // ---------------------------------------------------------------- seeing ahead

        /// <summary>The gap to the nearest thing ahead on its way that the lanes do not already account for.</summary>
        internal void Sense(int mask, RaycastHit[] hits)
        {
            if (lane == null || mask == 0)
            {
                obstacleGap = float.PositiveInfinity;
                return;
            }
            var t = Transform;
            float reach = 5f + v * v / (2f * Braking) + v;
            float radius = Width * 0.45f;
            // From just in front of the bumper, toward where its way will have taken it.
            var from = t.Position + t.Forward * (Length * 0.5f + radius + 0.1f) + Vector3.UnitY * 0.9f;
            var to = PathPoint(Length * 0.5f + reach, out _) + Vector3.UnitY * 0.9f;
            var dir = to - from;
            dir.Y = 0f;
            float len = dir.Length();
            if (len < 0.1f)
            {
                dir = t.Forward;
                len = reach;
            }
            else dir /= len;
            int n = Physics.SphereCastNonAlloc(from, radius, dir, hits, len, mask, QueryTriggerInteraction.Ignore);
            float best = float.PositiveInfinity;
            for (int i = 0; i < n; i++)
            {
                var h = hits[i];
                hits[i] = default;
                if (h.Collider == null) continue;
                var rb = h.Collider.AttachedRigidbody;
                if (rb != null)
                {
                    if (ReferenceEquals(rb, body)) continue;
                    // Traffic on its own lanes keeps its distance by the lanes.
                    var other = rb.GetComponent<TrafficCar>();
                    if (other != null && other.InTraffic && other.State != Mode.Crashed) continue;
                }
                if (h.Distance < best) best = h.Distance;
            }
            obstacleGap = best;
        }
    }
}
