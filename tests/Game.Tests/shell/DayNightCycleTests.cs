/*
 * Exercises the CallLightmapBlending clock: its day, night and completion events, its waiting for
 * a lighting scene, its start-up pace, single blends and the saved time of day. Most tests create
 * a component in a TestWorld, and either step it by hand through CyclicStep or let simulated
 * seconds drive it. The time is read from runtimeAPI.BlendTime, while currentBlendingTime serves
 * as the starting value. The lit scene takes its scenario from a static field, so that field has
 * to be filled before the scene loads.
 */
using Packages.Lighting;

namespace Game.Tests.shell;

[Collection("Runtime")]
public sealed class DayNightCycleTests
{
    const string LitScene = "Test.Cycle Lit";
    /// <summary>
    /// Shared with the scene builder registered below, which reads it when the scene loads, not
    /// when it is registered.
    /// </summary>
    static LightingScenario? scenario;

    static DayNightCycleTests()
    {
        SceneRegistry.Register(LitScene, -1, _ =>
            new GameObject("Switcher").AddComponent<LightingSwitcher>().lightingScenarios = [scenario!]);
    }

    static LightingScenario NewScenario()
    {
        var s = new LightingScenario("Test");
        s.Add(new LightingKeyframe(0f));
        s.Add(new LightingKeyframe(1f));
        return scenario = s;
    }

    /// <summary>A cycle over a ready scenario; steps are driven by hand unless <paramref name="byItself"/>.</summary>
    static CallLightmapBlending Cycle(TestWorld w, float length = 1200f, bool byItself = false)
    {
        // Order matters: the scenario must exist before the scene that uses it is loaded, and the
        // component gets its settings before its first frame.
        NewScenario();
        w.Load(LitScene);
        var c = new GameObject("Cycle").AddComponent<CallLightmapBlending>();
        c.lightingScenario = scenario;
        c.blendingLength = length;
        c.StopCycle = !byItself;
        w.Step();
        // Done after the first step, because start-up is what schedules the timed calls;
        // cancelling earlier would leave them running beside the manual steps.
        if (!byItself) c.CancelInvoke();
        return c;
    }

    [Fact]
    public void A_1200_cycle_raises_day_at_636_night_at_1020_and_from_1199_to_the_wrap_cycle_complete_with_night()
    {
        using var w = new TestWorld(persistent: false);
        var c = Cycle(w);
        var log = new List<(float T, string Event)>();
        c.NightToDay.AddListener(() => log.Add((c.currentBlendingTime, "day")));
        c.DayToNight.AddListener(() => log.Add((c.currentBlendingTime, "night")));
        c.OnCycleComplete.AddListener(() => log.Add((c.runtimeAPI!.BlendTime, "complete")));

        // Starts just short of the day mark. Steps add 0.3, so 635.5 goes to 635.8 and then 636.1,
        // inside the range checked below.
        c.ChangeTime(635.5f);
        int steps = 0;
        float last;
        // Steps until the time falls instead of rising, which marks the wrap; the 5000 limit ends
        // the loop if that never happens.
        do
        {
            last = c.runtimeAPI!.BlendTime;
            c.CyclicStep();
            steps++;
        } while (c.runtimeAPI.BlendTime > last && steps < 5000);
        Assert.Equal(0f, c.runtimeAPI.BlendTime); // wrapped

        var day = Assert.Single(log, e => e.Event == "day");
        Assert.InRange(day.T, 636f, 636.3f);
        var nights = log.Where(e => e.Event == "night").ToList();
        Assert.InRange(nights[0].T, 1020f, 1020.3f);
        var late = log.Where(e => e.T >= 1199f).ToList();
        // From 1199 to 1200 there is room for at least three steps of 0.3, and a step there logs
        // two events, hence six.
        Assert.True(late.Count >= 6);
        Assert.All(log.Where(e => e.T < 1199f), e => Assert.NotEqual("complete", e.Event));
        // Each step from 1199 on: cycle complete, then night again.
        for (int i = 0; i < late.Count; i += 2)
        {
            Assert.Equal("complete", late[i].Event);
            Assert.Equal("night", late[i + 1].Event);
        }
        // One night belongs to the 1020 mark; the remaining ones must pair up with the
        // completions.
        Assert.Equal(nights.Count - 1, late.Count / 2);

        // After the wrap, the next day comes round again.
        c.ChangeTime(635.9f);
        // 635.9 plus 0.3 is 636.2, so a single step crosses the day mark again.
        c.CyclicStep();
        Assert.Equal(2, log.Count(e => e.Event == "day"));
    }

    [Fact]
    public void The_time_holds_while_its_lighting_scene_is_away_and_moves_once_it_is_loaded()
    {
        using var w = new TestWorld(persistent: false);
        NewScenario();
        var c = new GameObject("Cycle").AddComponent<CallLightmapBlending>();
        c.lightingScenario = scenario;
        c.currentBlendingTime = 50f;
        w.StepSeconds(2f);
        Assert.Equal(50f, c.runtimeAPI!.BlendTime);
        Assert.False(scenario!.IsReady);

        // The flag is static and can still be set by an earlier test, which would make this load
        // wait.
        SceneManagment.sceneProcessing = false;
        SceneManagment.LoadSceneAdditive(c, LitScene, false);
        w.StepSeconds(1f);
        Assert.True(scenario.IsReady);
        // Allows two to five timed steps of 0.3 in the second, since part of it passes while the
        // scene loads.
        Assert.InRange(c.runtimeAPI.BlendTime, 50.6f, 51.5f);

        SceneManagment.UnloadScene(c, LitScene);
        w.Step();
        // Sampled after the unload has been processed, so a last step made in that frame doesn't
        // count as movement.
        float moved = c.runtimeAPI.BlendTime;
        w.StepSeconds(2f);
        Assert.False(scenario.IsReady);
        Assert.Equal(moved, c.runtimeAPI.BlendTime, 2);
    }

    [Fact]
    public void After_start_the_cycle_steps_every_frame_for_half_a_second_then_one_unit_a_second()
    {
        using var w = new TestWorld(persistent: false);
        var c = Cycle(w, byItself: true);
        w.StepSeconds(0.6f);
        Assert.True(c.StopCycle);
        float fastForward = c.runtimeAPI!.BlendTime;
        // Half a second at 60 frames a second is 30 frames, and 30 times 0.3 is 9; the range
        // leaves room for timed steps.
        Assert.InRange(fastForward, 8f, 11f); // about 30 frames of 0.3 on top of the timed steps
        w.StepSeconds(3f);
        Assert.InRange(c.runtimeAPI.BlendTime - fastForward, 2.7f, 3.31f);
    }

    [Fact]
    public void A_single_blend_runs_to_its_length_then_stops_and_starts_over_at_zero()
    {
        using var w = new TestWorld(persistent: false);
        var c = Cycle(w, length: 2f);
        c.blendingType = CallLightmapBlending.BlendingType.Once;
        // Cycle() stopped the component and cancelled its timers, so the single blend is released
        // here and set off by startBlending.
        c.StopCycle = false;
        c.startBlending = true;
        w.StepSeconds(1f);
        Assert.InRange(c.runtimeAPI!.BlendTime, 0.9f, 1.1f);
        // Total time is now 2.2 s, past the length of 2, so the blend has finished and reset.
        w.StepSeconds(1.2f);
        Assert.False(c.startBlending);
        Assert.Equal(0f, c.runtimeAPI.BlendTime);
        w.StepSeconds(1f);
        Assert.Equal(0f, c.runtimeAPI.BlendTime);
    }

    /// <summary>
    /// The fraction is cut off toward zero, not rounded down: 637.9 gives 637 and -0.9 gives 0, not
    /// -1. Without LoadGame, the saved value is ignored and the component's own 12 stays.
    /// </summary>
    [Theory]
    [InlineData(true, 637.9f, 637f)]
    [InlineData(true, -0.9f, 0f)]
    [InlineData(true, null, 12f)] // nothing saved: the new-game time, not midnight
    [InlineData(false, 637.9f, 12f)]
    public void The_saved_time_of_day_comes_back_as_a_whole_number_only_when_continuing(bool loadGame, float? saved, float expected)
    {
        using var w = new TestWorld(persistent: false);
        GameKeys.LoadGame.Set(loadGame);
        if (saved is { } s) GameKeys.TimeofDay.Set(s);
        var c = new GameObject("Cycle").AddComponent<CallLightmapBlending>();
        c.currentBlendingTime = 12f;
        w.Step();
        Assert.Equal(expected, c.runtimeAPI!.BlendTime);
    }

    [Fact]
    public void StartAgain_and_ChangeTime_set_the_handle_and_a_change_before_the_first_frame_is_kept()
    {
        using var w = new TestWorld(persistent: false);
        var c = new GameObject("Cycle").AddComponent<CallLightmapBlending>();
        c.ChangeTime(300f);
        w.Step();
        Assert.Equal(300f, c.runtimeAPI!.BlendTime);
        var first = c.runtimeAPI;
        c.currentBlendingTime = 420f;
        c.StartAgain();
        // StartAgain replaces the handle, so code that kept the old runtimeAPI would go on reading
        // a time that no longer moves.
        Assert.NotSame(first, c.runtimeAPI);
        Assert.Equal(420f, c.runtimeAPI.BlendTime);
    }
}
