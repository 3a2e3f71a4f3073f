/*
 * Measures the hero's movement in world units: speed by gait, slopes, jumps and fall damage, then
 * death and knock-down. Input goes in through the yard's axis and keys, the world is stepped, and
 * the checks read position, health or ragdoll state. Jump and fall tests switch the powers off,
 * because these change the controller's own jump and fall. The two small classes at the end cover
 * the ragdoll, once for good and once with recovery.
 */
using Content.Heroes;

namespace Game.Tests.heroes;

[Collection("Runtime")]
public sealed class LocomotionTests
{
    public enum Gait { Walk, Run, Sprint }

    [Theory]
    [InlineData(HeroKind.Hero1, Gait.Walk)]
    [InlineData(HeroKind.Hero1, Gait.Run)]
    [InlineData(HeroKind.Hero1, Gait.Sprint)]
    [InlineData(HeroKind.Hero2, Gait.Run)]
    [InlineData(HeroKind.Hero2, Gait.Sprint)] // his super run
    public void On_flat_ground_a_hero_moves_at_the_speed_set_for_his_gait(HeroKind kind, Gait gait)
    {
        using var y = new HeroYard(kind: kind);
        y.Settle();
        var speeds = y.Controller.FreeSpeed;
        float set = gait switch { Gait.Walk => speeds.WalkSpeed, Gait.Run => speeds.RunningSpeed, _ => speeds.SprintSpeed };
        // Half deflection selects walking, full deflection running; sprinting also needs the shift
        // key.
        y.Forward(gait == Gait.Walk ? 0.5f : 1f);
        if (gait == Gait.Sprint) y.World.Do("key", "LeftShift", "down");
        y.World.StepSeconds(2f); // up to speed, from standing still
        var from = y.Position;
        y.World.StepSeconds(1f);
        var moved = y.Position - from;
        // The distance covered in one second equals the speed, so it is compared directly, within
        // 5 percent.
        Assert.Equal(set, new Vector2(moved.X, moved.Z).Length(), set * 0.05f);
        if (gait == Gait.Sprint && kind == HeroKind.Hero2) Assert.Equal(y.Powers.speed, set);
    }

    [Fact]
    public void The_hero_walks_up_a_slope_onto_the_ledge_at_its_top()
    {
        using var y = new HeroYard();
        // A 15 degree ramp from z = 2 to z = 8 rising 1.6, and a ledge at that height beyond it.
        float rise = 6f * MathF.Tan(15f * Quat.Deg2Rad);
        // The slab is 6 / cos 15, about 6.2, long so that its level span is still 6. It is lowered
        // by half its thickness to bring the top face close to the intended slope and meet the
        // ledge at about 1.6.
        y.Box("Ramp", new Vector3(0, rise * 0.5f - 0.1f, 5f), new Vector3(3, 0.2f, 6f / MathF.Cos(15f * Quat.Deg2Rad)), Quat.Euler(-15f, 0, 0));
        y.Box("Ledge", new Vector3(0, rise * 0.5f, 11f), new Vector3(3, rise, 6f));
        y.Forward(0.4f);
        int airborne = 0;
        Assert.True(y.World.RunUntil(() =>
        {
            if (!y.Controller.IsGrounded) airborne++;
            return y.Position.Z > 10f;
        }, 15f));
        Assert.InRange(y.Position.Y, rise - 0.1f, rise + 0.1f);
        // A few frames off the ground are accepted where the slope begins and ends; more would
        // mean he hops up the ramp.
        Assert.True(airborne < 10, $"left the ground for {airborne} frames on the way up");
    }

    [Theory]
    [InlineData(1.4f, true)]
    [InlineData(2.8f, false)]
    public void A_running_jump_clears_a_box_lower_than_the_jump_height(float boxHeight, bool onTop)
    {
        using var y = new HeroYard(powers: false);
        // Pins the height that the box sizes rely on: 1.4 is below it and 2.8 above. If this
        // setting changes, the boxes must change too.
        Assert.Equal(2.2f, y.Controller.JumpHeight);
        // Centred at 5.5 and 4 deep, the box spans z from 3.5 to 7.5, the range checked after
        // landing.
        y.Box("Box", new Vector3(0, boxHeight * 0.5f, 5.5f), new Vector3(4, boxHeight, 4));
        y.Forward(1f);
        Assert.True(y.World.RunUntil(() => y.Position.Z > 1.3f, 5f));
        y.Tap("Space");
        Assert.False(y.Controller.IsGrounded);
        y.World.StepSeconds(0.5f);
        // Forward is held for half a second to carry him over the edge, then released so that he
        // does not run off the far side.
        y.Forward(0f);
        Assert.True(y.Settle());
        if (onTop)
        {
            Assert.InRange(y.Position.Y, boxHeight - 0.05f, boxHeight + 0.05f);
            Assert.InRange(y.Position.Z, 3.5f, 7.5f);
        }
        else
        {
            Assert.InRange(y.Position.Y, -0.05f, 0.05f);
            Assert.True(y.Position.Z < 3.5f);
        }
        Assert.Equal(y.Controller.MaxHealth, y.Controller.CurrentHealth);
    }

    [Fact]
    public void A_jump_reaches_its_height_and_a_long_fall_hurts_on_landing()
    {
        using var y = new HeroYard(powers: false);
        float top = 0f;
        y.Tap("Space");
        Assert.True(y.World.RunUntil(() =>
        {
            top = MathF.Max(top, y.Position.Y);
            // Asking for no upward speed as well keeps a frame that still counts as grounded at
            // take-off from ending the run before the peak.
            return y.Controller.IsGrounded && y.Body.Velocity.Y <= 0f;
        }, 3f));
        Assert.InRange(top, y.Controller.JumpHeight - 0.15f, y.Controller.JumpHeight + 0.15f);

        // 12 m down with 8 m safe: 4 m of fall damage at 10 a metre.
        y.Hero.Transform.Position = new Vector3(0, 12f, 0);
        y.Body.Velocity = Vector3.Zero;
        // Gets the fall going before Settle starts counting still frames.
        y.World.Step(2);
        Assert.True(y.Settle());
        // The expected loss is (12 - 8) * 10 = 40, with 2 either way for where the fall is
        // measured.
        Assert.InRange(y.Controller.CurrentHealth, y.Controller.MaxHealth - 42f, y.Controller.MaxHealth - 38f);
    }
}

[Collection("Runtime")]
public sealed class HeroDeathTests
{
    [Fact]
    public void A_dead_hero_stops_taking_input_and_falls_limp()
    {
        using var y = new HeroYard();
        Assert.True(y.Settle());
        var figure = y.Hero.GetComponent<global::Content.Figures.HumanoidFigure>()!;
        var hips = figure.GetBone(HumanBone.Hips)!;
        float standing = hips.Position.Y;
        y.Hero.GetComponent<ThirdPerson.DamageReceiver>()!.OnReceiveAttack(new ThirdPerson.Damage(10000), null);
        // Nothing has been stepped since the hit, so death, ragdoll and the disabled capsule must
        // all follow within OnReceiveAttack.
        Assert.True(y.Controller.IsDead);
        Assert.True(figure.IsRagdoll);
        Assert.False(y.Controller.Capsule!.Enabled);
        y.Forward(1f);
        // The hips show the collapse, since the body's bones can fall while the hero's own
        // transform stays put.
        Assert.True(y.World.RunUntil(() => hips.Position.Y < standing - 0.4f, 4f), $"hips at {hips.Position.Y} from {standing}");
        // Forward has been held throughout the fall, so staying within 0.5 shows that input no
        // longer moves him.
        Assert.True(new Vector2(y.Position.X, y.Position.Z).Length() < 0.5f);
    }
}

[Collection("Runtime")]
public sealed class KnockDownTests
{
    [Fact]
    public void A_knocked_down_hero_gets_up_where_he_fell_and_walks_on()
    {
        using var y = new HeroYard();
        Assert.True(y.Settle());
        var figure = y.Hero.GetComponent<global::Content.Figures.HumanoidFigure>()!;
        y.Controller.ActivateRagdoll();
        Assert.True(figure.IsRagdoll);
        y.World.StepSeconds(1f);
        // He must still be down after one second, so recovery is not immediate; he then has four
        // more seconds to get up.
        Assert.True(figure.IsRagdoll);
        Assert.True(y.World.RunUntil(() => !figure.IsRagdoll, 4f));
        Assert.True(y.Controller.Capsule!.Enabled);
        Assert.True(y.Settle());
        // Taken after he has settled, so the 2 units below come from walking and not from sliding
        // or standing up.
        var at = y.Position;
        y.Forward(1f);
        y.World.StepSeconds(1f);
        Assert.True(Vector3.Distance(at, y.Position) > 2f);
    }
}
