namespace Content.Figures;

/// <summary>Animator controllers for figures, built from the procedural clips.</summary>
public static class FigureAnimator
{
    static AnimatorState State(AnimatorLayer layer, string clip, bool? loop = null)
    {
        var d = FigureClips.Find(clip);
        var s = layer.AddState(d.Name, d.Length, loop ?? d.Loop, d.Tag);
        s.Motion = d.Clip;
        s.RootVelocity = d.RootVelocity;
        return s;
    }

    /// <summary>
    /// Idle, walk, run and sprint mixed by a speed parameter in metres per second: each gait sits at its own root
    /// speed, so the root moves as fast as the parameter says and the feet keep pace.
    /// </summary>
    public static BlendTree GaitTree(string speedParameter = "Speed")
    {
        var tree = new BlendTree("Gait", BlendTreeType.Simple1D, speedParameter);
        foreach (var name in new[] { "Idle", "Walk", "Run", "Sprint" })
        {
            var d = FigureClips.Find(name);
            tree.Add(d.Clip, d.RootVelocity.Z, d.RootVelocity, d.Length);
        }
        return tree;
    }

    /// <summary>
    /// A character controller: locomotion by "InputMagnitude" (walk from 0.1, run from 0.5, sprint above 1.1),
    /// jump, fall and land on "IsGrounded", a three-punch combo, strong attack, stomp, hit and death, and
    /// bools for the traversal and seated states. An upper-body layer (weight 0 until the game raises it)
    /// aims, shoots and reloads.
    /// </summary>
    public static AnimatorController CreateController(string name = "Figure")
    {
        var c = new AnimatorController(name)
            .AddFloat("InputMagnitude").AddBool("IsGrounded", true)
            .AddTrigger("Jump").AddTrigger("Punch").AddTrigger("StrongAttack").AddTrigger("Stomp")
            .AddTrigger("Hit").AddTrigger("Death").AddTrigger("Shoot").AddTrigger("Reload")
            .AddBool("Aim").AddBool("Cover").AddBool("InCar").AddBool("OnBike").AddBool("IsSwinging")
            .AddBool("Grapple").AddBool("Gliding").AddBool("Flying").AddBool("WallRun");
        var baseLayer = c.AddLayer("Base");
        var idle = State(baseLayer, "Idle");
        var walk = State(baseLayer, "Walk");
        var run = State(baseLayer, "Run");
        var sprint = State(baseLayer, "Sprint");
        idle.AddTransition("Walk", 0.2f).When("InputMagnitude", ConditionMode.Greater, 0.1f);
        walk.AddTransition("Idle", 0.2f).When("InputMagnitude", ConditionMode.Less, 0.1f);
        walk.AddTransition("Run", 0.2f).When("InputMagnitude", ConditionMode.Greater, 0.5f);
        run.AddTransition("Walk", 0.2f).When("InputMagnitude", ConditionMode.Less, 0.5f);
        run.AddTransition("Sprint", 0.2f).When("InputMagnitude", ConditionMode.Greater, 1.1f);
        sprint.AddTransition("Run", 0.2f).When("InputMagnitude", ConditionMode.Less, 1.1f);

        var jump = State(baseLayer, "Jump");
        var fall = State(baseLayer, "Fall");
        var land = State(baseLayer, "Land");
        foreach (var s in new[] { idle, walk, run, sprint }) s.AddTransition("Jump", 0.1f).When("Jump");
        jump.AddExitTransition("Fall", 1f, 0.15f);
        jump.AddTransition("Land", 0.1f).When("IsGrounded").HasExitTime = true;
        jump.Transitions[^1].ExitTime = 0.5f;
        fall.AddTransition("Land", 0.1f).When("IsGrounded");
        land.AddExitTransition("Idle", 1f, 0.15f);

        var p1 = State(baseLayer, "Punch1");
        var p2 = State(baseLayer, "Punch2");
        var p3 = State(baseLayer, "Punch3");
        foreach (var s in new[] { idle, walk, run }) s.AddTransition("Punch1", 0.08f).When("Punch");
        // The next punch only follows once the current one has landed.
        p1.AddExitTransition("Punch2", 0.5f, 0.08f).When("Punch");
        p2.AddExitTransition("Punch3", 0.5f, 0.08f).When("Punch");
        foreach (var s in new[] { p1, p2, p3 }) s.AddExitTransition("Idle", 1f, 0.15f);
        var strong = State(baseLayer, "StrongAttack");
        foreach (var s in new[] { idle, walk, run }) s.AddTransition("StrongAttack", 0.1f).When("StrongAttack");
        strong.AddExitTransition("Idle", 1f, 0.2f);
        var stomp = State(baseLayer, "Stomp");
        fall.AddTransition("Stomp", 0.1f).When("Stomp");
        jump.AddTransition("Stomp", 0.1f).When("Stomp");
        stomp.AddExitTransition("Idle", 1f, 0.2f);

        var hit = State(baseLayer, "HitReaction");
        hit.AddExitTransition("Idle", 1f, 0.15f);
        State(baseLayer, "Death");
        baseLayer.AddAnyStateTransition("Death", 0.15f).When("Death");
        baseLayer.AddAnyStateTransition("HitReaction", 0.05f).When("Hit");

        foreach (var (clip, flag) in new[] { ("Swing", "IsSwinging"), ("Zip", "Grapple"), ("Glide", "Gliding"), ("Fly", "Flying"), ("WallRun", "WallRun"), ("SitInCar", "InCar"), ("RideBike", "OnBike"), ("Cover", "Cover") })
        {
            var s = State(baseLayer, clip);
            baseLayer.AddAnyStateTransition(clip, 0.25f).When(flag);
            s.AddTransition(flag == "IsSwinging" || flag == "Grapple" || flag == "Gliding" || flag == "Flying" ? "Fall" : "Idle", 0.25f).When(flag, ConditionMode.IfNot);
        }
        baseLayer.DefaultState = "Idle";

        var upper = c.AddLayer("UpperBody", 0f, BodyMask.UpperBody);
        upper.AddState("Empty");
        var aim = State(upper, "Aim");
        var shoot = State(upper, "Shoot");
        var reload = State(upper, "Reload");
        upper.States[0].AddTransition("Aim", 0.2f).When("Aim");
        aim.AddTransition("Empty", 0.2f).When("Aim", ConditionMode.IfNot);
        aim.AddTransition("Shoot", 0.02f).When("Shoot");
        shoot.AddExitTransition("Aim", 1f, 0.05f);
        aim.AddTransition("Reload", 0.1f).When("Reload");
        reload.AddExitTransition("Aim", 1f, 0.15f);
        upper.DefaultState = "Empty";
        return c;
    }

    /// <summary>Every clip as a looping state with no transitions, for showing them side by side.</summary>
    public static AnimatorController CreateShowcase()
    {
        var c = new AnimatorController("Showcase");
        var layer = c.AddLayer("Base");
        foreach (var d in FigureClips.All) State(layer, d.Name, loop: true);
        return c;
    }
}
