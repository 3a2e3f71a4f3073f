/*
 * Takes the mission manager through its panels, starts, restarts, aborts and stored progress,
 * together with the hub's HUD and pause menus, in a MissionWorld. Tests either call the manager
 * and hub or click buttons by name, then step the world far enough for fades and scene loads to
 * finish. Several make a mission's scene available by writing a MissionWorld scene name into the
 * record before the start. LevelProbe counts the loads and aborts, while mw.Log and mw.Errors hold
 * what was logged. Keys that are read as the world starts are written in the prepare callback.
 */
using Content.Missions;
using Tarvo;

namespace Game.Tests.missions;

[Collection("Runtime")]
public sealed class MissionManagerTests
{
    /// <summary>
    /// Expects all the switchable HUD parts and the Trevin canvas in the same state. It suits a
    /// hero on foot only: in a car the Corvan canvas shows in place of Trevin's.
    /// </summary>
    static void HudShown(GameController hub, bool shown)
    {
        Assert.All(hub.objectsToOff, o => Assert.Equal(shown, o.ActiveSelf));
        Assert.Equal(shown, hub.TrevinCanvas!.ActiveSelf);
    }

    /// <summary>
    /// The two pause buttons exclude each other, so both are checked: one wrongly left on beside
    /// the other would fail.
    /// </summary>
    static void FreeRoamPauseButton(GameController hub, bool freeRoam)
    {
        Assert.Equal(freeRoam, hub.pauseButtonObj!.ActiveSelf);
        Assert.Equal(!freeRoam, hub.MissionPauseButtonObj!.ActiveSelf);
    }

    /// <summary>
    /// The whole road of one mission kind: its panel, the start, the mission pause menu's restart and abort; with
    /// its scene missing the start is refused with one log line and free roam goes on untouched.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Details_start_restart_and_abort(bool story, bool present)
    {
        using var mw = new MissionWorld();
        var (w, hub, m) = (mw.W, mw.Hub, mw.M);
        int index = story ? 0 : mw.Side(q => q.Race);
        // Typed as the base record, so that story and side quests can go through the same checks.
        MissionManager.MainMissions record = story ? m.MainQuests[index] : m.sideQuests[index];
        if (present) record.SceneNameToLoad = story ? MissionWorld.StoryScene : MissionWorld.SideScene;
        var scene = record.SceneNameToLoad;
        // A neighbour in the same list, used to show that opening one quest does not mark another
        // as picked.
        var otherQuest = m.sideQuests[mw.Side(q => q.Race) + 1];

        // The panel: texts, picture, the kind's list with this quest picked; the HUD away and time stopped.
        if (story) m.MainMissionDetails(index);
        else m.MissionDetails(index);
        Assert.True(m.MissionPanel!.ActiveSelf);
        Assert.Equal(story, m.mainMission);
        Assert.Equal(record.missionName, m.MissionNameText!.Value);
        Assert.Equal(record.missionDiscription, m.MissionDetailText!.Value);
        Assert.Same(record.MissionImage, record.objectivePanelImage!.Sprite);
        // The side quest is a race, so only the race list may show; a story mission shows none of
        // the four lists.
        Assert.Equal(!story, m.RaceScroll!.ActiveSelf);
        Assert.False(m.StuntScroll!.ActiveSelf || m.RampageScroll!.ActiveSelf || m.ZombieScroll!.ActiveSelf);
        // A story record may have no Selection object; the null test turns that into false, which
        // is what a story case expects.
        Assert.Equal(!story, record.Selection != null && record.Selection.ActiveSelf);
        Assert.False(otherQuest.Selection!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);
        HudShown(hub, false);

        // Cleared so that the count below covers the start alone and nothing logged while the
        // world was built.
        mw.Log.Clear();
        w.Click("Start Mission Button");
        Assert.False(m.MissionPanel.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
        if (!present)
        {
            // The refused start may log one line only, and it has to name the missing scene in
            // quotes.
            Assert.Single(mw.Log);
            Assert.Contains("'" + MissionWorld.Missing + "'", mw.Log[0], StringComparison.Ordinal);
            Assert.True(m.missionMessageBox!.ActiveSelf);
            Assert.Contains(record.missionName, m.missionMessage!.Value, StringComparison.Ordinal);
            HudShown(hub, true);
            FreeRoamPauseButton(hub, true);
            Assert.True(m.MainQuests[0].MissionTrigger!.ActiveSelf);
            Assert.All(mw.SideMarkers, t => Assert.True(t.ActiveSelf));
            // Longer than the 2.4 s that a real start is given below, so a load that came late
            // would be noticed here.
            w.StepSeconds(3f);
            // The lighting scene loads by itself and may or may not be in by now, so it is taken
            // off the count; the world's own scene must be the only one left.
            Assert.Equal(1, SceneManager.SceneCount - (SceneManager.GetSceneByName(MissionWorld.Lighting).IsLoaded ? 1 : 0));

            // Nothing runs, so the mission menu's restart and abort only give the HUD back.
            hub.MissionPauseButton();
            mw.Log.Clear();
            hub.MissionRestart();
            w.Step(2);
            // A restart with no mission running logs one line and loads nothing.
            Assert.Single(mw.Log);
            HudShown(hub, true);
            hub.MissionPauseButton();
            hub.MissionAbort();
            HudShown(hub, true);
            Assert.Equal(1f, Time.TimeScale);
            return;
        }

        // Dark while the scene comes (its title over the fade), then the mission's pause button and objective.
        Assert.Equal(record.missionName, m.fadeName!.Value);
        Assert.True(w.RunUntil(() => ScreenFade.Alpha > 0.99f, 1f));
        // The marker goes off only under full darkness, which is why the fade is waited for first.
        if (story) Assert.False(record.MissionTrigger!.ActiveSelf);
        w.StepSeconds(2.4f);
        Assert.Equal(1, LevelProbe.Loads);
        Assert.True(SceneManager.GetSceneByName(scene).IsLoaded);
        FreeRoamPauseButton(hub, false);
        Assert.Equal(record.missionDiscription, hub.MissionPauseObjectiveText!.Value);
        // The two lists hold different record types, so Concat is given their base type. Some
        // records have no marker, and a missing one counts as off.
        Assert.All(m.MainQuests.Concat<MissionManager.MainMissions>(m.sideQuests), q => Assert.False(q.MissionTrigger != null && q.MissionTrigger.ActiveSelf));
        // A side quest shows the HUD itself; a story level does when its opening is over.
        Assert.Equal(!story, hub.objectsToOff[0].ActiveSelf);
        Assert.Equal(story, hub.MainMission);
        // Does what the story level would do after its opening, so that both kinds go on with the
        // HUD showing.
        if (story) hub.ObjOn();

        w.Click("Mission Pause Button");
        Assert.True(hub.MissionPauseMenu!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        w.Click("Mission Restart Button");
        Assert.Equal(1f, Time.TimeScale);
        w.StepSeconds(3f);
        // One load from the start and one from the restart make 2.
        Assert.Equal(2, LevelProbe.Loads);
        // Two loads but one probe left: the restart unloaded the first copy of the scene before or
        // while bringing in the second.
        Assert.Single(Object.FindObjectsOfType<LevelProbe>());
        Assert.Equal(record.missionName, m.fadeName.Value);
        HudShown(hub, true);
        FreeRoamPauseButton(hub, false);
        // A restart must not let the free roam markers come back on.
        Assert.All(mw.SideMarkers, t => Assert.False(t.ActiveSelf));

        w.Click("Mission Pause Button");
        w.Click("Mission Abort Button");
        // The running level has to hear of the abort exactly once.
        Assert.Equal(1, LevelProbe.Aborts);
        Assert.False(hub.MissionPauseMenu.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        HudShown(hub, true);
        Assert.Empty(mw.Errors);
    }

    [Fact]
    public void A_world_started_at_a_story_level_loads_it_at_once_and_restarts_that_level()
    {
        // The level key is written in the prepare callback because the world picks its starting
        // mission while it is being built.
        using var mw = new MissionWorld(fromMenu: true, prepare: () => GameKeys.LevelIndex.Set(MissionWorld.StoryFromMenu));
        var (w, hub, m) = (mw.W, mw.Hub, mw.M);
        // Checked with no step in between: the level is already loaded when the world is ready.
        Assert.True(SceneManager.GetSceneByName(MissionWorld.StoryScene).IsLoaded);
        Assert.Equal(MissionWorld.StoryFromMenu, m.MainMissionCurrentIndex);
        Assert.All(m.MainQuests.Concat<MissionManager.MainMissions>(m.sideQuests), q => Assert.False(q.MissionTrigger != null && q.MissionTrigger.ActiveSelf));
        // No panel, no fade of the manager's, no pause button change: the level does that.
        FreeRoamPauseButton(hub, true);

        // The buttons are swapped by hand, as the level would do it, so that the mission pause
        // button is there to be clicked.
        hub.MissionPauseButtonObj!.SetActive(true);
        hub.pauseButtonObj!.SetActive(false);
        w.Click("Mission Pause Button");
        w.Click("Mission Restart Button");
        w.StepSeconds(3f);
        // The load at the world's start counts as the first, so one restart makes 2.
        Assert.Equal(2, LevelProbe.Loads);
        Assert.True(SceneManager.GetSceneByName(MissionWorld.StoryScene).IsLoaded);
    }

    /// <summary>Story records for every "LevelIndex" below 6: a missing scene logs one line and leaves free roam with that level's marker.</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(4, -1)]
    [InlineData(5, -1)]
    [InlineData(6, 0)]
    public void A_world_started_at_a_missing_level_stays_in_free_roam(int levelIndex, int markerOn)
    {
        // Levels 0 to 5 have a story record whose scene is missing here, so each logs a refusal.
        // Level 6 has none to start: it logs nothing and shows the first marker. A markerOn of -1
        // matches no index, so every story marker must be off.
        using var mw = new MissionWorld(fromMenu: true, prepare: () => GameKeys.LevelIndex.Set(levelIndex));
        var (hub, m) = (mw.Hub, mw.M);
        Assert.Equal(levelIndex < 6 ? 1 : 0, mw.Log.Count(l => l.Contains("staying in free roam", StringComparison.Ordinal)));
        for (int i = 0; i < m.MainQuests.Count; i++)
            Assert.Equal(i == markerOn, m.MainQuests[i].MissionTrigger != null && m.MainQuests[i].MissionTrigger!.ActiveSelf);
        Assert.All(mw.SideMarkers, t => Assert.True(t.ActiveSelf));
        HudShown(hub, true);
        FreeRoamPauseButton(hub, true);
        Assert.Empty(mw.Errors);
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, 0)]
    [InlineData(4, 3)]
    [InlineData(5, -1)]
    [InlineData(9, -1)]
    public void The_next_story_marker_comes_on_alone_and_the_route_leads_to_it(int level, int markerOn)
    {
        using var mw = new MissionWorld();
        var (hub, m) = (mw.Hub, mw.M);
        // Kept for the rows where no marker comes on: the route must then go on leading where it
        // did.
        var before = hub.MainMissionRoutes!.Destination;
        // All the markers that exist are switched on first, so the check also proves that the
        // others are switched off.
        foreach (var q in m.MainQuests) q.MissionTrigger?.SetActive(true);
        // The level is one ahead of the marker's index: 1 lights marker 0 and 4 lights marker 3.
        // For 0, 5 and 9 no marker comes on.
        m.nextMission(level);
        for (int i = 0; i < m.MainQuests.Count; i++)
            Assert.Equal(i == markerOn, m.MainQuests[i].MissionTrigger != null && m.MainQuests[i].MissionTrigger!.ActiveSelf);
        Assert.Same(markerOn < 0 ? before : m.MainQuests[markerOn].MissionTrigger!.Transform, hub.MainMissionRoutes.Destination);
        Assert.Empty(mw.Errors);
    }

    /// <summary>Side quests are done by their own key; story missions only in an unbroken row from the first.</summary>
    [Theory]
    [InlineData("Completed3", "3", "")]
    [InlineData("Completed0 Completed1 Completed2 Completed3 Completed4 Completed5 Completed6 Completed7", "0 1 2 3 4 5 6 7", "")]
    [InlineData("MainCompleted0 MainCompleted2", "", "0")]
    [InlineData("MainCompleted1", "", "")]
    [InlineData("MainCompleted0 MainCompleted1 MainCompleted2 MainCompleted3 MainCompleted4 MainCompleted5 MainCompleted6", "", "0 1 2 3 4 5")]
    public void Completion_comes_from_the_stored_keys(string keys, string sideDone, string storyDone)
    {
        // The keys are saved before the manager reads them at its start. With MainCompleted0 and
        // MainCompleted2 only mission 0 counts, since the row breaks at 1, whereas Completed3
        // alone is enough for side quest 3. A seventh story key has no record to mark.
        using var mw = new MissionWorld(prepare: () =>
        {
            foreach (var k in keys.Split(' ')) SaveStore.Save(k, 1);
        });
        var m = mw.M;
        static int[] Parse(string s) => s.Length == 0 ? [] : s.Split(' ').Select(int.Parse).ToArray();
        Assert.Equal(Parse(sideDone), Enumerable.Range(0, m.sideQuests.Count).Where(i => m.sideQuests[i].missionCompleted));
        // The tick in the quest's list entry has to agree with the completed flag.
        Assert.Equal(Parse(sideDone), Enumerable.Range(0, m.sideQuests.Count).Where(i => m.sideQuests[i].tick!.ActiveSelf));
        Assert.Equal(Parse(storyDone), Enumerable.Range(0, m.MainQuests.Count).Where(i => m.MainQuests[i].missionCompleted));
        Assert.Empty(mw.Errors);
    }

    [Theory]
    [InlineData(-1, true)]
    [InlineData((int)PoliceManager.StarStates.nullStar, true)]
    [InlineData((int)PoliceManager.StarStates.OneStar, false)]
    [InlineData((int)PoliceManager.StarStates.thereeStar, false)]
    public void While_wanted_the_panels_stay_shut(int stars, bool opens)
    {
        using var mw = new MissionWorld();
        var (hub, m) = (mw.Hub, mw.M);
        // The world has its police; -1 is a world without them.
        var police = PoliceManager.instance!;
        // Zero and above are cast to a star state; -1 takes the other branch and removes the
        // police altogether.
        if (stars >= 0) police.starStates = (PoliceManager.StarStates)stars;
        else Object.DestroyImmediate(police.GameObject);
        // No frame is stepped before this check, which is why the object is destroyed with
        // DestroyImmediate.
        Assert.Equal(stars < 0, PoliceManager.instance == null);
        // Story and side panels open through different methods, so the wanted check has to hold in
        // both.
        foreach (var open in new Action[] { () => m.MainMissionDetails(0), () => m.MissionDetails(mw.Side(q => q.Zombie)) })
        {
            open();
            Assert.Equal(opens, m.MissionPanel!.ActiveSelf);
            Assert.Equal(opens ? 0f : 1f, Time.TimeScale);
            HudShown(hub, !opens);
            // Also called when the panel never opened; closing must then leave the HUD showing.
            m.ExitMissionDetail();
            HudShown(hub, true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_move_into_the_second_level_swaps_the_city_lighting_for_the_hotel(bool present)
    {
        using var mw = new MissionWorld(fromMenu: true);
        var (w, hub, m) = (mw.W, mw.Hub, mw.M);
        // The lighting scene arrives some time after the start. The swap can only be judged once
        // it is loaded.
        Assert.True(w.RunUntil(() => SceneManager.GetSceneByName(MissionWorld.Lighting).IsLoaded, 2f));
        // The second level is quest index 1. Without this line its scene stays missing and the
        // move is refused.
        if (present) m.MainQuests[1].SceneNameToLoad = MissionWorld.StoryScene;
        mw.Log.Clear();
        m.StartSecMission();
        if (!present)
        {
            Assert.Single(mw.Log);
            // Gives a wrongly started swap time to show: the city lighting must still be loaded
            // and the hotel absent.
            w.StepSeconds(1.5f);
            Assert.True(SceneManager.GetSceneByName(MissionWorld.Lighting).IsLoaded);
            Assert.False(SceneManager.GetSceneByName(MissionManager.HotelScene).IsLoaded);
            Assert.All(mw.SideMarkers, t => Assert.True(t.ActiveSelf));
            return;
        }
        Assert.Equal(MissionManager.SecondLevelTitle, m.fadeName!.Value);
        Assert.True(ScreenFade.IsFading);
        Assert.All(mw.SideMarkers, t => Assert.False(t.ActiveSelf));
        Assert.True(w.RunUntil(() => SceneManager.GetSceneByName(MissionManager.HotelScene).IsLoaded, 4f));
        // The hotel and the city lighting must not be loaded together once the swap is through.
        Assert.False(SceneManager.GetSceneByName(MissionWorld.Lighting).IsLoaded);
        Assert.True(SceneManager.GetSceneByName(MissionWorld.StoryScene).IsLoaded);
        Assert.Equal(1, m.MainMissionCurrentIndex);
        // Loading the hotel scene is not enough: the hub's lightmap blending must also be handed
        // the hotel's scenario.
        Assert.Same(global::Content.Lighting.HotelLighting.Scenario, hub.callLightmapBlending!.lightingScenario);
        // The hero has to stay in the hub's own scene, not in one of those that come and go in the
        // swap.
        Assert.Same(hub.GameObject.Scene, hub.PlayerObject!.GameObject.Scene);
        Assert.Empty(mw.Errors);
    }

    [Fact]
    public void A_story_panel_closed_by_key_leaves_the_side_quest_picked_from_its_list_to_start()
    {
        using var mw = new MissionWorld();
        var (w, m) = (mw.W, mw.M);
        int first = mw.Side(q => q.Stunt);
        // Only the second stunt gets a scene that exists, so its load proves that the entry picked
        // from the list was started.
        m.sideQuests[first + 1].SceneNameToLoad = MissionWorld.SideScene;

        // Story panel opened and closed with the cancel key (a player's muted sound stays muted); then the stunts'
        // panel, its second entry, start.
        GameKeys.Sound.Set(1);
        AudioListener.Pause = true;
        m.MainMissionDetails(0);
        w.Do("key", "Escape", "down");
        w.Step(2);
        w.Do("key", "Escape", "up");
        w.Step(2);
        Assert.False(m.MissionPanel!.ActiveSelf);
        // The key that closes the panel must not open the hub's pause menu as well.
        Assert.False(mw.Hub.pauseMenu!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        // Closing the panel starts time again, but the sound has to follow the stored setting and
        // not simply be switched on.
        Assert.True(AudioListener.Pause);

        m.MissionDetails(first);
        Assert.True(m.StuntScroll!.ActiveSelf);
        w.Click("Stunt Entry 2");
        // Entries are numbered from one within their list, so entry 2 is the quest at first + 1.
        Assert.Equal(first + 1, m.currentIndex);
        Assert.Equal(m.sideQuests[first + 1].missionName, m.MissionNameText!.Value);
        Assert.True(m.sideQuests[first + 1].Selection!.ActiveSelf);
        Assert.False(m.sideQuests[first].Selection!.ActiveSelf);
        Assert.True(m.StuntScroll.ActiveSelf);
        Assert.True(m.MissionPanel.ActiveSelf);
        w.Click("Start Mission Button");
        w.StepSeconds(2.5f);
        Assert.True(SceneManager.GetSceneByName(MissionWorld.SideScene).IsLoaded);
        // The story mission whose panel was closed must not be started in place of the side quest.
        Assert.False(SceneManager.GetSceneByName(m.MainQuests[0].SceneNameToLoad).IsLoaded);
    }

    [Fact]
    public void Side_quest_records_pick_the_first_list_of_their_flags_and_the_test_key_marks_quest_one()
    {
        using var mw = new MissionWorld();
        var m = mw.M;
        var q = m.sideQuests[mw.Side(s => s.Stunt)];
        // The quest now carries both the stunt and the race flag, and the race list wins.
        q.Race = true;
        m.MissionDetails(m.sideQuests.IndexOf(q));
        Assert.True(m.RaceScroll!.ActiveSelf);
        Assert.False(m.StuntScroll!.ActiveSelf);
        m.ExitMainMissionDetail();

        // saveTest stores the completion, but the records only show it after checkCompletedLevels
        // has read the keys again.
        m.saveTest();
        m.checkCompletedLevels();
        Assert.Equal([1], Enumerable.Range(0, m.sideQuests.Count).Where(i => m.sideQuests[i].missionCompleted));
    }

    /// <summary>
    /// A restart while driving: in a story mission the hero gets out before the scene goes; in a race he keeps
    /// the car, which the restart carries out of the race's scene, so the unload takes neither.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_restart_while_driving(bool story)
    {
        using var mw = new MissionWorld();
        var (w, hub, m) = (mw.W, mw.Hub, mw.M);
        int index = story ? 0 : mw.Side(q => q.Race);
        MissionManager.MainMissions record = story ? m.MainQuests[index] : m.sideQuests[index];
        record.SceneNameToLoad = story ? MissionWorld.StoryScene : MissionWorld.SideScene;
        if (story) m.MainMissionDetails(index);
        else m.MissionDetails(index);
        m.StartMission();
        w.StepSeconds(2.5f);
        // A story level keeps the HUD hidden through its opening, so it is shown here for both
        // cases.
        hub.ObjOn();

        // The two cars belong to different scenes, as checked below: the story one to the hub's,
        // the grid car to the race's, which the restart unloads.
        var car = story ? w.Find("Player Car 1") : w.Find("Grid Car");
        var hero = hub.PlayerObject!;
        // The car's body is kinematic at first; the drive may only begin once physics has taken it
        // over.
        Assert.True(w.RunUntil(() => !car.GetComponent<Rigidbody>()!.IsKinematic, 3f), "the car stands on the ground");
        // getInCar works on the hub's current player and vehicle, so both are set before the call.
        hub.player = hero.GetComponent<Ketra_EnterExitPlayer>();
        hub.vehicle = car.GetComponent<Ketra_EnterExitVehicle>();
        hub.getInCar();
        w.Step(3);
        Assert.True(hub.InCar && hero.IsChildOf(car.Transform));
        Assert.Equal(story ? hub.GameObject.Scene : SceneManager.GetSceneByName(MissionWorld.SideScene), car.Scene);

        hub.MissionPauseButton();
        hub.MissionRestart();
        // A moment early in the restart: in a story mission the hero is already out of the car,
        // while in a race he still sits in it.
        w.StepSeconds(0.45f);
        Assert.Equal(!story, hub.InCar);
        w.StepSeconds(3f);
        Assert.Equal(2, LevelProbe.Loads);
        // Comparing with null tells whether the objects were destroyed along with the unloaded
        // scene.
        Assert.True(hero != null && car != null, "the hero and his car outlive the unload");
        // Holds for the race too: there he is a child of the car, so he can only be in the hub's
        // scene if the car was moved there.
        Assert.Same(hub.GameObject.Scene, hero.GameObject.Scene);
        Assert.Equal(!story, hub.InCar);
        Assert.Equal(!story, hero.IsChildOf(car.Transform));
        Assert.True(hub.CorvanCam != null && hub.CorvanCam.GameObject.Scene == hub.GameObject.Scene);
        // The canvas follows the seat: Corvan's while he drives, Trevin's once he is on foot.
        Assert.Equal(!story, hub.CorvanCanvas!.ActiveSelf);
        Assert.Equal(story, hub.TrevinCanvas!.ActiveSelf);
    }
}
