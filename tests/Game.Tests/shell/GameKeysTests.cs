/*
 * Pins down the save keys: their exact text, the values read when nothing is stored, and what
 * survives a restart. The composed names address data already saved, so changing one would lose
 * the player's stored value.
 */
namespace Game.Tests.shell;

[Collection("Runtime")]
public sealed class GameKeysTests
{
    [Fact]
    public void Composed_keys_join_their_parts_with_nothing_between()
    {
        Assert.Equal("LevelClear3", GameKeys.LevelClear(3).Key);
        // Costume and car keys put the number first, unlike the level keys, so a shared prefix
        // scheme would not match them.
        Assert.Equal("12Costume", GameKeys.Costume(12).Key);
        Assert.Equal("7Car", GameKeys.Car(7).Key);
        Assert.Equal("Mini gun", GameKeys.Weapon("Mini gun").Key);
        Assert.Equal("Mini gunAmmo", GameKeys.Ammo("Mini gun").Key);
        // Differs from the Ammo key in the lower-case "ammoCount"; the two are separate entries
        // for the same weapon.
        Assert.Equal("Mini gunammoCount", GameKeys.WeaponAmmoCount("Mini gun").Key);
        Assert.Equal("SelectedWebBoy2", GameKeys.SelectedWebBoy(2).Key);
        Assert.Equal("MainCompleted0", GameKeys.MainCompleted(0).Key);
        Assert.Equal("Completed10", GameKeys.Completed(10).Key);
        Assert.Equal("Mode3CurrentLevel", GameKeys.ModeCurrentLevel(3).Key);
        Assert.Equal("CameraIndex0", GameKeys.CameraIndex(0).Key);
    }

    [Fact]
    public void A_fresh_install_reads_every_default()
    {
        using var w = new TestWorld(persistent: false);
        Assert.Equal(0, GameKeys.Cash.Get());
        Assert.Equal(0, GameKeys.Gem.Get());
        Assert.Equal("Punch", GameKeys.LastGunName.Get());
        Assert.Equal(0, GameKeys.WebBoy.Get());
        Assert.Equal(0, GameKeys.LevelIndex.Get());
        Assert.False(GameKeys.LoadGame.Get());
        // A default value can't be told from a stored one by Get, so absence is tested through
        // Exists.
        Assert.False(GameKeys.AlexPos.Exists);
        Assert.False(GameKeys.WeaponAmmoCount("Mini gun").Exists);
        Assert.Equal(0f, GameKeys.TimeofDay.Get());
    }

    [Fact]
    public void Balances_are_read_add_write_without_limits_and_survive_a_restart()
    {
        using var w = new TestWorld();
        GameKeys.Cash.Add(1500);
        // 1500 minus 2000 leaves -500: Add doesn't stop at zero, so callers must check the balance
        // before spending.
        GameKeys.Cash.Add(-2000);
        GameKeys.Ammo("Mini gun").Set(40);
        GameKeys.LevelClear(3).Set(1);
        GameKeys.LoadGame.Set(true);
        GameKeys.TimeofDay.Set(637.9f);
        w.Step();
        w.Restart();
        Assert.Equal(-500, GameKeys.Cash.Get());
        // Read back by raw text to show where the value lives: ammo is in Prefs, while the
        // level-clear key is read through SaveStore.
        Assert.Equal(40, Prefs.GetInt("Mini gunAmmo"));
        Assert.Equal(1, SaveStore.Load("LevelClear3", 0));
        Assert.True(GameKeys.LoadGame.Get());
        Assert.Equal(637.9f, GameKeys.TimeofDay.Get());
    }
}
