/*
 * Checks that colliders of every shape used here match their geometry, both in queries and when
 * bodies rest on them. Rays along an axis measure surfaces, and falling bodies must settle with
 * their centre half a unit above the ground. Some tests change or remove components and query
 * again without a step, so those changes must reach the physics scene by the time of the query.
 */
namespace Engine.Tests;

[Collection("Runtime")]
public sealed class ShapeTests : PhysicsFixture
{
    /// <summary>
    /// A cylinder is given a capsule, not a collider of its own shape. IsType demands the exact
    /// type, so a derived collider would fail.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cube, typeof(BoxCollider))]
    [InlineData(PrimitiveType.Sphere, typeof(SphereCollider))]
    [InlineData(PrimitiveType.Capsule, typeof(CapsuleCollider))]
    [InlineData(PrimitiveType.Cylinder, typeof(CapsuleCollider))]
    [InlineData(PrimitiveType.Plane, typeof(MeshCollider))]
    public void Primitives_get_a_matching_collider(PrimitiveType type, Type collider)
    {
        var go = Primitives.Create(type, collider: true);
        Assert.IsType(collider, go.GetComponent<Collider>());
        Assert.True(Physics.Raycast(new Vector3(0.01f, 5, 0.02f), -Vector3.UnitY, out var hit));
        Assert.Same(go, hit.Collider.GameObject);
    }

    [Fact]
    public void A_plane_mesh_holds_boxes_from_above_and_is_invisible_from_below()
    {
        var plane = Primitives.Create(PrimitiveType.Plane, collider: true);
        plane.Transform.LocalScale = new Vector3(3, 1, 3);
        var box = Box(new Vector3(1.3f, 2, -0.7f));
        Step(100);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        // The same column is probed from both sides: only the ray against the upward-facing side
        // hits, so the mesh is one-sided. With scale 3, x = 12 is local x = 4, so the collider
        // must follow the scale.
        Assert.False(Physics.Raycast(new Vector3(12, -1, 2), Vector3.UnitY));
        Assert.True(Physics.Raycast(new Vector3(12, 1, 2), -Vector3.UnitY));
    }

    [Fact]
    public void Child_colliders_build_one_compound_body_with_their_shared_centre_of_mass()
    {
        var root = new GameObject("Dumbbell");
        var left = new GameObject("Left", root.Transform);
        left.Transform.LocalPosition = new Vector3(-1, 0, 0);
        left.AddComponent<SphereCollider>();
        var right = new GameObject("Right", root.Transform);
        right.Transform.LocalPosition = new Vector3(2, 0, 0);
        right.AddComponent<SphereCollider>();
        // The body is added last and must gather the colliders already on the children.
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // Two equal spheres at -1 and 2 balance at (-1 + 2) / 2 = 0.5.
        Assert.Equal(0.5f, rb.CenterOfMass.X, 4);
        Assert.Same(rb, left.GetComponent<Collider>()!.AttachedRigidbody);
        Assert.True(Physics.Raycast(new Vector3(2, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(rb, hit.Rigidbody);
        // The hit names the child that owns the collider, although the rigidbody belongs to the
        // root.
        Assert.Same(right.Transform, hit.Transform);

        rb.AddForce(Vector3.UnitZ, ForceMode.VelocityChange);
        Step(10);
        // A velocity of 1 for 0.2 s moves the body 0.2 along z. The x of 2 is unchanged, so the
        // push caused no turn.
        Assert.Equal(new Vector3(2, 0, 0.2f), right.Transform.Position.Round(3));

        // Taking the body away leaves the colliders static where they are.
        Object.DestroyImmediate(rb);
        Assert.Null(left.GetComponent<Collider>()!.AttachedRigidbody);
        // The ray goes down at z = 0.2, where the left sphere was carried, not where it was
        // created.
        Assert.True(Physics.Raycast(new Vector3(-1, 5, 0.2f), -Vector3.UnitY));
    }

    [Fact]
    public void Capsule_height_radius_and_direction_change_at_run_time()
    {
        var go = new GameObject("Capsule");
        var cap = go.AddComponent<CapsuleCollider>();
        cap.Height = 4f;
        cap.Radius = 0.5f;
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        // Height 4 includes the round ends, so the top is at 2 and the ray from 10 travels 8.
        Assert.Equal(8f, hit.Distance, 3);
        cap.Direction = 2;
        Assert.True(Physics.Raycast(new Vector3(0, 0, 10), -Vector3.UnitZ, out hit));
        Assert.Equal(8f, hit.Distance, 3);
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit));
        // Lying along z, the capsule reaches only its radius upwards: 10 - 0.5 = 9.5.
        Assert.Equal(9.5f, hit.Distance, 3);
        cap.Center = new Vector3(0, 1, 0);
        cap.Radius = 1f;
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit));
        // Centre at y = 1 plus radius 1 puts the top at 2 again.
        Assert.Equal(8f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 1, 0), cap.Bounds.Center.Round(3));
    }

    [Fact]
    public void A_convex_mesh_under_a_dynamic_body_falls_and_rests()
    {
        Ground();
        var go = new GameObject("Rock");
        go.Transform.Position = new Vector3(0, 2, 0);
        var mc = go.AddComponent<MeshCollider>();
        mc.SharedMesh = Primitives.UnitMesh(PrimitiveType.Cube);
        // Set before the Rigidbody is added, so the mesh is already convex when it joins a dynamic
        // body.
        mc.Convex = true;
        go.AddComponent<Rigidbody>();
        Step(150);
        Assert.InRange(go.Transform.Position.Y, 0.45f, 0.53f);
    }

    [Fact]
    public void Instantiate_copies_a_body_that_simulates_on_its_own()
    {
        Ground();
        var original = Box(new Vector3(0, 0.5f, 0));
        Step(5);
        // The original has already been stepped, so the copy is made from a live body. It must
        // take the new pose and fall from y = 4 without moving the original, which stays at x = 0.
        var copy = Object.Instantiate(original, new Vector3(3, 4, 0), Quaternion.Identity);
        var rb = copy.GetComponent<Rigidbody>()!;
        Assert.NotSame(original.GetComponent<Rigidbody>(), rb);
        Step(120);
        Assert.InRange(copy.Transform.Position.Y, 0.45f, 0.52f);
        Assert.Equal(3f, copy.Transform.Position.X, 2);
        Assert.Equal(0f, original.Transform.Position.X, 2);
    }
}

static class VectorRounding
{
    /// <summary>
    /// Rounds each component so that computed vectors can be compared with exact literals.
    /// </summary>
    public static Vector3 Round(this Vector3 v, int digits)
        => new(MathF.Round(v.X, digits), MathF.Round(v.Y, digits), MathF.Round(v.Z, digits));
}
