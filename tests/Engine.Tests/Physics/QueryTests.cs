/*
 * Checks what physics queries return: hit data, ordering, layer masks, trigger policy and overlaps
 * at the start of a cast. Objects are placed and queried directly, without stepping, except in the
 * bullet test, where a script sweeps the path of a moving body. The layer theory feeds the names
 * in Kinds to Run, which turns each into one query with a yes or no answer.
 */
namespace Engine.Tests;

[Collection("Runtime")]
public sealed class QueryTests : PhysicsFixture
{
    [Fact]
    public void Raycast_reports_the_nearest_hit_with_point_normal_distance_and_owners()
    {
        StaticBox(new Vector3(0, 0, 10), new Vector3(2, 2, 2), "Far");
        var near = Box(new Vector3(0, 0, 5), name: "Near");
        near.GetComponent<Rigidbody>()!.UseGravity = false;

        // The direction has length 3, yet the distance must come back in world units: the box
        // centred at 5 with half size 0.5 has its face at 4.5.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ * 3f, out var hit));
        Assert.Equal("Near", hit.Collider.GameObject.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        Assert.Same(near.GetComponent<Rigidbody>(), hit.Rigidbody);
        Assert.Same(near.Transform, hit.Transform);

        // The limit of 4.4 ends just short of the face at 4.5.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4.4f));
        var all = Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(new[] { "Near", "Far" }, all.Select(h => h.Collider.GameObject.Name));
        // The far box is 2 deep around z = 10, so its face is at 9. It has no Rigidbody, hence the
        // null below.
        Assert.Equal(9f, all[1].Distance, 3);
        Assert.Null(all[1].Rigidbody);
    }

    [Fact]
    public void A_ray_that_starts_inside_a_box_misses_that_box_but_hits_what_lies_beyond()
    {
        StaticBox(Vector3.Zero, new Vector3(2, 2, 2), "Inside");
        StaticBox(new Vector3(0, 0, 6), new Vector3(2, 2, 2), "Beyond");
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Beyond", hit.Collider.GameObject.Name);
        // The box around the origin must not appear in the list either, which leaves the one
        // beyond.
        Assert.Single(Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ));
        // Going backwards, the ray only leaves the box it started in, and an exit through a face
        // is no hit.
        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ));
        // The segment ends at 3, before the second box begins at 5.
        Assert.False(Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 3)));
    }

    /// <summary>
    /// Every name needs an arm in Run; one without it throws ArgumentException and fails its case.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "Raycast", "RaycastAll", "Linecast", "SphereCast", "SphereCastAll", "CapsuleCast", "OverlapSphere", "OverlapBox", "CheckSphere" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Layer_masks_filter_every_query_kind(string kind)
    {
        Layers.SetName(8, "Props");
        StaticBox(new Vector3(0, 0, 5), new Vector3(2, 2, 2), "Prop", layer: 8);
        // The mask and its complement must give opposite answers, which catches a query that
        // ignores its mask as well as one that misreads it.
        int props = LayerMask.GetMask("Props");
        int others = ~props;
        Assert.True(Run(kind, props));
        Assert.False(Run(kind, others));
        // "Ignore Raycast" is left out of the default mask.
        Physics.IgnoreLayerCollision(2, 2, false);
        var prop = GameObject.Find("Prop")!;
        // The same object changes layer after creation, so the queries must use its current layer.
        prop.Layer = 2;
        Assert.False(Run(kind, LayerMask.DefaultRaycastLayers));
        Assert.True(Run(kind, LayerMask.AllLayers));
    }

    /// <summary>
    /// Casts start at the origin and run along +z into the prop, which spans z = 4 to 6. Overlap
    /// and check queries are placed at its centre instead. Array results count as true when they
    /// are not empty.
    /// </summary>
    static bool Run(string kind, int mask)
    {
        var o = Vector3.Zero;
        var f = Vector3.UnitZ;
        var inside = new Vector3(0, 0, 5);
        return kind switch
        {
            "Raycast" => Physics.Raycast(o, f, 100f, mask),
            "RaycastAll" => Physics.RaycastAll(o, f, 100f, mask).Length > 0,
            "Linecast" => Physics.Linecast(o, new Vector3(0, 0, 10), mask),
            "SphereCast" => Physics.SphereCast(o, 0.5f, f, out _, 100f, mask),
            "SphereCastAll" => Physics.SphereCastAll(o, 0.5f, f, 100f, mask).Length > 0,
            "CapsuleCast" => Physics.CapsuleCast(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 0.3f, f, 100f, mask),
            "OverlapSphere" => Physics.OverlapSphere(inside, 0.5f, mask).Length > 0,
            "OverlapBox" => Physics.OverlapBox(inside, new Vector3(0.5f), Quaternion.Identity, mask).Length > 0,
            "CheckSphere" => Physics.CheckSphere(inside, 0.5f, mask),
            _ => throw new ArgumentException(kind),
        };
    }

    [Fact]
    public void SphereCastAll_lists_start_overlaps_first_then_hits_by_distance()
    {
        // Created out of distance order, so the expected order can only come from sorting.
        StaticBox(new Vector3(0, 0, 12), Vector3.One, "C");
        StaticBox(new Vector3(0, 0, 4), Vector3.One, "A");
        StaticBox(new Vector3(0, 0, 8), Vector3.One, "B");
        // Its near face is at x = 0.1, within the 0.5 radius of the sphere at the origin, so the
        // cast begins overlapping it.
        StaticBox(new Vector3(0.6f, 0, 0), Vector3.One, "Start");
        var hits = Physics.SphereCastAll(Vector3.Zero, 0.5f, Vector3.UnitZ, 20f);
        Assert.Equal(new[] { "Start", "A", "B", "C" }, hits.Select(h => h.Collider.GameObject.Name));
        Assert.Equal(0f, hits[0].Distance);
        // Distance is the travel of the sphere's centre: A's face is at 3.5, less the radius 0.5,
        // gives 3. The contact point itself lies on the face at 3.5.
        Assert.Equal(3f, hits[1].Distance, 2);
        Assert.Equal(-1f, hits[1].Normal.Z, 2);
        Assert.Equal(3.5f, hits[1].Point.Z, 2);

        // The closest-hit cast skips what it starts in.
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var first, 20f));
        Assert.Equal("A", first.Collider.GameObject.Name);

        // Four colliders qualify but two fit. The return value is the number written, and the
        // overlap followed by the nearest hit take the places.
        var buffer = new RaycastHit[2];
        Assert.Equal(2, Physics.SphereCastNonAlloc(Vector3.Zero, 0.5f, Vector3.UnitZ, buffer, 20f));
        Assert.Equal("A", buffer[1].Collider.GameObject.Name);
    }

    [Fact]
    public void Trigger_policy_follows_the_argument_then_the_global_default()
    {
        var t = StaticBox(new Vector3(0, 0, 5), Vector3.One, "Trigger");
        t.GetComponent<BoxCollider>()!.IsTrigger = true;
        Assert.True(Physics.QueriesHitTriggers);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        // The mask -1 has every bit set, so the trigger argument alone causes the miss.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, -1, QueryTriggerInteraction.Ignore));
        Physics.QueriesHitTriggers = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 0, 5), 1f));
        // An explicit Collide overrides the global switch that was just turned off.
        Assert.True(Physics.CheckSphere(new Vector3(0, 0, 5), 1f, -1, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void A_fast_small_body_is_stopped_at_a_thin_wall_by_sweeping_its_path_each_step()
    {
        StaticBox(new Vector3(0, 1, 10), new Vector3(4, 4, 0.1f), "Wall");
        var bullet = new GameObject("Bullet");
        bullet.Transform.Position = new Vector3(0, 1, 0);
        bullet.AddComponent<SphereCollider>().Radius = 0.05f;
        var rb = bullet.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 0, 150f);   // 3 units per 0.02 s step
        // The wall spans z = 9.95 to 10.05 while the bullet stands at 9 after three steps and 12
        // after four. No end position touches it, but the segment between them does.
        var sweep = bullet.AddComponent<PathSweep>();
        Step(10);
        Assert.NotNull(sweep.Hit);
        Assert.Equal("Wall", sweep.Hit!.GameObject.Name);
        Assert.True(bullet.Transform.Position.Z > 10f, "the body itself tunnels through; only the sweep sees the wall");
    }

    /// <summary>
    /// Casts a ray over the segment travelled since the last Update and keeps the first foreign
    /// collider it meets.
    /// </summary>
    sealed class PathSweep : Script
    {
        Vector3 previous;
        public Collider? Hit;

        public override void Start() => previous = GetComponent<Rigidbody>()!.Position;

        public override void Update()
        {
            var now = GetComponent<Rigidbody>()!.Position;
            var d = now - previous;
            // As the projectile does: its own collider at the end of the segment is not a hit.
            if (Hit is null && Physics.Raycast(previous, d, out var h, d.Length()) && h.Collider.GameObject != GameObject) Hit = h.Collider;
            // Advanced on every update, even after a hit, so that successive segments join without
            // gaps.
            previous = now;
        }
    }
}
