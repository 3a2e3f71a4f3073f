/*
 * Guards the hero's per-frame code against garbage by counting the bytes allocated over 120 frames
 * in three states: sprinting, in cover and mid-punch. Each state is reached by stepping the world,
 * then asserted or set before measuring.
 */
using ThirdPerson;

namespace Game.Tests.heroes;

[Collection("Runtime")]
public sealed class HotPathTests
{
    [Fact]
    public void The_hero_s_per_frame_work_allocates_nothing_while_running_in_cover_and_swinging_a_fist()
    {
        using var y = new HeroYard();
        Assert.True(y.Settle());
        var melee = y.Hero.GetComponent<MeleeManager>()!;
        // Calls the hero's scripts directly instead of stepping the world, so allocations by
        // physics or other objects are not counted.
        Action frame = () =>
        {
            y.Controller.FixedUpdate();
            y.Controller.Update();
            y.Input.Update();
            y.Controller.LateUpdate();
            melee.LateUpdate();
            y.Camera.LateUpdate();
        };
        long Measure()
        {
            // Caches and pools fill on first use; after that a frame costs nothing.
            for (int i = 0; i < 120; i++) frame();
            // This counter covers the current thread only, so work on other threads cannot disturb
            // it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++) frame();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        y.Forward(1f);
        y.World.Do("key", "LeftShift", "down");
        y.World.StepSeconds(0.5f);
        Assert.True(y.Controller.IsSprinting);
        Assert.Equal(0, Measure());

        y.World.Do("key", "LeftShift", "up");
        y.Forward(0f);
        y.Input.isInCover = true;
        y.World.Step(3);
        Assert.Equal(0, Measure());

        y.Input.isInCover = false;
        y.Tap("J");
        // Waits for the open hit window, so that the measured LateUpdate runs during the strike.
        Assert.True(y.World.RunUntil(() => melee.IsHitWindowOpen, 1f));
        Assert.Equal(0, Measure());
    }
}
