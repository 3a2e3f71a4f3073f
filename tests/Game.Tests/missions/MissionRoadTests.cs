using Content.Sandbox;
using Tarvo;

namespace Game.Tests.missions;

/// <summary>The mission road played as a player would: walking into markers, the panel's buttons, the mission pause menu.</summary>
[Collection("Runtime")]
public sealed class MissionRoadTests
{
    [Fact]
    public void Walk_into_the_markers_a_missing_scene_stays_in_free_roam_and_the_drill_pauses_restarts_and_aborts()
    {
        using var w = new TestWorld(MissionSandbox.Name);
        // A new runtime starts with no log listeners.
        var log = new List<string>();
        Debug.MessageLogged += (_, line) => log.Add(line);
        var hub = GameController.instance!;
        var m = w.Get<MissionManager>();
        var hero = hub.PlayerObject!.GetComponent<HeroController>()!;
        Assert.True(w.RunUntil(() => hero.IsGrounded, 5f), "the hero stands on the city");
        // The first story level will come; until then, and for this test always, its scene is missing.
        m.MainQuests[0].SceneNameToLoad = "Test.Missions Missing";
        var sideMarkers = m.sideQuests.Select(q => q.MissionTrigger!).Distinct().ToArray();
        var drillMarker = m.MainQuests[^1].MissionTrigger!;
        Assert.All(sideMarkers, t => Assert.True(t.ActiveSelf));

        // Up the pavement, drifting right onto the plaza's paving, into the first story marker: its panel, the
        // HUD gone, time stopped.
        w.Do("axis", "Horizontal", "0.14");
        w.Do("axis", "Vertical", "1");
        Assert.True(w.RunUntil(() => m.MissionPanel!.ActiveSelf, 15f), $"no panel at {hero.Transform.Position}");
        Assert.Equal("Street Sweep", m.MissionNameText!.Value);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(hub.TrevinCanvas!.ActiveSelf);
        Assert.All(hub.objectsToOff, o => Assert.False(o.ActiveSelf));

        // Its scene is not in the game: one line in the log, a message, and free roam goes on as before.
        w.Do("axis", "Horizontal", "0");
        log.Clear();
        w.Click("Start Mission Button");
        Assert.Single(log, l => l.Contains("'Test.Missions Missing'", StringComparison.Ordinal));
        Assert.False(m.MissionPanel!.ActiveSelf);
        Assert.True(m.missionMessageBox!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(hub.TrevinCanvas.ActiveSelf);
        Assert.All(hub.objectsToOff, o => Assert.True(o.ActiveSelf));
        Assert.True(hub.pauseButtonObj!.ActiveInHierarchy);
        Assert.False(hub.MissionPauseButtonObj!.ActiveInHierarchy);
        Assert.True(m.MainQuests[0].MissionTrigger!.ActiveSelf);
        Assert.All(sideMarkers, t => Assert.True(t.ActiveSelf));
        w.Click("Pause Button");
        Assert.True(hub.pauseMenu!.ActiveSelf);
        w.Click("Resume Button");
        Assert.Equal(1f, Time.TimeScale);

        // On into the drill's marker (the key is still held); start the drill.
        Assert.True(w.RunUntil(() => m.MissionPanel.ActiveSelf, 10f), $"no drill panel at {hero.Transform.Position}");
        Assert.Equal(MissionSandbox.DrillTitle, m.MissionNameText.Value);
        Assert.False(m.missionMessageBox.ActiveSelf);
        w.Do("axis", "Vertical", "0");
        w.Click("Start Mission Button");
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(w.RunUntil(() => hub.MissionPauseButtonObj.ActiveInHierarchy, 4f));
        Assert.True(SceneManager.GetSceneByName(MissionSandbox.DrillScene).IsLoaded);
        Assert.False(hub.pauseButtonObj.ActiveInHierarchy);
        Assert.Equal(m.MainQuests[^1].missionDiscription, hub.MissionPauseObjectiveText!.Value);
        Assert.False(drillMarker.ActiveSelf);
        Assert.All(sideMarkers, t => Assert.False(t.ActiveSelf));
        Assert.True(hub.MainMission);

        // The mission pause menu and its restart: the drill's scene goes and comes back; the hero stays.
        w.Click("Mission Pause Button");
        Assert.True(hub.MissionPauseMenu!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        var first = w.Get<DrillLevel>();
        w.Click("Mission Restart Button");
        Assert.False(hub.MissionPauseMenu.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(w.RunUntil(() => first == null && Object.FindObjectOfType<DrillLevel>() != null, 5f));
        Assert.True(hub.PlayerObject != null && hub.PlayerObject.GameObject.Scene == hub.GameObject.Scene);
        Assert.True(hub.TrevinCanvas.ActiveSelf);
        Assert.True(hub.MissionPauseButtonObj.ActiveInHierarchy);

        // Abort: the drill hands back to free roam.
        w.Click("Mission Pause Button");
        w.Click("Mission Abort Button");
        Assert.True(w.RunUntil(() => !SceneManager.GetSceneByName(MissionSandbox.DrillScene).IsLoaded, 3f));
        w.Step(2);
        Assert.True(hub.pauseButtonObj.ActiveInHierarchy);
        Assert.False(hub.MissionPauseButtonObj.ActiveInHierarchy);
        Assert.False(hub.MainMission);
        Assert.True(drillMarker.ActiveSelf);
        Assert.All(sideMarkers, t => Assert.True(t.ActiveSelf));
        Assert.True(hub.TrevinCanvas.ActiveSelf);
        Assert.False(m.MissionPanel.ActiveSelf);
    }
}
