using HudMarkers;

namespace Engine.Tests.Maps;

[Collection("Runtime")]
public sealed class HudMarkerTests
{
    static Camera ViewNorth()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        return cam;
    }

    // The camera stands at the origin looking north; the screen is 1280 x 720, markers keep 40 px from its edge.
    [Theory]
    [InlineData(0f, 0f, 50f, true, 640f, 360f)]      // straight ahead: the screen's centre
    [InlineData(0f, 0f, -50f, false, 640f, 40f)]     // straight behind: the bottom edge
    [InlineData(-30f, 0f, -50f, false, 40f, 360f)]   // behind on the left: the left edge, not the right
    [InlineData(500f, 0f, 50f, false, 1240f, 360f)]  // far to the right: the right edge
    [InlineData(0f, 500f, 50f, false, 640f, 680f)]   // high above: the top edge
    public void A_marker_shows_where_its_target_is_or_on_the_edge_toward_it(float x, float y, float z, bool inView, float sx, float sy)
    {
        using var w = new TestWorld();
        var cam = ViewNorth();
        var p = HudWaypointManager.ScreenPoint(cam, new Vector3(x, y, z), 40f, out bool onScreen);
        Assert.Equal(inView, onScreen);
        Assert.Equal(sx, p.X, 1);
        Assert.Equal(sy, p.Y, 1);
    }

    [Fact]
    public void The_manager_draws_shown_markers_with_their_distance_and_skips_hidden_or_lost_ones()
    {
        using var w = new TestWorld();
        ViewNorth();
        var canvas = UiFactory.Canvas("HUD");
        var go = new GameObject("Markers", canvas.Transform);
        RectTransform.Of(go).Stretch();
        var manager = go.AddComponent<HudWaypointManager>();
        var player = new GameObject("Player").Transform;
        manager.LocalPlayer = player;
        var near = new GameObject("Near").Transform;
        near.Position = new Vector3(0, 0, 30);
        var marker = new HudMarker { Target = near, ShowDistance = true, Offset = Vector3.Zero };
        var hidden = new HudMarker { Target = near, Hidden = true };
        var lost = new HudMarker { Target = new GameObject("Lost").Transform };
        manager.Register(marker);
        manager.Register(hidden);
        manager.Register(lost);
        Object.Destroy(lost.Target.GameObject);
        w.Step(2);
        Assert.Equal(1, manager.ShownCount);
        var label = go.GetComponentsInChildren<Text>().Single();
        Assert.Equal("30 m", label.Value);
        var icon = go.GetComponentsInChildren<RawImage>().Single();
        Assert.Equal(new Vector2(640, 360), icon.RectTransform.ScreenRect.Center);

        manager.Hide(marker);
        w.Step();
        Assert.Equal(0, manager.ShownCount);
        Assert.Empty(go.GetComponentsInChildren<RawImage>());
    }
}
