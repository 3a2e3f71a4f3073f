using Content.Scenes;
using Tarvo;

namespace Game.Tests.shell;

[Collection("Runtime")]
public sealed class MainMenuTests
{
    [Fact]
    public void A_fresh_install_owns_and_chooses_the_first_variation_and_opens_only_level_one()
    {
        using var w = new TestWorld();
        GameKeys.WebBoy.Set(2);
        w.Load(MainMenuScene.Name);
        w.Step();
        var menu = MainMenuManager.instance!;
        Assert.Equal(1, GameKeys.SelectedWebBoy(0).Get());
        Assert.Equal(0, GameKeys.WebBoy.Get());
        Assert.Equal(1, GameKeys.LevelClear(0).Get());
        Assert.False(menu.Locks[0].ActiveSelf);
        Assert.True(menu.Locks[1].ActiveSelf);
        Assert.False(menu.LevelLocks[0].ActiveSelf);
        Assert.All(menu.LevelLocks.Skip(1), l => Assert.True(l.ActiveSelf));
        Assert.True(menu.FreeRoamLock!.ActiveSelf);
        Assert.Equal("0", menu.MoneyText[0].Value);
        Assert.False(Debug.LogEnabled);
    }

    [Fact]
    public void The_menus_log_switch_silences_information_lines_only_and_the_last_runs_log_is_kept()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarvo-log-" + Guid.NewGuid().ToString("N"));
        var log = Path.Combine(dir, "game.log");
        Directory.CreateDirectory(dir);
        File.WriteAllText(log, "the run before\n");
        Debug.OpenLogFile(log);
        try
        {
            using var w = new TestWorld();
            w.Load(MainMenuScene.Name);
            w.Step();
            Assert.False(Debug.LogEnabled);
            Debug.Log("an information line");
            Debug.LogWarning("a warning line");
            Debug.LogError("an error line");
            Debug.LogException(new InvalidOperationException("an exception line"));
        }
        finally
        {
            Debug.CloseLogFile();
        }
        var text = File.ReadAllText(log);
        Assert.DoesNotContain("an information line", text);
        Assert.Contains("a warning line", text);
        Assert.Contains("an error line", text);
        Assert.Contains("an exception line", text);
        Assert.Equal("the run before\n", File.ReadAllText(log + Debug.PreviousSuffix));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Level_five_cleared_opens_its_button_and_free_roam()
    {
        using var w = new TestWorld();
        GameKeys.LevelClear(5).Set(1);
        w.Load(MainMenuScene.Name);
        w.Step();
        var menu = MainMenuManager.instance!;
        Assert.False(menu.LevelLocks[5].ActiveSelf);
        Assert.False(menu.FreeRoamLock!.ActiveSelf);
        Assert.True(menu.LevelLocks[4].ActiveSelf);
    }

    [Theory]
    [InlineData(5000, true, 0)]
    [InlineData(4999, false, 4999)]
    public void Buying_a_variation_needs_the_whole_price(int cash, bool bought, int left)
    {
        using var w = new TestWorld();
        GameKeys.Cash.Set(cash);
        w.Load(MainMenuScene.Name);
        w.Step();
        var menu = MainMenuManager.instance!;
        w.Click("Hero Tab 1");
        Assert.Equal(1, GameKeys.WebBoy.Get());
        Assert.True(menu.BuyButn!.ActiveSelf);
        Assert.Equal("5000", menu.priceText!.Value);
        w.Click("Buy Button");
        Assert.Equal(left, GameKeys.Cash.Get());
        Assert.Equal(bought ? 1 : 0, GameKeys.SelectedWebBoy(1).Get());
        Assert.Equal(!bought, menu.CoinsMsg!.ActiveSelf);
        Assert.Equal(bought, menu.NextButn!.ActiveSelf);
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), menu.MoneyText[0].Value);
    }

    [Fact]
    public void Gems_change_only_the_gem_labels()
    {
        using var w = new TestWorld();
        GameKeys.Cash.Set(7);
        w.Load(MainMenuScene.Name);
        w.Step();
        MainMenuManager.instance!.ChangeGem(1);
        Assert.Equal(1, GameKeys.Gem.Get());
        Assert.Equal("1", MainMenuManager.instance.GemText[0].Value);
        Assert.Equal("7", MainMenuManager.instance.MoneyText[0].Value);
    }

    [Fact]
    public void New_game_opens_the_lit_world_and_pause_resume_and_home_lead_back_to_the_menu()
    {
        using var w = new TestWorld();
        GameKeys.LevelIndex.Set(6);
        w.Load(MainMenuScene.Name);
        w.Step();
        w.Click("New Game Button");
        Assert.False(GameKeys.LoadGame.Get());
        Assert.True(w.RunUntil(() => SceneManager.GetSceneByName(CityScene.Name).IsLoaded, 2f));
        Assert.Equal("Gameplay", SceneManager.GetActiveScene().Name);
        var hub = GameController.instance!;
        Assert.Same(hub, w.Get<GameController>());
        Assert.True(hub.TrevinCanvas!.ActiveInHierarchy);
        w.Click("Pause Button");
        Assert.Equal(0f, Time.TimeScale);
        w.Click("Resume Button");
        Assert.Equal(1f, Time.TimeScale);
        w.Click("Pause Button");
        w.Click("Home Button");
        Assert.True(w.RunUntil(() => SceneManager.GetActiveScene().Name == MainMenuScene.Name, 1f));
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(SceneManager.GetSceneByName(CityScene.Name).IsLoaded);
        Assert.True(hub == null);
    }
}
