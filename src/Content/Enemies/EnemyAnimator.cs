using Content.Figures;

namespace Content.Enemies;

/// <summary>
/// The enemies' animator controller on the humanoid figure. Ten layers, numbered as the enemy code expects:
/// 0 locomotion (blend trees: idle, walk and run by "InputMagnitude"; side steps while "IsStrafing" by
/// "StrafingSide"), 1 crawling, 2 the dodge, 3 the upper body's gun hold and aim by "UpperBody_ID", "IsAiming",
/// "CanAim" and "Shot_ID", 4 the recoil of "Shoot", 5 the draw of "EquipItem", 6 the attacks of
/// "StrongAttack" by "AttackID" (left by "ExitAttack"), 7 hit reactions of "TriggerReaction" by "ReactionID",
/// 8 death, 9 a pedestrian's idle gesture (weight 0 except on pedestrians).
/// </summary>
public static class EnemyAnimator
{
    public const int CrawlLayer = 1, DodgeLayer = 2, UpperBodyLayer = 3, ShootLayer = 4, EquipLayer = 5, AttackLayer = 6, HitLayer = 7, DeathLayer = 8, GestureLayer = 9;

    public static readonly string[] Floats = ["InputVertical", "InputHorizontal", "InputMagnitude", "MoveSet_ID", "UpperBody_ID", "Shot_ID", "StrafingSide"];
    public static readonly string[] Bools = ["IsStrafing", "IsAiming", "CanAim"];
    public static readonly string[] Ints = ["EquipItemID", "ReactionID", "AttackID"];
    public static readonly string[] Triggers = ["EquipItem", "Shoot", "TriggerReaction", "StrongAttack", "ExitAttack", "Doge", "Crawling"];

    public static IEnumerable<string> ParameterNames => Floats.Concat(Bools).Concat(Ints).Concat(Triggers);

    /// <summary>"StrafingSide" when no side is chosen (a fighter that has arrived, and every gunman).</summary>
    public const float NoSide = 3f;

    static AnimatorController? plain, pedestrian;

    /// <summary>The controller of gunmen, gangsters and police, or of pedestrians (gesture layer on).</summary>
    public static AnimatorController For(bool pedestrians) => pedestrians
        ? pedestrian ??= Create("Pedestrian", gesture: true)
        : plain ??= Create("Enemy", gesture: false);

    static AnimatorState State(AnimatorLayer layer, string clip, bool? loop = null)
    {
        var d = EnemyClips.Find(clip);
        var s = layer.AddState(d.Name, d.Length, loop ?? d.Loop, d.Tag);
        s.Motion = d.Clip;
        return s;
    }

    static AnimatorState Empty(AnimatorLayer layer)
    {
        var s = layer.AddState("Empty");
        layer.DefaultState = "Empty";
        return s;
    }

    public static AnimatorController Create(string name, bool gesture)
    {
        var c = new AnimatorController(name);
        foreach (var f in Floats) c.AddFloat(f, f == "StrafingSide" ? NoSide : 0f);
        foreach (var b in Bools) c.AddBool(b);
        foreach (var i in Ints) c.AddInt(i);
        foreach (var t in Triggers) c.AddTrigger(t);

        Locomotion(c.AddLayer("Base Layer"));

        var crawl = c.AddLayer("Crawl");
        Empty(crawl);
        State(crawl, "Crawl");
        crawl.AddAnyStateTransition("Crawl", 0.3f).When("Crawling");

        var dodge = c.AddLayer("Dodge");
        Empty(dodge);
        State(dodge, "Dodge").AddExitTransition("Empty", 1f, 0.15f);
        dodge.AddAnyStateTransition("Dodge", 0.1f).When("Doge");

        UpperBody(c.AddLayer("UpperBody", 1f, BodyMask.UpperBody));

        var shoot = c.AddLayer("Shoot", 1f, BodyMask.Arms | BodyMask.Body);
        Empty(shoot);
        foreach (var (clip, pistol) in new[] { ("Recoil Pistol", true), ("Recoil Rifle", false) })
        {
            State(shoot, clip).AddExitTransition("Empty", 1f, 0.05f);
            shoot.AddAnyStateTransition(clip, 0.02f).When("Shoot").When("Shot_ID", pistol ? ConditionMode.Less : ConditionMode.Greater, 0.5f).CanTransitionToSelf = true;
        }

        var equip = c.AddLayer("Equip", 1f, BodyMask.UpperBody);
        Empty(equip);
        State(equip, "Draw").AddExitTransition("Empty", 1f, 0.1f);
        equip.AddAnyStateTransition("Draw", 0.1f).When("EquipItem");

        var attack = c.AddLayer("Attack");
        Empty(attack);
        foreach (var (clip, id) in new[] { ("Punch1", 0), ("Punch2", 1), ("StrongAttack", 2) })
        {
            State(attack, clip, loop: false).AddExitTransition("Empty", 1f, 0.15f);
            attack.AddAnyStateTransition(clip, 0.08f).When("StrongAttack").When("AttackID", ConditionMode.Equals, id).CanTransitionToSelf = true;
        }
        attack.AddAnyStateTransition("Empty", 0.15f).When("ExitAttack");

        var hit = c.AddLayer("Hit Reaction", 1f, BodyMask.UpperBody);
        Empty(hit);
        foreach (var (clip, id) in new[] { ("Hit Front", 0), ("Hit Left", 1), ("Hit Right", 2) })
        {
            State(hit, clip).AddExitTransition("Empty", 1f, 0.1f);
            hit.AddAnyStateTransition(clip, 0.05f).When("TriggerReaction").When("ReactionID", ConditionMode.Equals, id).CanTransitionToSelf = true;
        }

        var death = c.AddLayer("Death");
        Empty(death);
        State(death, "Death");

        var gestures = c.AddLayer("Gesture", gesture ? 1f : 0f, BodyMask.RightArm | BodyMask.Head);
        State(gestures, "Phone");
        gestures.DefaultState = "Phone";
        return c;
    }

    /// <summary>
    /// Locomotion by blend trees: idle, walk and run along "InputMagnitude" (0, 0.5 patrolling, 1 chasing); while
    /// strafing, side steps along "StrafingSide" (0 left, 1 right, <see cref="NoSide"/> straight on at a run).
    /// </summary>
    static void Locomotion(AnimatorLayer layer)
    {
        var gait = new BlendTree("Gait", BlendTreeType.Simple1D, "InputMagnitude");
        foreach (var (clip, at) in new[] { ("Idle", 0f), ("Walk", 0.5f), ("Run", 1f) }) Child(gait, clip, at);
        var strafe = new BlendTree("Strafe", BlendTreeType.Simple1D, "StrafingSide");
        foreach (var (clip, at) in new[] { ("Strafe Left", 0f), ("Strafe Right", 1f), ("Run", NoSide) }) Child(strafe, clip, at);
        var move = layer.AddState("Locomotion", 1f, true, "Locomotion");
        move.Motion = gait;
        var side = layer.AddState("Strafe", 1f, true, "Locomotion");
        side.Motion = strafe;
        layer.DefaultState = "Locomotion";
        const float moving = 0.1f;
        move.AddTransition("Strafe", 0.2f).When("IsStrafing").When("InputMagnitude", ConditionMode.Greater, moving);
        side.AddTransition("Locomotion", 0.2f).When("IsStrafing", ConditionMode.IfNot);
        side.AddTransition("Locomotion", 0.2f).When("InputMagnitude", ConditionMode.Less, moving);
    }

    static void Child(BlendTree tree, string clip, float at)
    {
        var d = EnemyClips.Find(clip);
        tree.Add(d.Clip, at, d.RootVelocity, d.Length);
    }

    static void UpperBody(AnimatorLayer layer)
    {
        Empty(layer);
        State(layer, "Hold Low");
        State(layer, "Hold Ready");
        State(layer, "Guard");
        State(layer, "Aim Pistol");
        State(layer, "Aim Rifle");
        layer.AddAnyStateTransition("Aim Pistol", 0.2f).When("IsAiming").When("CanAim").When("Shot_ID", ConditionMode.Less, 0.5f);
        layer.AddAnyStateTransition("Aim Rifle", 0.2f).When("IsAiming").When("CanAim").When("Shot_ID", ConditionMode.Greater, 0.5f);
        // Not aiming: the hold the step asks for (0 arms free, 1 gun low, 2 gun ready, 6 a fighter's guard).
        foreach (var (clip, lo, hi) in new[] { ("Empty", -1e9f, 0.5f), ("Hold Low", 0.5f, 1.5f), ("Hold Ready", 1.5f, 2.5f), ("Empty", 2.5f, 5.5f), ("Guard", 5.5f, 6.5f), ("Empty", 6.5f, 1e9f) })
        {
            layer.AddAnyStateTransition(clip, 0.25f).When("CanAim", ConditionMode.IfNot)
                .When("UpperBody_ID", ConditionMode.Greater, lo).When("UpperBody_ID", ConditionMode.Less, hi);
            layer.AddAnyStateTransition(clip, 0.25f).When("IsAiming", ConditionMode.IfNot)
                .When("UpperBody_ID", ConditionMode.Greater, lo).When("UpperBody_ID", ConditionMode.Less, hi);
        }
    }
}
