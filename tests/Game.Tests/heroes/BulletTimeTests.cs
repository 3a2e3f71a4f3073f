using ThirdPerson;

namespace Game.Tests.heroes;

[Collection("Runtime")]
public sealed class BulletTimeTests
{
    /// <summary>Everything slow motion changes, read off the hero, the gun in hand and the clocks.</summary>
    static float[] Factors(GunWorld g)
    {
        var cc = g.Hero.GetComponent<ThirdPersonController>()!;
        var f = cc.FreeSpeed;
        var s = cc.StrafeSpeed;
        var gun = g.Shooter.CurrentWeapon;
        return
        [
            Time.TimeScale, Time.FixedDeltaTime, g.Hero.GetComponent<Animator>()!.GetFloat("BulletTime"),
            f.WalkSpeed, f.RunningSpeed, f.SprintSpeed, f.CrouchSpeed, s.WalkSpeed, s.RunningSpeed, s.SprintSpeed, s.CrouchSpeed,
            gun?.ReloadTime ?? 0f, gun?.ShootFrequency ?? 0f,
        ];
    }

    /// <summary>A scale whose inverse is not exact in binary, so undoing by the inverse factors would drift.</summary>
    static void SlowTo(BulletTime slow, float scale)
    {
        slow.timescale = scale;
        slow.TimeAdjustment = 1f / scale;
    }

    [Fact]
    public void Slow_motion_speeds_the_hero_and_his_gun_up_and_its_end_puts_every_value_back_exactly_even_after_a_weapon_switch()
    {
        using var g = new GunWorld();
        g.Equip("Pistol");
        var pistol = g.Record("Pistol").shooterWeapon!;
        float reload = pistol.ReloadTime, interval = pistol.ShootFrequency;
        SlowTo(g.Slow, 0.3f);
        var before = Factors(g);

        g.Key("T");
        Assert.True(g.Slow.start);
        var on = Factors(g);
        Assert.Equal(0.3f, on[0]);
        Assert.Equal(0.3f * 0.02f, on[1], 6);
        Assert.Equal(1f / 0.3f, on[2], 4);
        for (int i = 3; i < 11; i++) Assert.Equal(before[i] / 0.3f, on[i], 3);
        Assert.Equal(reload * 0.3f, pistol.ReloadTime, 4);
        Assert.Equal(interval / 3f, pistol.ShootFrequency, 4);

        // A gun taken in hand in slow motion gets the factors; the one put away is itself again.
        GunWorld.Own("Revolver");
        var revolver = g.Record("Revolver").shooterWeapon!;
        float revolverReload = revolver.ReloadTime, revolverInterval = revolver.ShootFrequency;
        g.Equip("Revolver");
        Assert.Equal(reload, pistol.ReloadTime);
        Assert.Equal(interval, pistol.ShootFrequency);
        Assert.Equal(revolverInterval / 3f, revolver.ShootFrequency, 4);

        g.Key("T");
        Assert.False(g.Slow.start);
        Assert.Equal(revolverReload, revolver.ReloadTime);
        Assert.Equal(revolverInterval, revolver.ShootFrequency);
        g.Equip("Pistol");
        Assert.Equal(before, Factors(g));
    }

    [Fact]
    public void A_pause_holds_slow_motion_and_its_gauge_and_leaving_it_or_the_store_restores_exactly_what_was_before()
    {
        using var g = new GunWorld();
        SlowTo(g.Slow, 0.3f);
        var normal = Factors(g);
        g.Key("T");
        var slowed = Factors(g);
        g.W.StepSeconds(1f);

        g.W.Click("Pause Button");
        Assert.Equal(0f, Time.TimeScale);
        float left = g.Slow.Timer;
        g.W.StepSeconds(10f); // longer than the whole gauge, in real time
        g.Key("T");           // the toggle is held off under the menu
        Assert.Equal(left, g.Slow.Timer);
        Assert.True(g.Slow.start);
        Assert.Equal(0f, Time.TimeScale);

        g.W.Click("Resume Button");
        Assert.Equal(slowed, Factors(g));
        Assert.InRange(left - g.Slow.Timer, 0f, 0.1f); // the frames since the menu closed

        // The store stops time and its closing sets it going at 1: slow motion takes it back.
        Time.TimeScale = 0f;
        g.W.StepSeconds(2f);
        Time.TimeScale = 1f;
        g.W.Step();
        Assert.Equal(slowed, Factors(g));

        // Run empty in real time, then everything is as before it began.
        Assert.True(g.W.RunUntil(() => !g.Slow.start, left + 0.5f));
        Assert.Equal(normal, Factors(g));
        Assert.Equal(0f, g.Hub.CounterImage!.FillAmount, 1);
    }

    [Fact]
    public void One_press_toggles_once_whether_by_the_key_or_the_shown_button()
    {
        using var g = new GunWorld();
        // The timed modes show the button; its key is slow motion's own key too.
        g.Hub.TimeEffectButton!.SetActive(true);
        g.Key("T");
        Assert.True(g.Slow.start);
        g.W.Click("Time Effect Button");
        Assert.False(g.Slow.start);
        g.W.Click("Time Effect Button");
        Assert.True(g.Slow.start);
        Assert.Equal(0.5f, Time.TimeScale);
    }

    [Fact]
    public void The_gauge_drains_in_real_time_and_refills_at_a_third_of_game_time()
    {
        using var g = new GunWorld();
        var slow = g.Slow;
        g.Key("T");
        g.W.StepSeconds(3f);
        Assert.Equal(3f, slow.time - slow.Timer, 1);
        Assert.Equal(0.5f, g.Hub.CounterImage!.FillAmount, 1);
        Assert.True(g.W.RunUntil(() => !slow.start, 4f));
        Assert.Equal(1f, Time.TimeScale);
        // An empty gauge of 6 s is full again 18 s later.
        g.W.StepSeconds(17f);
        Assert.True(slow.Timer < slow.time);
        g.W.StepSeconds(1.2f);
        Assert.Equal(slow.time, slow.Timer);
        Assert.Equal(1f, g.Hub.CounterImage.FillAmount);
    }

    [Fact]
    public void In_slow_motion_the_hero_covers_the_same_ground_per_real_second()
    {
        using var g = new GunWorld();
        var hero = g.Hero.Transform;
        float Walk()
        {
            var from = hero.Position;
            g.W.Do("axis", "Vertical", "1");
            g.W.StepSeconds(1.5f);
            g.W.Do("axis", "Vertical", "0");
            g.W.StepSeconds(1f);
            var d = hero.Position - from;
            return new Vector2(d.X, d.Z).Length();
        }
        float normal = Walk();
        g.Key("T");
        float slowed = Walk();
        Assert.True(normal > 3f, $"walked {normal}");
        Assert.InRange(slowed / normal, 0.85f, 1.15f);
    }

    [Fact]
    public void A_time_scale_of_zero_or_less_is_raised_to_the_slowest_allowed()
    {
        using var w = new TestWorld();
        var slow = new GameObject("Hero").AddComponent<BulletTime>();
        slow.timescale = -1f;
        w.Step();
        Assert.Equal(BulletTime.MinTimeScale, slow.timescale);
        slow.BulletTimeButton();
        Assert.Equal(BulletTime.MinTimeScale, Time.TimeScale);
        slow.BulletTimeButton();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_hero_put_away_in_slow_motion_leaves_nothing_slowed_behind()
    {
        using var g = new GunWorld();
        var hero1 = g.Hero;
        var speed = hero1.GetComponent<ThirdPersonController>()!.FreeSpeed.RunningSpeed;
        g.Key("T");
        SwapPlayer.instance!.SwaptoAngie();
        g.W.Step();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        Assert.Equal(speed, hero1.GetComponent<ThirdPersonController>()!.FreeSpeed.RunningSpeed);
        // The new hero's own slow motion answers the key.
        g.Key("T");
        Assert.True(g.Slow.start);
        Assert.NotSame(hero1, g.Hero);
    }
}
