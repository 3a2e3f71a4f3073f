using System.Globalization;
using Content.City;

namespace Content.Enemies;

/// <summary>
/// The people of the streets: pedestrians walking the pavements of the blocks round the hero's spawn (a few
/// standing about on the phone), and a few gunmen patrolling blocks further off, none of whose rounds comes
/// within <see cref="GunmanClearance"/> of the spawn, so a new game starts calm.
/// </summary>
public static class StreetLife
{
    public const string RootName = "Street Life";
    /// <summary>No gunman's round comes nearer the spawn than this.</summary>
    public const float GunmanClearance = 60f;
    /// <summary>Pedestrians walk this far in from the kerb, gunmen a little further.</summary>
    const float PedestrianInset = 2.6f, GunmanInset = 1.4f;

    public static Transform Place(Transform parent, CityLayout layout)
    {
        var root = new GameObject(RootName, parent).Transform;
        var spawn = layout.SpawnPoint;
        var home = BlockAt(layout, spawn);
        int n = 0;
        // In front of the hero: on his own block's pavement and on the one across the road, some walking away
        // from him, some toward him; round the blocks beyond, a few more.
        var west = Find(layout, home.Col - 1, home.Row);
        (Block? block, float ahead, bool away)[] near =
        [
            (home, 9f, true), (home, 26f, true), (home, 44f, false), (home, 62f, false),
            (west, 6f, false), (west, 20f, true), (west, 38f, false), (west, 55f, true),
        ];
        foreach (var (block, ahead, away) in near)
        {
            if (block == null) continue;
            var ring = Ring(block.Area, PedestrianInset, layout.CurbHeight);
            // The loop runs north up a block's east side and south down its west side.
            bool reverse = ReferenceEquals(block, home) == away;
            var loop = reverse ? ring.AsEnumerable().Reverse().ToArray() : ring;
            Walker(root, loop, Nearest(loop, spawn + new Vector3(0f, 0f, ahead)), ref n);
        }
        foreach (var (dc, dr) in new[] { (0, 1), (-1, 1) })
        {
            var block = Find(layout, home.Col + dc, home.Row + dr);
            if (block == null) continue;
            var ring = Ring(block.Area, PedestrianInset, layout.CurbHeight);
            Walker(root, ring, 0, ref n);
            Walker(root, ring.AsEnumerable().Reverse().ToArray(), ring.Length / 2, ref n);
        }
        // Two standing on the phone at the corner across the road.
        if (west != null)
        {
            var a = west.Area;
            var c = new Vector3(a.MaxX - PedestrianInset, layout.CurbHeight, spawn.Z + 14f);
            Stander(root, c, 120f, ref n);
            Stander(root, c + new Vector3(0.9f, 0f, 0.5f), 250f, ref n);
        }

        int g = 0;
        foreach (var block in GunmanBlocks(layout, spawn))
        {
            var ring = Ring(block.Area, GunmanInset, layout.CurbHeight);
            int k = (g * 3) % ring.Length;
            string name = "Gunman " + (++g).ToString(CultureInfo.InvariantCulture);
            var enemy = EnemyTemplates.Spawn(EnemyKind.Gunman, ring[k], Quat.LookRotation(ring[(k + 1) % ring.Length] - ring[k], Vector3.UnitY), root, name: name);
            enemy.aIState = EnemyAI.AIState.Patroling;
            enemy.patrolData.waypoints = EnemyTemplates.Route(root, name + " Route", Rotate(ring, k + 1));
        }
        return root;
    }

    static int Nearest(Vector3[] loop, Vector3 p)
    {
        int best = 0;
        for (int i = 1; i < loop.Length; i++)
            if (Vector3.DistanceSquared(loop[i], p) < Vector3.DistanceSquared(loop[best], p)) best = i;
        return best;
    }

    static void Walker(Transform root, Vector3[] loop, int start, ref int n)
    {
        start %= loop.Length;
        var at = loop[start];
        var next = loop[(start + 1) % loop.Length];
        var facing = Quat.LookRotation(next - at, Vector3.UnitY);
        var ped = EnemyTemplates.Spawn(EnemyKind.Pedestrian, at, facing, root, n % EnemyTemplates.LookCount(EnemyKind.Pedestrian), Name(++n));
        var stroll = ped.GetComponent<PedestrianStroll>()!;
        stroll.Route = EnemyTemplates.Route(root, ped.GameObject.Name + " Route", loop);
        stroll.Next = (start + 1) % loop.Length;
        stroll.Speed = 1.1f + 0.1f * (n % 4);
    }

    static void Stander(Transform root, Vector3 at, float yaw, ref int n)
        => EnemyTemplates.Spawn(EnemyKind.Pedestrian, at, Quat.Euler(0f, yaw, 0f), root, n % EnemyTemplates.LookCount(EnemyKind.Pedestrian), Name(++n));

    static string Name(int n) => "Pedestrian " + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Blocks whose whole pavement loop stays beyond <see cref="GunmanClearance"/> of the spawn, nearest first.</summary>
    public static IEnumerable<Block> GunmanBlocks(CityLayout layout, Vector3 spawn)
        => layout.BlockList
            .Where(b => Ring(b.Area, GunmanInset, layout.CurbHeight) is var r && LoopDistance(r, spawn) >= GunmanClearance + 10f)
            .OrderBy(b => LoopDistance(Ring(b.Area, GunmanInset, layout.CurbHeight), spawn))
            .Take(3);

    /// <summary>The nearest a walk round the loop comes to a point (on the ground).</summary>
    public static float LoopDistance(IReadOnlyList<Vector3> loop, Vector3 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < loop.Count; i++)
        {
            var a = loop[i];
            var b = loop[(i + 1) % loop.Count];
            best = MathF.Min(best, SegmentDistance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), new Vector2(p.X, p.Z)));
        }
        return best;
    }

    static float SegmentDistance(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(a + ab * t, p);
    }

    /// <summary>
    /// A loop round a block's pavement, <paramref name="inset"/> in from its edge, with a point every
    /// <see cref="RingSpacing"/> or less: the south side west to east, then the east, north and west sides.
    /// </summary>
    public static Vector3[] Ring(GroundRect a, float inset, float height)
    {
        float x0 = a.MinX + inset, x1 = a.MaxX - inset, z0 = a.MinZ + inset, z1 = a.MaxZ - inset;
        Vector3[] corners = [new(x0, height, z0), new(x1, height, z0), new(x1, height, z1), new(x0, height, z1)];
        var points = new List<Vector3>();
        for (int s = 0; s < 4; s++)
        {
            var from = corners[s];
            var to = corners[(s + 1) % 4];
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(from, to) / RingSpacing));
            for (int i = 0; i < steps; i++) points.Add(Vector3.Lerp(from, to, i / (float)steps));
        }
        return points.ToArray();
    }

    public const float RingSpacing = 12f;

    static Vector3[] Rotate(Vector3[] loop, int start)
    {
        var r = new Vector3[loop.Length];
        for (int i = 0; i < loop.Length; i++) r[i] = loop[(start + i) % loop.Length];
        return r;
    }

    static Block BlockAt(CityLayout layout, Vector3 p)
        => layout.BlockList.FirstOrDefault(b => b.Area.Contains(p.X, p.Z)) ?? layout.BlockList[0];

    static Block? Find(CityLayout layout, int col, int row) => layout.BlockList.FirstOrDefault(b => b.Col == col && b.Row == row);
}
