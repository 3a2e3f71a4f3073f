using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

// Timed runs of the engine's layers against the bare libraries under them.
//   dotnet run -c Release --project bench -- physics
//   dotnet run -c Release --project bench -- window      (needs a display; starts a virtual one when there is none)
//   dotnet run -c Release --project bench -- window minimap [empty]   (the world with and without the minimap, interleaved)
//   dotnet run -c Release --project bench -- enemies     (60 enemies in a headless yard against none)
//   dotnet run -c Release --project bench -- cars
//   dotnet run -c Release --project bench -- firefight   (bytes an enemy shot allocates)
var what = args.Length > 0 ? args[0] : "physics";
switch (what)
{
    case "physics":
        PhysicsBench.Run();
        return 0;
    case "window":
        return WindowBench.Run(args[1..]);
    case "enemies":
        return EnemyBench.Run();
    case "firefight":
        return FirefightBench.Run();
    case WindowBench.RowVerb:
        return WindowBench.RunRow(args[1..]);
    case "city":
        CityBench.Run(args);
        return 0;
    case "cars":
        // Figures on the game clock, not times: how the hero's car drives on the test track.
        Console.WriteLine("cars: " + Content.Vehicles.CarFeel.Measure());
        return 0;
    default:
        Console.Error.WriteLine($"unknown bench '{what}' (known: physics, window, enemies, firefight, cars, city)");
        return 2;
}

/// <summary>
/// One city-sized world (ground, 400 static boxes, 60 dynamic boxes, 60 capsules in toppling stacks between the
/// boxes, all kept awake) stepped 2,000 times at 0.02 s through our physics layer and through the solver directly,
/// interleaved step by step. Both worlds start alike and apply gravity alike, so they stay alike (up to the solver's
/// chaos): their contact and off-ground counts are printed beside the ratio.
/// </summary>
static class PhysicsBench
{
    const int Steps = 2000, WarmUp = 200;
    const float Dt = 0.02f;

    public static void Run()
    {
        var rt = new Runtime(headless: true);
        BuildOurs();
        // Keep every body awake in both worlds, so both do the same work for the whole run.
        var system = rt.GetSystem<PhysicsSystem>()!;
        var ourWorld = system.World;
        ourWorld.AllowDeactivation = false;
        var raw = BuildRaw(ourWorld.SolveMode);
        raw.AllowDeactivation = false;

        for (int i = 0; i < WarmUp; i++)
        {
            rt.Frame(Dt);
            raw.Step(Dt, false);
        }

        rawAllocated = 0;
        var ours = new double[Steps];
        var bare = new double[Steps];
        long allocated = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < Steps; i++)
        {
            // Alternate which goes first so cache effects fall on both.
            if ((i & 1) == 0)
            {
                ours[i] = TimeOurs(rt, sw, ref allocated);
                bare[i] = TimeRaw(raw, sw);
            }
            else
            {
                bare[i] = TimeRaw(raw, sw);
                ours[i] = TimeOurs(rt, sw, ref allocated);
            }
        }

        double mo = Median(ours), mr = Median(bare);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "physics: {0} steps at {1} s after {2} warm-up steps; ground, 400 static boxes, 60 boxes, 60 capsules in stacks, all awake", Steps, Dt, WarmUp));
        Console.WriteLine(string.Format(inv, "ours   median {0:F3} ms  mean {1:F3} ms", mo, ours.Average()));
        Console.WriteLine(string.Format(inv, "raw    median {0:F3} ms  mean {1:F3} ms", mr, bare.Average()));
        Console.WriteLine(string.Format(inv, "ours   allocated {0:F1} bytes per step (the solver's own share included; raw: {1:F1})",
            (double)allocated / Steps, (double)rawAllocated / Steps));
        Console.WriteLine(string.Format(inv, "ours   steps that allocated: {0} of {1}", allocatingSteps, Steps));
        // The two worlds must tell the same story for the ratio to mean anything.
        Console.WriteLine(State("ours", ourWorld));
        Console.WriteLine(State("raw ", raw));
        Console.WriteLine(string.Format(inv, "ratio {0:F2}", mo / mr));
        rt.Dispose();
        raw.Dispose();
    }

    static double TimeOurs(Runtime rt, Stopwatch sw, ref long allocated)
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        rt.Frame(Dt);
        sw.Stop();
        long d = GC.GetAllocatedBytesForCurrentThread() - a0;
        allocated += d;
        if (d > 0) allocatingSteps++;
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>Contacts, dynamic bodies off the ground and their mean speed: both worlds should tell the same story.</summary>
    static string State(string label, World w)
    {
        int dynamic = 0, off = 0;
        double speed = 0;
        foreach (var b in w.RigidBodies)
        {
            if (b.MotionType != MotionType.Dynamic) continue;
            dynamic++;
            speed += ((Vector3)b.Velocity).Length();
            if (b.Shapes[0].WorldBoundingBox.Min.Y > 0.05f) off++;
        }
        return string.Format(CultureInfo.InvariantCulture, "{0}   contacts {1}  off the ground {2} of {3}  mean speed {4:F3} m/s",
            label, w.RawData.ActiveContacts.Length, off, dynamic, speed / Math.Max(1, dynamic));
    }

    static int allocatingSteps;
    static long rawAllocated;

    static double TimeRaw(World w, Stopwatch sw)
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        w.Step(Dt, false);
        sw.Stop();
        rawAllocated += GC.GetAllocatedBytesForCurrentThread() - a0;
        return sw.Elapsed.TotalMilliseconds;
    }

    static double Median(double[] v)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s[s.Length / 2];
    }

    // The same layout for both worlds.
    static IEnumerable<Vector3> StaticSpots()
    {
        for (int x = 0; x < 20; x++)
            for (int z = 0; z < 20; z++)
                yield return new Vector3(-190 + x * 20, 2, -190 + z * 20);
    }

    // Stacks of three in the streets between the blocks, each body clear of every block and of the others.
    // Tipped a little, so every stack topples and the bodies tumble and roll before they settle.
    static IEnumerable<(Vector3 at, Quaternion turn, bool capsule)> DynamicSpots()
    {
        for (int i = 0; i < 120; i++)
        {
            int cell = i % 40;
            var baseSpot = new Vector3(-190 + (cell % 20) * 20 + 10f, 1.2f + (i / 40) * 2.5f, -190 + (cell / 20) * 20 + 10f);
            yield return (baseSpot, Quaternion.CreateFromYawPitchRoll(i * 0.7f, 0.35f, 0.2f), i % 2 == 1);
        }
    }

    // Wide enough that nothing knocked about leaves it.
    const float GroundSize = 1000f;

    static readonly Vector3 StaticSize = new(6, 4, 6);

    static void BuildOurs()
    {
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(GroundSize, 1, GroundSize);
        foreach (var p in StaticSpots())
        {
            var b = new GameObject("Block");
            b.Transform.Position = p;
            b.AddComponent<BoxCollider>().Size = StaticSize;
        }
        foreach (var (p, turn, capsule) in DynamicSpots())
        {
            var d = new GameObject(capsule ? "Capsule" : "Box");
            d.Transform.SetPositionAndRotation(p, turn);
            if (capsule)
            {
                var c = d.AddComponent<CapsuleCollider>();
                c.Radius = 0.4f;
                c.Height = 1.8f;
            }
            else d.AddComponent<BoxCollider>();
            d.AddComponent<Rigidbody>();
        }
    }

    static JSymmetricMatrix Inertia(RigidBody b)
    {
        // Same shape, scaled to 1 kg.
        b.Shapes[0].CalculateMassInertia(out var inertia, out _, out var mass);
        return JSymmetricMatrix.Multiply(inertia, 1f / mass);
    }

    static World BuildRaw(SolveMode mode)
    {
        // Gravity as our layer applies it: to the velocity at the start of each sub-step, so it acts in the step it
        // belongs to (the solver's own gravity acts a step late, and the two worlds would part from the first step).
        // The same solver settings as ours.
        var w = new World { SubstepCount = 2, Gravity = JVector.Zero, SolveMode = mode };
        w.PreSubStep += ts =>
        {
            var g = new JVector(0, -9.81f * ts.SubstepDt, 0);
            foreach (ref var d in w.RawData.ActiveRigidBodies)
                if (d.MotionType == MotionType.Dynamic) d.Velocity += g;
        };
        var ground = w.CreateRigidBody();
        ground.AddShape(new BoxShape(GroundSize, 1, GroundSize));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        ground.Friction = 0.6f;
        foreach (var p in StaticSpots())
        {
            var b = w.CreateRigidBody();
            b.AddShape(new BoxShape(StaticSize.X, StaticSize.Y, StaticSize.Z));
            b.Position = p;
            b.MotionType = MotionType.Static;
            b.Friction = 0.6f;
        }
        float ad = 0.05f * Dt;
        foreach (var (p, turn, capsule) in DynamicSpots())
        {
            var b = w.CreateRigidBody();
            b.AddShape(capsule ? new CapsuleShape(0.4f, 1.0f) : new BoxShape(1));
            b.Position = p;
            b.Orientation = turn;
            b.Damping = (0f, ad / (1f + ad));
            // Our layer's defaults: 1 kg bodies, friction 0.6, no bounce.
            b.SetMassInertia(Inertia(b), 1f);
            b.Friction = 0.6f;
            b.Restitution = 0f;
        }
        return w;
    }
}
