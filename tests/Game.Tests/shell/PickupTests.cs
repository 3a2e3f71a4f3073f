/*
 * Checks what cash and ammunition pick-ups do to the hero's money and rounds, in a GunWorld that
 * supplies the hero and the hub. Collecting removes the pick-up and puts an AddMoney pop-up under
 * a HUD tab; cash is paid only when that pop-up ends, so the tests step past Pickups.PopUpSeconds
 * before they read the totals.
 */
using Content.Store;
using Content.Weapons;
using Game.Tests.heroes;
using ThirdPerson;

namespace Game.Tests.shell;

[Collection("Runtime")]
public sealed class PickupTests
{
    /// <summary>The pop-ups showing under a HUD tab.</summary>
    static List<AddMoney> PopUps(Transform tab) => tab.GetComponentsInChildren<AddMoney>().ToList();

    [Fact]
    public void Walking_into_cash_shows_its_pop_up_pays_when_the_pop_up_ends_and_the_pick_up_is_gone()
    {
        using var g = new GunWorld(() => GameKeys.Cash.Set(40));
        Assert.NotNull(GameObject.Find("Cash Pickup 1"));
        g.W.Do("axis", "Vertical", "1");
        // Forward is held until the pick-up vanishes, for 4 seconds at the most, and then let go
        // so that the hero walks no further.
        Assert.True(g.W.RunUntil(() => GameObject.Find("Cash Pickup 1") == null, 4f));
        g.W.Do("axis", "Vertical", "0");
        g.W.Step();
        var pop = Assert.Single(PopUps(g.Hub.MoneyTab!));
        // Matched to the letter: the green text has a blank before its plus, the red one in the
        // next test has none before its minus.
        Assert.Equal("<color=green> +500", pop.thisText!.Value);
        // Still 40 while the pop-up shows; 40 + 500 makes 540 once it has ended.
        Assert.Equal(40, GameKeys.Cash.Get());

        g.W.StepSeconds(Pickups.PopUpSeconds + 0.1f);
        Assert.Equal(540, GameKeys.Cash.Get());
        Assert.Equal("540", StoreMenu.StaticMoneyText[0].Value);
        Assert.Empty(PopUps(g.Hub.MoneyTab!));
    }

    [Fact]
    public void Cash_that_takes_away_shows_red_and_subtracts()
    {
        using var g = new GunWorld(() => GameKeys.Cash.Set(100));
        // Placed on the hero, so it is collected within three steps without walking; 100 - 50
        // leaves 50.
        Pickups.Place(PickupKind.Cash, null, "Fine", g.Hero.Transform.Position, -50);
        g.W.Step(3);
        Assert.Equal("<color=red>-50", Assert.Single(PopUps(g.Hub.MoneyTab!)).thisText!.Value);
        g.W.StepSeconds(Pickups.PopUpSeconds + 0.1f);
        Assert.Equal(50, GameKeys.Cash.Get());
        Assert.Null(GameObject.Find("Fine"));
    }

    /// <summary>
    /// Ammunition gives every type its rounds, the ten-shot types ten; the text says what the gun in hand gets,
    /// from the same set: the shotgun's type (2) is a ten-shot one, the revolver's (1) is not.
    /// </summary>
    [Theory]
    [InlineData("Punch", "0")]
    [InlineData("Revolver", "+30")]
    [InlineData("Shotgun", "+10")]
    [InlineData("RPG", "+10")]
    public void Ammunition_fills_every_type_and_says_what_the_gun_in_hand_gets(string inHand, string text)
    {
        using var g = new GunWorld(() => GunWorld.Own(inHand));
        g.Equip(inHand);
        var ammo = g.Hero.GetComponent<AmmoManager>()!;
        // The numbers are copied out by AmmoId, because the same list is read again after the
        // pick-up.
        var before = ammo.AmmoList.ToDictionary(a => a.AmmoId, a => a.Count);
        Pickups.Place(PickupKind.Ammo, null, "Crate", g.Hero.Transform.Position, 30);
        g.W.Step(3);
        Assert.Equal(text, Assert.Single(PopUps(g.Hub.BulletTab!)).thisText!.Value);
        g.W.StepSeconds(Pickups.PopUpSeconds + 0.1f);
        Assert.Empty(PopUps(g.Hub.BulletTab!));
        // Without this check a short or empty list would let the loop below pass.
        Assert.Equal(AddMoney.AmmoTypes, ammo.AmmoList.Count);
        foreach (var a in ammo.AmmoList)
            Assert.Equal(before[a.AmmoId] + (WeaponCatalog.TenShotAmmoIds.Contains(a.AmmoId) ? 10 : 30), a.Count);
    }

    [Theory]
    [InlineData("Player", false, false)]
    [InlineData("Untagged", true, false)]
    [InlineData("Player", true, true)]
    public void Only_a_body_tagged_and_marked_as_the_hero_collects(string tag, bool marker, bool collects)
    {
        using var g = new GunWorld();
        // Set 30 units away from the hero, so that he does not take the bait himself.
        var at = g.Hero.Transform.Position + new Vector3(30f, 0f, 0f);
        Pickups.Place(PickupKind.Cash, null, "Bait", at, 100);
        var other = new GameObject("Other") { Tag = tag };
        // The capsule is 1.8 high, so a centre at 0.9 puts its foot level with the bait; with
        // gravity off it stays there.
        other.Transform.Position = at + new Vector3(0f, 0.9f, 0f);
        var body = other.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var c = other.AddComponent<CapsuleCollider>();
        c.Radius = 0.3f;
        c.Height = 1.8f;
        // The tag and RealPlayer are both required: the first two rows lack one each and must
        // leave the bait lying.
        if (marker) other.AddComponent<RealPlayer>();
        g.W.Step(10);
        Assert.Equal(collects, GameObject.Find("Bait") == null);
        Assert.Equal(collects ? 1 : 0, PopUps(g.Hub.MoneyTab!).Count);
    }
}
