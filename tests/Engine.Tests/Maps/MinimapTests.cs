/*
 * Covers the minimap: the camera's mapping between world and map, the icons that follow targets,
 * route finding over a road graph, and the line that draws a route. Cameras are placed by calling
 * Follow directly, while icons and the route line are brought up to date by stepping a TestWorld.
 * The graph needs no world at all. MinimapItem.FullScreenMap is static state that a test has to
 * put back.
 */
using Minimap;

namespace Engine.Tests.Maps;

[Collection("Runtime")]
public sealed class MinimapTests
{
    /// <summary>
    /// Makes a map camera over a point, turned by a separate view object. The square texture gives
    /// the same span on both axes, and FieldOfView is the distance from centre to edge: 40 shows 80
    /// units across. The view's 25 degree pitch must not tilt the map. Follow runs here so that
    /// callers can use the camera without a step.
    /// </summary>
    static MinimapCamera SquareCamera(Vector3 at, float yaw, float view, bool fullScreen = false)
    {
        var target = new GameObject("Target");
        target.Transform.Position = at;
        var source = new GameObject("View");
        source.Transform.Rotation = Quat.Euler(25f, yaw, 0f);
        var cam = new GameObject("Map Camera").AddComponent<MinimapCamera>();
        cam.Camera.TargetTexture = new RenderTexture(256, 256);
        cam.FieldOfView = view;
        cam.Target = target.Transform;
        cam.RotationSource = source.Transform;
        cam.FullScreen = fullScreen;
        cam.Follow();
        return cam;
    }

    // A camera over (100, 50) showing 40 units each way; the map turns with the view's yaw.
    [Theory]
    [InlineData(0f, 100f, 50f, 0.5f, 0.5f)]       // the target sits in the centre
    [InlineData(0f, 140f, 90f, 1f, 1f)]           // north-east corner, north up
    [InlineData(0f, 60f, 10f, 0f, 0f)]            // south-west corner
    [InlineData(90f, 140f, 50f, 0.5f, 1f)]        // facing east: east is up
    [InlineData(90f, 100f, 90f, 0f, 0.5f)]        // facing east: north is to the left
    [InlineData(180f, 100f, 10f, 0.5f, 1f)]       // facing south: south is up
    public void A_world_point_lands_on_the_map_where_the_turned_view_puts_it(float yaw, float x, float z, float u, float v)
    {
        using var w = new TestWorld();
        var cam = SquareCamera(new Vector3(100f, 3f, 50f), yaw, 40f);
        // With yaw 90, the point (140, 50) is 40 units east of the target, and east is up, so v =
        // 0.5 + 40 / 80 = 1 while u stays 0.5. The point's height has no effect.
        var at = cam.WorldToViewport(new Vector3(x, 7f, z));
        Assert.Equal(u, at.X, 3);
        Assert.Equal(v, at.Y, 3);
        // The reverse mapping must return the same ground point; height is not compared, as the
        // map does not carry it.
        var back = cam.ViewportToWorld(new Vector2(u, v));
        Assert.Equal(x, back.X, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Theory]
    [InlineData(true, false, 30f)]    // the hero's arrow turns with the hero
    [InlineData(false, false, 120f)]  // an upright icon faces the turning minimap
    [InlineData(false, true, 0f)]     // with the full-screen map open it faces that north-up map
    public void Items_follow_their_target_and_turn_as_asked(bool rotateWithTarget, bool fullScreen, float yaw)
    {
        using var w = new TestWorld();
        SquareCamera(Vector3.Zero, 120f, 100f);
        var full = SquareCamera(Vector3.Zero, 0f, 300f, fullScreen: true);
        // Without a rotation source the full-screen map stays north up, which is where the
        // expected yaw of 0 comes from.
        full.RotationSource = null;
        var hero = new GameObject("Hero");
        hero.Transform.Position = new Vector3(12f, 4f, -30f);
        hero.Transform.Rotation = Quat.Euler(0f, 30f, 0f);
        var item = new GameObject("Arrow").AddComponent<MinimapItem>();
        item.Target = hero.Transform;
        item.RotateWithTarget = rotateWithTarget;
        MinimapItem.FullScreenMap = fullScreen;
        try
        {
            w.Step(2);
            var m = item.Marker!;
            Assert.True(item.Visible);
            Assert.Equal(12f, m.Position.X, 3);
            Assert.Equal(-30f, m.Position.Z, 3);
            Assert.Equal(MinimapLayer.Layer, m.GameObject.Layer);
            // The three cases take their yaw from different places: 30 from the hero, 120 from the
            // turning minimap, 0 from the full-screen map.
            Assert.Equal(yaw, MinimapLayer.Yaw(m)!.Value, 1);
            // The hit test works on the ground plane around the target: about 4 units away is
            // inside the icon, 10 units away is outside.
            Assert.True(item.Contains(new Vector3(15f, 0f, -27f)));
            Assert.False(item.Contains(new Vector3(12f, 0f, -40f)));

            // A zero size hides the icon and also takes it out of the lookup by position, so an
            // invisible icon cannot be picked.
            item.Size = Vector3.Zero;
            w.Step();
            Assert.False(item.Visible);
            Assert.Null(MinimapItem.At(new Vector3(12f, 0f, -30f)));
        }
        finally { MinimapItem.FullScreenMap = false; }
    }

    [Fact]
    public void A_route_takes_the_shorter_way_and_falls_back_to_a_straight_line_between_unjoined_roads()
    {
        // A square of roads with a long detour on its east side, and an island road nobody reaches.
        var g = new RoadGraph();
        // The corners run a south-west, b south-east, c north-east, d north-west. No road joins b
        // and c directly; that side goes through far.
        int a = g.AddNode(new Vector3(0, 0, 0)), b = g.AddNode(new Vector3(100, 0, 0));
        int c = g.AddNode(new Vector3(100, 0, 100)), d = g.AddNode(new Vector3(0, 0, 100));
        int far = g.AddNode(new Vector3(400, 0, 50));
        g.Connect(a, b); g.Connect(d, c); g.Connect(a, d);
        g.Connect(b, far); g.Connect(far, c);
        int i0 = g.AddNode(new Vector3(1000, 0, 1000)), i1 = g.AddNode(new Vector3(1100, 0, 1000));
        g.Connect(i0, i1);

        var route = new List<Vector3>();
        // Both ends are first projected onto their nearest roads, at (90, 0, 0) and (90, 0, 100).
        // Going west costs 90 + 100 + 90 = 280, going through far about 628, so the west side wins
        // although the trip starts near the east. The unprojected ends stay in the list.
        Assert.True(g.FindRoute(new Vector3(90, 0, -5), new Vector3(90, 0, 105), route));
        Assert.Equal(new[] { new Vector3(90, 0, -5), new Vector3(90, 0, 0), new Vector3(0, 0, 0), new Vector3(0, 0, 100), new Vector3(90, 0, 100), new Vector3(90, 0, 105) }, route);

        // The island cannot be reached, so the result is false, but the list is still usable: the
        // six old points are replaced by the two ends.
        Assert.False(g.FindRoute(new Vector3(50, 0, 0), new Vector3(1050, 0, 990), route));
        Assert.Equal(new[] { new Vector3(50, 0, 0), new Vector3(1050, 0, 990) }, route);
    }

    [Fact]
    public void A_route_line_follows_its_start_and_goes_when_the_destination_does()
    {
        using var w = new TestWorld();
        var g = new RoadGraph();
        g.Connect(g.AddNode(new Vector3(0, 0, 0)), g.AddNode(new Vector3(0, 0, 200)));
        var start = new GameObject("Hero").Transform;
        start.Position = new Vector3(-5, 0, 20);
        var goal = new GameObject("Goal").Transform;
        goal.Position = new Vector3(5, 0, 150);
        var route = new GameObject("Route").AddComponent<MinimapRoute>();
        route.Roads = g;
        route.StartPoint = start;
        route.SetDestination(goal);
        // The four points are the start, its projection on the road, the goal's projection and the
        // goal. They are there straight after SetDestination, before any step.
        Assert.Equal(4, route.PointCount);
        Assert.True(route.Line!.Enabled);
        Assert.Equal(MinimapLayer.Altitude + route.Level, route.Line.GetPosition(0).Y);

        start.Position = new Vector3(-5, 0, 50);
        // Time has to pass before the route is rebuilt; point 1, the start's projection, has then
        // moved along to z = 50.
        w.StepSeconds(0.2f);
        Assert.Equal(new Vector3(0, 0, 50), route.GetPoint(1));

        // Destroying the goal clears the points and switches the line off, so no stale route stays
        // on the map.
        Object.Destroy(goal.GameObject);
        w.Step(2);
        Assert.Equal(0, route.PointCount);
        Assert.False(route.Line.Enabled);
    }
}
