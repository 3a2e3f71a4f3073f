/*
 * Loads the figure sandbox scene into a headless runtime and checks its clips, IK, ragdoll and
 * controller by reading bone transforms and animator states. The constructor registers the content
 * before it looks the scene up by name. xUnit builds a new instance for each test, so each one
 * starts from a freshly loaded scene and Dispose ends its runtime. Time passes only through Run,
 * so the successive Run lengths in a test add up to the scene time at which it checks. Figures and
 * props are found by object name, which ties the tests to the names the scene gives them.
 */
using Content.Figures;
using Content.Sandbox;

namespace Engine.Tests.Animation;

/// <summary>The figure sandbox as a fixture: a row of clips, a walker, an IK reach and a ragdoll.</summary>
[Collection("Runtime")]
public sealed class FigureSandboxTests : IDisposable
{
    readonly Runtime rt;

    public FigureSandboxTests()
    {
        Content.ContentRegistry.RegisterAll();
        rt = new Runtime(headless: true);
        rt.Scenes.LoadNow(SceneRegistry.Find(FigureSandbox.Name)!, LoadSceneMode.Single);
    }

    public void Dispose() => rt.Dispose();

    void Run(float seconds)
    {
        // Rounding keeps float error from dropping a frame when the product lands just below a
        // whole number. 0.1 s gives 6 frames and 2.2 s gives 132.
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < frames; i++) rt.Frame(1 / 60f);
    }

    static float HeadHeight(GameObject fig) => fig.GetComponent<HumanoidFigure>()!.GetBone(HumanBone.Head)!.Position.Y;

    /// <summary>Every bone's local rotation and the hips' local position: the whole pose of a figure.</summary>
    static (Quaternion[] rotations, Vector3 hips) Pose(GameObject fig)
    {
        var rig = fig.GetComponent<HumanoidFigure>()!;
        // ToArray reads the rotations now, so the result is a snapshot that later frames cannot
        // change. The hips' position is added because a body can move without any bone turning.
        return (rig.Bones.Select(b => b.LocalRotation).ToArray(), rig.GetBone(HumanBone.Hips)!.LocalPosition);
    }

    // A frozen clip repeats its pose exactly; the stillest of ours (the aim's breathing) turns a bone by half a degree.
    static bool Differs((Quaternion[] rotations, Vector3 hips) a, (Quaternion[] rotations, Vector3 hips) b)
        => a.hips != b.hips || !a.rotations.SequenceEqual(b.rotations);

    [Fact]
    public void EveryClipPlaysOnItsOwnFigureAndMovesItsBones()
    {
        // The baseline is taken six frames in, so movement is measured from a pose of the running
        // clip and not from the pose at load.
        Run(0.1f);
        var first = new Dictionary<string, (Quaternion[], Vector3)>();
        foreach (var d in FigureClips.All)
        {
            var fig = GameObject.Find("Clip " + d.Name)!;
            Assert.True(fig.GetComponent<Animator>()!.GetCurrentStateInfo(0).IsName(d.Name), d.Name);
            first[d.Name] = Pose(fig);
        }
        // Every clip, looping or not, changes its figure's pose within its first second.
        var moved = new HashSet<string>();
        // Each frame is compared with the baseline, not just the last one: a loop that fits evenly
        // into a second would be back at its first pose by then and look frozen.
        for (int frame = 0; frame < 60; frame++)
        {
            Run(1 / 60f);
            foreach (var d in FigureClips.All)
                if (!moved.Contains(d.Name) && Differs(first[d.Name], Pose(GameObject.Find("Clip " + d.Name)!))) moved.Add(d.Name);
        }
        // The names are gathered first so that one failure lists all the frozen clips.
        var frozen = FigureClips.All.Select(d => d.Name).Where(n => !moved.Contains(n)).ToList();
        Assert.True(frozen.Count == 0, "frozen clips: " + string.Join(", ", frozen));
        Assert.Equal(0, rt.ExceptionCount);

        // Seated and dead poses bring the head down; an idle figure stands about its height.
        Assert.InRange(HeadHeight(GameObject.Find("Clip Idle")!), 1.45f, 1.6f);
        Assert.True(HeadHeight(GameObject.Find("Clip SitInCar")!) < 1.2f);
    }

    [Fact]
    public void HandReachesTheBallAndFootRestsOnTheStep()
    {
        Run(1f);
        var reacher = GameObject.Find("Reacher")!.GetComponent<HumanoidFigure>()!;
        var ball = GameObject.Find("Reach Target")!.Transform.Position;
        // The hand must end within 2 cm of the ball's position, and the foot within 2 cm of a
        // point 0.15 above the step's position.
        Assert.True(Vector3.Distance(reacher.GetBone(HumanBone.RightHand)!.Position, ball) < 0.02f);
        var step = GameObject.Find("Step")!.Transform.Position;
        Assert.True(Vector3.Distance(reacher.GetBone(HumanBone.LeftFoot)!.Position, step + new Vector3(0, 0.15f, 0)) < 0.02f);
        var head = reacher.GetBone(HumanBone.Head)!;
        // A dot product above 0.9 allows about 25 degrees between the head's forward direction and
        // the ball, so this checks that the head faces it, not that it aims exactly.
        Assert.True(Vector3.Dot(head.Forward, Vector3.Normalize(ball - head.Position)) > 0.9f, "looks at the ball");
    }

    [Fact]
    public void RagdollFallsAndGetsUpAgain()
    {
        var fig = GameObject.Find("Ragdoll")!;
        Run(0.5f);
        // The upright height has to be read before the fall, since it is what the figure must
        // return to. The checks fall at 0.5 s standing, 3 s lying and 5.2 s up again.
        float standing = HeadHeight(fig);
        Run(2.5f);
        Assert.True(fig.GetComponent<HumanoidFigure>()!.IsRagdoll);
        Assert.False(fig.GetComponent<Animator>()!.Enabled);
        Assert.True(HeadHeight(fig) < 0.5f, "lying on the ground");
        Run(2.2f);
        Assert.False(fig.GetComponent<HumanoidFigure>()!.IsRagdoll);
        // Both heights are rounded to one decimal, so the figure need not regain its exact earlier
        // pose.
        Assert.Equal(standing, HeadHeight(fig), 1);
    }

    [Fact]
    public void ControllerBlendsFromWalkToSprintAndPunches()
    {
        var anim = GameObject.Find("Walker")!.GetComponent<Animator>()!;
        // The runs add up to checks at 1, 5, 9, 11.9 and 12.2 seconds. Changing one of them shifts
        // all the later checks against the walker's routine.
        Run(1f);
        Assert.Equal("Walk", anim.GetCurrentStateInfo(0).Name);
        Run(4f);
        Assert.Equal("Run", anim.GetCurrentStateInfo(0).Name);
        Run(4f);
        Assert.Equal("Sprint", anim.GetCurrentStateInfo(0).Name);
        Run(2.9f);
        Assert.Equal("Idle", anim.GetCurrentStateInfo(0).Name);
        Run(0.3f); // the punch at twelve seconds
        Assert.True(anim.GetCurrentStateInfo(0).IsTag("Attack"), anim.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void ACopiedFigurePosesItsOwnBones()
    {
        var original = GameObject.Find("Clip Punch1")!;
        var copy = Object.Instantiate(original, new Vector3(0, 0, 20), Quaternion.Identity);
        var rig = copy.GetComponent<HumanoidFigure>()!;
        // If the copy still pointed at the original's bones, animating it would move the original
        // figure instead.
        Assert.All(rig.Bones, b => Assert.True(b.IsChildOf(copy.Transform)));
        copy.GetComponent<Animator>()!.Play("Fly");
        Run(0.3f);
        // The copy was given another clip, so equal hips would mean that both rigs share one pose.
        // The state checks below show the same for the animators: Fly on the copy leaves Punch1
        // running on the original.
        Assert.True(rig.GetBone(HumanBone.Hips)!.Rotation != original.GetComponent<HumanoidFigure>()!.GetBone(HumanBone.Hips)!.Rotation);
        Assert.True(copy.GetComponent<Animator>()!.GetCurrentStateInfo(0).IsName("Fly"));
        Assert.True(original.GetComponent<Animator>()!.GetCurrentStateInfo(0).IsName("Punch1"));
    }
}
