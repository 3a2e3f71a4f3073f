using Content.Figures;

namespace Engine.Tests.Animation;

/// <summary>What physics a figure is made with: drawn parts cost nothing, the body is one capsule, limbs hit boxes on request.</summary>
[Collection("Runtime")]
public sealed class FigureBodyTests : PhysicsFixture
{
    public FigureBodyTests() => Content.ContentRegistry.RegisterAll();

    [Theory]
    [InlineData(FigureBody.None, 0, 0)]
    [InlineData(FigureBody.Capsule, 1, 1)]
    [InlineData(FigureBody.CapsuleAndLimbs, 12, 12)]
    public void A_figure_has_only_the_colliders_it_asked_for(FigureBody body, int colliders, int bodies)
    {
        var fig = Figure.Create("Walker", FigureColors.Civilian, null, null, body);
        Step();
        var cols = fig.GetComponentsInChildren<Collider>().Where(c => c.Enabled).ToArray();
        var rbs = fig.GetComponentsInChildren<Rigidbody>();
        Assert.Equal(colliders, cols.Length);
        Assert.Equal(bodies, rbs.Length);
        Assert.All(rbs, rb => Assert.True(rb.IsKinematic));
        if (body != FigureBody.None) Assert.Same(fig.GetComponent<CapsuleCollider>(), fig.GetComponent<HumanoidFigure>()!.Capsule);
        // Every limb collider sits on its bone's object, where a damage receiver can go, on the query-only layer.
        Assert.All(cols.Where(c => c.GameObject != fig), c => Assert.Equal(FigureLayers.HitBox, c.GameObject.Layer));
    }

    [Fact]
    public void A_primitive_has_no_collider_unless_asked()
    {
        Assert.Null(Primitives.Create(PrimitiveType.Cube).GetComponent<Collider>());
        Assert.NotNull(Primitives.Create(PrimitiveType.Cube, collider: true).GetComponent<Collider>());
    }

    [Fact]
    public void Limb_hit_boxes_follow_the_pose_for_hit_queries_and_push_nothing()
    {
        Ground();
        var fig = Figure.Create("Target", FigureColors.Gangster, null, null, FigureBody.CapsuleAndLimbs);
        var rig = fig.GetComponent<HumanoidFigure>()!;
        // Right arm straight out to the side, well clear of the capsule.
        rig.Apply(new FigurePose().Arm(false, 0f, 90f, 0f));
        Step(2);
        var elbow = rig.GetBone(HumanBone.RightLowerArm)!;
        var above = elbow.Position + new Vector3(0.12f, 3f, 0f);
        Assert.True(Physics.Raycast(above, -Vector3.UnitY, out var hit, 5f, FigureLayers.Mask));
        Assert.Same(elbow.GameObject, hit.Collider.GameObject);
        Assert.False(Physics.Raycast(above, -Vector3.UnitY, out hit, 5f, ~FigureLayers.Mask) && hit.Collider.GameObject == elbow.GameObject);

        // A box dropped onto the arm falls through it to the ground.
        var box = Box(above - new Vector3(0, 1.5f, 0), size: new Vector3(0.2f, 0.2f, 0.2f));
        Step(60);
        Assert.InRange(box.Transform.Position.Y, 0.05f, 0.15f);

        // The arm comes down: the hit box goes with it.
        rig.Apply(new FigurePose());
        Step(2);
        Assert.False(Physics.Raycast(above, -Vector3.UnitY, out hit, 5f, FigureLayers.Mask) && hit.Collider.GameObject == elbow.GameObject);
    }

    [Fact]
    public void A_ragdoll_falls_on_the_ground_and_stands_up_with_its_hit_boxes_back()
    {
        Ground();
        var fig = Figure.Create("Faller", FigureColors.Police, null, null, FigureBody.CapsuleAndLimbs);
        var rig = fig.GetComponent<HumanoidFigure>()!;
        Step(2);
        rig.SetRagdoll(true);
        Assert.False(rig.Capsule!.Enabled);
        Step(150);
        var head = rig.GetBone(HumanBone.Head)!;
        Assert.InRange(head.Position.Y, 0.05f, 0.5f);
        Assert.All(FigureLimbs.Parts, p => Assert.Equal(fig.Layer, rig.GetBone(p.Bone)!.GameObject.Layer));

        rig.SetRagdoll(false);
        Step(2);
        Assert.True(rig.Capsule.Enabled);
        foreach (var p in FigureLimbs.Parts)
        {
            var go = rig.GetBone(p.Bone)!.GameObject;
            Assert.Equal(FigureLayers.HitBox, go.Layer);
            Assert.True(go.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.True(go.GetComponent<CapsuleCollider>()!.Enabled);
        }
    }
}
