/*
 * Checks cameras, renderer visibility, particles, trails, lines and post effects by reading engine
 * state back from a headless Runtime, so no display is needed. Each test opens its own Runtime,
 * builds its objects and asserts on them. Where a result depends on time or on what cameras see,
 * the test first steps rt.Frame with a chosen delta, so the expected counts follow from arithmetic
 * and not from the clock.
 */
namespace Engine.Tests.Rendering;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. These tests need that because they share
/// static state such as Camera.Main, Screen and QualitySettings.
/// </summary>
[Collection("Runtime")]
public class CameraAndEffectsTests
{
    /// <summary>
    /// The position is set before LookAt, because the direction is worked out from where the object
    /// stands. The tag lets Camera.Main find this camera.
    /// </summary>
    static Camera MakeCamera(Vector3 at, Vector3 lookAt)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.Position = at;
        go.Transform.LookAt(lookAt);
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void World_points_project_to_the_screen_and_rays_come_back_through_them()
    {
        Screen.SetResolution(1280, 720, false);
        using var rt = new Runtime(headless: true);
        var cam = MakeCamera(new Vector3(0, 2, -10), new Vector3(0, 2, 0));
        Assert.Same(cam, Camera.Main);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 2, 5));
        // X and Y are pixels, half of 1280 by 720; Z is the distance ahead of the camera, 5 -
        // (-10) = 15.
        Assert.Equal(new Vector3(640, 360, 15), centre);
        // Right of the camera is +x: a point to the right lands right of centre.
        var right = cam.WorldToScreenPoint(new Vector3(3, 4, 0));
        Assert.True(right.X > 640 && right.Y > 360);
        var ray = cam.ScreenPointToRay(new Vector2(right.X, right.Y));
        // Projects the point onto the ray, which gives a distance only if Direction has unit
        // length. GetPoint(t) is then the ray's closest point, so a tiny gap means the ray passes
        // through it.
        float t = Vector3.Dot(new Vector3(3, 4, 0) - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(t), new Vector3(3, 4, 0)) < 1e-3f);
        // Screen rays start on the near plane, not at the camera's position.
        Assert.Equal(cam.NearClipPlane, cam.WorldToCameraPoint(ray.Origin).Z, 4);
        var v = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        Assert.True(Vector3.Distance(v.Direction, Vector3.UnitZ) < 1e-5f);
        // The depth in right.Z (10 here) must be passed back in, since a pixel alone fixes only a
        // direction.
        var back = cam.ScreenToWorldPoint(new Vector3(right.X, right.Y, right.Z));
        Assert.True(Vector3.Distance(back, new Vector3(3, 4, 0)) < 1e-3f);
    }

    [Fact]
    public void Renderers_know_whether_any_camera_sees_them()
    {
        using var rt = new Runtime(headless: true);
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        cam.FarClipPlane = 100;
        var ahead = Primitives.Create(PrimitiveType.Cube, "Ahead");
        ahead.Transform.Position = new Vector3(0, 0, 20);
        var behind = Primitives.Create(PrimitiveType.Cube, "Behind");
        behind.Transform.Position = new Vector3(0, 0, -20);
        var beyond = Primitives.Create(PrimitiveType.Cube, "Beyond");
        beyond.Transform.Position = new Vector3(0, 0, 150);
        var hiddenLayer = Primitives.Create(PrimitiveType.Cube, "Layer");
        // In front and within range, so the culling mask alone can hide it.
        hiddenLayer.Transform.Position = new Vector3(0, 0, 10);
        hiddenLayer.Layer = 5;
        cam.CullingMask = ~(1 << 5);
        var edge = Primitives.Create(PrimitiveType.Cube, "Edge");
        // Centre just outside the right edge of the view, but the box pokes in.
        float halfWidth = MathF.Tan(30f * Quat.Deg2Rad) * cam.Aspect * 10f;
        edge.Transform.Position = new Vector3(halfWidth + 0.4f, 0, 10);
        rt.Frame(1f / 60f);
        Assert.True(ahead.GetComponent<MeshRenderer>()!.IsVisible);
        Assert.False(behind.GetComponent<MeshRenderer>()!.IsVisible);
        Assert.False(beyond.GetComponent<MeshRenderer>()!.IsVisible);
        Assert.False(hiddenLayer.GetComponent<MeshRenderer>()!.IsVisible);
        Assert.True(edge.GetComponent<MeshRenderer>()!.IsVisible);

        // A second camera looking back sees the one behind.
        var back = MakeCamera(Vector3.Zero, -Vector3.UnitZ);
        // MakeCamera tags what it makes as the main camera; this leaves the first one as the sole
        // holder of the tag.
        back.GameObject.Tag = "Untagged";
        rt.Frame(1f / 60f);
        Assert.True(behind.GetComponent<MeshRenderer>()!.IsVisible);
        back.Enabled = false;
        // Visibility is worked out anew by a frame, so the cube stops being visible once no
        // enabled camera sees it.
        rt.Frame(1f / 60f);
        Assert.False(behind.GetComponent<MeshRenderer>()!.IsVisible);
    }

    [Fact]
    public void Particles_emit_live_their_lifetime_and_stop()
    {
        using var rt = new Runtime(headless: true);
        var ps = new GameObject("Sparks").AddComponent<ParticleSystem>();
        // No steady emission, so the count comes from the Emit calls alone: 10 + 3 = 13.
        ps.RateOverTime = 0;
        ps.StartLifetime = 0.5f;
        ps.StartSpeed = new MinMaxCurve(2f, 4f);
        ps.SimulationSpace = ParticleSystemSimulationSpace.World;
        Assert.True(ps.IsPlaying);
        ps.Emit(10);
        ps.Emit(new EmitParams { Position = new Vector3(5, 0, 0), Velocity = Vector3.Zero, StartColor = Color.Red, StartLifetime = 2f }, 3);
        rt.Frame(0.1f);
        Assert.Equal(13, ps.ParticleCount);
        var buf = new Particle[20];
        int n = ps.GetParticles(buf);
        // Zero velocity overrides the start speed of 2 to 4, so these three stay exactly where
        // they were emitted.
        Assert.Equal(3, buf.AsSpan(0, n).ToArray().Count(p => p.StartColor == Color.Red && p.Position == new Vector3(5, 0, 0)));
        // Brings the total to 0.1 + 9 * 0.05 = 0.55 s: past the 0.5 s life of the ten, well short
        // of the 2 s of the three.
        for (int i = 0; i < 9; i++) rt.Frame(0.05f);
        Assert.Equal(3, ps.ParticleCount);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);

        ps.Looping = false;
        ps.Duration = 1f;
        ps.RateOverTime = 20;
        ps.Play();
        // One second in steps of 0.02. At 20 per second and a life of 0.5 s about 10 are alive;
        // the range allows for rounding at the edges.
        for (int i = 0; i < 50; i++) rt.Frame(0.02f);
        Assert.InRange(ps.ParticleCount, 8, 11);
        // Emission ended with the one-second duration, so in this second the last particles die
        // and the system stops by itself.
        for (int i = 0; i < 50; i++) rt.Frame(0.02f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void Trails_lay_points_as_they_move_and_forget_old_ones()
    {
        using var rt = new Runtime(headless: true);
        var go = new GameObject("Car");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.5f;
        for (int i = 0; i < 10; i++)
        {
            go.Transform.Position = new Vector3(i * 0.2f, 0, 0);
            rt.Frame(0.05f);
        }
        // Moves of 0.2 lay a point every third frame.
        Assert.InRange(trail.PositionCount, 4, 6);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
        trail.Emitting = true;
        for (int i = 0; i < 30; i++)
        {
            // A move of 1 exceeds the minimum distance, so each frame lays a point, and 1.5 s of
            // movement outlasts the trail's 0.5 s memory.
            go.Transform.Position = new Vector3(i, 0, 0);
            rt.Frame(0.05f);
        }
        // Half a second of points at 20 frames per second.
        Assert.InRange(trail.PositionCount, 10, 12);
        // Points run from oldest to newest, so the last index is at the object.
        Assert.Equal(go.Transform.Position, trail.GetWorldPosition(trail.PositionCount - 1));
    }

    [Fact]
    public void Line_width_follows_its_curve_and_local_points_follow_the_object()
    {
        using var rt = new Runtime(headless: true);
        var go = new GameObject("Rope");
        go.Transform.Position = new Vector3(10, 0, 0);
        var line = go.AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, new Vector3(0, 5, 0)]);
        line.WidthMultiplier = 0.5f;
        // Keys are time and value, given out of order on purpose. At 0.25 the curve is 1.5,
        // halfway between 2 and 1, and the multiplier of 0.5 makes it 0.75.
        line.SetWidthCurve(new(1, 0), new(0, 2), new(0.5f, 1));
        Assert.Equal(1f, line.WidthAt(0), 4);
        Assert.Equal(0.75f, line.WidthAt(0.25f), 4);
        Assert.Equal(0f, line.WidthAt(1), 4);
        Assert.Equal(new Vector3(0, 5, 0), line.GetWorldPosition(1));
        line.UseWorldSpace = false;
        Assert.Equal(new Vector3(10, 5, 0), line.GetWorldPosition(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector3.One));
    }

    [Fact]
    public void Post_effects_follow_volumes_layers_and_quality()
    {
        using var rt = new Runtime(headless: true);
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        var sys = SystemOf<RenderSystem>.Get();
        var volume = new GameObject("Volume").AddComponent<PostEffectVolume>();
        volume.SharedProfile.Bloom.Intensity = 2f;
        Assert.True(volume.Profile!.TryGetSettings(out Vignette vig));
        vig.Enabled = false;
        // A volume alone does nothing: the camera also needs a PostEffectLayer.
        Assert.False(sys.PostEffectsFor(cam).Any);
        var layer = cam.GameObject.AddComponent<PostEffectLayer>();
        layer.Antialiasing = Antialiasing.FastApproximate;
        var s = sys.PostEffectsFor(cam);
        Assert.True(s.Bloom && s.Fxaa && !s.Vignette);
        Assert.Equal(2f, s.BloomIntensity);
        QualitySettings.SetQualityLevel(0);
        Assert.False(sys.PostEffectsFor(cam).Any);
        Assert.Equal("Potato", QualitySettings.Names[QualitySettings.GetQualityLevel()]);
        // Too high a level is clamped to the last one, 3.
        QualitySettings.SetQualityLevel(9);
        Assert.Equal(3, QualitySettings.GetQualityLevel());
    }
}
