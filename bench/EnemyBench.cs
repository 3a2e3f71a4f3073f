/*
 * Prices enemies by stepping the same scene in two separate runtimes, one after the other, and
 * comparing the stored frame times. Run registers Build under the scene's name first, because
 * Measure loads the scene by that name. Each Measure call creates a runtime, lets the scene come
 * up, has Place add the enemies and then steps frames, keeping only those after the warm-up.
 * Build, Measure and Place all work round the city layout's spawn point, so moving the yard means
 * moving all three together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Content.City;
using Content.Enemies;
using Content.Scenes;
using Engine;

/// <summary>
/// The enemies' frame cost: the world scene without the city (hub, HUD, hero) on a flat yard with walkable ground,
/// first with no enemies, then with 60 (20 pedestrians strolling, 20 gunmen patrolling, 10 gunmen chasing the
/// hero, 10 gangsters idling with him in view), while the hero circles so every idler and chaser keeps a goal
/// that moves. Whole frames are timed headless at 1/60 s; the difference is what 60 enemies cost.
/// </summary>
static class EnemyBench
{
    /// <summary>
    /// In frames, not seconds: at 1/60 s they make 5 s of warm-up and 20 s of timing.
    /// </summary>
    const int WarmUp = 300, Frames = 1200;
    const float Dt = 1f / 60f;
    const string Scene = "Bench.EnemyYard";

    public static int Run()
    {
        Content.ContentRegistry.RegisterAll();
        SceneRegistry.Register(Scene, -1, Build);
        var empty = Measure(0, out var emptyAlloc);
        var full = Measure(60, out var fullAlloc);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "enemies: whole frames at {0:F4} s, {1} warm-up then {2} timed, headless", Dt, WarmUp, Frames));
        Console.WriteLine(string.Format(inv, "no enemies   median {0:F3} ms  mean {1:F3} ms  p99 {2:F3} ms  {3:F0} bytes/frame", Median(empty), empty.Average(), P99(empty), emptyAlloc));
        Console.WriteLine(string.Format(inv, "60 enemies   median {0:F3} ms  mean {1:F3} ms  p99 {2:F3} ms  {3:F0} bytes/frame", Median(full), full.Average(), P99(full), fullAlloc));
        // The divisor has to match the count passed to Measure above: medians of 0.9 and 1.5 ms
        // would give 0.01 ms per enemy.
        Console.WriteLine(string.Format(inv, "per enemy    {0:F4} ms (median difference / 60)", (Median(full) - Median(empty)) / 60.0));
        Console.WriteLine(string.Format(inv, "ratio {0:F2}", Median(full) / Median(empty)));
        return 0;
    }

    /// <summary>The world scene without the city on a flat yard of walkable ground; the firefight bench stands on it too.</summary>
    internal static void Build(Engine.Scene scene)
    {
        GameplayScene.Build(scene, notComingFromMenu: true);
        var spawn = CityScene.Layout.SpawnPoint;
        // One metre thick and centred at -0.5, so its top lies at height 0, level with the
        // navigation rectangle below.
        var ground = Primitives.Place(PrimitiveType.Cube, null, "Yard", new Color(0.3f, 0.3f, 0.3f), new Vector3(spawn.X, -0.5f, spawn.Z), new Vector3(400f, 1f, 400f), CityLayers.Ground, collider: true);
        var nav = new NavMeshBuilder { AgentRadius = 0.3f, MaxPieceSize = 20f };
        // Reaches 100 m each way from the spawn point. The farthest patrol corner Place can ask
        // for is 42 + 40 + 10 = 92 m out along Z, so longer routes or wider rings need a larger
        // rectangle.
        nav.AddRectangle(new Vector2(spawn.X - 100f, spawn.Z - 100f), new Vector2(spawn.X + 100f, spawn.Z + 100f), 0f);
        ground.AddComponent<NavMeshSurface>().Data = nav.Build("Yard");
    }

    static double[] Measure(int enemies, out double bytesPerFrame)
    {
        var rt = new Runtime(headless: true);
        // Loaded by the first frame, as the host's start does.
        SceneManager.LoadScene(Scene);
        // The scene's objects must exist before the lookups below.
        for (int i = 0; i < 10; i++) rt.Frame(Dt);
        Engine.Object.DestroyImmediate(GameObject.Find("Practice Dummies"));
        var centre = new Vector3(CityScene.Layout.SpawnPoint.X, 0f, CityScene.Layout.SpawnPoint.Z);
        var hero = Tarvo.GameController.instance!.PlayerObject!;
        Place(enemies, centre);

        var times = new double[Frames];
        var sw = new Stopwatch();
        long allocated = 0;
        for (int i = 0; i < WarmUp + Frames; i++)
        {
            // The hero walks a circle of 6 m at 3 m/s.
            float a = i * Dt * 0.5f;
            // One index runs through warm-up and timing, so the hero does not jump when timing
            // begins; a lap takes about 754 frames.
            var at = centre + new Vector3(MathF.Cos(a) * 6f, 0f, MathF.Sin(a) * 6f);
            var body = hero.GetComponent<Rigidbody>()!;
            body.MovePosition(at);
            // Read after the hero is moved, so the bench's own work stays out of the count; only
            // allocations on this thread are included.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            rt.Frame(Dt);
            sw.Stop();
            if (i >= WarmUp)
            {
                times[i - WarmUp] = sw.Elapsed.TotalMilliseconds;
                allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            }
        }
        bytesPerFrame = (double)allocated / Frames;
        if (enemies > 0)
        {
            var states = Engine.Object.FindObjectsOfType<EnemyAI>().GroupBy(e => e.aIState).Select(g => g.Key + " " + g.Count());
            Console.WriteLine("states at the end: " + string.Join(", ", states));
        }
        rt.Dispose();
        return times;
    }

    static void Place(int count, Vector3 centre)
    {
        var root = new GameObject("Bench Enemies").Transform;
        for (int i = 0; i < count; i++)
        {
            // Integer division cuts the count into six equal runs: with 60, indices 0 to 9 give
            // group 0 and 50 to 59 give group 5.
            int group = i * 6 / Math.Max(1, count);
            // About 137.5 degrees per step, which scatters neighbours round the centre, while the
            // radius cycles through 12 to 42 m.
            float ang = i * 2.399963f;
            float r = 12f + (i % 7) * 5f;
            var at = centre + new Vector3(MathF.Cos(ang) * r, 0f, MathF.Sin(ang) * r);
            // Turns local +X straight away from the centre, leaving local +Z along the circle.
            var face = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -ang);
            switch (group)
            {
                case 0:
                case 1:
                {
                    var ped = EnemyTemplates.Spawn(EnemyKind.Pedestrian, at, face, root, i % EnemyTemplates.LookCount(EnemyKind.Pedestrian));
                    ped.GetComponent<PedestrianStroll>()!.Route = EnemyTemplates.Route(root, "Walk " + i, Square(at, 8f));
                    break;
                }
                case 2:
                case 3:
                {
                    // Shifted 40 m along Z, and the route below with it, so each patrol surrounds
                    // its own gunman.
                    var g = EnemyTemplates.Spawn(EnemyKind.Gunman, at + new Vector3(0f, 0f, 40f), face, root);
                    g.aIState = EnemyAI.AIState.Patroling;
                    g.viewRadius = 0f;
                    g.patrolData.waypoints = EnemyTemplates.Route(root, "Patrol " + i, Square(at + new Vector3(0f, 0f, 40f), 10f));
                    break;
                }
                case 4:
                    EnemyTemplates.Spawn(EnemyKind.Gunman, at, face, root).aIState = EnemyAI.AIState.Chase;
                    break;
                default:
                    var idle = EnemyTemplates.Spawn(EnemyKind.Gangster, at, face, root);
                    idle.aIState = EnemyAI.AIState.Idle;
                    idle.viewRadius = 0f;
                    break;
            }
        }
    }

    /// <summary>
    /// Corners in perimeter order, so successive waypoints share a side; half 8 gives a 16 m
    /// square.
    /// </summary>
    static Vector3[] Square(Vector3 c, float half)
        => [c + new Vector3(-half, 0f, -half), c + new Vector3(half, 0f, -half), c + new Vector3(half, 0f, half), c + new Vector3(-half, 0f, half)];

    static double Median(double[] v)
    {
        // Sorts a copy, leaving the caller's times in frame order.
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s[s.Length / 2];
    }

    static double P99(double[] v)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        // For 1200 frames this is index 1188, with 11 slower frames above it.
        return s[(int)(s.Length * 0.99)];
    }
}
