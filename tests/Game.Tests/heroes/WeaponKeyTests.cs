using ThirdPerson;

namespace Game.Tests.heroes;

/// <summary>
/// A gun whose ammunition has a name of its own ("9mm" for the "Sidearm"): purchases and the reserve read at
/// start must meet under one key.
/// </summary>
[Collection("Runtime")]
public sealed class WeaponKeyTests
{
    /// <summary>A hand with a sidearm holder template at catalogue position 20, and the inventory over it.</summary>
    static (WeaponController guns, AmmoManager ammo) Fixture()
    {
        var hero = new GameObject("Hero");
        var ammo = hero.AddComponent<AmmoManager>();
        ammo.AmmoList.Add(new AmmoEntry(7, "9mm", 30));
        var shooter = hero.AddComponent<ShooterManager>();
        shooter.AmmoManager = ammo;
        hero.AddComponent<MeleeManager>();
        var hand = new GameObject("Hand", hero.Transform) { Tag = WeaponController.HandTag };
        new GameObject("Grip", hand.Transform);

        var holder = GameObject.CreateTemplate("Sidearm Holder");
        var gun = new GameObject("Sidearm", holder.Transform).AddComponent<ShooterWeapon>();
        gun.AmmoId = 7;
        gun.Ammo = gun.ClipSize = 10;

        var guns = new GameObject("Weapons").AddComponent<WeaponController>();
        for (int i = 0; i < 21; i++)
            guns.weaponsList.Add(new WeaponController.WeaponsList { WeaponID = i + 1, weaponName = i == 0 ? WeaponController.BareHands : "Slot " + i, isMeleeWeapon = true });
        var sidearm = guns.weaponsList[20];
        sidearm.weaponName = "Sidearm";
        sidearm.isMeleeWeapon = false;
        sidearm.weaponPrefeb = holder;
        sidearm.bulletsFromOutside = 24;
        sidearm.bulletsFromOutsidePrice = 100;
        return (guns, ammo);
    }

    [Fact]
    public void Bought_rounds_go_under_the_ammunitions_key_and_rounds_an_old_save_kept_under_the_guns_name_are_kept()
    {
        using var w = new TestWorld();
        // What the earlier game stored: the reserve read under the ammunition, one purchase under the gun.
        GameKeys.Ammo("9mm").Set(40);
        GameKeys.Ammo("Sidearm").Set(24);
        GameKeys.LastGunName.Set("Sidearm");
        var (guns, ammo) = Fixture();
        w.StepSeconds(0.8f);
        Assert.Equal("Sidearm", guns.currentWeapon!.weaponName);
        Assert.Equal(64, ammo.GetAmmo(7)!.Count);
        Assert.Equal(64, GameKeys.Ammo("9mm").Get());
        Assert.False(GameKeys.Ammo("Sidearm").Exists);

        GameKeys.Cash.Set(100);
        guns.BuyBullets();
        Assert.Equal(0, GameKeys.Cash.Get());
        Assert.Equal(88, GameKeys.Ammo("9mm").Get());
        Assert.Equal(88, ammo.GetAmmo(7)!.Count);
        Assert.False(GameKeys.Ammo("Sidearm").Exists);

        // A second binding of the same hand (a change of hero) reuses the copy it made.
        guns.SwapPlayerInit();
        Assert.Single(guns.parent!.Children, c => c.GameObject.Name == "Sidearm Holder");

        w.Restart();
        var (_, again) = Fixture();
        w.StepSeconds(0.8f);
        Assert.Equal(88, again.GetAmmo(7)!.Count);
    }
}
