/*
 * Checks the cutscene components in small worlds put together by hand, with no scene loaded. Each
 * test creates the objects, fills their public fields and then steps the world, so that the
 * components' start code finds everything in place. Where a component would read its fields too
 * early, its object is kept inactive until they are filled. The costume and dummy tests also write
 * the stored choice to GameKeys before the component that reads it exists.
 */
namespace Game.Tests.missions;

/// <summary>The level's cutscene pieces: fast-forward, the costume and dummy bindings, the dialogue box, play/stop events.</summary>
[Collection("Runtime")]
public sealed class CutsceneBindingTests
{
    /// <summary>
    /// Builds a timeline with one activation track per name, each filled by a single clip over the
    /// whole length. It does not start playback. The track names matter, because the binding test
    /// finds its tracks by them.
    /// </summary>
    static TimelinePlayer Timeline(string name, float seconds, params string[] tracks)
    {
        var asset = new TimelineAsset(name, seconds);
        foreach (var t in tracks) asset.AddTrack(new ActivationTrack { Name = t }).AddClip(0f, seconds);
        var go = new GameObject(name);
        var p = go.AddComponent<TimelinePlayer>();
        p.Asset = asset;
        return p;
    }

    [Fact]
    public void Fast_forward_taps_run_three_seven_twelve_then_normal_with_their_arrows()
    {
        using var w = new TestWorld(persistent: false);
        var mc = new GameObject("Mission Controller").AddComponent<MissionController>();
        // The arrows start hidden, so the ones found active later were switched on by
        // SkipCutscene.
        for (int i = 0; i < 4; i++) (mc.Fwd[i] = new GameObject("Arrow " + i)).SetActive(false);
        w.Step();

        (float scale, int arrows, int tap)[] steps = [(3f, 2, 1), (7f, 3, 2), (12f, 4, 3), (1f, 0, 0), (3f, 2, 1)];
        // The fourth tap brings the count back to 0, so the fifth repeats the first. Arrows light
        // up from index 0: at scale 7 three show, which are 0, 1 and 2, and the last stays off.
        foreach (var (scale, arrows, tap) in steps)
        {
            mc.SkipCutscene();
            Assert.Equal(scale, Time.TimeScale);
            Assert.Equal(tap, mc.tap);
            for (int i = 0; i < 4; i++) Assert.Equal(i < arrows, mc.Fwd[i]!.ActiveSelf);
        }
        // The fifth tap has left scale 3 with two arrows showing, so there is something for this
        // call to undo.
        mc.TimeScaleNormal();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, mc.tap);
        Assert.All(mc.Fwd, a => Assert.False(a!.ActiveSelf));
    }

    [Fact]
    public void A_fast_forwarded_cutscene_ends_at_normal_speed_and_raises_its_events()
    {
        using var w = new TestWorld(persistent: false);
        var timeline = Timeline("Opening", 2f);
        var ends = timeline.GameObject.AddComponent<CutsceneStartEnd>();
        int started = 0, ended = 0;
        // Both listeners go on before the first step, because the entry is marked atStart and
        // begins to play in that step.
        ends.OnCutsceneStart.AddListener(() => started++);
        ends.OnCutsceneEnd.AddListener(() => ended++);
        var mc = new GameObject("Mission Controller").AddComponent<MissionController>();
        mc.CutsceneStartEndList.Add(new MissionController.CutsceneStartEndClass { name = "Opening", cutsceneStartEnd = ends, atStart = true, camType = MissionController.CutsceneStartEndClass.CamType.none });
        w.Step();
        Assert.True(timeline.IsPlaying);
        Assert.Equal(1, started);

        mc.SkipCutscene();
        mc.SkipCutscene();
        Assert.Equal(7f, Time.TimeScale);
        Assert.True(w.RunUntil(() => !timeline.IsPlaying, 2f));
        Assert.Equal(1, ended);
        // Nothing in the test resets the speed: the end of the cutscene itself has to bring back
        // scale 1 and a tap count of 0.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, mc.tap);
    }

    [Fact]
    public void Selecting_a_cutscene_not_marked_at_start_only_selects_it()
    {
        using var w = new TestWorld(persistent: false);
        var later = Timeline("Later", 2f);
        var mc = new GameObject("Mission Controller").AddComponent<MissionController>();
        // atStart is left at its default of false, so the controller takes the entry as current
        // but does not play it.
        var entry = new MissionController.CutsceneStartEndClass { name = "Later", cutsceneStartEnd = later.GameObject.AddComponent<CutsceneStartEnd>() };
        mc.CutsceneStartEndList.Add(entry);
        w.Step();
        Assert.Same(entry, mc.currentCutsceneStartEndClass);
        Assert.False(later.IsPlaying);
        // The list holds one entry, so index 5 is out of range; the call must neither throw nor
        // change the selection.
        mc.PlayCutscene(5);
        Assert.Same(entry, mc.currentCutsceneStartEndClass);
    }

    /// <summary>
    /// The rope is the costume's first child and inactive, so the test reaches it with GetChild(0)
    /// or with a component search that includes inactive objects.
    /// </summary>
    static GameObject Costume(string name)
    {
        var c = new GameObject(name);
        var rope = new GameObject(name + " Rope", c.Transform);
        rope.AddComponent<LineRenderer>();
        rope.AddComponent<fakeroap>();
        rope.SetActive(false);
        return c;
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(7, 0)]   // a stored choice beyond the list wears the first costume
    [InlineData(-1, 0)]
    public void The_worn_costume_alone_stays_and_is_bound_with_its_rope_on_the_web_line_track(int stored, int kept)
    {
        using var w = new TestWorld(persistent: false);
        GameKeys.WebBoy.Set(stored);
        var costumes = new[] { Costume("C0"), Costume("C1"), Costume("C2") };
        var a = Timeline("A", 1f, "Hero", "WebLine");
        var b = Timeline("B", 1f, "Hero");
        var holder = new GameObject("Costumes");
        // The holder stays inactive while the component is added and its lists are filled;
        // activating it afterwards lets its start code see all of them.
        holder.SetActive(false);
        var set = holder.AddComponent<SetCostumesCutscene>();
        set.costumeList = costumes;
        set.cutscenes = [a, b];
        // No timeline has a track called Missing, and B has no WebLine, so names without a track
        // have to be passed over.
        set.tracksName = ["Hero", "WebLine", "Missing"];
        holder.SetActive(true);
        w.Step();

        Assert.Same(costumes[kept], set.currentCostume);
        // The cast to bool asks whether the object still exists: the costumes not worn are
        // destroyed, not merely hidden. With 2 stored, C0 and C1 are gone.
        for (int i = 0; i < 3; i++) Assert.Equal(i == kept, (bool)costumes[i]);
        Assert.Same(costumes[kept], a.GetBinding(a.Asset!.FindTrack("Hero")!));
        Assert.Same(costumes[kept], b.GetBinding(b.Asset!.FindTrack("Hero")!));
        Assert.Same(costumes[kept].Transform.GetChild(0).GameObject, a.GetBinding(a.Asset.FindTrack("WebLine")!));

        var rope = costumes[kept].GetComponentInChildren<fakeroap>(true)!;
        var first = new GameObject("Roof").Transform;
        var swing = new GameObject("Swing Point").Transform;
        rope.endPoint = first;
        // The rope's end at the time of this call is remembered, which is why endPoint is set
        // first; SetPreWebPoint then puts it back.
        set.SetNewWebPoint(swing);
        Assert.Same(swing, rope.endPoint);
        set.SetPreWebPoint();
        Assert.Same(first, rope.endPoint);
    }

    /// <summary>
    /// The first row takes the stored 1 over the debug value 0. The second has Debug on, so the
    /// debug value 1 wins over the stored 0. In the third, 5 is beyond the two models and falls
    /// back to 0.
    /// </summary>
    [Theory]
    [InlineData(1, false, 0, 1)]
    [InlineData(0, true, 1, 1)]
    [InlineData(5, false, 0, 0)]
    public void The_chosen_dummy_stays_with_its_body_and_its_hand_starts_the_rope(int stored, bool debug, int debugDummy, int kept)
    {
        using var w = new TestWorld(persistent: false);
        GameKeys.CurrentPlayer.Set(stored);
        var root = new GameObject("Dummy");
        var animator = root.AddComponent<Animator>();
        var models = new[] { new GameObject("Dummy 0", root.Transform), new GameObject("Dummy 1", root.Transform) };
        var hands = models.Select(m => new GameObject("Hand", m.Transform).Transform).ToArray();
        var avatars = models.Select(m => new Avatar(m.Name, new StillRig())).ToArray();
        var rope = new GameObject("Rope").AddComponent<fakeroap>();
        var dummy = root.AddComponent<CurrentDummyPlayer>();
        // Models, avatars and hands are matched by index, so the three arrays must have the same
        // order. They are filled before the first Step, after which the choice is checked.
        dummy.PlayerCoustume = models;
        dummy.avatars = avatars;
        dummy.animator_ = animator;
        dummy.Rr = hands;
        dummy.FakeRopes = [rope];
        dummy.hasFakeRope = true;
        dummy.Debug = debug;
        dummy.currentDummy = debugDummy;
        w.Step();

        Assert.Equal(kept, dummy.currentplayer);
        Assert.Same(models[kept], dummy.ActivePlayer);
        // With two models, 1 - kept is the index of the other one, which must have been destroyed.
        Assert.False((bool)models[1 - kept]);
        Assert.Same(avatars[kept], animator.Avatar);
        Assert.Same(hands[kept], rope.startPoint);
    }

    /// <summary>
    /// A rig that writes no pose and has no bones. The avatars need some rig to be built, and the
    /// test only compares which avatar the animator was given.
    /// </summary>
    sealed class StillRig : IAnimatorRig
    {
        public void WritePose(Animator animator) { }
        public void SolveIK(Animator animator) { }
        public Transform? GetBone(HumanBone bone) => null;
    }

    [Fact]
    public void A_line_shows_its_speaker_in_colour_and_only_its_portrait_and_the_last_event_shows_it_again()
    {
        using var w = new TestWorld(persistent: false);
        var box = new GameObject("Conversation").AddComponent<Conversations>();
        box.name = new GameObject("Speaker").AddComponent<Text>();
        box.Dialog = new GameObject("Line").AddComponent<Text>();
        box.bgColor = new GameObject("Box").AddComponent<Image>();
        var colours = new[] { Color.Red, Color.Green, Color.Blue };
        for (int i = 0; i < 3; i++)
            box.coversations.Add(new Conversations.CoversationClass { name = "S" + i, Dialog = "Line " + i, dp = new GameObject("Face " + i), bgColor = colours[i], TextColor = colours[2 - i] });

        box.Show(2);
        box.Show(0);
        box.Show(9);   // no such line: nothing changes
        Assert.Equal("S0", box.name.Value);
        box.LastIndex = 2;
        box.LastEvent();
        Assert.Equal("S2", box.name.Value);
        Assert.Equal(Color.Red, box.name.Color);
        Assert.Equal("Line 2", box.Dialog.Value);
        Assert.Equal(Color.Blue, box.bgColor.Color);
        Assert.Equal([false, false, true], box.coversations.Select(c => c.dp!.ActiveSelf));
    }

    [Fact]
    public void The_ground_route_copy_without_a_route_draws_nothing_and_throws_nothing()
    {
        using var w = new TestWorld(persistent: false);
        var go = new GameObject("Mission Controller");
        // Kept inactive so that Route is assigned before the controller's start code runs.
        go.SetActive(false);
        var mc = go.AddComponent<MissionController>();
        mc.Route = new GameObject("Route Line").AddComponent<LineRenderer>();
        go.SetActive(true);
        // The controller first runs by itself for a while, then RouteCHange is called directly;
        // both have to cope with there being no route.
        w.StepSeconds(1.5f);
        mc.RouteCHange();
        Assert.Equal(0, mc.Route.PositionCount);
        Assert.Empty(mc.pos);
    }
}
