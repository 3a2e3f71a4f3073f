/*
 * Drives the main menu as a player would: a test seeds GameKeys, loads the menu scene, steps a
 * frame so the menu can set itself up, then clicks buttons by name and reads back keys, locks and
 * labels. Progress, money and the chosen variation live in GameKeys, so whatever the menu must
 * find at its start is set before the load. Some tests go on into gameplay, and one of them comes
 * back to the menu.
 */
using Content.Scenes;
using Content.Screens;
using Tarvo;

namespace Game.Tests.shell;

/// <summary>
/// GameKeys, Input.State, Time.TimeScale and the log are static, so these tests must not overlap
/// with others that use the runtime.
/// </summary>
[Collection("Runtime")]
public sealed class MainMenuTests
{
    [Fact]
    public void A_fresh_install_owns_and_chooses_the_first_variation_and_opens_only_level_one()
    {
        using var w = new TestWorld();
        // A stored choice of 2 that is not owned must fall back to 0, the variation the menu
        // grants on a fresh install.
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
        // Opening the log must move this earlier file aside under PreviousSuffix; its text is
        // compared at the end to show that nothing was lost or mixed in.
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
            // Closed before the file is read back, and in a finally block so that a failure cannot
            // leave later tests logging into this folder.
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
        // Key 5 is set and key 4 is not, so button 4 staying locked shows that a lock follows its
        // own key and not the highest level cleared.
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
        // The price of 5000 is tried from both sides: 5000 buys and leaves 0, while 4999 buys
        // nothing, stays 4999 and brings up CoinsMsg.
        using var w = new TestWorld();
        GameKeys.Cash.Set(cash);
        w.Load(MainMenuScene.Name);
        w.Step();
        var menu = MainMenuManager.instance!;
        w.Click("Hero Tab 1");
        // Showing a variation stores it as the choice at once, owned or not; ownership is the
        // separate SelectedWebBoy key, which the purchase sets.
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
        // Cash of 7 differs from the gem count of 1, so a label fed from the wrong key would show
        // up.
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
        // 6 is the index the Free Roam Button stores, so this run does not enter one of the
        // numbered levels.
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
        // Home is pressed while paused, so the time scale is 0 here and has to be back at 1 once
        // the menu is active.
        w.Click("Home Button");
        Assert.True(w.RunUntil(() => SceneManager.GetActiveScene().Name == MainMenuScene.Name, 1f));
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(SceneManager.GetSceneByName(CityScene.Name).IsLoaded);
        // The variable still holds its old reference; the engine's own == reports a destroyed
        // object as null, which the plain reference check of Assert.Null would miss.
        Assert.True(hub == null);
    }

    /// <summary>
    /// Pointer input, a click by name and a bound key reach the button differently, so the lock has
    /// to hold on each of them.
    /// </summary>
    public enum Road { Mouse, ScriptClick, Key }

    /// <summary>Presses a level button the way a player (or a script) would.</summary>
    static void PressLevel(TestWorld w, string button, Road road)
    {
        var go = w.Find(button);
        switch (road)
        {
            case Road.Mouse:
                var at = go.GetComponent<RectTransform>()!.ScreenRect.Center;
                // The pointer rests on the button for a frame before the press, and press and
                // release get frames of their own, so the UI sees the whole sequence of a real
                // click.
                Input.State.SetMousePosition(at);
                w.Step();
                Input.State.SetMouseButton(0, true);
                w.Step();
                Input.State.SetMouseButton(0, false);
                w.Step(2);
                break;
            case Road.ScriptClick:
                w.Click(button);
                break;
            case Road.Key:
                // A key bound to the button presses it as a finger would.
                Ui.Bind(go.GetComponent<Button>()!, "Test.Level");
                Input.Map.Control("Test.Level", KeyCode.Alpha7);
                w.Do("key", "Alpha7", "down");
                w.Step(2);
                w.Do("key", "Alpha7", "up");
                w.Step(2);
                break;
        }
    }

    [Theory]
    [InlineData(Road.Mouse, "Level Button 2", false)]
    [InlineData(Road.ScriptClick, "Level Button 2", false)]
    [InlineData(Road.Key, "Level Button 2", false)]
    [InlineData(Road.Mouse, "Free Roam Button", false)]
    [InlineData(Road.ScriptClick, "Free Roam Button", false)]
    [InlineData(Road.Mouse, "Level Button 2", true)]
    [InlineData(Road.ScriptClick, "Level Button 2", true)]
    [InlineData(Road.Key, "Level Button 2", true)]
    [InlineData(Road.Mouse, "Free Roam Button", true)]
    public void A_locked_level_starts_by_no_road_and_an_unlocked_one_by_every_road(Road road, string button, bool unlocked)
    {
        using var w = new TestWorld();
        // Free roam opens with key 5, level 2 with its own key; with neither set, the same press
        // must do nothing.
        if (unlocked) GameKeys.LevelClear(button == "Free Roam Button" ? 5 : 2).Set(1);
        w.Load(MainMenuScene.Name);
        w.Step();
        var menu = MainMenuManager.instance!;
        w.Click("Levels Button");
        PressLevel(w, button, road);
        // No LevelIndex was set beforehand, so its mere existence tells whether the press got
        // through the lock.
        Assert.Equal(unlocked, GameKeys.LevelIndex.Exists);
        Assert.Equal(unlocked, menu.LoadingScreen!.ActiveSelf);
        if (unlocked) Assert.Equal(button == "Free Roam Button" ? 6 : 2, GameKeys.LevelIndex.Get());
    }

    [Fact]
    public void The_level_screen_covers_the_menu_so_nothing_behind_it_takes_a_click()
    {
        using var w = new TestWorld();
        w.Load(MainMenuScene.Name);
        w.Step();
        w.Click("Levels Button");
        var ui = SystemOf<UiSystem>.Get();
        // A menu button and a hero tab that lie behind the screen, and a point outside its panel.
        foreach (var behind in new[] { "New Game Button", "Hero Tab 2", "Exit Button" })
        {
            var at = w.Find(behind).GetComponent<RectTransform>()!.ScreenRect.Center;
            // Asks the UI what is topmost at the button's centre. Any object inside the level
            // screen will do, since it then takes the click instead of the button behind.
            var hit = ui.Raycast(at).GameObject!;
            Assert.True(hit.Transform.IsChildOf(w.Find("Level Select Screen").Transform), behind + " is hit through the level screen");
        }
        Assert.Equal(1f, w.Find("Level Select").GetComponent<Image>()!.Color.A);
    }

    [Fact]
    public void New_game_with_an_unowned_variation_on_show_starts_with_the_last_owned_one()
    {
        using var w = new TestWorld();
        // Variation 1 is owned and 2 is not. Showing 1 and then 2 leaves 2 stored, and New Game
        // must put it back to 1 before the player is spawned from it.
        GameKeys.SelectedWebBoy(1).Set(1);
        GameKeys.LevelIndex.Set(6);
        w.Load(MainMenuScene.Name);
        w.Step();
        w.Click("Hero Tab 1");
        w.Click("Hero Tab 2");
        Assert.Equal(2, GameKeys.WebBoy.Get()); // the shown choice is stored while the menu shows it
        w.Click("New Game Button");
        Assert.Equal(1, GameKeys.WebBoy.Get());
        Assert.True(w.RunUntil(() => Object.FindObjectOfType<PlayerInstantiate>() != null, 2f));
        Assert.Equal(1, w.Get<PlayerInstantiate>().webboyIndex);
    }

    [Fact]
    public void Continue_is_offered_only_once_a_game_was_saved()
    {
        using var w = new TestWorld();
        w.Load(MainMenuScene.Name);
        w.Step();
        var menu = MainMenuManager.instance!;
        Assert.False(menu.ContinueButn!.Interactable);
        // Called directly, past the disabled button, to show that the method itself refuses when
        // nothing was saved.
        menu.Continue();
        w.Step(2);
        Assert.False(GameKeys.LoadGame.Exists);
        Assert.Equal(MainMenuScene.Name, SceneManager.GetActiveScene().Name);

        // A stored time of day counts as a saved game. The menu is loaded again so that it starts
        // with the key present.
        GameKeys.TimeofDay.Set(500f);
        w.Load(MainMenuScene.Name);
        w.Step();
        Assert.True(MainMenuManager.instance!.ContinueButn!.Interactable);
        w.Click("Continue Button");
        Assert.True(GameKeys.LoadGame.Get());
    }
}
