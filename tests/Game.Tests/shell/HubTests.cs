/*
 * Tests the gameplay hub, GameController, from world start through pause, level clear, mission
 * abort and scene changes. Two registered scenes build the world as entered from the menu or
 * directly, and swap in a recorder for the mission manager so that started levels can be read
 * back. The tests call the hub or click its buttons, step the TestWorld, then look at canvases,
 * saved keys and Time.TimeScale. Keys that the start-up reads must be set before the scene loads.
 * A second class drives pausing from the keyboard in the Gameplay scene itself.
 */
using Content.Scenes;
using Tarvo;

namespace Game.Tests.shell;

[Collection("Runtime")]
public sealed class HubTests
{
    /// <summary>
    /// Overrides StartLevel to note the index only, so a start can be observed without running the
    /// mission.
    /// </summary>
    sealed class RecordingMissions : MissionManager
    {
        public readonly List<int> Started = new();
        public override void StartLevel(int index) => Started.Add(index);
    }

    /// <summary>
    /// Replaced whenever one of the test scenes is built, so it refers to the recorder of the
    /// latest load.
    /// </summary>
    static RecordingMissions? missions;

    static HubTests()
    {
        // The bool becomes part of the name, giving "Test.World False" and "Test.World True",
        // which World() composes in the same way.
        foreach (var direct in new[] { false, true })
            SceneRegistry.Register("Test.World " + direct, -1, scene =>
            {
                var hub = GameplayScene.Build(scene, notComingFromMenu: direct);
                missions = new GameObject("Recorder").AddComponent<RecordingMissions>();
                hub.missionManager = missions;
            });
    }

    /// <summary>
    /// Writes the level index before loading, since the hub decides at world start which level to
    /// begin; null leaves the key unset.
    /// </summary>
    static TestWorld World(bool direct, int? levelIndex = null)
    {
        var w = new TestWorld();
        if (levelIndex is { } i) GameKeys.LevelIndex.Set(i);
        w.Load("Test.World " + direct);
        return w;
    }

    /// <summary>
    /// A started value of -1 means that no level may start. Index 5 is the last that starts and 6
    /// the first that doesn't; direct entry starts nothing, even at 0, and loads no lighting scene.
    /// </summary>
    [Theory]
    [InlineData(false, 0, true, 0)]
    [InlineData(false, 5, true, 5)]
    [InlineData(false, 6, true, -1)]
    [InlineData(true, 0, false, -1)]
    public void World_start_loads_the_lighting_scene_and_starts_the_story_level_below_six(bool direct, int levelIndex, bool lit, int started)
    {
        using var w = World(direct, levelIndex);
        Assert.Same(GameController.instance, w.Get<GameController>());
        w.Step(3);
        Assert.Equal(lit, SceneManager.GetSceneByName(CityScene.Name).IsLoaded);
        Assert.Equal(started < 0 ? [] : new[] { started }, missions!.Started);
        Assert.Equal(lit, ScreenFade.Alpha > 0f);
    }

    [Fact]
    public void A_second_hub_leaves_the_instance_alone()
    {
        using var w = World(direct: true);
        var first = GameController.instance;
        var second = new GameObject("Second Hub").AddComponent<GameController>();
        Assert.Same(first, GameController.instance);
        Assert.NotSame(second, GameController.instance);
    }

    [Fact]
    public void Level_clear_pays_shows_its_numbers_and_stops_time_and_the_double_reward_pays_again()
    {
        using var w = World(direct: true);
        var hub = GameController.instance!;
        w.Step();
        Time.TimeScale = 0f;
        // Arguments are delay, reward, bonus, total and gems: 1000 plus 500 makes the 1500 paid
        // out. The delay runs on scaled time, so the 3 s stepped at scale 0 don't count toward it.
        hub.CallLevelClear(2f, 1000, 500, 1500, 2);
        w.StepSeconds(3f);
        Assert.False(hub.LevelClearMenu!.ActiveSelf); // waits while time stands still
        Time.TimeScale = 1f;
        // 1.9 s is just short of the 2 s delay, and the further 0.2 s takes it past.
        w.StepSeconds(1.9f);
        Assert.False(hub.LevelClearMenu.ActiveSelf);
        w.StepSeconds(0.2f);
        Assert.True(hub.LevelClearMenu.ActiveSelf);
        Assert.Equal(["1000", "500", "1500", "2"], new[] { hub.RewardText!.Value, hub.BonusText!.Value, hub.TotalText!.Value, hub.GemText!.Value });
        Assert.Equal(1500, GameKeys.Cash.Get());
        Assert.Equal(2, GameKeys.Gem.Get());
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(hub.TrevinCanvas!.ActiveSelf);

        // Storing 3 in this key is the signal for the double reward; the hub picks it up in a
        // frame, pays the 1500 total once more to reach 3000, and puts the key back to 0.
        GameKeys.Reward.Set(3);
        w.Step();
        Assert.Equal(3000, GameKeys.Cash.Get());
        Assert.Equal("3000", hub.TotalText.Value);
        Assert.False(hub.reward2xButn!.ActiveSelf);
        Assert.Equal(0, GameKeys.Reward.Get());
        Assert.Equal("3000", StoreMenu.StaticMoneyText[0].Value);
    }

    [Fact]
    public void A_double_reward_before_any_clear_pays_nothing_and_resets_the_key()
    {
        using var w = World(direct: true);
        var hub = GameController.instance!;
        GameKeys.Cash.Set(40);
        // With no level cleared, the total to repeat is 0, so the cash stays at 40; the key must
        // still be cleared or the signal would remain pending.
        GameKeys.Reward.Set(3);
        w.Step();
        Assert.Equal(40, GameKeys.Cash.Get());
        Assert.Equal("0", hub.TotalText!.Value);
        Assert.Equal(0, GameKeys.Reward.Get());
    }

    [Theory]
    [InlineData(false, false, false, "Trevin Canvas")]
    [InlineData(true, true, false, "Corvan Canvas")]
    [InlineData(true, false, true, "Bike Canvas")]
    public void Pause_hides_the_hud_and_resume_shows_only_the_current_mode_canvas(bool inVehicle, bool inCar, bool inBike, string expected)
    {
        using var w = World(direct: true);
        var hub = GameController.instance!;
        w.Step();
        // These flags choose the canvas on resume: on foot, car or bike. They are set before
        // pausing, since resume has to bring back one mode canvas and not the others.
        hub.invehcle = inVehicle;
        hub.InCar = inCar;
        hub.InBike = inBike;
        w.Click("Pause Button");
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(hub.pauseMenu!.ActiveSelf);
        Assert.All(hub.objectsToOff, o => Assert.False(o.ActiveSelf));
        w.Click("Resume Button");
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(hub.pauseMenu.ActiveSelf);
        Assert.All(hub.objectsToOff, o => Assert.True(o.ActiveSelf));
        var canvases = new[] { hub.TrevinCanvas!, hub.CorvanCanvas!, hub.BikeCanvas!, hub.HeliCanvas! };
        Assert.Equal([expected], canvases.Where(c => c.ActiveSelf).Select(c => c.Name));
    }

    [Fact]
    public void Abort_raises_the_event_and_restores_the_hud_and_restart_and_next_level_store_their_keys()
    {
        using var w = World(direct: true);
        var hub = GameController.instance!;
        w.Step();
        int aborts = 0;
        GameController.AbortMission handler = () => aborts++;
        // The event is static and outlives this world, so the finally block removes the handler; a
        // failed assertion would otherwise leave it attached for later tests.
        GameController.abortMission += handler;
        try
        {
            hub.MissionPauseButton();
            Assert.True(hub.MissionPauseMenu!.ActiveSelf);
            hub.MissionAbort();
            Assert.Equal(1, aborts);
            Assert.Equal(1f, Time.TimeScale);
            Assert.False(hub.MissionPauseMenu.ActiveSelf);
            Assert.True(hub.TrevinCanvas!.ActiveSelf);
        }
        finally
        {
            GameController.abortMission -= handler;
        }
        // NextLevel adds one to the stored index, 2 to 3, before the scene is loaded, so the new
        // world starts from the new level.
        GameKeys.LevelIndex.Set(2);
        hub.NextLevel();
        Assert.Equal(3, GameKeys.LevelIndex.Get());
        Assert.True(hub.LoadingScreen!.ActiveSelf);
        w.Step(2);
        Assert.Equal("Gameplay", SceneManager.GetActiveScene().Name);
        // The instance is read again because the scene change has replaced the hub held in the
        // local variable.
        GameController.instance!.Restart();
        Assert.True(GameKeys.LoadGame.Get());
    }
}

[Collection("Runtime")]
public sealed class HubKeyboardTests
{
    [Fact]
    public void Escape_pauses_through_the_pause_button_and_escape_again_resumes()
    {
        // Free roam: a new game's first story level hides the pause button for its opening.
        using var w = new TestWorld();
        GameKeys.LevelIndex.Set(6);
        w.Load("Gameplay");
        w.Step(2);
        // The key is held for a frame before release, so the input code gets a frame in which to
        // see the press; the second press repeats this to resume.
        w.Do("key", "Escape", "down");
        w.Step();
        w.Do("key", "Escape", "up");
        w.Step(2);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(GameController.instance!.pauseMenu!.ActiveSelf);
        w.Do("key", "Escape", "down");
        w.Step();
        w.Do("key", "Escape", "up");
        w.Step(2);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(GameController.instance.pauseMenu.ActiveSelf);
    }
}
