/*
 * Checks the damage arrows that circle the screen centre and point at whoever hit the player. The
 * first test covers the pure angle calculation; the second runs a manager under a HUD canvas with
 * a camera and a local player, and steps the world to see an arrow appear, follow its sender and
 * expire. The arrow's position is read after a step, since stepping is what moves it.
 */
using Indicators;

namespace Engine.Tests.Maps;

[Collection("Runtime")]
public sealed class DamageIndicatorTests
{
    [Theory]
    [InlineData(0f, 0f, 10f, 0f)]       // ahead
    [InlineData(0f, 10f, 0f, 90f)]      // to the right
    [InlineData(0f, 0f, -10f, 180f)]    // behind
    [InlineData(0f, -10f, 0f, -90f)]    // to the left
    [InlineData(90f, 0f, 10f, -90f)]    // the view turned east: north lies to the left
    [InlineData(-135f, -10f, -10f, 0f)] // the view turned south-west: a south-west sender is ahead
    public void The_arrow_angle_points_from_the_player_toward_the_sender_as_the_view_sees_it(float viewYaw, float dx, float dz, float angle)
    {
        using var w = new TestWorld();
        var view = new GameObject("View").Transform;
        // The view is pitched by 20 degrees and the sender stands 3 units higher, yet neither may
        // alter the result. The angle is the sender's compass bearing minus the view's yaw,
        // clockwise positive: north seen with yaw 90 is 0 - 90 = -90.
        view.Rotation = Quat.Euler(20f, viewYaw, 0f);
        var player = new Vector3(5f, 0f, 5f);
        Assert.Equal(angle, DamageIndicatorManager.ScreenAngle(view, player, player + new Vector3(dx, 3f, dz)), 2);
    }

    [Fact]
    public void A_hit_shows_an_arrow_toward_its_sender_that_follows_him_and_then_fades()
    {
        using var w = new TestWorld();
        new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var canvas = UiFactory.Canvas("HUD");
        var go = new GameObject("Damage", canvas.Transform);
        RectTransform.Of(go).Stretch();
        var manager = go.AddComponent<DamageIndicatorManager>();
        manager.LocalPlayer = new GameObject("Hero").Transform;
        var gunman = new GameObject("Gunman").Transform;
        gunman.Position = new Vector3(20f, 0f, 0f);

        DamageIndicatorInfo? heard = null;
        Action<DamageIndicatorInfo> listen = i => heard = i;
        // The event is static, so the listener is removed in the finally block; left in place it
        // would outlive this test.
        DamageIndicatorManager.Damaged += listen;
        try
        {
            DamageIndicatorManager.RaiseDamage(new DamageIndicatorInfo(gunman));
            manager.Indicate(gunman);
            // A second hit from the same sender reuses his arrow, so the count below is 1, not 2.
            manager.Indicate(gunman);
            w.Step();
        }
        finally { DamageIndicatorManager.Damaged -= listen; }
        Assert.Same(gunman, heard!.Value.Sender);
        Assert.Equal(1, manager.ActiveCount);
        var arrow = go.GetComponentsInChildren<RawImage>().Single();
        // The sender is due east of a player viewed facing north, so the arrow sits a full radius
        // to the right.
        Assert.Equal(manager.Radius, arrow.RectTransform.AnchoredPosition.X, 2);
        Assert.Equal(0f, arrow.RectTransform.AnchoredPosition.Y, 2);

        // Moved behind the player, the sender pulls the same arrow object to the bottom of the
        // circle.
        gunman.Position = new Vector3(0f, 0f, -20f);
        w.Step();
        Assert.Equal(-manager.Radius, arrow.RectTransform.AnchoredPosition.Y, 2);

        // Just past the lifetime, the arrow's image must be gone from the hierarchy as well as
        // from the count.
        w.StepSeconds(manager.Lifetime + 0.1f);
        Assert.Equal(0, manager.ActiveCount);
        Assert.Empty(go.GetComponentsInChildren<RawImage>());
    }
}
