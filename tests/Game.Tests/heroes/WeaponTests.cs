/*
 * Drives the WeaponController through GunWorld: switching, equipping, buying, mission guns and the
 * change of hero. Putting a weapon in hand takes time, so a test steps the world, typically 0.6
 * seconds after a switch, before it looks at the result. A change has to agree in several places:
 * the controller's current weapon, the hero's ShooterManager or MeleeManager, the HUD, and the
 * GameKeys that survive a restart. The controller addresses weapons by their position in
 * weaponsList, which is one less than their WeaponID.
 */
using Content.Weapons;
using Packages.Joystick;
using ThirdPerson;

namespace Game.Tests.heroes;

[Collection("Runtime")]
public sealed class WeaponTests
{
    /// <summary>
    /// A record holds its weapon in one of two fields of different types, so the first is cast to
    /// Component to let the second stand in for it. The parent is the holder, the object that is
    /// shown or hidden with the weapon; a record with neither field filled gives null.
    /// </summary>
    static GameObject? HolderOf(WeaponController.WeaponsList w)
        => ((Component?)w.shooterWeapon ?? w.meleeWeapon)?.Transform.Parent?.GameObject;

    [Fact]
    public void A_first_start_holds_bare_hands_and_the_switch_cycles_the_owned_weapons_in_order_and_wraps()
    {
        using var g = new GunWorld();
        var guns = g.Guns;
        Assert.Equal(WeaponController.BareHands, GameKeys.LastGunName.Get());
        Assert.Equal(WeaponController.BareHands, guns.currentWeapon!.weaponName);
        // These are positions in weaponsList, in the order the switch visits them: bare hands
        // first, then the starter gun.
        Assert.Equal([0, WeaponCatalog.StarterGunIndex], guns.openWeapons);
        Assert.True(WeaponCatalog.All.Length >= 21);
        Assert.Equal(23, g.Hero.GetComponent<AmmoManager>()!.AmmoList.Count);

        // The switch button: the pistol, with its readout, aim, reload and the bullet on the fire button.
        g.W.Click("Weapon Switch Button");
        g.W.StepSeconds(0.6f);
        var pistol = g.Record("Pistol");
        Assert.Same(pistol, guns.currentWeapon);
        Assert.Same(pistol.shooterWeapon, g.Shooter.RWeapon);
        Assert.True(HolderOf(pistol)!.ActiveSelf);
        Assert.Same(g.Hero.Transform, pistol.shooterWeapon!.Transform.Root);
        // The readout is loaded rounds, then reserve: 12 in the clip and 60 besides.
        Assert.Equal("12/60", guns.display!.Value);
        Assert.True(GunWorld.Shown("Weapon Aim Button") && GunWorld.Shown("Reload Button") && GunWorld.Shown("Buy Bullets Button"));
        Assert.Same(guns.bullet, guns.shootImage[0].Sprite);
        g.W.Step();
        Assert.Equal("Shoot", g.W.Find("Attack Button").GetComponent<OnScreenButton>()!.InputName);
        Assert.Equal("Pistol", GameKeys.LastGunName.Get());

        // Its key wraps round to bare hands: nothing in hand, nothing to aim or reload.
        g.Key("P");
        // Only two weapons are owned, so the second switch runs past the end of the cycle and
        // lands on position 0 again.
        g.W.StepSeconds(0.6f);
        Assert.Equal(WeaponController.BareHands, guns.currentWeapon.weaponName);
        Assert.Null(g.Shooter.RWeapon);
        Assert.False(HolderOf(pistol)!.ActiveSelf);
        Assert.Equal("", guns.display.Value);
        Assert.False(GunWorld.Shown("Weapon Aim Button") || GunWorld.Shown("Reload Button"));
        Assert.Same(guns.punch, guns.shootImage[0].Sprite);

        // During a rampage run the switch does nothing.
        g.Hub.InRampageMission = true;
        g.Key("P");
        // The wait is as long as for the switches above, so a switch that had started would show
        // by now.
        g.W.StepSeconds(0.6f);
        Assert.Equal(WeaponController.BareHands, guns.currentWeapon.weaponName);
    }

    [Fact]
    public void Equipping_takes_only_owned_weapons_and_gives_each_kind_its_hand_and_readout()
    {
        using var g = new GunWorld();
        var guns = g.Guns;
        g.Equip("Pistol");
        // name, owned, what the readout shows after equipping (null: the pistol stays in hand).
        (string name, bool owned, string? readout)[] table =
        [
            ("Katana", false, null),
            ("Katana", true, ""),
            ("Revolver", true, "6/36"),
            ("Mini gun", true, "100/∞"),     // id 10: never runs dry
            ("Plasma Rifle", true, "40/∞"),  // id 18 as well
        ];
        // The order of the rows matters: the Katana is refused first and accepted once owned, and
        // ownership given in one row lasts for those after it.
        foreach (var (name, owned, readout) in table)
        {
            // Each row starts from the pistol, so a refused weapon has something to leave in hand
            // and a melee weapon has a gun to displace.
            g.Equip("Pistol");
            if (owned) GunWorld.Own(name);
            g.Equip(name);
            var w = g.Record(name);
            if (readout is null)
            {
                Assert.Equal("Pistol", guns.currentWeapon!.weaponName);
                Assert.False(HolderOf(w)!.ActiveSelf);
                continue;
            }
            Assert.Same(w, guns.currentWeapon);
            Assert.True(HolderOf(w)!.ActiveSelf, name);
            Assert.Equal(readout, guns.display!.Value);
            var melee = g.Hero.GetComponent<MeleeManager>()!;
            if (w.isMeleeWeapon)
            {
                Assert.Same(w.meleeWeapon, melee.RightWeapon);
                Assert.Null(g.Shooter.RWeapon);
                Assert.False(GunWorld.Shown("Weapon Aim Button"));
            }
            else
            {
                Assert.Null(melee.RightWeapon);
                Assert.Same(w.shooterWeapon, g.Shooter.RWeapon);
                // The expected flag comes from the table's text: "40/∞" must be an unlimited gun
                // without a buy button, "6/36" a limited one with it.
                bool unlimited = readout.EndsWith('∞');
                Assert.Equal(unlimited, w.shooterWeapon!.IsInfinityAmmo);
                // Nothing to buy for a gun that never runs dry.
                Assert.Equal(!unlimited, GunWorld.Shown("Buy Bullets Button"));
            }
        }
    }

    [Fact]
    public void A_second_quick_switch_stops_the_first_so_it_never_finishes_over_it()
    {
        using var g = new GunWorld();
        var guns = g.Guns;
        guns.SwitchWeapon(); // toward the pistol
        // Half of the 0.6 seconds the other tests allow for a switch, so the first one is still
        // under way when the second is called.
        g.W.StepSeconds(0.3f);
        guns.SwitchWeapon(); // and back to bare hands before the pistol is in hand
        g.W.StepSeconds(0.3f);
        // The pistol's routine would have finished by now and shown it with its aim button.
        Assert.False(HolderOf(g.Record("Pistol"))!.ActiveSelf);
        Assert.False(GunWorld.Shown("Weapon Aim Button"));
        // Until here the second switch has had only 0.3 seconds; this completes its own 0.6 before
        // its result is read.
        g.W.StepSeconds(0.3f);
        Assert.Equal(WeaponController.BareHands, guns.currentWeapon!.weaponName);
        Assert.Null(g.Shooter.RWeapon);
        Assert.Equal(WeaponController.BareHands, GameKeys.LastGunName.Get());
    }

    [Fact]
    public void A_last_gun_name_that_names_no_weapon_falls_back_to_bare_hands()
    {
        using var g = new GunWorld(() => GameKeys.LastGunName.Set("Water Pistol"));
        Assert.Equal(WeaponController.BareHands, g.Guns.currentWeapon!.weaponName);
        // The stored name is replaced too, so the unknown one does not come back at the next
        // start.
        Assert.Equal(WeaponController.BareHands, GameKeys.LastGunName.Get());
    }

    [Fact]
    public void Purchases_take_exactly_their_price_and_refuse_hands_melee_and_a_short_balance()
    {
        using var g = new GunWorld();
        var guns = g.Guns;
        var pistol = g.Record("Pistol");

        // Bare hands and a melee weapon have no ammunition to buy: nothing is charged.
        GameKeys.Cash.Set(10000);
        // BuyBullets works on the weapon in hand and BuyBulletsGunShop on the record passed to it,
        // so melee is tried through both. One balance check afterwards covers all three calls.
        guns.BuyBullets();
        GunWorld.Own("Katana");
        g.Equip("Katana");
        guns.BuyBullets();
        guns.BuyBulletsGunShop(g.Record("Katana"));
        Assert.Equal(10000, GameKeys.Cash.Get());

        g.Equip("Pistol");
        int reserve = g.Shooter.TotalAmmo;
        // One below the price is the highest balance that must still be refused; the exact price,
        // tried next, is the lowest that must be accepted.
        GameKeys.Cash.Set(pistol.bulletsFromOutsidePrice - 1);
        guns.BuyBullets();
        Assert.Equal(pistol.bulletsFromOutsidePrice - 1, GameKeys.Cash.Get());

        // Exactly the price buys and leaves nothing; the rounds are stored and in hand at once.
        GameKeys.Cash.Set(pistol.bulletsFromOutsidePrice);
        g.W.Click("Buy Bullets Button");
        Assert.Equal(0, GameKeys.Cash.Get());
        Assert.Equal("0", g.W.Find("Cash Text").GetComponent<Text>()!.Value);
        // The stored count starts from the 60 of the first reserve and not from zero, so a
        // purchase adds to what the player already had.
        Assert.Equal(60 + pistol.bulletsFromOutside, GameKeys.Ammo("Pistol").Get());
        Assert.Equal(reserve + pistol.bulletsFromOutside, g.Shooter.TotalAmmo);
        Assert.NotNull(GameObject.Find("Earn Cash Text(Clone)"));

        // The gun shop has its own price and amount, bulletPrice and perBuyBullets, and its rounds
        // come on top of the purchase before.
        GameKeys.Cash.Set(pistol.bulletPrice);
        guns.BuyBulletsGunShop(pistol);
        Assert.Equal(0, GameKeys.Cash.Get());
        Assert.Equal(60 + pistol.bulletsFromOutside + pistol.perBuyBullets, GameKeys.Ammo("Pistol").Get());

        // A bought weapon is owned and joins the switch's cycle.
        var bat = g.Record("Baseball Bat");
        // BuyWeapon takes no argument and buys SelectedWeapon, so that has to be set first.
        guns.SelectedWeapon = bat;
        GameKeys.Cash.Set(bat.price - 1);
        guns.BuyWeapon();
        // The weapon's key is its ownership: 0 after the refusal, 1 once it is paid for.
        Assert.Equal(0, GameKeys.Weapon(bat.weaponName).Get());
        GameKeys.Cash.Set(bat.price);
        guns.BuyWeapon();
        Assert.Equal(0, GameKeys.Cash.Get());
        Assert.Equal(1, GameKeys.Weapon(bat.weaponName).Get());
        // IDs count from one and openWeapons holds positions from zero, so a weapon with ID 5
        // would appear as 4.
        Assert.Contains(bat.WeaponID - 1, guns.openWeapons);
    }

    [Fact]
    public void Bought_rounds_are_still_there_after_a_restart_and_fired_ones_come_back()
    {
        using var g = new GunWorld();
        g.Equip("Pistol");
        var pistol = g.Record("Pistol");
        for (int i = 0; i < 3; i++)
        {
            g.Shooter.Shoot(g.Hero.Transform.Position + new Vector3(0f, 1f, 30f));
            g.W.StepSeconds(0.3f);
        }
        // Three shots from a full clip of 12 leave 9. Nothing is reloaded, so the reserve is still
        // whole when the rounds are bought.
        Assert.Equal(9, pistol.shooterWeapon!.Ammo);
        GameKeys.Cash.Set(pistol.bulletsFromOutsidePrice);
        g.Guns.BuyBullets();

        g.Restart();
        // The pistol is in hand again, with the loaded rounds first seen and the stored reserve with the purchase.
        Assert.Equal("Pistol", g.Guns.currentWeapon!.weaponName);
        // The 9 rounds left in the clip are not carried over; the gun starts with 12 again.
        Assert.Equal(12, g.Record("Pistol").shooterWeapon!.Ammo);
        Assert.Equal(60 + pistol.bulletsFromOutside, g.Shooter.TotalAmmo);
    }

    [Fact]
    public void A_mission_gun_never_runs_dry_and_hands_back_the_players_own_gun_able_to_reload()
    {
        using var g = new GunWorld();
        g.Equip("Pistol");
        var guns = g.Guns;
        // (mission gun, owned, unlimited afterwards)
        (string name, bool owned, bool keeps)[] table = [("Mini gun", false, false), ("Mini gun", true, true), ("LMG", true, false)];
        // Ownership lasts from row to row, so the Mini gun must be tried unowned before it is
        // tried owned.
        foreach (var (name, owned, keeps) in table)
        {
            if (owned) GunWorld.Own(name);
            int index = guns.weaponsList.IndexOf(g.Record(name));
            // Takes the position in weaponsList, not the WeaponID, and works for a gun the player
            // does not own.
            guns.equipWeaponInMission(index);
            g.W.StepSeconds(0.6f);
            var gun = g.Record(name).shooterWeapon!;
            Assert.Same(gun, g.Shooter.RWeapon);
            Assert.True(gun.IsInfinityAmmo);
            Assert.False(gun.ReloadEnabled);
            Assert.EndsWith("/∞", guns.display!.Value);

            guns.UnequipWeaponInMission(index);
            g.W.StepSeconds(0.8f);
            Assert.True(gun.ReloadEnabled);
            // The Mini gun is unlimited by itself, so once owned it stays so, while the LMG was
            // unlimited only for the mission and must lose it. An unowned gun loses it in either
            // case.
            Assert.Equal(keeps, gun.IsInfinityAmmo);
            // An owned mission gun stays in hand; an unowned one gives way to the pistol held
            // before.
            Assert.Equal(owned ? name : "Pistol", guns.currentWeapon!.weaponName);
            // Puts the pistol back for the next row, which would otherwise start with the mission
            // gun in hand.
            g.Equip("Pistol");
        }
    }

    [Fact]
    public void After_a_hero_swap_the_weapons_are_in_the_new_heros_hand()
    {
        using var g = new GunWorld();
        g.Equip("Pistol");
        var swap = SwapPlayer.instance!;
        swap.SwaptoAngie();
        // The hero changes at once, but the weapons need this time to be bound to the new hand.
        g.W.StepSeconds(0.8f);
        var hero2 = swap.Smasher!;
        var pistol = g.Record("Pistol");
        Assert.Same(hero2.Transform, g.Guns.parent!.Root);
        Assert.Same(hero2.GetComponent<ShooterManager>(), g.Guns.shooterManager);
        // The Root shows that the pistol really hangs under hero 2; the record alone could still
        // point at a gun on hero 1.
        Assert.Same(hero2.Transform, pistol.shooterWeapon!.Transform.Root);
        Assert.Same(pistol.shooterWeapon, hero2.GetComponent<ShooterManager>()!.RWeapon);
        // ActiveInHierarchy is needed here: ActiveSelf would also be true for a holder left under
        // the hero who was put away.
        Assert.True(HolderOf(pistol)!.ActiveInHierarchy);
        // Binding the weapons to a second hero must neither lose an owned weapon nor list one
        // twice.
        Assert.Equal([0, WeaponCatalog.StarterGunIndex], g.Guns.openWeapons);
    }
}
