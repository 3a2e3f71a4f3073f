/*
 * Puts a hero in a yard and checks how his controller, powers and animator answer flight, gliding,
 * walls, the strong attack, movement locks and the on-screen stick. Each test builds its own yard,
 * sets state or input by hand, steps the world and reads the flags back. The yard's constructor
 * has already run two frames when it returns, so a hero created in the air may have begun to fall.
 * Input state and screen size are reached through statics, and the shared collection keeps xUnit
 * from running these classes side by side.
 */
using Content.Heroes;
using Content.Screens;
using ThirdPerson;

namespace Game.Tests.heroes;

[Collection("Runtime")]
public sealed class ControllerAdditionTests
{
    [Theory]
    [InlineData(0.9f, false)]
    [InlineData(1.0f, false)]
    [InlineData(1.3f, true)]
    public void A_flying_hero_stops_flying_within_one_unit_of_the_ground(float height, bool stillFlying)
    {
        using var y = new HeroYard(new Vector3(0, 5, 0));
        // Flight holds the hero in the air with gravity off.
        y.Body.UseGravity = false;
        // The hero started at height 5 and has had two frames under gravity; speed left from them
        // could carry the 1.3 case down towards the limit.
        y.Body.Velocity = Vector3.Zero;
        y.Hero.Transform.Position = new Vector3(0, height, 0);
        y.Controller.flying = true;
        y.Powers.fly = true;
        y.World.StepSeconds(0.1f);
        // The limit includes 1.0 itself. The controller and the powers hold separate flags, and
        // both must change together.
        Assert.Equal(stillFlying, y.Controller.flying);
        Assert.Equal(stillFlying, y.Powers.fly);
    }

    [Fact]
    public void Landing_ends_a_glide_and_its_drag()
    {
        using var y = new HeroYard(new Vector3(0, 4, 0));
        y.Animator.SetBool("Gliding", true);
        y.Body.Drag = 5f;
        y.World.StepSeconds(0.2f);
        // Still in the air after 0.2 s, so glide and drag must be untouched. This shows that the
        // landing clears them, not merely the next frame.
        Assert.True(y.Animator.GetBool("Gliding"));
        Assert.Equal(5f, y.Body.Drag);
        Assert.True(y.Settle());
        Assert.False(y.Animator.GetBool("Gliding"));
        Assert.Equal(0f, y.Body.Drag);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 2.5f)]
    public void On_a_wall_the_controller_does_not_move_the_hero(bool onWall, float leastTravel)
    {
        using var y = new HeroYard();
        y.Controller.WalkingOnWall = onWall;
        y.Forward(1f);
        y.World.StepSeconds(1f);
        // Height is left out, so only travel along the ground counts. The wall case has its own
        // bound of 0.05 and does not read leastTravel.
        var flat = new Vector2(y.Position.X, y.Position.Z);
        if (onWall) Assert.True(flat.Length() < 0.05f, $"moved {flat.Length()}");
        else Assert.True(flat.Length() > leastTravel, $"moved {flat.Length()}");
    }

    [Theory]
    // stomp power, distance of the nearest enemy (none: -1), "Flying Idle", flight on -> strong attack, stomp
    [InlineData(true, 1.5f, false, false, true, false)]
    [InlineData(true, 3f, false, false, false, true)]
    [InlineData(true, -1f, false, false, false, true)]
    [InlineData(true, 3f, true, false, true, false)]
    [InlineData(false, 3f, false, false, false, false)]
    [InlineData(false, 3f, false, true, true, false)]
    public void The_strong_attack_in_the_air_stomps_or_strikes(bool stompPower, float enemyAt, bool flyingIdle, bool fly, bool strikes, bool stomps)
    {
        using var y = new HeroYard(new Vector3(0, 30, 0));
        // Kinematic keeps him at height 30, so he cannot land during the test and an enemy at the
        // same height is exactly enemyAt away.
        y.Body.IsKinematic = true;
        y.Powers.StompPower = stompPower;
        if (enemyAt >= 0f) y.Powers.EnemisToSearch.Add(PowersWorld.Enemy(new Vector3(0, 30, enemyAt)));
        y.Powers.fly = fly;
        y.Animator.SetBool("Flying Idle", flyingIdle);
        y.Animator.SetBool("Gliding", true);
        // Gives the ground check time to report him airborne before the key is pressed.
        y.World.Step(3);
        Assert.False(y.Animator.GetBool("IsGrounded"));
        y.Tap("X");
        // Tap runs two frames, so the trigger may be pending, already spent on a transition or
        // past it into the state. Checking one place alone could miss a strike.
        bool struck = y.Animator.IsTriggerSet("StrongAttack") || y.Animator.GetCurrentStateInfo(0).IsName("StrongAttack")
                      || y.Animator.GetNextStateInfo(0).IsName("StrongAttack");
        Assert.Equal(strikes, struck);
        Assert.Equal(stomps, y.Animator.GetBool("Stomp"));
        // Only a stomp ends the glide; a strike, or a press that does nothing, leaves it on.
        Assert.Equal(!stomps, y.Animator.GetBool("Gliding"));
    }

    [Fact]
    public void On_the_ground_the_strong_attack_needs_a_weapon_that_allows_it()
    {
        using var y = new HeroYard();
        Assert.True(y.Settle());
        var melee = y.Hero.GetComponent<MeleeManager>()!;
        melee.BareHandsStrongAttack = false;
        y.Tap("X");
        Assert.False(y.Animator.GetCurrentStateInfo(0).IsName("StrongAttack") || y.Animator.IsTriggerSet("StrongAttack"));
        melee.BareHandsStrongAttack = true;
        y.Tap("X");
        // The tap only starts the attack, so the state gets up to a second to be reached.
        Assert.True(y.World.RunUntil(() => y.Animator.GetCurrentStateInfo(0).IsName("StrongAttack"), 1f));
    }

    [Fact]
    public void The_movement_locks_clear_together()
    {
        using var y = new HeroYard();
        y.Controller.LockMovement = y.Controller.LockRotation = y.Controller.LockAnimMovement = true;
        y.Controller.ReverseMovementLock();
        Assert.False(y.Controller.LockMovement || y.Controller.LockRotation || y.Controller.LockAnimMovement);
        y.Controller.GlidingCollder();
        Assert.Equal(2, y.Controller.Capsule!.Direction);
        y.Controller.GroundCollider();
        Assert.Equal(1, y.Controller.Capsule.Direction);
    }

    [Fact]
    public void A_locked_stick_does_not_steer_the_hero()
    {
        // Fixes the screen centre at (640, 360), where the stick is anchored; the mouse positions
        // below are worked out from it.
        Screen.SetResolution(1280, 720, false);
        using var y = new HeroYard();
        var canvas = Ui.Canvas("Controls", 0).Transform;
        var stick = Ui.Panel(canvas, "Stick", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        var joystick = stick.GameObject.AddComponent<Packages.Joystick.Joystick>();
        var state = Engine.Input.State;
        y.World.Step();
        // The stick is 200 wide, so its radius is 100, and 80 above the centre gives 80 / 100 =
        // 0.8 upwards.
        state.SetMousePosition(new Vector2(640, 360 + 80));
        state.SetMouseButton(0, true);
        y.World.Step(2);
        Assert.Equal(0.8f, y.Controller.MoveInput.Y, 2);
        joystick.StopJoystic = true;
        state.SetMousePosition(new Vector2(640 + 80, 360));
        y.World.Step(3);
        // A stick that still followed the pointer would now read X 0.8 and Y 0. The lock keeps the
        // last value instead of returning to zero.
        Assert.Equal(0f, y.Controller.MoveInput.X, 2);
        Assert.Equal(0.8f, y.Controller.MoveInput.Y, 2);
        // The test wrote to the static input state directly, so it lets the button go before it
        // ends.
        state.SetMouseButton(0, false);
        y.World.Step();
    }
}
