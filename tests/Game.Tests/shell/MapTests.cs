/*
 * Checks the minimap, the full-screen map with its double tap, drag and route, and the HUD
 * markers. Map tests build a gameplay world through World, reach the map by the Map and FullMap
 * properties, and act on it with Tap or a held mouse button; marker tests need no gameplay and use
 * the bare canvas from Markers. The map counts taps in clicksToCreateMarkInMinimap from one frame
 * to the next, so the number of steps between taps decides the outcome.
 */
using Content.Scenes;
using HudMarkers;
using Minimap;
using Tarvo;

namespace Game.Tests.shell;

[Collection("Runtime")]
public sealed class MapTests
{
    const string Scene = "Test.MapWorld";

    static MapTests()
    {
        SceneRegistry.Register(Scene, -1, scene => GameplayScene.Build(scene, notComingFromMenu: true));
    }

    static TestWorld World()
    {
        var w = new TestWorld();
        w.Load(Scene);
        w.Step(3);
        return w;
    }

    /// <summary>
    /// Looked up afresh at each use, since each test builds its own world and a kept reference
    /// would belong to a finished one.
    /// </summary>
    static MiniMapFunctions Map => GameController.instance!.mapFunctions!;

    static MinimapRenderer FullMap => GameObject.Find("Full Map")!.GetComponent<MinimapRenderer>()!;

    /// <summary>Presses and lets go of the mouse at a screen point, a frame each.</summary>
    static void Tap(TestWorld w, Vector2 at)
    {
        // Takes exactly two frames, a number the timing test subtracts. Press and release in the
        // same frame could go unseen by code that polls the button.
        Input.State.SetMousePosition(at);
        Input.State.SetMouseButton(0, true);
        w.Step();
        Input.State.SetMouseButton(0, false);
        w.Step();
    }

    static readonly Vector2 Spot = new(900, 500);

    [Fact]
    public void The_minimap_turns_with_the_view_and_the_full_map_sets_a_destination_with_a_route_and_a_marker()
    {
        using var w = World();
        var hub = GameController.instance!;
        var mini = hub.minimapCameras.Single();
        w.Step(5);
        Assert.Equal(MinimapLayer.Yaw(hub.thirdPersonCam!)!.Value, mini.Yaw, 1);
        var hero = hub.PlayerObject!;
        Assert.Equal(hero.Position.X, mini.Transform.Position.X, 2);
        Assert.Equal(hero.Position.Z, mini.Transform.Position.Z, 2);

        Assert.Same(hub.MainMissionRoutes, GameObject.FindWithTag("MainMissionRoutes")!.GetComponent<MinimapRoute>());

        w.Click("Map Button");
        Assert.True(Map.GameObject.ActiveInHierarchy);
        Assert.True(MiniMapFunctions.FullScreenMap);
        // Worked out before the taps, from the same screen point, so that the marker's place can
        // be checked against it to one decimal.
        var expected = FullMap.ScreenToWorld(Spot);

        Tap(w, Spot);
        w.Step(3);
        Tap(w, Spot);
        w.Step(2);
        var marker = Map.marker!;
        Assert.True(marker.GameObject.ActiveSelf);
        Assert.Equal(expected.X, marker.Transform.Position.X, 1);
        Assert.Equal(expected.Z, marker.Transform.Position.Z, 1);
        var route = Map.minimapRoutes!;
        Assert.Same(marker.Transform, route.Destination);
        Assert.True(route.PointCount >= 4);
        Assert.True(route.Line!.Enabled);
        Assert.False(marker.GetComponent<Pim_Hud>()!.HudInfo.Hidden);

        hub.mapFunctions!.GetComponentInChildren<Slider>()!.Value = 100f;
        Assert.Equal(100f, Map.myFullScreenMinimapCamera!.FieldOfView);

        w.Click("Map Close Button");
        Assert.False(Map.GameObject.ActiveInHierarchy);
        Assert.False(MiniMapFunctions.FullScreenMap);
        w.Step();
        // Closing the map does not remove the destination: its marker is the one the HUD still
        // shows.
        Assert.Equal(1, hub.hudManagerScript!.ShownCount);

        // The map's key opens it and closes it again.
        foreach (var open in new[] { true, false })
        {
            // The same key both opens and closes, so the second pass relies on the state the first
            // one left, and the static flag must agree with what is visible.
            w.Do("key", "M", "down");
            w.Step();
            w.Do("key", "M", "up");
            w.Step(2);
            Assert.Equal(open, Map.GameObject.ActiveInHierarchy);
            Assert.Equal(open, MiniMapFunctions.FullScreenMap);
        }
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(30, false)]
    public void Two_taps_set_the_destination_at_the_second_only_when_close_enough_in_time(int framesApart, bool sets)
    {
        using var w = World();
        w.Click("Map Button");
        // (900, 500) moved by (-300, -200) is (600, 300), far enough from the first tap to tell
        // which of the two places the marker.
        var second = Spot + new Vector2(-300, -200);
        var there = FullMap.ScreenToWorld(second);
        Tap(w, Spot);
        // A tap takes two frames, so stepping framesApart - 2 sets the presses exactly framesApart
        // frames apart: 2 + 8 for 10, 2 + 28 for 30.
        w.Step(framesApart - 2);
        Tap(w, second);
        w.Step(2);
        Assert.Equal(sets, Map.marker!.GameObject.ActiveSelf);
        if (sets) Assert.Equal(there.X, Map.marker.Transform.Position.X, 1);
        // A late second tap only counts as a new first tap.
        Assert.Equal(sets ? 0 : 1, Map.clicksToCreateMarkInMinimap);
    }

    [Fact]
    public void Closing_the_map_between_two_taps_leaves_the_double_tap_working()
    {
        using var w = World();
        w.Click("Map Button");
        Tap(w, Spot);
        w.Click("Map Close Button");
        w.Click("Map Button");
        // The check holds whether the tap before closing is forgotten or paired with this one;
        // what must not happen is a leftover count that blocks the taps after reopening.
        Tap(w, Spot);
        w.Step(2);
        Tap(w, Spot);
        w.Step(2);
        Assert.True(Map.marker!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Dragging_the_full_map_glides_it_until_the_ground_under_the_finger_returns()
    {
        using var w = World();
        w.Click("Map Button");
        var cam = Map.playerMinimapCamera!.Transform;
        var from = new Vector2(640, 360);
        var grabbed = FullMap.ScreenToWorld(from);
        float x0 = cam.Position.X;
        Input.State.SetMousePosition(from);
        Input.State.SetMouseButton(0, true);
        w.Step();
        Input.State.SetMousePosition(from + new Vector2(120, 0));
        w.StepSeconds(1.5f);
        // Pulling the map 120 pixels to the right moves the camera towards lower X, so the ground
        // travels with the finger. After the glide the grabbed point is within one unit of the
        // pointer again.
        Assert.True(cam.Position.X < x0 - 10f);
        var under = FullMap.ScreenToWorld(from + new Vector2(120, 0));
        Assert.InRange(MathF.Abs(grabbed.X - under.X), 0f, 1f);
        Input.State.SetMouseButton(0, false);
        w.Step(2);
        // A drag is not a tap.
        Assert.Equal(0, Map.clicksToCreateMarkInMinimap);
    }

    [Fact]
    public void A_point_from_a_scene_button_sets_the_destination_and_a_missing_one_changes_nothing()
    {
        using var w = World();
        var goal = new GameObject("Goal").Transform;
        goal.Position = new Vector3(120f, 0f, 80f);
        // Starts as if one tap were pending; choosing a point must clear it, or the next single
        // tap would count as a second.
        Map.clicksToCreateMarkInMinimap = 1;
        Map.selectedPoint(goal);
        Assert.Equal(0, Map.clicksToCreateMarkInMinimap);
        Assert.Equal(goal.Position, Map.marker!.Transform.Position);
        Assert.Same(Map.marker.Transform, Map.minimapRoutes!.Destination);

        var gone = new GameObject("Gone").Transform;
        // After the next step the variable holds a destroyed object, a different case from the
        // plain null passed below. Both must leave marker and route as they were.
        Object.Destroy(gone.GameObject);
        w.Step();
        Map.selectedPoint(gone);
        Map.selectedPoint(null);
        Assert.Equal(goal.Position, Map.marker.Transform.Position);
        Assert.Same(Map.marker.Transform, Map.minimapRoutes.Destination);
    }

    static HudWaypointManager Markers()
    {
        var canvas = UiFactory.Canvas("HUD");
        var go = new GameObject("HudManager", canvas.Transform);
        RectTransform.Of(go).Stretch();
        return go.AddComponent<HudWaypointManager>();
    }

    [Fact]
    public void A_marker_shown_in_the_frame_its_object_is_made_stays_shown()
    {
        using var w = new TestWorld();
        new GameObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var manager = Markers();
        var car = new GameObject("Called Car");
        car.Transform.Position = new Vector3(0, 0, 20);
        var hud = car.AddComponent<Pim_Hud>();
        // Show is called before the new component has lived a frame, so start-up work in the
        // following steps must not hide the marker again.
        hud.Show();
        w.Step(2);
        Assert.False(hud.HudInfo.Hidden);
        Assert.Same(car.Transform, hud.HudInfo.Target);
        Assert.Equal(1, manager.ShownCount);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void A_marker_on_an_object_that_starts_inactive_shows_when_enabled_with_show_from_start_or_when_shown(bool showFromStart, bool callShow, bool hidden)
    {
        using var w = new TestWorld();
        Markers();
        var go = new GameObject("Objective");
        // Inactive while the component is added, so that showFromStart is in place before it is
        // enabled. With neither the flag nor a call the marker stays hidden; either one alone
        // shows it.
        go.SetActive(false);
        var hud = go.AddComponent<Pim_Hud>();
        hud.showFromStart = showFromStart;
        go.SetActive(true);
        w.Step();
        if (callShow) hud.Show();
        w.Step();
        Assert.Equal(hidden, hud.HudInfo.Hidden);
    }

    [Fact]
    public void A_blinking_marker_shows_its_icons_in_turn_every_fifth_of_a_second()
    {
        using var w = new TestWorld();
        Markers();
        var icons = new Texture[] { new Texture2D(2, 2, "a"), new Texture2D(2, 2, "b"), new Texture2D(2, 2, "c") };
        var go = new GameObject("Blinker");
        go.SetActive(false);
        var hud = go.AddComponent<Pim_Hud>();
        hud.icon = icons;
        go.SetActive(true);
        var seen = new List<Texture?>();
        for (int i = 0; i < 4; i++)
        {
            // Samples fall at 0.2, 0.4, 0.6 and 0.8 seconds and give a, b, c and a again; the
            // fourth shows that the sequence wraps.
            w.StepSeconds(0.2f);
            seen.Add(hud.HudInfo.Icon);
        }
        Assert.Equal(new Texture?[] { icons[0], icons[1], icons[2], icons[0] }, seen);
    }
}
