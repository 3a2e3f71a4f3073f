/*
 * Builds a hero's animator controller in code, as two layers of states joined by transitions.
 * Create first declares the parameters, then has the group methods fill the full-body "Base"
 * layer, and last lays an upper-body layer for aiming and weapons over it. Clip, Own and Attack
 * make the states, from the figure's clips or from the poses kept at the end. States, parameters
 * and events are tied together by plain strings, so a renamed one has to change wherever it is
 * spelled out. Scripts steer the finished controller by setting parameters or by playing a state
 * by name.
 */
using Content.Figures;
using ThirdPerson;

namespace Content.Heroes;

/// <summary>How a hero moves and hits: the same states for both, with their own pace and weight.</summary>
public sealed record HeroStyle(string Name, float AttackSpeed, float StrongMultiplier, float PunchReach);

/// <summary>
/// The heroes' animator controllers, built on the figure's clips plus a few of their own (crouch, roll, cling,
/// rage, swap). They carry every parameter and state the controller, the powers, the web moves, the weapons
/// and cover use; attack states carry their hit windows and tags.
/// </summary>
public static class HeroAnimator
{
    /// <summary>
    /// Both styles keep StrongMultiplier above 1.9, the cut at which Attack stops charging stamina.
    /// A style at 1.9 or less would pay 8 for its strong attack.
    /// </summary>
    public static readonly HeroStyle Agile = new("Agile", 1.15f, 2.2f, 0.45f);
    public static readonly HeroStyle Heavy = new("Heavy", 0.85f, 3.2f, 0.6f);

    /// <summary>Slow motion raises it so the hero moves at his real-time pace; attacks keep their own speed.</summary>
    const string SlowMotionSpeed = "BulletTime";

    /// <summary>
    /// Create and ParameterNames both read this array and the two below, so a name added to one of
    /// them reaches both.
    /// </summary>
    static readonly string[] Floats = ["InputHorizontal", "InputVertical", "InputMagnitude", "GroundDistance", "VerticalVelocity", "SuperPower"];
    /// <summary>
    /// "Stomp", "Flying Idle", "WallRun" and "Cover" are names of states as well: When takes the
    /// parameter, AddTransition the state.
    /// </summary>
    static readonly string[] Bools =
    [
        "IsStrafing", "IsSprinting", "IsCrouching", "IsDead", "Gliding", "Flying Idle", "Flying", "WallRun", "OnWall", "Stomp",
        "StayinFalling", "IsSwinging", "Grapple", "Hookgrapple", "Cover", "OnBike", "SwapEnd", "IsAiming",
    ];
    static readonly string[] Triggers = ["WeakAttack", "StrongAttack", "WallRunTrigger", "RagePower", "EquipItem", "SitOnBike", "Swap", "Hit", "Shoot", "Reload"];

    /// <summary>Every parameter a hero's animator offers, for checks and tools.</summary>
    public static IEnumerable<string> ParameterNames =>
        Floats.Concat(["AttackSpeed", "BulletTime"]).Concat(["AttackID", "EquipItemID", "randomEndSwing"]).Concat(["IsGrounded"]).Concat(Bools).Concat(Triggers);

    public static AnimatorController Create(string name, HeroStyle style)
    {
        var c = new AnimatorController(name);
        foreach (var f in Floats) c.AddFloat(f);
        // These two scale the playing speed of states, so they start at 1; at 0 the states that
        // use them would stand still. That is why they are kept out of Floats.
        c.AddFloat("AttackSpeed", 1f).AddFloat("BulletTime", 1f);
        // ParameterNames repeats these names, the two speeds and "IsGrounded" by hand, so a
        // parameter added here has to be added there too.
        c.AddInt("AttackID").AddInt("EquipItemID").AddInt("randomEndSwing");
        // Starts true so that a new hero counts as standing: the ways from the ground states to
        // "Fall" need it false.
        c.AddBool("IsGrounded", true);
        foreach (var b in Bools) c.AddBool(b);
        foreach (var t in Triggers) c.AddTrigger(t);

        var layer = c.AddLayer("Base");
        // The order matters, because later groups fetch earlier states with FindState and use the
        // result unchecked. Air needs the ground states, Combat also needs "Land", "Jump", "Jump
        // Move" and "Fall", and Powers needs the ground states again.
        Locomotion(layer);
        Air(layer);
        Combat(layer, style);
        Powers(layer);
        Traversal(layer);
        Reactions(layer);
        layer.DefaultState = "Idle";

        // Masked to the upper body, so the legs keep following the Base layer while the arms aim,
        // shoot or reload.
        var upper = c.AddLayer("UpperBody", 0f, BodyMask.UpperBody);
        // Gets no motion: it is where the layer rests while no weapon is in use.
        upper.AddState("Empty");
        var aim = Clip(upper, "Aim");
        var shoot = Clip(upper, "Shoot");
        var reload = Clip(upper, "Reload");
        var equip = Own(upper, "Equip", 0.5f, false, Clips.Equip);
        upper.FindState("Empty")!.AddTransition("Aim", 0.2f).When("IsAiming");
        // Equipping may cut in on any state of this layer and ends in "Empty". A hero who is still
        // aiming then goes from there back to "Aim".
        upper.AddAnyStateTransition("Equip", 0.1f).When("EquipItem");
        equip.AddExitTransition("Empty", 1f, 0.15f);
        aim.AddTransition("Shoot", 0.02f).When("Shoot");
        aim.AddTransition("Empty", 0.3f).When("IsAiming", ConditionMode.IfNot);
        // Shooting and reloading return to "Aim" even if "IsAiming" was dropped meanwhile; "Aim"
        // then leads on to "Empty".
        shoot.AddExitTransition("Aim", 1f, 0.05f);
        aim.AddTransition("Reload", 0.1f).When("Reload");
        reload.AddExitTransition("Aim", 1f, 0.15f);
        upper.DefaultState = "Empty";
        return c;
    }

    // ---------------------------------------------------------------- states

    static void Locomotion(AnimatorLayer layer)
    {
        var idle = Clip(layer, "Idle");
        var walk = Clip(layer, "Walk");
        var run = Clip(layer, "Run");
        var sprint = Clip(layer, "Sprint");
        run.AddEvent(0f, "LeftFootStep").AddEvent(0.5f, "RightFootStep");
        sprint.AddEvent(0f, "LeftFootStep").AddEvent(0.5f, "RightFootStep");
        // The gaits climb and drop one step at a time. An input of 0.8 takes Idle to Walk (over
        // 0.1), then Walk to Run (over 0.6), and stops there, being under 1.1. Both comparisons
        // are strict, so at exactly 0.6 the hero keeps the gait he has.
        idle.AddTransition("Walk", 0.2f).When("InputMagnitude", ConditionMode.Greater, 0.1f);
        walk.AddTransition("Idle", 0.2f).When("InputMagnitude", ConditionMode.Less, 0.1f);
        walk.AddTransition("Run", 0.2f).When("InputMagnitude", ConditionMode.Greater, 0.6f);
        run.AddTransition("Walk", 0.2f).When("InputMagnitude", ConditionMode.Less, 0.6f);
        run.AddTransition("Sprint", 0.2f).When("InputMagnitude", ConditionMode.Greater, 1.1f);
        sprint.AddTransition("Run", 0.2f).When("InputMagnitude", ConditionMode.Less, 1.1f);

        var crouch = Own(layer, "Crouch Idle", 2f, true, Clips.CrouchIdle);
        var crouchWalk = Own(layer, "Crouch Walk", 0.9f, true, Clips.CrouchWalk);
        // A moving hero passes through "Crouch Idle" too, and goes on to "Crouch Walk" from there
        // while his input is above 0.1.
        foreach (var s in new[] { idle, walk, run, sprint }) s.AddTransition("Crouch Idle", 0.2f).When("IsCrouching");
        crouch.AddTransition("Idle", 0.2f).When("IsCrouching", ConditionMode.IfNot);
        crouchWalk.AddTransition("Walk", 0.2f).When("IsCrouching", ConditionMode.IfNot);
        crouch.AddTransition("Crouch Walk", 0.2f).When("InputMagnitude", ConditionMode.Greater, 0.1f);
        crouchWalk.AddTransition("Crouch Idle", 0.2f).When("InputMagnitude", ConditionMode.Less, 0.1f);

        // No transition leads into this state, nor into "Jump", "Jump Move", "shoot grapple" or
        // "graple". They have to be played by name from a script, so their spelling matters
        // outside this class as well.
        var roll = Own(layer, "Roll", 0.6f, false, Clips.Roll);
        roll.AddBehaviour(new AnimatorTag("Roll"));
        roll.AddExitTransition("Idle", 1f, 0.15f);
    }

    static void Air(AnimatorLayer layer)
    {
        var jump = Clip(layer, "Jump");
        // Plays the same clip as "Jump" under a state name of its own.
        var jumpMove = Clip(layer, "Jump Move", "Jump");
        var fall = Clip(layer, "Fall");
        var land = Clip(layer, "Land");
        land.AddEvent(0.05f, "JumpDownFunction");
        foreach (var s in new[] { jump, jumpMove })
        {
            s.AddExitTransition("Fall", 1f, 0.15f);
            // Landing has to wait for 40 percent of the jump, since "IsGrounded" can still be true
            // just after take-off and would otherwise end the jump at once.
            var t = s.AddTransition("Land", 0.1f).When("IsGrounded");
            t.HasExitTime = true;
            t.ExitTime = 0.4f;
        }
        // Walking off a ledge: falling without a jump.
        foreach (var name in new[] { "Idle", "Walk", "Run", "Sprint", "Crouch Idle", "Crouch Walk" })
        {
            // Both conditions must hold. Stepping off a 0.3 kerb leaves the hero running, while a
            // drop of 2 sends him into "Fall".
            var t = layer.FindState(name)!.AddTransition("Fall", 0.2f).When("IsGrounded", ConditionMode.IfNot);
            t.When("GroundDistance", ConditionMode.Greater, 0.6f);
        }
        fall.AddTransition("Land", 0.1f).When("IsGrounded");
        fall.AddBehaviour(new AnimatorTag("Airborne"));
        // Once falling, an air action that ends on a ground state (a strong attack in the air) falls on at once;
        // a landing clears it.
        fall.AddBehaviour(new StayInFalling { atStart = true, Stay = true });
        land.AddBehaviour(new StayInFalling { atStart = true, Stay = false });
        // A second way into "Fall" that does not ask for the 0.6 gap. An air attack that ends on
        // "Idle" 0.4 above the ground would otherwise leave the hero standing in the air until he
        // touches down.
        foreach (var name in new[] { "Idle", "Walk", "Run", "Sprint" })
            layer.FindState(name)!.AddTransition("Fall", 0.2f).When("IsGrounded", ConditionMode.IfNot).When("StayinFalling");
        land.AddExitTransition("Idle", 1f, 0.15f);
        // Cuts the landing short for a hero who keeps running; with an input of 0.6 or less the
        // landing plays to its end and goes to "Idle".
        land.AddTransition("Run", 0.15f).When("InputMagnitude", ConditionMode.Greater, 0.6f);
    }

    static void Combat(AnimatorLayer layer, HeroStyle style)
    {
        // "Land" is included so that an attack can break off a landing. The crouch states are not,
        // so a crouching hero has to stand up first.
        var ground = new[] { "Idle", "Walk", "Run", "Sprint", "Land" };
        // The two fractions mark the part of the state in which the blow can hurt, here from 20 to
        // 55 percent.
        var p1 = Attack(layer, "Punch1", "Punch1", style, 0.2f, 0.55f, HumanBone.RightHand, 1f);
        var p2 = Attack(layer, "Punch2", "Punch2", style, 0.2f, 0.55f, HumanBone.LeftHand, 1f);
        // The last blow of the chain is a kick, so it strikes with the foot, leaves the weapon out
        // and hits half as hard again.
        var p3 = Attack(layer, "Punch3", "Punch3", style, 0.3f, 0.65f, HumanBone.RightFoot, 1.5f, useWeapon: false);
        foreach (var s in ground) layer.FindState(s)!.AddTransition("Punch1", 0.08f).When("WeakAttack");
        // Pressing again while a punch lands chains the next one.
        p1.AddExitTransition("Punch2", 0.5f, 0.08f).When("WeakAttack");
        p2.AddExitTransition("Punch3", 0.5f, 0.08f).When("WeakAttack");
        // Without another press each blow plays out and returns to "Idle". The third has no chain
        // exit, so a further press starts again at "Punch1".
        foreach (var s in new[] { p1, p2, p3 }) s.AddExitTransition("Idle", 1f, 0.15f);

        var strong = Attack(layer, "StrongAttack", "StrongAttack", style, 0.5f, 0.72f, HumanBone.RightHand, style.StrongMultiplier);
        foreach (var s in ground) layer.FindState(s)!.AddTransition("StrongAttack", 0.1f).When("StrongAttack");
        // A strong attack in the air (flying, or close to a target) swings where the hero is.
        foreach (var s in new[] { "Jump", "Jump Move", "Fall" }) layer.FindState(s)!.AddTransition("StrongAttack", 0.1f).When("StrongAttack");
        strong.AddExitTransition("Idle", 1f, 0.2f);

        // Loops because the length of the fall is not known beforehand; "IsGrounded" ends it.
        var stomp = Own(layer, "Stomp", 0.5f, true, Clips.StompFall);
        stomp.AddBehaviour(new StompPower());
        var stompLand = Clip(layer, "Stomp Land", "Stomp");
        stompLand.AddEvent(0.1f, "OnHItGroundAfterStomp");
        stompLand.AddBehaviour(new AnimatorTag("LockMovement"));
        // A stomp skips "Land", so it has to clear the falling mark itself. Left set, the mark
        // would send the hero from "Idle" into "Fall" at the first moment off the ground, however
        // small the gap.
        stompLand.AddBehaviour(new StayInFalling { atStart = true, Stay = false });
        foreach (var s in new[] { "Jump", "Jump Move", "Fall" }) layer.FindState(s)!.AddTransition("Stomp", 0.1f).When("Stomp");
        stomp.AddTransition("Stomp Land", 0.05f).When("IsGrounded");
        // A stomp pressed during another air action that lands first still lands as a stomp, so "Stomp" never
        // outlives the fall (it holds off the glide, flight and the swap).
        foreach (var s in ground) layer.FindState(s)!.AddTransition("Stomp Land", 0.05f).When("Stomp").When("IsGrounded");
        stompLand.AddExitTransition("Idle", 1f, 0.2f);
    }

    /// <summary>
    /// Makes a state that locks movement and does damage between start and end, given as fractions
    /// of the state. The state's name doubles as the attack's name.
    /// </summary>
    static AnimatorState Attack(AnimatorLayer layer, string state, string clip, HeroStyle style, float start, float end, HumanBone limb,
        float multiplier, bool useWeapon = true)
    {
        var s = Clip(layer, state, clip);
        // Replaces the slow-motion parameter that Clip has just set, so this has to come after the
        // call. The style's pace is then scaled by "AttackSpeed": at 1, Agile attacks play at
        // 1.15.
        s.SpeedParameter = "AttackSpeed";
        s.Speed = style.AttackSpeed;
        s.AddBehaviour(new AnimatorTag("Attack", "LockMovement"));
        // The stamina cost follows from the multiplier: punches at 1 and 1.5 cost 8, strong
        // attacks at 2.2 and 3.2 cost nothing. Raising a punch above 1.9 would make it free.
        s.AddBehaviour(new MeleeAttackControl
        {
            StartDamage = start, EndDamage = end, Limb = limb, DamageMultiplier = multiplier, UseWeapon = useWeapon,
            AttackName = state, StaminaCost = multiplier > 1.9f ? 0f : 8f,
        });
        // The trails show for just the part of the swing that can hurt, so they move along with
        // the hit window.
        s.AddEvent(start, "TrailsOn").AddEvent(end, "TrailsOff");
        return s;
    }

    static void Powers(AnimatorLayer layer)
    {
        var glide = Clip(layer, "Glide");
        // This can fire from any state, so the "Stomp" check is what keeps a hero who is still
        // gliding from being pulled out of his stomp.
        layer.AddAnyStateTransition("Glide", 0.25f).When("Gliding").When("Stomp", ConditionMode.IfNot);
        glide.AddTransition("Fall", 0.25f).When("Gliding", ConditionMode.IfNot);

        var hover = Own(layer, "Flying Idle", 1.6f, true, Clips.Hover);
        var fly = Clip(layer, "Fly");
        // "Flying Idle" stays true for the whole flight and "Flying" only while moving. Without
        // the second condition this transition would pull the hero out of "Fly" back into
        // hovering.
        layer.AddAnyStateTransition("Flying Idle", 0.25f).When("Flying Idle").When("Flying", ConditionMode.IfNot);
        hover.AddTransition("Fly", 0.25f).When("Flying");
        fly.AddTransition("Flying Idle", 0.25f).When("Flying", ConditionMode.IfNot);
        hover.AddTransition("Fall", 0.25f).When("Flying Idle", ConditionMode.IfNot);
        fly.AddTransition("Fall", 0.25f).When("Flying Idle", ConditionMode.IfNot);

        var wall = Clip(layer, "WallRun");
        wall.AddBehaviour(new SetRootMotion());
        var cling = Own(layer, "Wall Cling", 1.5f, true, Clips.Cling);
        // The trigger only starts the run; the bools "WallRun" and "OnWall" carry it from there.
        layer.AddAnyStateTransition("WallRun", 0.15f).When("WallRunTrigger");
        wall.AddTransition("Wall Cling", 0.15f).When("OnWall");
        cling.AddTransition("WallRun", 0.15f).When("WallRun");
        // The hero lets go only when both bools are false. With "OnWall" still true he changes to
        // clinging instead.
        wall.AddTransition("Fall", 0.2f).When("WallRun", ConditionMode.IfNot).When("OnWall", ConditionMode.IfNot);
        cling.AddTransition("Fall", 0.2f).When("OnWall", ConditionMode.IfNot).When("WallRun", ConditionMode.IfNot);

        var rage = Own(layer, "Rage", 1.6f, false, Clips.Rage);
        rage.AddBehaviour(new AnimatorTag("LockMovement"));
        // The blast goes off as he rears up from the crouch.
        rage.AddBehaviour(new RagePower { triggerTime = 0.5f });
        // Placed just before the exit at 1, so that it is raised while the state is still playing.
        rage.AddEvent(0.95f, "RagePowerOff");
        foreach (var s in new[] { "Idle", "Walk", "Run", "Sprint" }) layer.FindState(s)!.AddTransition("Rage", 0.1f).When("RagePower");
        rage.AddExitTransition("Idle", 1f, 0.2f);
    }

    static void Traversal(AnimatorLayer layer)
    {
        var swing = Clip(layer, "Swing");
        layer.AddAnyStateTransition("Swing", 0.2f).When("IsSwinging");
        swing.AddTransition("Fall", 0.25f).When("IsSwinging", ConditionMode.IfNot);

        var shootGrapple = Own(layer, "shoot grapple", 0.9f, false, Clips.ShootGrapple);
        shootGrapple.AddBehaviour(new AnimatorTag("LockMovement"));
        shootGrapple.AddExitTransition("Idle", 1f, 0.15f);
        var graple = Clip(layer, "graple", "Zip");
        // Set after Clip, which copies the loop setting of the "Zip" clip. The pull lasts as long
        // as "Grapple" stays true, whatever the clip's length.
        graple.Loop = true;
        graple.AddTransition("Fall", 0.2f).When("Grapple", ConditionMode.IfNot);

        var cover = Clip(layer, "Cover");
        // The ground check keeps a hero in the air from snapping into the cover pose; he takes it
        // once he lands, if "Cover" is still set.
        layer.AddAnyStateTransition("Cover", 0.25f).When("Cover").When("IsGrounded");
        cover.AddTransition("Idle", 0.25f).When("Cover", ConditionMode.IfNot);

        var bike = Clip(layer, "RideBike");
        layer.AddAnyStateTransition("RideBike", 0.2f).When("SitOnBike");
        // "OnBike" has to be true by the time "SitOnBike" fires, or the hero gets straight off
        // again.
        bike.AddTransition("Idle", 0.25f).When("OnBike", ConditionMode.IfNot);

        var swap = Own(layer, "Swap", 0.8f, false, Clips.Swap);
        layer.AddAnyStateTransition("Swap", 0.1f).When("Swap");
        // Works the other way round from what the name suggests: the swap holds while "SwapEnd" is
        // true and ends when it turns false. There is no exit by time, so the 0.8 clip rests on
        // its last pose until then.
        swap.AddTransition("Idle", 0.2f).When("SwapEnd", ConditionMode.IfNot);
    }

    static void Reactions(AnimatorLayer layer)
    {
        var hit = Clip(layer, "HitReaction");
        hit.AddBehaviour(new AnimatorTag("LockMovement"));
        // Without the "IsDead" check, a blow to a dead hero would pull him out of "Death" and on
        // to "Idle".
        layer.AddAnyStateTransition("HitReaction", 0.05f).When("Hit").When("IsDead", ConditionMode.IfNot);
        hit.AddExitTransition("Idle", 1f, 0.15f);
        Clip(layer, "Death");
        // "Death" has no transition of its own leading out, so clearing "IsDead" does not by
        // itself put the hero back on his feet.
        layer.AddAnyStateTransition("Death", 0.15f).When("IsDead");
    }

    // ---------------------------------------------------------------- helpers

    static AnimatorState Clip(AnimatorLayer layer, string state, string? clip = null)
    {
        // Looks the clip up under the state's own name unless another is given. Length, looping,
        // tag and root velocity all come from what is found.
        var d = FigureClips.Find(clip ?? state);
        var s = layer.AddState(state, d.Length, d.Loop, d.Tag);
        s.Motion = d.Clip;
        s.RootVelocity = d.RootVelocity;
        s.SpeedParameter = SlowMotionSpeed;
        return s;
    }

    /// <summary>
    /// For clips the figure does not offer, so length and looping are given by hand and no tag is
    /// set; callers add an AnimatorTag where one is needed. With speed left at 0 the state has no
    /// root movement.
    /// </summary>
    static AnimatorState Own(AnimatorLayer layer, string state, float length, bool loop, FigureClip clip, float speed = 0f)
    {
        var s = layer.AddState(state, length, loop);
        s.Motion = clip;
        s.RootVelocity = new Vector3(0, 0, speed);
        s.SpeedParameter = SlowMotionSpeed;
        return s;
    }

    /// <summary>The poses the figure's own clips do not have.</summary>
    static class Clips
    {
        /// <summary>
        /// Gives a new pose at each call, so bending one key does not touch another.
        /// </summary>
        static FigurePose P() => new FigurePose().Arms(0f, 6f, 12f);

        /// <summary>
        /// Has to stand above the clips that use it: static fields are set in the order they are
        /// written, and a clip placed higher up would find null here.
        /// </summary>
        static readonly FigurePose crouch = P().Hips(0.4f).Legs(75f, 120f, -40f).Torso(25f).Arms(30f, 15f, 60f).Head(-20f);

        /// <summary>
        /// Looping clips are keyed at 0 and 0.5 and leave the second half for the way back to the
        /// first pose; clips that play once have a last key at 1.
        /// </summary>
        public static readonly FigureClip CrouchIdle = new FigureClip("Crouch Idle")
            .Key(0f, crouch).Key(0.5f, crouch.Copy().Torso(28f));

        /// <summary>
        /// The second key swaps the two legs' angles, so half a cycle later the other leg leads.
        /// </summary>
        public static readonly FigureClip CrouchWalk = new FigureClip("Crouch Walk")
            .Key(0f, crouch.Copy().Leg(true, 95f, 120f, -30f).Leg(false, 50f, 110f, -40f))
            .Key(0.5f, crouch.Copy().Leg(true, 50f, 110f, -40f).Leg(false, 95f, 120f, -30f));

        /// <summary>
        /// The two middle keys hold the same tucked pose and differ only in the hips' turn, 160 and
        /// then 320, so the body tumbles as one ball between them.
        /// </summary>
        public static readonly FigureClip Roll = new FigureClip("Roll")
            .Key(0f, P().Hips(0.3f).Torso(40f).Legs(60f, 100f).Arms(60f, 20f, 80f))
            .Key(0.3f, P().Hips(0.6f, 160f).Torso(70f).Legs(110f, 140f).Arms(90f, 20f, 100f).Head(60f))
            .Key(0.6f, P().Hips(0.6f, 320f).Torso(70f).Legs(110f, 140f).Arms(90f, 20f, 100f).Head(60f))
            .Key(1f, P().Hips(0.1f).Torso(10f).Legs(20f, 30f));

        public static readonly FigureClip StompFall = new FigureClip("Stomp Fall")
            .Key(0f, P().Legs(-10f, 20f, 40f).Arms(160f, 25f, 10f).Torso(-10f).Head(20f))
            .Key(0.5f, P().Legs(-12f, 25f, 40f).Arms(165f, 20f, 10f).Torso(-12f).Head(25f));

        public static readonly FigureClip Hover = new FigureClip("Hover")
            .Key(0f, P().Arms(10f, 35f, 20f).Leg(true, 10f, 30f, 40f).Leg(false, 0f, 15f, 40f))
            .Key(0.5f, P().Hips(0.05f).Arms(15f, 40f, 25f).Leg(true, 0f, 15f, 40f).Leg(false, 10f, 30f, 40f));

        public static readonly FigureClip Cling = new FigureClip("Cling")
            .Key(0f, P().Arms(150f, 30f, 40f).Leg(true, 60f, 90f).Leg(false, 20f, 60f).Torso(10f).Head(-30f))
            .Key(0.5f, P().Arms(152f, 32f, 42f).Leg(true, 62f, 92f).Leg(false, 22f, 62f).Torso(12f).Head(-32f));

        /// <summary>
        /// Ends on the plain pose, so the blend to "Idle" starts from a relaxed stance.
        /// </summary>
        public static readonly FigureClip Rage = new FigureClip("Rage")
            .Key(0f, P().Hips(0.1f).Legs(10f, 20f, 0f, 15f).Arms(20f, 50f, 100f).Torso(25f))
            .Key(0.35f, P().Hips(0.25f).Legs(30f, 60f, -10f, 20f).Arms(-20f, 70f, 120f).Torso(40f).Head(20f))
            .Key(0.6f, P().Hips(0f).Legs(0f, 5f, 0f, 25f).Arms(0f, 100f, 10f).Torso(-25f).Head(-35f))
            .Key(1f, P());

        public static readonly FigureClip ShootGrapple = new FigureClip("Shoot Grapple")
            .Key(0f, P())
            .Key(0.4f, P().Arm(false, 150f, 5f, 0f).Torso(-5f, 10f).Head(-25f))
            .Key(1f, P().Arm(false, 160f, 5f, 0f).Torso(-8f, 10f).Head(-30f));

        public static readonly FigureClip Swap = new FigureClip("Swap")
            .Key(0f, P())
            .Key(0.4f, P().Hips(0.15f).Arms(60f, 60f, 100f).Torso(30f).Head(20f).Legs(20f, 40f))
            .Key(1f, P().Arms(10f, 40f, 30f).Torso(-10f).Head(-10f));

        public static readonly FigureClip Equip = new FigureClip("Equip")
            .Key(0f, P())
            .Key(0.5f, P().Arm(false, -20f, 20f, 110f).Torso(0f, -20f))
            .Key(1f, P());
    }
}
