/*
 * Plays timelines, cutscenes and a cart on a track path in a headless Runtime that moves on only
 * when a test calls Frame with a time step. Make builds the common rig: one object carrying a
 * signal receiver, a player and a Level whose Note method logs the signals. Tests subscribe to
 * events before they start playback, then feed frames and compare logs, times and scene state.
 * xUnit creates the class anew for each test, so each gets its own Runtime and disposes it
 * afterwards.
 */
namespace Engine.Tests.Timeline;

[Collection("Runtime")]
public sealed class TimelineTests : IDisposable
{
    readonly Runtime rt = new(headless: true);

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// The target that timelines act on: signals call Note and a float track drives Fov, both found
    /// by member name.
    /// </summary>
    sealed class Level : Script
    {
        public readonly List<string> Log = new();
        public float Fov = 0f;
        /// <summary>
        /// Stamps real time, not timeline time, so that a test can tell in which frame a signal
        /// came. Messages are one letter where the log is parsed: the text then starts after the
        /// "@", at index 2. The invariant culture keeps the decimal point readable for the parser.
        /// </summary>
        public void Note(string s) => Log.Add(s + "@" + Time.RealtimeSinceStartup.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
    }

    (TimelinePlayer player, Level level, TimelineAsset asset) Make(float duration, params (float t, string msg)[] signals)
    {
        var asset = new TimelineAsset("Cut", duration);
        var track = asset.AddTrack(new SignalTrack { Name = "Signals" });
        var go = new GameObject("Director");
        var level = go.AddComponent<Level>();
        var receiver = go.AddComponent<SignalReceiver>();
        foreach (var (t, msg) in signals)
        {
            // Each marker gets its own asset, and the reaction is tied to that asset, so a marker
            // triggers its own message and no other.
            var s = new SignalAsset(msg);
            track.AddSignal(t, s);
            receiver.AddReaction(s).On(level, nameof(Level.Note), msg);
        }
        var player = go.AddComponent<TimelinePlayer>();
        player.Asset = asset;
        return (player, level, asset);
    }

    [Fact]
    public void SignalsFireInOrderWhenFastForwardedAndStoppedFollowsAtTheEnd()
    {
        // The markers at 0 and at 3 sit on the very ends and must still fire. Those at 0.5 and
        // 0.55 fall in the same 0.2 s frame, so their order within a frame is tested too.
        var (player, level, _) = Make(3f, (0f, "a"), (0.5f, "b"), (0.55f, "c"), (2.9f, "d"), (3f, "e"));
        var events = new List<string>();
        player.Played += _ => events.Add("played");
        player.Stopped += _ => events.Add("stopped@" + player.Time.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
        player.Play();
        Time.TimeScale = 12f;
        for (int f = 0; f < 30; f++) rt.Frame(1 / 60f); // 0.2 s of timeline per frame
        Assert.Equal(["a", "b", "c", "d", "e"], level.Log.Select(l => l[..1]));
        // The player's time is already back at 0 when Stopped is raised.
        Assert.Equal(["played", "stopped@0"], events);
        Assert.Equal(PlayState.Stopped, player.State);
        // At 12x the marker at 2.9 s comes in the fifteenth frame: a quarter of a real second.
        Assert.Equal(0.25f, float.Parse(level.Log[3][2..], System.Globalization.CultureInfo.InvariantCulture), 3);
    }

    [Fact]
    public void PauseHoldsTimeLoopReplaysMarkersAndHoldNeverStops()
    {
        var (player, level, _) = Make(1f, (0.25f, "x"));
        player.WrapMode = TimelineWrap.Loop;
        player.Play();
        // Raises the limit on a frame's time step, so that the long frames below count in full.
        Time.MaximumDeltaTime = 10f;
        rt.Frame(2.6f); // two and a half passes in one frame
        // The marker is passed at 0.25, 1.25 and 2.25 s, hence three entries. The time left in the
        // third pass is 2.6 - 2 = 0.6, which the pause must hold.
        Assert.Equal(3, level.Log.Count);
        player.Pause();
        rt.Frame(1f);
        Assert.Equal(3, level.Log.Count);
        Assert.Equal(0.6, player.Time, 3);

        player.Stop();
        player.WrapMode = TimelineWrap.Hold;
        bool stopped = false;
        // Subscribed after the explicit Stop above, so only a stop during the hold could set the
        // flag.
        player.Stopped += _ => stopped = true;
        player.Play();
        // Three seconds on a one second timeline: Hold stays at 1.0 and keeps playing.
        rt.Frame(3f);
        Assert.True(player.IsPlaying);
        Assert.False(stopped);
        Assert.Equal(1.0, player.Time, 3);
    }

    [Fact]
    public void TracksDriveTheirBindingsAndRevertAfterwards()
    {
        var asset = new TimelineAsset("Tracks", 2f);
        // The clip starts at 0.5 and lasts 1 s, so the crowd is on from 0.5 up to 1.5. The checks
        // below find it off at 0.25, on at 0.5 and off again at 1.5.
        var act = asset.AddTrack(new ActivationTrack { Name = "Crowd" }).AddClip(0.5f, 1f);
        // The curve goes from 40 to 60 in 2 s, 10 per second: 42.5 at 0.25 s. The van likewise
        // does 5 m per second and stands at 1.25.
        var fov = asset.AddTrack(new FloatTrack(nameof(Level.Fov)) { Name = "Fov" }).AddClip(0f, 2f, new Vector2(0, 40), new Vector2(2, 60));
        var move = asset.AddTrack(new AnimationTrack { Name = "Van" }).AddKeys(0f, 2f,
            new TransformKey(0f, Vector3.Zero, Quaternion.Identity), new TransformKey(2f, new Vector3(0, 0, 10), Quaternion.Identity));
        var shotA = new GameObject("ShotA");
        var shotB = new GameObject("ShotB");
        // The first shot holds its object directly. The second holds only a name, which the player
        // looks up among its reference values.
        var cams = asset.AddTrack(new CameraShotTrack { Name = "Cams" }).AddShot(0f, 1f, shotA).AddShot(1f, 1f, "CloseUp");

        var crowd = new GameObject("Crowd");
        var van = new GameObject("Van");
        var camera = new GameObject("Camera");
        shotB.Transform.Position = new Vector3(5, 2, 0);
        var go = new GameObject("Director");
        var level = go.AddComponent<Level>();
        var player = go.AddComponent<TimelinePlayer>();
        player.Asset = asset;
        Assert.True(player.SetBinding("Crowd", crowd));
        Assert.False(player.SetBinding("Nope", crowd));
        player.SetBinding(fov, level);
        player.SetBinding(move, van.Transform);
        player.SetBinding(cams, camera);
        player.SetReferenceValue("CloseUp", shotA);
        player.Play();
        player.SetReferenceValue("CloseUp", shotB); // not taken until the graph is rebuilt
        // Play took shotA for the name. Without this rebuild the second shot would still show
        // shotA, and the ActiveShot check at 1.5 s would fail.
        player.RebuildGraph();

        rt.Frame(0.25f);
        Assert.False(crowd.ActiveSelf);
        Assert.Equal(42.5f, level.Fov, 2);
        Assert.Equal(1.25f, van.Transform.Position.Z, 2);
        Assert.Same(shotA, player.ActiveShot);
        rt.Frame(0.25f);
        Assert.True(crowd.ActiveSelf);
        // Brings the timeline to 1.5 s, inside the second shot, where the camera must stand at
        // shotB's position and shotA must be switched off.
        for (int i = 0; i < 4; i++) rt.Frame(0.25f);
        Assert.Same(shotB, player.ActiveShot);
        Assert.False(shotA.ActiveSelf);
        Assert.Equal(new Vector3(5, 2, 0), camera.Transform.Position);
        Assert.False(crowd.ActiveSelf);
        // Another second passes the end at 2 s, so the player stops by itself and undoes its
        // changes to the crowd.
        for (int i = 0; i < 4; i++) rt.Frame(0.25f);
        Assert.Equal(PlayState.Stopped, player.State);
        Assert.True(crowd.ActiveSelf, "reverts to how it was before playing");
        Assert.False(shotB.ActiveSelf);
        _ = act;
    }

    [Fact]
    public void CartReachesItsPositionOnTime()
    {
        var pathGo = new GameObject("Track");
        // The path's object is moved off the origin to show that points are local: positions along
        // the path come out 100 further along X.
        pathGo.Transform.Position = new Vector3(100, 0, 0);
        var path = pathGo.AddComponent<TrackPath>();
        path.Smooth = false;
        path.SetPoints(Vector3.Zero, new Vector3(0, 0, 30), new Vector3(40, 0, 30));
        Assert.Equal(70f, path.Length, 3);
        var cart = new GameObject("Cart").AddComponent<PathCart>();
        cart.Path = path;
        cart.Speed = 10f;
        float reached = -1f;
        // Gives up after 600 frames, 10 s. If the cart never gets there, reached stays -1 and the
        // check below fails.
        for (int f = 1; f <= 600 && reached < 0f; f++)
        {
            rt.Frame(1 / 60f);
            if (cart.Position > 45f) reached = f / 60f;
        }
        Assert.Equal(4.5f, reached, 1);
        // 45 m is the first leg of 30 plus 15 of the second, which gives (15, 0, 30), or x = 115
        // with the offset. The tolerance covers the overshoot of up to one frame, about 0.17 m.
        Assert.True(Vector3.Distance(cart.Transform.Position, new Vector3(115, 0, 30)) < 0.3f, cart.Transform.Position.ToString());
        Assert.True(cart.Transform.Forward.X > 0.99f, "faces along the second leg");
        // Five more seconds would carry the cart 50 m, but only about 25 are left.
        for (int f = 0; f < 300; f++) rt.Frame(1 / 60f);
        Assert.Equal(70f, cart.Position, 3); // an open path holds at its end

        path.Smooth = true;
        path.Looped = true;
        Assert.True(path.Length > 100f);
        // On a looped path a negative position counts back from the end, and the start and end are
        // the same point.
        Assert.Equal(path.Length - 1f, path.Standardize(-1f), 3);
        Assert.True(Vector3.Distance(path.EvaluatePosition(0f), path.EvaluatePosition(path.Length)) < 1e-3f);
    }

    [Fact]
    public void CutsceneFadesWithATitleAndEndsWithItsTimeline()
    {
        var (player, _, _) = Make(1f, (0.5f, "mid"));
        var seq = player.GameObject.AddComponent<CutsceneSequencer>();
        // Fades in for 0.5 s, holds for 1 s and fades out for 0.5 s. Alpha is thus 0.5 at 0.25 s
        // and 1 at 0.75 s, and the six frames after that reach 2.25 s, past the end at 2 s.
        seq.Add("Intro", player, 0.5f, 1f, 0.5f, "Chapter 1");
        seq.Add("Fade", null, 0.2f, 0f, 0.2f);
        var log = new List<string>();
        seq.Started += n => log.Add("start " + n);
        seq.Finished += n => log.Add("end " + n);
        Assert.True(Cutscenes.Play("Intro"));
        // An unknown name is refused and must not disturb the cutscene already running.
        Assert.False(Cutscenes.Play("Nope"));
        rt.Frame(0.25f);
        Assert.Equal(0.5f, ScreenFade.Alpha, 2);
        Assert.Equal("Chapter 1", ScreenFade.Title);
        rt.Frame(0.5f);
        Assert.Equal(1f, ScreenFade.Alpha);
        for (int i = 0; i < 6; i++) rt.Frame(0.25f);
        Assert.Equal(0f, ScreenFade.Alpha);
        Assert.Equal("", ScreenFade.Title);
        Assert.Equal(["start Intro", "end Intro"], log);
    }
}
