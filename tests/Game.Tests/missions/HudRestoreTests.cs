using Content.Scenes;
using Tarvo;

namespace Game.Tests.missions;

/// <summary>A cutscene puts the HUD away and gives back exactly what showed, less what the level keeps hidden.</summary>
[Collection("Runtime")]
public sealed class HudRestoreTests
{
    const string World = "Test.Hud World", Ground = "Test.Hud Ground";

    static HudRestoreTests()
    {
        SceneRegistry.Register(Ground, -1, _ =>
            Primitives.Place(PrimitiveType.Cube, null, "Ground", Color.Gray, CityScene.Layout.SpawnPoint - new Vector3(0, 0.5f, 0), new Vector3(60, 1, 60), 8, collider: true));
        SceneRegistry.Register(World, -1, scene => GameplayScene.Build(scene, notComingFromMenu: false).sceneName = Ground);
    }

    static string[] Showing(GameController hub)
        => hub.objectsToOff.Append(hub.TrevinCanvas!).Append(hub.CorvanCanvas!).Where(o => o != null && o.ActiveSelf).Select(o => o.Name).OrderBy(n => n).ToArray();

    [Fact]
    public void ShowUi_after_HideUi_gives_back_what_showed_and_keeps_what_the_level_holds_hidden()
    {
        using var w = new TestWorld(persistent: false);
        GameKeys.LevelIndex.Set(6);
        w.Load(World);
        w.StepSeconds(1f);
        var hub = GameController.instance!;
        var mc = new GameObject("Mission Controller").AddComponent<MissionController>();
        w.Step();
        var before = Showing(hub);
        Assert.True(hub.pauseButtonObj!.ActiveInHierarchy);
        Assert.Contains("Balances", before);
        Assert.Contains("Health Bar", before);
        Assert.Contains("Store Button", before);
        Assert.Contains("Trevin Canvas", before);

        mc.HideUi();
        Assert.Empty(Showing(hub));
        Assert.False(hub.pauseButtonObj.ActiveInHierarchy);
        mc.ShowUi();
        Assert.Equal(before, Showing(hub));
        Assert.True(hub.pauseButtonObj.ActiveInHierarchy);

        // A part hidden before the cutscene stays hidden after it.
        var cash = hub.objectsToOff.First(o => o.Name == "Balances");
        cash.SetActive(false);
        mc.HideUi();
        mc.HideUi();
        mc.ShowUi();
        Assert.Equal(before.Where(n => n != "Balances"), Showing(hub));
        cash.SetActive(true);

        // What the level holds hidden stays so through cutscenes and the hub's own restores.
        hub.HoldHidden(hub.Storebutton, true);
        hub.HoldHidden(hub.HealthObj, true);
        var held = before.Where(n => n is not ("Store Button" or "Health Bar")).ToArray();
        mc.HideUi();
        mc.ShowUi();
        Assert.Equal(held, Showing(hub));
        hub.PauseButton();
        hub.Resume();
        Assert.Equal(held, Showing(hub));

        // The HUD already put away by a mission's start: the cutscene's end still brings it back.
        hub.ObjOff();
        mc.HideUi();
        mc.ShowUi();
        Assert.Equal(held, Showing(hub));

        hub.HoldHidden(hub.Storebutton, false);
        hub.HoldHidden(hub.HealthObj, false);
        hub.ObjOn();
        Assert.Equal(before, Showing(hub));
    }
}
