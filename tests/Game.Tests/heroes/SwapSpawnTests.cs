/*
 * Loads the world with chosen game keys and checks which hero comes up active, which is put away,
 * and what the hub, HUD and swap timeline point at. Keys have to be set in beforeLoad, which
 * SwapWorld.Open runs after creating the TestWorld and before loading the scene. Hero1, Hero2 and
 * Swap look up SwapPlayer.instance at each use, so after a restart the same names give the new
 * world's objects. The last test loads the Gameplay scene instead of the test scene and goes
 * through a save and a restart.
 */
using Content.Figures;
using Content.Heroes;
using Tarvo;
using static Game.Tests.heroes.SwapWorld;

namespace Game.Tests.heroes;

[Collection("Runtime")]
public sealed class SwapSpawnTests
{
    static GameController Hub => GameController.instance!;

    /// <summary>
    /// Each row is the stored key and the variation expected from it: 2 stays 2, while 7 has to
    /// come out as 0 and not fail the load.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(7, 0)]
    public void The_world_creates_the_chosen_variation_and_hero_2_on_the_same_spot_and_wires_both(int stored, int created)
    {
        using var w = Open(beforeLoad: () => GameKeys.WebBoy.Set(stored));
        var spawner = w.Get<PlayerInstantiate>();
        Assert.Equal(created, spawner.webboyIndex);
        Assert.Equal(HeroTemplates.Hero1Variations[created].Colors, Hero1.GetComponent<HumanoidFigure>()!.Colors);
        Assert.Equal(HeroTemplates.Hero2Look.Colors, Hero2.GetComponent<HumanoidFigure>()!.Colors);
        Assert.Equal(spawner.instLocation!.Position, Hero2.Transform.Position);
        AssertActive(Hero1, Hero2);
        // Hero 2 is inactive at this point, yet he must already carry the same buttons and camera
        // point as hero 1.
        foreach (var hero in new[] { Hero1, Hero2 })
        {
            var powers = hero.GetComponent<SuperHero>()!;
            Assert.Equal([spawner.JumpButon, spawner.GlideButn, spawner.FlyButn], new[] { powers.JumpButton1, powers.JumpButton2, powers.flybutton });
            // The comparison above would also pass with null on both sides, so this rules that out
            // for the fly button.
            Assert.NotNull(powers.flybutton);
            Assert.Same(spawner.FlycamPoint, powers.flyingCamPoint);
        }
        AssertHud(hero2Active: false);

        // The swap cutscenes act on the live heroes: the mesh's object and the dissolve of its mesh.
        var toSmasher = spawner.SmasherObject[0].Timeline!;
        var mesh = Hero2.GetComponent<SmasherSwapThings>()!.SmasherMesh!;
        Assert.Same(mesh.GameObject, toSmasher.GetBinding(toSmasher.Asset!.FindTrack(SwapContent.SmasherMeshTrack)!));
        Assert.Same(mesh.GetComponent<BruteSwap>(), toSmasher.GetBinding(toSmasher.Asset.FindTrack(SwapContent.SmasherDissolveTrack)!));
        Assert.Same(Hero1.GetComponent<WebBoySwapThings>()!.WebBoy3dModel!.GameObject, toSmasher.GetBinding(toSmasher.Asset.FindTrack(SwapContent.WebBoyModelTrack)!));

        // The follower takes the hero's X and Z but keeps a height of 1: a hero at (3, 0, 5) puts
        // it at (3, 1, 5).
        w.StepSeconds(0.25f);
        var at = Hero1.Transform.Position;
        Assert.Equal(new Vector3(at.X, 1f, at.Z), spawner.followPlayer!.Transform.Position);
    }

    /// <summary>
    /// Hero 2 starts only when both keys are true; a new game ignores the saved hero.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void Continuing_a_game_saved_as_hero_2_starts_as_hero_2_bound_in_the_hub(bool loadGame, bool savedAsHero2, bool asHero2)
    {
        using var w = Open(beforeLoad: () =>
        {
            GameKeys.LoadGame.Set(loadGame);
            GameKeys.AngieeBool.Set(savedAsHero2);
        });
        Assert.Equal(asHero2, Swap.SmasherBool);
        Assert.Equal(!asHero2, Swap.WebBoyBool);
        AssertActive(asHero2 ? Hero2 : Hero1, asHero2 ? Hero1 : Hero2);
        AssertHud(asHero2);
    }

    [Fact]
    public void Without_hero_2_a_game_saved_as_hero_2_continues_as_hero_1_and_the_swap_button_does_nothing()
    {
        using var w = Open(hero2: false, beforeLoad: () =>
        {
            GameKeys.LoadGame.Set(true);
            GameKeys.AngieeBool.Set(true);
        });
        Assert.Null(Swap.Smasher);
        Assert.True(Swap.WebBoyBool);
        AssertActive(Hero1, null);
        w.Click("Player Swap Button");
        // A swap that did start would change the flags within two steps and put hero 1 away about
        // a second later, so 1.5 seconds is enough to show that none did.
        w.StepSeconds(1.5f);
        Assert.True(Swap.WebBoyBool);
        AssertActive(Hero1, null);
    }

    [Fact]
    public void In_the_world_the_swap_button_swaps_and_a_restart_after_a_save_comes_back_as_hero_2()
    {
        // Free roam: the first story level hides the swap button.
        using var w = new TestWorld();
        GameKeys.LevelIndex.Set(6);
        w.Load("Gameplay");
        Settle(w);
        w.Click("Player Swap Button");
        Assert.True(Swap.SmasherBool);
        // A swap plays out in 5.7 seconds, so the save is made after it has ended.
        w.StepSeconds(6f);
        Hub.saveLoad!.SaveGame();
        Assert.True(GameKeys.AngieeBool.Get());
        var before = Hub;

        Hub.Restart();
        // The old hub is also non-null, so the wait must compare with it to know that the new
        // world is up.
        Assert.True(w.RunUntil(() => GameController.instance != null && GameController.instance != before));
        Settle(w);
        Assert.True(Swap.SmasherBool);
        AssertActive(Hero2, Hero1);
        AssertHud(hero2Active: true);
    }
}
