/*
 * Checks what happens to a reward number left in GameKeys.Reward once the scene runs: the frames
 * stepped by TestWorld consume the key, credit a balance and refresh its label. The first test
 * runs the same writes in the main menu and in the world, so both must agree on the amounts. The
 * second checks that the player is given no way to earn such a reward.
 */
using Content.Scenes;
using Game.Tests.heroes;

namespace Game.Tests.shell;

[Collection("Runtime")]
public sealed class StoreRewardTests
{
    /// <summary>Each write of the key pays once, in the world through the store and in the main menu through its balances.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pending_advert_grant_pays_once_per_write_and_clears_the_key(bool menu)
    {
        using var w = new TestWorld();
        GameKeys.Cash.Set(10);
        w.Load(menu ? MainMenuScene.Name : PowersWorld.Scene);
        w.Step(2);
        Text Label(bool gem) => menu ? (gem ? MainMenuManager.instance!.GemText : MainMenuManager.instance!.MoneyText)[0] : (gem ? StoreMenu.StaticGemText : StoreMenu.StaticMoneyText)[0];

        GameKeys.Reward.Set(1);
        w.Step(3);
        Assert.Equal(5010, GameKeys.Cash.Get());
        Assert.Equal("5010", Label(gem: false).Value);
        Assert.Equal(0, GameKeys.Reward.Get());

        GameKeys.Reward.Set(2);
        w.Step(3);
        Assert.Equal(1, GameKeys.Gem.Get());
        Assert.Equal("1", Label(gem: true).Value);
        Assert.Equal(5010, GameKeys.Cash.Get());

        // A repeat of an earlier number must pay again: 5010 + 5000 = 10010, this time within one
        // step.
        GameKeys.Reward.Set(1);
        w.Step();
        Assert.Equal(10010, GameKeys.Cash.Get());
        // The hub's value is left to the hub.
        GameKeys.Reward.Set(3);
        w.Step();
        // Neither scene pays for a 3; the world resets it, the menu keeps it.
        Assert.Equal(menu ? 3 : 0, GameKeys.Reward.Get());
        Assert.Equal(10010, GameKeys.Cash.Get());
    }

    [Fact]
    public void The_advert_offers_are_hidden_and_the_level_clear_offers_no_double_reward()
    {
        using var g = new GunWorld();
        g.Open();
        var free = g.Store().GemMsg!.Transform.Parent!.Find("Free Cash Button")!;
        Assert.False(free.GameObject.ActiveSelf);
        // Goes past the hidden button: even a direct call must leave the cash at 0.
        g.Store().ShowRewardAd(1);
        g.W.Step();
        Assert.Equal(0, GameKeys.Cash.Get());
        Assert.False(g.Hub.reward2xButn!.ActiveSelf);
    }
}
