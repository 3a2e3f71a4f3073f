namespace Traffic
{
    /// <summary>
    /// Keeps <see cref="Amount"/> cars and bikes driving on a <see cref="LaneNetwork"/> round a focus (the player):
    /// they appear on free stretches of lane in a ring round him where he cannot see them, and go back to their
    /// pools once they are far off and out of his sight, or wrecked, or stuck for long; then others appear. Cars
    /// come from the engine's pools, so once the pools have grown nothing is made or thrown away. It moves every
    /// car each frame; those within <see cref="SimulationRadius"/> of the focus (at most
    /// <see cref="MaxSimulated"/>) drive on their wheel colliders, the rest slide along their lanes.
    /// Switching its object off stops all traffic where it is.
    /// </summary>
    [ExecutionOrder(-15)]
    public class TrafficSpawner : Script
    {
        public const string ContainerName = "TrafficCarsContainer";

        /// <summary>Templates of the vehicles, each with a <see cref="TrafficCar"/>, and how often each is picked.</summary>
        public GameObject[] Vehicles = [];
        public float[] Weights = [];
        /// <summary>How many vehicles it keeps in traffic.</summary>
        public int Amount = 20;
        /// <summary>Whom the traffic gathers round; the main camera while empty.</summary>
        public Transform? Focus;
        /// <summary>New vehicles appear this far from the focus, metres; further than <see cref="DespawnRadius"/> they may go.</summary>
        public float SpawnMin = 45f, SpawnMax = 170f, DespawnRadius = 210f;
        /// <summary>At the very start they fill in anywhere in the ring but this close.</summary>
        public float FirstFillMin = 15f;
        /// <summary>Cars this near the focus drive on their wheels.</summary>
        public float SimulationRadius = 50f;
        public int MaxSimulated = 8;
        /// <summary>Layers a vehicle stops for (people, other cars, props on the road).</summary>
        public int ObstacleMask;
        /// <summary>Layers that hide a spot from the camera (buildings).</summary>
        public int SightBlockers;
        /// <summary>Where on a lane vehicles may appear: every this many metres.</summary>
        public float SlotSpacing = 12f;
        /// <summary>Seconds between two looks ahead of one vehicle.</summary>
        public float SenseInterval = 0.12f;
        /// <summary>The parent of the vehicles in traffic; this object when empty.</summary>
        public Transform? Container;

        // State, public so a dump shows it.
        public int ActiveCount;
        public int SimulatedCount;
        /// <summary>Vehicles put into traffic and taken out of it so far.</summary>
        public int Spawned, Recycled;

        [NonSerialized] LaneNetwork? network;
        [NonSerialized] readonly List<TrafficCar> cars = new();
        [NonSerialized] readonly List<TrafficCar> lost = new();
        [NonSerialized] TrafficLane[] slotLanes = [];
        [NonSerialized] float[] slotAt = [];
        // The slots by ground cell, so a spawn looks only round the focus.
        const float Cell = 40f;
        [NonSerialized] int[][] cells = [];
        [NonSerialized] int cellsX, cellsZ;
        [NonSerialized] float cellMinX, cellMinZ;
        [NonSerialized] readonly RaycastHit[] hits = new RaycastHit[16];
        [NonSerialized] bool firstFill = true;
        [NonSerialized] bool hasView;
        [NonSerialized] Frustum frustum;
        [NonSerialized] Vector3 eye;

        /// <summary>The lanes; setting them lays out where vehicles may appear.</summary>
        public LaneNetwork? Network
        {
            get => network;
            set
            {
                network = value;
                BuildSlots();
            }
        }

        public IReadOnlyList<TrafficCar> Cars => cars;

        void BuildSlots()
        {
            var lanes = new List<TrafficLane>();
            var at = new List<float>();
            if (network != null)
                foreach (var l in network.Lanes)
                {
                    if (l.IsConnector) continue;
                    for (float s = 6f; s <= l.Length - 6f; s += SlotSpacing)
                    {
                        lanes.Add(l);
                        at.Add(s);
                    }
                }
            slotLanes = lanes.ToArray();
            slotAt = at.ToArray();
            if (slotLanes.Length == 0)
            {
                cells = [];
                cellsX = cellsZ = 0;
                return;
            }
            float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
            for (int i = 0; i < slotLanes.Length; i++)
            {
                var p = slotLanes[i].PointAt(slotAt[i]);
                minX = MathF.Min(minX, p.X);
                minZ = MathF.Min(minZ, p.Z);
                maxX = MathF.Max(maxX, p.X);
                maxZ = MathF.Max(maxZ, p.Z);
            }
            cellMinX = minX;
            cellMinZ = minZ;
            cellsX = (int)((maxX - minX) / Cell) + 1;
            cellsZ = (int)((maxZ - minZ) / Cell) + 1;
            var buckets = new List<int>[cellsX * cellsZ];
            for (int i = 0; i < buckets.Length; i++) buckets[i] = new List<int>();
            for (int i = 0; i < slotLanes.Length; i++)
            {
                var p = slotLanes[i].PointAt(slotAt[i]);
                buckets[CellOf(p.X - cellMinX, cellsX) + CellOf(p.Z - cellMinZ, cellsZ) * cellsX].Add(i);
            }
            cells = buckets.Select(b => b.ToArray()).ToArray();
        }

        static int CellOf(float offset, int count) => Math.Clamp((int)(offset / Cell), 0, count - 1);

        public override void OnDestroy()
        {
            // The lanes may outlive this spawner: they keep none of its cars.
            foreach (var c in cars)
            {
                // Destroyed with the world or not, it leaves the lanes (plain lists, safe either way).
                if (c is null) continue;
                c.Leave();
                c.owner = null;
            }
            cars.Clear();
        }

        // ---------------------------------------------------------------- putting in and taking out

        /// <summary>A vehicle of <paramref name="template"/> at a distance along a lane, moving at a share of its speed.</summary>
        public TrafficCar? Spawn(GameObject template, TrafficLane lane, float at, float speedShare = 0.7f)
        {
            var dir = lane.DirectionAt(at);
            dir.Y = 0f;
            var go = Pool.Get(template, lane.PointAt(at), Quat.LookRotation(dir, Vector3.UnitY), Container != null ? Container : Transform);
            var car = go.GetComponent<TrafficCar>();
            if (car == null)
            {
                Debug.LogError("[{0}] a traffic template without a TrafficCar: {1}", GameObject.Name, template.Name);
                Pool.Release(go);
                return null;
            }
            car.owner = this;
            car.template = template;
            cars.Add(car);
            car.Place(lane, at, MathF.Min(car.CruiseSpeed / 3.6f, lane.SpeedLimit) * speedShare);
            car.senseTimer = Engine.Random.Range(0f, SenseInterval);
            Spawned++;
            ActiveCount = cars.Count;
            return car;
        }

        /// <summary>Takes a vehicle out of traffic and back to its pool.</summary>
        public void Recycle(TrafficCar car)
        {
            if (!ReferenceEquals(car.owner, this)) return;
            cars.Remove(car);
            car.Leave();
            car.owner = null;
            if (car.Simulated) car.SetSimulated(false);
            Recycled++;
            ActiveCount = cars.Count;
            Pool.Release(car.GameObject);
        }

        /// <summary>A vehicle was switched off by someone else (taken over): it leaves traffic and is removed.</summary>
        internal void Lost(TrafficCar car)
        {
            if (!ReferenceEquals(car.owner, this)) return;
            cars.Remove(car);
            car.Leave();
            car.owner = null;
            Recycled++;
            ActiveCount = cars.Count;
            lost.Add(car);
        }

        void RemoveLost()
        {
            for (int i = 0; i < lost.Count; i++)
            {
                var c = lost[i];
                if (c != null && !Pool.IsInPool(c.GameObject) && !c.GameObject.ActiveSelf) Destroy(c.GameObject);
            }
            lost.Clear();
        }

        // ---------------------------------------------------------------- each frame

        public override void Update()
        {
            float dt = Time.DeltaTime;
            RemoveLost();
            if (dt <= 0f || network == null) return;
            float time = Time.TimeSinceStart;
            var cam = Camera.Main;
            hasView = cam != null;
            if (cam != null)
            {
                frustum = cam.GetFrustum();
                eye = cam.Transform.Position;
            }
            var focus = Focus != null && Focus.GameObject.ActiveInHierarchy ? Focus.Position : cam != null ? eye : Transform.Position;

            for (int i = cars.Count - 1; i >= 0; i--)
                if (ShouldGo(cars[i], focus)) Recycle(cars[i]);
            if (cars.Count > Amount) DropOne(focus);
            else if (cars.Count < Amount) Fill(focus);

            for (int i = 0; i < cars.Count; i++)
            {
                var c = cars[i];
                if ((c.senseTimer -= dt) > 0f) continue;
                c.senseTimer += SenseInterval;
                c.Sense(ObstacleMask, hits);
            }
            for (int i = 0; i < cars.Count; i++) cars[i].Step(dt, time);
            for (int i = 0; i < cars.Count; i++)
            {
                var l = cars[i].lane;
                if (l != null && l.cars.Count > 1) l.Reorder();
            }
            SwitchWheels(focus);
            ActiveCount = cars.Count;
        }

        static float Flat(Vector3 a, Vector3 b)
        {
            float dx = a.X - b.X, dz = a.Z - b.Z;
            return MathF.Sqrt(dx * dx + dz * dz);
        }

        bool ShouldGo(TrafficCar c, Vector3 focus)
        {
            float d = Flat(c.Transform.Position, focus);
            if (c.State == TrafficCar.Mode.Crashed)
                return (d > 30f || c.crashedFor > 40f) && !Visible(c.Transform.Position);
            if (d > DespawnRadius) return d > DespawnRadius * 1.6f || !Visible(c.Transform.Position);
            // Stuck for a minute (blocked by something that does not move): others take its place.
            return c.WaitSeconds > 60f && d > 30f && !Visible(c.Transform.Position);
        }

        /// <summary>One too many: the farthest out of sight goes.</summary>
        void DropOne(Vector3 focus)
        {
            TrafficCar? worst = null;
            float far = -1f;
            foreach (var c in cars)
            {
                float d = Flat(c.Transform.Position, focus);
                if (d > far && !Visible(c.Transform.Position))
                {
                    far = d;
                    worst = c;
                }
            }
            if (worst != null) Recycle(worst);
        }

        void Fill(Vector3 focus)
        {
            if (slotLanes.Length == 0 || Vehicles.Length == 0) return;
            bool first = firstFill;
            firstFill = false;
            int tries = first ? 40 * Amount : 24;
            int made = 0, most = first ? Amount : 2;
            float min = first ? FirstFillMin : SpawnMin;
            // Only the cells round the focus that the ring may reach.
            int x0 = CellOf(focus.X - SpawnMax - cellMinX, cellsX), x1 = CellOf(focus.X + SpawnMax - cellMinX, cellsX);
            int z0 = CellOf(focus.Z - SpawnMax - cellMinZ, cellsZ), z1 = CellOf(focus.Z + SpawnMax - cellMinZ, cellsZ);
            if (SpawnMax < 0f || focus.X + SpawnMax < cellMinX || focus.Z + SpawnMax < cellMinZ) return;
            for (int k = 0; k < tries && made < most && cars.Count < Amount; k++)
            {
                var cell = cells[Engine.Random.Range(x0, x1 + 1) + Engine.Random.Range(z0, z1 + 1) * cellsX];
                if (cell.Length == 0) continue;
                int i = cell[Engine.Random.Range(0, cell.Length)];
                var lane = slotLanes[i];
                float at = slotAt[i];
                var p = lane.PointAt(at);
                float d = Flat(p, focus);
                if (d < min || d > SpawnMax) continue;
                if (!first && Visible(p)) continue;
                if (!Free(lane, at, p)) continue;
                var template = PickTemplate();
                if (template == null) return;
                if (Spawn(template, lane, at) != null) made++;
            }
        }

        /// <summary>Nothing on the lane near the spot, nor anything solid there.</summary>
        bool Free(TrafficLane lane, float at, Vector3 p)
        {
            foreach (var c in lane.cars)
                if (MathF.Abs(c.s - at) < 14f) return false;
            // Near the ends, the lanes joining there count too.
            if (at < 14f)
                foreach (var l in lane.Previous)
                    foreach (var c in l.cars)
                        if (l.Length - c.s + at < 14f) return false;
            if (at > lane.Length - 14f)
                foreach (var l in lane.Next)
                    foreach (var c in l.cars)
                        if (lane.Length - at + c.s < 14f) return false;
            return ObstacleMask == 0 || !Physics.CheckSphere(p + Vector3.UnitY * 1.2f, 3f, ObstacleMask, QueryTriggerInteraction.Ignore);
        }

        GameObject? PickTemplate()
        {
            float total = 0f;
            for (int i = 0; i < Vehicles.Length; i++) total += Weight(i);
            if (total <= 0f) return null;
            float r = Engine.Random.Range(0f, total);
            for (int i = 0; i < Vehicles.Length; i++)
            {
                r -= Weight(i);
                if (r <= 0f && Vehicles[i] != null) return Vehicles[i];
            }
            return Vehicles[^1];
        }

        float Weight(int i) => Vehicles[i] == null ? 0f : i < Weights.Length ? MathF.Max(0f, Weights[i]) : 1f;

        /// <summary>Could the camera see a vehicle standing here?</summary>
        public bool Visible(Vector3 p)
        {
            if (!hasView) return false;
            if (!frustum.Intersects(new Bounds(p + Vector3.UnitY * 1.2f, new Vector3(6f, 3f, 6f)))) return false;
            if (SightBlockers == 0) return true;
            return !Physics.Linecast(eye, p + Vector3.UnitY * 1.5f, SightBlockers, QueryTriggerInteraction.Ignore);
        }

        /// <summary>Near the focus cars take to their wheels, the nearest first; far off they slide again.</summary>
        void SwitchWheels(Vector3 focus)
        {
            int n = 0;
            foreach (var c in cars)
                if (c.Simulated) n++;
            foreach (var c in cars)
            {
                if (c.AlwaysKinematic || c.Controller == null) continue;
                float d = Flat(c.Transform.Position, focus);
                if (!c.Simulated && d < SimulationRadius && n < MaxSimulated)
                {
                    c.SetSimulated(true);
                    n++;
                }
                else if (c.Simulated && d > SimulationRadius + 15f && c.OnItsLine())
                {
                    c.SetSimulated(false);
                    n--;
                }
            }
            SimulatedCount = n;
        }
    }
}
