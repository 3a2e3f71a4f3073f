/*
 * Registers a scene for checking figure animation by eye. Build lays out one figure per clip, all
 * sharing a showcase controller, then adds three figures with controllers of their own, each
 * driven by a script. PaceInCircle feeds the walker's animator and moves it, ReachDemo moves a
 * target in Update and aims the IK at it in OnAnimatorIK, and RagdollDemo switches a figure
 * between animated and limp. Each script keeps its own clock, so the demos run independently.
 */
using Content.Figures;

namespace Content.Sandbox;

/// <summary>Every figure clip on a row of figures, a controller-driven walker, an IK reach and a ragdoll.</summary>
public static class FigureSandbox
{
    public const string Name = "Sandbox.Figures";
    public const float Spacing = 1.6f;

    [ContentRegistration]
    static void Register() => SceneRegistry.Register(Name, -1, Build);

    static readonly FigureColors[] Palettes = [FigureColors.Hero1, FigureColors.Hero2, FigureColors.Gangster, FigureColors.Police, FigureColors.Civilian];

    static void Build(Scene scene)
    {
        var ground = Primitives.Create(PrimitiveType.Plane, "Ground", new Color(0.45f, 0.5f, 0.45f), collider: true);
        ground.Transform.LocalScale = new Vector3(3, 1, 3);

        var clips = FigureClips.All;
        var showcase = FigureAnimator.CreateShowcase();
        // Two rows, the back one shifted half a place so every figure can be seen from the front.
        int perRow = (clips.Count + 1) / 2;
        // Rounding up puts the odd figure in the front row: 7 clips give 4 in front and 3 behind.
        var row = new GameObject("Clips");
        for (int i = 0; i < clips.Count; i++)
        {
            int r = i / perRow, k = i % perRow;
            // With 4 per row the front row starts at -2.4 and the back row, half a spacing further
            // right, at -1.6.
            float x0 = -(perRow - 1) * Spacing * 0.5f + r * Spacing * 0.5f;
            var fig = Figure.Create("Clip " + clips[i].Name, Palettes[i % Palettes.Length], showcase, row.Transform);
            fig.Transform.LocalPosition = new Vector3(x0 + k * Spacing, 0, r * 3f);
            fig.Transform.LocalRotation = Quat.Euler(0, 180, 0); // facing the camera
            // The clip's name doubles as the state name, so the showcase controller must hold a
            // state named after each clip.
            fig.GetComponent<Animator>()!.Play(clips[i].Name);
        }

        var walker = Figure.Create("Walker", FigureColors.Hero1, FigureAnimator.CreateController("Walker"));
        walker.Transform.Position = new Vector3(4, 0, 9);
        walker.AddComponent<PaceInCircle>();

        var reacher = Figure.Create("Reacher", FigureColors.Hero2, FigureAnimator.CreateController("Reacher"));
        reacher.Transform.Position = new Vector3(-4, 0, -4);
        reacher.Transform.Rotation = Quat.Euler(0, 150, 0);
        var ball = Primitives.Create(PrimitiveType.Sphere, "Reach Target", Color.Yellow, collider: true);
        ball.Transform.LocalScale = new Vector3(0.15f);
        var step = Primitives.Create(PrimitiveType.Cube, "Step", new Color(0.6f, 0.55f, 0.5f), collider: true);
        // Placed in the reacher's own space, ahead and slightly to its left, so the reacher's
        // position and rotation must be set before this.
        step.Transform.Position = reacher.Transform.TransformPoint(new Vector3(-0.12f, 0.1f, 0.25f));
        step.Transform.Rotation = reacher.Transform.Rotation;
        step.Transform.LocalScale = new Vector3(0.3f, 0.2f, 0.4f);
        var reach = reacher.AddComponent<ReachDemo>();
        reach.Target = ball.Transform;
        reach.Step = step.Transform;

        var faller = Figure.Create("Ragdoll", FigureColors.Gangster, FigureAnimator.CreateController("Ragdoll"));
        faller.Transform.Position = new Vector3(4, 0, -4);
        faller.Transform.Rotation = Quat.Euler(0, 200, 0);
        faller.AddComponent<RagdollDemo>();

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 3.2f, -11f);
        cam.Transform.LookAt(new Vector3(0, 0.9f, 1.5f));
    }
}

/// <summary>Walks a circle, speeding up from a walk to a sprint and back, punching now and then.</summary>
public sealed class PaceInCircle : Script
{
    public float Radius = 4f;
    float t;
    /// <summary>
    /// Starts at -1 so that cycle 0 can punch too.
    /// </summary>
    int punchedInCycle = -1;

    public override void Update()
    {
        t += Time.DeltaTime;
        var anim = GetComponent<Animator>()!;
        float phase = t % 16f;
        // One 16 second cycle: walk for 4 s, run for 4 s, sprint for 3 s, stand for 2 s, then walk
        // for the last 3 s.
        float mag = phase < 4f ? 0.3f : phase < 8f ? 0.8f : phase < 11f ? 1.3f : phase < 13f ? 0f : 0.3f;
        anim.SetFloat("InputMagnitude", mag);
        int cycle = (int)(t / 16f);
        // From second 12 the figure is standing still. Remembering the cycle number limits the
        // trigger to once per cycle, although the condition holds for the remaining 4 seconds.
        if (phase >= 12f && punchedInCycle != cycle)
        {
            punchedInCycle = cycle;
            anim.SetTrigger("Punch");
        }
        // Ground speed for each magnitude: 0 stands, 0.3 gives 1.5, 0.8 gives 4 and 1.3 gives 7. A
        // new magnitude above must fall in the right band here, or feet and movement will
        // disagree.
        float speed = mag < 0.1f ? 0f : mag < 0.5f ? 1.5f : mag < 1.1f ? 4f : 7f;
        // Arc length over radius gives radians: speed 4 on radius 4 for 0.02 s turns 0.02 rad,
        // about 1.15 degrees.
        float ang = speed / Radius * Time.DeltaTime;
        var c = new Vector3(0, 0, 9);
        var off = Transform.Position - c;
        // At the centre there is no direction to normalize, so the walk starts from the circle's
        // +X side instead.
        if (off.LengthSquared() < 1e-4f) off = new Vector3(Radius, 0, 0);
        // Scaling back to Radius after the turn keeps rounding errors from drifting the figure off
        // the circle.
        off = Vector3.Normalize(Vector3.Transform(off, Quat.AngleAxis(ang * Quat.Rad2Deg, Vector3.UnitY))) * Radius;
        Transform.Position = c + off;
        // The cross product of up and the outward offset is the circle's tangent: at +X it points
        // along -Z.
        Transform.Rotation = Quat.LookRotation(Vector3.Cross(Vector3.UnitY, off), Vector3.UnitY);
    }
}

/// <summary>Reaches for a circling ball with the right hand, looks at it, and rests the left foot on a step.</summary>
public sealed class ReachDemo : Script
{
    public Transform? Target;
    public Transform? Step;
    float t;

    public override void Update()
    {
        t += Time.DeltaTime;
        if (Target is null) return;
        // The ball stays within reach in the figure's own space: x 0.2 to 0.4, y 1.15 to 1.45, z
        // 0.3 to 0.4. The differing rates for y keep the path from being a plain loop.
        Target.Position = Transform.TransformPoint(new Vector3(0.3f + 0.1f * MathF.Cos(t), 1.3f + 0.15f * MathF.Sin(t * 1.3f), 0.35f + 0.05f * MathF.Sin(t)));
    }

    public override void OnAnimatorIK(int layerIndex)
    {
        var anim = GetComponent<Animator>()!;
        if (Target is null) return;
        anim.SetIKPosition(IKGoal.RightHand, Target.Position);
        anim.SetIKPositionWeight(IKGoal.RightHand, 1f);
        anim.SetLookAtPosition(Target.Position);
        anim.SetLookAtWeight(1f, 0.3f, 1f, 0f, 0.4f);
        if (Step is not null)
        {
            // The step's position is its centre, 0.1 below its top, so the foot goal sits 0.05
            // above the surface.
            anim.SetIKPosition(IKGoal.LeftFoot, Step.Position + new Vector3(0, 0.15f, 0));
            anim.SetIKPositionWeight(IKGoal.LeftFoot, 1f);
        }
    }
}

/// <summary>Falls limp every few seconds and gets up again.</summary>
public sealed class RagdollDemo : Script
{
    public float Period = 5f;
    float t;

    public override void Update()
    {
        t += Time.DeltaTime;
        var fig = GetComponent<HumanoidFigure>()!;
        // Each period starts with one second on its feet; with 5 s it then lies limp for 4. A
        // Period of 1 or less never drops it.
        bool down = t % Period > 1f;
        // Comparing with the current state calls SetRagdoll only on a change, not every frame.
        if (down != fig.IsRagdoll) fig.SetRagdoll(down);
    }
}
