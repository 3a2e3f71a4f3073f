/*
 * Plays the costume shop through a GunWorld and checks what is owned, shown and worn. Costumes are
 * reached by index in costumeLists and by id in GameKeys, with 0 as the classic suit owned from
 * the start. The tests seed keys in the GunWorld callback, show a costume, press the store's
 * buttons, then compare the worn name, the chest colour and the saved ids.
 */
using Content.Store;
using Game.Tests.heroes;

namespace Game.Tests.shell;

[Collection("Runtime")]
public sealed class CostumeTests
{
    [Fact]
    public void A_first_start_owns_costume_0_alone_and_a_lookup_of_no_costume_hides_every_shop_model_and_frame()
    {
        using var g = new GunWorld();
        var list = g.Costumes();
        Assert.Equal(1, GameKeys.Costume(0).Get());
        Assert.Equal([true, false, false, false, false], list.costumeLists.Select(c => c.IsCostumeOpen));
        Assert.Equal("Classic", g.Worn());

        g.Show(StoreWorld.Arctic);
        // Proves a model and frame are visible first; otherwise the lookup of 99 below could pass
        // without hiding anything.
        Assert.True(list.costumeLists[3].CostumeMeshOnly!.ActiveSelf && list.costumeLists[3].SelectionImage!.ActiveSelf);
        Assert.Null(list.getCostume(99));
        Assert.All(list.costumeLists, c => Assert.False(c.CostumeMeshOnly!.ActiveSelf || c.SelectionImage!.ActiveSelf));
    }

    [Fact]
    public void A_costume_the_store_finds_none_of_can_be_neither_bought_nor_equipped()
    {
        // The balance is well above the 30 gems that buy the Iron Plate below, so a refusal here
        // comes from the unknown id 42 and not from the price.
        using var g = new GunWorld(() => GameKeys.Gem.Set(100));
        g.Show(StoreWorld.Arctic);
        var store = g.Store();
        store.SelectCostume(42);
        Assert.Null(store.SelectedCostume);
        Assert.False(GunWorld.Shown("Costume Equip Button") || GunWorld.Shown("Costume Buy Button"));
        store.BuyCostume();
        store.EquipCostume();
        Assert.Equal(100, GameKeys.Gem.Get());
        Assert.Equal(0, GameKeys.LastCostumeId.Get());
        Assert.Equal("Classic", g.Worn());
    }

    [Fact]
    public void The_costume_equipped_in_the_store_recolours_the_suit_and_is_worn_again_after_a_restart_and_the_classic_suit_comes_back()
    {
        using var g = new GunWorld(() => GameKeys.Gem.Set(30));
        var chest = g.Hero.GetComponentsInChildren<MeshRenderer>(true).First(r => r.GameObject.Name == "Chest Box");
        // Read before the purchase, as the reference the classic suit must return to at the end,
        // even after a restart.
        var own = chest.SharedMaterial!.Color;
        g.Show(StoreWorld.IronPlate);
        g.W.Click("Costume Buy Button");
        var iron = CostumeCatalog.All[4];
        Assert.Equal("Iron Plate", g.Worn());
        Assert.Equal(iron.Top, chest.SharedMaterial!.Color);
        Assert.True(g.Hero.GetComponentsInChildren<Transform>(true).First(t => t.GameObject.Name == "Costume Iron Plate Crest").GameObject.ActiveInHierarchy);
        // Put away (as a swap does) and back: still in the costume.
        g.W.Click("Store Close Button");
        var hero1 = g.Hero;
        hero1.SetActive(false);
        g.W.Step(2);
        hero1.SetActive(true);
        g.W.Step(2);
        Assert.Equal(iron.Top, chest.SharedMaterial!.Color);

        g.Restart();
        // Looked up again because the restart gives a new hero; the renderer found earlier belongs
        // to the previous run.
        chest = g.Hero.GetComponentsInChildren<MeshRenderer>(true).First(r => r.GameObject.Name == "Chest Box");
        Assert.Equal("Iron Plate", g.Worn());
        Assert.Equal(iron.Top, chest.SharedMaterial!.Color);
        Assert.True(g.Costumes().costumeLists[4].TickImage!.ActiveSelf);

        // Reuses the Iron Plate's entry with only name and id changed, to select costume 0. That
        // one is already owned, so the equip button is pressed, not the buy button.
        g.Show(StoreWorld.IronPlate with { Name = "Classic", Id = 0 });
        g.W.Click("Costume Equip Button");
        Assert.Equal("Classic", g.Worn());
        Assert.Equal(own, chest.SharedMaterial!.Color);
        Assert.False(g.Hero.GetComponentsInChildren<Transform>(true).First(t => t.GameObject.Name == "Costume Iron Plate Crest").GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_stored_last_costume_that_is_not_owned_leaves_the_classic_suit_on()
    {
        // Id 4 is the Iron Plate. Only the last-worn key is set, not Costume(4), so the two keys
        // disagree about it.
        using var g = new GunWorld(() => GameKeys.LastCostumeId.Set(4));
        Assert.Equal("Classic", g.Worn());
    }
}
