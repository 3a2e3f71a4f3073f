/*
 * Drives the hook target detector through a simulated world and checks what it reports, where its
 * marker sits and when the grapple button shows. A test usually builds a WebWorld, aims the camera
 * at a hook box, steps frames so the detector runs, then reads the detector, marker and button.
 * The grapple gun test instead feeds a switched-off detector by hand, and the last class checks
 * the marker against the screen. The classes share the xUnit collection "Runtime", so they do not
 * run in parallel with each other, which matters because they use statics such as Camera.Main and
 * Debug.MessageLogged.
 */
namespace Game.Tests.heroes;

[Collection("Runtime")]
public sealed class WebDetectorTests
{
    /// <summary>A camera at eye height behind the hero, looking along +z at a wall of hook box <paramref name="ahead"/> units away.</summary>
    static (Vector3 eye, GameObject box) Wall(WebWorld r, float ahead, float top = 12f)
    {
        var eye = r.Hero.Position + new Vector3(0f, top - 1f, -3f);
        r.Aim(eye, Vector3.UnitZ);
        float bottom = r.Hero.Position.Y - 2f;
        // The box spans bottom to top in height and its near face lies exactly ahead units from
        // the eye: centre at ahead + 0.5, depth 1. Its centre is 1 to the side of the eye, so a
        // result taken from the box centre differs in X from one taken along the camera ray. Here
        // top is a world height, while the eye adds it to the hero's height.
        var box = WebWorld.HookBox(new Vector3(eye.X + 1f, (top + bottom) * 0.5f, eye.Z + ahead + 0.5f), new Vector3(6f, top - bottom, 1f));
        return (eye, box);
    }

    /// <summary>
    /// The eye is 3 behind the hero, so a wall 2 ahead has its face 1 behind him. Edge mode offers
    /// nothing there, while the other mode still finds the box.
    /// </summary>
    [Theory]
    [InlineData(true, 10f, true)]
    [InlineData(true, 2f, false)]
    [InlineData(false, 2f, true)]
    [InlineData(false, 10f, true)]
    public void The_camera_ray_snaps_to_the_top_edge_nearest_the_camera_or_rises_above_the_top_of_the_bounds(bool edges, float ahead, bool found)
    {
        using var r = new WebWorld();
        r.Detector.useAutoDetection = edges;
        var (eye, box) = Wall(r, ahead);
        r.W.Step(3);
        Assert.Equal(found, r.Detector.hasTarget);
        if (!found) return;
        var b = box.GetComponent<Collider>()!.Bounds;
        // For ahead = 10, edge mode gives the eye's own X, the box top and a Z 10 past the eye.
        // The other mode gives X + 1 and Z + 10.5, lifted verticalOffset over the top.
        var expected = edges
            ? new Vector3(eye.X, b.Max.Y, b.Min.Z)
            : b.Center + Vector3.UnitY * (b.Extents.Y + r.Detector.verticalOffset);
        Assert.True(Vector3.Distance(expected, r.Detector.currentTargetPos) < 1e-3f);
        Assert.Equal(r.Detector.currentTargetPos, r.Marker.Position);
    }

    /// <summary>
    /// The comparison is strict: a box top level with the hero (0) hides the marker just as one
    /// below him does.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    public void The_marker_and_the_grapple_button_show_only_for_a_target_above_the_hero(float above, bool shown)
    {
        using var r = new WebWorld();
        Wall(r, 10f, r.Hero.Position.Y + above);
        r.W.Step(3);
        // The target is kept in all three cases; only the marker sprite and the button depend on
        // the height.
        Assert.True(r.Detector.hasTarget);
        Assert.Equal(r.Hero.Position.Y + above, r.Marker.Position.Y, 3);
        Assert.Equal(shown, r.Button.ActiveSelf);
        Assert.Equal(shown, r.Detector.activeMarkerSprite!.Enabled);
    }

    [Fact]
    public void Three_frames_without_a_hit_keep_the_target_and_the_fourth_hides_it_with_the_button()
    {
        using var r = new WebWorld();
        var (_, box) = Wall(r, 10f);
        r.W.Step(3);
        var target = r.Detector.currentTargetPos;
        Assert.True(r.Button.ActiveSelf);

        // Lifting the box 500 units takes it out of the camera ray without destroying it, so each
        // following step counts as a miss.
        box.Transform.Position += new Vector3(0f, 500f, 0f);
        for (int miss = 1; miss <= 3; miss++)
        {
            r.W.Step();
            Assert.Equal(miss, r.Detector.lostFrames);
            Assert.True(r.Detector.hasTarget);
            Assert.True(r.Button.ActiveSelf);
            // During the grace frames the marker stays on the last hit instead of following the
            // box upwards.
            Assert.Equal(target, r.Marker.Position);
        }
        r.W.Step();
        Assert.False(r.Detector.hasTarget);
        Assert.False(r.Button.ActiveSelf);
        Assert.False(r.Detector.activeMarkerSprite!.Enabled);

        // The grapple key presses the button only while it shows.
        r.W.Do("key", "G", "down");
        r.W.Step(2);
        Assert.False(r.Web.isShootingHook);
    }

    [Fact]
    public void A_spot_in_view_is_logged_once_and_again_only_after_it_was_lost()
    {
        using var r = new WebWorld();
        int spots = 0;
        // Counts only messages that are exactly "Sp", so other log output does not disturb the
        // result.
        Debug.MessageLogged += (_, m) => { if (m == "Sp") spots++; };
        var (_, box) = Wall(r, 10f);
        r.W.Step(60);
        Assert.Equal(1, spots);
        box.Transform.Position += new Vector3(0f, 500f, 0f);
        // Ten frames without a hit are more than the four that drop a target, so the box's return
        // counts as a new sighting.
        r.W.Step(10);
        box.Transform.Position -= new Vector3(0f, 500f, 0f);
        r.W.Step(60);
        Assert.Equal(2, spots);
    }

    [Fact]
    public void A_hero_put_away_takes_his_marker_and_the_grapple_button_with_him()
    {
        using var r = new WebWorld();
        Wall(r, 10f);
        r.W.Step(3);
        Assert.True(r.Button.ActiveSelf);
        r.Hero.GameObject.SetActive(false);
        // No step runs between the deactivation and these checks, so the hiding has to happen
        // within SetActive itself and cannot wait for a later update.
        Assert.False(r.Button.ActiveSelf);
        Assert.False(r.Detector.activeMarkerSprite!.Enabled);
    }

    [Fact]
    public void A_hero_within_two_units_of_the_marker_hides_it_and_the_button()
    {
        using var r = new WebWorld();
        // The top edge lands 1.3 above and half a unit ahead of the hero's feet.
        var eye = r.Hero.Position + new Vector3(0f, 0.8f, -4f);
        r.Aim(eye, Vector3.UnitZ);
        WebWorld.HookBox(r.Hero.Position + new Vector3(0f, 0f, 1f), new Vector3(4f, 2.6f, 1f));
        r.W.Step(3);
        // The distance is the root of 1.3² + 0.5², about 1.39. The marker has still been moved to
        // the edge, but unlike a target below the hero this one also clears hasTarget.
        Assert.True(Vector3.Distance(r.Hero.Position, r.Marker.Position) < 2f);
        Assert.False(r.Detector.hasTarget);
        Assert.False(r.Button.ActiveSelf);
        Assert.False(r.Detector.activeMarkerSprite!.Enabled);
    }

    [Fact]
    public void The_grapple_gun_flies_twenty_units_in_half_a_second_five_up_half_way_and_lands_on_the_roof_not_on_itself()
    {
        using var w = new TestWorld(persistent: false);
        var detector = new GameObject("Detector").AddComponent<HookGrappleDetector>();
        // Switched off so that its own search does not overwrite the target set by hand below.
        detector.Enabled = false;
        detector.hasTarget = true;
        detector.currentTargetPos = new Vector3(20f, 0f, 0f);
        // Centre -1 and height 1 put the roof's top at -0.5, deliberately different from the
        // target's height of 0.
        WebWorld.Block("Roof", new Vector3(20f, -1f, 0f), new Vector3(4f, 1f, 4f), 0);
        var hero = new GameObject("Gun Hero") { Layer = global::Content.Heroes.HeroLayers.Player };
        var capsule = hero.AddComponent<CapsuleCollider>();
        capsule.Radius = 1f;
        capsule.Height = 3f;
        capsule.Center = new Vector3(0f, 1.5f, 0f);
        var gun = hero.AddComponent<HookGrappleGun>();
        gun.detector = detector;
        w.Step();
        Assert.Equal(0, gun.ropeRenderer!.PositionCount);

        w.Do("key", "E", "down");
        w.Step();
        w.Do("key", "E", "up");
        Assert.True(gun.isGrappling);
        w.Step(15);
        // Fifteen steps are half of the flight: 10 of the 20 units along, with the arc 5 above the
        // straight line.
        Assert.Equal(0.5f, gun.grappleProgress, 3);
        Assert.True(Vector3.Distance(new Vector3(10f, 5f, 0f), hero.Transform.Position) < 0.05f);
        Assert.Equal(2, gun.ropeRenderer.PositionCount);

        w.Step(15);
        Assert.False(gun.isGrappling);
        // The landing height comes from the roof's top, -0.5, plus the landing offset, and not
        // from the target's Y of 0.
        Assert.True(Vector3.Distance(new Vector3(20f, -0.5f + gun.landingOffsetY, 0f), hero.Transform.Position) < 1e-3f);
        Assert.Equal(0, gun.ropeRenderer.PositionCount);
    }
}

[Collection("Runtime")]
public sealed class WebTargetInViewTests
{
    [Theory]
    [InlineData(14f)] // its ledge in view
    [InlineData(70f)] // its ledge far above the view: the reticle waits on the screen's top edge
    public void Facing_a_building_25_m_away_offers_a_target_that_shows_on_screen(float height)
    {
        using var r = new WebWorld();
        // A building with its hook volume, its face 25 m ahead; the camera rests where it starts, behind the hero.
        var face = r.Hero.Position.Z + 25f;
        var centre = new Vector3(r.Hero.Position.X, WebWorld.GroundTop + height * 0.5f, face + 10f);
        WebWorld.Block("Building", centre, new Vector3(20f, height, 20f), global::Content.City.CityLayers.Building);
        // The hook volume is set in from the walls: half its depth is 8.8 against the building's
        // 10, so its front edge lies 1.2 behind the face. It rises 2 above the roof, which puts
        // the ledge for a height of 14 at 16 above the ground.
        WebWorld.HookBox(centre + new Vector3(0f, 1f, 0f), new Vector3(17.6f, height + 2f, 17.6f));
        r.W.StepSeconds(0.5f);

        Assert.True(r.Detector.hasTarget);
        Assert.True(r.Button.ActiveSelf);
        var cam = Camera.Main!;
        var vp = cam.WorldToViewportPoint(r.Marker.Position);
        // Z must be positive because a point behind the camera can also project to X and Y between
        // 0 and 1.
        bool inView = vp.Z > 0f && vp.X is >= 0f and <= 1f && vp.Y is >= 0f and <= 1f;
        var hud = r.Hero.GetComponent<global::Content.Heroes.GrappleTargetHud>()!;
        // The HUD marker stands in for the world marker: it is hidden exactly when the world
        // marker is on screen.
        Assert.Equal(!inView, !hud.Marker.Hidden);
        Assert.Equal(height < 20f, inView);
        Assert.True(HudMarkers.HudWaypointManager.Instance!.ShownCount > 0 || inView);
    }
}
