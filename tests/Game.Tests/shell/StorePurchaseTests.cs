/*
 * Drives the store screen in a GunWorld and checks balances, ownership keys, visible buttons and
 * what ends up equipped. The tests seed keys first, open the store on a good or tab, then press a
 * button or call the store directly. Keys, the active hero and the store's selections are static
 * or belong to the scene, so the order of seeding, opening and pressing decides what the store
 * acts on.
 */
using Game.Tests.heroes;

namespace Game.Tests.shell;

[Collection("Runtime")]
public sealed class StorePurchaseTests
{
    /// <summary>
    /// OneShort changes only the balance and Owned only the ownership key.
    /// </summary>
    public enum Case { Enough, OneShort, Owned }

    /// <summary>
    /// Pairs each of the six goods with each of the three cases, 18 rows in all, so guns, cars and
    /// costumes go through the same checks.
    /// </summary>
    public static TheoryData<StoreGood, Case> Purchases()
    {
        var data = new TheoryData<StoreGood, Case>();
        foreach (var good in new[] { StoreWorld.Revolver, StoreWorld.MiniGun, StoreWorld.Hatch, StoreWorld.Interceptor, StoreWorld.Midnight, StoreWorld.Arctic })
            foreach (var c in Enum.GetValues<Case>())
                data.Add(good, c);
        return data;
    }

    /// <summary>
    /// A balance of exactly the price buys and leaves 0; one short is refused with its message; an owned good is
    /// never charged again. The other currency is never touched, and every label of the balance shows it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Purchases))]
    public void Buying_through_the_store_screen(StoreGood good, Case c)
    {
        // An owned good also starts with its full price, so a wrong second charge could go through
        // and would show.
        int start = c == Case.OneShort ? good.Price - 1 : good.Price;
        using var g = new GunWorld(() =>
        {
            good.Balance.Set(start);
            // A marker amount in the currency the good does not use; it must still be 7 at the
            // end.
            good.OtherBalance.Set(7);
            if (c == Case.Owned) good.Key.Set(1);
        });
        g.Show(good);
        Assert.Equal(c == Case.Owned, GunWorld.Shown(good.EquipButton));
        Assert.Equal(c != Case.Owned, GunWorld.Shown(good.BuyButton));
        if (c == Case.Owned)
        {
            // The buy button is hidden but still reachable: it must not charge.
            (good.Kind switch { StoreKind.Gun => (Action)g.Store().BuyWeapon, StoreKind.Car => g.Store().BuyCar, _ => g.Store().BuyCostume })();
            g.W.Step();
        }
        else g.W.Click(good.BuyButton);

        bool bought = c == Case.Enough;
        Assert.Equal(bought ? 0 : start, good.Balance.Get());
        Assert.Equal(7, good.OtherBalance.Get());
        // The key is 1 both for a good just bought and for one owned before. Only the refused
        // purchase leaves it at 0.
        Assert.Equal(c == Case.OneShort ? 0 : 1, good.Key.Get());
        Assert.Equal(c != Case.OneShort, GunWorld.Shown(good.EquipButton));
        Assert.Equal(c == Case.OneShort, GunWorld.Shown(good.BuyButton));
        var message = good.InGem ? "Not Enough Gems Message" : "Not Enough Cash Message";
        Assert.Equal(c == Case.OneShort, GunWorld.Shown(message));
        var labels = good.InGem ? StoreMenu.StaticGemText : StoreMenu.StaticMoneyText;
        // Assert.All passes on an empty array, so the number of labels is checked first.
        Assert.True(labels.Length >= 2);
        Assert.All(labels, l => Assert.Equal(good.Balance.Get().ToString(System.Globalization.CultureInfo.InvariantCulture), l.Value));
        if (!bought) return;

        // A purchase equips at once.
        switch (good.Kind)
        {
            case StoreKind.Gun:
                Assert.Equal(good.Id, GameKeys.LastGunID.Get());
                // Gun ids start at 1 but openWeapons holds indexes from 0, so gun 1 appears there
                // as 0.
                Assert.Contains(good.Id - 1, g.Guns.openWeapons);
                break;
            case StoreKind.Car:
                Assert.Equal(good.Id, GameKeys.LastCarId.Get());
                Assert.True(g.Hero.GetComponent<SpawnCar>()!.carLists.Single(x => x.CarId == good.Id).TickImage!.ActiveSelf);
                break;
            default:
                Assert.Equal(good.Id, GameKeys.LastCostumeId.Get());
                Assert.Equal(good.Name, g.Worn());
                break;
        }
    }

    [Fact]
    public void A_car_bought_while_hero_2_is_active_is_both_heroes_and_both_garages_offer_to_equip_it()
    {
        using var g = new GunWorld(() => GameKeys.Cash.Set(2000));
        SwapPlayer.instance!.SwaptoAngie();
        // Lets the swap to hero 2 take effect before the store opens, since the garage panel shown
        // depends on the active hero.
        g.W.Step(2);
        g.Open();
        g.W.Click("Garage Tab Button");
        Assert.True(GunWorld.Shown("Hero2 Garage Panel"));
        Assert.False(GunWorld.Shown("Hero1 Garage Panel"));
        g.W.Click("Hero2 Car Item City Hatch");
        g.W.Click("Hero2 Car Buy Button");

        // The 2000 seeded is exactly the price, so one purchase leaves 0 and opens the car in both
        // garages without a second charge.
        Assert.Equal(0, GameKeys.Cash.Get());
        Assert.Equal(1, GameKeys.Car(0).Get());
        var swap = SwapPlayer.instance!;
        Assert.True(swap.Smasher!.GetComponent<SpawnCar>()!.carLists.Single(c => c.CarId == 0).IsCarOpen);
        Assert.True(swap.WebBoy!.GetComponent<SpawnCar>()!.carLists.Single(c => c.CarId == 0).IsCarOpen);
        var store = g.Store();
        Assert.True(store.EquipweaponButnCar!.ActiveSelf && store.EquipweaponButnCarAngiee!.ActiveSelf);
        Assert.False(store.BuyweaponButnCar!.ActiveSelf || store.BuyweaponButnCarAngiee!.ActiveSelf);
        // Hero 2's own hauler has no entry in hero 1's garage.
        g.W.Click("Hero2 Car Item Heavy Hauler");
        // The hauler is found in hero 2's garage, while the matching search for the other hero
        // finds nothing and leaves its selection null.
        Assert.NotNull(store.SelectedCar);
        Assert.Null(store.SelectedCar2);
    }

    /// <summary>
    /// Neither 0 nor 99 is a weapon's id. Opening the store falls back to weapon 1, and pressing
    /// Equip then replaces the bad stored id with 1.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(99)]
    public void A_last_gun_id_that_names_no_weapon_shows_the_first_and_equip_and_buy_act_on_something(int stored)
    {
        using var g = new GunWorld();
        GameKeys.LastGunID.Set(stored);
        g.Open();
        var store = g.Store();
        Assert.Equal(1, store.SelectedWeapon!.WeaponID);
        Assert.True(GunWorld.Shown("Guns Equip Button"));
        g.W.Click("Guns Equip Button");
        Assert.Equal(1, GameKeys.LastGunID.Get());

        // Nothing selected at all: both buttons go and the calls do nothing.
        store.SelectGun(stored);
        Assert.Null(store.SelectedWeapon);
        Assert.False(GunWorld.Shown("Guns Equip Button") || GunWorld.Shown("Guns Buy Button"));
        // Enough money for a purchase to go through, so an unchanged balance shows that the call
        // stopped for lack of a selection.
        GameKeys.Cash.Set(100000);
        store.BuyWeapon();
        store.EquipWeapon();
        Assert.Equal(100000, GameKeys.Cash.Get());
        Assert.Equal(1, GameKeys.LastGunID.Get());
    }

    [Fact]
    public void The_stored_last_car_of_a_first_start_names_a_car()
    {
        using var g = new GunWorld();
        // Car ids start at 0, unlike gun ids, so the default of 0 already names a real car.
        Assert.Equal(0, GameKeys.LastCarId.Get());
        var store = g.Store();
        Assert.Equal(0, store.SelectedCar!.CarId);
        Assert.True(store.BuyweaponButnCar!.ActiveSelf);
        // Not owned: nothing is equipped, and equipping it anyway gives nothing away.
        store.EquipCar();
        // Equipping a car that is not owned must leave the garage without a car to call and the
        // call button hidden.
        Assert.Null(g.Hero.GetComponent<SpawnCar>()!.Car);
        Assert.False(g.Hub.CarCallButton!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Equipping_another_car_takes_the_called_car_and_its_offer_away_unless_the_hero_is_in_a_vehicle(bool inVehicle)
    {
        using var g = new GunWorld(() =>
        {
            GameKeys.Car(0).Set(1);
            GameKeys.Car(1).Set(1);
        });
        var garage = g.Hero.GetComponent<SpawnCar>()!;
        var hub = g.Hub;
        var car = new GameObject("Called Car");
        car.AddComponent<Pim_Hud>();
        var enter = new GameObject("Enter", car.Transform).AddComponent<Ketra_EnterExitVehicle>();
        // Stands in for calling a car: the garage now holds this object as the one it brought out.
        garage.InstantiatedCar = car;
        g.W.Step();
        // The hero stands in its enter trigger: the hub offers this car.
        hub.vehicle = enter;
        hub.CarEnterButton!.SetActive(true);
        hub.invehcle = inVehicle;

        // Copies the Hatch entry with another name and id, so the store opens on the second car
        // while car 0 is also owned.
        g.Show(StoreWorld.Hatch with { Name = "Street Coupe", Id = 1 });
        g.W.Click("Hero1 Car Equip Button");
        g.W.Step();

        // The garage lets go of the old car in both cases. Only on foot is the car also destroyed
        // and the hub's offer withdrawn, because in a vehicle the hero would lose the car being
        // driven.
        Assert.Null(garage.InstantiatedCar);
        Assert.Equal(1, GameKeys.LastCarId.Get());
        Assert.True(hub.CarCallButton!.ActiveSelf);
        Assert.Same(garage.carLists.Single(c => c.CarId == 1).CarPrefab, garage.Car);
        if (inVehicle)
        {
            Assert.True(car != null);
            Assert.Same(enter, hub.vehicle);
        }
        else
        {
            // The variable still holds its reference; comparing with null is true because the
            // object has been destroyed.
            Assert.True(car == null);
            Assert.Null(hub.vehicle);
            Assert.False(hub.CarEnterButton.ActiveSelf);
        }
    }

    /// <summary>
    /// Plain int addition would wrap in the first two rows, turning a gain into a huge debt or a
    /// debt into a fortune, so the sum stops at the limit. The third row shows that a negative
    /// balance is allowed and adds normally: -50 plus 80 is 30.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 10, 5000, int.MaxValue)]
    [InlineData(int.MinValue + 5, -100, int.MinValue)]
    [InlineData(-50, 80, 30)]
    public void Balances_stop_at_the_ends_of_the_range(int start, int add, int expected)
    {
        using var g = new GunWorld(() =>
        {
            GameKeys.Cash.Set(start);
            GameKeys.Gem.Set(start);
        });
        StoreMenu.changeMoney(add);
        StoreMenu.changeGem(add);
        Assert.Equal(expected, GameKeys.Cash.Get());
        Assert.Equal(expected, GameKeys.Gem.Get());
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), StoreMenu.StaticMoneyText[0].Value);
    }
}
