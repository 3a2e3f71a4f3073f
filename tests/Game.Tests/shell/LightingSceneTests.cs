/*
 * Checks SceneManagment's additive loads together with the lighting package's switchers, scenarios
 * and blending. Loads share the static sceneProcessing flag: while one runs, the next waits, and
 * the flag falls only when the new scene has been rebuilt. NewWorld clears that flag and creates
 * the scenario before a test loads scene A, whose builder reads it from a static field. The tests
 * then look at scene states, render settings and lights, and confirm that a failed or abandoned
 * load doesn't block its successor.
 */
using Packages.Lighting;

namespace Game.Tests.shell;

/// <summary>The lighting-scene loader with the lighting package: one load at a time, and nothing left waiting.</summary>
[Collection("Runtime")]
public sealed class LightingSceneTests
{
    /// <summary>
    /// An empty script, needed only as the caller on whose behalf a load runs.
    /// </summary>
    sealed class Host : Script { }

    /// <summary>
    /// The field mls_b_level has the name used in the scenario's keyframes and so receives blended
    /// values; notBlended has no entry there and must keep its own. The start value of -1 lies
    /// outside the blended range of 2 to 10.
    /// </summary>
    sealed class Blendable : CustomBlendable
    {
        public float mls_b_level = -1f;
        public float notBlended;
    }

    const string A = "Test.Light A", B = "Test.Light B", Broken = "Test.Light Broken";
    static LightingScenario? scenarioA;

    static LightingSceneTests()
    {
        SceneRegistry.Register(A, -1, _ => Lit("A", scenarioA!));
        SceneRegistry.Register(B, -1, _ => new GameObject("B"));
        // Throws while the scene is being built, to bring about a load that never completes
        // normally.
        SceneRegistry.Register(Broken, -1, _ => throw new InvalidOperationException("content fault"));
    }

    static void Lit(string name, LightingScenario scenario)
    {
        var go = new GameObject(name);
        var s = go.AddComponent<LightingSwitcher>();
        s.lightingScenarios = [scenario];
        // A quarter of the way from first to last keyframe, so the values shown after loading
        // can't be mistaken for either end.
        s.initialFactor = 0.25f;
        var lamp = new GameObject("Lamp", go.Transform);
        var light = lamp.AddComponent<Light>();
        light.Color = new Color(1f, 0.5f, 0.5f);
        lamp.AddComponent<StoredLight>();
        var sun = new GameObject("Sun", go.Transform).AddComponent<Light>();
        sun.Color = Color.White;
        // The sun carries the same component as the lamp but opts out, so a blend must leave its
        // white unchanged.
        sun.GameObject.AddComponent<StoredLight>().ExcludeFromStoring = true;
        go.AddComponent<Blendable>();
    }

    static LightingScenario Scenario()
    {
        var s = new LightingScenario("A") { Fog = true };
        // The keyframe at 1 is added before the one at 0 on purpose: blending must go by time and
        // not by the order of adding.
        s.Add(new LightingKeyframe(1f) { AmbientSky = Color.White, FogDensity = 0.05f, SkyTint = Color.White, LightTint = new Color(0f, 1f, 1f) }.With("mls_b_level", 10f));
        s.Add(new LightingKeyframe(0f) { AmbientSky = Color.Black, FogDensity = 0.01f, SkyTint = Color.Black, LightTint = Color.White }.With("mls_b_level", 2f));
        return scenarioA = s;
    }

    static Host NewWorld(TestWorld w)
    {
        // Static state survives from test to test; a flag left set would make the first load here
        // wait.
        SceneManagment.sceneProcessing = false;
        Scenario();
        return new GameObject("host").AddComponent<Host>();
    }

    [Fact]
    public void A_load_is_done_only_once_the_package_rebuilt_the_new_scene_and_the_next_load_then_goes_on()
    {
        using var w = new TestWorld(persistent: false);
        var host = NewWorld(w);
        var world = new GameObject("World").AddComponent<LightingSwitcher>();
        RenderSettings.Skybox = new Material(Color.White, "Sky");
        SceneManagment.LoadSceneAdditive(host, A, false);
        // Requested while A is still loading, so it has to queue.
        SceneManagment.LoadSceneAdditive(host, B, false);
        Assert.True(SceneManagment.sceneProcessing);
        Assert.True(world.stopLightProbesBlending); // the scene already there holds its ambient meanwhile
        Assert.False(scenarioA!.IsReady);

        w.Step();
        // One step finishes A and lets B begin, but B is only there a step later; the flag
        // therefore stays up between the two.
        Assert.True(scenarioA.IsReady);
        Assert.False(SceneManager.GetSceneByName(B).IsLoaded);
        Assert.True(SceneManagment.sceneProcessing); // B went on in the same frame
        w.Step();
        Assert.True(SceneManager.GetSceneByName(B).IsLoaded);
        Assert.False(SceneManagment.sceneProcessing);
        Assert.False(world.stopLightProbesBlending);

        // The new scene shows its first scenario at once, at its initial factor.
        var sw = scenarioA.Switcher!;
        // Only the lamp is counted, as the sun is excluded from storing.
        Assert.Single(sw.StoredLights);
        Assert.Equal(new Color(0.25f, 0.25f, 0.25f), RenderSettings.AmbientSkyColor);
        // A quarter of the way from 0.01 to 0.05 is 0.02.
        Assert.Equal(0.02f, RenderSettings.FogDensity, 5);
        Assert.True(RenderSettings.Fog);
        Assert.Equal(new Color(0.25f, 0.25f, 0.25f), RenderSettings.Skybox!.GetColor("_SkyTint"));
    }

    [Fact]
    public void A_blend_tints_stored_lights_and_sets_custom_fields_but_leaves_excluded_lights_and_held_ambient()
    {
        using var w = new TestWorld(persistent: false);
        var host = NewWorld(w);
        SceneManagment.LoadSceneAdditive(host, A, false);
        w.Step(2);
        var sw = scenarioA!.Switcher!;
        var lamp = GameObject.Find("Lamp")!.GetComponent<Light>()!;
        var sun = GameObject.Find("Sun")!.GetComponent<Light>()!;
        var blendable = Object.FindObjectOfType<Blendable>()!;
        blendable.notBlended = 7f;

        var blend = new RuntimeBlending { BlendTime = 75f };
        // With this flag set, the blend must leave the ambient colour alone, so the red written
        // next has to survive it.
        sw.stopLightProbesBlending = true;
        RenderSettings.AmbientSkyColor = Color.Red;
        // One step adds 0.3, giving 75.3 of 100, or 0.753. Running from last to first turns that
        // into 1 - 0.753 = 0.247, and the level becomes 2 + 8 * 0.247 = 3.976.
        blend.CyclicBlend(100f, scenarioA, BlendingDirection.LastToFirst); // time 75.3 -> factor 0.247
        Assert.Equal(75.3f, blend.BlendTime, 3);
        Assert.Equal(2f + 8f * (1f - 0.753f), blendable.mls_b_level, 3);
        Assert.Equal(7f, blendable.notBlended);
        Assert.Equal(Color.Red, RenderSettings.AmbientSkyColor);
        // Tint at 0.247 is (0.753, 1, 1) on the lamp's own (1, 0.5, 0.5).
        Assert.Equal(0.753f, lamp.Color.R, 3);
        Assert.Equal(0.5f, lamp.Color.G, 3);
        Assert.Equal(Color.White, sun.Color);
    }

    /// <summary>
    /// The rows are four ways in which a load can end without finishing normally. Whatever the
    /// cause, scene B requested afterwards must load within a second and the flag must fall again.
    /// </summary>
    [Theory]
    [InlineData("unknown scene")]
    [InlineData("scene that fails to build")]
    [InlineData("caller gone while its load runs")]
    [InlineData("flag left by a closed game")]
    public void No_later_load_is_left_waiting(string trouble)
    {
        using var w = new TestWorld();
        var host = NewWorld(w);
        switch (trouble)
        {
            case "unknown scene":
                SceneManagment.LoadSceneAdditive(host, "Test.Light Nowhere", false);
                break;
            case "scene that fails to build":
                SceneManagment.LoadSceneAdditive(host, Broken, false);
                break;
            case "caller gone while its load runs":
                var doomed = new GameObject("doomed").AddComponent<Host>();
                SceneManagment.LoadSceneAdditive(doomed, A, false);
                // Destroys the caller while its load is in progress, so the load can't count on
                // its owner to finish it.
                Object.DestroyImmediate(doomed.GameObject);
                break;
            default:
                SceneManagment.LoadSceneAdditive(host, A, false);
                // The restart ends the load but not the static flag, which is still set
                // afterwards; the host is made anew since the old one went with the closed game.
                w.Restart();
                host = new GameObject("host").AddComponent<Host>();
                Assert.True(SceneManagment.sceneProcessing);
                break;
        }
        SceneManagment.LoadSceneAdditive(host, B, false);
        Assert.True(w.RunUntil(() => SceneManager.GetSceneByName(B).IsLoaded, 1f));
        w.Step();
        Assert.False(SceneManagment.sceneProcessing);
    }

    [Fact]
    public void The_second_load_form_reports_its_completion_once_and_not_for_a_scene_already_there()
    {
        using var w = new TestWorld(persistent: false);
        var host = NewWorld(w);
        int done = 0;
        void Count() => done++;
        // A static event, so the handler is taken off in the finally block to keep later loads
        // from counting here.
        SceneManagment.additive2Loaded += Count;
        try
        {
            SceneManagment.LoadSceneAdditive2(host, B, false);
            w.Step(3);
            Assert.Equal(1, done);
            Assert.True(SceneManager.GetSceneByName(B).IsLoaded);
            // The scene is already loaded, so this request must not raise the event again and the
            // count stays at 1.
            SceneManagment.LoadSceneAdditive2(host, B, false);
            w.Step(3);
            Assert.Equal(1, done);
        }
        finally
        {
            SceneManagment.additive2Loaded -= Count;
        }
    }
}
