/*
 * Checks when the hero goes into and out of cover by two routes. The fixture calls the trigger
 * methods of the hero's own CoverSystemV2 by hand, with exact times, while the last test moves him
 * through CoverSystem volumes and lets the world raise the events. Both routes end in the
 * isInCover flag on his input and the animator's "Cover" bool. Cover ends on a half-second poll of
 * a touch flag, so the delay depends on where the last touch falls between polls.
 */
using ThirdPerson;

namespace Game.Tests.heroes;

[Collection("Runtime")]
public sealed class CoverTests
{
    sealed class Fixture : IDisposable
    {
        public readonly HeroYard Yard = new();
        public readonly CoverSystemV2 Cover;
        public readonly Collider Wall;
        public readonly ShooterManager Shooter;

        public Fixture()
        {
            Cover = Yard.Hero.GetComponentInChildren<CoverSystemV2>()!;
            Shooter = Yard.Hero.GetComponent<ShooterManager>()!;
            // Far from the hero: only the calls below touch it.
            var wall = Yard.Box("Cover Wall", new Vector3(50, 0.5f, 50), new Vector3(3, 1, 0.4f));
            wall.Tag = "CoverObject";
            Wall = wall.GetComponent<Collider>()!;
        }

        public bool InCover => Yard.Input.isInCover;

        /// <summary>Enters at the given times and stays until <paramref name="lastStay"/>; the time cover ended.</summary>
        public float Run(float[] entries, float lastStay)
        {
            float t = 0f, dt = Yard.World.FrameStep;
            int next = 0;
            for (int i = 0; i < 400; i++)
            {
                // The small margin absorbs rounding from adding up frame times, so an entry at 0.3
                // is not pushed a frame late. The loop lets entries due in the same frame all
                // fire.
                while (next < entries.Length && entries[next] <= t + 1e-4f) { Cover.OnTriggerEnter(Wall); next++; }
                if (t <= lastStay + 1e-4f) Cover.OnTriggerStay(Wall);
                Yard.World.Step();
                t += dt;
                // Before the first entry he is not in cover, which would otherwise end the run at
                // once.
                if (next > 0 && !InCover) return t;
            }
            // Cover that never ends gives infinity, which fails the callers' range checks.
            return float.PositiveInfinity;
        }

        public void Dispose() => Yard.Dispose();
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.7f)]
    [InlineData(1.3f)]
    [InlineData(2.6f)]
    public void Cover_ends_half_a_second_to_a_second_after_the_last_touch(float lastStay)
    {
        using var f = new Fixture();
        float end = f.Run([0f], lastStay);
        float lag = end - lastStay;
        // With a last touch at 0.7, the poll at 1.0 finds the flag set and clears it, and the one
        // at 1.5 finds it clear: a lag of 0.8. The 0.02 allows for frame rounding.
        Assert.InRange(lag, 0.5f - 0.02f, 1.0f + 0.02f);
    }

    [Fact]
    public void Entering_cover_sets_the_pose_and_hip_fire_and_ends_crouching()
    {
        using var f = new Fixture();
        var y = f.Yard;
        y.Controller.IsCrouching = true;
        f.Cover.OnTriggerEnter(f.Wall);
        // No frame has run since the call, so all of this must be done inside OnTriggerEnter.
        Assert.True(f.InCover);
        Assert.True(y.Animator.GetBool("Cover"));
        Assert.Equal(0f, f.Shooter.HipFireAimTime);
        Assert.False(y.Controller.IsCrouching);
        // No stay calls follow, and 1.2 s is longer than the one-second maximum lag.
        y.World.StepSeconds(1.2f);
        Assert.False(f.InCover);
        Assert.False(y.Animator.GetBool("Cover"));
        Assert.Equal(2f, f.Shooter.HipFireAimTime);
    }

    [Fact]
    public void A_second_entry_runs_its_own_loop()
    {
        using (var single = new Fixture()) Assert.InRange(single.Run([0f], 0.6f), 1.5f - 0.02f, 1.5f + 0.04f);
        using var f = new Fixture();
        // Alone, the first loop would see the touch at 0.6 and go on to 1.5. The second loop, started at 0.3,
        // clears the shared flag at 0.8, after the last touch, so the first finds it clear at 1.0 and ends cover.
        float end = f.Run([0f, 0.3f], 0.6f);
        Assert.InRange(end, 1.0f - 0.02f, 1.0f + 0.04f);
    }

    [Fact]
    public void A_hero_out_of_every_cover_volume_leaves_cover_a_second_later()
    {
        using var y = new HeroYard();
        // The volumes are 2 wide, covering z from -1 to 1 and from 2 to 4, so he starts in the
        // first only.
        var a = Volume(y, new Vector3(0, 1, 0));
        var b = Volume(y, new Vector3(0, 1, 3));
        y.Controller.IsCrouching = true;
        y.World.Step(3);
        Assert.True(y.Input.isInCover);
        Assert.True(CoverSystem.incover);
        Assert.False(y.Controller.IsCrouching);
        // Into the second volume, out of the first: still in cover.
        y.Hero.Transform.Position = new Vector3(0, 0, 3);
        // Waits longer than the one-second leaving delay, so an exit from the first volume that
        // wrongly ended cover would show.
        y.World.StepSeconds(1.5f);
        Assert.True(y.Input.isInCover);
        Assert.True(y.Animator.GetBool("Cover"));
        y.Hero.Transform.Position = new Vector3(20, 0, 20);
        y.World.StepSeconds(0.2f);
        // The static flag drops soon after he leaves, while the input's flag holds for about a
        // second: on at 0.2 s, off by 1.2 s.
        Assert.False(CoverSystem.incover);
        Assert.True(y.Input.isInCover);
        y.World.StepSeconds(1f);
        Assert.False(y.Input.isInCover);
        Assert.False(y.Animator.GetBool("Cover"));
        Assert.NotNull(a);
        Assert.NotNull(b);
    }

    static CoverSystem Volume(HeroYard y, Vector3 centre)
    {
        var go = new GameObject("Cover Volume");
        go.Transform.Position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2, 2, 2);
        return go.AddComponent<CoverSystem>();
    }
}
