/*
 * Plays the store the way a player would, with keys and button clicks, and reads the results from
 * the hub, the saved keys and the global time scale. Opening the store freezes time and closing it
 * restores whatever scale was in force before, so the tests always compare the state before,
 * during and after. Steps must run between an action and its check wherever the game reacts over
 * several frames.
 */
using Game.Tests.heroes;

namespace Game.Tests.shell;

[Collection("Runtime")]
public sealed class StoreRoadTests
{
    [Fact]
    public void Open_the_store_by_its_key_buy_a_gun_with_cash_and_a_costume_with_gems_equip_them_close_and_pick_up_cash()
    {
        // The balances are set to exactly the two prices, 1200 cash and 15 gems, so each purchase
        // must bring its balance to 0.
        using var g = new GunWorld(() =>
        {
            GameKeys.Cash.Set(StoreWorld.Revolver.Price);
            GameKeys.Gem.Set(StoreWorld.Arctic.Price);
        });
        var tps = g.Hub.TpsCam!.GetComponent<Camera>()!;
        // Kept because the open store pulls the far plane in to 1; closing has to bring back this
        // very value.
        float far = tps.FarClipPlane;

        g.Key("I");
        Assert.True(GunWorld.Shown("Store Menu"));
        Assert.False(GunWorld.Shown("Store Button"));
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(1f, tps.FarClipPlane);
        Assert.True(g.Store().MenuBGM!.IsPlaying);
        Assert.True(GunWorld.Shown("Store Preview"));

        g.W.Click("Gun Item Revolver");
        g.W.Click("Guns Buy Button");
        Assert.Equal(0, GameKeys.Cash.Get());
        g.W.Click("Costumes Tab Button");
        g.W.Click("Costume Item Arctic");
        g.W.Click("Costume Buy Button");
        Assert.Equal(0, GameKeys.Gem.Get());
        // Back on the guns tab the gun last equipped shows, ready to equip again.
        g.W.Click("Guns Tab Button");
        Assert.Equal("Revolver", g.Store().SelectedWeapon!.weaponName);
        g.W.Click("Guns Equip Button");

        g.Key("I");
        Assert.False(GunWorld.Shown("Store Menu"));
        Assert.False(GunWorld.Shown("Store Preview"));
        Assert.True(GunWorld.Shown("Store Button"));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(far, tps.FarClipPlane);
        Assert.False(g.Store().MenuBGM!.IsPlaying);

        g.W.StepSeconds(0.6f);
        Assert.Same(g.Record("Revolver").shooterWeapon, g.Shooter.RWeapon);
        Assert.Equal("Arctic", g.Worn());

        g.W.Do("axis", "Vertical", "1");
        // Waits for the pickup to vanish before looking at the cash, which may arrive later. The
        // revolver took the balance to 0, so the 500 comes from what he picked up.
        Assert.True(g.W.RunUntil(() => GameObject.Find("Cash Pickup 1") == null, 4f));
        g.W.Do("axis", "Vertical", "0");
        Assert.True(g.W.RunUntil(() => GameKeys.Cash.Get() == 500, 2f));
    }

    [Fact]
    public void The_store_opened_in_slow_motion_holds_it_and_closing_brings_it_back()
    {
        using var g = new GunWorld();
        g.Key("T");
        Assert.Equal(0.5f, Time.TimeScale);
        g.W.StepSeconds(0.5f);
        g.Open();
        Assert.Equal(0f, Time.TimeScale);
        // Read while time stands still; it must be unchanged after 2 s of steps and fall again
        // once the store is closed.
        float gauge = g.Slow.Timer;
        g.W.StepSeconds(2f);
        Assert.Equal(gauge, g.Slow.Timer);
        Assert.True(g.Slow.start);
        // Slow motion's toggle waits under the open store.
        g.Key("T");
        Assert.True(g.Slow.start);

        g.W.Click("Store Close Button");
        g.W.Step();
        Assert.Equal(0.5f, Time.TimeScale);
        g.W.StepSeconds(0.5f);
        Assert.True(g.Slow.Timer < gauge);
        g.Key("T");
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_preview_hero_s_strikes_find_their_trail_events()
    {
        using var g = new GunWorld();
        var unheard = new List<string>();
        void Heard(LogType t, string m) { if (m.Contains("has no receiver", StringComparison.Ordinal)) unheard.Add(m); }
        Debug.MessageLogged += Heard;
        try
        {
            g.Key("I");
            g.W.Click("Gun Item Baseball Bat");
            g.W.Step(180);
        }
        finally
        {
            // The event is static, so a handler left on it would outlive this test and go on
            // collecting messages from later ones.
            Debug.MessageLogged -= Heard;
        }
        Assert.Empty(unheard);
    }
}
