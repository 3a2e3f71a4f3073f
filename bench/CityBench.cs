using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Content.City;
using Content.Figures;
using Content.Scenes;
using Engine;

/// <summary>
/// The world headless with the hero, N figures walking on the city's navigation mesh and M cars on wheel colliders
/// circling its blocks, timed frame by frame after a warm-up, for a few settings of (N, M). Each setting is a fresh
/// world; an untimed one before them lets the JIT settle.
///   dotnet run -c Release --project bench -- city [--profile] [--allocs] [--frames N] [--warmup N]
/// </summary>
static class CityBench
{
    const float Dt = 1f / 60f;
    static bool Allocs;
    static int WarmUpFrames = 1200;
    static readonly (int figures, int cars)[] Settings = [(0, 0), (60, 0), (0, 50), (60, 50), (200, 100)];

    public static void Run(string[] args)
    {
        Content.ContentRegistry.RegisterAll();
        bool profile = args.Contains("--profile");
        Allocs = args.Contains("--allocs");
        int wi = Array.IndexOf(args, "--warmup");
        if (wi >= 0 && wi + 1 < args.Length) WarmUpFrames = int.Parse(args[wi + 1], CultureInfo.InvariantCulture);
        profile |= Allocs;
        // The game's own log lines would break up the table.
        Engine.Debug.ToConsole = false;
        int frames = 1800;
        int fi = Array.IndexOf(args, "--frames");
        if (fi >= 0 && fi + 1 < args.Length) frames = int.Parse(args[fi + 1], CultureInfo.InvariantCulture);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "city: the world headless with the hero, N figures walking on the navigation mesh, M cars on wheel colliders circling blocks; {0} frames of {1:F4} s after {2} frames of warm-up", frames, Dt, WarmUpFrames));
        Console.WriteLine("    N    M   mean ms    p99 ms   bytes/frame   gc0  gc1  gc2   walking  driving");
        Result last = default;
        // A world that is not reported, so the JIT has tiered up the hot code before the first setting is timed.
        Measure(60, 50, 3000, profile: false);
        // The world as the engine work found it: the hero alone, the city's own street life (its walkers and
        // patrols, added since) switched off. The target: at most half of the 0.35 ms measured then.
        var idle = Measure(0, 0, frames, profile, quietStreets: true);
        Console.WriteLine(string.Format(inv, "  idle world, street life off  {0,8:F3}  {1,8:F3}  {2,12:F0}  {3,4}  {4,3}  {5,3}", idle.Mean, idle.P99, idle.Bytes, idle.Gc0, idle.Gc1, idle.Gc2));
        if (profile) Console.Write(idle.Profile);
        foreach (var (n, m) in Settings)
        {
            var r = Measure(n, m, frames, profile);
            Console.WriteLine(string.Format(inv, "  {0,3}  {1,3}  {2,8:F3}  {3,8:F3}  {4,12:F0}  {5,4}  {6,3}  {7,3}   {8,7}  {9,7}", n, m, r.Mean, r.P99, r.Bytes, r.Gc0, r.Gc1, r.Gc2, r.Walking, r.Driving));
            if (profile) Console.Write(r.Profile);
            if (n == 60 && m == 50) last = r;
        }
        // The city's own traffic (every row above runs without it): the same world with and without 30 vehicles.
        var still = Measure(0, 0, frames, profile);
        var busy = Measure(0, 0, frames, profile, traffic: TrafficCars);
        Console.WriteLine(string.Format(inv, "  traffic {0,2}, else as (0, 0)  {1,8:F3}  {2,8:F3}  {3,12:F0}  {4,4}  {5,3}  {6,3}   {7} on wheels near the hero, {8} moving",
            TrafficCars, busy.Mean, busy.P99, busy.Bytes, busy.Gc0, busy.Gc1, busy.Gc2, busy.OnWheels, busy.Driving));
        if (profile) Console.Write(busy.Profile);
        Console.WriteLine(string.Format(inv, "traffic {0} adds {1:F3} ms to the mean frame ({2:F3} without, {3:F3} with)", TrafficCars, busy.Mean - still.Mean, still.Mean, busy.Mean));
        // The wanted level at three stars against the same idle world: three police cars, their officers and the helicopter.
        var wanted = Measure(0, 0, frames, profile, police: true);
        Console.WriteLine(string.Format(inv, "  police 3 stars, else as (0, 0) {0,8:F3}  {1,8:F3}  {2,12:F0}  {3,4}  {4,3}  {5,3}   {6}",
            wanted.Mean, wanted.P99, wanted.Bytes, wanted.Gc0, wanted.Gc1, wanted.Gc2, wanted.Police));
        if (profile) Console.Write(wanted.Profile);
        Console.WriteLine(string.Format(inv, "police 3 stars adds {0:F3} ms to the mean frame ({1:F3} without, {2:F3} with)", wanted.Mean - still.Mean, still.Mean, wanted.Mean));
        Console.WriteLine(string.Format(inv, "city mean {0:F3} p99 {1:F3} alloc {2:F0}", last.Mean, last.P99, last.Bytes));
    }

    /// <summary>The high preset's traffic.</summary>
    const int TrafficCars = 30;

    /// <summary>Walking: figures on the move at the end; driving: cars upright and doing over 2 m/s (traffic: vehicles
    /// doing over 2 m/s); on wheels: traffic cars near the hero driving on their wheel colliders.</summary>
    record struct Result(double Mean, double P99, double Bytes, int Gc0, int Gc1, int Gc2, int Walking, int Driving, string Profile, int OnWheels = 0, string Police = "");

    static Result Measure(int figures, int cars, int frames, bool profile, bool quietStreets = false, int traffic = 0, bool police = false)
    {
        using var rt = new Runtime(headless: true);
        GameKeys.LevelIndex.Set(6);
        SceneManager.LoadScene("Gameplay");
        for (int i = 0; i < 600 && NavMesh.PolygonCount == 0; i++) rt.Frame(Dt);
        if (NavMesh.PolygonCount == 0) throw new InvalidOperationException("the city's navigation mesh never loaded");
        if (quietStreets) GameObject.Find(Content.Enemies.StreetLife.RootName)?.SetActive(false);
        var spawner = GameObject.Find(Traffic.TrafficSpawner.ContainerName)?.GetComponent<Traffic.TrafficSpawner>();
        if (spawner != null) spawner.Amount = traffic;
        var rng = new System.Random(7);
        var layout = CityScene.Layout;
        var walker = WalkerTemplate();
        for (int i = 0; i < figures; i++) BenchWalker.Spawn(walker, layout, rng);
        var car = CarTemplate();
        for (int i = 0; i < cars; i++) BenchDriver.Spawn(car, layout, i, cars);
        if (police) RaiseThreeStars(rt);
        for (int i = 0; i < WarmUpFrames; i++) rt.Frame(Dt);

        var ms = new double[frames];
        // The worlds before this one leave garbage: collect it now, not in the timed frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long b0 = Allocs ? GC.GetAllocatedBytesForCurrentThread() : 0;
            long t0 = Stopwatch.GetTimestamp();
            rt.Frame(Dt);
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (Allocs && GC.GetAllocatedBytesForCurrentThread() - b0 is var db and > 0) Console.WriteLine($"    frame {i}: {db} bytes");
        }
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)frames;

        int walking = Engine.Object.FindObjectsOfType<BenchWalker>().Count(w => w.GetComponent<NavAgent>()!.Velocity.Length() > 0.2f);
        int driving = Engine.Object.FindObjectsOfType<BenchDriver>().Count(d => d.Transform.Up.Y > 0.8f && d.GetComponent<Rigidbody>()!.Velocity.Length() > 2f);
        int onWheels = 0;
        if (traffic > 0 && spawner != null)
        {
            driving = spawner.Cars.Count(c => c.speed > 7.2f);
            onWheels = spawner.SimulatedCount;
        }
        var result = new Result(ms.Average(), P99(ms), bytes, GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2, walking, driving, "", onWheels,
            police ? PoliceOut() : "");
        if (profile) result = result with { Profile = Profile(rt, frames) };
        if (Allocs)
        {
            using var sampler = new AllocationSampler { On = true };
            for (int i = 0; i < frames * 10; i++) rt.Frame(Dt);
            sampler.On = false;
            var sb = new System.Text.StringBuilder(result.Profile);
            foreach (var (k, v) in sampler.Types.OrderByDescending(p => p.Value)) sb.Append($"             allocation sample: {v} x {k}\n");
            result = result with { Profile = sb.ToString() };
        }
        return result;
    }

    /// <summary>Four police kills from no star: two stars at the first, three (and the helicopter) at the fourth. The
    /// hero cannot die, so the officers keep shooting at him through the timed frames.</summary>
    static void RaiseThreeStars(Runtime rt)
    {
        // The garage collects the road's spawn points half a second after the city starts.
        for (int i = 0; i < 90; i++) rt.Frame(Dt);
        var hero = Tarvo.GameController.instance!.PlayerObject!;
        hero.GetComponent<ThirdPerson.ThirdPersonController>()!.IsImmortal = true;
        var manager = PoliceManager.instance ?? throw new InvalidOperationException("the world has no police");
        for (int i = 0; i < 4; i++) manager.KillPolice();
        if (manager.starStates != PoliceManager.StarStates.thereeStar) throw new InvalidOperationException("the police kills did not make three stars");
    }

    /// <summary>What the police are doing at the end of the timed frames.</summary>
    static string PoliceOut()
    {
        var manager = PoliceManager.instance!;
        var hero = Tarvo.GameController.instance!.PlayerObject!.Position;
        int cars = 0, chasing = 0, officers = 0;
        float nearest = float.MaxValue;
        foreach (var car in manager.policeCars)
        {
            if (car == null || !car.GameObject.ActiveSelf) continue;
            cars++;
            if (car.carState == PoliceCar.CarState.Chase) chasing++;
            nearest = MathF.Min(nearest, Vector3.Distance(car.Transform.Position, hero));
            foreach (var officer in car.enemies)
                if (officer != null && officer.GameObject.ActiveSelf && !officer.isDead) officers++;
        }
        bool heli = manager.Helicopter != null && manager.Helicopter.ActiveSelf;
        return string.Format(CultureInfo.InvariantCulture, "{0} cars out ({1} chasing, nearest {2:F0} m), {3} officers out, helicopter {4}",
            cars, chasing, nearest, officers, heli ? "up" : "down");
    }

    static double P99(double[] ms)
    {
        var s = (double[])ms.Clone();
        Array.Sort(s);
        return s[Math.Min(s.Length - 1, (int)Math.Ceiling(s.Length * 0.99) - 1)];
    }

    /// <summary>Where the time of a frame goes: engine systems by phase and the script passes, in ms per frame.</summary>
    static string Profile(Runtime rt, int frames)
    {
        Runtime.ProfileTicks.Clear();
        Runtime.Profiling = true;
        for (int i = 0; i < frames; i++) rt.Frame(Dt);
        Runtime.Profiling = false;
        var sb = new System.Text.StringBuilder();
        foreach (var (k, v) in Runtime.ProfileTicks.OrderByDescending(p => p.Value))
        {
            double each = v * 1000.0 / Stopwatch.Frequency / frames;
            if (each < 0.002) continue;
            sb.Append(string.Create(CultureInfo.InvariantCulture, $"             {k,-40} {each,7:F3} ms\n"));
        }
        return sb.ToString();
    }

    // ---------------------------------------------------------------- walkers

    static GameObject WalkerTemplate()
    {
        var c = new AnimatorController("Bench Walker").AddFloat("Speed");
        c.AddLayer("Base").AddState("Move", 1f, loop: true).Motion = FigureAnimator.GaitTree("Speed");
        var holder = GameObject.CreateTemplate("Bench Templates");
        var go = Figure.Create("Walker", FigureColors.Civilian, c, holder.Transform);
        go.Transform.SetParent(null, false);
        Engine.Object.DestroyImmediate(holder);
        var agent = go.AddComponent<NavAgent>();
        agent.Radius = Figure.CapsuleRadius;
        agent.Height = Figure.Height;
        agent.AngularSpeed = 360f;
        agent.Acceleration = 6f;
        go.AddComponent<BenchWalker>();
        return go;
    }

    // ---------------------------------------------------------------- cars

    /// <summary>A box body on four wheel colliders, front wheels steering, rear wheels driving: 1200 kg.</summary>
    static GameObject CarTemplate()
    {
        var car = GameObject.CreateTemplate("Bench Car");
        var box = car.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.55f, 0);
        box.Size = new Vector3(1.8f, 0.7f, 4.2f);
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        rb.CenterOfMass = new Vector3(0, 0.3f, 0);
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        Primitives.Place(PrimitiveType.Cube, car.Transform, "Body", new Color(0.7f, 0.15f, 0.12f), new Vector3(0, 0.55f, 0), new Vector3(1.8f, 0.7f, 4.2f));
        Primitives.Place(PrimitiveType.Cube, car.Transform, "Cabin", new Color(0.2f, 0.22f, 0.26f), new Vector3(0, 1.1f, -0.3f), new Vector3(1.6f, 0.5f, 2f));
        float[] xs = [-0.85f, 0.85f, -0.85f, 0.85f];
        float[] zs = [1.35f, 1.35f, -1.35f, -1.35f];
        for (int i = 0; i < 4; i++)
        {
            var w = new GameObject("Wheel " + i.ToString(CultureInfo.InvariantCulture), car.Transform);
            w.Transform.LocalPosition = new Vector3(xs[i], 0.35f, zs[i]);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.34f;
            wc.SuspensionDistance = 0.2f;
            Primitives.Place(PrimitiveType.Cylinder, w.Transform, "Tyre", new Color(0.08f, 0.08f, 0.08f), Vector3.Zero, new Vector3(0.68f, 0.12f, 0.68f));
        }
        car.GetComponentInChildren<WheelCollider>()!.ConfigureVehicleSubsteps(5f, 8, 4);
        car.AddComponent<BenchDriver>();
        return car;
    }
}

/// <summary>Strolls between random spots of its own block, the gait following its speed.</summary>
public sealed class BenchWalker : Script
{
    public float MinX, MinZ, MaxX, MaxZ;
    public int Seed;

    [NonSerialized] NavAgent agent = null!;
    [NonSerialized] Animator animator = null!;
    [NonSerialized] System.Random rng = null!;
    static readonly int SpeedId = Animator.StringToHash("Speed");

    public static void Spawn(GameObject template, CityLayout layout, System.Random rng)
    {
        var block = layout.BlockList[rng.Next(layout.BlockList.Count)].Area;
        var at = new Vector3(block.MinX + 1f + (float)rng.NextDouble() * (block.SizeX - 2f), layout.CurbHeight, block.MinZ + 1f + (float)rng.NextDouble() * (block.SizeZ - 2f));
        if (NavMesh.SamplePosition(at, out var hit, 20f)) at = hit.Position;
        var go = Pool.Get(template, at, Quat.Euler(0f, (float)rng.NextDouble() * 360f, 0f));
        var w = go.GetComponent<BenchWalker>()!;
        (w.MinX, w.MinZ, w.MaxX, w.MaxZ) = (block.MinX + 1f, block.MinZ + 1f, block.MaxX - 1f, block.MaxZ - 1f);
        w.Seed = rng.Next();
        go.GetComponent<NavAgent>()!.Speed = 1.2f + (float)rng.NextDouble() * 1.2f;
    }

    public override void Start()
    {
        agent = GetComponent<NavAgent>()!;
        animator = GetComponent<Animator>()!;
        rng = new System.Random(Seed);
    }

    public override void Update()
    {
        if (!agent.HasPath || agent.RemainingDistance < 0.5f)
        {
            var p = new Vector3(MinX + (float)rng.NextDouble() * (MaxX - MinX), Transform.Position.Y, MinZ + (float)rng.NextDouble() * (MaxZ - MinZ));
            if (NavMesh.SamplePosition(p, out var hit, 10f)) agent.SetDestination(hit.Position);
        }
        animator.SetFloat(SpeedId, agent.Velocity.Length());
    }
}

/// <summary>Drives round a city block in the lane next to it, steering at a point ahead on the loop, with a cruising and a cornering speed.</summary>
public sealed class BenchDriver : Script
{
    public float MinX, MinZ, MaxX, MaxZ;
    public float Cruise = 11f, Corner = 6f;
    public int Next;
    public int Laps;

    [NonSerialized] Rigidbody rb = null!;
    [NonSerialized] WheelCollider[] wheels = [];

    const float Lane = 5f, LookAhead = 9f;

    public static void Spawn(GameObject template, CityLayout layout, int index, int count)
    {
        // Spread over the blocks; the second car on a block starts half a loop on.
        var blocks = layout.BlockList;
        var block = blocks[index * 7 % blocks.Count].Area;
        bool second = index >= blocks.Count;
        float minX = block.MinX - Lane, maxX = block.MaxX + Lane, minZ = block.MinZ - Lane, maxZ = block.MaxZ + Lane;
        // Counter-clockwise seen from above: east along the south side first.
        var start = second ? new Vector3((minX + maxX) * 0.5f, 0.3f, maxZ) : new Vector3((minX + maxX) * 0.5f, 0.3f, minZ);
        var heading = second ? Quat.Euler(0f, -90f, 0f) : Quat.Euler(0f, 90f, 0f);
        var go = Pool.Get(template, start, heading);
        var d = go.GetComponent<BenchDriver>()!;
        (d.MinX, d.MinZ, d.MaxX, d.MaxZ) = (minX, minZ, maxX, maxZ);
        d.Next = second ? 3 : 1;
    }

    Vector3 CornerAt(int i) => (i & 3) switch
    {
        0 => new Vector3(MinX, 0f, MinZ),
        1 => new Vector3(MaxX, 0f, MinZ),
        2 => new Vector3(MaxX, 0f, MaxZ),
        _ => new Vector3(MinX, 0f, MaxZ),
    };

    public override void Start()
    {
        rb = GetComponent<Rigidbody>()!;
        wheels = GetComponentsInChildren<WheelCollider>();
    }

    public override void FixedUpdate()
    {
        var pos = Transform.Position;
        var flat = new Vector3(pos.X, 0f, pos.Z);
        var corner = CornerAt(Next);
        float toCorner = Vector3.Distance(flat, corner);
        if (toCorner < LookAhead * 0.6f)
        {
            Next = (Next + 1) & 3;
            if (Next == 1) Laps++;
            corner = CornerAt(Next);
            toCorner = Vector3.Distance(flat, corner);
        }
        // Aim at a point ahead along the loop: past the corner once it is near.
        var aim = toCorner > LookAhead ? flat + Vector3.Normalize(corner - flat) * LookAhead : corner + Vector3.Normalize(CornerAt(Next + 1) - corner) * (LookAhead - toCorner);
        var local = Transform.InverseTransformPoint(new Vector3(aim.X, pos.Y, aim.Z));
        float steer = Math.Clamp(MathF.Atan2(local.X, local.Z) * Quat.Rad2Deg, -32f, 32f);
        float speed = Vector3.Dot(rb.Velocity, Transform.Forward);
        float want = toCorner < 18f ? Corner : Cruise;
        float motor = speed < want ? 900f : 0f;
        float brake = speed > want + 1.5f ? 3000f : 0f;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            bool front = i < 2;
            w.SteerAngle = front ? steer : 0f;
            w.MotorTorque = front ? 0f : motor;
            w.BrakeTorque = brake;
        }
    }
}

/// <summary>Names the types the runtime samples as allocated (about one sample per 100 KB), for --allocs.</summary>
sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    public readonly Dictionary<string, int> Types = new();
    public volatile bool On;

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
    }
}
